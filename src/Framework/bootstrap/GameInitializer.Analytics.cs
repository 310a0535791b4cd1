namespace Corvane.Framework;

public sealed partial class GameInitializer
{
    /// <summary>The analytics layer as the bootstrap holds it: told the user id once it is known.</summary>
    private interface IBootstrapAnalytics
    {
        void UserIdGenerated(string id, CustomUserIdType type);
    }

    private IBootstrapAnalytics? CreateAnalytics(IEventManager eventManager, ISessionTracker sessionTracker)
    {
        _ = eventManager;
        _ = sessionTracker;
        return null;
    }
}
