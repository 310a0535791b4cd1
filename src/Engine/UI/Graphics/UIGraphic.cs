using Engine.Core;
using Engine.UI.Drawing;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's rectangle. Graphics draw parents before children and, on one object,
/// in component order; the topmost graphic under the pointer with <see cref="raycastTarget"/> set takes the pointer.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it or above it).</summary>
    public bool raycastTarget = true;

    /// <summary>A press on this graphic sets <c>Input.PointerOverUI</c> for the world inputs that check it.</summary>
    public bool blocksWorldInput;

    private RectTransform? _rect;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Alpha of <see cref="color"/>, for fades.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Draws in the element's drawing space: origin at the rectangle's top-left, y down, canvas units.</summary>
    protected internal abstract void OnDraw(UIDrawContext context);
}
