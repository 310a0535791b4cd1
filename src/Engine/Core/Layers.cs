/*
 * Stores a set of layers as the bits of an int and maps layer numbers 0 to 31 to names. GetMask
 * looks up each name in the table and folds the numbers into a mask, which Contains tests one bit
 * at a time.
 */
namespace Engine.Core;

/// <summary>A 32-bit set of layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The range check matters because C# shifts by the low five bits only: 32 would test layer 0.
    /// Layer 31 is the sign bit, hence != 0 rather than &gt; 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask FromLayer(int layer) => new(1 << layer);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}

/// <summary>The 32 named layers of a runtime.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private readonly string[] _names = new string[Count];

    public LayerTable()
    {
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[4] = "Water";
        _names[UI] = "UI";
    }

    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        _names[layer] = name;
    }

    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? string.Empty : string.Empty;

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>
    /// Unknown names add nothing. "Default" and "UI" give 1 | 32 = 33.
    /// </summary>
    public LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }

        return new LayerMask(mask);
    }
}
