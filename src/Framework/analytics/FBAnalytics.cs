using Engine.Core;

namespace Corvane.Framework.Analytics;

/// <summary>Kept for scenes that still carry it; Facebook is served by <see cref="FacebookAnalyticsProvider"/>.</summary>
public sealed class FBAnalytics : Component
{
    protected override void Awake()
    {
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
    }

    // The Facebook start callback of older scenes; nothing to do here.
    internal void InitCallback()
    {
    }
}
