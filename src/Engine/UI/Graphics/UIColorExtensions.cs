using Engine.Rendering;

namespace Engine.UI;

public static class UIColorExtensions
{
    /// <summary>Multiplies the colour channels, keeping alpha: below 1 darkens, above 1 lightens.</summary>
    public static Color Shade(this Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);
}
