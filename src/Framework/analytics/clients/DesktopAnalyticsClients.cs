/*
 * Implements the four analytics clients for desktop by recording their calls in a shared
 * AnalyticsOutbox, under one service name per client. Most methods only forward their arguments,
 * whose order becomes the order of the recorded line. The engine client also keeps its switches,
 * and the AppsFlyer client remembers whether it got a key. The Facebook client is a frame system
 * too: Init queues a callback and sets a countdown, and the runtime's later Run calls count it
 * down and fire the callback.
 */
using Engine;

namespace Corvane.Framework.Analytics;

/// <summary>Service names of the outbox files.</summary>
public static class AnalyticsServiceNames
{
    /// <summary>
    /// The outbox builds file names from these values, so this one writes engine_analytics.jsonl;
    /// changing a value starts a new file and leaves the earlier lines in the old one.
    /// </summary>
    public const string EngineAnalytics = "engine_analytics";
    public const string Facebook = "facebook";
    public const string GameAnalytics = "gameanalytics";
    public const string AppsFlyer = "appsflyer";
}

public sealed class DesktopEngineAnalyticsClient : IEngineAnalyticsClient
{
    private readonly AnalyticsOutbox _outbox;

    public DesktopEngineAnalyticsClient(AnalyticsOutbox outbox) => _outbox = outbox;

    /// <summary>
    /// Stored and recorded only; ResumeInitialization decides from Enabled and Started and does not
    /// look at it.
    /// </summary>
    public bool InitializeOnStartup { get; private set; } = true;

    public bool Enabled { get; private set; } = true;

    public bool DeviceStatsEnabled { get; private set; } = true;

    public bool Started { get; private set; }

    public void SetInitializeOnStartup(bool value)
    {
        InitializeOnStartup = value;
        _outbox.Record(AnalyticsServiceNames.EngineAnalytics, "setInitializeOnStartup", value);
    }

    public void SetEnabled(bool value)
    {
        Enabled = value;
        _outbox.Record(AnalyticsServiceNames.EngineAnalytics, "setEnabled", value);
    }

    public void SetDeviceStatsEnabled(bool value)
    {
        DeviceStatsEnabled = value;
        _outbox.Record(AnalyticsServiceNames.EngineAnalytics, "setDeviceStatsEnabled", value);
    }

    public bool ResumeInitialization()
    {
        _outbox.Record(AnalyticsServiceNames.EngineAnalytics, "resumeInitialization");
        // Must be worked out before Started changes. While enabled, the first call returns true
        // and later ones false. While disabled it returns false and leaves Started unset, so a
        // call after SetEnabled(true) can still begin.
        bool began = !Started && Enabled;
        Started |= Enabled;
        return began;
    }
}

/// <summary>
/// Desktop Facebook client. Like the real one, its start finishes a few frames after <see cref="Init"/>, so records
/// sent meanwhile wait in the analytics manager's queue.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient, IFrameSystem
{
    public const int DefaultInitFrames = 2;

    private readonly AnalyticsOutbox _outbox;
    private readonly Runtime _runtime;
    /// <summary>
    /// A non-empty list also means that a start is under way.
    /// </summary>
    private readonly List<Action> _pendingCallbacks = new();
    /// <summary>
    /// Stays true once set, since the client remains a system of the runtime after its start
    /// completes.
    /// </summary>
    private bool _registered;
    private int _framesLeft;

    public DesktopFacebookClient(AnalyticsOutbox outbox, Runtime runtime, int initFrames = DefaultInitFrames)
    {
        _outbox = outbox;
        _runtime = runtime;
        // Zero or a negative count becomes 1, so the callback comes from Run and not from inside
        // Init.
        InitFrames = Math.Max(1, initFrames);
    }

    public int InitFrames { get; }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        _outbox.Record(AnalyticsServiceNames.Facebook, "init");
        _pendingCallbacks.Add(onInitComplete);
        // A caller that arrives during a start joins it: its callback fires with the others and
        // the countdown is not reset.
        if (_pendingCallbacks.Count > 1)
            return;
        _framesLeft = InitFrames;
        // An Init after a finished start begins a new countdown but must not add the system again,
        // or each frame would count down twice.
        if (!_registered)
        {
            _registered = true;
            _runtime.AddSystem(FramePhase.Scheduler, this);
        }
    }

    public void ActivateApp() => _outbox.Record(AnalyticsServiceNames.Facebook, "activateApp");

    /// <summary>
    /// A null valueToSum is written as a JSON null, so parameters keeps its place as the third
    /// argument.
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?> parameters) =>
        _outbox.Record(AnalyticsServiceNames.Facebook, "logAppEvent", eventName, valueToSum, parameters);

    void IFrameSystem.Run(Runtime runtime)
    {
        // The list is checked first so that idle frames leave the counter alone. With InitFrames
        // at 2, the first Run takes it to 1 and returns, and the second takes it to 0 and
        // completes the start.
        if (_pendingCallbacks.Count == 0 || --_framesLeft > 0)
            return;
        // Set before the callbacks run, so they already see the client as initialized.
        IsInitialized = true;
        // Copied and cleared before the calls, so a callback may call Init again: it finds an
        // empty list and begins a new countdown instead of changing the list being walked.
        var callbacks = _pendingCallbacks.ToArray();
        _pendingCallbacks.Clear();
        foreach (var callback in callbacks)
            callback();
    }
}

public sealed class DesktopGameAnalyticsClient : IGameAnalyticsClient
{
    private readonly AnalyticsOutbox _outbox;

    public DesktopGameAnalyticsClient(AnalyticsOutbox outbox) => _outbox = outbox;

    public void SetCustomId(string customId) => _outbox.Record(AnalyticsServiceNames.GameAnalytics, "setCustomId", customId);

    public void Initialize() => _outbox.Record(AnalyticsServiceNames.GameAnalytics, "initialize");

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02) =>
        _outbox.Record(AnalyticsServiceNames.GameAnalytics, "newProgressionEvent", status, progression01, progression02);

    /// <summary>
    /// Uses the same operation name as the overload without a score; in the outbox only the fourth
    /// argument tells them apart.
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) =>
        _outbox.Record(AnalyticsServiceNames.GameAnalytics, "newProgressionEvent", status, progression01, progression02, score);

    public void NewDesignEvent(string eventId) => _outbox.Record(AnalyticsServiceNames.GameAnalytics, "newDesignEvent", eventId);

    public void NewDesignEvent(string eventId, float eventValue) =>
        _outbox.Record(AnalyticsServiceNames.GameAnalytics, "newDesignEvent", eventId, eventValue);
}

public sealed class DesktopAppsFlyerClient : IAppsFlyerClient
{
    public const string RedactedKey = "<redacted>";

    private readonly AnalyticsOutbox _outbox;

    public DesktopAppsFlyerClient(AnalyticsOutbox outbox) => _outbox = outbox;

    public bool HasDevKey { get; private set; }

    public void SetIsDebug(bool isDebug) => _outbox.Record(AnalyticsServiceNames.AppsFlyer, "setIsDebug", isDebug);

    public void SetCustomerUserId(string id) => _outbox.Record(AnalyticsServiceNames.AppsFlyer, "setCustomerUserId", id);

    public void SetCurrencyCode(string currencyCode) => _outbox.Record(AnalyticsServiceNames.AppsFlyer, "setCurrencyCode", currencyCode);

    /// <summary>The key is a credential: the outbox only says whether one was given.</summary>
    public void InitSdk(string devKey, string appId)
    {
        // Null and empty both count as no key and are recorded as an empty string; any other text,
        // even blanks, is recorded as the marker.
        HasDevKey = !string.IsNullOrEmpty(devKey);
        _outbox.Record(AnalyticsServiceNames.AppsFlyer, "initSDK", HasDevKey ? RedactedKey : string.Empty, appId);
    }

    public void StartSdk() => _outbox.Record(AnalyticsServiceNames.AppsFlyer, "startSDK");

    /// <summary>
    /// The values are already text, so a number such as 5 appears in the line as a quoted string.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        _outbox.Record(AnalyticsServiceNames.AppsFlyer, "sendEvent", eventName, eventValues);
}
