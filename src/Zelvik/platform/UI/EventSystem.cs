using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Routes the pointer to the top-most raycast target: overlay canvases above camera-space ones, higher
/// sorting order first, later in drawing order above earlier. Handlers are looked up from the hit object
/// up through its parents. Runs once per frame (<see cref="Process"/>), after input is read.
/// </summary>
public sealed partial class EventSystem
{
    public static EventSystem? current { get; private set; } = new();
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public GameObject? currentSelectedGameObject { get; private set; }
    public bool alreadySelecting { get; private set; }

    /// <summary>
    /// Reused for each event, so a handler must copy out the values it needs after the call.
    /// </summary>
    private readonly PointerEventData pointer = new();
    private Vector2 lastPosition;
    private bool pressed;
    private static readonly List<Canvas> canvasOrder = new();
    private static readonly Comparison<Canvas> topFirst = (a, b) =>
    {
        int oa = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, ob = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        // Render mode decides before sorting order: an overlay canvas with order 0 comes ahead of
        // a camera-space canvas with order 50.
        if (oa != ob) return ob.CompareTo(oa);
        return b.sortingOrder.CompareTo(a.sortingOrder);
    };

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, currentSelectedGameObject)) return;
        alreadySelecting = true;
        currentSelectedGameObject = go;
        alreadySelecting = false;
    }

    public bool IsPointerOverGameObject() => RaycastTop(lastPosition, out _, out _) != null;

    /// <summary>Runs one frame of pointer routing from <see cref="Input"/>.</summary>
    public static void Process(float unscaledDt)
    {
        UITweens.Step(unscaledDt);
        var system = current;
        if (system == null) return;
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var events = Input.buttonEvents;
        int presses = 0;
        foreach (var e in events) if (e.button == 0) presses++;
        if (presses <= 1)
        {
            system.Step(pos, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
            system.Navigate();
            return;
        }
        // Several edges in one frame (a quick click after a release, a double click): each in its order,
        // where it happened, then the pointer where it is now.
        foreach (var e in events)
            if (e.button == 0) system.Step(e.position, e.pressed, e.pressed, !e.pressed);
        system.Step(pos, false, Input.GetMouseButton(0), false);
        system.Navigate();
    }

    /// <summary>Forgets presses and selection (scene change).</summary>
    public static void Reset()
    {
        current = new EventSystem();
        UITweens.Reset();
    }

    internal void Step(Vector2 pos, bool down, bool held, bool up)
    {
        var p = pointer;
        p.Reset();
        p.delta = pos - lastPosition;
        p.position = pos;
        lastPosition = pos;
        var hit = RaycastTop(pos, out var hitGraphic, out var cam);
        p.pointerCurrentRaycastGameObject = hit;
        UpdateHover(p, hit, cam);

        if (down && !pressed)
        {
            pressed = true;
            focusVisible = false;
            autoFrames = 0;
            p.pressPosition = pos;
            p.eligibleForClick = true;
            p.dragging = false;
            p.pressEventCamera = cam;
            p.rawPointerPress = hit;
            var downObject = Execute<IPointerDownHandler>(hit, p, static (h, e) => h.OnPointerDown(e));
            var clickObject = (Find<IPointerClickHandler>(hit) as Component)?.gameObject;
            p.pointerPress = clickObject ?? downObject;
            SetSelectedGameObject(p.pointerPress);
            p.pointerDrag = (Find<IDragHandler>(hit) as Component)?.gameObject;
            if (p.pointerDrag != null) Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
        }
        else if (pressed && (held || up))
        {
            if (p.pointerDrag != null)
            {
                if (!p.dragging && (!p.useDragThreshold || (pos - p.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
                {
                    p.dragging = true;
                    Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
                    // A drag taken by someone else (a scroll view) is not a click on the pressed object.
                    if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
                    {
                        if (p.pointerPress != null) Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
                        p.eligibleForClick = false;
                        p.pointerPress = null;
                    }
                }
                if (p.dragging && p.delta != Vector2.Zero) Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
            }
        }

        if (up && pressed)
        {
            pressed = false;
            var press = p.pointerPress;
            if (press != null)
            {
                Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));
                var clickUnder = (Find<IPointerClickHandler>(hit) as Component)?.gameObject;
                if (p.eligibleForClick && ReferenceEquals(clickUnder, press))
                {
                    p.clickCount++;
                    p.clickTime = Time.unscaledTime;
                    Execute<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e));
                }
            }
            if (p.pointerDrag != null && p.dragging) Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
            p.pointerPress = null;
            p.pointerDrag = null;
            p.dragging = false;
            p.eligibleForClick = false;
        }
    }

    private void UpdateHover(PointerEventData p, GameObject? hit, ICanvasCamera? cam)
    {
        if (ReferenceEquals(p.pointerEnter, hit)) return;
        var old = p.pointerEnter;
        // Exit the old chain up to the common parent, enter the new one.
        var common = CommonParent(old, hit);
        // Moving from a button's label to its icon exits the label and enters the icon; the button
        // is the common parent and hears nothing. During these exit calls pointerEnter still names
        // the old object.
        for (var t = old?.transform; t != null && !ReferenceEquals(t, common); t = t.parent)
            foreach (var h in t.gameObject.GetComponents<IPointerExitHandler>()) h.OnPointerExit(p);
        p.pointerEnter = hit;
        p.enterEventCamera = cam;
        for (var t = hit?.transform; t != null && !ReferenceEquals(t, common); t = t.parent)
            foreach (var h in t.gameObject.GetComponents<IPointerEnterHandler>()) h.OnPointerEnter(p);
    }

    private static Transform? CommonParent(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform == t || b.transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>The first live handler of type <typeparamref name="T"/> on the object or its nearest parent that has one.</summary>
    public static T? Find<T>(GameObject? go) where T : class
    {
        var list = Handlers<T>.List;
        for (var t = go?.transform; t != null; t = t.parent)
        {
            t.gameObject.GetComponents(list);
            foreach (var h in list)
                if (h is not Behaviour b || b.isActiveAndEnabled) { list.Clear(); return h; }
        }
        list.Clear();
        return null;
    }

    /// <summary>Sends an event to every live handler on the nearest object (the object or a parent) that has one;
    /// returns that object.</summary>
    public static GameObject? Execute<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var list = Handlers<T>.List;
        for (var t = go?.transform; t != null; t = t.parent)
        {
            t.gameObject.GetComponents(list);
            bool any = false;
            // Copied because a handler may call Find or Execute for the same T, which refills the
            // shared list.
            var handlers = list.Count == 0 ? null : list.ToArray();
            list.Clear();
            if (handlers == null) continue;
            foreach (var h in handlers)
                if (h is not Behaviour b || b.isActiveAndEnabled) { any = true; call(h, e); }
            // If the handlers here were all disabled, the event goes on to the parent.
            if (any) return t.gameObject;
        }
        return null;
    }

    private static class Handlers<T> where T : class { public static readonly List<T> List = new(); }

    /// <summary>The top-most raycast target under a screen point, with its graphic and canvas camera.</summary>
    public static GameObject? RaycastTop(Vector2 screen, out Graphic? graphic, out ICanvasCamera? cam)
    {
        graphic = null; cam = null;
        canvasOrder.Clear();
        // Nested canvases are left out because Walk reaches them as descendants of their root.
        foreach (var c in Canvas.all) if (c.isRootCanvas && c.isActiveAndEnabled) canvasOrder.Add(c);
        canvasOrder.Sort(topFirst);
        foreach (var c in canvasOrder)
        {
            var camera = c.renderMode == RenderMode.ScreenSpaceOverlay ? null : c.worldCamera;
            Graphic? top = null;
            Walk(c.transform, screen, camera, ref top);
            if (top != null) { graphic = top; cam = camera; return top.gameObject; }
        }
        return null;
    }

    /// <summary>
    /// Visits a node before its children and siblings in order, as CanvasDrawer draws them, so the
    /// last hit is the one drawn on top. An early return drops the whole subtree.
    /// </summary>
    private static void Walk(Transform t, Vector2 screen, ICanvasCamera? cam, ref Graphic? top)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.isActiveAndEnabled && !group.blocksRaycasts) return;
        if (go.GetComponent<RectMask2D>() is { } mask && mask.isActiveAndEnabled && t is RectTransform rt
            && !RectTransformUtility.RectangleContainsScreenPoint(rt, screen, cam)) return;
        var g = go.GetComponent<Graphic>();
        // Replaces hits from parents and earlier siblings. Children are tried even when the point
        // misses this graphic, since a child may reach outside its parent.
        if (g != null && g.isActiveAndEnabled && g.raycastTarget && g.Raycast(screen, cam)) top = g;
        int n = t.childCount;
        for (int i = 0; i < n; i++) Walk(t.GetChild(i), screen, cam, ref top);
    }

}
