using System.Text.Json;
using Engine.Diagnostics;

namespace Corvane.Framework.Analytics;

/// <summary>
/// Secrets that must not ship in the content asset. The AppsFlyer developer key is taken, first match wins, from the
/// environment variable <see cref="DevKeyEnvironmentVariable"/>, then from "appsFlyerDevKey" in the uncommitted file
/// <see cref="LocalFileName"/> in the data directory, then from the asset. The key itself is never logged.
/// </summary>
public static class AnalyticsLocalSettings
{
    public const string DevKeyEnvironmentVariable = "HALVEX_APPSFLYER_DEV_KEY";
    public const string LocalFileName = "analytics.local.json";
    public const string DevKeyProperty = "appsFlyerDevKey";

    public static string ResolveAppsFlyerDevKey(AppsFlyerConfig config, string? dataDirectory, Log? log)
    {
        if (Environment.GetEnvironmentVariable(DevKeyEnvironmentVariable) is { Length: > 0 } fromEnvironment)
            return fromEnvironment.Trim();
        if (dataDirectory is not null && ReadLocalDevKey(Path.Combine(dataDirectory, LocalFileName), log) is { Length: > 0 } fromFile)
            return fromFile;
        return config.DevKey;
    }

    private static string? ReadLocalDevKey(string path, Log? log)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using var stream = File.OpenRead(path);
            using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(DevKeyProperty, out var key)
                && key.ValueKind == JsonValueKind.String)
                return key.GetString()?.Trim();
            log?.Warning($"[AnalyticsLocalSettings] {LocalFileName} has no string \"{DevKeyProperty}\"; using the configured key.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message of a JSON error quotes no content, so the key cannot leak through it.
            log?.Warning($"[AnalyticsLocalSettings] Could not read {LocalFileName} ({e.GetType().Name}); using the configured key.");
        }

        return null;
    }
}
