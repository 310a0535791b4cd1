namespace Corvane.Framework;

/// <summary>Facts about the current session and the player's launches, for the analytics layer.</summary>
public interface ISessionTracker
{
    /// <summary>Milliseconds elapsed in the current analytics session.</summary>
    float SessionTime { get; }

    long SessionId { get; }

    /// <summary>Starts of the application so far, this one included.</summary>
    int SessionNumber { get; }

    DateTime InstallTime { get; }
}
