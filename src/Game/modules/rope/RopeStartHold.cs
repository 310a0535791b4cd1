using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Rope;

/// <summary>
/// Holds the level's physics still from the moment the scene appears until the level starts: a swing authored to
/// start high must still be high when the player taps PLAY, however long the pre-game screen was read. The first
/// touch (which starts the level) lets the world go from exactly the pose the player saw.
/// </summary>
public sealed class RopeStartHold : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private Action? _release;
    private bool _holding;

    public bool Holding => _holding;

    protected override void Awake()
    {
        _release = Release;
        _holding = true;
        Runtime.Physics.Paused = true;
    }

    protected override void OnEnable() => _signalBus?.Subscribe<LevelStartSignal>(_release!);

    protected override void OnDisable()
    {
        if (_signalBus is { IsDisposed: false })
            _signalBus.TryUnsubscribe<LevelStartSignal>(_release!);
    }

    // The world belongs to the whole game: a level left before it started must not take the pause with it.
    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (!_holding)
            return;
        _holding = false;
        Runtime.Physics.Paused = false;
    }
}
