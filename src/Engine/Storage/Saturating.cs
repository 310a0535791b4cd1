namespace Engine.Storage;

/// <summary>Arithmetic for stored counters (coins, levels, sessions): at the ends of the 32-bit range they stop instead of wrapping to the other sign.</summary>
public static class Saturating
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
