using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;
using Halvex.Projectile;

namespace Halvex_Elimination;

/// <summary>
/// The wiring of an elimination level, so a level works from content alone: every avatar's first death reports one
/// elimination (however often its death effects repeat) with a "+10" popup; the level has a number of throws: the
/// ball in the sling is the next one and a row of balls beside the slingshot shows the ones after it, so the balls
/// in sight are the throws left. The last ball is not reloaded; when its throw has come to rest, the fail check
/// starts. The last elimination slows time for
/// a moment and shakes the camera. A win earns its stars by the throws it took against the authored solution's.
/// </summary>
public sealed class EliminationLevel : Component, ILevelReport
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public AvatarsController? avatars;

    /// <summary>Where the thrown ball comes back after each throw; its reload ends a throw. Found in the scene when not set.</summary>
    public ProjectileReload? reload;

    public int throws = 3;

    /// <summary>One per throw left after the loaded one, in a row from the slingshot's cradle; hidden once the level ends.</summary>
    public GameObject? throwIcon;
    public Vector3 throwIconsOffset = new(0.75f, -1.85f, -0.3f);
    public float throwIconSpacing = 0.5f;

    /// <summary>Plays the slow motion of the last elimination (the one on this object when not set); how long it lasts in real seconds.</summary>
    public SlowmoToggler? slowmo;
    public float slowmoSeconds = 0.8f;

    public FeedbackSequence? lastEliminationFeedback;

    private readonly HashSet<AvatarStateController> _dead = new();
    private readonly List<AvatarStateController> _watched = new();
    private readonly List<GameObject> _icons = new();
    private int _throwsLeft;
    private int _throwsUsed;
    private bool _over;
    private bool _wasInFlight;
    private Action<AvatarStateController>? _onDied;
    private Action? _onReloaded;
    private Action? _onEnd;

    public int ThrowsLeft => _throwsLeft;

    /// <summary>Throws made when the level ended, the one still flying then included.</summary>
    public int ThrowsUsed => _throwsUsed;

    public LevelRating? RateWin()
    {
        int par = LevelReports.SolutionMoves(Runtime);
        if (par == 0)
            return null;
        int left = Math.Max(0, throws - _throwsUsed);
        string line = left == 0 ? (_throwsUsed <= par ? "EVERY THROW COUNTED" : "NO THROW LEFT") : left == 1 ? "1 THROW LEFT" : left + " THROWS LEFT";
        return LevelRating.OverPar(_throwsUsed, par, line);
    }

    public string? FailLine => _over && _throwsLeft == 0 ? "OUT OF THROWS" : null;

    public IReadOnlyList<GameObject> ThrowIcons => _icons;

    protected override void Awake()
    {
        _onDied = OnDied;
        _onReloaded = OnThrowEnded;
        _onEnd = OnLevelEnded;
        _throwsLeft = Math.Max(0, throws);
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
            return;
        _signalBus.Subscribe<LevelCompleteSignal>(_onEnd!);
        _signalBus.Subscribe<LevelFailSignal>(_onEnd!);
    }

    protected override void OnDisable()
    {
        if (reload is not null)
            reload.Reloaded -= _onReloaded;
        foreach (var avatar in _watched)
            avatar.Died -= _onDied;
        _watched.Clear();
        if (_signalBus is not { IsDisposed: false })
            return;
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_onEnd!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_onEnd!);
    }

    // The slingshot and the stickmen are placed by the level beside the rig: found once they all exist.
    protected override void Start()
    {
        avatars ??= Runtime.Scenes.FindObjectOfType<AvatarsController>();
        reload ??= Runtime.Scenes.FindObjectOfType<ProjectileReload>();
        slowmo ??= GetComponent<SlowmoToggler>();
        if (reload is not null)
            reload.Reloaded += _onReloaded;
        foreach (var avatar in Runtime.Scenes.FindObjectsOfType<AvatarStateController>())
        {
            avatar.Died += _onDied;
            _watched.Add(avatar);
        }

        CreateThrowIcons();
    }

    // The icons live in the world beside the slingshot, so the count reads where the player looks while aiming
    // and never competes with the screen's captions and buttons.
    private void CreateThrowIcons()
    {
        if (throwIcon is null || reload?.cradle is not { } cradle)
            return;
        for (int i = 0; i < _throwsLeft - 1; i++)
        {
            var position = cradle.Position + throwIconsOffset + new Vector3(i * throwIconSpacing, 0f, 0f);
            _icons.Add(Runtime.Instantiate(throwIcon, position, Quaternion.Identity, Transform));
        }
    }

    // The flying ball is the throw under way; the row waits for its end to hand the next ball to the sling.
    protected override void Update()
    {
        bool inFlight = reload is { InFlight: true };
        if (inFlight == _wasInFlight)
            return;
        _wasInFlight = inFlight;
        if (inFlight && _throwsLeft <= 1 && reload is not null)
            reload.ReloadAfterThrow = false;
    }

    private void ShowThrows()
    {
        int shown = _over ? 0 : _throwsLeft - 1;
        for (int i = 0; i < _icons.Count; i++)
            _icons[i].SetActive(i < shown);
    }

    private void OnLevelEnded()
    {
        if (!_over)
            _throwsUsed = Math.Max(0, throws) - _throwsLeft + (reload is { InFlight: true } ? 1 : 0);
        _over = true;
        ShowThrows();
    }

    private void OnDied(AvatarStateController avatar)
    {
        if (!_dead.Add(avatar) || avatars is null)
            return;
        _signalBus?.TryFire(new GamePopupSignal { WorldPosition = avatar.Transform.Position + new Vector3(0f, 2.2f, 0f), Message = "+10", TextColor = new Vector4(1f, 0.86f, 0.3f, 1f) });
        avatars.AvatarDeath();
        if (avatars.Eliminated < avatars.Total)
            return;
        lastEliminationFeedback?.Play();
        StartRoutine(SlowMotion());
    }

    private System.Collections.IEnumerator SlowMotion()
    {
        if (slowmo is null)
            yield break;
        slowmo.Slowmo(true);
        float until = Runtime.Clock.UnscaledTime + slowmoSeconds;
        while (Runtime.Clock.UnscaledTime < until)
            yield return null;
        slowmo.Slowmo(false);
    }

    // The time scale belongs to the whole game: a level left during its slow motion must not leave it behind.
    protected override void OnDestroy()
    {
        if (slowmo is not null && Runtime.Clock.TimeScale != 1f)
            Runtime.Clock.TimeScale = 1f;
    }

    private void OnThrowEnded()
    {
        if (_over)
            return;
        _throwsLeft = Math.Max(0, _throwsLeft - 1);
        ShowThrows();
        if (_throwsLeft > 0)
            return;
        if (reload?.GetComponent<PullReleaseInputListener>() is { } listener)
            listener.Enabled = false;
        avatars?.CheckFailInvoke();
    }
}
