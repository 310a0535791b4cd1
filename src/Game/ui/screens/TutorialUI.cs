using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The tutorial overlay of the pre-game screen: a hand that shows the level's first move (the level's
/// <see cref="TutorialMoveHint"/> if it has one, else the first move of its solution script: a drag sweeps, a tap
/// pulses; a plain sideways sweep without either). It goes away when the level starts.
/// </summary>
public sealed class TutorialUI : Component
{
    [Inject]
    private SignalBus? m_signalBus = null;

    public UIView? view;

    /// <summary>The hand that makes the move.</summary>
    public Transform? hand;

    public UIText? captionText;

    /// <summary>The hand's sweep, in canvas units, when the level names no move.</summary>
    public Vector3 defaultSweep = new(300f, 0f, 0f);

    public float sweepDuration = 0.9f;

    private Vector3? _restScale;
    private Vector3? _restLocal;

    protected override void Awake() => view ??= GetComponent<UIView>();

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelStartSignal>(OnLevelStart);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelStartSignal>(OnLevelStart);

    private Vector2 _placedFor;

    protected override void Start() => Place();

    // The move is laid out in screen points: a resized window puts it back over the pieces it shows.
    protected override void LateUpdate()
    {
        if (hand is not null && new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight) != _placedFor)
            Place();
    }

    private void Place()
    {
        if (hand is null)
            return;
        _placedFor = new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight);
        hand.DoKill();
        if (_restScale is { } restScale)
            hand.LocalScale = restScale;
        _restScale = hand.LocalScale;
        if (_restLocal is { } local)
            hand.LocalPosition = local;
        _restLocal = hand.LocalPosition;
        var hint = Runtime.FindObjectOfType<TutorialMoveHint>();
        var caption = !string.IsNullOrEmpty(hint?.caption) ? hint.caption : Runtime.FindObjectOfType<PreGameCaption>(includeInactive: true)?.text;
        if (captionText is not null && !string.IsNullOrEmpty(caption))
            captionText.Text = caption;
        if (!TryHintPath(hint, out var from, out var to, out bool tap))
        {
            hand.DoLocalMove(hand.LocalPosition + defaultSweep, sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
            return;
        }

        hand.Position = from;
        if (tap)
        {
            var rest = hand.LocalScale;
            hand.DoScale(rest * 0.8f, sweepDuration * 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
            return;
        }

        hand.DoMove(to, sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
    }

    /// <summary>The screen points the hand moves between (or taps on), when the level has a hint to show.</summary>
    public (Vector3 From, Vector3 To)? HintPath =>
        TryHintPath(Runtime.FindObjectOfType<TutorialMoveHint>(), out var from, out var to, out _) ? (from, to) : null;

    /// <summary>
    /// Where the hand shows the level's first move, in screen points: the scene's explicit hint, else the first
    /// move of the level's solution (whatever its type), so every level gets its hint.
    /// </summary>
    private bool TryHintPath(TutorialMoveHint? hint, out Vector3 from, out Vector3 to, out bool tap)
    {
        from = to = default;
        tap = false;
        var camera = Camera.GetMain(Runtime);
        if (hint is not null)
        {
            if (camera is null)
                return false;
            from = Flat(camera.WorldToScreenPoint(hint.from));
            to = Flat(camera.WorldToScreenPoint(hint.to));
            return true;
        }

        if (LevelScript.Find(Runtime)?.Solution?.FirstMove is not { points.Count: > 0 } move)
            return false;
        if (move.space == ScriptSpace.World && camera is null)
            return false;
        from = ToScreen(move, move.points[0], camera);
        to = ToScreen(move, move.points[^1], camera);
        tap = move.points.Count == 1;
        return true;
    }

    private Vector3 ToScreen(ScriptStroke stroke, Vector3 point, Camera? camera) => stroke.space == ScriptSpace.Screen
        ? new Vector3(point.X * Runtime.ScreenWidth, point.Y * Runtime.ScreenHeight, 0f)
        : Flat(camera!.WorldToScreenPoint(point));

    private static Vector3 Flat(Vector3 screen) => new(screen.X, screen.Y, 0f);

    public void OnLevelStart() => view?.Hide();
}
