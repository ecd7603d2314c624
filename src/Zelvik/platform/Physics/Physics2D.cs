/*
 * Answers 2D overlap and cast queries by reducing each query shape to a capsule, that is a segment
 * with a radius, where a circle or point is just a shorter one. The public queries all lead to
 * Collect, which filters the registered colliders, tests each through TouchesSwept and leaves
 * sorted hits in the shared scratch list; the caller copies out what it needs and clears the list.
 * Because that list is static, one query has to finish before another starts. Colliders, bodies,
 * gravity and the broad-phase switch live in the PhysicsWorld instance.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// 2D queries over the live 2D colliders. <see cref="CapsuleCastAll"/> with distance 0 is an overlap
/// test returning every collider the capsule touches (concave polygons included: an edge within reach or
/// the capsule inside). With a distance, each hit is the first contact along the direction, found by
/// halving the swept region. Colliders are first culled by their world bounds (the broad phase), polygon
/// edges by their own bounds.
/// </summary>
public static class Physics2D
{
    /// <summary>
    /// Every layer except layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    internal static readonly PhysicsWorld<Collider2D, Rigidbody2D, Vector2> world = new(new Vector2(0, -9.81f));
    /// <summary>
    /// The same list objects as the world's. Reset empties them in place, so these references stay
    /// valid between runs.
    /// </summary>
    internal static readonly List<Collider2D> colliders = world.colliders;
    internal static readonly List<Rigidbody2D> bodies = world.bodies;
    static readonly List<RaycastHit2D> scratch = new();
    /// <summary>
    /// List.Sort is not stable, so equal distances are settled by registration index. Overlap hits
    /// all have distance 0 and therefore come out in registration order.
    /// </summary>
    static readonly Comparison<RaycastHit2D> byDistance = (a, b) =>
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider!.registeredIndex.CompareTo(b.collider!.registeredIndex);
    };

    public static Vector2 gravity { get => world.gravity; set => world.gravity = value; }
    /// <summary>Whether queries cull by bounds first (benchmarks turn it off to compare).</summary>
    public static bool useBroadPhase { get => world.useBroadPhase; set => world.useBroadPhase = value; }

    internal static void Reset() => world.Reset();

    /// <summary>
    /// The index comes from a counter that only Reset sets back, so removing a collider does not
    /// disturb the order of the rest.
    /// </summary>
    internal static void Register(Collider2D c) => c.registeredIndex = world.Register(c);
    internal static void Unregister(Collider2D c) => colliders.Remove(c);

    internal static void Step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt);
    }

    /// <summary>The segment and radius of a capsule of this size: the radius is half the narrow side.</summary>
    internal static void CapsuleSegment(Vector2 center, Vector2 size, CapsuleDirection2D dir, float angleDegrees, out Vector2 a, out Vector2 b, out float r)
    {
        Vector2 s = Vector2.Abs(size);
        float half;
        Vector2 axis;
        // A vertical size of (1, 3) gives radius 0.5 and half length 1, so the segment ends lie 1
        // above and below the centre. When the size along the axis is no larger than the width, as
        // in (2, 1), half is clamped to 0 and the capsule becomes a circle of radius 1.
        if (dir == CapsuleDirection2D.Vertical) { r = s.X * 0.5f; half = MathF.Max(0f, s.Y * 0.5f - r); axis = Vector2.UnitY; }
        else { r = s.Y * 0.5f; half = MathF.Max(0f, s.X * 0.5f - r); axis = Vector2.UnitX; }
        if (angleDegrees != 0f)
        {
            float rad = angleDegrees * Mathf.Deg2Rad, c = MathF.Cos(rad), sn = MathF.Sin(rad);
            // Counter-clockwise rotation: at 90 degrees the vertical axis (0, 1) turns into (-1,
            // 0).
            axis = new Vector2(axis.X * c - axis.Y * sn, axis.X * sn + axis.Y * c);
        }
        a = center - axis * half;
        b = center + axis * half;
    }

    /// <summary>Casts a capsule; distance 0 tests overlap. Every hit, nearest first.</summary>
    public static RaycastHit2D[] CapsuleCastAll(Vector2 origin, Vector2 size, CapsuleDirection2D capsuleDirection, float angle,
        Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(origin, size, capsuleDirection, angle, direction, distance, layerMask);
        RaycastHit2D[] r = scratch.ToArray();
        scratch.Clear();
        return r;
    }

    public static int CapsuleCastNonAlloc(Vector2 origin, Vector2 size, CapsuleDirection2D capsuleDirection, float angle,
        Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(origin, size, capsuleDirection, angle, direction, distance, layerMask);
        // Hits are already sorted, so when the array is too short the farthest ones are left out.
        // Slots past the returned count keep their old contents.
        int n = Math.Min(results.Length, scratch.Count);
        for (int i = 0; i < n; i++) results[i] = scratch[i];
        scratch.Clear();
        return n;
    }

    /// <summary>
    /// Distance 0 selects the overlap branch of Collect, so the zero direction is never used for a
    /// sweep.
    /// </summary>
    public static Collider2D[] OverlapCapsuleAll(Vector2 point, Vector2 size, CapsuleDirection2D direction, float angle, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(point, size, direction, angle, Vector2.Zero, 0f, layerMask).Select(h => h.collider!).ToArray();

    /// <summary>
    /// A square size of twice the radius leaves no segment length, which makes the capsule a circle
    /// of that radius.
    /// </summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(point, new Vector2(radius * 2f), CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, layerMask).Select(h => h.collider!).ToArray();

    /// <summary>The first registered live collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        // Zero size gives a capsule with no length and no radius, a single point.
        Collect(point, Vector2.Zero, CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, layerMask);
        Collider2D? c = scratch.Count > 0 ? scratch[0].collider : null;
        scratch.Clear();
        return c;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        CapsuleCastAll(point, Vector2.Zero, CapsuleDirection2D.Vertical, 0f, Vector2.Zero, 0f, layerMask).Select(h => h.collider!).ToArray();

    static void Collect(Vector2 origin, Vector2 size, CapsuleDirection2D dir, float angle, Vector2 direction, float distance, int layerMask)
    {
        scratch.Clear();
        CapsuleSegment(origin, size, dir, angle, out Vector2 a, out Vector2 b, out float r);
        Vector2 d = direction.Normalized();
        // A zero, negative or NaN distance, or a normalised direction of zero, makes this an
        // overlap test at the start position.
        bool sweep = distance > 0f && d != Vector2.Zero;
        bool broad = useBroadPhase;
        // Box around the whole capsule at its starting position.
        Vector2 qmin = Vector2.Min(a, b) - new Vector2(r), qmax = Vector2.Max(a, b) + new Vector2(r);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider2D c = colliders[i];
            if (!c.live || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            Bounds bb = c.bounds;
            Vector2 cmin = new(bb.min.X, bb.min.Y), cmax = new(bb.max.X, bb.max.Y);
            if (!sweep)
            {
                // Strict comparisons keep boxes that only touch at an edge, leaving the decision
                // to the exact test.
                if (broad && (cmin.X > qmax.X || cmax.X < qmin.X || cmin.Y > qmax.Y || cmax.Y < qmin.Y)) continue;
                if (c.TouchesSwept(a, b, Vector2.Zero, r, broad))
                    scratch.Add(new RaycastHit2D { collider = c, distance = 0f, fraction = 0f, point = ClosestBoundsPoint(cmin, cmax, origin), centroid = origin });
                continue;
            }
            // Sweep: how far until the query's box reaches the collider's box (and when it has passed it).
            if (!SlabRange2D(qmin, qmax, cmin, cmax, d, out float enter, out float exit) || enter > distance) continue;
            // Beyond exit the boxes have parted, so nothing later can touch. This also gives an
            // unlimited cast a finite end to search from.
            float far = MathF.Min(distance, exit);
            // Tests the whole region swept up to far. A miss here rules out every shorter sweep as
            // well, and that is what makes halving valid.
            if (!c.TouchesSwept(a, b, d * far, r, broad)) continue;
            float lo = MathF.Max(0f, enter), hi = far;
            // Before enter the boxes are apart, so a sweep that already touches at lo has its
            // first contact there. Touching without any movement gives distance 0.
            if (lo > 0f && c.TouchesSwept(a, b, d * lo, r, broad)) hi = lo;
            else if (c.TouchesSwept(a, b, Vector2.Zero, r, broad)) hi = 0f;
            else
            {
                // Sweeping to lo misses and sweeping to hi touches throughout the loop. With a
                // range of 0 to 8 and contact at 2.5, the middles 4, 2 and 3 narrow it to 2..3. It
                // ends within 1e-5, scaled up by hi when that exceeds 1, or after 32 halvings.
                for (int it = 0; it < 32 && hi - lo > 1e-5f * MathF.Max(1f, hi); it++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (c.TouchesSwept(a, b, d * mid, r, broad)) hi = mid; else lo = mid;
                }
            }
            // Uses hi, the touching end of the final range, so the reported position is at or just
            // past contact.
            Vector2 at = origin + d * hi;
            scratch.Add(new RaycastHit2D
            {
                collider = c, distance = hi, fraction = float.IsInfinity(distance) ? 0f : hi / distance,
                point = ClosestBoundsPoint(cmin, cmax, at), normal = -d, centroid = at,
            });
        }
        scratch.Sort(byDistance);
    }

    static Vector2 ClosestBoundsPoint(Vector2 mn, Vector2 mx, Vector2 p) => Vector2.Clamp(p, mn, mx);

    /// <summary>Movement range along d during which box q overlaps box c.</summary>
    static bool SlabRange2D(Vector2 qmin, Vector2 qmax, Vector2 cmin, Vector2 cmax, Vector2 d, out float enter, out float exit)
    {
        // Starting enter at 0 ignores any overlap that lies behind the start.
        enter = 0f; exit = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float q0 = axis == 0 ? qmin.X : qmin.Y, q1 = axis == 0 ? qmax.X : qmax.Y;
            float c0 = axis == 0 ? cmin.X : cmin.Y, c1 = axis == 0 ? cmax.X : cmax.Y;
            float v = axis == 0 ? d.X : d.Y;
            if (MathF.Abs(v) < 1e-12f)
            {
                // With practically no movement on this axis, the boxes overlap on it for the whole
                // cast or not at all, and dividing by v would blow up.
                if (q1 < c0 || q0 > c1) return false;
                continue;
            }
            // Query 0..1 moving at 1 towards a collider at 5..6 starts overlapping at (5 - 1) / 1
            // = 4 and stops at (6 - 0) / 1 = 6. Negative movement yields the two in reverse order,
            // hence the swap.
            float t0 = (c0 - q1) / v, t1 = (c1 - q0) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            // The boxes overlap only while both axes do, so the ranges are intersected and an
            // empty result means they pass each other by.
            if (enter > exit) return false;
        }
        return exit >= 0f;
    }
}
