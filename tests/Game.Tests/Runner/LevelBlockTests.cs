/*
 * Covers the pieces that make up a runner track: the stage block with its multiplier label and
 * colour change, the controller that shows or hides gems, and the generator that fills a list of
 * block templates. Each test builds its objects in a SortingWorld, either inside the Load
 * callback, when behaviour at load matters, or after an empty load. FrameProbe, at the end,
 * records into a list shared by the test which objects were updated in a frame.
 */
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Sorting;
using Halvex;
using Halvex_Runner;

namespace Game.Tests.Runner;

public class LevelBlockTests
{
    [Fact]
    public void A_stage_reads_its_multiplier_and_turns_green_in_half_a_second_when_reached()
    {
        StageLevelBlock stage = null!;
        using var world = new SortingWorld().Load(scene =>
        {
            var block = scene.CreateObject("Stage");
            var renderer = block.AddComponent<MeshRenderer>();
            // The block gets a material with a known colour, whose green of 0.3 is the starting
            // point for the midway check.
            renderer.sharedMaterials = [Material.Create(BuiltInShaders.ToonLit)];
            renderer.sharedMaterials[0]!.SetColor(ShaderIds.Color, new Color(0.3f, 0.3f, 0.8f, 1f));
            var label = scene.CreateObject("Label");
            label.Transform.SetParent(block.Transform, false);
            stage = block.AddComponent<StageLevelBlock>();
            stage.stageText = label.AddComponent<TextMesh>();
        });
        // Fetched before Activate, so the last assertion compares the authored material itself and
        // not whatever the renderer uses later.
        var shared = stage.GetComponent<MeshRenderer>()!.sharedMaterials[0]!;

        stage.Init(5, true);
        Assert.Equal("x5", stage.stageText!.text);
        Assert.Equal(5, stage.Multiplier);
        Assert.True(stage.LastStage);

        stage.Activate();
        world.RunSeconds(0.25f);
        var midway = stage.GetComponent<MeshRenderer>()!.Material!.GetColor(ShaderIds.Color);
        // Halfway through the fade green must have left 0.3 without having arrived, so both an
        // instant switch and a fade that never starts fail here.
        Assert.InRange(midway.G, 0.31f, 0.99f);
        // This brings the total to 0.55 s, just past the half second, so the colours can be
        // compared exactly.
        world.RunSeconds(0.3f);
        // Both toon tones go green, so the step keeps its shading rather than turning into a flat slab.
        var reached = stage.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(stage.reachedColor, reached.GetColor(ShaderIds.Color));
        Assert.Equal(stage.reachedShadowColor, reached.GetColor(ShaderIds.ShadowColor));
        // Only this block's own copy changes: the other stages share the authored material.
        Assert.Equal(new Color(0.3f, 0.3f, 0.8f, 1f), shared.GetColor(ShaderIds.Color));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gems_show_or_hide_with_the_game_setting_before_the_first_frame(bool useGems)
    {
        var world = new SortingWorld();
        using var _ = world;
        world.Config.gameSettings.useGems = useGems;
        // All the probes add to this one list, so its length is the number of gem updates seen.
        var seenInFirstFrame = new List<bool>();
        GameObject asleep = null!;
        world.Load(scene =>
        {
            var track = scene.CreateObject("Track");
            track.AddComponent<GemsController>();
            for (int i = 0; i < 3; i++)
            {
                var gem = scene.CreateObject("Gem " + i);
                gem.Transform.SetParent(track.Transform, false);
                gem.AddComponent<CurrencyTag>();
                gem.AddComponent<FrameProbe>().Seen = seenInFirstFrame;
            }

            asleep = scene.CreateObject("Hidden gem");
            asleep.Transform.SetParent(track.Transform, false);
            asleep.AddComponent<CurrencyTag>();
            asleep.SetActive(false);
        });

        // No frame is run by the test itself, so the probes' entries come from Load. Three entries
        // mean each visible gem was updated once; zero means hidden gems were switched off before
        // their first update.
        Assert.Equal(useGems ? 3 : 0, seenInFirstFrame.Count);
        // The count is 3 in both cases: hiding gems does not drop them from the list, and the gem
        // that was already inactive is not in it. That is why it stays asleep even when gems are
        // on.
        Assert.Equal(3, world.Scene.FindRoot("Track")!.GetComponent<GemsController>()!.CurrencyTags.Count);
        Assert.False(asleep.ActiveSelf);
    }

    [Fact]
    public void The_blocks_generator_fills_its_list_with_the_default_block()
    {
        using var world = new SortingWorld().Load(_ => { });
        var generator = world.Scene.CreateObject("Generator").AddComponent<BlocksGenerator>();
        generator.defaultBlock = world.Scene.CreateObject("Block").AddComponent<LevelBlock>();
        generator.initSize = 3;

        generator.InitWithDefault();

        // The list holds the same block object three times, not three copies.
        Assert.Equal(new[] { generator.defaultBlock, generator.defaultBlock, generator.defaultBlock }, generator.blockTemplates);
    }
}

/// <summary>Notes that its object took part in a frame.</summary>
public sealed class FrameProbe : Component
{
    /// <summary>
    /// Null until a test assigns it, in which case Update records nothing.
    /// </summary>
    public List<bool>? Seen;

    protected override void Update() => Seen?.Add(true);
}
