namespace Corvane.Framework;

/// <summary>The application went to the background (<see cref="Paused"/> true) or came back (false).</summary>
public readonly struct OnApplicationPause : IEvent
{
    public OnApplicationPause(bool paused) => Paused = paused;

    public bool Paused { get; }
}

/// <summary>The application is quitting.</summary>
public readonly struct OnApplicationQuit : IEvent
{
}
