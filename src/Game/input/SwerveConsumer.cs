using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// What the swerve consumers share: the input, and moving only between the level's start and its end.
/// </summary>
public abstract class SwerveConsumer : Component
{
    [Inject(Optional = true)]
    protected ISwerveInput? _swerveInput = null;

    [Inject(Optional = true)]
    protected SignalBus? _signalBus = null;

    protected bool _canMove;

    public float slideSensitivity = 0.5f;

    public bool CanMove => _canMove;

    protected override void OnEnable() => LevelInputSignals.Subscribe(_signalBus, StartMoving, StopMoving);

    protected override void OnDisable() => LevelInputSignals.Unsubscribe(_signalBus, StartMoving, StopMoving);

    private void StartMoving() => _canMove = true;

    private void StopMoving() => _canMove = false;

    protected float BoundedStep(float moveMax) =>
        StepWithinBand(_swerveInput, Runtime.Clock.DeltaTime, slideSensitivity, Transform.LocalPosition.X, moveMax);

    /// <summary>
    /// This frame's sideways step, or 0 when it would carry <paramref name="localX"/> beyond ±<paramref name="moveMax"/>:
    /// the move is dropped, not clamped, so the object never sticks to the edge of its band.
    /// </summary>
    public static float StepWithinBand(ISwerveInput? input, float deltaTime, float sensitivity, float localX, float moveMax)
    {
        float step = (input?.MoveFactor.X ?? 0f) * deltaTime * sensitivity;
        return localX + step > moveMax || localX + step < -moveMax ? 0f : step;
    }
}
