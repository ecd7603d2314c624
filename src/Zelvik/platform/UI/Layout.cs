/*
 * Arranges rectangles from the sizes their contents ask for. Layout groups and size fitters add
 * themselves to one shared list when enabled and leave it when disabled; the canvas's
 * willRenderCanvases event then runs RunAll, which sorts that list by depth and calls ApplyLayout
 * or ApplyFit on each entry. Both ask LayoutRebuilder.Preferred for sizes, and it calls
 * PreferredSize on a nested group, so measuring recurses down the tree while placing handles one
 * level at a time. Groups gather children with CollectChildren before measuring or placing, and
 * set each one's rectangle through Place.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>Sizes a layout child asks for; -1 means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    /// <summary>
    /// Zero or more counts as set, so 0 really asks for no width; Preferred returns a set value
    /// ahead of any other source.
    /// </summary>
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    /// <summary>
    /// A weight, not a length: spare room along a group's main axis is shared out in proportion to
    /// it.
    /// </summary>
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;
}

public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Runs the layout components once per frame, after the root canvases are sized and before drawing.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Holds each enabled group and fitter once. RunAll reorders it in place, so its order carries
    /// no meaning between runs.
    /// </summary>
    private static readonly List<Behaviour> live = new();
    /// <summary>
    /// The arguments are swapped to sort by falling depth. The sort is not stable, so components at
    /// equal depth, even on one object, run in no fixed order.
    /// </summary>
    private static readonly Comparison<Behaviour> deepestFirst = (a, b) => Depth(b.transform).CompareTo(Depth(a.transform));

    internal static void Register(Behaviour b)
    {
        if (!live.Contains(b)) live.Add(b);
        Hook();
    }

    internal static void Unregister(Behaviour b) => live.Remove(b);

    internal static void Reset()
    {
        live.Clear();
        Hook();
    }

    private static void Hook()
    {
        // Removing a handler that is absent does nothing, so this pair leaves RunAll subscribed
        // exactly once however often Hook is called.
        Canvas.willRenderCanvases -= RunAll;
        Canvas.willRenderCanvases += RunAll;
    }

    /// <summary>Lays out every live layout group and size fitter, deepest objects first so parents see their
    /// children's final sizes.</summary>
    public static void RunAll()
    {
        if (live.Count == 0) return;
        // Sorted on every run because objects may have been added or moved to another parent since
        // the last one.
        live.Sort(deepestFirst);
        // Twice: a group that resizes a child lets that child's own layout follow in the same frame.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < live.Count; i++) Apply(live[i]);
    }

    /// <summary>
    /// Counts the parents above: a root gives 0 and its grandchild 2.
    /// </summary>
    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    private static void Apply(Behaviour b)
    {
        if (!b.isActiveAndEnabled) return;
        if (b is LayoutGroup g) g.ApplyLayout();
        else if (b is ContentSizeFitter f) f.ApplyFit();
    }

    /// <summary>Lays out this rectangle's layout components (and those below it) now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        // Works on its own list, leaving the shared one in place, and makes a single pass where
        // RunAll makes two.
        var list = new List<Behaviour>();
        foreach (var b in live) if (b.transform == rt || b.transform.IsChildOf(rt)) list.Add(b);
        list.Sort((a, c) => Depth(c.transform).CompareTo(Depth(a.transform)));
        foreach (var b in list) Apply(b);
    }

    /// <summary>
    /// Keeps no dirty mark, since RunAll recomputes every live component each time it runs.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rt) { }

    /// <summary>Preferred size of a rectangle along an axis (0 = x): a layout element's, a layout group's,
    /// a label's or an image's, the largest that applies; otherwise its current size.</summary>
    public static float Preferred(RectTransform rt, int axis, bool fallbackToSize = true)
    {
        // Stays -1 until a source gives a size, which keeps "nothing found" apart from a true size
        // of 0.
        float best = -1;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // A set layout element wins outright, even when smaller: 50 here beats a label that
            // would ask for 120.
            if (v >= 0) return v;
        }
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        if (g != null && g.isActiveAndEnabled) best = Math.Max(best, g.PreferredSize(axis));
        var t = rt.gameObject.GetComponent<Text>();
        if (t != null && t.isActiveAndEnabled) best = Math.Max(best, axis == 0 ? t.preferredWidth : t.preferredHeight);
        var img = rt.gameObject.GetComponent<Image>();
        // The sprite's size counts only when neither a group nor a label gave one, so a background
        // image does not stretch a group around its content.
        if (img != null && img.isActiveAndEnabled && img.activeSprite != null && best < 0) best = axis == 0 ? img.preferredWidth : img.preferredHeight;
        // Callers that are about to set the size pass false and get 0, so the rectangle's current
        // size does not feed back into its new one.
        if (best < 0) best = fallbackToSize ? (axis == 0 ? rt.rect.width : rt.rect.height) : 0;
        return best;
    }

    public static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled) { float v = axis == 0 ? le.flexibleWidth : le.flexibleHeight; if (v >= 0) return v; }
        // An unset weight counts as 0, meaning no share of the spare room.
        return 0;
    }

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        // A disabled layout element does not exempt its object.
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }
}

/// <summary>Base of the layout groups: padding, alignment and the children it arranges.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public RectTransform rectTransform => (RectTransform)transform;
    /// <summary>
    /// Scratch list, valid only after CollectChildren. Measuring a nested group refills that
    /// group's own list, so a parent can go on walking this one meanwhile.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    /// <summary>
    /// The rectTransform cast would throw on a plain transform, so a RectTransform is added when
    /// there is none.
    /// </summary>
    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
    internal override void EngineEnable() => LayoutRebuilder.Register(this);
    internal override void EngineDisable() => LayoutRebuilder.Unregister(this);

    /// <summary>
    /// Takes direct children in sibling order, which becomes the layout order. Inactive and ignored
    /// ones take up neither room nor spacing.
    /// </summary>
    protected void CollectChildren()
    {
        rectChildren.Clear();
        int n = transform.childCount;
        for (int i = 0; i < n; i++)
            if (transform.GetChild(i) is RectTransform rt && rt.gameObject.activeInHierarchy && !LayoutRebuilder.Ignored(rt)) rectChildren.Add(rt);
    }

    internal abstract void ApplyLayout();
    internal abstract float PreferredSize(int axis);

    protected float AlignmentOnAxis(int axis)
    {
        // Reads the enum as three rows of three, so its values must keep that order: 5 gives 1 on
        // x (right) and 0.5 on y (middle).
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child with its top-left corner at (x, y) measured from the group's top-left, size (w, h).</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on one point, sizeDelta is the child's actual size and
        // anchoredPosition is measured from the group's top-left corner.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        var pv = child.pivot;
        // Moves from the corner to the pivot and flips y, which grows downwards in layout but
        // upwards in the rectangle. At (10, 20) with size 100 x 40 and a centred pivot this gives
        // (60, -40).
        child.anchoredPosition = new Vector2(x + w * pv.X, -(y + h * (1 - pv.Y)));
    }
}

/// <summary>Lines its children up left to right (or right to left) with spacing.</summary>
public class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The axis children are lined up along, 0 for x and 1 for y; the other one is the cross axis.
    /// </summary>
    protected virtual int Axis => 0;
    public float spacing { get; set; }
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    /// <summary>
    /// Along the main axis this gives each child a weight of at least 1; across it, a controlled
    /// child fills the whole width.
    /// </summary>
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childScaleWidth { get; set; }
    public bool childScaleHeight { get; set; }
    public bool reverseArrangement { get; set; }

    internal override float PreferredSize(int axis)
    {
        CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == Axis)
        {
            float sum = 0;
            foreach (var c in rectChildren) sum += ChildSize(c, axis, axis == 0 ? childControlWidth : childControlHeight);
            // Three children of 50 with spacing 10 and padding 5 on both sides give 10 + 150 + 20
            // = 180. The Math.Max keeps an empty group from subtracting a gap.
            return pad + sum + Math.Max(0, rectChildren.Count - 1) * spacing;
        }
        // Across the line children sit side by side, so the largest one decides.
        float max = 0;
        foreach (var c in rectChildren) max = Math.Max(max, ChildSize(c, axis, axis == 0 ? childControlWidth : childControlHeight));
        return pad + max;
    }

    /// <summary>
    /// A controlled child is measured by its content, or 0 when it has none to measure; any other
    /// child keeps its current size.
    /// </summary>
    private static float ChildSize(RectTransform c, int axis, bool controlled) =>
        controlled ? LayoutRebuilder.Preferred(c, axis, fallbackToSize: false) : (axis == 0 ? c.rect.width : c.rect.height);

    internal override void ApplyLayout()
    {
        CollectChildren();
        if (rectChildren.Count == 0) return;
        var r = rectTransform.rect;
        int main = Axis, cross = 1 - Axis;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        float availMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float availCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        int n = rectChildren.Count;
        // Up to 64 children the arrays live on the stack, so the usual frame allocates nothing for
        // them; larger counts go to the heap to spare the stack.
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float total = 0, totalFlex = 0;
        for (int i = 0; i < n; i++)
        {
            sizes[i] = ChildSize(rectChildren[i], main, controlMain);
            flex[i] = Math.Max(LayoutRebuilder.Flexible(rectChildren[i], main), expandMain ? 1 : 0);
            total += sizes[i];
            totalFlex += flex[i];
        }
        total += spacing * (n - 1);
        float extra = availMain - total;
        // With 300 available, two children of 50 and spacing 10 leave 190, so weights of 1 add 95
        // to each slot. When children overflow, nothing is shared out and none is shrunk.
        float slotExtra = extra > 0 && totalFlex > 0 ? extra / totalFlex : 0;
        // Alignment moves the whole line only when no child has a weight; otherwise the slots
        // already use up the spare room.
        float pos = extra > 0 && totalFlex <= 0 ? extra * AlignmentOnAxis(main) : 0;
        for (int k = 0; k < n; k++)
        {
            // Only the placing order is reversed; sizes and weights stay indexed by sibling order.
            int i = reverseArrangement ? n - 1 - k : k;
            var c = rectChildren[i];
            float slot = sizes[i] + flex[i] * slotExtra;
            float size = controlMain ? slot : sizes[i];
            // A child whose size is not controlled keeps it and is aligned within its slot: 50 in
            // a slot of 145, centred, starts 47.5 in.
            float offsetInSlot = (slot - size) * AlignmentOnAxis(main);
            float crossSize = controlCross
                ? (expandCross ? availCross : Math.Min(availCross, LayoutRebuilder.Preferred(c, cross, fallbackToSize: false)))
                : (cross == 0 ? c.rect.width : c.rect.height);
            // Goes negative when the child is larger than the room, so a centred child spills over
            // evenly on both sides.
            float crossPos = (availCross - crossSize) * AlignmentOnAxis(cross);
            float mainStart = (main == 0 ? padding.left : padding.top) + pos + offsetInSlot;
            float crossStart = (cross == 0 ? padding.left : padding.top) + crossPos;
            // Place takes x before y, so a vertical group swaps main and cross.
            if (main == 0) Place(c, mainStart, crossStart, size, crossSize);
            else Place(c, crossStart, mainStart, crossSize, size);
            pos += slot + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int Axis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int Axis => 1; }

/// <summary>Arranges children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    /// <summary>
    /// Read only in the two fixed modes, where values below 1 count as 1.
    /// </summary>
    public int constraintCount { get; set; } = 2;

    /// <summary>Columns and rows for <paramref name="n"/> children in a rectangle <paramref name="width"/> x <paramref name="height"/>.</summary>
    public (int cols, int rows) Grid(int n, float width, float height)
    {
        // Without this, the flexible branch would cap its count at 0 and then divide by it.
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // The last column needs no gap after it, so one spacing is added before
                    // dividing: width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The
                    // 0.001 stops float rounding from losing a column that just fits, and a step
                    // of zero or less puts all children in one row.
                    cols = cellSize.X + spacing.X <= 0 ? n : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    // Never more columns than children, so a short single row is aligned by its
                    // real width.
                    cols = Math.Min(cols, n); rows = (n + cols - 1) / cols;
                }
                else
                {
                    // The same sum along y: the height fixes the rows, and the columns follow from
                    // the child count.
                    rows = cellSize.Y + spacing.Y <= 0 ? n : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    rows = Math.Min(rows, n); cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    internal override float PreferredSize(int axis)
    {
        CollectChildren();
        var r = rectTransform.rect;
        // In flexible mode the count comes from the current rectangle, so the preferred height
        // changes with the present width.
        var (cols, rows) = Grid(rectChildren.Count, r.width, r.height);
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void ApplyLayout()
    {
        CollectChildren();
        int n = rectChildren.Count;
        if (n == 0) return;
        var r = rectTransform.rect;
        var (cols, rows) = Grid(n, r.width, r.height);
        float needW = cols * cellSize.X + (cols - 1) * spacing.X, needH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Aligns the grid as one block: 80 spare units at a centred alignment shift it by 40. A
        // partly filled last row is not centred on its own.
        float startX = padding.left + (r.width - padding.horizontal - needW) * AlignmentOnAxis(0);
        float startY = padding.top + (r.height - padding.vertical - needH) * AlignmentOnAxis(1);
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight, bottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            // With 3 columns, child 4 lands in column 1 of row 1; a vertical start axis fills each
            // column first.
            if (startAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors the index, so of 3 columns the first child takes column 2 and a partly
            // filled row leaves its gap on the left.
            if (right) col = cols - 1 - col;
            if (bottom) row = rows - 1 - row;
            Place(rectChildren[i], startX + col * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Resizes its rectangle to its content's preferred size along the axes it is asked to.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;
    public RectTransform rectTransform => (RectTransform)transform;

    internal override void EngineEnable() => LayoutRebuilder.Register(this);
    internal override void EngineDisable() => LayoutRebuilder.Unregister(this);

    internal void ApplyFit()
    {
        // Width is set before height, so content whose height follows from its width, such as a
        // flexible grid, is measured at the new width. An object with nothing to measure shrinks
        // to 0.
        var rt = rectTransform;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, LayoutRebuilder.Preferred(rt, 0, fallbackToSize: false));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, LayoutRebuilder.Preferred(rt, 1, fallbackToSize: false));
    }
}
