namespace Engine.UI;

// Handlers are found on the object the pointer hit or the nearest object above it that has one, so a label inside a
// button passes the pointer to the button.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release on the same element, with no drag taken over by another element in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent once the pointer has moved <see cref="UIEventSystem.DragThreshold"/> pixels from where it was pressed.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Sent each frame the pointer moves during a drag; the first one carries the movement since the press.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Sent to the element under the pointer when a drag ends over it.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
