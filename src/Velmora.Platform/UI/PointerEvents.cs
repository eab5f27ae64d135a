using System.Numerics;

namespace Velmora.Platform;

/// <summary>What a UI pointer handler is told: where the pointer is and where the press began.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in reference pixels (origin top-left).</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in reference pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Wheel movement this frame (positive: away from the player, scrolls up).</summary>
    public float scrollDelta;
    public bool dragging;
    /// <summary>The object the pointer is over (the top-most raycast target), if any.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A click: press and release over the same handler, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public interface IScrollHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>A handler that takes only some of the pointer events its interfaces name.</summary>
public interface IPointerEventFilter
{
    /// <summary>False when this handler has nothing to do for the event, so it bubbles on to an ancestor.</summary>
    bool Handles(EventTriggerType type);
}

/// <summary>Pointer callbacks attached to an object without writing a component for them.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IPointerEventFilter
{
    public sealed class Entry
    {
        public required EventTriggerType eventID;
        public required Action<PointerEventData> callback;
    }

    /// <summary>The entries, called in the order added; a copy of the object starts with none.</summary>
    public List<Entry> triggers { get; private set; } = new();

    protected internal override void OnAfterClone() => triggers = new List<Entry>();

    public void Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        triggers.Add(new Entry { eventID = type, callback = callback });
    }

    // Only the events it has entries for, so a click trigger on a list row leaves the drag to the scroll view.
    bool IPointerEventFilter.Handles(EventTriggerType type)
    {
        foreach (var entry in triggers)
            if (entry.eventID == type) return true;
        return false;
    }

    private void Run(EventTriggerType type, PointerEventData e)
    {
        foreach (var entry in triggers.ToArray())
            if (entry.eventID == type) entry.callback(e);
    }

    public void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
}
