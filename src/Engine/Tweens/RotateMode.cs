namespace Engine.Tweens;

/// <summary>How a rotation tween gets from its start to its target.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (never more than half a turn).</summary>
    Shortest = 0,

    /// <summary>Interpolates the Euler angles, so a target of 720 degrees makes two full turns.</summary>
    FullTurns = 1,
}
