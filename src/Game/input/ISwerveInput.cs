using System.Numerics;

namespace Halvex;

/// <summary>A sideways slide of the pointer, offered to whatever moves with it.</summary>
public interface ISwerveInput
{
    /// <summary>The pointer's movement during the last held frame, screen pixels (x right, y up).</summary>
    Vector2 MoveFactor { get; }
}
