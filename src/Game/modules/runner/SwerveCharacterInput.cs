using Engine.Characters;
using Halvex;

namespace Halvex_Runner;

/// <summary>
/// Hands the swerve's three answers to the character kit: <see cref="CharacterSwerve"/> is a swerve consumer, not
/// a kit input source, so the runner's controller reads it through this one on the same object.
/// </summary>
public sealed class SwerveCharacterInput : CharacterInput
{
    private CharacterSwerve? _swerve;

    protected override void Awake() => _swerve = GetComponent<CharacterSwerve>();

    public override float GetHorizontalMovementInput() => _swerve?.GetHorizontalMovementInput() ?? 0f;

    public override float GetVerticalMovementInput() => _swerve?.GetVerticalMovementInput() ?? 0f;

    public override bool IsJumpKeyPressed() => _swerve?.IsJumpKeyPressed() ?? false;
}
