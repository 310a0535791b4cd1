using System.Numerics;
using Engine.Rendering;

namespace Halvex;

/// <summary>The mark a colour also carries on its balls and baskets, so players who cannot tell the hues apart can still sort.</summary>
public enum ShootSymbol
{
    None = 0,
    Dot = 1,
    Stripe = 2,
    Ring = 3,
    Cross = 4,
    Diamond = 5,
    Chevron = 6,
}

/// <summary>A colour of the sorting game, shared by shooters, bodies and baskets and compared by identity.</summary>
public sealed class ShootProperty : Engine.Content.Asset
{
    /// <summary>Painted on pipes, balls and baskets of this kind.</summary>
    public Color color = Color.White;

    /// <summary>The pattern on balls and the emblem on baskets of this kind.</summary>
    public ShootSymbol symbol;

    /// <summary>Shown next to the basket's count for players who read words better than hues.</summary>
    public string label = "";

    /// <summary>
    /// Colour comparison: true when the colours are closer than 1e-10 as squared RGBA distance. Gameplay compares
    /// properties by identity, never with this.
    /// </summary>
    public bool Equals(ShootProperty? other)
    {
        if (other is null)
            return false;
        var d = color.ToVector4() - other.color.ToVector4();
        return Vector4.Dot(d, d) < 9.99999944e-11f;
    }
}
