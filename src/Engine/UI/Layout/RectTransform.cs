using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Rectangle layout on top of the object's <see cref="Transform"/>. The transform's local position stays the truth
/// (tweens and game code may move it); anchors, pivot and size place the rectangle in the parent's rectangle, and
/// when the parent's rectangle changes size the element keeps its anchored position, as a phone UI must when the
/// window is resized. Canvas units are y up; a root canvas maps them to screen pixels (see <see cref="Canvas"/>).
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    private static int _layoutVersion;

    private Vector2 _lastReference;
    private Transform? _lastParent;
    private bool _referenceValid;

    /// <summary>
    /// Bumped whenever any rectangle's anchors, pivot or size change or a rectangle appears, so a canvas lays its
    /// tree out again only when something changed. Fields set by reflection (content, tools) count from the next
    /// element enabled or the next setter used.
    /// </summary>
    public static int LayoutVersion => _layoutVersion;

    internal static void LayoutChanged() => Interlocked.Increment(ref _layoutVersion);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _pivot);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _pivot);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, value);
    }

    /// <summary>Size beyond the anchored span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value == _sizeDelta)
                return;
            _sizeDelta = value;
            LayoutChanged();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            var reference = AnchorReference();
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(reference + value, lp.Z);
            Remember(reference);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var own = GetComponent<Canvas>();
            if (own is not null && own.IsRoot)
                return own.Size;
            return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max) => SetLayout(min, max, _pivot);

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-inset * 2f, -inset * 2f);
        LayoutChanged();
        AnchoredPosition = new Vector2(inset * (1f - 2f * _pivot.X), inset * (1f - 2f * _pivot.Y));
    }

    /// <summary>Sets the size the rectangle has now, whatever its anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize() * (_anchorMax - _anchorMin);

    /// <summary>Places the element: anchors and pivot at <paramref name="anchor"/>, then position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        LayoutChanged();
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>World position of the rectangle's centre; for a root canvas's descendants this is the screen point in pixels (y up).</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var c = Rect.Center;
            var p = Transform.TransformPoint(new Vector3(c, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Axis-aligned bounds of the rectangle in world units (screen pixels under a root canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var m = Transform.LocalToWorldMatrix;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(r.Min, m);
            corners[1] = Vector2.Transform(r.Max, m);
            corners[2] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            var min = corners[0];
            var max = corners[0];
            for (int i = 1; i < 4; i++)
            {
                min = Vector2.Min(min, corners[i]);
                max = Vector2.Max(max, corners[i]);
            }

            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world point (a screen pixel under a root canvas) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
            return false;
        var local = Vector3.Transform(new Vector3(point, 0f), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Keeps the anchored position when the parent's rectangle changed size; called by the canvas before layout-dependent work.</summary>
    internal void SyncWithParent()
    {
        var parent = Transform.Parent;
        var reference = AnchorReference();
        if (_referenceValid && ReferenceEquals(parent, _lastParent) && reference != _lastReference)
        {
            var lp = Transform.LocalPosition;
            var shift = reference - _lastReference;
            Transform.LocalPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }

        Remember(reference);
    }

    private void Remember(Vector2 reference)
    {
        _lastReference = reference;
        _lastParent = Transform.Parent;
        _referenceValid = true;
    }

    /// <summary>Changes anchors and pivot keeping the anchored position, so the element moves with its new anchors.</summary>
    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot)
            return;
        var anchored = AnchoredPosition;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        LayoutChanged();
        AnchoredPosition = anchored;
    }

    protected internal override void OnEnable() => LayoutChanged();

    private RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>The anchors' point in the parent's local space, blended by the pivot (the point the anchored position is measured from).</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null)
            return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.PointAt(anchor);
    }
}
