using Engine.Haptics;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>
/// What the pointer input modules share: the bus and haptics they are built with, and input taken from
/// initialisation on, stopped at a level's fail or completion and resumed at its start.
/// </summary>
public abstract class LevelPointerInput : IInitializable, IDisposable
{
    protected SignalBus? _signalBus;
    protected HapticsManager? _hapticsManager;
    protected bool _canTakeInput;

    public bool CanTakeInput => _canTakeInput;

    public void Construct(SignalBus signalBus, [Inject(Optional = true)] HapticsManager? hapticsManager)
    {
        _signalBus = signalBus;
        _hapticsManager = hapticsManager;
    }

    public void Initialize()
    {
        _canTakeInput = true;
        LevelInputSignals.Subscribe(_signalBus, StartTakingInput, StopTakingInput);
    }

    public void Dispose() => LevelInputSignals.Unsubscribe(_signalBus, StartTakingInput, StopTakingInput);

    public virtual void StartTakingInput() => _canTakeInput = true;

    public void StopTakingInput() => _canTakeInput = false;
}
