using Engine.Core;

namespace Corvane.Framework.Analytics;

/// <summary>
/// AppsFlyer settings inside <see cref="AnalyticsConfig"/>. The developer key is a secret: the shipped asset leaves it
/// empty and <see cref="AnalyticsLocalSettings"/> supplies it on a developer's machine.
/// </summary>
[Serializable]
public sealed class AppsFlyerConfig
{
    [Serialized]
    private string _iosAppId = "your app id without id prefix";

    [Serialized]
    private string _devKey = string.Empty;

    [Serialized]
    private bool _isDebug;

    [Serialized]
    private string _currencyCode = "USD";

    public AppsFlyerConfig()
    {
    }

    internal AppsFlyerConfig(string devKey, bool isDebug, string currencyCode)
    {
        _devKey = devKey;
        _isDebug = isDebug;
        _currencyCode = currencyCode;
    }

    public string DevKey => _devKey ?? string.Empty;

    public bool IsDebug => _isDebug;

    public string CurrencyCode => _currencyCode ?? string.Empty;

    public string AppId => AppIdentity.FromEntryAssembly().PackageId;

    // Kept for the asset's shape; no platform of this build reads it.
    internal string IosAppId => _iosAppId;
}
