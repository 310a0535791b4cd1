/*
 * Exercises the in-game debug console through a headless host, so key presses, pointer presses and
 * frames are driven by hand. The tests install the console on the host's runtime, open it, let it
 * read its options and figures, and compare what it shows or does. Some install it with the
 * framework's options on top, others install the bare console and add their own entries. The
 * options and the service locator are process-wide, so state is reset around the tests.
 */
using System.Numerics;
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Engine.Debug;
using Engine.Hosting;
using Engine.Input;

namespace Framework.Tests.Analytics;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because these tests
/// change static state that other classes in the collection use too.
/// </summary>
[Collection("FrameworkStatics")]
public sealed class DebugConsoleTests : FrameworkStaticsTest
{
    private readonly HeadlessHost _host = new();

    public DebugConsoleTests() => DebugConsoleOptions.ResetForTests();

    /// <summary>
    /// The host goes down first, while the options it was installed with still exist; the static
    /// state is reset after that.
    /// </summary>
    public override void Dispose()
    {
        _host.Dispose();
        DebugConsoleOptions.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_resolver_shows_the_user_id_and_exactly_the_configured_services_once_the_id_is_known()
    {
        var console = DebugConsoleOptions.Install(_host.Runtime);
        var resolver = new DebugConsoleDataResolver(new List<EnabledAnalytics> { EnabledAnalytics.GameAnalytics });
        console.Show();
        // GameAnalytics was handed to the resolver already, yet its option still reads Off: the
        // configured services show up with UpdateUserId, not with construction.
        Assert.Equal(new[] { "", "CloudBasedId", "Off", "Off", "Off", "Off" }, console.ShownOptions.Select(o => o.Value));

        resolver.UpdateUserId("3f9a", CustomUserIdType.DeviceUniqueIdentifier);
        // No frame runs in this test, so the shown values must be read again by hand.
        console.Refresh();

        Assert.Equal(
            new[] { ("UserId", "3f9a"), ("UserIdType", "DeviceUniqueIdentifier"), ("EngineAnalyticsEnabled", "Off"), ("FacebookAnalyticsEnabled", "Off"), ("GameAnalyticsEnabled", "On"), ("AppsFlyerEnabled", "Off") },
            console.ShownOptions.Select(o => (o.Name, o.Value)));
        Assert.True(DebugConsoleOptions.Current.GameAnalyticsEnabled);
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.Backquote)]
    public void The_console_opens_and_closes_with_its_keys(Key key)
    {
        var console = DebugConsoleOptions.Install(_host.Runtime);
        _host.PressKey(key);
        Assert.True(console.IsVisible);
        // A frame without a new press must leave the console open; a toggle that reacted to the
        // same press twice would close it here.
        _host.Frame();
        Assert.True(console.IsVisible);
        _host.PressKey(key);
        Assert.False(console.IsVisible);
    }

    [Fact]
    public void Pressing_the_remove_button_empties_the_save_system_and_keeps_the_press_from_the_game()
    {
        var save = new CountingSaveSystem();
        ServiceLocator.Instance.RegisterService<ISaveSystem>(save);
        var console = DebugConsoleOptions.Install(_host.Runtime);
        _host.PressKey(Key.F1);
        _host.Frame();

        var button = console.Layout().Rows.Single(r => r.Kind == DebugRowKind.Action);
        Assert.Equal("RemoveAllSavedData", button.Label);
        // Row bounds count down from the top of the screen while the pointer counts up from the
        // bottom, so Y is flipped. With a height of 720 and a button at Y 100 that is 20 high, the
        // centre is 720 - 110 = 610.
        var centre = new Vector2(button.Bounds.X + button.Bounds.Width / 2, _host.Runtime.ScreenHeight - (button.Bounds.Y + button.Bounds.Height / 2));
        _host.Pointer.Press(centre);
        _host.Frame();

        Assert.Equal(1, save.RemoveAllCalls);
        Assert.True(_host.Runtime.Input.PointerOverUI);
        _host.Frame(); // held: no second removal
        _host.Pointer.Release();
        _host.Frame();
        Assert.Equal(1, save.RemoveAllCalls);

        // Below the panel the game keeps its input.
        _host.Pointer.Press(new Vector2(centre.X, 5));
        _host.Frame();
        Assert.False(_host.Runtime.Input.PointerOverUI);
    }

    [Fact]
    public void Without_a_save_system_the_action_warns_and_the_game_goes_on()
    {
        var console = DebugConsoleOptions.Install(_host.Runtime);
        // The result says that an action of that name was found, not that it succeeded: here it is
        // true although the action could do no more than warn.
        Assert.True(console.InvokeAction("RemoveAllSavedData"));
        Assert.Contains("Save system not found", Warnings);
    }

    [Fact]
    public void A_failing_action_or_figure_is_shown_as_such_instead_of_breaking_the_frame()
    {
        var console = DebugConsole.Install(_host.Runtime);
        // The three delegates throw when called, not when added, so the failures arise inside the
        // console, which has to turn them into a warning or an "error: ..." value.
        console.AddAction("Test", "Explode", () => throw new InvalidOperationException("boom"));
        console.AddFigure("Broken", () => throw new InvalidOperationException());
        console.AddOption("Test", "Unreadable", () => throw new InvalidOperationException());
        _host.PressKey(Key.F1);

        Assert.True(console.InvokeAction("Explode"));
        Assert.Contains(_host.Log.Warnings, w => w == "[DebugConsole] Explode failed: InvalidOperationException: boom");
        Assert.Contains(new DebugFigure("Broken", "error: InvalidOperationException"), console.Figures);
        Assert.Equal("error: InvalidOperationException", console.ShownOptions.Single(o => o.Name == "Unreadable").Value);
        Assert.False(console.InvokeAction("Missing"));
    }

    [Fact]
    public void Live_figures_count_frames_objects_and_what_other_layers_plug_in()
    {
        var console = DebugConsole.Install(_host.Runtime);
        // A second install on the same runtime must hand back the existing console, otherwise
        // entries added by different layers would end up in separate consoles.
        Assert.Same(console, DebugConsole.Install(_host.Runtime));
        var scene = _host.Runtime.Scenes.CreateScene("Figures");
        var parent = scene.CreateObject("Parent");
        _host.Runtime.CreateObject("Child", parent.Transform);
        _host.Runtime.CreateObject("Second child", parent.Transform);
        int subscriptions = 7;
        console.AddFigure("Signal subscriptions", () => subscriptions.ToString());

        // Running five frames more than the window holds shows that the sample count stops at the
        // window size.
        _host.RunFrames(DebugFrameStats.Window + 5);
        console.Show();

        Assert.Equal(DebugFrameStats.Window, console.Stats.SampledFrames);
        Assert.True(console.Stats.FrameMilliseconds > 0);
        // The timings are nested: the fixed steps are part of the update, and the update is part
        // of the frame, so the outer figure can't be smaller.
        Assert.True(console.Stats.FrameMilliseconds >= console.Stats.UpdateMilliseconds);
        Assert.True(console.Stats.UpdateMilliseconds >= console.Stats.FixedStepMilliseconds);
        var figures = console.Figures.ToDictionary(f => f.Name, f => f.Value);
        Assert.Equal(new[] { "FPS", "Frame ms", "Update ms", "Physics ms", "Allocated B/frame", "Objects", "Signal subscriptions" }, figures.Keys);
        // Parent plus two children makes 3, so nested objects count as well as scene roots, and
        // the console adds none of its own.
        Assert.Equal("3", figures["Objects"]);
        Assert.Equal("7", figures["Signal subscriptions"]);

        subscriptions = 9;
        // Nothing calls Refresh here; twice the interval leaves room for the console to read the
        // delegate again by itself and pick up the 9.
        _host.RunSeconds(DebugConsole.RefreshInterval * 2);
        Assert.Equal("9", console.Figures.Single(f => f.Name == "Signal subscriptions").Value);
    }

    /// <summary>
    /// Counts removals and is otherwise inert: writes are dropped, and reads give back the default,
    /// so no test can depend on stored values.
    /// </summary>
    private sealed class CountingSaveSystem : ISaveSystem
    {
        public int RemoveAllCalls { get; private set; }

        public void RemoveAllData() => RemoveAllCalls++;

        public T? GetValue<T>(string key) => default;

        public T GetValue<T>(string key, T defaultValue) => defaultValue;

        public bool HasKey(string key) => false;

        public void SetValue<T>(string key, T value, Action? savedToFileCallback = null, bool forced = false)
        {
        }

        public void RemoveKey(string key, Action? savedToFileCallback = null, bool forced = false)
        {
        }

        public void RemoveKeys(string[] keys)
        {
        }

        public bool ValueContains<T>(string value, T search) => false;

        public void SaveData(Action? savedToFileCallback = null, bool forced = false)
        {
        }
    }
}
