/*
 * Holds listener lists, the data object passed with pointer events, and the interfaces through
 * which components receive them. EventSystem fills the data object, searches for a component that
 * implements the matching interface, and calls it. EventTrigger implements several of these
 * interfaces and passes each call on to the callbacks listed for that event type, so reactions can
 * be attached as data instead of as a new component.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A list of listeners called in the order they were added.</summary>
public class UnityEvent
{
    private readonly List<Action> listeners = new();
    /// <summary>
    /// A null listener is ignored. The same delegate can be added twice and is then called twice;
    /// RemoveListener takes away one of them.
    /// </summary>
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke()
    {
        // A listener may add or remove listeners; call the ones present when the event fired.
        var snapshot = listeners.Count == 1 ? null : listeners.ToArray();
        // A single listener is read from the list before it runs, so it can remove itself without
        // a copy being made. An empty list gives an empty snapshot and no calls.
        if (snapshot == null) { if (listeners.Count == 1) listeners[0](); return; }
        foreach (var l in snapshot) l();
    }
}

public class UnityEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke(T value)
    {
        // Additions and removals made during the call count from the next one: if the first of
        // three listeners removes the third, the third still runs now. An exception in one
        // listener reaches the caller and skips the rest.
        if (listeners.Count == 1) { listeners[0](value); return; }
        foreach (var l in listeners.ToArray()) l(value);
    }
}

public class BaseEventData
{
    /// <summary>
    /// Stays set for later handlers until EventSystem.Step clears it at the start of the next
    /// frame.
    /// </summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    /// <summary>
    /// Read live from the current event system, so it can change while an event is being handled.
    /// </summary>
    public GameObject? selectedObject => EventSystem.current?.currentSelectedGameObject;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer event carries: positions in pixels (origin bottom-left) and the objects involved.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public PointerButton button { get; set; }
    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    /// <summary>
    /// The object the press hit, before the search for a handler in its parents; pointerPress is
    /// the result of that search.
    /// </summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerCurrentRaycastGameObject { get; set; }
    public bool dragging { get; set; }
    /// <summary>
    /// Set on press and dropped when another object takes the drag, or on release.
    /// </summary>
    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    /// <summary>The camera of the canvas the press landed on (null for overlay canvases).</summary>
    public ICanvasCamera? pressEventCamera { get; set; }
    public ICanvasCamera? enterEventCamera { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel }

/// <summary>Calls listeners for chosen pointer events on its object ("pointer click" triggers).</summary>
public sealed class EventTrigger : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class TriggerEvent : UnityEvent<BaseEventData> { }
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers { get; set; } = new();

    private void Fire(EventTriggerType type, BaseEventData e)
    {
        // The copy lets a callback add or remove entries while this runs.
        foreach (var t in triggers.ToArray()) if (t.eventID == type) t.callback.Invoke(e);
    }

    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    /// <summary>
    /// Implementing this handler makes EventSystem end its drag search here even with no matching
    /// entry, so a scroll view above this object does not get the drag.
    /// </summary>
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
}
