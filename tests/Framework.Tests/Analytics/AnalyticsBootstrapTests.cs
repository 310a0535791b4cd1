/*
 * Checks how AnalyticsBootstrap.Create turns a loaded configuration into a running analytics
 * stack, on a headless host. Each test installs a resource loader stub as a runtime feature before
 * calling Create, since the configuration is read through it. Providers start only once the user
 * id arrives.
 */
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Engine.Debug;
using Engine.Hosting;

namespace Framework.Tests.Analytics;

[Collection("FrameworkStatics")]
public sealed class AnalyticsBootstrapTests : FrameworkStaticsTest
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The console options are static, so they are reset both before and after each test, or
    /// options from another test would show up in the list checked here.
    /// </summary>
    public AnalyticsBootstrapTests() => DebugConsoleOptions.ResetForTests();

    public override void Dispose()
    {
        _host.Dispose();
        DebugConsoleOptions.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_configured_services_are_started_with_the_user_id_and_shown_in_the_console()
    {
        _host.Runtime.SetFeature<IResourceLoader>(new OneResource(new AnalyticsConfig(false, 50, new[] { EnabledAnalytics.GameAnalytics, EnabledAnalytics.AppsFlyer })));
        var analytics = AnalyticsBootstrap.Create(_host.Runtime, new LocalEventManager(), new FixedSessionTracker());
        Assert.DoesNotContain(analytics.Manager.Providers, p => p.Initialized);

        analytics.UserIdGenerated("3f9a", CustomUserIdType.DeviceUniqueIdentifier);

        Assert.True(analytics.Manager.Providers.All(p => p.Initialized));
        var console = _host.Runtime.GetFeature<DebugConsole>()!;
        console.Show();
        // The first two values are the user id and its kind, followed by one on/off entry per
        // service; the two configured services come last.
        Assert.Equal(new[] { "3f9a", "DeviceUniqueIdentifier", "Off", "Off", "On", "On" }, console.ShownOptions.Select(o => o.Value));
        Assert.Empty(_host.Log.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_broken_configuration_is_reported_and_the_defaults_apply(bool broken)
    {
        // A null configuration and a loader that throws must end alike: default settings and
        // exactly one bootstrap warning.
        IResourceLoader loader = broken ? new BrokenResource() : new OneResource(null);
        _host.Runtime.SetFeature(loader);
        var analytics = AnalyticsBootstrap.Create(_host.Runtime, new LocalEventManager(), new FixedSessionTracker());

        Assert.Equal(new[] { EnabledAnalytics.EngineAnalytics }, analytics.Config.enabledAnalytics);
        Assert.Equal((false, 50), (analytics.Config.EnableLog, analytics.Config.MaxPendingEvents));
        Assert.Single(_host.Log.Warnings, w => w.StartsWith("[AnalyticsBootstrap]", StringComparison.Ordinal));
    }

    private sealed class OneResource(AnalyticsConfig? config) : IResourceLoader
    {
        /// <summary>
        /// Any other path, or a type the configuration is not, gives null, as a missing resource
        /// does.
        /// </summary>
        public T? Load<T>(string path) where T : class => path == "Config/AnalyticsConfig" ? config as T : null;
    }

    private sealed class BrokenResource : IResourceLoader
    {
        public T? Load<T>(string path) where T : class => throw new FormatException("line 3: expected a value");
    }
}
