using System.Numerics;
using Engine.Core;

namespace Engine.Characters;

/// <summary>
/// Base of a character's movement logic: it reads a <see cref="CharacterInput"/>, decides a velocity each physics
/// step and hands it to a <see cref="GroundMover"/>. Listeners hear jumps and landings with the velocity of the
/// moment (for a landing: the velocity of the step before touching down).
/// </summary>
public abstract class CharacterControllerBase : Component
{
    public event Action<Vector3>? OnJump;

    public event Action<Vector3>? OnLand;

    /// <summary>The velocity the character moves with, vertical part included.</summary>
    public abstract Vector3 GetVelocity();

    /// <summary>The velocity the character wants to move with (the input's share).</summary>
    public abstract Vector3 GetMovementVelocity();

    public abstract bool IsGrounded();

    protected void RaiseJump(Vector3 velocity) => OnJump?.Invoke(velocity);

    protected void RaiseLand(Vector3 velocity) => OnLand?.Invoke(velocity);
}

/// <summary>Where a character's wishes come from: a keyboard, a swerve gesture, an AI, a test script.</summary>
public abstract class CharacterInput : Component
{
    /// <summary>-1 (left) to 1 (right).</summary>
    public abstract float GetHorizontalMovementInput();

    /// <summary>-1 (back) to 1 (forward).</summary>
    public abstract float GetVerticalMovementInput();

    /// <summary>Whether jump is held this frame.</summary>
    public abstract bool IsJumpKeyPressed();
}

/// <summary>Arrow keys or WASD to move, space to jump.</summary>
public sealed class KeyboardCharacterInput : CharacterInput
{
    public override float GetHorizontalMovementInput() =>
        Axis(Runtime.Input.GetKey(Input.Key.D) || Runtime.Input.GetKey(Input.Key.Right), Runtime.Input.GetKey(Input.Key.A) || Runtime.Input.GetKey(Input.Key.Left));

    public override float GetVerticalMovementInput() =>
        Axis(Runtime.Input.GetKey(Input.Key.W) || Runtime.Input.GetKey(Input.Key.Up), Runtime.Input.GetKey(Input.Key.S) || Runtime.Input.GetKey(Input.Key.Down));

    public override bool IsJumpKeyPressed() => Runtime.Input.GetKey(Input.Key.Space);

    private static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
