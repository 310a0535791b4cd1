using Engine.Storage;

namespace Corvane.Framework;

/// <summary>Counts the application's starts and remembers the first one, in the save system.</summary>
public sealed class SessionTracker : ISessionTracker
{
    private readonly string sessionNumberKey = "sessionNumber";
    private readonly string installTimeKey = "installDate";
    private readonly IAnalyticsSession _session;

    /// <summary>Counts this start: writes the install time on the first start and the new session number on every start.</summary>
    public SessionTracker(ISaveSystem saveSystem, IAnalyticsSession? session = null)
    {
        ArgumentNullException.ThrowIfNull(saveSystem);
        _session = session ?? EngineAnalyticsSession.Current;
        if (saveSystem.HasKey(installTimeKey))
        {
            InstallTime = saveSystem.GetValue<DateTime>(installTimeKey);
        }
        else
        {
            InstallTime = DateTime.Now;
            saveSystem.SetValue(installTimeKey, InstallTime);
        }

        SessionNumber = Saturating.Add(saveSystem.GetValue<int>(sessionNumberKey), 1);
        saveSystem.SetValue(sessionNumberKey, SessionNumber);
    }

    public float SessionTime => _session.SessionElapsedMilliseconds;

    public long SessionId => _session.SessionId;

    public int SessionNumber { get; private set; }

    public DateTime InstallTime { get; private set; } = DateTime.Now;
}
