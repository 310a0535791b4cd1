/*
 * Moves its own rect by each drag event's delta, between a begin step that fades the CanvasGroup
 * and turns its raycasts off and an end step that reverses both. Awake has to run first, since it
 * finds or adds the two components these steps work on. The element stays where it is released
 * unless an onDragEnd listener moves it.
 */
using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>
/// A UI element the player drags around. While dragged it turns see-through and lets the pointer through to what
/// lies under it (a drop target); it follows the finger at any canvas scale.
/// </summary>
public sealed class DraggableUI : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float FadeDuration = 0.1f;
    private const float DraggedAlpha = 0.6f;

    public Canvas? mainCanvas;
    public Action? onDragStart;
    public Action? onDragEnd;

    private RectTransform? _rectTransform;
    private CanvasGroup? _canvasGroup;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        mainCanvas ??= GetComponentInParent<Canvas>(includeInactive: true);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Fade(DraggedAlpha);
        if (_canvasGroup is not null)
            _canvasGroup.blocksRaycasts = false;
        onDragStart?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_rectTransform is null)
            return;
        // Dividing by the scale turns pointer travel into canvas units: at scale 2, a delta of 10
        // moves the element 5. With no live canvas, the event's own factor is used.
        float scale = mainCanvas is { IsDestroyed: false } canvas ? canvas.ScaleFactor : eventData.CanvasScaleFactor;
        _rectTransform.AnchoredPosition += eventData.Delta / scale;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Fade(1f);
        if (_canvasGroup is not null)
            _canvasGroup.blocksRaycasts = true;
        onDragEnd?.Invoke();
    }

    private void Fade(float alpha)
    {
        if (_canvasGroup is null)
            return;
        // Stops a fade still running, so a drag shorter than FadeDuration doesn't leave two tweens
        // writing alpha.
        Runtime.Tweens.Kill(_canvasGroup);
        Runtime.Tweens.To(_canvasGroup, static g => ((CanvasGroup)g).alpha, static (g, v) => ((CanvasGroup)g).alpha = v, alpha, FadeDuration);
    }
}
