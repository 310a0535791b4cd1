/*
 * Takes a snapshot of which analytics services are enabled when constructed, and writes it with
 * the user id into DebugConsoleOptions.Current on each UpdateUserId call. Until that first call,
 * the console shows whatever the options already held.
 */
namespace Corvane.Framework.Analytics;

/// <summary>Copies the user id and the enabled analytics services into the debug console's options, for testers.</summary>
public sealed class DebugConsoleDataResolver
{
    private readonly bool _engineAnalyticsIncluded;
    private readonly bool _facebookAnalyticsIncluded;
    private readonly bool _gameAnalyticsIncluded;
    private readonly bool _appsFlyerIncluded;

    public DebugConsoleDataResolver(List<EnabledAnalytics> enabledAnalyticProviders)
    {
        // Only the answers are kept, not the list, so services added to it later do not show up
        // here.
        _engineAnalyticsIncluded = enabledAnalyticProviders.Contains(EnabledAnalytics.EngineAnalytics);
        _facebookAnalyticsIncluded = enabledAnalyticProviders.Contains(EnabledAnalytics.FacebookAnalytics);
        _gameAnalyticsIncluded = enabledAnalyticProviders.Contains(EnabledAnalytics.GameAnalytics);
        _appsFlyerIncluded = enabledAnalyticProviders.Contains(EnabledAnalytics.AppsFlyer);
    }

    public void UpdateUserId(string userId, CustomUserIdType customUserIdType)
    {
        // Looked up on each call and not cached, so the values go to the instance that is current
        // at that moment.
        var options = DebugConsoleOptions.Current;
        options.UserId = userId;
        options.UserIdType = customUserIdType;
        options.EngineAnalyticsEnabled = _engineAnalyticsIncluded;
        options.FacebookAnalyticsEnabled = _facebookAnalyticsIncluded;
        options.GameAnalyticsEnabled = _gameAnalyticsIncluded;
        options.AppsFlyerEnabled = _appsFlyerIncluded;
    }
}
