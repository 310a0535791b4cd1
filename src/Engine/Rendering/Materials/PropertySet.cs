/*
 * Keeps shader values in four dictionaries, one per value type, all keyed by ids from
 * Shader.PropertyToID. A setter writes to the dictionary of its own type and raises Version
 * without looking at the others, so one id can hold a colour and a float at once, and a typed read
 * sees only its own kind. CopyFrom replaces the whole content, while SameValues compares content
 * and ignores Version.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Named values by property id: the storage behind materials and property blocks.</summary>
public sealed class PropertySet
{
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();

    /// <summary>Rises on every change, so draw caches can tell when to re-read.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    /// <summary>
    /// A live view of the internal dictionary, not a snapshot: later changes to the set show
    /// through it.
    /// </summary>
    public IReadOnlyDictionary<int, Color> Colors => _colors;

    public IReadOnlyDictionary<int, float> Floats => _floats;

    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<int, Texture?> Textures => _textures;

    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        // Raised even when the stored value was already equal, so a new Version doesn't prove that
        // a value differs.
        Version++;
    }

    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    public void SetVector(int id, Vector4 value)
    {
        _vectors[id] = value;
        Version++;
    }

    public void SetTexture(int id, Texture? value)
    {
        _textures[id] = value;
        Version++;
    }

    public bool TryGetColor(int id, out Color value) => _colors.TryGetValue(id, out value);

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    public bool Has(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Replaces this set's values with <paramref name="other"/>'s.</summary>
    public void CopyFrom(PropertySet other)
    {
        // Copying onto itself must stop here, because Clear would empty the source before it is
        // read.
        if (ReferenceEquals(other, this))
            return;
        // Drops ids that the other set lacks and raises Version once for the whole copy; the
        // writes below bypass the setters, and the other set's Version is not taken over.
        Clear();
        foreach (var kv in other._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors)
            _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures)
            _textures[kv.Key] = kv.Value;
    }

    /// <summary>True when both hold the same values (used to batch renderers that look alike).</summary>
    public bool SameValues(PropertySet other)
    {
        // Equal counts make the one-way lookups below sufficient: with {1, 2} against {1, 3} the
        // counts match, but looking up 2 fails.
        if (_colors.Count != other._colors.Count || _floats.Count != other._floats.Count
            || _vectors.Count != other._vectors.Count || _textures.Count != other._textures.Count)
            return false;
        foreach (var kv in _colors)
        {
            if (!other._colors.TryGetValue(kv.Key, out var v) || v != kv.Value)
                return false;
        }

        foreach (var kv in _floats)
        {
            if (!other._floats.TryGetValue(kv.Key, out var v) || v != kv.Value)
                return false;
        }

        foreach (var kv in _vectors)
        {
            if (!other._vectors.TryGetValue(kv.Key, out var v) || v != kv.Value)
                return false;
        }

        foreach (var kv in _textures)
        {
            // Textures match by reference, so two objects with identical pixels differ, while null
            // matches a stored null.
            if (!other._textures.TryGetValue(kv.Key, out var v) || !ReferenceEquals(v, kv.Value))
                return false;
        }

        return true;
    }
}
