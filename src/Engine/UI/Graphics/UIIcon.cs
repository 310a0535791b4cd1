using Engine.Core;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>The icons the game draws in code, so it ships no third-party art.</summary>
public enum IconKind
{
    None,
    Coin,
    Cursor,
    TapHand,
    DragHand,
    SwipeArrow,
    SettingsGear,
    HapticsOn,
    HapticsOff,
    SoundOn,
    SoundOff,
    Star,
    Check,
    Retry,
    Play,
    Blade,
    /// <summary>The hand alone, no arrows or ripples: its own motion shows the gesture (a pull back and let go).</summary>
    PullHand,
}

/// <summary>An icon drawn with shapes, fitted into the rectangle and tinted by <see cref="UIGraphic.color"/> (white keeps its own colours).</summary>
public sealed class UIIcon : UIGraphic
{
    public IconKind kind = IconKind.Coin;

    /// <summary>Rotation of the drawing in degrees, clockwise (a swipe arrow points up at 0).</summary>
    public float angle;

    public UIIcon() => raycastTarget = false;

    protected internal override void OnDraw(UIDrawContext context) =>
        IconPainter.Draw(context, kind, new Rect(0f, 0f, context.Size.X, context.Size.Y), context.Apply(color), angle);
}
