using Engine.Characters;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// A character input source steered by the swerve: the sideways step as horizontal input (dropped at the band's
/// edge, tested on this object's own local x), constant forward input while the level runs, never a jump.
/// </summary>
public sealed class CharacterSwerve : CharacterInput
{
    [Inject(Optional = true)]
    private ISwerveInput? _swerveInput = null;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private bool _canMove;

    public float slideSensitivity = 0.5f;
    public float moveMax = 2f;

    public bool CanMove => _canMove;

    protected override void OnEnable() => LevelInputSignals.Subscribe(_signalBus, StartMoving, StopMoving);

    protected override void OnDisable() => LevelInputSignals.Unsubscribe(_signalBus, StartMoving, StopMoving);

    private void StartMoving() => _canMove = true;

    private void StopMoving() => _canMove = false;

    public override float GetHorizontalMovementInput() =>
        _canMove ? SwerveConsumer.StepWithinBand(_swerveInput, Runtime.Clock.DeltaTime, slideSensitivity, Transform.LocalPosition.X, moveMax) : 0f;

    public override float GetVerticalMovementInput() => _canMove ? 1f : 0f;

    public override bool IsJumpKeyPressed() => false;
}
