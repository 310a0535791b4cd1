/*
 * Checks who owns material values: the shared material, a renderer's private copy, or a property
 * block laid over them. The Renderer helper makes a cube that uses a given shared material, and
 * the tests change one layer and confirm that the others keep their values. The last test looks at
 * a new material on its own, before a renderer is involved.
 */
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    private static MeshRenderer Renderer(HeadlessHost host, Material shared)
    {
        host.Runtime.Scenes.CreateScene("Test");
        return Primitives.CreateMeshObject(host.Runtime, "Box", PrimitiveMeshes.Get(PrimitiveType.Cube), shared);
    }

    [Fact]
    public void Material_copy_is_made_once_and_destroyed_with_the_renderer()
    {
        using var host = new HeadlessHost();
        var shared = Material.Create(BuiltInShaders.ToonLitOutline);
        var r = Renderer(host, shared);
        // Reading Material makes the copy on first use, and later reads return that same copy, so
        // the red set on it stays off the shared material.
        var copy = r.Material!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, r.Material);
        copy.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        // Destroying immediately lets the checks follow without a frame. The copy belongs to the
        // renderer and goes with it, while the shared material may serve others and stays.
        host.Runtime.DestroyImmediate(r.GameObject);
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Property_block_overrides_without_touching_the_shared_material_and_keeps_other_values()
    {
        using var host = new HeadlessHost();
        var shared = Material.Create(BuiltInShaders.ToonLitOutline);
        var r = Renderer(host, shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Outline", 0.05f);
        r.SetPropertyBlock(block);

        // A setter reads the block back, adds its colours and writes it again: the outline width survives.
        var readBack = new MaterialPropertyBlock();
        // Setting a block replaces the previous one, so the old values are fetched first; a block
        // holding just the colours would drop the outline width.
        r.GetPropertyBlock(readBack);
        readBack.SetColor("_Color", Color.Blue);
        readBack.SetColor("_HColor", Color.White);
        r.SetPropertyBlock(readBack);

        // Effective values come from the block where it has an entry and from the material
        // otherwise. Writing by name and reading by id must lead to the same property.
        Assert.Equal(Color.Blue, r.GetEffectiveColor(ShaderIds.Color));
        Assert.Equal(0.05f, r.GetEffectiveFloat(ShaderIds.Outline));
        Assert.Equal(Color.White, shared.Color);
        // Overriding through a block must not create a private copy, unlike reading Material.
        Assert.False(r.HasMaterialCopy());
        // Passing null removes the block, so the shared material's outline width shows through
        // again.
        r.SetPropertyBlock(null);
        Assert.Equal(shared.GetFloat(ShaderIds.Outline), r.GetEffectiveFloat(ShaderIds.Outline));
    }

    [Fact]
    public void New_material_starts_from_the_shader_defaults()
    {
        var m = Material.Create(BuiltInShaders.ToonLit);
        Assert.True(m.HasProperty("_SColor"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), m.GetColor("_SColor"));
        Assert.Null(m.MainTexture);
        // Asking for a name's id again must give the number stored in ShaderIds, or values set by
        // name would be missed by lookups by id.
        Assert.Equal(Shader.PropertyToID("_OutlineColor"), ShaderIds.OutlineColor);
        Assert.Throws<ArgumentException>(() => Material.Create("No/Such"));
    }
}
