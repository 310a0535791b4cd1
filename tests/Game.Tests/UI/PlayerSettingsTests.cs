/*
 * Presses the sound and vibration switches by tapping their screen positions, then checks the
 * settings, the pause panel and the outputs that obey them. The same setting has a switch on the
 * pre-game screen and another on the pause card, so Toggle picks one by setting and parent name.
 * Taps on controls must not count as the level's first touch, which is why several tests count
 * LevelStartSignal. World time can stand still during a pause while frames go on running.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Haptics;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

/// <summary>The sound and vibration switches, pressed where the player finds them, and the paths that obey them.</summary>
[Collection("FlowFrameworkStatics")]
public sealed class PlayerSettingsTests
{
    private static Vector2 CenterOf(UIWorld world, string path)
    {
        var parts = path.Split('/');
        var obj = world.FindObject(parts[0]);
        foreach (var child in parts.Skip(1))
            obj = obj.Transform.Find(child)!.GameObject;
        return obj.GetComponent<RectTransform>()!.WorldCenter;
    }

    /// <summary>
    /// Inactive objects are included so that a switch on a hidden screen is found too. Single
    /// throws when a screen has no such switch or more than one, so a changed layout fails here.
    /// </summary>
    private static SettingToggle Toggle(UIWorld world, string screen, SettingToggle.Setting setting) =>
        world.Runtime.FindObjectsOfType<SettingToggle>(includeInactive: true)
            .Single(t => t.setting == setting && t.Transform.Parent!.GameObject.Name == screen);

    [Theory]
    [InlineData(SettingToggle.Setting.Sound)]
    [InlineData(SettingToggle.Setting.Haptics)]
    public void A_press_on_a_pre_game_switch_flips_it_and_is_not_the_levels_first_touch(SettingToggle.Setting setting)
    {
        using var world = new UIWorld().Start();
        var toggle = Toggle(world, "PreGame", setting);

        world.Host.Tap(toggle.GetComponent<RectTransform>()!.WorldCenter, heldFrames: 3);
        world.RunSeconds(0.3f);

        // The press flipped the switch without also reaching the level: no start signal was fired
        // and the pre-game view is still up.
        Assert.Equal(0, world.Signals.CountOf<LevelStartSignal>());
        Assert.True(world.Find<PreGameUI>().view!.IsShowing);
        // Both settings begin switched on, so one press has to leave the chosen one off.
        Assert.False(setting == SettingToggle.Setting.Sound ? world.Settings.Sound : world.Settings.Vibration);
        Assert.False(toggle.button!.On);

        // The level still starts on a touch of the play area.
        world.Host.Tap(new Vector2(270f, 480f));
        world.RunSeconds(0.3f);
        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
    }

    [Fact]
    public void The_huds_gear_pauses_the_level_on_a_panel_with_both_switches_and_resume_lets_it_run_on()
    {
        using var world = new UIWorld().Start();
        // A tap in the middle of the screen starts the level, and the wait after it lets the
        // screens change before the gear is pressed.
        world.Host.Tap(new Vector2(270f, 480f));
        world.RunSeconds(0.6f);
        var pause = world.Find<PauseUI>();

        world.Host.Tap(pause.openButton!.GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.RunSeconds(0.4f);
        Assert.True(pause.IsPaused);
        Assert.True(pause.view!.IsShowing);
        // Frames keep running during the next half second, so an unchanged clock shows that the
        // pause stopped game time and not the host.
        float frozen = world.Runtime.Clock.Time;
        world.RunSeconds(0.5f);
        Assert.Equal(frozen, world.Runtime.Clock.Time);

        // Both switches answer on the panel, and the pre-game ones show the same choice.
        world.Host.Tap(Toggle(world, "Card", SettingToggle.Setting.Haptics).GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.Host.Tap(Toggle(world, "Card", SettingToggle.Setting.Sound).GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        // One more frame lets the pre-game switches pick up the choice made on the card before
        // they are read.
        world.Frame();
        Assert.False(world.Settings.Vibration);
        Assert.False(world.Settings.Sound);
        Assert.False(Toggle(world, "PreGame", SettingToggle.Setting.Sound).button!.On);

        world.Host.Tap(pause.resumeButton!.GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.RunSeconds(0.4f);
        Assert.False(pause.IsPaused);
        Assert.True(world.Runtime.Clock.Time > frozen);
        // Still one after the taps on the gear, both switches and the resume button: the start
        // came from the first tap alone.
        Assert.Equal(1, world.Signals.CountOf<LevelStartSignal>());
    }

    [Fact]
    public void A_level_that_ends_while_paused_runs_on_at_normal_speed()
    {
        using var world = new UIWorld().Start();
        world.Host.Tap(new Vector2(270f, 480f));
        world.RunSeconds(0.6f);
        var pause = world.Find<PauseUI>();
        world.Host.Tap(pause.openButton!.GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.Frame();

        // Ending the level must lift the pause by itself, because the resume button is not pressed
        // here; a time scale left at zero would freeze whatever follows.
        world.Fire(new LevelCompleteSignal());
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_vibration_switch_silences_gameplay_haptics_and_the_sound_switch_every_sound()
    {
        using var world = new UIWorld().Start();
        // The first request goes through while vibration is on and gives the baseline of one
        // recorded haptic.
        world.HapticsManager.PlayHaptic(HapticTypes.Success);
        Assert.Single(world.Haptics.Played);

        world.Host.Tap(Toggle(world, "PreGame", SettingToggle.Setting.Haptics).GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.Host.Tap(Toggle(world, "PreGame", SettingToggle.Setting.Sound).GetComponent<RectTransform>()!.WorldCenter, heldFrames: 2);
        world.Frame();
        world.HapticsManager.PlayHaptic(HapticTypes.Success);
        // Still a single entry, so the second request was dropped before it reached the device.
        Assert.Single(world.Haptics.Played);

        var audio = AudioOutput.Of(world.Runtime);
        // The count is compared before and after, since earlier taps may already have made
        // requests of their own.
        int before = audio.PlayRequests;
        audio.Play(new SoundEffect());
        Assert.Equal(before, audio.PlayRequests);

        // Kept across runs: a new store over the same preferences reads the sound switch off.
        Assert.False(new PlayerSettings(world.Runtime).Sound);
    }
}
