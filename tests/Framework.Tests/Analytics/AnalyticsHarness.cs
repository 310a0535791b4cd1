/*
 * Supplies the fakes and the assembled stack that analytics tests run against. AnalyticsHarness
 * creates a runtime and a desktop platform and collects each line its outbox records; managers
 * made from it share one event manager, session tracker and platform. A test sends events through
 * Events, advances frames where a client needs time, then reads the recorded calls back through
 * Calls or Args. A custom Facebook client replaces only that part of the platform.
 */
using System.Text.Json;
using Corvane.Framework;
using Corvane.Framework.Analytics;
using Corvane.Framework.Analytics.Events;
using Engine;
using Engine.Diagnostics;

namespace Framework.Tests.Analytics;

/// <summary>Delivers typed events in connection order, like the framework's event manager, without its process-wide state.</summary>
internal sealed class LocalEventManager : IEventManager
{
    /// <summary>
    /// One multicast delegate per event type. The value becomes null when the last handler is
    /// removed, so readers treat a null entry like a missing one.
    /// </summary>
    private readonly Dictionary<Type, Delegate?> _chains = new();

    /// <summary>
    /// Combine appends, which gives the connection order. A handler connected twice is called twice
    /// and needs two disconnects.
    /// </summary>
    public void Connect<T>(Action<T> handler) where T : struct, IEvent =>
        _chains[typeof(T)] = Delegate.Combine(_chains.GetValueOrDefault(typeof(T)), handler);

    public void Disconnect<T>(Action<T> handler) where T : struct, IEvent =>
        _chains[typeof(T)] = Delegate.Remove(_chains.GetValueOrDefault(typeof(T)), handler);

    /// <summary>
    /// Handlers run synchronously, and an exception from one stops those after it. Delegates are
    /// immutable, so connecting or disconnecting inside a handler takes effect from the next Send.
    /// Without handlers nothing happens.
    /// </summary>
    public void Send<T>(T data) where T : struct, IEvent => (_chains.GetValueOrDefault(typeof(T)) as Action<T>)?.Invoke(data);

    /// <summary>
    /// Enum-keyed events are not supported here: these overloads throw, so a test that reaches them
    /// fails at once instead of losing events.
    /// </summary>
    public void Connect<T>(T eventKey, Action handler) where T : struct, Enum => throw new NotSupportedException();

    public void Disconnect<T>(T eventKey, Action handler) where T : struct, Enum => throw new NotSupportedException();

    public void SendEnum<T>(T eventKey) where T : struct, Enum => throw new NotSupportedException();

    public int HandlerCount<T>() => _chains.GetValueOrDefault(typeof(T))?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// Values stay put until a test sets them, so session data in recorded calls can be compared
/// exactly.
/// </summary>
internal sealed class FixedSessionTracker : ISessionTracker
{
    public float SessionTime { get; set; } = 1234f;

    public long SessionId { get; set; } = 1;

    public int SessionNumber { get; set; } = 3;

    public DateTime InstallTime { get; set; } = new(2021, 3, 5, 14, 30, 0, DateTimeKind.Local);
}

/// <summary>A Facebook client whose start the test completes by hand.</summary>
internal sealed class ManualFacebookClient : IFacebookClient
{
    private Action? _pending;

    public bool IsInitialized { get; set; }

    public int InitCalls { get; private set; }

    public int ActivateCalls { get; private set; }

    public List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events { get; } = new();

    /// <summary>
    /// Only stores the callback; a second Init before CompleteInit replaces the first one.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        InitCalls++;
        _pending = onInitComplete;
    }

    public void CompleteInit()
    {
        // The flag is set before the callback runs, so the callback sees an initialised client.
        // The pending field is cleared first as well, so an Init made inside the callback is kept,
        // and a second CompleteInit calls nothing.
        IsInitialized = true;
        var callback = _pending;
        _pending = null;
        callback?.Invoke();
    }

    public void ActivateApp() => ActivateCalls++;

    /// <summary>
    /// The parameters are copied, so later changes to the caller's map do not alter what was
    /// logged. valueToSum is not recorded.
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?> parameters) =>
        Events.Add((eventName, new OrderedDictionary<string, object?>(parameters)));
}

/// <summary>
/// One analytics stack on the desktop clients, with the outbox kept in memory (or in <paramref name="dataDirectory"/>):
/// every client call is available parsed back from its JSON line.
/// </summary>
internal sealed class AnalyticsHarness : IDisposable
{
    public static readonly AppIdentity App = new("1.4.2", "com.corvane.halvex");

    private readonly List<(string Service, string Line)> _lines = new();

    public AnalyticsHarness(string? dataDirectory = null, IFacebookClient? facebook = null)
    {
        Runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false, DataDirectory = dataDirectory });
        Log = new LogCapture(Runtime.Log);
        var desktop = AnalyticsPlatform.ForDesktop(Runtime, App);
        // Subscribed before any manager exists, so start-up calls are captured too.
        desktop.Outbox!.LineRecorded += (service, line) => _lines.Add((service, line));
        // The other clients and the outbox are carried over from the desktop platform, so their
        // calls still reach _lines.
        Platform = facebook is null
            ? desktop
            : new AnalyticsPlatform
            {
                Log = desktop.Log,
                App = desktop.App,
                DataDirectory = desktop.DataDirectory,
                EngineAnalytics = desktop.EngineAnalytics,
                Facebook = facebook,
                GameAnalytics = desktop.GameAnalytics,
                AppsFlyer = desktop.AppsFlyer,
                Outbox = desktop.Outbox,
            };
    }

    public Runtime Runtime { get; }

    public LogCapture Log { get; }

    public LocalEventManager Events { get; } = new();

    public FixedSessionTracker Session { get; } = new();

    public AnalyticsPlatform Platform { get; }

    public AnalyticsManager CreateManager(params EnabledAnalytics[] services) => CreateManager(new AnalyticsConfig(true, 50, services));

    public AnalyticsManager CreateManager(AnalyticsConfig config) => new(Events, Session, config, Platform);

    /// <summary>A manager whose providers are all initialised and whose outbox is cleared of the start-up calls.</summary>
    public AnalyticsManager CreateReadyManager(params EnabledAnalytics[] services)
    {
        var manager = CreateManager(services);
        manager.InitializeProviders("user-hash", CustomUserIdType.DeviceUniqueIdentifier);
        // The desktop Facebook client needs a number of frames to finish starting, and one more is
        // run to be past it. Clearing has to come last, or start-up calls would mix with the
        // test's own. A ManualFacebookClient is not completed by frames; the test must call
        // CompleteInit.
        Frames(DesktopFacebookClient.DefaultInitFrames + 1);
        ClearCalls();
        return manager;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Runtime.Tick(1f / 60f);
    }

    public void ClearCalls() => _lines.Clear();

    /// <summary>Every recorded call of <paramref name="service"/> as (operation, arguments), parsed from its JSON line.</summary>
    public List<(string Op, JsonElement Args)> Calls(string service) =>
        _lines.Where(l => l.Service == service)
            .Select(l => JsonDocument.Parse(l.Line).RootElement)
            .Select(root => (root.GetProperty("op").GetString()!, root.GetProperty("args").Clone()))
            .ToList();

    /// <summary>
    /// Arguments of one operation, in recording order, or an empty list if it was not called. The
    /// lines are parsed afresh on each call, so a result does not grow with later events.
    /// </summary>
    public List<JsonElement> Args(string service, string op) => Calls(service).Where(c => c.Op == op).Select(c => c.Args).ToList();

    public void Dispose()
    {
        // The capture listens to the runtime's log, so it is released before the runtime.
        Log.Dispose();
        Runtime.Dispose();
    }
}

internal static class JsonTestExtensions
{
    /// <summary>
    /// Names come in document order, so tests can check the order of keys as well; a value that is
    /// not a JSON object throws.
    /// </summary>
    public static List<string> Keys(this JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToList();

    public static List<JsonElement> Items(this JsonElement array) => array.EnumerateArray().ToList();
}

internal static class Records
{
    /// <summary>
    /// Leaving out the reason gives the standard start reason, while an explicit null is passed on
    /// as null.
    /// </summary>
    public static OnAnalyticsMatchStart LevelStart(int level, string? reason = EventStrings.MATCH_REASON_START) =>
        new(OnAnalyticsMatchStart.ProgressionType.Level, level, reason, "none", 0, 0);

    public static OnAnalyticsMatchComplete LevelEnd(int level, string? reason, int score = 0) =>
        new(OnAnalyticsMatchComplete.ProgressionType.Level, level, reason, score);
}
