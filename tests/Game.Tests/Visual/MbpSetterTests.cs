/*
 * Checks that the toon setters change one renderer's look through a property block on one material
 * slot, leaving the shared material as it was. Each test builds a piece with two slots, adds a
 * setter aimed at slot 1, lets a frame or an explicit call write the block, and then reads the
 * result. Results are read either from the block itself or as the effective value the renderer
 * would use, which tells what was overridden from what still comes from the material.
 */
using Engine.Hosting;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Visual;

public sealed class MbpSetterTests
{
    private static readonly int Rim = Shader.PropertyToID("_Rim");

    /// <summary>A renderer with two slots of one shared toon material each, the way many level pieces share theirs.</summary>
    private static (HeadlessHost Host, MeshRenderer Renderer, Material Shared) Piece(string shader = BuiltInShaders.ToonLitOutline)
    {
        // The host goes back to the caller in the tuple, and the caller has to dispose it.
        var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("Level");
        var obj = host.Runtime.CreateObject("Piece");
        var renderer = obj.AddComponent<MeshRenderer>();
        var shared = Material.Create(shader);
        // These values differ from those the tests give their setters, so an assertion can tell an
        // override from the material's own value.
        shared.SetColor(ToonShaderMbpSetter.COLOR, new Color(0.9f, 0.3f, 0.2f));
        shared.SetColor(ToonShaderMbpSetter.S_COLOR, new Color(0.3f, 0.1f, 0.1f));
        shared.SetTexture(ToonShaderMbpSetter.MAIN_TEX, Texture.FromPixels(1, 1, [10, 20, 30, 255]));
        shared.SetFloat(ToonOutlineMbpSetter.OUTLINE, 0.05f);
        // The material under test sits in slot 1, so a setter that ignored materialIndex and wrote
        // to slot 0 would be noticed.
        renderer.sharedMaterials = [Material.Create(BuiltInShaders.ToonLit), shared];
        return (host, renderer, shared);
    }

    [Fact]
    public void Without_a_main_texture_only_the_three_colours_are_written_and_other_block_values_survive()
    {
        var (host, renderer, shared) = Piece();
        using var _ = host;
        // Something else (an outline blink, say) already keeps a value in the block.
        var earlier = new MaterialPropertyBlock();
        earlier.SetFloat(Rim, 0.8f);
        // The block is in place before the setter exists, so the 0.8 survives only if the setter
        // adds to the slot's block instead of replacing it.
        renderer.SetPropertyBlock(earlier, 1);
        var setter = renderer.GameObject.AddComponent<ToonShaderMbpSetter>();
        setter.materialIndex = 1;
        setter.color = new Color(0.2f, 0.6f, 1f);

        host.Frame();

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, 1);
        Assert.Equal(new Color(0.2f, 0.6f, 1f), block.GetColor(ToonShaderMbpSetter.COLOR));
        // The test sets only the main colour, so white and half grey here are the setter's own
        // defaults.
        Assert.Equal(Color.White, block.GetColor(ToonShaderMbpSetter.H_COLOR));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), block.GetColor(ToonShaderMbpSetter.S_COLOR));
        Assert.False(block.HasProperty(ToonShaderMbpSetter.MAIN_TEX));
        Assert.Equal(0.8f, block.GetFloat(Rim));
        // The override must live in the block of slot 1 alone: no block on slot 0, no private
        // material copy, and the shared colour still 0.9, 0.3, 0.2.
        Assert.False(renderer.HasPropertyBlock(0));
        Assert.False(renderer.HasMaterialCopy(1));
        Assert.Equal(new Color(0.9f, 0.3f, 0.2f), shared.GetColor(ToonShaderMbpSetter.COLOR));
    }

    [Fact]
    public void A_main_texture_and_the_outline_reach_the_block()
    {
        var (host, renderer, _) = Piece();
        using var _h = host;
        var texture = Texture.FromPixels(1, 1, [200, 0, 0, 255]);
        var setter = renderer.GameObject.AddComponent<ToonOutlineMbpSetter>();
        setter.materialIndex = 1;
        setter.mainTexture = texture;
        setter.outlineColor = new Color(1f, 1f, 0f);
        setter.outlineWidth = 0.08f;

        host.Frame();

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, 1);
        Assert.Same(texture, block.GetTexture(ToonShaderMbpSetter.MAIN_TEX));
        Assert.Equal(new Color(1f, 1f, 0f), renderer.GetEffectiveColor(ToonOutlineMbpSetter.OUTLINE_COLOR, 1));
        // The material holds 0.05, so 0.08 can only have come from the block.
        Assert.Equal(0.08f, renderer.GetEffectiveFloat(ToonOutlineMbpSetter.OUTLINE, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_the_shared_material_then_writing_leaves_the_object_looking_exactly_like_it(bool outline)
    {
        var (host, renderer, shared) = Piece();
        using var _ = host;
        ToonShaderMbpSetter setter = outline ? renderer.GameObject.AddComponent<ToonOutlineMbpSetter>() : renderer.GameObject.AddComponent<ToonShaderMbpSetter>();
        setter.materialIndex = 1;
        host.Frame();
        // Proves that the setter's defaults already hide the shared colour; without this, the
        // equalities below could hold even if reading the material did nothing.
        Assert.NotEqual(shared.GetColor(ToonShaderMbpSetter.COLOR), renderer.GetEffectiveColor(ToonShaderMbpSetter.COLOR, 1));

        // The read has to come first: it fills the setter's fields from the shared material, and
        // the write then puts those fields into the block.
        setter.GetPropertiesFromShader();
        setter.SetPropertyBlock();

        foreach (var property in shared.Shader.Properties)
        {
            int id = property.Id;
            // Colours and floats are compared for the whole shader, whether the block overrides
            // them or not. Other property types pass through unchecked, which is why the main
            // texture has its own assertion after the loop.
            switch (property.Type)
            {
                case ShaderPropertyType.Color:
                    Assert.Equal(shared.GetColor(id), renderer.GetEffectiveColor(id, 1));
                    break;
                case ShaderPropertyType.Float:
                    Assert.Equal(shared.GetFloat(id), renderer.GetEffectiveFloat(id, 1));
                    break;
            }
        }

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block, 1);
        Assert.Same(shared.GetTexture(ToonShaderMbpSetter.MAIN_TEX), block.GetTexture(ToonShaderMbpSetter.MAIN_TEX));
    }
}
