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

    /// <summary>Frames after the start during which the hand follows the level's objects (and the camera) into their starting places.</summary>
    public int settleFrames = 60;

    private int _settled;
    private (Vector3 From, Vector3 To)? _placedPath;

    // The move is laid out in screen points: a resized window puts it back over the pieces it shows, and so does a
    // piece that takes its starting place in the level's first frames (then the hand keeps still).
    protected override void LateUpdate()
    {
        if (hand is null)
            return;
        bool resized = new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight) != _placedFor;
        bool moved = false;
        if (!resized && _settled < settleFrames)
        {
            _settled++;
            var path = FreshPath();
            moved = path.HasValue != _placedPath.HasValue || (path is { } p && _placedPath is { } q
                && (Vector3.Distance(p.From, q.From) > 2f || Vector3.Distance(p.To, q.To) > 2f));
        }

        if (resized || moved)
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
            _placedPath = null;
            hand.DoLocalMove(hand.LocalPosition + defaultSweep, sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
            return;
        }

        _placedPath = (from, to);
        hand.Position = from;
        if (tap)
        {
            var rest = hand.LocalScale;
            hand.DoScale(rest * 0.8f, sweepDuration * 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
            return;
        }

        if (Runtime.FindObjectOfType<TutorialGesture>()?.gesture == HintGesture.PullRelease)
        {
            SetIcon(IconKind.PullHand);
            hand.DoMove(to, sweepDuration * 1.3f).SetLoops(-1, LoopType.Restart).SetEase(EaseType.OutQuad);
            return;
        }

        hand.DoMove(to, sweepDuration).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.InOutSine);
    }

    private void SetIcon(IconKind kind)
    {
        if (hand?.GameObject.GetComponent<UIIcon>() is { } icon)
            icon.kind = kind;
    }

    /// <summary>The screen points the hand's fingertip moves between (or taps on), when the level has a hint to show.</summary>
    public (Vector3 From, Vector3 To)? HintPath => _placedPath ?? FreshPath();

    private (Vector3 From, Vector3 To)? FreshPath() =>
        TryHintPath(Runtime.FindObjectOfType<TutorialMoveHint>(), out var from, out var to, out _) ? (from, to) : null;

    /// <summary>
    /// The screen rectangles the whole hand covers along its move, into <paramref name="cover"/>: one at each end
    /// and enough between that together they leave no gap in its sweep; false without a hint.
    /// </summary>
    public bool TryHintSweep(List<Rect> cover)
    {
        cover.Clear();
        if (HintPath is not { } path || HandRectAt(path.From) is not { } from)
            return false;
        // A quarter of the hand's smaller side between samples: the union of the rectangles is the sweep.
        float step = Math.Max(1f, Math.Min(from.Width, from.Height) * 0.25f);
        int segments = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(path.From, path.To) / step), 1, 64);
        for (int i = 0; i <= segments; i++)
        {
            var at = Vector3.Lerp(path.From, path.To, i / (float)segments);
            cover.Add(new Rect(from.X + at.X - path.From.X, from.Y + at.Y - path.From.Y, from.Width, from.Height));
        }

        return true;
    }

    /// <summary>Pixels kept between the fingertip and the edge of the piece it points at.</summary>
    public float targetGap = 10f;

    /// <summary>How far (a share of the screen height) the hand may move on from beside its piece so as to cover no other.</summary>
    public float maxShift = 0.08f;

    private readonly List<Rect> _pieces = new();
    private readonly List<Renderer> _renderers = new();

    /// <summary>The hand's screen rectangle with its fingertip on <paramref name="point"/>.</summary>
    private Rect? HandRectAt(Vector3 point)
    {
        if (hand?.GameObject.GetComponent<RectTransform>() is not { } rect)
            return null;
        var r = rect.WorldRect;
        var d = new Vector2(point.X, point.Y) - new Vector2(hand.Position.X, hand.Position.Y);
        return new Rect(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
    }

    /// <summary>
    /// How far to move the whole move so the hand, resting at its start, leaves the piece it points at in sight:
    /// the fingertip goes just below that piece (the hand hangs below the fingertip), or where nothing is under the
    /// fingertip it stays put. From there it moves a little further, if it must, to cover no other piece either;
    /// the hint stays by what it shows rather than wander off to an empty corner.
    /// </summary>
    private Vector3 OffTarget(Vector3 from, Camera? camera)
    {
        if (camera is null || HandRectAt(from) is not { } start)
            return Vector3.Zero;
        _pieces.Clear();
        PreGameLayout.PieceRects(Runtime, camera, _pieces, _renderers, lines: false);
        var at = new Vector2(from.X, from.Y);
        // The piece it points at: the smallest under the fingertip, else the smallest within a fingertip's gap.
        var target = Smallest(at, 0f) ?? Smallest(at, targetGap);
        var screen = new Rect(0f, 0f, Runtime.ScreenWidth, Runtime.ScreenHeight);
        var home = Vector2.Zero;
        if (target is { } t)
        {
            home = new Vector2(0f, t.Y - 2f * targetGap - at.Y);
            // Below it runs off the screen: beside it, to the right (the hand reaches right of its fingertip).
            if (!Fits(start, home, screen, t))
                home = new Vector2(t.XMax + 2f * targetGap - at.X, 0f);
            if (!Fits(start, home, screen, t))
                home = Vector2.Zero;
        }

        if (Fits(start, home, screen, null))
            return new Vector3(home, 0f);
        float step = Math.Max(4f, Runtime.ScreenHeight * 0.01f);
        float reach = Runtime.ScreenHeight * maxShift;
        for (float d = step; d <= reach; d += step)
        {
            foreach (var dir in Directions)
            {
                var offset = home + dir * d;
                if (Fits(start, offset, screen, null))
                    return new Vector3(offset, 0f);
            }
        }

        return new Vector3(home, 0f);
    }

    private Rect? Smallest(Vector2 at, float gap)
    {
        Rect? smallest = null;
        foreach (var piece in _pieces)
        {
            if (piece.Inflate(gap).Contains(at) && (smallest is null || piece.Width * piece.Height < smallest.Value.Width * smallest.Value.Height))
                smallest = piece;
        }

        return smallest;
    }

    private static readonly Vector2[] Directions =
        { new(0f, -1f), new(1f, 0f), new(-1f, 0f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f), new(0f, 1f) };

    /// <summary>Whether the hand moved by <paramref name="offset"/> stays on screen and off every piece (or only off <paramref name="only"/>).</summary>
    private bool Fits(Rect hand, Vector2 offset, Rect screen, Rect? only)
    {
        var r = new Rect(hand.X + offset.X, hand.Y + offset.Y, hand.Width, hand.Height);
        if (r.X < screen.X || r.XMax > screen.XMax || r.Y < screen.Y || r.YMax > screen.YMax)
            return false;
        // A fingertip's gap around each piece, so one that bobs or swings a little stays uncovered too.
        if (only is { } o)
            return !Overlaps(r, o.Inflate(targetGap));
        foreach (var piece in _pieces)
        {
            if (Overlaps(r, piece.Inflate(targetGap)))
                return false;
        }

        return true;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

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
        }
        else
        {
            if (LevelScript.Find(Runtime)?.Solution?.FirstMove is not { points.Count: > 0 } move)
                return false;
            if (move.space == ScriptSpace.World && camera is null)
                return false;
            from = ToScreen(move, move.points[0], camera);
            to = ToScreen(move, move.points[^1], camera);
            tap = move.points.Count == 1;
        }

        var offset = OffTarget(from, camera);
        from += offset;
        to += offset;
        return true;
    }

    private Vector3 ToScreen(ScriptStroke stroke, Vector3 point, Camera? camera) => stroke.space == ScriptSpace.Screen
        ? new Vector3(point.X * Runtime.ScreenWidth, point.Y * Runtime.ScreenHeight, 0f)
        : Flat(camera!.WorldToScreenPoint(point));

    private static Vector3 Flat(Vector3 screen) => new(screen.X, screen.Y, 0f);

    public void OnLevelStart() => view?.Hide();
}
