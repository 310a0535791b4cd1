/*
 * Drives AndroidNative with a RecordingBridge in place of Java and a ManualTime in place of the
 * system timer. The constructor calls Initialize, so a test begins with both plugin classes
 * opened; it then triggers haptics, moves the time and reads the pulses the bridge recorded. Much
 * of it concerns the cooldown of 200 ms that an impact starts, during which impacts and selections
 * are dropped but notifications play. The cooldown state is static, so the class runs in the
 * FrameworkStatics collection.
 */
using System.Diagnostics;
using Corvane.Framework.Native;

namespace Framework.Tests.Native;

[Collection("FrameworkStatics")]
public sealed class AndroidNativeTests : FrameworkStaticsTest
{
    private readonly RecordingBridge _bridge = new();
    private readonly ManualTime _time = new();
    private readonly AndroidNative _native;

    public AndroidNativeTests()
    {
        _native = new AndroidNative(_bridge, _time);
        _native.Initialize();
    }

    [Fact]
    public void Initialize_opens_the_two_plugin_classes()
    {
        Assert.Equal(["com.corvane.corvanenative.HapticActivityListener", "com.corvane.corvanenative.ScreenPropertiesActivityListener"], _bridge.OpenedClasses);
    }

    /// <summary>
    /// The edge lies at 200 ms: at 199 the second impact is dropped, at exactly 200 the timer is
    /// due and it plays.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(250, 2)]
    public void Two_impacts_so_many_milliseconds_apart_give_so_many_pulses(int gap, int pulses)
    {
        _native.HapticImpact((int)HapticImpactFeedback.Heavy);
        _time.Advance(gap);
        _native.HapticImpact((int)HapticImpactFeedback.Light);

        Assert.Equal(pulses, _bridge.Pulses.Count());
    }

    [Fact]
    public void A_selection_inside_an_impact_cooldown_is_dropped_not_queued()
    {
        _native.HapticImpact((int)HapticImpactFeedback.Medium);
        _time.Advance(100);
        _native.HapticSelection();
        // Time is now 400 ms, well past the end of the cooldown, so a queued selection would have
        // shown up by now.
        _time.Advance(300);

        Assert.Equal([(100, 100)], _bridge.Pulses);
    }

    [Fact]
    public void A_notification_during_the_cooldown_plays_and_does_not_move_its_end()
    {
        _native.HapticImpact((int)HapticImpactFeedback.Light);
        _time.Advance(150);
        _native.HapticNotification((int)HapticNotificationFeedback.Error);
        // The impact at 0 ends its cooldown at 200, which is now. Had the notification at 150
        // restarted it, the end would be 350 and the selection would be dropped.
        _time.Advance(50);
        _native.HapticSelection();

        Assert.Equal([(50, 10), (100, 255), (1, 1)], _bridge.Pulses);
    }

    [Fact]
    public void The_real_timer_thread_ends_the_cooldown()
    {
        // Without a time argument the cooldown runs on a real timer.
        var native = new AndroidNative(_bridge);
        // The constructor already initialized another instance on the same static state, so it is
        // cleared before this one initializes.
        AndroidNative.ResetForTests();
        native.Initialize();

        native.HapticImpact((int)HapticImpactFeedback.Light);
        Assert.False(AndroidNative.CooldownCompleted);
        var waited = Stopwatch.StartNew();
        // The ten-second limit keeps a timer that never fires from hanging the run; the pulse
        // count below then fails.
        while (!AndroidNative.CooldownCompleted && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
        native.HapticImpact((int)HapticImpactFeedback.Light);

        // The limit is 190 and not 200 because the stopwatch starts slightly after the cooldown
        // does.
        Assert.True(waited.Elapsed >= TimeSpan.FromMilliseconds(190), $"the cooldown ended after {waited.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(2, _bridge.Pulses.Count());
    }

    public static TheoryData<HapticNotificationFeedback, int, int> Notifications => new()
    {
        { HapticNotificationFeedback.Success, 10, 85 },
        { HapticNotificationFeedback.Warning, 50, 170 },
        { HapticNotificationFeedback.Error, 100, 255 },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Notifications_vibrate_with_their_profile_as_two_boxed_ints(HapticNotificationFeedback kind, int milliseconds, int amplitude)
    {
        _native.HapticNotification((int)kind);
        var call = Assert.Single(_bridge.Calls, c => c.Method == "vibrate");
        Assert.Equal(AndroidNative.HapticClassName, call.Class);
        Assert.Equal([milliseconds, amplitude], call.Args);
        // IsType demands the exact type, so a boxed long or float of equal value would fail.
        Assert.All(call.Args, a => Assert.IsType<int>(a));
    }

    [Theory]
    [InlineData(HapticImpactFeedback.Light, 50, 10)]
    [InlineData(HapticImpactFeedback.Medium, 100, 100)]
    [InlineData(HapticImpactFeedback.Heavy, 150, 255)]
    public void Impacts_vibrate_with_their_profile(HapticImpactFeedback kind, int milliseconds, int amplitude)
    {
        _native.HapticImpact((int)kind);
        Assert.Equal([(milliseconds, amplitude)], _bridge.Pulses);
    }

    /// <summary>
    /// The values lie just below and just above the three profiles, 0 to 2, and the failed lookup
    /// must come before any vibrate call.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_type_outside_the_profiles_is_an_error_and_plays_nothing(int type)
    {
        Assert.Throws<IndexOutOfRangeException>(() => _native.HapticImpact(type));
        Assert.Throws<IndexOutOfRangeException>(() => _native.HapticNotification(type));
        Assert.Empty(_bridge.Pulses);
    }

    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2, and 3.5 gives 4. 2.625 is not a
    /// half and goes up to 3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.625f, 3)]
    [InlineData(1f, 1)]
    public void The_scale_factor_is_rounded_with_halves_to_even(float fromJava, int expected)
    {
        _bridge.Answers["getScreenScaleFactor"] = fromJava;
        Assert.Equal(expected, _native.GetScreenScaleFactor());
    }

    [Fact]
    public void Screen_size_is_passed_through_and_support_is_asked_once()
    {
        Assert.Equal(1080, _native.GetScreenWidth());
        Assert.Equal(2400, _native.GetScreenHeight());
        Assert.True(_native.HapticSupport());
        // The device now answers no, yet the result stays true because the first answer is
        // remembered.
        _bridge.Answers["hapticSupported"] = false;
        Assert.True(_native.HapticSupport());
        Assert.Single(_bridge.Calls, c => c.Method == "hapticSupported");
        Assert.All(_bridge.Calls.Where(c => c.Method.StartsWith("getScreen")), c => Assert.Equal(AndroidNative.ScreenPropertiesClassName, c.Class));
    }
}
