namespace Halvex;

/// <summary>
/// A character input source steered by the swerve: the sideways step as horizontal input (dropped at the band's
/// edge, tested on this object's own local x), constant forward input while the level runs, never a jump.
/// </summary>
public sealed class CharacterSwerve : SwerveConsumer
{
    public float moveMax = 2f;

    public float GetHorizontalMovementInput() => _canMove ? BoundedStep(moveMax) : 0f;

    public float GetVerticalMovementInput() => _canMove ? 1f : 0f;

    public bool IsJumpKeyPressed() => false;
}
