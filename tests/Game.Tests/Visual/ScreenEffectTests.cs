/*
 * Tests the camera's screen effects and the two ways of steering them: the visual settings in the
 * game config and the debug console's actions. An effect takes its parameter from a field, copies
 * it to its material when a frame runs, and drops that material when disabled. VisualSettingsLink
 * carries the config's switches and sliders to the effects on the main camera, and the console
 * changes the same config. Tests of the link add the effects switched off, so an enabled one shows
 * that the link reached it.
 */
using Engine.Debug;
using Engine.Hosting;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Visual;

public sealed class ScreenEffectTests
{
    private static Camera MainCamera(HeadlessHost host, string name = "Main Camera")
    {
        // Makes a scene only when there is none, so a test can call this again for a second camera
        // in the same scene.
        if (host.Runtime.Scenes.ActiveScene is null)
            host.Runtime.Scenes.CreateScene("Level");
        var obj = host.Runtime.CreateObject(name);
        obj.Tag = Camera.MainCameraTag;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The names select a branch in Add, where the last branch takes whatever is neither RenderBSC
    /// nor RenderDepth; a new effect listed here needs its own branch there.
    /// </summary>
    public static TheoryData<string> Effects => new() { nameof(RenderBSC), nameof(RenderDepth), nameof(TestRenderImage) };

    /// <summary>Adds the named effect and returns a way to set its one tested parameter, with that parameter's shader property.</summary>
    private static (ScreenEffect Effect, Action<float> Set, string Property) Add(Camera camera, string name) => name switch
    {
        nameof(RenderBSC) => camera.GameObject.AddComponent<RenderBSC>() is var b ? (b, v => b.brightness = v, "_Brightness") : default,
        nameof(RenderDepth) => camera.GameObject.AddComponent<RenderDepth>() is var d ? (d, v => d.depthPower = v, "_DepthPower") : default,
        _ => camera.GameObject.AddComponent<TestRenderImage>() is var t ? (t, v => t.greyScaleAmount = v, "_Luminosity") : default,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_parameter_changed_while_running_is_used_on_the_next_frame_and_a_disable_rebuilds_the_material(string name)
    {
        using var host = new HeadlessHost();
        var (effect, set, property) = Add(MainCamera(host), name);
        set(0.3f);
        host.Frame();
        var first = effect.ScreenMat!;
        Assert.Same(effect.curShader, first.Shader);
        Assert.Equal(0.3f, first.GetFloat(property));

        set(0.7f);
        host.Frame();
        // Read from the same material object as before: a changed parameter is copied into the
        // existing material by the next frame, without a rebuild.
        Assert.Equal(0.7f, first.GetFloat(property));

        effect.Enabled = false;
        // Disabling destroys the material at once, with no frame needed.
        Assert.True(first.IsDestroyed);
        Assert.False(effect.HasScreenMaterial);
        effect.Enabled = true;
        host.Frame();
        Assert.NotSame(first, effect.ScreenMat);
        // The value lives in the component's field, so the rebuilt material gets 0.7 again
        // although the old one is gone.
        Assert.Equal(0.7f, effect.ScreenMat!.GetFloat(property));
    }

    [Fact]
    public void The_defaults_are_one_on_the_engines_shaders()
    {
        // The effects are made with plain new, outside any host, so these are purely the values
        // their fields start with.
        var bsc = new RenderBSC();
        Assert.Equal((1f, 1f, 1f), (bsc.brightness, bsc.saturation, bsc.contrast));
        Assert.Equal(1f, new RenderDepth().depthPower);
        Assert.Equal(1f, new TestRenderImage().greyScaleAmount);
        Assert.Equal(BuiltInShaders.ColorAdjust, bsc.curShader!.Name);
    }

    public static TheoryData<string, bool> Unrunnable => new()
    {
        { nameof(RenderBSC), false }, { nameof(RenderDepth), true }, { nameof(TestRenderImage), false },
    };

    [Theory]
    [MemberData(nameof(Unrunnable))]
    public void A_shader_the_device_cannot_run_turns_its_effect_off_before_the_first_frame(string name, bool missing)
    {
        using var host = new HeadlessHost();
        // Only the effect is needed here; the setter and the property name are discarded.
        var (effect, _, _) = Add(MainCamera(host), name);
        // A custom shader with no program to run, or none at all.
        effect.curShader = missing ? null : new Shader("Custom/NoProgram", []);

        // A second frame checks that the effect stays off and does not try again to build a
        // material.
        host.Frame();
        host.Frame();

        Assert.False(effect.Enabled);
        Assert.False(effect.HasScreenMaterial);
    }

    [Fact]
    public void The_visual_settings_switch_the_main_cameras_effects_when_it_appears_and_only_that_camera()
    {
        using var host = new HeadlessHost();
        var config = new GameConfig();
        config.visualSettings.colorShifter = true;
        config.visualSettings.saturation = 0f;
        config.visualSettings.grayScale = false;
        config.visualSettings.postProcess = true;
        VisualSettingsLink.Use(host.Runtime, config);

        var other = MainCamera(host, "Minimap");
        // The helper tags every camera as the main one, so the tag is taken back before the first
        // frame; otherwise the link could pick this camera.
        other.GameObject.Tag = "Untagged";
        var otherBsc = other.GameObject.AddComponent<RenderBSC>();
        otherBsc.Enabled = false;
        var camera = MainCamera(host);
        var (bsc, depth, volume) = Effects3(camera);
        host.Frame();

        // The three flags follow colorShifter, grayScale and postProcess from the config, in that
        // order.
        Assert.Equal((true, false, true), (bsc.Enabled, depth.Enabled, volume.Enabled));
        Assert.Equal((1f, 0f, 1f), (bsc.brightness, bsc.saturation, bsc.contrast));
        Assert.False(otherBsc.Enabled);

        // The next level's camera gets the same look.
        host.Runtime.Destroy(camera.GameObject);
        host.Frame();
        var next = Effects3(MainCamera(host));
        host.Frame();
        Assert.Equal((true, false, true), (next.Bsc.Enabled, next.Depth.Enabled, next.Volume.Enabled));
        Assert.Equal(0f, next.Bsc.saturation);
    }

    [Fact]
    public void The_debug_console_flips_the_switches_and_steps_the_sliders_within_their_ranges()
    {
        using var host = new HeadlessHost();
        var config = new GameConfig();
        var console = DebugConsole.Install(host.Runtime);
        VisualSettingsLink.Use(host.Runtime, config);
        var (bsc, depth, _) = Effects3(MainCamera(host));
        host.Frame();
        Assert.False(bsc.Enabled);

        Assert.True(console.InvokeAction("Colour shifter on/off"));
        Assert.True(console.InvokeAction("Greyscale on/off"));
        // Saturation starts at 1 and drops 0.1 a press, so ten presses reach 0 and the other five
        // must be held there. Three presses take the contrast from 1 to 1.3.
        for (int i = 0; i < 15; i++)
            console.InvokeAction("Saturation -");
        for (int i = 0; i < 3; i++)
            console.InvokeAction("Contrast +");

        // No frame has run since the presses, so the switches and sliders must reach the
        // components directly; only the material value further down waits for a frame.
        Assert.True(bsc.Enabled && depth.Enabled);
        Assert.Equal((0f, 1.3f), (bsc.saturation, bsc.contrast));
        // The config must hold the same numbers as the component, so that a camera appearing later
        // gets the tuned look.
        Assert.Equal((0f, 1.3f), (config.visualSettings.saturation, config.visualSettings.contrast));
        host.Frame();
        Assert.Equal(0f, bsc.ScreenMat!.GetFloat(RenderBSC.SaturationProperty));

        // The shown option texts are brought up to date by this call before they are read.
        console.Refresh();
        Assert.Contains(console.ShownOptions, o => o.Name == "Brightness / saturation / contrast" && o.Value == "1.0 / 0.0 / 1.3");
        Assert.True(console.InvokeAction("Colour shifter on/off"));
        Assert.False(bsc.Enabled);
    }

    [Fact]
    public void Every_console_button_fits_the_phone_screen_and_a_tap_on_one_tunes_the_look()
    {
        using var host = new HeadlessHost();
        var config = new GameConfig();
        var console = DebugConsole.Install(host.Runtime);
        VisualSettingsLink.Use(host.Runtime, config);
        var (bsc, _, _) = Effects3(MainCamera(host));
        // An elimination level adds the ragdoll operations to the visual ones.
        host.Runtime.CreateObject("Stickman").AddComponent<RagdollSetter>();
        // One more action, under another category, so that the layout is tested with a fuller
        // list.
        console.AddAction("Data", "RemoveAllSavedData", () => { });
        host.Frame();
        config.visualSettings.colorShifter = true;

        host.PressKey(Engine.Input.Key.F1);
        host.Frame();
        var buttons = console.Layout().Rows.Where(r => r.Kind == DebugRowKind.Action).ToArray();
        // One button row for each registered action: an action left out of the layout would
        // otherwise escape the checks in the loop.
        Assert.Equal(console.Actions.Count, buttons.Length);
        foreach (var b in buttons)
        {
            Assert.True(b.Bounds.Y + b.Bounds.Height <= host.Runtime.ScreenHeight && b.Bounds.X + b.Bounds.Width <= host.Runtime.ScreenWidth, $"{b.Label} at {b.Bounds}");
            // Two rectangles overlap when each starts before the other ends, on both axes. The
            // comparisons are strict, so buttons that only share an edge pass.
            Assert.DoesNotContain(buttons, o => o != b && o.Bounds.X < b.Bounds.X + b.Bounds.Width && b.Bounds.X < o.Bounds.X + o.Bounds.Width
                && o.Bounds.Y < b.Bounds.Y + b.Bounds.Height && b.Bounds.Y < o.Bounds.Y + o.Bounds.Height);
        }

        // Pointer positions count from the bottom of the screen, the layout from the top.
        var saturationDown = buttons.Single(b => b.Label == "Saturation -").Bounds;
        // Taps the centre of the button with y turned over: on a screen 800 high, a button at Y =
        // 100 with height 40 has its centre 120 from the top, so the tap goes to 680.
        host.Tap(new System.Numerics.Vector2(saturationDown.X + saturationDown.Width / 2, host.Runtime.ScreenHeight - (saturationDown.Y + saturationDown.Height / 2)));
        host.Frame();
        Assert.Equal(0.9f, config.visualSettings.saturation, 3);
        Assert.Equal(0.9f, bsc.saturation, 3);
        Assert.True(bsc.Enabled);
    }

    private static (RenderBSC Bsc, RenderDepth Depth, PostProcessVolume Volume) Effects3(Camera camera)
    {
        var bsc = camera.GameObject.AddComponent<RenderBSC>();
        var depth = camera.GameObject.AddComponent<RenderDepth>();
        var volume = camera.GameObject.AddComponent<PostProcessVolume>();
        // All three start disabled, so a later enabled state has to come from the code under test.
        bsc.Enabled = depth.Enabled = volume.Enabled = false;
        return (bsc, depth, volume);
    }
}
