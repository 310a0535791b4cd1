using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Elimination;

/// <summary>
/// Counts a level's eliminations: each adds 10 to the score and 1 to the entity count, and the last one completes
/// the level. When the player's attempt is over, <see cref="CheckFailInvoke"/> gives the level a grace period in
/// which a falling stickman may still die, then fails it if any remain; completion cancels that check.
/// </summary>
public sealed class AvatarsController : Component
{
    public const int PointsPerElimination = 10;

    public AvatarTag[] _avatarTags = [];
    private int _total;
    private int _eliminated;
    private bool _completed;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private StorageManager? _storageManager = null;

    public float failCheckDuration = 1f;

    private Action? _onComplete;

    public int Total => _total;

    public int Eliminated => _eliminated;

    public bool FailCheckPending => IsInvoking(nameof(CheckFail));

    protected override void Awake() => _onComplete = CancelCheck;

    protected override void Start()
    {
        _total = _avatarTags.Length;
        if (_storageManager is not null)
            _storageManager.TotalEntities = _total;
    }

    protected override void OnEnable() => _signalBus?.Subscribe<LevelCompleteSignal>(_onComplete!);

    protected override void OnDisable()
    {
        if (_signalBus is { IsDisposed: false })
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(_onComplete!);
    }

    public void AvatarDeath()
    {
        _eliminated++;
        if (_storageManager is not null)
        {
            _storageManager.CurrentEntity++;
            _storageManager.CurrentScore += PointsPerElimination;
        }

        // Once: a death after the level is won (a ragdoll still tumbling) must not win it again.
        if (_eliminated >= _total && !_completed)
        {
            _completed = true;
            _signalBus?.Fire(new LevelCompleteSignal());
        }
    }

    public void CheckFailInvoke() => Invoke(nameof(CheckFail), failCheckDuration);

    public void CheckFail()
    {
        if (_eliminated < _total)
            _signalBus?.Fire(new LevelFailSignal());
    }

    public void CancelCheck() => CancelInvoke(nameof(CheckFail));
}
