using System.Diagnostics;
using System.Security.Cryptography;

namespace Corvane.Framework;

/// <summary>The platform's analytics session: an identifier and the time elapsed in it.</summary>
public interface IAnalyticsSession
{
    long SessionId { get; }

    long SessionElapsedMilliseconds { get; }
}

/// <summary>The engine's analytics session: one per process, started when first asked for, with a random positive identifier.</summary>
public sealed class EngineAnalyticsSession : IAnalyticsSession
{
    private readonly Stopwatch _elapsed = Stopwatch.StartNew();

    private EngineAnalyticsSession(long sessionId) => SessionId = sessionId;

    public static EngineAnalyticsSession Current { get; } = new(RandomNumberGenerator.GetInt32(1, int.MaxValue) * (long)int.MaxValue + RandomNumberGenerator.GetInt32(int.MaxValue));

    public long SessionId { get; }

    public long SessionElapsedMilliseconds => _elapsed.ElapsedMilliseconds;
}
