using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn with materials. Each material slot has a shared material, may get a private copy
/// (<see cref="Material"/>, made on first access and destroyed with the renderer), and may carry a property block
/// whose values override the material's without copying it.
/// </summary>
public abstract class Renderer : Component
{
    public Material?[] sharedMaterials = [];

    /// <summary>Draw order among transparent renderers of the same queue.</summary>
    public int sortingOrder;

    [NonSerialized]
    private bool[] _owned = [];

    [NonSerialized]
    private PropertySet?[] _blocks = [];

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>This renderer's own copy of its first material, made from the shared one on first access.</summary>
    public Material? Material
    {
        get => GetMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    public int MaterialCount => sharedMaterials.Length;

    public Material? GetSharedMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= sharedMaterials.Length)
            Array.Resize(ref sharedMaterials, index + 1);
        EnsureSlots();
        if (_owned[index] && !ReferenceEquals(sharedMaterials[index], material))
            DestroyCopy(index);
        sharedMaterials[index] = material;
    }

    /// <summary>The renderer's own copy of slot <paramref name="index"/>; later reads return the same copy.</summary>
    public Material? GetMaterial(int index)
    {
        var shared = GetSharedMaterial(index);
        if (shared is null)
            return null;
        EnsureSlots();
        if (!_owned[index])
        {
            shared = new Material(shared) { Name = shared.Name + " (Instance)" };
            sharedMaterials[index] = shared;
            _owned[index] = true;
        }

        return shared;
    }

    /// <summary>True once slot <paramref name="index"/> holds this renderer's own copy.</summary>
    public bool HasMaterialCopy(int index = 0) => (uint)index < (uint)_owned.Length && _owned[index];

    public bool HasPropertyBlock(int index = 0) => (uint)index < (uint)_blocks.Length && _blocks[index] is { IsEmpty: false };

    public void SetPropertyBlock(MaterialPropertyBlock? block) => SetPropertyBlock(block, 0);

    /// <summary>Copies <paramref name="block"/>'s values into slot <paramref name="index"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _blocks.Length)
            Array.Resize(ref _blocks, Math.Max(index + 1, sharedMaterials.Length));
        if (block is null || block.IsEmpty)
        {
            _blocks[index] = null;
            return;
        }

        (_blocks[index] ??= new PropertySet()).CopyFrom(block.Values);
    }

    public void GetPropertyBlock(MaterialPropertyBlock block) => GetPropertyBlock(block, 0);

    /// <summary>Copies slot <paramref name="index"/>'s override values into <paramref name="block"/> (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int index)
    {
        ArgumentNullException.ThrowIfNull(block);
        if ((uint)index < (uint)_blocks.Length && _blocks[index] is { } set)
            block.Values.CopyFrom(set);
        else
            block.Clear();
    }

    /// <summary>The override values of a slot, or null; read by the backend.</summary>
    internal PropertySet? BlockValues(int index) => (uint)index < (uint)_blocks.Length ? _blocks[index] : null;

    /// <summary>The colour the slot draws with for <paramref name="id"/>: the block's value, else the material's.</summary>
    public Color GetEffectiveColor(int id, int index = 0)
    {
        if (BlockValues(index) is { } b && b.TryGetColor(id, out var c))
            return c;
        return GetSharedMaterial(index)?.GetColor(id) ?? default;
    }

    public float GetEffectiveFloat(int id, int index = 0)
    {
        if (BlockValues(index) is { } b && b.TryGetFloat(id, out var f))
            return f;
        return GetSharedMaterial(index)?.GetFloat(id) ?? 0f;
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Renderers.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Renderers.Remove(this);

    protected internal override void OnDestroy()
    {
        for (int i = 0; i < _owned.Length; i++)
        {
            if (_owned[i])
                DestroyCopy(i);
        }
    }

    private void DestroyCopy(int index)
    {
        var copy = sharedMaterials[index];
        _owned[index] = false;
        if (copy is not null && GameObject is not null)
            Runtime.DestroyImmediate(copy);
    }

    private void EnsureSlots()
    {
        if (_owned.Length < sharedMaterials.Length)
            Array.Resize(ref _owned, sharedMaterials.Length);
    }
}
