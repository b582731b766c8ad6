using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.UI;

// Pointer events beyond the down, up and click that every component can receive: implemented by components
// that want them, and delivered by the event system like the others (to the nearest object that handles them).

/// <summary>The pointer came over the object or one of its descendants.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent pointer);
}

/// <summary>The pointer left the object and its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent pointer);
}

/// <summary>The pointer moved past the drag threshold while held; the click of this press is cancelled.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
}

/// <summary>Every frame the held pointer moved during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}

/// <summary>The pointer was released after a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent pointer);
}
