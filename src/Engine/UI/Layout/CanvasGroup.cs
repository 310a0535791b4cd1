using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Shared settings of a UI subtree: its alpha multiplies the alpha of everything below, and it decides whether the
/// subtree takes pointer rays and reacts to input.
/// </summary>
public sealed class CanvasGroup : Component, IUIEffect
{
    public float alpha = 1f;

    /// <summary>False lets the pointer pass through the subtree to what lies under it.</summary>
    public bool blocksRaycasts = true;

    /// <summary>False keeps buttons in the subtree from reacting (they still block rays).</summary>
    public bool interactable = true;

    /// <summary>True makes this group's settings replace those of groups above it instead of combining with them.</summary>
    public bool ignoreParentGroups;

    /// <summary>A press that lands in this subtree sets <c>Input.PointerOverUI</c>, so world inputs that check it ignore the press.</summary>
    public bool blocksWorldInput;

    void IUIEffect.Apply(ref UIVisual visual, RectTransform rect)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        visual.Alpha = ignoreParentGroups ? a : visual.Alpha * a;
    }
}
