/*
 * Moves the runner by its transform while a flag is set, with no physics velocity involved. The
 * start signal sets the flag, and both the complete and fail signals clear it through one shared
 * handler. Crossing the win block leaves it set, so the runner carries on up the ramp, only
 * faster.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Runner;

/// <summary>The runner's forward run: along its own forward axis at <see cref="moveSpeed"/>, from the level's start to its end.</summary>
public sealed class PlayerMoverRunner : Component
{
    public const float CrossedWinSpeedUp = 1.25f;

    public float moveSpeed = 10f;

    private bool _canMove;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private Action? _start;
    private Action? _end;
    private Action? _crossedWin;

    public bool CanMove => _canMove;

    protected override void Awake()
    {
        _start = StartMove;
        _end = EndMove;
        _crossedWin = CrossedWinCallback;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(_start!);
        _signalBus.Subscribe<LevelCompleteSignal>(_end!);
        _signalBus.Subscribe<LevelFailSignal>(_end!);
        _signalBus.Subscribe<CrossedWinSignal>(_crossedWin!);
    }

    protected override void OnDisable()
    {
        if (_signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(_start!);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_end!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_end!);
        _signalBus.TryUnsubscribe<CrossedWinSignal>(_crossedWin!);
    }

    public void StartMove() => _canMove = true;

    public void EndMove() => _canMove = false;

    /// <summary>
    /// Scales the field itself, so 10 becomes 12.5 and a second call would give 15.625; nothing
    /// here sets it back. SawGate reads the raised value too.
    /// </summary>
    public void CrossedWinCallback() => moveSpeed *= CrossedWinSpeedUp;

    protected override void Update()
    {
        // Scaling by the frame time keeps the pace independent of frame rate: at speed 10, a 0.02
        // s frame moves 0.2 units.
        if (_canMove)
            Transform.Translate(Transform.Forward * (moveSpeed * Runtime.Clock.DeltaTime), worldSpace: true);
    }
}
