/*
 * Keeps 2D collision shapes in world space and answers whether a moving capsule touches them.
 * TouchesSwept first calls EnsureWorld, which compares a key made from the transform and
 * shapeVersion with the cached one and runs the shape's RebuildWorld only when they differ.
 * Points, circles and capsules are one kind of query, a segment with a radius swept along a delta,
 * which SegmentToSweptSqr measures against a shape's edges or centre line. Rigidbody2D does not
 * touch the shapes: Integrate moves the transform, and colliders read that on their next query.
 */
using System.Numerics;

namespace Zelvik.Platform;

public enum CapsuleDirection2D { Vertical, Horizontal }
public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D collision shape in the xy plane of its transform (points go through the full transform and keep
/// x and y, so a rotated or mirrored parent moves them as drawn). Disabled colliders and colliders on
/// inactive objects are not found.
/// </summary>
public abstract class Collider2D : Behaviour
{
    Vector2 offsetField;
    public bool isTrigger;
    internal int registeredIndex = -1;
    ShapeKey cachedKey;
    Bounds cachedBounds;
    /// <summary>
    /// Counts shape edits. Without the increment in a setter the key would still match while the
    /// transform stands still, and queries would go on using the old world shape.
    /// </summary>
    private protected int shapeVersion;

    public Vector2 offset { get => offsetField; set { offsetField = value; shapeVersion++; } }
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World bounds (z is the transform's z, with no depth).</summary>
    public Bounds bounds
    {
        get
        {
            EnsureWorld();
            return cachedBounds;
        }
    }

    /// <summary>
    /// Brings the cached world shape up to date, so reads of world points, radii or bounds have to
    /// come after it. An unchanged key returns at once, and repeated queries on a resting collider
    /// do no rebuild.
    /// </summary>
    private protected void EnsureWorld()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        var key = new ShapeKey(transform, shapeVersion, 0);
        if (key.Equals(cachedKey)) return;
        cachedKey = key;
        cachedBounds = RebuildWorld(m);
    }

    internal abstract Bounds RebuildWorld(Matrix4x4 m);

    /// <summary>Does the region swept by capsule a-b (radius r) moving by delta touch this shape?</summary>
    internal abstract bool TouchesSwept(Vector2 a, Vector2 b, Vector2 delta, float r, bool broad);

    /// <summary>Whether a world point lies in the shape.</summary>
    public bool OverlapPoint(Vector2 p) { EnsureWorld(); return TouchesSwept(p, p, Vector2.Zero, 0f, true); }

    internal override void EngineEnable() => Physics2D.Register(this);
    internal override void EngineDisable() => Physics2D.Unregister(this);

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        cachedKey = default;
        registeredIndex = -1;
    }

    /// <summary>
    /// Drops z after the full transform, so a box turned 60 degrees about y comes out half as wide
    /// in the xy plane.
    /// </summary>
    private protected static Vector2 P(Matrix4x4 m, Vector2 local) { Vector3 w = Vector3.Transform(new Vector3(local, 0f), m); return new Vector2(w.X, w.Y); }

    /// <summary>Squared distance from a segment to the swept query (parallelogram a, b, b+delta, a+delta).</summary>
    private protected static float SegmentToSweptSqr(Vector2 e0, Vector2 e1, Vector2 a, Vector2 b, Vector2 delta)
    {
        // Below a length of 1e-10 the sweep counts as standing still, and the query is the bare
        // segment a-b rather than a parallelogram without area.
        if (delta.LengthSquared() < 1e-20f) return Geometry.SegmentSegmentSqr(e0, e1, a, b);
        Span<Vector2> quad = stackalloc Vector2[4] { a, b, b + delta, a + delta };
        return Geometry.SegmentQuadSqr(e0, e1, quad);
    }
}

/// <summary>A polygon collider: one or more closed paths (even-odd inside); concave paths work.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[][] paths = { new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };
    Vector2[][] worldPaths = Array.Empty<Vector2[]>();
    // Per-edge world bounds for the broad phase: min x, min y, max x, max y.
    Vector4[][] edgeBounds = Array.Empty<Vector4[]>();

    public int pathCount { get => paths.Length; set { Array.Resize(ref paths, Math.Max(0, value)); for (int i = 0; i < paths.Length; i++) paths[i] ??= Array.Empty<Vector2>(); shapeVersion++; } }
    /// <summary>The first path's points (local space).</summary>
    public Vector2[] points { get => paths.Length > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>(); set => SetPath(0, value); }
    public Vector2[] GetPath(int index) => (Vector2[])paths[index].Clone();
    public void SetPath(int index, Vector2[] pts)
    {
        // An index past the end grows the array first: SetPath(2, pts) on a collider with one path
        // leaves three, with path 1 empty.
        if (index >= paths.Length) pathCount = index + 1;
        paths[index] = (Vector2[])(pts ?? Array.Empty<Vector2>()).Clone();
        shapeVersion++;
    }
    public void SetPath(int index, IReadOnlyList<Vector2> pts) => SetPath(index, pts.ToArray());
    public int GetTotalPointCount() => paths.Sum(p => p.Length);

    internal override Bounds RebuildWorld(Matrix4x4 m)
    {
        // World arrays are reused while path and point counts stay the same. After a new path
        // count the inner slots are null, which the length test below treats as a mismatch, so
        // even an empty path gets its arrays.
        if (worldPaths.Length != paths.Length) { worldPaths = new Vector2[paths.Length][]; edgeBounds = new Vector4[paths.Length][]; }
        Vector2 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        for (int p = 0; p < paths.Length; p++)
        {
            Vector2[] src = paths[p];
            if (worldPaths[p]?.Length != src.Length) { worldPaths[p] = new Vector2[src.Length]; edgeBounds[p] = new Vector4[src.Length]; }
            Vector2[] dst = worldPaths[p];
            for (int i = 0; i < src.Length; i++)
            {
                dst[i] = P(m, src[i] + offset);
                mn = Vector2.Min(mn, dst[i]); mx = Vector2.Max(mx, dst[i]);
            }
            Vector4[] eb = edgeBounds[p];
            // Edge i runs from point i - 1 to point i, and edge 0 closes the path: with 4 points
            // it joins 3 to 0. TouchesSwept pairs edges with these boxes in the same order, so
            // both loops must stay in step.
            for (int i = 0, j = dst.Length - 1; i < dst.Length; j = i++)
            {
                Vector2 lo = Vector2.Min(dst[i], dst[j]), hi = Vector2.Max(dst[i], dst[j]);
                eb[i] = new Vector4(lo.X, lo.Y, hi.X, hi.Y);
            }
        }
        float z = m.Translation.Z;
        // With no points at all the minimum is still +infinity and the maximum -infinity; the
        // bounds are then a zero-size box at the transform's position.
        if (mn.X > mx.X) return new Bounds(m.Translation, Vector3.Zero);
        return Bounds.FromMinMax(new Vector3(mn, z), new Vector3(mx, z));
    }

    internal override bool TouchesSwept(Vector2 a, Vector2 b, Vector2 delta, float r, bool broad)
    {
        EnsureWorld();
        float r2 = r * r;
        Vector2 qmin = Vector2.Min(Vector2.Min(a, b), Vector2.Min(a + delta, b + delta)) - new Vector2(r);
        Vector2 qmax = Vector2.Max(Vector2.Max(a, b), Vector2.Max(a + delta, b + delta)) + new Vector2(r);
        for (int p = 0; p < worldPaths.Length; p++)
        {
            Vector2[] w = worldPaths[p];
            Vector4[] eb = edgeBounds[p];
            for (int i = 0, j = w.Length - 1; i < w.Length; j = i++)
            {
                if (broad)
                {
                    Vector4 e = eb[i];
                    if (e.X > qmax.X || e.Z < qmin.X || e.Y > qmax.Y || e.W < qmin.Y) continue;
                }
                if (SegmentToSweptSqr(w[j], w[i], a, b, delta) <= r2) return true;
            }
        }
        // No edge within reach: touching means the query lies inside (or the polygon inside the query).
        int crossings = 0;
        // One point of the query is enough, as no edge crosses it. Counting over all paths gives
        // holes: inside an outer path and an inner one the count is 2, which is even, so the point
        // is outside.
        foreach (Vector2[] w in worldPaths) if (w.Length >= 3 && Geometry.PointInPath(a, w)) crossings++;
        if ((crossings & 1) == 1) return true;
        // A query with some extent may surround a whole path, and then the path's first point lies
        // in the quad. A standing point can surround nothing, so it skips this.
        if (delta.LengthSquared() > 1e-20f || (b - a).LengthSquared() > 1e-20f)
        {
            Span<Vector2> quad = stackalloc Vector2[4] { a, b, b + delta, a + delta };
            foreach (Vector2[] w in worldPaths) if (w.Length > 0 && Geometry.PointInConvex(w[0], quad)) return true;
        }
        return false;
    }

    /// <summary>
    /// Exposes the cached arrays themselves; a later RebuildWorld can overwrite them in place, so
    /// read them at once and do not write to them.
    /// </summary>
    internal ReadOnlySpan<Vector2[]> WorldPaths { get { EnsureWorld(); return worldPaths; } }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // Copies each path so that editing one collider leaves the other alone; the emptied world
        // arrays make RebuildWorld allocate its own instead of writing into shared ones.
        paths = paths.Select(p => (Vector2[])p.Clone()).ToArray();
        worldPaths = Array.Empty<Vector2[]>();
        edgeBounds = Array.Empty<Vector4[]>();
    }
}

/// <summary>A box collider (a four-point polygon).</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeField = Vector2.One;
    readonly Vector2[] world = new Vector2[4];
    public Vector2 size { get => sizeField; set { sizeField = value; shapeVersion++; } }

    /// <summary>
    /// Corners are stored in order around the box, so array neighbours share an edge, as the loop
    /// in TouchesSwept needs. A unit box turned 45 degrees about z gets bounds about 1.41 wide.
    /// </summary>
    internal override Bounds RebuildWorld(Matrix4x4 m)
    {
        Vector2 h = sizeField * 0.5f;
        world[0] = P(m, offset + new Vector2(-h.X, -h.Y));
        world[1] = P(m, offset + new Vector2(h.X, -h.Y));
        world[2] = P(m, offset + new Vector2(h.X, h.Y));
        world[3] = P(m, offset + new Vector2(-h.X, h.Y));
        Vector2 mn = Vector2.Min(Vector2.Min(world[0], world[1]), Vector2.Min(world[2], world[3]));
        Vector2 mx = Vector2.Max(Vector2.Max(world[0], world[1]), Vector2.Max(world[2], world[3]));
        return Bounds.FromMinMax(new Vector3(mn, m.Translation.Z), new Vector3(mx, m.Translation.Z));
    }

    /// <summary>
    /// Touching means an edge within r, the query's start inside the box, or the box inside the
    /// swept quad. One point decides each containment test because the edge loop has already ruled
    /// out a crossing.
    /// </summary>
    internal override bool TouchesSwept(Vector2 a, Vector2 b, Vector2 delta, float r, bool broad)
    {
        EnsureWorld();
        for (int i = 0, j = 3; i < 4; j = i++)
            if (SegmentToSweptSqr(world[j], world[i], a, b, delta) <= r * r) return true;
        if (Geometry.PointInConvex(a, world)) return true;
        Span<Vector2> quad = stackalloc Vector2[4] { a, b, b + delta, a + delta };
        return Geometry.PointInConvex(world[0], quad);
    }
}

/// <summary>A capsule: a segment with a radius. Vertical capsules have their segment along local y.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    Vector2 sizeField = Vector2.One;
    CapsuleDirection2D directionField = CapsuleDirection2D.Vertical;
    Vector2 wa, wb;
    float wr;
    public Vector2 size { get => sizeField; set { sizeField = value; shapeVersion++; } }
    public CapsuleDirection2D direction { get => directionField; set { directionField = value; shapeVersion++; } }

    internal override Bounds RebuildWorld(Matrix4x4 m)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        Physics2D.CapsuleSegment(offset, sizeField, directionField, 0f, out Vector2 la, out Vector2 lb, out float lr);
        wa = P(m, la);
        wb = P(m, lb);
        // The radius scales with the axis across the segment: lr 0.5 at scale (2, 3) gives 1 for a
        // vertical capsule and 1.5 for a horizontal one. When the ends coincide there is no such
        // axis, and the larger scale is used.
        wr = lr * (directionField == CapsuleDirection2D.Vertical ? s.X : s.Y);
        if (la == lb) wr = lr * MathF.Max(s.X, s.Y);
        Vector2 mn = Vector2.Min(wa, wb) - new Vector2(wr), mx = Vector2.Max(wa, wb) + new Vector2(wr);
        return Bounds.FromMinMax(new Vector3(mn, m.Translation.Z), new Vector3(mx, m.Translation.Z));
    }

    internal override bool TouchesSwept(Vector2 a, Vector2 b, Vector2 delta, float r, bool broad)
    {
        EnsureWorld();
        // Adding the two radii reduces the test to a distance between centre lines: r 0.2 and wr
        // 0.5 touch at 0.7 or less.
        float reach = r + wr;
        return SegmentToSweptSqr(wa, wb, a, b, delta) <= reach * reach;
    }
}

/// <summary>A circle (a capsule without length).</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusField = 0.5f;
    Vector2 wc;
    float wr;
    public float radius { get => radiusField; set { radiusField = value; shapeVersion++; } }

    internal override Bounds RebuildWorld(Matrix4x4 m)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        wc = P(m, offset);
        // The larger of the x and y scales keeps the circle round under uneven scaling: radius 0.5
        // at scale (1, 3) becomes 1.5.
        wr = radiusField * MathF.Max(s.X, s.Y);
        return Bounds.FromMinMax(new Vector3(wc - new Vector2(wr), m.Translation.Z), new Vector3(wc + new Vector2(wr), m.Translation.Z));
    }

    internal override bool TouchesSwept(Vector2 a, Vector2 b, Vector2 delta, float r, bool broad)
    {
        EnsureWorld();
        float reach = r + wr;
        return SegmentToSweptSqr(wc, wc, a, b, delta) <= reach * reach;
    }
}

/// <summary>A 2D body moved by its velocity every physics step (no gravity unless its scale is set).</summary>
public sealed class Rigidbody2D : Behaviour
{
    public Vector2 velocity;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    public float gravityScale;
    public float mass = 1f;
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public bool simulated = true;
    /// <summary>
    /// Set by MovePosition and consumed by the next Integrate that finds the body simulated and not
    /// static; a second call before then replaces the first.
    /// </summary>
    Vector2? moveTarget;

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    public Vector2 position
    {
        get { Vector3 p = transform.position; return new Vector2(p.X, p.Y); }
        set { Vector3 p = transform.position; transform.position = new Vector3(value, p.Z); }
    }
    /// <summary>Rotation about z in degrees.</summary>
    public float rotation { get => transform.eulerAngles.Z; set { Vector3 e = transform.eulerAngles; transform.eulerAngles = new Vector3(e.X, e.Y, value); } }
    /// <summary>Moves the body to this position at the next physics step.</summary>
    public void MovePosition(Vector2 p) => moveTarget = p;
    public void MoveRotation(float degrees) => rotation = degrees;

    internal override void EngineEnable() => Physics2D.bodies.Add(this);
    internal override void EngineDisable() => Physics2D.bodies.Remove(this);

    internal void Integrate(float dt)
    {
        if (!simulated || bodyType == RigidbodyType2D.Static) return;
        // A pending target wins: the body jumps there, and this step adds no gravity, velocity or
        // spin.
        if (moveTarget is Vector2 target) { position = target; moveTarget = null; return; }
        // Velocity changes before position, so the move already includes this step's gravity.
        // Kinematic bodies skip gravity but still follow their velocity: (3, 0) over 0.02 s moves
        // 0.06.
        if (bodyType == RigidbodyType2D.Dynamic && gravityScale != 0f) velocity += Physics2D.gravity * gravityScale * dt;
        if (velocity != Vector2.Zero) position += velocity * dt;
        if (angularVelocity != 0f) rotation += angularVelocity * dt;
    }
}

/// <summary>One hit of a 2D cast; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public float distance;
    /// <summary>Distance as a fraction of the cast distance (0 for an overlap).</summary>
    public float fraction;
    public Vector2 point;
    public Vector2 normal;
    /// <summary>Where the query shape's centre was at the hit.</summary>
    public Vector2 centroid;
    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    /// <summary>
    /// Looks only at the collider, so an overlap at distance 0 still counts as a hit, and a default
    /// value does not.
    /// </summary>
    public static implicit operator bool(RaycastHit2D h) => h.collider is not null;
}
