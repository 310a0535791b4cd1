using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Places a UI element by its anchored position when the scene loads, so content files can say "40 units below the
/// top edge" and the element lands there whatever the window's shape. Anchors, pivot and size stay on the
/// <see cref="RectTransform"/>; this only fills in the position the file cannot express there.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 anchoredPosition;

    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null)
            rect.AnchoredPosition = anchoredPosition;
    }
}
