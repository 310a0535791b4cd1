/*
 * Listens to the runtime's pause and quit notifications while enabled and passes them to the event
 * manager as typed events. Init supplies that manager; a notification arriving earlier is dropped.
 */
using Engine.Core;

namespace Corvane.Framework;

/// <summary>Turns the platform's pause, resume and quit notifications into the framework events.</summary>
public sealed class ApplicationStateReader : Component
{
    private IEventManager? _eventManager;
    /// <summary>
    /// Keeps the handlers attached at most once, so a repeated OnEnable cannot make one pause send
    /// two events.
    /// </summary>
    private bool _subscribed;

    public void Init(IEventManager eventManager) => _eventManager = eventManager;

    protected override void OnEnable()
    {
        if (_subscribed)
            return;
        Runtime.ApplicationPaused += OnPaused;
        Runtime.ApplicationQuitting += OnQuitting;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed)
            return;
        Runtime.ApplicationPaused -= OnPaused;
        Runtime.ApplicationQuitting -= OnQuitting;
        _subscribed = false;
    }

    private void OnPaused(bool paused) => _eventManager?.Send(new OnApplicationPause(paused));

    private void OnQuitting() => _eventManager?.Send(new OnApplicationQuit());
}
