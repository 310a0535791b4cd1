using Corvane.Framework.Analytics.Events;
using Corvane.Framework.Native;
using Corvane.Framework.Utils.Events;
using Engine.Core;

namespace Corvane.Framework.Utils;

/// <summary>
/// How game code uses the framework services: find them in the service locator, send analytics records, keep values
/// in the save file, use typed and simple events, play haptics and read the session. Nothing calls
/// <see cref="Examples"/>; it is there to be read (and run from a scene of its own).
/// </summary>
public sealed class HowToUse : Component
{
    private IEventManager? _eventManager;
    private ISaveSystem? _saveSystem;
    private NativePlugin? _hapticsManager;
    private ISessionTracker? _sessionTracker;
    private bool _connected;

    protected override void Start()
    {
        var services = ServiceLocator.Instance;
        services.TryGetService(out _eventManager);
        services.TryGetService(out _saveSystem);
        services.TryGetService(out _hapticsManager);
        services.TryGetService(out _sessionTracker);
    }

    protected override void OnDisable()
    {
        if (!_connected || _eventManager is null)
            return;
        _eventManager.Disconnect<TestEvent>(TestEventHappened);
        _eventManager.Disconnect(SomeEvents.GameEnded, GameEnded);
        _connected = false;
    }

    public void Examples()
    {
        if (_eventManager is null || _saveSystem is null || _hapticsManager is null || _sessionTracker is null)
        {
            Runtime.Log.Warning("HowToUse: the framework services are missing; is there a GameInitializer in the first scene?");
            return;
        }

        // Analytics: records go through the event manager to the analytics manager and on to every provider.
        _eventManager.Send(new OnAnalyticsMatchStart(OnAnalyticsMatchStart.ProgressionType.Level, 0, "start", "none", 0, 0));
        _eventManager.Send(new OnAnalyticsMatchComplete(OnAnalyticsMatchComplete.ProgressionType.Level, 0, "win", 0));
        _eventManager.Send(new OnAnalyticsCustomEvent("skin_bought", new Dictionary<string, object?> { ["id"] = 0, ["price"] = 200 }));

        // The save file: any value the JSON serializer can write, by key.
        int latestLevel = _saveSystem.GetValue<int>("latestLevel");
        Runtime.Log.Info($"HowToUse: latest level {latestLevel}");
        _saveSystem.SetValue("latestLevel", 1);

        // Typed and simple events.
        if (!_connected)
        {
            _eventManager.Connect<TestEvent>(TestEventHappened);
            _eventManager.Connect(SomeEvents.GameEnded, GameEnded);
            _connected = true;
        }

        _eventManager.Send(new TestEvent(2, 4));
        _eventManager.SendEnum(SomeEvents.GameEnded);

        // Haptics and the screen.
        _hapticsManager.SetHapticsEnabled(true);
        _hapticsManager.HapticImpact(HapticImpactFeedback.Heavy);
        _hapticsManager.HapticNotification(HapticNotificationFeedback.Error);
        _hapticsManager.HapticSelection();
        _hapticsManager.SetHapticsEnabled(false);
        Runtime.Log.Info($"HowToUse: screen {_hapticsManager.GetScreenWidth()}x{_hapticsManager.GetScreenHeight()}, scale {_hapticsManager.GetScreenScaleFactor()}");

        // The session.
        Runtime.Log.Info($"HowToUse: session {_sessionTracker.SessionNumber} (id {_sessionTracker.SessionId}, {_sessionTracker.SessionTime} ms), installed {_sessionTracker.InstallTime:O}");
    }

    private void TestEventHappened(TestEvent data) => Runtime.Log.Info((data.Data1 + data.Data2).ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void GameEnded() => Runtime.Log.Info("Game Ended");
}
