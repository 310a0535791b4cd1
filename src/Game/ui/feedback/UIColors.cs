using System.Numerics;
using Engine.Rendering;

namespace Halvex;

internal static class UIColors
{
    /// <summary>A signal's RGBA colour as the UI's colour.</summary>
    public static Color ToColor(this Vector4 rgba) => new(rgba.X, rgba.Y, rgba.Z, rgba.W);
}
