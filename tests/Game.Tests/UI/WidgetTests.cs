/*
 * Tests single UI parts: image animations, buttons, the sound setting, the loading view, dragging,
 * font changes and generated sounds. Tests that need just one element build a small scene with
 * TestUI, often through WorldWith, and name the element "Animated" so that it can be looked up.
 * The others use the shipped UI scene of UIWorld. Animations are started by Animate or a click and
 * read after game time has been stepped, usually a little past the expected end. The sound
 * synthesis test needs no world, since SoundSynth works from a recipe alone.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

public class WidgetTests
{
    private static UIImage AnimatedImage(UIWorld world) => world.FindObject("Animated").GetComponent<UIImage>()!;

    /// <summary>
    /// Runs build under a fresh canvas and returns once the UI scene is running, so variables that
    /// build assigns are set by then. The caller owns the world and must dispose it.
    /// </summary>
    private static UIWorld WorldWith(Action<Transform> build) =>
        new UIWorld(buildUI: (scene, w) => build(TestUI.Root(scene))).Start();

    /// <summary>The tilt about the forward axis, in -180..180 degrees.</summary>
    private static float ZAngle(Transform t)
    {
        float z = MathUtil.ToEuler(t.LocalRotation).Z;
        // Maps the upper half turn to negative angles: 330 becomes -30, while 180 stays as it is.
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Turn_of_duration_one_goes_out_in_half_a_second_back_in_half_then_stands_upright()
    {
        using var world = WorldWith(c => TestUI.Add<UIImage>(c, "Animated"));
        var image = AnimatedImage(world);
        bool completed = false;
        float t0 = world.Time;
        new TurnRotateAnimationUI().Animate(image, 1f, () => completed = true);

        world.RunUntil(t0, 0.5f);
        Assert.Equal(-30f, ZAngle(image.Transform), 0);
        world.RunUntil(t0, 0.75f);
        // Halfway through the way back from -30 a steady turn would stand at -15; the range allows
        // for the frame step and some easing.
        Assert.InRange(ZAngle(image.Transform), -20f, -10f);
        Assert.False(completed);
        world.RunUntil(t0, 1.02f);
        Assert.True(completed);
        // Compared without tolerance, so the turn must finish on the exact upright rotation and
        // leave no small tilt behind.
        Assert.Equal(Quaternion.Identity, image.Transform.LocalRotation);
    }

    [Fact]
    public void Scale_and_move_go_out_and_back_with_two_yoyo_loops_and_report_the_end()
    {
        using var world = WorldWith(c => TestUI.Add<UIImage>(c, "Animated"));
        var image = AnimatedImage(world);
        var start = image.Transform.LocalPosition;
        // Both animations share this counter, so a final 2 means one report from each.
        int completed = 0;
        new ScaleAnimationUI().Animate(image, 0.2f, () => completed++);
        new MoveAnimationUI { moveFactor = new Vector3(0f, 50f, 0f) }.Animate(image, 0.2f, () => completed++);
        // The duration is that of one leg here: the image is fully out at 0.2 s and back at 0.4 s.
        // In the turn animation above, the duration covers both legs.
        world.RunSeconds(0.2f);
        Assert.Equal(1.2f, image.Transform.LocalScale.X, 2);
        Assert.Equal(start.Y + 50f, image.Transform.LocalPosition.Y, 1);
        world.RunSeconds(0.22f);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Equal(start, image.Transform.LocalPosition);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Combined_animation_runs_its_parts_together_and_never_reports_completion()
    {
        using var world = WorldWith(c => TestUI.Add<UIImage>(c, "Animated"));
        var image = AnimatedImage(world);
        var combined = new AnimationsCombinedUI { animations = [new MoveAnimationUI { moveFactor = new Vector3(40f, 0f, 0f) }, new ScaleAnimationUI { scaleFactor = 2f }] };
        bool completed = false;
        var x0 = image.Transform.LocalPosition.X;
        combined.Animate(image, 0.3f, () => completed = true);
        world.RunSeconds(0.3f);
        Assert.Equal(x0 + 40f, image.Transform.LocalPosition.X, 1);
        Assert.Equal(2f, image.Transform.LocalScale.X, 2);
        // Out and back take 0.6 s in all, so this runs well past the end. The callback must still
        // not have been called, and code that waits for it would not go on.
        world.RunSeconds(1f);
        Assert.False(completed);
    }

    [Fact]
    public void Clicks_during_a_button_animation_never_leave_the_button_grown()
    {
        using var world = WorldWith(c =>
        {
            var button = TestUI.Add<UIImage>(c, "Animated");
            button.GameObject.AddComponent<UIButton>();
            button.GameObject.AddComponent<SimpleButton>().animationUI = new ScaleAnimationUI();
        });
        var image = AnimatedImage(world);
        var button = image.GetComponent<UIButton>()!;
        // The clicks come 0.1 s apart, each while the previous animation is still running. If an
        // animation took the grown size as its starting size, the button would end larger than
        // before.
        for (int i = 0; i < 4; i++)
        {
            button.Click();
            world.RunSeconds(0.1f);
        }

        world.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }

    [Fact]
    public void Settings_button_fills_when_on_and_empties_when_off()
    {
        SettingsButton? settings = null;
        UIImage? fill = null;
        using var world = WorldWith(c =>
        {
            var img = TestUI.Add<UIImage>(c, "Animated");
            img.GameObject.AddComponent<UIButton>();
            fill = TestUI.Add<UIImage>(img.Transform, "Fill");
            // The fill starts empty to match the off state, so the first click has the whole way
            // to go.
            fill.fillAmount = 0f;
            settings = img.GameObject.AddComponent<SettingsButton>();
            settings.settingsFillImg = fill;
            settings.animationUI = new ScaleAnimationUI();
        });
        var button = settings!.GetComponent<UIButton>()!;
        var states = new List<bool>();
        // Subscribed after Start, so the list holds just the changes made by the two clicks.
        settings.Toggled += states.Add;

        button.Click();
        world.RunSeconds(0.55f);
        Assert.True(settings.On);
        Assert.Equal(1f, fill!.FillAmount, 3);
        button.Click();
        world.RunSeconds(0.55f);
        Assert.False(settings.On);
        Assert.Equal(0f, fill.FillAmount, 3);
        Assert.Equal([true, false], states);

        settings.On = true;
        world.RunSeconds(0.2f);
        // Setting the value it already has, 0.2 s after the first write, must neither switch it
        // off nor keep the fill from reaching full.
        settings.On = true;
        world.RunSeconds(0.55f);
        Assert.True(settings.On);
        Assert.Equal(1f, fill.FillAmount, 3);
    }

    [Fact]
    public void Sound_setting_mutes_the_game_and_is_remembered()
    {
        using var world = new UIWorld().Start();
        // Picks the toggle by its setting value, so the order of toggles in the scene does not
        // matter.
        var sound = world.Runtime.FindObjectsOfType<SettingToggle>().First(s => s.setting == SettingToggle.Setting.Sound);
        var audio = AudioOutput.Of(world.Runtime);
        Assert.True(sound.button!.On);
        Assert.False(audio.Muted);

        sound.button.GetComponent<UIButton>()!.Click();
        Assert.True(audio.Muted);
        // The default passed is 1, so reading 0 proves that the value was stored and not just
        // missing.
        Assert.Equal(0, world.Runtime.Preferences.GetInt(SettingToggle.SOUND_KEY, 1));
        Assert.False(sound.onIcon!.ActiveSelf);
        Assert.True(sound.offIcon!.ActiveSelf);

        // Taken after the muting click, so a sound requested by that click cannot affect the
        // comparison. The start button's click, which requests one sound when not muted, must now
        // add none.
        int before = audio.PlayRequests;
        world.Find<PreGameUI>().startButton!.Click();
        Assert.Equal(before, audio.PlayRequests);
    }

    [Fact]
    public void Buttons_click_with_a_sound_and_the_game_stays_silent_headless()
    {
        using var world = new UIWorld().Start();
        var audio = AudioOutput.Of(world.Runtime);
        // There is no audio device in a headless run, yet requests are still counted and the last
        // one remembered, which is what lets tests check sounds.
        Assert.False(audio.IsAvailable);
        world.Find<PreGameUI>().startButton!.Click();
        Assert.Equal(1, audio.PlayRequests);
        Assert.Equal("Click", audio.LastPlayed!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_view_covers_the_screen_until_the_level_starts_only_when_configured(bool showLoading)
    {
        using var world = new UIWorld(c => c.visualSettings.showLoadingUI = showLoading).Start();
        var load = world.Find<LoadUI>();
        // Without the setting the view must not be visible even before the level starts, and the
        // start signal must leave it hidden in both cases.
        Assert.Equal(showLoading, load.view!.IsVisible);
        world.Fire(new LevelStartSignal());
        world.RunSeconds(0.5f);
        Assert.True(load.view.IsHidden);
    }

    [Fact]
    public void Dragged_element_follows_the_finger_on_a_canvas_scaled_by_two()
    {
        DraggableUI? drag = null;
        using var world = new UIWorld(buildUI: (scene, w) =>
        {
            var canvas = TestUI.Root(scene);
            var c = canvas.GameObject.GetComponent<Canvas>()!;
            c.scaleMode = CanvasScaleMode.ConstantPixelSize;
            // One canvas unit now covers two screen pixels, so pointer distances must be halved to
            // give anchored positions.
            c.constantScaleFactor = 2f;
            var image = TestUI.Add<UIImage>(canvas, "Animated");
            image.RectTransform.SizeDelta = new Vector2(60f, 60f);
            drag = image.GameObject.AddComponent<DraggableUI>();
        }).Start();

        var rect = drag!.GetComponent<RectTransform>()!;
        // The test adds no CanvasGroup itself, so one has to come with DraggableUI.
        var group = drag.GetComponent<CanvasGroup>()!;
        int starts = 0, ends = 0;
        drag.onDragStart = () => starts++;
        drag.onDragEnd = () => ends++;
        var from = rect.WorldCenter;
        world.Host.Pointer.Press(from);
        world.Frame();
        for (int i = 1; i <= 10; i++)
        {
            // Each position is worked out from the press point, so the pointer ends 100 pixels to
            // the right after ten frames.
            world.Host.Pointer.Move(from + new Vector2(10f * i, 0f));
            world.Frame();
        }

        // While dragged, the element is see-through and lets raycasts pass to what lies under it;
        // both must be undone after the release.
        Assert.False(group.blocksRaycasts);
        Assert.Equal(0.6f, group.alpha, 2);
        world.Host.Pointer.Release();
        world.RunSeconds(0.2f);

        // 100 pixels at scale 2 make 50 units. A drag that ignored the scale would end at 100.
        Assert.Equal(50f, rect.AnchoredPosition.X, 1);
        Assert.Equal(1f, group.alpha, 2);
        Assert.True(group.blocksRaycasts);
        // Ten moves still make one drag, with one start and one end.
        Assert.Equal((1, 1), (starts, ends));
    }

    [Fact]
    public void Global_font_reaches_every_active_text()
    {
        using var world = new UIWorld().Start();
        // The file need not exist, because the test checks which font object the texts hold and
        // not how it draws.
        var font = UIFont.FromFile("/nonexistent/Round.ttf");
        int changed = world.Find<GlobalUI>().SetFont(font);
        Assert.True(changed > 10);
        Assert.Same(font, world.Find<PreGameUI>().levelText!.font);
    }

    [Fact]
    public void Sound_recipes_render_bounded_audible_samples_and_a_wav_file()
    {
        var win = new SoundEffect { frequency = 523f, duration = 0.4f, notes = [0, 4, 7, 12], noteSpacing = 0.1f, sparkle = 0.3f, volume = 1f };
        var samples = SoundSynth.Render(win);
        // The fourth note starts at 3 × 0.1 = 0.3 s and lasts 0.4 s, so the sound is 0.7 s long,
        // give or take 0.01 s.
        Assert.InRange(samples.Length, (int)(0.69f * SoundSynth.SampleRate), (int)(0.71f * SoundSynth.SampleRate));
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // A peak above 0.3 rules out silence, which the range check alone would accept.
        Assert.True(samples.Max(MathF.Abs) > 0.3f);
        var wav = SoundSynth.ToWav(samples);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A WAV header takes 44 bytes, and each sample two bytes, as 16-bit mono.
        Assert.Equal(44 + samples.Length * 2, wav.Length);

        // A NaN pitch, an endless duration and an excessive volume must still let Render return,
        // with finite samples.
        var broken = new SoundEffect { frequency = float.NaN, duration = float.PositiveInfinity, volume = 5f };
        Assert.All(SoundSynth.Render(broken), s => Assert.True(float.IsFinite(s)));
    }
}
