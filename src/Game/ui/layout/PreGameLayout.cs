using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Keeps the pre-game screen's band (the hint caption and the start button) off what the player needs to see:
/// it finds where the level's pieces, pipes, baskets and their counters, and the tutorial hand's path, lie on the
/// screen across the band's width, and moves the band into the lowest free stretch between them (shrinking it a
/// little when the stretch is short). Every level, of every type, gets a clear pre-game screen without placing
/// its pieces around the overlay.
/// </summary>
public sealed class PreGameLayout : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public RectPlacement? band;
    public TutorialUI? tutorial;

    /// <summary>The caption at the band's top, left out (and the band made shorter by <see cref="captionHeight"/>) when only the button fits.</summary>
    public GameObject? caption;
    public float captionHeight = 170f;

    /// <summary>Canvas units kept clear around everything the band avoids.</summary>
    public float margin = 28f;

    /// <summary>The band stays below this share of the canvas height (the top bar lives above)...</summary>
    public float topLimit = 0.8f;

    /// <summary>...and below this element (the level title).</summary>
    public RectPlacement? ceiling;

    /// <summary>How far from its authored place (a share of the canvas height) the band first looks for room, caption or not.</summary>
    public float nearReach = 0.3f;

    /// <summary>The band stays above this many canvas units from the bottom edge.</summary>
    public float bottomLimit = 24f;

    /// <summary>Canvas units the tutorial hand reaches below and above its fingertip.</summary>
    public float handBelow = 190f;
    public float handAbove = 40f;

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

    /// <summary>The height the band takes there, in canvas units, after any shrinking.</summary>
    public float? ChosenHeight { get; private set; }

    protected override void Awake() => _layout = Relayout;

    protected override void OnEnable() => _signalBus?.Subscribe<LevelLoadSignal>(_layout!);

    private void Relayout()
    {
        _framesLeft = settleFrames;
        Layout();
    }

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<LevelLoadSignal>(_layout!);

    /// <summary>Frames after the level loads during which the layout follows its objects into their starting places.</summary>
    public int settleFrames = 20;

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
        float half = band.size.X * 0.5f;
        float left = size.X * band.anchor.X + band.position.X - half;
        float right = left + band.size.X;

        _taken.Clear();
        _renderers.Clear();
        Runtime.Scenes.ActiveScene?.FindObjectsOfType(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled || renderer is ParticleSystem || IsBackdrop(renderer))
                continue;
            var bounds = renderer.Bounds;
            if (!TryScreenRect(camera, bounds, scale, out var min, out var max))
                continue;
            // Labels (basket counters) have no size of their own: keep a line of text around them clear.
            if (renderer is TextMesh)
            {
                min -= new Vector2(90f, 40f);
                max += new Vector2(90f, 40f);
            }

            if (max.X < left || min.X > right)
                continue;
            // Something nearly as wide or as tall as the screen is scenery (a track, a floor), not a piece.
            if (max.Y - min.Y > size.Y * 0.6f || max.X - min.X > size.X * 0.6f)
                continue;
            _taken.Add((min.Y - margin, max.Y + margin));
        }

        // Where the hand rests at each end of its move (its body hangs below the fingertip) stays clear of the band;
        // in between it sweeps over the band, drawn on top of it.
        if (tutorial is not null && tutorial.HintPath is { } path)
        {
            foreach (var point in new[] { path.From, path.To })
                _taken.Add((point.Y / scale - handBelow - margin, point.Y / scale + handAbove + margin));
        }

        float bottom = bottomLimit;
        float top = size.Y * topLimit;
        if (ceiling?.GetComponent<RectTransform>() is { } title)
            top = MathF.Min(top, title.WorldRect.Y / scale - margin);
        float full = _authoredSize.Y;
        float buttonOnly = caption is null ? full : full - captionHeight;
        float near = size.Y * nearReach;
        // Near the designed place first, then anywhere with the caption: the words matter more than the place. The
        // caption goes only when no stretch holds it; shrinking comes last.
        bool found = false;
        bool withCaption = false;
        float at = 0f;
        float fit = 1f;
        foreach (var (height, reach, shrink) in new[]
                 {
                     (full, near, false), (full, float.MaxValue, false), (buttonOnly, near, false),
                     (buttonOnly, float.MaxValue, false), (full, float.MaxValue, true), (buttonOnly, float.MaxValue, true),
                 })
        {
            if (FindGap(bottom, top, height, reach, shrink, out at, out fit))
            {
                found = true;
                withCaption = height == full;
                break;
            }
        }

        var captionPlacement = caption?.GetComponent<RectPlacement>();
        if (captionPlacement is not null)
        {
            captionPlacement.position = _captionPosition ??= captionPlacement.position;
            captionPlacement.Transform.LocalScale = Vector3.One;
        }
        if (found)
        {
            float height = withCaption ? full : buttonOnly;
            band.size = new Vector2(_authoredSize.X, height);
            band.position = new Vector2(_authoredPosition.X, at);
            band.Transform.LocalScale = new Vector3(fit, fit, 1f);
            // Without room above the button, the words go to the free stretch nearest it: a level with a crowded
            // middle still says what to do.
            bool captionShown = withCaption || PlaceCaptionApart(captionPlacement, bottom, top, at, height * fit, fit);
            caption?.SetActive(captionShown);
            ChosenBottom = at;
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
        foreach (var child in band.GameObject.GetComponentsInChildren<RectPlacement>(includeInactive: true))
        {
            if (!ReferenceEquals(child, band))
                child.Apply();
        }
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

    /// <summary>Moves the caption, inside the band placed at <paramref name="at"/>, to the free stretch nearest the button; false if none holds it.</summary>
    private bool PlaceCaptionApart(RectPlacement? placement, float bottom, float top, float at, float height, float fit)
    {
        if (placement is null)
            return false;
        _taken.Add((at - margin, at + height + margin));
        float pill = placement.size.Y;
        float near = at + height + margin;
        if (!FindGap(bottom, top, pill, float.MaxValue, false, out float captionAt, out float captionFit, near)
            && !FindGap(bottom, top, pill, float.MaxValue, true, out captionAt, out captionFit, near))
            return false;
        // The caption hangs from the band's top edge: offset it, in the band's own (scaled) units, to its stretch.
        placement.position = new Vector2(placement.position.X, (captionAt + pill * captionFit - (at + height)) / fit);
        placement.Transform.LocalScale = new Vector3(captionFit / fit, captionFit / fit, 1f);
        return true;
    }

    /// <summary>
    /// Where the band goes: in a free stretch that holds it, as near its authored place as that stretch allows (so
    /// a level with room keeps the designed layout); else shrunk into the tallest stretch that holds it shrunk.
    /// </summary>
    private bool FindGap(float bottom, float top, float height, float reach, bool shrink, out float at, out float fit, float? preferred = null)
    {
        _taken.Sort(static (a, b) => a.Min.CompareTo(b.Min));
        at = 0f;
        fit = 1f;
        float preferredAt = preferred ?? _authoredPosition.Y;
        float bestDistance = float.MaxValue;
        float tallest = 0f;
        float tallestStart = 0f;
        float cursor = bottom;
        for (int i = 0; i <= _taken.Count && cursor < top; i++)
        {
            float end = i < _taken.Count ? Math.Min(_taken[i].Min, top) : top;
            float gap = end - cursor;
            if (gap >= height)
            {
                float place = Math.Clamp(preferredAt, cursor, end - height);
                float distance = MathF.Abs(place - preferredAt);
                if (distance <= reach && distance < bestDistance)
                {
                    bestDistance = distance;
                    at = place;
                }
            }
            else if (gap > tallest)
            {
                tallest = gap;
                tallestStart = cursor;
            }

            if (i < _taken.Count)
                cursor = Math.Max(cursor, _taken[i].Max);
        }

        if (bestDistance < float.MaxValue)
            return true;
        if (shrink && tallest >= height * minScale)
        {
            fit = tallest / height;
            at = tallestStart;
            return true;
        }

        return false;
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
