using System.Numerics;

namespace Engine.UI;

/// <summary>A recognised gesture: what it was, its direction (<see cref="Swipe.None"/> for a tap), where it started and ended (screen pixels, y up).</summary>
public readonly record struct TouchInfo(GestureKind Gesture, Swipe Direction, Vector2 StartPosition, Vector2 EndPosition, float Duration)
{
    public Vector2 Delta => EndPosition - StartPosition;
}
