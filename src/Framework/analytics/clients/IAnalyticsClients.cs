namespace Corvane.Framework.Analytics;

/// <summary>The engine's own analytics service, as the provider drives it.</summary>
public interface IEngineAnalyticsClient
{
    void SetInitializeOnStartup(bool value);

    void SetEnabled(bool value);

    void SetDeviceStatsEnabled(bool value);

    /// <summary>Continues a start held back by initialise-on-startup off; the result only says whether it began.</summary>
    bool ResumeInitialization();
}

/// <summary>The Facebook client. Its start completes later, through the callback, on the main thread.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete);

    void ActivateApp();

    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>GameAnalytics' progression status, numbered as the service numbers it.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public interface IGameAnalyticsClient
{
    void SetCustomId(string customId);

    void Initialize();

    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02);

    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score);

    void NewDesignEvent(string eventId);

    void NewDesignEvent(string eventId, float eventValue);
}

public interface IAppsFlyerClient
{
    void SetIsDebug(bool isDebug);

    void SetCustomerUserId(string id);

    void SetCurrencyCode(string currencyCode);

    void InitSdk(string devKey, string appId);

    void StartSdk();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);
}
