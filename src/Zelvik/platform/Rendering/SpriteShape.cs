/*
 * Keeps an editable outline and draws it as a filled polygon in one colour. Edits to a `Spline`
 * raise its version number, and the renderer on the same object compares that number and the
 * spline reference with those it last triangulated, so ear clipping runs again only after a
 * change. The controller owns the spline and adds a renderer when attached if there is none.
 * Triangles stay in local units, and the object's matrix is applied at draw time, so moving the
 * object needs no rebuild.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>The points of a sprite-shape outline, in the object's local coordinates (a closed loop by default).</summary>
public sealed class Spline : ICloneable
{
    private List<Vector3> points = new();
    /// <summary>
    /// Raised by each editing method. Code that changes the list through `Points` must raise it
    /// too, or the renderer keeps its old triangles.
    /// </summary>
    internal int Version;
    public bool isOpenEnded { get; set; }

    public int GetPointCount() => points.Count;
    public Vector3 GetPosition(int index) => points[index];
    public void SetPosition(int index, Vector3 p) { points[index] = p; Version++; }
    /// <summary>
    /// An index outside the list is clamped, so -1 inserts at the start and a large one appends;
    /// `SetPosition` and `RemovePointAt` throw instead.
    /// </summary>
    public void InsertPointAt(int index, Vector3 p) { points.Insert(Math.Clamp(index, 0, points.Count), p); Version++; }
    public void RemovePointAt(int index) { points.RemoveAt(index); Version++; }
    public void Clear() { points.Clear(); Version++; }
    internal List<Vector3> Points => points;

    public object Clone()
    {
        var c = (Spline)MemberwiseClone();
        // The memberwise copy shares the list, so without its own list an edit to the clone would
        // move the source's points.
        c.points = new List<Vector3>(points);
        return c;
    }
}

/// <summary>Holds a sprite shape's outline. The shape is shown while this controller is enabled.</summary>
public sealed class SpriteShapeController : Behaviour
{
    public Spline spline { get; private set; } = new();
    public float fillPixelsPerUnit { get; set; } = 100f;
    public bool autoUpdateCollider { get; set; }
    internal int refreshes;

    /// <summary>Rebuilds the filled shape from the spline (also done on the next draw after any change).</summary>
    public void RefreshSpriteShape() => refreshes++;

    internal override void OnAttached()
    {
        if (GetComponent<SpriteShapeRenderer>() == null) gameObject.AddComponent<SpriteShapeRenderer>();
    }
}

/// <summary>Fills the polygon of its object's sprite-shape outline with the renderer colour times the material
/// colour, while the controller is enabled.</summary>
public sealed class SpriteShapeRenderer : Renderer
{
    private readonly List<UIVertex> tris = new();
    private int builtVersion = -1;
    private Spline? builtFor;
    public Color color { get; set; } = Color.white;

    private SpriteShapeController? Controller => GetComponent<SpriteShapeController>();

    public override Bounds bounds
    {
        get
        {
            var s = Controller?.spline;
            if (s == null || s.GetPointCount() == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = transform.localToWorldMatrix;
            // Starts from the first point, as starting from zero would stretch the box to the
            // world origin.
            Vector3 min = Vector3.Transform(s.Points[0], m), max = min;
            foreach (var p in s.Points) { var w = Vector3.Transform(p, m); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    /// <summary>The fill triangles (local units), rebuilt when the spline changed.</summary>
    internal List<UIVertex> Fill()
    {
        var s = Controller?.spline;
        if (s == null) { tris.Clear(); return tris; }
        // The version alone is not enough: a clone starts with its source's version, so swapping
        // one for the other shows only in the reference.
        if (!ReferenceEquals(s, builtFor) || s.Version != builtVersion)
        {
            tris.Clear();
            Triangulate(s.Points, tris);
            builtFor = s;
            builtVersion = s.Version;
        }
        return tris;
    }

    internal override void Draw(DrawContext ctx)
    {
        var c = Controller;
        if (c == null || !c.isActiveAndEnabled) return;
        var fill = Fill();
        if (fill.Count == 0) return;
        ctx.Triangles(Texture2D.whiteTexture, transform.localToWorldMatrix, fill, color * sharedMaterial.color);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // Makes the copied renderer triangulate its own controller's spline on its first draw.
        builtFor = null;
        builtVersion = -1;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon (either winding) in the xy plane.</summary>
    public static void Triangulate(IReadOnlyList<Vector3> poly, List<UIVertex> into)
    {
        int n = poly.Count;
        if (n < 3) return;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        double area = 0;
        // Shoelace sum, twice the signed area: (0,0), (1,0), (1,1) gives 1, positive for
        // counter-clockwise.
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += (double)a.X * b.Y - (double)b.X * a.Y; }
        // The convexity and inside tests below expect counter-clockwise order, so a clockwise
        // outline is walked backwards.
        if (area < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                // Adding `Count - 1` before the modulo avoids a negative index: k = 0 of 5 gives
                // 4.
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = new(poly[ia].X, poly[ia].Y), b = new(poly[ib].X, poly[ib].Y), c = new(poly[ic].X, poly[ic].Y);
                // Skips reflex and collinear corners, which cannot be ears.
                if (Cross(a, b, c) <= 1e-12f) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(new Vector2(poly[j].X, poly[j].Y), a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                Add(into, a, b, c);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: give up on the rest rather than loop
        }
        // The last three corners form the final triangle. If clipping stopped early, more than
        // three remain and the fill stays partial.
        if (idx.Count == 3)
            Add(into, new Vector2(poly[idx[0]].X, poly[idx[0]].Y), new Vector2(poly[idx[1]].X, poly[idx[1]].Y), new Vector2(poly[idx[2]].X, poly[idx[2]].Y));
    }

    private static void Add(List<UIVertex> into, Vector2 a, Vector2 b, Vector2 c)
    {
        into.Add(new UIVertex(a, Vector2.Zero));
        into.Add(new UIVertex(b, Vector2.Zero));
        into.Add(new UIVertex(c, Vector2.Zero));
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Needs a counter-clockwise triangle; points on an edge count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
