using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;

namespace Halvex_Elimination;

/// <summary>
/// Judges one avatar: probes the ground every <see cref="avatarCheckRate"/> seconds (from a random first delay, so
/// a crowd does not probe on one frame); an avatar airborne for <see cref="fallDeathTime"/> dies on its next
/// landing. Nobody is judged during the first two seconds, while the level settles.
/// </summary>
public sealed class AvatarStateController : Component
{
    public enum State
    {
        Idle = 0,
        Falling = 1,
        Death = 2,
    }

    public const float GracePeriod = 2f;

    /// <summary>Share of the view's width or height an avatar may stray beyond its edge before it counts as out.</summary>
    public const float OutOfPlayMargin = 0.1f;

    /// <summary>Seconds in the air after which an avatar has fallen out of the level.</summary>
    public const float OutOfPlayFallTime = 3f;

    public AvatarAnimation? _avatarAnimation;
    public AvatarPuppet? _avatarPuppet;
    public LayerMask groundLayer;
    public Vector3 raycastStartOffsetPoint = new(0f, 0.3f, 0f);
    public float raycastLength = 0.6f;

    private RaycastHit _hit;
    private float _fallTime;
    private float _gameTime;
    private bool _deathOnNextLand;
    private State _avatarState;

    public float avatarCheckRate = 0.1f;
    public float fallDeathTime = 0.4f;

    /// <summary>Raised on every assignment of <see cref="State.Death"/>; the level's wiring counts the first.</summary>
    public event Action<AvatarStateController>? Died;

    public State AvatarState
    {
        get => _avatarState;
        set
        {
            _avatarState = value;
            _avatarAnimation?.SetState(value);
            if (value != State.Death)
                return;
            _avatarPuppet?.SetDead();
            Died?.Invoke(this);
        }
    }

    public bool DeathOnNextLand => _deathOnNextLand;

    public RaycastHit LastHit => _hit;

    protected override void Start()
    {
        AvatarState = State.Idle;
        InvokeRepeating(nameof(CheckState), Runtime.Random.Range(0f, avatarCheckRate), avatarCheckRate);
    }

    protected override void Update() => _gameTime += Runtime.Clock.DeltaTime;

    public void CheckState()
    {
        if (_avatarState == State.Death || _gameTime < GracePeriod)
            return;

        // Knocked out of the picture, or falling with nothing below, an avatar is out: no throw can reach it and it
        // may never land, and a level waiting for it would hang with nobody left to hit.
        if (IsOutOfPlay())
        {
            AvatarState = State.Death;
            return;
        }

        if (IsGrounded())
        {
            _fallTime = 0f;
            AvatarState = _deathOnNextLand ? State.Death : State.Idle;
            return;
        }

        _fallTime += avatarCheckRate;
        AvatarState = State.Falling;
        // A tolerance for the sum of four 0.1 steps, which falls a hair short of 0.4 in floats.
        if (_fallTime >= fallDeathTime - 1e-4f)
            _deathOnNextLand = true;
    }

    /// <summary>Past the sides or the bottom of the main camera's view by <see cref="OutOfPlayMargin"/>, or airborne for <see cref="OutOfPlayFallTime"/>.</summary>
    public bool IsOutOfPlay()
    {
        if (_fallTime >= OutOfPlayFallTime - 1e-3f)
            return true;
        if (Camera.GetMain(Runtime) is not { } camera)
            return false;
        var view = camera.WorldToViewportPoint(Transform.Position);
        return view.Z > 0f && (view.X < -OutOfPlayMargin || view.X > 1f + OutOfPlayMargin || view.Y < -OutOfPlayMargin);
    }

    public bool IsGrounded() =>
        Runtime.Physics.Raycast(Transform.Position + raycastStartOffsetPoint, -Vector3.UnitY, out _hit, raycastLength, groundLayer.Value, QueryTriggerInteraction.Ignore);
}
