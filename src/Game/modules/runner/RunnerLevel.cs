using System.Globalization;
using Engine.CameraRig;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;
using Halvex;
using Halvex_Expandable;

namespace Halvex_Runner;

/// <summary>
/// How a runner level ends. The runner fails on an obstacle or by falling off the track; crossing the win block
/// fires <see cref="CrossedWinSignal"/> and leads onto the ramp, where each stage costs gems from the backpack (or
/// blades from the line) to reach. The runner stops in the middle of the last stage it can pay for (or at the
/// finish when it cannot pay the first), and the level completes there with that stage's multiplier applied to the
/// score: (<see cref="levelScore"/> + 10 per blade held) x multiplier. The step it stands on, the label over it and
/// the win screen's headline all name that one multiplier. A win earns its stars by how far up the ramp the runner
/// got, or, carrying blades, by the blades it brought to the finish out of all the level offers.
/// </summary>
public sealed class RunnerLevel : Component, ILevelReport
{
    private const float LabelStagger = 0.08f;

    public const string FellOffReason = "fell off the track";

    /// <summary>Seconds the camera takes to turn onto the runner's body when the run is lost.</summary>
    public float failAimDamping = 0.25f;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private StorageManager? _storageManager = null;

    public PlayerMoverRunner? player;

    /// <summary>Below this height the runner has fallen off the track.</summary>
    public float fallY = -2.5f;

    /// <summary>Points for finishing, before the blades and the multiplier.</summary>
    public int levelScore = 50;

    /// <summary>Gems taken from the backpack to reach each stage (0: stages are free).</summary>
    public int gemsPerStage = 2;

    /// <summary>Blades broken off the line to reach each stage (0: stages are free).</summary>
    public int bladesPerStage = 1;

    /// <summary>The HUD counter's badge in a level where the runner carries blades: the counter counts those, not gems.</summary>
    public Color bladeCounterColor = Color.FromHex("#1B9AAA");

    /// <summary>Holds the follow camera over the track's middle, for a level whose edges must stay in view (planks over gaps).</summary>
    public bool lockCameraX;

    private WinBlock? _winBlock;
    private PlayerWinSensor? _winSensor;
    private GemBackpack? _backpack;
    private PlayerSensor? _sensor;
    private ExpandableBladeBehaviour? _blades;
    private StageLevelBlock[] _stages = [];
    private StageLevelBlock? _reached;
    private StageLevelBlock? _last;
    private bool _running;
    private bool _ended;
    private bool _crossedWin;
    private int _bladesShown = -1;
    private float _startZ;
    private float _goalDone;
    private int _bladesOffered;
    private int _bladesAtFinish;

    private Action? _start;
    private Action<StageLevelBlock>? _stageEntered;
    private Action<CurrencyTag>? _collected;

    /// <summary>The multiplier of the last stage reached; 1 before the ramp.</summary>
    public int Multiplier => _reached?.Multiplier ?? 1;

    public bool CrossedWin => _crossedWin;

    public bool Ended => _ended;

    public string? FailReason { get; private set; }

    public LevelRating? RateWin()
    {
        if (_blades is not null && _bladesOffered > 0)
        {
            return LevelRating.Share(_bladesAtFinish / (float)_bladesOffered, 0.5f, 0.3f,
                _bladesAtFinish + " OF " + _bladesOffered + " BLADES KEPT");
        }

        if (_stages.Length == 0)
            return null;
        int top = _stages[^1].Multiplier;
        string line = Multiplier >= top ? "TOP BONUS x" + top + "!" : _reached is null ? "NO BONUS STEP REACHED" : "x" + Multiplier + " OF x" + top + " REACHED";
        return LevelRating.Share((Multiplier - 1) / (float)(top - 1), 1f, 0.5f, line);
    }

    /// <summary>The share of the track run before the run was lost.</summary>
    public float? GoalDone => _ended && !_crossedWin ? _goalDone : null;

    public string? FailLine => FailReason?.ToUpperInvariant();

    protected override void Awake()
    {
        _start = OnLevelStart;
        _stageEntered = OnStageEntered;
        _collected = OnCollected;
        player ??= Runtime.FindObjectOfType<PlayerMoverRunner>();
        _winBlock = Runtime.FindObjectOfType<WinBlock>();
        if (player is not null)
        {
            _winSensor = player.GetComponentInChildren<PlayerWinSensor>();
            _sensor = player.GetComponentInChildren<PlayerSensor>();
            _backpack = player.GetComponentInChildren<GemBackpack>();
            _blades = player.GetComponentInChildren<ExpandableBladeBehaviour>();
        }

        // The level's follow camera keeps the runner in view unless the level aimed it elsewhere.
        if (player is not null && Runtime.FindObjectOfType<FollowCamera>() is { } follow)
        {
            follow.follow ??= player.Transform;
            follow.lookAt ??= player.Transform;
            if (lockCameraX && follow.GetComponent<LockCameraX>() is null)
                follow.GameObject.AddComponent<LockCameraX>().m_XPosition = 0f;
        }

        // Blades are what score and what the saws cut: a blade level's counter shows how many the runner holds.
        if (_blades is not null && GetComponent<HudCounter>() is { } counter)
        {
            counter.icon = IconKind.Blade;
            counter.color = bladeCounterColor;
        }

        var stages = Runtime.FindObjectsOfType<StageLevelBlock>();
        stages.Sort(static (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        _stages = stages.ToArray();
        // The ramp counts up from x2 in the order the runner meets it; the farthest stage ends the run.
        for (int i = 0; i < _stages.Length; i++)
        {
            _stages[i].Init(i + 2, i == _stages.Length - 1);
            _stages[i].HideLabel();
        }
    }

    protected override void OnEnable()
    {
        _signalBus?.Subscribe<LevelStartSignal>(_start!);
        if (_winSensor is not null)
            _winSensor.StageEntered += _stageEntered;
        if (_sensor is not null)
            _sensor.Collected += _collected;
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<LevelStartSignal>(_start!);
        if (_winSensor is not null)
            _winSensor.StageEntered -= _stageEntered;
        if (_sensor is not null)
            _sensor.Collected -= _collected;
    }

    protected override void Update()
    {
        if (_running)
            ShowBlades();
        if (!_running || _ended || player is null)
            return;
        var position = player.Transform.Position;
        if (position.Y < fallY)
        {
            Fail(FellOffReason);
            return;
        }

        if (!_crossedWin && _winBlock is not null && position.Z >= _winBlock.Transform.Position.Z)
        {
            _crossedWin = true;
            _bladesAtFinish = _blades?.TotalBlades ?? 0;
            _winBlock.Crossed();
            // The ramp's labels pop in one after another, nearest first.
            for (int i = 0; i < _stages.Length; i++)
                _stages[i].RevealLabel(i * LabelStagger);
            _signalBus?.Fire(new CrossedWinSignal());
            // Without the price of the first step the run ends on the finish line, at x1.
            if (_stages.Length == 0 || !CanPay())
                Complete();
            return;
        }

        // The last step paid for is where the run ends: the runner stops on it, not on the edge of the next one.
        if (_last is not null && position.Z >= (_last.StageAnchor ?? _last.Transform).Position.Z)
            Complete();
    }

    /// <summary>Ends the run as lost (an obstacle hit the runner, or it fell); later calls and calls after a win do nothing.</summary>
    public void Fail(string reason)
    {
        if (!_running || _ended)
            return;
        _ended = true;
        FailReason = reason;
        if (player is not null && _winBlock is not null && _winBlock.Transform.Position.Z > _startZ)
            _goalDone = Math.Clamp((player.Transform.Position.Z - _startZ) / (_winBlock.Transform.Position.Z - _startZ), 0f, 1f);
        Runtime.Log.Info("Runner: " + reason);
        FollowTheBody(fell: reason == FellOffReason);
        _signalBus?.Fire(new LevelFailSignal());
    }

    /// <summary>
    /// A runner that drops off the track tumbles as a ragdoll: the camera stays where it is and turns to watch the
    /// body fall rather than diving after the controller, and the body keeps its backpack on.
    /// </summary>
    private void FollowTheBody(bool fell)
    {
        // A body that stops at a wall lies where the camera already looks, below the lose card.
        if (!fell || player?.GetComponentInChildren<Engine.Characters.RagdollPuppet>() is not { } puppet || Torso(puppet) is not { } torso)
            return;
        _backpack?.RideWith(torso);
        if (Runtime.FindObjectOfType<FollowCamera>() is not { } camera)
            return;
        camera.follow = null;
        camera.lookAt = torso;
        camera.lookAtOffset = System.Numerics.Vector3.Zero;
        camera.aimDamping = failAimDamping;
    }

    private static Transform? Torso(Engine.Characters.RagdollPuppet puppet)
    {
        foreach (var muscle in puppet.muscles)
        {
            if (muscle.body is not null && muscle.bone?.GameObject.Name == "Spine")
                return muscle.body.Transform;
        }

        return puppet.Bodies.Count > 0 ? puppet.Bodies[0].Transform : null;
    }

    /// <summary>Ends the run as won at the last stage reached: blades are counted, the multiplier applied, then the level completes.</summary>
    public void Complete()
    {
        if (!_running || _ended)
            return;
        _ended = true;
        // The blades' points go in before the completion, whose first listener credits the score as coins.
        _blades?.LevelCompleteCallback();
        if (_storageManager is not null)
        {
            long score = ((long)_storageManager.CurrentScore + levelScore) * Multiplier;
            _storageManager.CurrentScore = (int)Math.Clamp(score, 0, int.MaxValue);
            _signalBus?.TryFire(new ScoreUpdateSignal());
        }

        // The win screen's headline and the label over the runner name the multiplier the score was raised by.
        if (_reached is not null)
        {
            (GetComponent<WinHeadline>() ?? GameObject.AddComponent<WinHeadline>()).text = "x" + Multiplier.ToString(CultureInfo.InvariantCulture) + " BONUS!";
            _reached.ShowAsFinal(player?.Transform.Position ?? _reached.Transform.Position);
        }

        _signalBus?.Fire(new LevelCompleteSignal());
    }

    private void OnLevelStart()
    {
        _running = true;
        _startZ = player?.Transform.Position.Z ?? 0f;
        if (_blades is not null)
        {
            _bladesOffered = _blades.TotalBlades;
            foreach (var bundle in Runtime.FindObjectsOfType<BladePickup>())
                _bladesOffered += Math.Max(0, bundle.units);
        }

        if (_storageManager is null)
            return;
        // The HUD counts the blades held out of all the track offers, or the gems picked up out of those shown.
        if (_blades is not null)
        {
            _storageManager.TotalEntities = _bladesOffered;
            _bladesShown = -1;
            ShowBlades();
            return;
        }

        _storageManager.TotalEntities = Runtime.FindObjectsOfType<CurrencyTag>().Count;
        _storageManager.CurrentEntity = 0;
    }

    // Blades come and go by pickups, saws and the ramp's price: the counter follows the line as it stands. The HUD
    // zeroes the count when it opens, so a change of either side is written.
    private void ShowBlades()
    {
        if (_blades is null || _storageManager is null)
            return;
        int held = Math.Min(_blades.TotalBlades, _storageManager.TotalEntities);
        if (held == _bladesShown && _storageManager.CurrentEntity == held)
            return;
        _bladesShown = held;
        _storageManager.CurrentEntity = held;
    }

    private void OnCollected(CurrencyTag coin)
    {
        if (_storageManager is not null && !_ended && _blades is null)
            _storageManager.CurrentEntity++;
    }

    private void OnStageEntered(StageLevelBlock stage)
    {
        if (!_running || _ended || stage.Activated)
            return;
        if (!Pay())
        {
            Complete();
            return;
        }

        stage.Activate();
        _reached = stage;
        if (stage.LastStage || !CanPay())
            _last = stage;
    }

    /// <summary>Whether the runner holds what one more stage costs.</summary>
    private bool CanPay()
    {
        if (_blades is not null && bladesPerStage > 0)
            return _blades.TotalBlades >= bladesPerStage;
        if (_backpack is not null && gemsPerStage > 0)
            return _backpack.Count >= gemsPerStage;
        return true;
    }

    /// <summary>Spends what one stage costs; false when the runner cannot pay it.</summary>
    private bool Pay()
    {
        if (_blades is not null && bladesPerStage > 0)
        {
            if (_blades.TotalBlades < bladesPerStage)
                return false;
            _blades.BreakOff(bladesPerStage);
            return true;
        }

        if (_backpack is not null && gemsPerStage > 0)
            return _backpack.Spend(gemsPerStage);
        return true;
    }
}
