/*
 * Turns level signals into calls on the rig's CameraStateAnimator. Awake looks for an animator on
 * the same object if none is assigned and builds one delegate per handler; OnEnable subscribes
 * them and OnDisable removes them, so a disabled component ignores the level. Without an injected
 * bus nothing is subscribed, though the public handlers can still be called directly.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Signals;

namespace Halvex;

/// <summary>Switches the camera rig's animation: "Normal" when play starts, the "Win" or "Lose" parameter when it ends.</summary>
public sealed class CameraAnimator : Component
{
    public const string NormalState = "Normal";
    public const string WinParameter = "Win";
    public const string LoseParameter = "Lose";

    public CameraStateAnimator? cameraAnimator;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    /// <summary>
    /// Held in fields so OnDisable passes the delegates that OnEnable subscribed; Awake must fill
    /// them first.
    /// </summary>
    private Action? _start;
    private Action? _fail;
    private Action? _complete;

    protected override void Awake()
    {
        cameraAnimator ??= GetComponent<CameraStateAnimator>();
        _start = LevelStart;
        _fail = LevelFail;
        _complete = LevelComplete;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(_start!);
        _signalBus.Subscribe<LevelFailSignal>(_fail!);
        _signalBus.Subscribe<LevelCompleteSignal>(_complete!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(_start!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_fail!);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_complete!);
    }

    public void LevelStart() => cameraAnimator?.Play(NormalState);

    public void LevelFail() => cameraAnimator?.SetBool(LoseParameter, true);

    public void LevelComplete() => cameraAnimator?.SetBool(WinParameter, true);
}
