using System.Numerics;
using Engine.Core;
using Engine.UI.Drawing;

namespace Engine.UI;

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text in the element's rectangle: any size, aligned, word-wrapped, optionally shrunk to fit, with an outline and a
/// drop shadow for legibility over the game. A <see cref="TextEffect"/> on the same object animates its characters.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string text = string.Empty;

    /// <summary>Null uses <see cref="UIFont.SystemDefault"/>.</summary>
    public UIFont? font;

    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 48f;

    public bool bold = true;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool wrap = true;

    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool autoSize;
    public float minFontSize = 12f;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Extra space between characters, as a fraction of the font size.</summary>
    public float characterSpacing;

    public float outlineWidth;
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Fully transparent (the default) draws no shadow.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0f, -5f);

    public UIText() => raycastTarget = false;

    /// <summary>Shorthand used by screens: sets the text.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    protected internal override void OnDraw(UIDrawContext context) => TextPainter.Draw(context, this, GetComponent<TextEffect>());
}
