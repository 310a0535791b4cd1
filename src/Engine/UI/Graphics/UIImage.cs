using System.Numerics;
using Engine.Core;
using Engine.UI.Drawing;

namespace Engine.UI;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,

    /// <summary>A clock sweep around the centre, starting at the top.</summary>
    Radial360,
}

/// <summary>
/// A coloured rectangle with rounded corners, an optional outline, a soft drop shadow and a raised "bevel" edge,
/// optionally showing a sprite; <see cref="fillAmount"/> cuts it horizontally, vertically or radially.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public UISprite? sprite;

    /// <summary>Corner radius in canvas units; clamped to half the shorter side (so a large value makes a capsule).</summary>
    public float cornerRadius;

    public float outlineWidth;
    public Color outlineColor = Color.Black;

    /// <summary>Drop shadow colour; fully transparent (the default) draws none.</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0f, -12f);
    public float shadowSoftness = 24f;

    /// <summary>Height of a darker lip drawn under the shape, the raised look of casual-game buttons; 0 for none.</summary>
    public float bevel;

    /// <summary>0 to 1: how much lighter the top edge is than the bottom edge.</summary>
    public float gradient;

    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;

    /// <summary>Horizontal: fill from the right; vertical: fill from the top; radial: sweep counter-clockwise.</summary>
    public bool fillReversed;

    /// <summary>Icons and textures keep their aspect ratio inside the rectangle.</summary>
    public bool preserveAspect = true;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnDraw(UIDrawContext context) => ImagePainter.Draw(context, this);
}
