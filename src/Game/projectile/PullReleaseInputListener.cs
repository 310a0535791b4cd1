using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scheduling;
using Engine.Tweens;

namespace Halvex.Projectile;

/// <summary>
/// Aims a projectile with the pull-release input: the pull from the press point previews the arc, a pull beyond
/// <see cref="maxDistance"/> freezes the preview at the last pull in range, and a release of a long enough pull
/// that points upward launches. Distances are squared pixels of <see cref="referenceScreen"/>: a pull is measured
/// as if on that screen, so the same thumb pull throws alike on a small and a large phone, and the projectile gets
/// the pull in those pixels. The arc shows only a throw the release would make.
/// A release that does not launch clears the preview, shakes <see cref="refusedWobble"/> and pops up
/// <see cref="refusedHint"/>, so the player sees the throw did not count and what to do instead.
/// </summary>
public sealed class PullReleaseInputListener : Component
{
    [Inject(Optional = true)]
    private IProjectileViewer? _projectileViewer = null;

    /// <summary>The arc starts at this object's world position.</summary>
    public Transform? projectileCenter;

    [Inject(Optional = true)]
    private Projectile? _projectile = null;

    [Inject(Optional = true)]
    private PullReleaseInput? _pullReleaseInput = null;

    private Vector2 _anchorPos;
    private bool _calculationStarted;

    /// <summary>Squared pull length from which the aim is active and a release launches.</summary>
    public float minDistance = 100f;

    /// <summary>Squared pull length beyond which the preview stops following the pull: the strongest throw.</summary>
    public float maxDistance = 1500f;

    /// <summary>
    /// The screen (width, height in pixels) the distances are measured on; the real screen's pulls are scaled by how
    /// it fits into this one (the smaller of its width and height ratios). Zero measures screen pixels as they are.
    /// </summary>
    public Vector2 referenceScreen;

    /// <summary>Rocked about the view axis when a release does not launch (the sling's fork); none when not set.</summary>
    public Transform? refusedWobble;
    public float wobbleAngle = 8f;
    public float wobbleSeconds = 0.45f;

    /// <summary>Pops up for <see cref="hintSeconds"/> when a release does not launch ("PULL BACK"); hidden otherwise, none when not set.</summary>
    public TextMesh? refusedHint;
    public float hintSeconds = 1.2f;

    private Vector2 _lastMoveFactor;
    private bool _hasPullInRange;
    private bool _validProjectile;
    private float _dist;

    private Action<Vector2>? _onStart;
    private Action<Vector2, Vector2>? _onPulling;
    private Action<Vector2>? _onRelease;
    private PullReleaseInput? _subscribed;
    private Routine? _wobble;
    private Routine? _hint;
    private Vector3 _hintScale = Vector3.One;
    private Quaternion _wobbleRest;
    private bool _wobbleRestKnown;

    public bool Aiming => _calculationStarted;

    public bool ValidPull => _validProjectile;

    /// <summary>A release of an aim that did not launch: too short, or pointing down.</summary>
    public event Action? Refused;

    protected override void Awake()
    {
        _onStart = StartCalculation;
        _onPulling = Calculate;
        _onRelease = Shoot;
        if (refusedHint is not null)
        {
            _hintScale = refusedHint.Transform.LocalScale;
            refusedHint.Transform.LocalScale = Vector3.Zero;
        }
    }

    protected override void OnEnable()
    {
        if (_pullReleaseInput is null)
            return;
        _subscribed = _pullReleaseInput;
        _subscribed.PullStartEvent += _onStart;
        _subscribed.PullingEvent += _onPulling;
        _subscribed.ReleaseEvent += _onRelease;
    }

    protected override void OnDisable()
    {
        // A wobble cut short by the disable would leave the fork tilted.
        if (_wobbleRestKnown && refusedWobble is not null)
            refusedWobble.LocalRotation = _wobbleRest;
        _wobble = null;
        _hint = null;
        if (refusedHint is not null)
        {
            refusedHint.Transform.DoKill();
            refusedHint.Transform.LocalScale = Vector3.Zero;
        }

        if (_subscribed is null)
            return;
        _subscribed.PullStartEvent -= _onStart;
        _subscribed.PullingEvent -= _onPulling;
        _subscribed.ReleaseEvent -= _onRelease;
        _subscribed = null;
    }

    public void StartCalculation(Vector2 position)
    {
        _anchorPos = position;
        _hasPullInRange = false;
    }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScreenScale
    {
        get
        {
            if (referenceScreen.X <= 0f || referenceScreen.Y <= 0f)
                return 1f;
            float scale = MathF.Min(Runtime.ScreenWidth / referenceScreen.X, Runtime.ScreenHeight / referenceScreen.Y);
            return scale > 0f ? scale : 1f;
        }
    }

    public void Calculate(Vector2 position, Vector2 moveFactor)
    {
        if (_projectile is null || _projectileViewer is null)
            return;
        float scale = ScreenScale;
        moveFactor /= scale;
        _dist = ((position - _anchorPos) / scale).LengthSquared();
        if (!_calculationStarted)
        {
            _projectileViewer.SetValid(true);
            if (!(_dist > 0f))
                return;
            _calculationStarted = true;
            _projectileViewer.SetState(true);
        }
        else if (!(_dist > 0f))
        {
            _calculationStarted = false;
            _projectileViewer.SetValid(false);
            _projectileViewer.HideProjectile();
            return;
        }

        if (_dist > maxDistance)
        {
            // A pull that leapt past the maximum in one frame has no last pull in range, and one that swung from a
            // wrong-way pull to a real one past the maximum would freeze a throw that cannot be made: both aim
            // along the pull as it is, at the maximum.
            if (!_hasPullInRange || (!_validProjectile && PullsBack(moveFactor)))
            {
                _lastMoveFactor = moveFactor * MathF.Sqrt(maxDistance / _dist);
                _validProjectile = PullsBack(_lastMoveFactor);
                _hasPullInRange = true;
            }

            Preview(position, _lastMoveFactor, launches: _validProjectile);
            return;
        }

        _projectileViewer.SetState(_dist > minDistance);
        _lastMoveFactor = moveFactor;
        _hasPullInRange = true;
        _validProjectile = PullsBack(moveFactor);
        Preview(position, moveFactor, launches: _validProjectile && _dist > minDistance);
    }

    // The arc only ever shows a throw the release would make: a pull too short or pointing the wrong way shows none.
    private void Preview(Vector2 position, Vector2 pull, bool launches)
    {
        if (!launches)
        {
            if (_projectileViewer!.IsActive())
                _projectileViewer.HideProjectile();
            return;
        }

        if (!_projectileViewer!.IsActive())
            _projectile!.StartProjectile(position);
        _projectile!.CalculateProjectile(pull, CenterPosition);
    }

    private static bool PullsBack(Vector2 moveFactor) => Vector2.Dot(moveFactor, new Vector2(0f, -1f)) < 0f;

    public void Shoot(Vector2 releasePosition)
    {
        if (_projectile is null)
            return;
        if (!_calculationStarted || !_validProjectile || minDistance > _dist)
        {
            // Whatever the arc showed last must not stay on screen as if the throw were still coming.
            bool wasAiming = _calculationStarted && _projectile.CanShoot;
            _calculationStarted = false;
            _projectileViewer?.HideProjectile();
            if (wasAiming)
                Refuse();
            return;
        }

        _calculationStarted = false;
        // The projectile's own launch flag follows the listener's checks, which have just passed.
        _projectile.ValidProjectile = _validProjectile;
        _projectile.ShootProjectile();
    }

    private void Refuse()
    {
        Refused?.Invoke();
        if (refusedHint is not null)
        {
            StopRoutine(_hint);
            _hint = StartRoutine(Hint(refusedHint.Transform));
        }

        if (refusedWobble is null)
            return;
        if (!_wobbleRestKnown)
        {
            _wobbleRest = refusedWobble.LocalRotation;
            _wobbleRestKnown = true;
        }

        StopRoutine(_wobble);
        _wobble = StartRoutine(Wobble(refusedWobble));
    }

    private System.Collections.IEnumerator Wobble(Transform target)
    {
        for (float t = 0f; t < wobbleSeconds; t += Runtime.Clock.DeltaTime)
        {
            float fade = 1f - t / wobbleSeconds;
            float angle = wobbleAngle * fade * MathF.Sin(t / wobbleSeconds * 3f * MathF.Tau);
            target.LocalRotation = _wobbleRest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            yield return null;
        }

        target.LocalRotation = _wobbleRest;
        _wobble = null;
    }

    private System.Collections.IEnumerator Hint(Transform hint)
    {
        hint.DoKill();
        hint.LocalScale = Vector3.Zero;
        hint.DoScale(_hintScale, 0.25f).SetEase(EaseType.OutBack);
        for (float t = 0f; t < hintSeconds; t += Runtime.Clock.DeltaTime)
            yield return null;
        hint.DoScale(Vector3.Zero, 0.15f).SetEase(EaseType.InQuad);
        _hint = null;
    }

    public bool HintShown => refusedHint is not null && refusedHint.Transform.LocalScale.X > 0.01f;

    private Vector3 CenterPosition => projectileCenter?.Position ?? Transform.Position;
}
