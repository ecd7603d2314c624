using System.Numerics;

namespace Zelvik.Platform;

// Keyboard and gamepad navigation: Tab / Shift+Tab walk the selectables in reading order, the arrows and the
// d-pad go to the nearest one in their direction, Return, keypad Enter and the gamepad's A click the focused
// one. Only selectables the pointer could click now take part: shown, interactable, and the top-most target at
// their centre (so a pop-up's dimming layer keeps focus on the pop-up); inside the innermost focus scope when one
// is open. The focused one is framed by an outline (dark outside, bright inside) drawn above every canvas.
public sealed partial class EventSystem
{
    /// <summary>Whether the focus outline is shown: after a navigation key, until the next pointer press.</summary>
    public bool focusVisible { get; private set; }

    /// <summary>The selectable keyboard focus is on, when it still takes part in navigation.</summary>
    public Selectable? focused => currentSelectedGameObject?.GetComponent<Selectable>() is { } s && Navigable(s) ? s : null;

    private static readonly List<Selectable> candidates = new();
    private static readonly List<Rect> candidateRects = new();
    private static readonly List<int> order = new();
    private static readonly Vector3[] corners = new Vector3[4];
    private FocusOutline? outline;
    private int autoFrames;
    private Selectable? pendingFrom;
    private Vector2 pendingDir;
    private ScrollRect? pendingScroll;
    private int pendingFrames;
    /// <summary>Frames navigation waits for a scroll view it moved to bring the next selectable into view.</summary>
    public const int ScrollFrames = 40;
    /// <summary>Frames during which focus given by itself follows the first selectable while a screen settles.</summary>
    public const int SettleFrames = 30;

    /// <summary>One frame of navigation from the keys (the pointer has been routed already).</summary>
    internal void Navigate()
    {
        if (VirtualPointer.active)
        {
            outline?.Hide();
            return;
        }
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        Vector2 dir = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetPadButtonDown(PadButton.Left)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(PadButton.Right)) dir = new Vector2(1, 0);
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetPadButtonDown(PadButton.Up)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetPadButtonDown(PadButton.Down)) dir = new Vector2(0, -1);
        bool submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetPadButtonDown(PadButton.A);

        Selectable? current = focused;
        bool key = tab || dir != Vector2.Zero || submit;
        if (key) autoFrames = 0;
        if (key) pendingFrames = 0;
        if (!key && pendingFrames > 0)
        {
            // A scroll view moved for the last arrow: the selectable it brought into view, once one is there.
            pendingFrames--;
            Gather();
            Selectable? found = pendingFrom is not null && pendingFrom && ScreenRect(pendingFrom, out Rect from)
                ? Nearest(from, pendingDir, pendingFrom, pendingScroll) : null;
            candidates.Clear();
            candidateRects.Clear();
            if (found != null) { SetSelectedGameObject(found.gameObject); current = found; pendingFrames = 0; }
        }
        bool settling = autoFrames > 0;
        if (key || (focusVisible && current == null && pendingFrames == 0) || settling)
        {
            Gather();
            int at = current == null ? -1 : candidates.IndexOf(current);
            Selectable? next = null;
            if (candidates.Count > 0)
            {
                if (tab) next = StepOrder(at, back ? -1 : 1);
                else if (dir != Vector2.Zero)
                {
                    if (at < 0) next = StepOrder(-1, 1);
                    else
                    {
                        // Inside a scroll view its own items come first; at its edge it scrolls on, and only at its
                        // end does focus leave it.
                        var inside = current!.GetComponentInParent<ScrollRect>();
                        if (inside != null) next = Nearest(candidateRects[at], dir, current, inside);
                        if (next == null && ScrollToward(current, dir, out var scrolled))
                        {
                            pendingFrom = current;
                            pendingScroll = scrolled;
                            pendingDir = dir;
                            pendingFrames = ScrollFrames;
                        }
                        else next ??= Nearest(candidateRects[at], dir, current);
                    }
                    next ??= current;
                }
                else if (submit && current == null) next = StepOrder(-1, 1);
                else if (!key)
                {
                    // Focus lost (a new screen, a pop-up): the first in reading order, picked again for a few frames
                    // while the screen settles (a panel sliding in shows its lower buttons first).
                    next = StepOrder(-1, 1);
                    if (!settling) autoFrames = SettleFrames;
                }
            }
            if (settling) autoFrames--;
            if (key) focusVisible = true;
            if (next != null && !ReferenceEquals(next, current))
            {
                SetSelectedGameObject(next.gameObject);
                current = next;
                submit = false; // the first Return only shows where focus is
            }
            candidates.Clear();
            candidateRects.Clear();
        }
        if (submit && current != null) Activate(current);

        if (focusVisible && current != null && ScreenRect(current, out Rect r))
        {
            if (outline is null || !outline.Alive) outline = new FocusOutline();
            outline.Show(r);
        }
        else outline?.Hide();
    }

    /// <summary>Clicks a selectable as the pointer would (its click handlers, a button's listeners, a toggle's switch).</summary>
    public static void Activate(Selectable s)
    {
        if (!s.isActiveAndEnabled || !s.IsInteractable()) return;
        var data = new PointerEventData { button = PointerButton.Left, eligibleForClick = true, clickCount = 1, clickTime = Time.unscaledTime };
        if (ScreenRect(s, out Rect r)) data.position = data.pressPosition = r.center;
        data.pointerPress = s.gameObject;
        Execute<IPointerClickHandler>(s.gameObject, data, static (h, e) => h.OnPointerClick(e));
    }

    /// <summary>The selectables navigation can reach now, in no order.</summary>
    internal static void Gather()
    {
        candidates.Clear();
        candidateRects.Clear();
        foreach (var s in Selectable.allSelectables)
            if (Navigable(s) && ScreenRect(s, out Rect r)) { candidates.Add(s); candidateRects.Add(r); }
    }

    /// <summary>Shown, interactable, in the open focus scope, and what a click at its centre would reach.</summary>
    internal static bool Navigable(Selectable s)
    {
        if (s is null || !s || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        if (FocusScope.Top is { } scope && !s.transform.IsChildOf(scope.transform) && !ReferenceEquals(s.transform, scope.transform)) return false;
        if (!ScreenRect(s, out Rect r)) return false;
        var c = r.center;
        if (c.X < 0 || c.Y < 0 || c.X > Screen.width || c.Y > Screen.height) return false;
        var hit = RaycastTop(c, out _, out _);
        return hit != null && ReferenceEquals(Find<Selectable>(hit), s);
    }

    /// <summary>The selectable's rectangle on the screen, in pixels.</summary>
    internal static bool ScreenRect(Selectable s, out Rect rect)
    {
        rect = default;
        if (s.transform is not RectTransform rt) return false;
        var canvas = s.GetComponentInParent<Canvas>();
        ICanvasCamera? cam = canvas == null || canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.rootCanvas.worldCamera;
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(cam, w);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        if (!(x1 - x0 > 0.5f) || !(y1 - y0 > 0.5f) || !float.IsFinite(x0 + x1 + y0 + y1)) return false;
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Reading order: rows from the top (centres within half the lower one's height share a row), left to right.</summary>
    private static Selectable? StepOrder(int from, int step)
    {
        order.Clear();
        for (int i = 0; i < candidates.Count; i++) order.Add(i);
        order.Sort(ReadingOrder);
        int n = order.Count;
        int pos = from < 0 ? (step > 0 ? -1 : n) : order.IndexOf(from);
        int next = ((pos + step) % n + n) % n;
        return candidates[order[next]];
    }

    private static readonly Comparison<int> ReadingOrder = (a, b) =>
    {
        Rect ra = candidateRects[a], rb = candidateRects[b];
        float tolerance = Math.Min(ra.height, rb.height) * 0.5f;
        float dy = ra.center.Y - rb.center.Y;
        if (Math.Abs(dy) > tolerance) return dy > 0 ? -1 : 1;
        int byX = ra.center.X.CompareTo(rb.center.X);
        return byX != 0 ? byX : a.CompareTo(b);
    };

    /// <summary>
    /// The nearest candidate whose centre lies beyond the edge of <paramref name="from"/> in <paramref name="dir"/>
    /// (a neighbour in the same, slightly uneven row is not below it), sideways distance counting double.
    /// </summary>
    private static Selectable? Nearest(Rect from, Vector2 dir, Selectable? self, ScrollRect? within = null)
    {
        Vector2 c = from.center;
        float edge = Math.Abs(dir.X) * from.width * 0.5f + Math.Abs(dir.Y) * from.height * 0.5f;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (ReferenceEquals(candidates[i], self)) continue;
            if (within is not null && !candidates[i].transform.IsChildOf(within.transform)) continue;
            Vector2 d = candidateRects[i].center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= edge) continue;
            float across = Math.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = candidates[i]; }
        }
        return best;
    }

    /// <summary>
    /// Moves the scroll view around <paramref name="s"/> one item further in <paramref name="dir"/> (a paged view one
    /// page); false when there is none or it is at its end already.
    /// </summary>
    private static bool ScrollToward(Selectable s, Vector2 dir, out ScrollRect? scroll)
    {
        scroll = s.GetComponentInParent<ScrollRect>();
        if (scroll == null || !scroll.isActiveAndEnabled || scroll.content == null) return false;
        bool across = dir.X != 0;
        if (across ? !scroll.horizontal : !scroll.vertical) return false;
        if (across && scroll.GetComponent<ScrollSnap>() is { } snap && snap.isActiveAndEnabled)
        {
            int before = snap.currentPage;
            if (dir.X > 0) snap.NextPage(); else snap.PreviousPage();
            return snap.currentPage != before;
        }
        var travel = scroll.Travel();
        float t = across ? travel.X : travel.Y;
        if (t <= 0 || s.transform is not RectTransform item) return false;
        float step = across ? item.rect.width : item.rect.height;
        float n = across ? scroll.horizontalNormalizedPosition : scroll.verticalNormalizedPosition;
        float target = Math.Clamp(n + Math.Sign(across ? dir.X : dir.Y) * step / t, 0f, 1f);
        if (Math.Abs(target - n) < 1e-4f) return false;
        scroll.StopMovement();
        if (across) scroll.horizontalNormalizedPosition = target; else scroll.verticalNormalizedPosition = target;
        return true;
    }
}

/// <summary>The focus outline: eight bars (a dark frame around a bright one) on a canvas above every other.</summary>
internal sealed class FocusOutline
{
    public const int SortingOrder = 32000;
    public const float Margin = 4f, Outer = 7f, Inner = 4f;
    public static readonly Color Dark = new(0.04f, 0.04f, 0.08f, 0.95f);
    public static readonly Color Bright = new(1f, 0.82f, 0.1f, 1f);

    private readonly GameObject root;
    private readonly RectTransform[] bars = new RectTransform[8];

    public FocusOutline()
    {
        root = new GameObject("focusOutline", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1f;
        for (int i = 0; i < 8; i++)
        {
            var bar = new GameObject(i < 4 ? "dark" : "bright", typeof(RectTransform));
            bar.transform.SetParent(root.transform, false);
            var image = bar.AddComponent<Image>();
            image.color = i < 4 ? Dark : Bright;
            image.raycastTarget = false;
            var rt = (RectTransform)bar.transform;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            bars[i] = rt;
        }
        root.SetActive(false);
    }

    public bool Alive => root != null;

    public void Show(Rect r)
    {
        if (!root.activeSelf) root.SetActive(true);
        Frame(0, r, Margin, Outer);
        Frame(4, r, Margin + (Outer - Inner) * 0.5f, Inner);
    }

    private void Frame(int first, Rect r, float margin, float thickness)
    {
        float x0 = r.xMin - margin - thickness, y0 = r.yMin - margin - thickness;
        float w = r.width + 2 * (margin + thickness), h = r.height + 2 * (margin + thickness);
        Place(bars[first], x0, y0, w, thickness);
        Place(bars[first + 1], x0, y0 + h - thickness, w, thickness);
        Place(bars[first + 2], x0, y0, thickness, h);
        Place(bars[first + 3], x0 + w - thickness, y0, thickness, h);
    }

    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        var p = new Vector2(x, y);
        var s = new Vector2(w, h);
        if (rt.anchoredPosition != p) rt.anchoredPosition = p;
        if (rt.sizeDelta != s) rt.sizeDelta = s;
    }

    public void Hide()
    {
        if (root != null && root.activeSelf) root.SetActive(false);
    }
}
