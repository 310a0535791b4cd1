/*
 * Follows the haptics choice from the settings button through NativePlugin to the save directory
 * and back. The service locator and the native implementation are process-wide, so they are reset
 * around the test, and the plugin is registered before the UI world is built.
 */
using Corvane.Framework;
using Corvane.Framework.Native;
using Engine.UI;
using Halvex;

namespace Game.Tests.UI;

/// <summary>The haptics switch goes through the framework's native plugin, a process-wide service.</summary>
[Collection("FlowFrameworkStatics")]
public sealed class HapticsSettingTests : IDisposable
{
    /// <summary>
    /// A fresh directory name for each test instance keeps an earlier saved choice from affecting
    /// the result.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ui-haptics-" + Guid.NewGuid().ToString("N"));

    public HapticsSettingTests()
    {
        ServiceLocator.ResetForTests();
        NativePlugin.UseImplementation(new EditorNative());
    }

    public void Dispose()
    {
        ServiceLocator.ResetForTests();
        NativePlugin.UseImplementation(null);
        // Deleting a directory that was never created raises a subclass of IOException, so a test
        // that saved nothing still ends cleanly.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Haptics_button_shows_the_saved_choice_and_a_click_saves_the_new_one()
    {
        var plugin = new NativePlugin(new SaveSystemJson(_dir), defaultIsOn: true);
        ServiceLocator.Instance.RegisterService(plugin);
        using var world = new UIWorld().Start();
        var toggle = world.Runtime.FindObjectsOfType<SettingToggle>().First(t => t.setting == SettingToggle.Setting.Haptics);
        Assert.True(toggle.button!.On);

        toggle.button.GetComponent<UIButton>()!.Click();
        Assert.False(plugin.HapticsEnabled);
        // A second plugin over the same directory defaults to on, so reading off shows that the
        // click reached the saved data and not just the first plugin's memory.
        Assert.False(new NativePlugin(new SaveSystemJson(_dir), defaultIsOn: true).HapticsEnabled);
        Assert.False(toggle.onIcon!.ActiveSelf);
    }
}
