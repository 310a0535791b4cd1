/*
 * Checks the path of a haptic request from HapticsManager, which consults the configuration and
 * the device's support, to the device that plays it. Create builds a manager by hand around a
 * recording device, while one test resolves it from a FlowWorld's project scope. The desktop
 * device is tested separately with Pad, which notes each rumble in a list.
 */
using Engine.Diagnostics;
using Engine.Haptics;
using Engine.Injection;
using Halvex;

namespace Game.Tests.Flow;

[Collection("FlowFrameworkStatics")]
public sealed class HapticsManagerTests
{
    /// <summary>
    /// A null config skips injection altogether, leaving the manager without a configuration. The
    /// capture is attached last, so it holds lines written by the test's own calls and none from
    /// the setup.
    /// </summary>
    private static (HapticsManager Manager, LogCapture Log) Create(IHapticsDevice device, GameConfig? config)
    {
        var log = new Log { EchoToConsole = false };
        var manager = new HapticsManager(device, log);
        if (config is not null)
        {
            var container = new DiContainer();
            container.BindInstance(config);
            container.Inject(manager);
        }

        return (manager, new LogCapture(log));
    }

    /// <summary>
    /// The manager passes HapticTypes.None on like other kinds; deciding that it produces nothing
    /// is left to the device, as the desktop test below shows.
    /// </summary>
    [Theory]
    [InlineData(true, true, HapticTypes.Success, 1)]
    [InlineData(true, true, HapticTypes.None, 1)]
    [InlineData(true, false, HapticTypes.HeavyImpact, 0)]
    [InlineData(false, true, HapticTypes.MediumImpact, 0)]
    [InlineData(false, false, HapticTypes.Selection, 0)]
    public void A_haptic_plays_only_when_the_settings_allow_it_and_the_device_supports_it(bool enabled, bool supported, HapticTypes kind, int played)
    {
        var device = new RecordingHaptics(supported);
        var (manager, log) = Create(device, new GameConfig { gameSettings = { haptics = enabled } });

        manager.PlayHaptic(kind);

        // A count of 0 gives an empty sequence, so one assertion covers both played and
        // suppressed. The false is the fallback flag handed to the device.
        Assert.Equal(Enumerable.Repeat((kind, false), played), device.Played);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Without_a_configuration_every_call_warns_once_and_plays_nothing()
    {
        var device = new RecordingHaptics(supported: true);
        var (manager, log) = Create(device, config: null);

        manager.PlayHaptic(HapticTypes.Success);
        manager.PlayHaptic(HapticTypes.Failure);

        Assert.Empty(device.Played);
        // One warning per call, not one overall: two calls give two lines, and neither throws.
        Assert.Equal(new[] { "GameConfig is null", "GameConfig is null" }, log.Warnings);
    }

    [Fact]
    public void The_project_scope_plays_through_the_runtimes_haptics_device()
    {
        using var world = new FlowWorld(configure: c => c.gameSettings.haptics = true);
        var device = new RecordingHaptics(supported: true);
        // The device is put in place before this test resolves the manager.
        Haptics.Use(world.Runtime, device);
        world.Load("1");

        world.Project.Resolve<HapticsManager>().PlayHaptic(HapticTypes.LightImpact);

        Assert.Equal(new[] { (HapticTypes.LightImpact, false) }, device.Played);
    }

    private sealed class Pad(bool available) : IGamepadRumble
    {
        public List<(float Low, float High, float Seconds)> Rumbles { get; } = new();

        public bool IsAvailable => available;

        public void Rumble(float lowFrequency, float highFrequency, float seconds) => Rumbles.Add((lowFrequency, highFrequency, seconds));
    }

    /// <summary>
    /// Without a pad nothing rumbles. With one, None rumbles just when the fallback flag is true,
    /// whereas Success does so without it.
    /// </summary>
    [Theory]
    [InlineData(false, HapticTypes.Success, false, 0)]
    [InlineData(true, HapticTypes.Success, false, 1)]
    [InlineData(true, HapticTypes.None, false, 0)]
    [InlineData(true, HapticTypes.None, true, 1)]
    public void The_desktop_rumbles_a_connected_gamepad_and_reports_no_support_without_one(bool padConnected, HapticTypes kind, bool fallback, int rumbles)
    {
        var pad = new Pad(padConnected);
        var haptics = new DesktopHaptics(pad);

        haptics.Play(kind, fallback);

        Assert.Equal(padConnected, haptics.IsSupported);
        Assert.Equal(rumbles, pad.Rumbles.Count);
        Assert.False(new DesktopHaptics(null).IsSupported);
        // A runtime on which no device was set still returns one to ask, and it reports no
        // support.
        Assert.False(Haptics.DeviceOf(new Engine.Runtime(new Engine.RuntimeOptions { EchoLogToConsole = false })).IsSupported);
    }
}
