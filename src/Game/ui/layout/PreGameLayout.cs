using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Keeps the pre-game screen's caption and start button off what the player needs to see: it finds where the
/// level's pieces, pipes, baskets and their counters, and the ends of the tutorial hand's move, lie on the screen
/// across each one's width, and puts the button in a free stretch as near its authored place as it can, with the
/// caption in the nearest free stretch above it (right above it, as authored, when there is room), so the screen
/// always reads words first, then PLAY. Where the hand's rests leave no room they give way (the hand is drawn over
/// both); then both shrink a little. Every level, of every type, gets a clear pre-game screen without placing its
/// pieces around the overlay.
/// </summary>
public sealed class PreGameLayout : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public RectPlacement? band;
    public TutorialUI? tutorial;

    /// <summary>The caption at the band's top; it always shows, above the button, so the screen reads words first.</summary>
    public GameObject? caption;

    /// <summary>Canvas units kept clear around everything the band avoids.</summary>
    public float margin = 28f;

    /// <summary>The band stays below this share of the canvas height (the top bar lives above)...</summary>
    public float topLimit = 0.8f;

    /// <summary>...and below this element (the level title).</summary>
    public RectPlacement? ceiling;

    /// <summary>The band stays above this many canvas units from the bottom edge.</summary>
    public float bottomLimit = 24f;

    /// <summary>How far the band may shrink to fit a short free stretch.</summary>
    public float minScale = 0.7f;

    private readonly List<Renderer> _renderers = new();
    private readonly List<(float Min, float Max)> _taken = new();
    private Vector2 _authoredPosition;
    private Vector2 _authoredSize;
    private bool _haveAuthored;
    private Action? _layout;

    /// <summary>The band's placement the last layout chose, in canvas units from the bottom; null when it kept the authored one.</summary>
    public float? ChosenBottom { get; private set; }

    /// <summary>The authored space between the button's top and the caption's bottom, in canvas units at full size.</summary>
    public float Spacing { get; private set; }

    /// <summary>The height the band takes there, in canvas units, after any shrinking.</summary>
    public float? ChosenHeight { get; private set; }

    /// <summary>How much of the hand's move the last layout kept off the caption and button: all of it where the level leaves room.</summary>
    public HandClearance HandClear { get; private set; }

    protected override void Awake() => _layout = Relayout;

    protected override void OnEnable() => _signalBus?.Subscribe<LevelLoadSignal>(_layout!);

    private void Relayout()
    {
        _framesLeft = settleFrames;
        Layout();
    }

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<LevelLoadSignal>(_layout!);

    /// <summary>Frames after the level loads during which the layout follows its objects into their starting places.</summary>
    public int settleFrames = 60;

    private int _framesLeft;

    protected override void Start()
    {
        _framesLeft = settleFrames;
        Layout();
    }

    // A level's objects may take their starting places in their first frames (a runner set on its track): follow
    // them that long, then keep still, so the band never jumps under the player's finger.
    protected override void LateUpdate()
    {
        // A resized window moves the pieces on screen: follow them again.
        var screen = new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight);
        if (screen != _laidOutFor)
        {
            _laidOutFor = screen;
            _framesLeft = Math.Max(_framesLeft, 2);
        }

        if (_framesLeft <= 0)
            return;
        _framesLeft--;
        Layout();
    }

    private Vector2 _laidOutFor;

    public void Layout()
    {
        if (band is null || Canvas.RootOf(this) is not { } canvas || Camera.GetMain(Runtime) is not { } camera)
            return;
        if (!_haveAuthored)
        {
            _authoredPosition = band.position;
            _authoredSize = band.size;
            _haveAuthored = true;
        }

        float scale = canvas.ScaleFactor;
        var size = canvas.Size;
        var captionPlacement = caption?.GetComponent<RectPlacement>();
        var buttonPlacement = _buttonPlacement ??= band.GetComponentsInChildren<RectPlacement>(includeInactive: true)
            .FirstOrDefault(p => !ReferenceEquals(p, band) && !ReferenceEquals(p, captionPlacement) && p.GetComponent<UIButton>() is not null);
        if (captionPlacement is not null)
        {
            captionPlacement.position = _captionPosition ??= captionPlacement.position;
            captionPlacement.Transform.LocalScale = Vector3.One;
        }

        float centre = size.X * band.anchor.X + band.position.X;
        float buttonWidth = buttonPlacement?.size.X ?? _authoredSize.X;
        float buttonHeight = buttonPlacement?.size.Y ?? _authoredSize.Y;
        float captionWidth = captionPlacement?.size.X ?? _authoredSize.X;
        float captionHeight = captionPlacement?.size.Y ?? 0f;
        float spacing = Spacing = Math.Max(0f, _authoredSize.Y - buttonHeight - captionHeight);

        CollectPieces(camera, scale);
        float bottom = bottomLimit;
        float top = size.Y * topLimit;
        if (ceiling?.GetComponent<RectTransform>() is { } title)
            top = MathF.Min(top, title.WorldRect.Y / scale - margin);

        // The caption always reads before the button (above it), and neither covers a piece. The hand's whole
        // sweep stays clear too, below, above or between the pieces, shrinking both down to the smallest size
        // before the sweep is given up; then the hand, drawn over both, passes over them but pauses at each end
        // clear of them; only where not even that fits may it rest on them. Wherever it passes, it covers the least.
        bool found = false;
        HandClear = HandClearance.None;
        (float Button, float Caption) at = default;
        float fit = 1f;
        bool haveSweep = tutorial is not null && tutorial.TryHintSweep(_sweep);
        _rests.Clear();
        if (haveSweep)
        {
            _rests.Add(_sweep[0]);
            _rests.Add(_sweep[^1]);
        }

        foreach (var (clearance, authoredShrink) in Attempts)
        {
            if (clearance != HandClearance.None && !haveSweep)
                continue;
            var sweep = clearance switch { HandClearance.Sweep => _sweep, HandClearance.Rests => _rests, _ => null };
            var passing = clearance == HandClearance.Sweep || !haveSweep ? null : _sweep;
            float shrink = authoredShrink < 0f ? minScale : authoredShrink;
            Taken(centre, buttonWidth * shrink, sweep, scale);
            FreeGaps(bottom, top, _buttonGaps);
            Taken(centre, captionWidth * shrink, sweep, scale);
            FreeGaps(bottom, top, _captionGaps);
            HandSpans(centre, buttonWidth * shrink, passing, scale, _handUnderButton);
            HandSpans(centre, captionWidth * shrink, passing, scale, _handUnderCaption);
            if (FindPair(buttonHeight * shrink, captionHeight * shrink, spacing * shrink, out at))
            {
                found = true;
                fit = shrink;
                HandClear = clearance;
                break;
            }
        }

        if (found)
        {
            float height = (at.Caption + captionHeight * fit - at.Button) / fit;
            band.size = new Vector2(_authoredSize.X, height);
            band.position = new Vector2(_authoredPosition.X, at.Button);
            band.Transform.LocalScale = new Vector3(fit, fit, 1f);
            caption?.SetActive(true);
            ChosenBottom = at.Button;
            ChosenHeight = height * fit;
        }
        else
        {
            band.size = _authoredSize;
            band.position = _authoredPosition;
            band.Transform.LocalScale = Vector3.One;
            caption?.SetActive(true);
            ChosenBottom = null;
            ChosenHeight = null;
        }

        band.Apply();
        // The band's children are placed against its edges: lay them out again for its new size.
        _children ??= band.GameObject.GetComponentsInChildren<RectPlacement>(includeInactive: true);
        foreach (var child in _children)
        {
            if (!ReferenceEquals(child, band))
                child.Apply();
        }
    }

    private readonly List<(float Left, float Right, float Min, float Max)> _pieces = new();
    private readonly List<(float Min, float Max)> _buttonGaps = new();
    private readonly List<(float Min, float Max)> _captionGaps = new();

    /// <summary>The heights the hand's sweep takes in a column <paramref name="width"/> wide about <paramref name="centre"/>, into <paramref name="spans"/> (none without a sweep).</summary>
    private static void HandSpans(float centre, float width, IReadOnlyList<Rect>? sweep, float scale, List<(float Min, float Max, float Weight)> spans)
    {
        spans.Clear();
        if (sweep is null)
            return;
        float left = centre - width * 0.5f;
        float right = centre + width * 0.5f;
        for (int i = 0; i < sweep.Count; i++)
        {
            var r = sweep[i];
            // The hand eases into each end of its move and lingers there: covering it there hides the most.
            float weight = i == 0 || i == sweep.Count - 1 ? RestWeight : 1f;
            if (r.XMax / scale >= left && r.X / scale <= right)
                spans.Add((r.Y / scale, r.YMax / scale, weight));
        }
    }

    /// <summary>How much of <paramref name="min"/>..<paramref name="max"/> the spans cover, each by its weight (enough to rank placements).</summary>
    private static float Covered(float min, float max, List<(float Min, float Max, float Weight)> spans)
    {
        float covered = 0f;
        foreach (var (a, b, weight) in spans)
            covered += weight * Math.Max(0f, Math.Min(max, b) - Math.Max(min, a));
        return covered;
    }

    /// <summary>How many passing samples of the sweep one of its ends weighs.</summary>
    private const float RestWeight = 6f;

    /// <summary>What a column <paramref name="width"/> wide about <paramref name="centre"/> must leave clear: the pieces in it and, if given, the hand's sweep.</summary>
    private void Taken(float centre, float width, IReadOnlyList<Rect>? rests, float scale)
    {
        _taken.Clear();
        float left = centre - width * 0.5f;
        float right = centre + width * 0.5f;
        foreach (var piece in _pieces)
        {
            if (piece.Right >= left && piece.Left <= right)
                _taken.Add((piece.Min - margin, piece.Max + margin));
        }

        if (rests is null)
            return;
        foreach (var rest in rests)
        {
            if (rest.XMax / scale >= left && rest.X / scale <= right)
                _taken.Add((rest.Y / scale - margin, rest.YMax / scale + margin));
        }
    }

    /// <summary>Everything the player needs to see, in canvas units.</summary>
    private void CollectPieces(Camera camera, float scale)
    {
        _pieces.Clear();
        _pieceRects.Clear();
        PieceRects(Runtime, camera, _pieceRects, _renderers);
        foreach (var r in _pieceRects)
            _pieces.Add((r.X / scale, r.XMax / scale, r.Y / scale, r.YMax / scale));
    }

    private readonly List<Rect> _pieceRects = new();
    private readonly List<Rect> _sweep = new();
    private readonly List<Rect> _rests = new();
    private readonly List<(float Min, float Max, float Weight)> _handUnderButton = new();
    private readonly List<(float Min, float Max, float Weight)> _handUnderCaption = new();

    /// <summary>Each weighs this many canvas units of distance from the authored place: the hand given up covers as little as it can.</summary>
    private const float HandCoverCost = 12f;

    /// <summary>
    /// In order: the hand's whole sweep kept clear at full size, then smaller, down to the smallest (-1:
    /// <see cref="minScale"/>); then only the ends where it pauses; then neither (only where pieces leave no room).
    /// </summary>
    private static readonly (HandClearance Clearance, float Shrink)[] Attempts =
    {
        (HandClearance.Sweep, 1f), (HandClearance.Sweep, 0.85f), (HandClearance.Sweep, -1f),
        (HandClearance.Rests, 1f), (HandClearance.Rests, 0.85f), (HandClearance.Rests, -1f),
        (HandClearance.None, 1f), (HandClearance.None, 0.85f), (HandClearance.None, -1f),
    };
    private RectPlacement? _buttonPlacement;
    private IReadOnlyList<RectPlacement>? _children;

    /// <summary>
    /// The screen rectangles (pixels, y up) of what the player needs to see in the level: pieces, pipes, baskets and
    /// their counters (with a line of text around them), obstacles, characters. Scenery (the backdrop, anything
    /// nearly as wide or tall as the screen: a track, a floor) is left out.
    /// </summary>
    /// <param name="lines">Whether ropes and lines count: the band keeps off them, while the hand may lie across one
    /// (a thin line's box says little about what a hand beside it covers).</param>
    public static void PieceRects(Engine.Runtime runtime, Camera camera, List<Rect> rects, List<Renderer>? scratch = null, bool lines = true)
    {
        scratch ??= new List<Renderer>();
        scratch.Clear();
        runtime.Scenes.ActiveScene?.FindObjectsOfType(scratch);
        var screen = new Vector2(runtime.ScreenWidth, runtime.ScreenHeight);
        float pad = runtime.ScreenWidth / 1080f;
        foreach (var renderer in scratch)
        {
            if (!renderer.IsActiveAndEnabled || renderer is ParticleSystem || IsBackdrop(renderer))
                continue;
            if (!lines && (renderer is LineRenderer || renderer.GetComponent<Engine.Ropes.RopeExtrudedRenderer>() is not null))
                continue;
            if (!TryScreenRect(camera, renderer.Bounds, 1f, out var min, out var max))
                continue;
            if (max.Y - min.Y > screen.Y * 0.6f || max.X - min.X > screen.X * 0.6f)
                continue;
            // Labels (basket counters) have no size of their own.
            if (renderer is TextMesh)
            {
                min -= new Vector2(90f, 40f) * pad;
                max += new Vector2(90f, 40f) * pad;
            }

            rects.Add(Rect.FromMinMax(min, max));
        }
    }

    /// <summary>
    /// Where the button and, above it, the caption go: each in a free stretch, the button as near its authored place
    /// and the caption as near above the button as the stretches allow (together, as authored, when one holds both).
    /// </summary>
    private bool FindPair(float buttonHeight, float captionHeight, float spacing, out (float Button, float Caption) best)
    {
        best = default;
        float bestCost = float.MaxValue;
        const float step = 4f;
        foreach (var b in _buttonGaps)
        {
            if (b.Max - b.Min < buttonHeight)
                continue;
            foreach (var c in _captionGaps)
            {
                if (c.Max - c.Min < captionHeight || c.Max - captionHeight < b.Min + buttonHeight + spacing)
                    continue;
                float highest = Math.Min(b.Max - buttonHeight, c.Max - captionHeight - spacing - buttonHeight);
                for (float y = b.Min; y <= highest + 0.01f; y += step)
                {
                    float captionAt = Math.Max(c.Min, y + buttonHeight + spacing);
                    float cost = MathF.Abs(y - _authoredPosition.Y) + 2f * (captionAt - (y + buttonHeight + spacing))
                        + HandCoverCost * (Covered(y, y + buttonHeight, _handUnderButton) + Covered(captionAt, captionAt + captionHeight, _handUnderCaption));
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = (y, captionAt);
                    }
                }
            }
        }

        return bestCost < float.MaxValue;
    }

    /// <summary>The stretches between <paramref name="bottom"/> and <paramref name="top"/> that nothing in <see cref="_taken"/> lies in, into <paramref name="gaps"/>.</summary>
    private void FreeGaps(float bottom, float top, List<(float Min, float Max)> gaps)
    {
        _taken.Sort(static (a, b) => a.Min.CompareTo(b.Min));
        gaps.Clear();
        float cursor = bottom;
        foreach (var (min, max) in _taken)
        {
            if (min > cursor)
                gaps.Add((cursor, Math.Min(min, top)));
            cursor = Math.Max(cursor, max);
            if (cursor >= top)
                return;
        }

        if (top > cursor)
            gaps.Add((cursor, top));
    }

    private Vector2? _captionPosition;

    /// <summary>
    /// <paramref name="screenPoint"/> moved just above the start button and the caption while the pre-game screen
    /// is up and the point lies within <paramref name="clearance"/> pixels of them, so a popup or a message of any
    /// level type never lands on the words or the button; the point itself otherwise.
    /// </summary>
    public Vector3 KeepClear(Vector3 screenPoint, float clearance)
    {
        if (GetComponent<PreGameUI>() is not { IsUp: true } preGame)
            return screenPoint;
        Span<Rect> rects = stackalloc Rect[2];
        int count = 0;
        if (preGame.startButton?.GetComponent<RectTransform>() is { } button)
            rects[count++] = button.WorldRect;
        if (caption is { ActiveInHierarchy: true } && caption.GetComponent<RectTransform>() is { } words)
            rects[count++] = words.WorldRect;
        // The caption may sit above the button: step over each one the point lands on, lowest first.
        for (int pass = 0; pass < count; pass++)
        {
            bool moved = false;
            for (int i = 0; i < count; i++)
            {
                var r = rects[i];
                if (screenPoint.X < r.X - clearance || screenPoint.X > r.XMax + clearance
                    || screenPoint.Y < r.Y - clearance || screenPoint.Y > r.YMax + clearance)
                    continue;
                screenPoint.Y = r.YMax + clearance;
                moved = true;
            }

            if (!moved)
                break;
        }

        return screenPoint;
    }

    private static bool IsBackdrop(Component c) => c.GetComponentInParent<EnvironmentChanger>(includeInactive: true) is not null;

    /// <summary>The bounds on the canvas; false when part of them lies behind the camera (no sensible rectangle).</summary>
    private static bool TryScreenRect(Camera camera, Bounds bounds, float scale, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var b0 = bounds.Min;
        var b1 = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b0.X : b1.X, (i & 2) == 0 ? b0.Y : b1.Y, (i & 4) == 0 ? b0.Z : b1.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= 0f)
                return false;
            var c = new Vector2(s.X, s.Y) / scale;
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }

        return true;
    }
}

/// <summary>How much of the tutorial hand's move the pre-game caption and button keep clear of.</summary>
public enum HandClearance
{
    /// <summary>The hand may lie on them anywhere (the level leaves no room).</summary>
    None,

    /// <summary>The hand passes over them but pauses at each end of its move clear of them.</summary>
    Rests,

    /// <summary>The hand never touches them.</summary>
    Sweep,
}
