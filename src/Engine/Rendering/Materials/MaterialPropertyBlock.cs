/*
 * Wraps a PropertySet so that one renderer can override values by property id without touching its
 * material. Setters and getters forward to Values, and the overloads taking a name go through
 * Shader.PropertyToID, so ids match those used by Material.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Per-renderer values drawn on top of the shared material's, without copying the material.
/// A renderer keeps its own copy: <see cref="Renderer.SetPropertyBlock(MaterialPropertyBlock)"/> copies in,
/// <see cref="Renderer.GetPropertyBlock(MaterialPropertyBlock)"/> copies out.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySet Values { get; } = new();

    /// <summary>
    /// A texture set to null still counts as an entry, so such a block is not empty.
    /// </summary>
    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();

    public void SetColor(string name, Color value) => Values.SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public bool HasProperty(int id) => Values.Has(id);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    /// <summary>
    /// An unset colour reads as default(Color), the same as one stored with that value; HasProperty
    /// tells the two apart.
    /// </summary>
    public Color GetColor(int id) => Values.TryGetColor(id, out var c) ? c : default;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => Values.TryGetFloat(id, out var f) ? f : 0f;

    public Texture? GetTexture(int id) => Values.TryGetTexture(id, out var t) ? t : null;
}
