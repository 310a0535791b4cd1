/*
 * Checks the gate that NativePlugin puts in front of a platform implementation: haptic calls pass
 * only when the saved preference is on and the device supports them, while screen queries pass
 * even with haptics off. The constructor installs an AndroidNative over a recording bridge as the
 * process-wide implementation. Tests then build plugins over a save store in a temporary directory
 * and look at the bridge's calls. A second store on that directory plays the part of a restart.
 */
using Corvane.Framework;
using Corvane.Framework.Native;

namespace Framework.Tests.Native;

[Collection("FrameworkStatics")]
public sealed class NativePluginTests : FrameworkStaticsTest
{
    private readonly TempDirectory _dir = new();
    private readonly RecordingBridge _bridge = new();

    /// <summary>
    /// Runs after the reset in the base constructor, so each test starts from this implementation
    /// with an empty call list.
    /// </summary>
    public NativePluginTests() => NativePlugin.UseImplementation(new AndroidNative(_bridge, new ManualTime()));

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_saved_value_haptics_follow_the_default(bool defaultIsOn)
    {
        var plugin = new NativePlugin(Save(), defaultIsOn);
        Assert.Equal(defaultIsOn, plugin.HapticsEnabled);
        // The default is only used, not stored, so a later change of default still takes effect.
        Assert.False(Save().HasKey("hapticsEnabled"));
    }

    [Fact]
    public void Switching_haptics_off_silences_them_survives_a_restart_and_leaves_screen_queries_alone()
    {
        new NativePlugin(Save(), true).SetHapticsEnabled(false);
        Assert.Equal("false", Save().Dictionary["hapticsEnabled"]);

        var restarted = new NativePlugin(Save(), true);
        restarted.HapticImpact(HapticImpactFeedback.Heavy);
        restarted.HapticNotification(HapticNotificationFeedback.Success);
        restarted.HapticSelection();
        restarted.HapticCancel();

        Assert.False(restarted.HapticsEnabled);
        Assert.Empty(_bridge.Pulses);
        // Pulses lists vibrate calls only, so a cancel that slipped through has to be looked for
        // separately.
        Assert.DoesNotContain(_bridge.Calls, c => c.Method == "hapticCancel");
        Assert.Equal(1080, restarted.GetScreenWidth());
        Assert.Equal(2, restarted.GetScreenScaleFactor());
    }

    [Fact]
    public void An_unsupported_device_gets_no_haptic_call_but_the_preference_still_saves()
    {
        _bridge.Answers["hapticSupported"] = false;
        var plugin = new NativePlugin(Save(), true);
        plugin.HapticImpact(HapticImpactFeedback.Light);
        plugin.HapticNotification(HapticNotificationFeedback.Warning);
        plugin.HapticSelection();
        plugin.HapticCancel();
        plugin.SetHapticsEnabled(false);

        Assert.False(plugin.HapticsSupported);
        // Four haptic requests lead to one support question and nothing else.
        Assert.Equal(["hapticSupported"], _bridge.Calls.Select(c => c.Method));
        // The fallback is true, so false can only have come from the file.
        Assert.False(Save().GetValue<bool>("hapticsEnabled", true));
    }

    [Fact]
    public void Enabled_and_supported_haptics_reach_the_device()
    {
        var plugin = new NativePlugin(Save(), true);
        plugin.HapticNotification(HapticNotificationFeedback.Success);
        plugin.HapticImpact(HapticImpactFeedback.Heavy);
        plugin.HapticCancel();
        // The support question comes before the first vibrate and is not repeated for the later
        // calls.
        Assert.Equal(["hapticSupported", "vibrate", "vibrate", "hapticCancel"], _bridge.Calls.Select(c => c.Method));
    }

    [Fact]
    public void On_the_desktop_haptics_are_supported_and_silent_and_the_screen_is_the_engine_window()
    {
        // The size comes from the delegate, so no real window is needed.
        NativePlugin.UseImplementation(new EditorNative(() => (540, 960)));
        var plugin = new NativePlugin(Save(), true);
        plugin.HapticImpact(HapticImpactFeedback.Heavy);

        Assert.True(plugin.HapticsSupported);
        Assert.Equal(1, plugin.GetScreenScaleFactor());
        Assert.Equal(540, plugin.GetScreenWidth());
        Assert.Equal(960, plugin.GetScreenHeight());
    }

    [Fact]
    public void Without_an_installed_implementation_the_desktop_one_is_created_once()
    {
        // Clears what the constructor installed, so the property has to create an implementation
        // on first use and then keep it.
        NativePlugin.UseImplementation(null);
        var first = NativePlugin.PlatformImplementation;
        Assert.IsType<EditorNative>(first);
        Assert.Same(first, NativePlugin.PlatformImplementation);
    }

    /// <summary>
    /// Each call reads the file anew, so values pass between stores only through the disk.
    /// </summary>
    private SaveSystemJson Save() => new(_dir.Path);
}
