/*
 * Runs the framework's usage example end to end on a headless host. The constructor points the
 * save data at a temporary folder and supplies the analytics config as an in-memory resource, both
 * before a scene is loaded. The test then loads a bootstrapped scene, runs the example and checks
 * the log and the saved values.
 */
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Utils;
using Engine;
using Engine.Hosting;
using Framework.Tests.Bootstrap;

namespace Framework.Tests.Utils;

[Collection("FrameworkStatics")]
public sealed class HowToUseTests : FrameworkStaticsTest
{
    private readonly TempDirectory _dir = new();
    private readonly HeadlessHost _host;

    public HowToUseTests()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataDirectory = _dir.Path, EchoLogToConsole = false });
        var resources = new DictionaryResources();
        resources.Items["Config/AnalyticsConfig"] = new AnalyticsConfig(false, 50, [EnabledAnalytics.EngineAnalytics]);
        _host.Runtime.SetFeature<IResourceLoader>(resources);
    }

    public override void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_examples_run_against_the_bootstrapped_services()
    {
        _host.Runtime.Scenes.Register("HowToUse", scene =>
        {
            // The bootstrap objects are built before the example component is added, since the
            // example relies on their services.
            BootstrapScenes.BuildFirstScene(scene, new SilentClip(60f));
            scene.CreateObject("HowToUse").AddComponent<HowToUse>();
        });
        _host.Runtime.Scenes.LoadScene("HowToUse");
        _host.Frame();
        var example = _host.Runtime.FindObjectOfType<HowToUse>()!;

        example.Examples();
        // The second run must build on the first: the latest level goes from 0 to 1, and nothing
        // may be connected twice.
        example.Examples();

        Assert.Equal(2, _host.Log.Count("6"));
        Assert.Equal(2, _host.Log.Count("Game Ended"));
        Assert.Contains("HowToUse: latest level 0", _host.Log.Lines.Select(l => l.Message));
        Assert.Contains("HowToUse: latest level 1", _host.Log.Lines.Select(l => l.Message));
        Assert.True(ServiceLocator.Instance.TryGetService<ISaveSystem>(out var save));
        // The fallback passed in is true, so false can only come from a stored value.
        Assert.False(save!.GetValue("hapticsEnabled", true));
        Assert.DoesNotContain(_host.Log.Warnings, w => w.Contains("already connected"));
    }
}
