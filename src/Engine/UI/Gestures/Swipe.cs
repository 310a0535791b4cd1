namespace Engine.UI;

/// <summary>Swipe directions reported by <see cref="GestureListener"/>.</summary>
public enum Swipe
{
    None = 0,
    UpLeft = 1,
    Up = 2,
    UpRight = 3,
    Left = 4,
    Right = 5,
    DownLeft = 6,
    Down = 7,
    DownRight = 8,
}

public enum GestureKind
{
    Swipe,
    Tap,
}
