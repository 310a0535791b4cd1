using Engine.Characters;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// A character input source steered by the swerve: the sideways step as horizontal input (dropped at the band's
/// edge, tested on this object's own local x), constant forward input while the level runs, never a jump.
/// </summary>
/// <remarks>
/// The step is the pointer's pixels over the frame times the frame's duration, so it grows with the square of the
/// frame time. The edge test takes it back to a 60 fps frame first, so a finger sliding at the same speed is
/// stopped at the same distance from the edge at 30, 60 or 144 fps; at 60 fps the test is the plain step's.
/// </remarks>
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

    private const float ReferenceFrameSeconds = 1f / 60f;

    public override float GetHorizontalMovementInput()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (!_canMove || dt <= 0f)
            return 0f;
        float scale = ReferenceFrameSeconds / dt;
        float atSixty = SwerveConsumer.StepWithinBand(_swerveInput, ReferenceFrameSeconds, slideSensitivity * scale, Transform.LocalPosition.X, moveMax);
        return atSixty / (scale * scale);
    }

    public override float GetVerticalMovementInput() => _canMove ? 1f : 0f;

    public override bool IsJumpKeyPressed() => false;
}
