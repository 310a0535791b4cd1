using Corvane.Framework.Analytics.Events;

namespace Corvane.Framework.Analytics;

/// <summary>Adapts analytics records to one service.</summary>
public interface IAnalyticsProvider
{
    /// <summary>True once the provider can deliver records to its service.</summary>
    bool Initialized { get; }

    /// <summary>Starts the service with the user id; called once.</summary>
    void Init(string customUserId);

    void Send(IAnalyticsEvent data);
}
