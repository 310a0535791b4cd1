using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference resolution fits in the window; the longer side gets extra room.</summary>
    Fit,

    /// <summary>The reference width fills the window width.</summary>
    MatchWidth,

    /// <summary>The reference height fills the window height.</summary>
    MatchHeight,

    /// <summary><see cref="Canvas.constantScaleFactor"/> pixels per canvas unit, whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// Root of a UI tree drawn over the 3D frame. Its units come from <see cref="referenceResolution"/> scaled to the
/// window by <see cref="ScaleFactor"/>; world space under a root canvas is screen pixels, y up from the bottom-left,
/// the same space as the pointer position, so game code can put elements "at the pointer" or "at a screen point".
/// A root canvas is a render layer of the runtime while it is enabled; a canvas below another one is a plain rectangle.
/// </summary>
public sealed class Canvas : Component, IRenderLayer
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Fit;
    public float constantScaleFactor = 1f;

    /// <summary>Canvases draw in ascending order and take the pointer in descending order.</summary>
    public int sortOrder;

    private bool _registered;

    // What the tree was last laid out for: nothing changed, nothing to do.
    private int _laidOutLayout = -1;
    private int _laidOutHierarchy = -1;
    private Vector2 _laidOutSize;

    public int Order => sortOrder;

    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = Runtime.ScreenWidth, sh = Runtime.ScreenHeight;
            if (sw <= 0f || sh <= 0f)
                return 1f;
            float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
            float s = scaleMode switch
            {
                CanvasScaleMode.MatchWidth => sw / rw,
                CanvasScaleMode.MatchHeight => sh / rh,
                CanvasScaleMode.ConstantPixelSize => constantScaleFactor,
                _ => MathF.Min(sw / rw, sh / rh),
            };
            return s > 1e-4f ? s : 1e-4f;
        }
    }

    /// <summary>The canvas rectangle in canvas units: the window divided by the scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Runtime.ScreenWidth / s, Runtime.ScreenHeight / s);
        }
    }

    /// <summary>Converts a screen point (pixels, y up) into canvas units relative to the canvas centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        UpdateLayout();
        var p = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The root canvas above <paramref name="component"/>, or null when it is not under one.</summary>
    public static Canvas? RootOf(Component component)
    {
        Canvas? found = null;
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null)
                found = c;
        }

        return found;
    }

    /// <summary>
    /// Places the root on the screen and keeps every element's anchored position through window resizes. The tree is
    /// walked only when a rectangle, the hierarchy or the canvas size changed since the last time.
    /// </summary>
    public void UpdateLayout()
    {
        if (IsRoot)
        {
            // World space under a root canvas is screen pixels, whatever the objects above it do.
            float s = ScaleFactor;
            var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
            Transform.Rotation = Quaternion.Identity;
            Transform.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
            Transform.Position = new Vector3(Runtime.ScreenWidth * 0.5f, Runtime.ScreenHeight * 0.5f, 0f);
        }

        var size = RectTransform.Size;
        int layout = RectTransform.LayoutVersion, hierarchy = Transform.HierarchyVersion;
        if (layout == _laidOutLayout && hierarchy == _laidOutHierarchy && size == _laidOutSize)
            return;
        SyncTree(Transform);
        // Versions read before the walk: a change made during it is seen next time.
        _laidOutLayout = layout;
        _laidOutHierarchy = hierarchy;
        _laidOutSize = size;
    }

    public void Draw(Runtime runtime)
    {
        if (runtime.IsHeadless || !GameObject.ActiveInHierarchy)
            return;
        UpdateLayout();
        Drawing.CanvasRenderer.Draw(this);
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        if (!IsRoot)
            return;
        Runtime.AddRenderLayer(this);
        UIEventSystem.Of(Runtime).Register(this);
        _registered = true;
        UpdateLayout();
    }

    protected internal override void OnDisable()
    {
        if (!_registered)
            return;
        _registered = false;
        Runtime.RemoveRenderLayer(this);
        UIEventSystem.Of(Runtime).Unregister(this);
    }

    private static float NonZero(float v) => MathF.Abs(v) > 1e-6f ? v : 1f;

    private static void SyncTree(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.GameObject.GetComponent<RectTransform>()?.SyncWithParent();
            SyncTree(child);
        }
    }
}
