using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Signals;
using Halvex;

namespace Halvex_TapSample;

/// <summary>
/// The sample level type's one rule: while the level runs, a tap on the target wins it and a tap anywhere else
/// loses it. It reaches the shared flow the way every type does: the entity count through the storage, the score,
/// and <see cref="LevelCompleteSignal"/> or <see cref="LevelFailSignal"/>; its report tells the lose screen what
/// lost it (a win keeps the three stars of a type without a rating).
/// </summary>
public sealed class TapGoal : Component, ILevelReport
{
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private StorageManager _storageManager = null!;

    /// <summary>What must be tapped: its collider is what the press's ray has to meet.</summary>
    public Collider? target;
    public int points = 10;

    private bool _running;
    private bool _ended;
    private Action? _start;

    public string? FailLine => _ended ? "MISSED THE TARGET" : null;

    protected override void Awake() => _start = OnLevelStart;

    protected override void OnEnable() => _signalBus.Subscribe<LevelStartSignal>(_start!);

    protected override void OnDisable() => _signalBus.TryUnsubscribe<LevelStartSignal>(_start!);

    private void OnLevelStart()
    {
        _running = true;
        _storageManager.TotalEntities = 1;
        _storageManager.CurrentEntity = 0;
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!_running || _ended || !input.GetMouseButtonDown(0) || PointerPress.IsOnControl(Runtime))
            return;
        if (Camera.GetMain(Runtime) is not { } camera || target is null)
            return;
        _ended = true;
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        bool hit = Runtime.Physics.Raycast(ray, out var info, 100f) && ReferenceEquals(info.Collider, target);
        _signalBus.Fire(new TapSignals.TappedSignal { OnTarget = hit });
        if (hit)
        {
            _storageManager.CurrentScore += points;
            _storageManager.CurrentEntity = 1;
            _signalBus.Fire(new LevelCompleteSignal());
        }
        else
        {
            _signalBus.Fire(new LevelFailSignal());
        }
    }
}
