using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Scheduling;

namespace Halvex.Projectile;

/// <summary>
/// Aims a projectile with the pull-release input: the pull from the press point previews the arc, a pull beyond
/// <see cref="maxDistance"/> freezes the preview at the last pull in range, and a release of a long enough pull
/// that points upward launches. Distances are squared pixels. A release that does not launch clears the preview
/// and shakes <see cref="refusedWobble"/>, so the player sees the throw did not count.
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

    /// <summary>Squared pull length beyond which the preview stops following the pull.</summary>
    public float maxDistance = 1500f;

    /// <summary>Rocked about the view axis when a release does not launch (the sling's fork); none when not set.</summary>
    public Transform? refusedWobble;
    public float wobbleAngle = 8f;
    public float wobbleSeconds = 0.45f;

    private Vector2 _lastMoveFactor;
    private bool _validProjectile;
    private float _dist;

    private Action<Vector2>? _onStart;
    private Action<Vector2, Vector2>? _onPulling;
    private Action<Vector2>? _onRelease;
    private PullReleaseInput? _subscribed;
    private Routine? _wobble;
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
        if (_subscribed is null)
            return;
        _subscribed.PullStartEvent -= _onStart;
        _subscribed.PullingEvent -= _onPulling;
        _subscribed.ReleaseEvent -= _onRelease;
        _subscribed = null;
    }

    public void StartCalculation(Vector2 position) => _anchorPos = position;

    public void Calculate(Vector2 position, Vector2 moveFactor)
    {
        if (_projectile is null || _projectileViewer is null)
            return;
        _dist = (position - _anchorPos).LengthSquared();
        if (!_calculationStarted)
        {
            _projectile.StartProjectile(position);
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
        }
        else if (!_projectileViewer.IsActive())
        {
            // A too-short release hid the arc but kept the aim; the next pull must show it again.
            _projectile.StartProjectile(position);
        }

        var center = CenterPosition;
        if (_dist > maxDistance)
        {
            _projectile.CalculateProjectile(_lastMoveFactor, center);
            return;
        }

        _projectileViewer.SetState(_dist > minDistance);
        _lastMoveFactor = moveFactor;
        _projectile.CalculateProjectile(moveFactor, center);
        _validProjectile = Vector2.Dot(moveFactor, new Vector2(0f, -1f)) < 0f;
    }

    public void Shoot(Vector2 releasePosition)
    {
        if (_projectile is null)
            return;
        if (!_calculationStarted || !_validProjectile || minDistance > _dist)
        {
            // Whatever the arc showed last must not stay on screen as if the throw were still coming.
            bool wasAiming = _calculationStarted && _projectile.CanShoot;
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

    private Vector3 CenterPosition => projectileCenter?.Position ?? Transform.Position;
}
