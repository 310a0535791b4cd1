using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Lays a UI element out when its scene loads, from a few authored numbers: an anchor point in the parent (0,0
/// bottom-left to 1,1 top-right), a size and a position from that anchor, in canvas units; or stretched over the
/// parent. Content files can then say "40 units below the top edge" and the element lands there whatever the
/// window's shape, and keeps its place when the window is resized.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>The point of the element that sits at the position; its centre unless set.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 size = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor, y up.</summary>
    public Vector2 position;

    /// <summary>Fill the parent instead, inset by <see cref="inset"/> on every side.</summary>
    public bool stretch;

    public float inset;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        if (stretch)
        {
            rect.Pivot = pivot;
            rect.Stretch(inset);
            if (position != Vector2.Zero)
                rect.AnchoredPosition += position;
            return;
        }

        rect.Place(anchor, position, size, pivot);
    }
}
