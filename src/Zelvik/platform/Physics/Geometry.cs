/*
 * Computes where rays and moving spheres first meet boxes, spheres, capsules and triangles, and
 * measures distances between flat 2D shapes. A swept sphere is handled as a ray against the shape
 * grown by the sphere's radius, so the harder shapes are put together from simpler ones: a rounded
 * box from slabs and capsules, a triangle from its face, edge sides and corner spheres. The 3D
 * tests first check for contact at the start and return 0 then, and otherwise keep the smallest
 * distance found. Everything is stateless. Directions must have length 1, as RaySphere's quadratic
 * and the returned distances rely on it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zelvik.Platform;

/// <summary>Exact intersection and distance routines behind the casts. Directions are unit vectors.</summary>
internal static class Geometry
{
    const float Eps = 1e-9f;

    /// <summary>Ray against an axis-aligned box: entry (0 when inside) and exit distances.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RaySlab(Vector3 o, Vector3 d, Vector3 mn, Vector3 mx, out float tEnter, out float tExit)
    {
        // Starting the interval at 0 rejects boxes wholly behind the origin and gives entry 0 from
        // inside. Each axis then narrows it, and the ray misses once it is empty.
        float t0 = 0f, t1 = float.PositiveInfinity;
        if (!Slab(o.X, d.X, mn.X, mx.X, ref t0, ref t1) || !Slab(o.Y, d.Y, mn.Y, mx.Y, ref t0, ref t1) || !Slab(o.Z, d.Z, mn.Z, mx.Z, ref t0, ref t1))
        {
            tEnter = tExit = 0f;
            return false;
        }
        tEnter = t0;
        tExit = t1;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float o, float d, float mn, float mx, ref float t0, ref float t1)
    {
        // A ray parallel to this pair of planes is between them for its whole length or not at
        // all. Handling it here also avoids dividing by a value near zero.
        if (MathF.Abs(d) < 1e-12f) return o >= mn && o <= mx;
        float inv = 1f / d;
        // From o = -3 with d = 1, the slab from -1 to 1 gives a = 2 and b = 4. A negative d yields
        // them in reverse, hence the swap.
        float a = (mn - o) * inv, b = (mx - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// <see cref="RaySlab"/> for one ray against many boxes: the reciprocals of the direction are taken once, and
    /// each box gives the same entry as <see cref="RaySlab"/> would.
    /// </summary>
    internal readonly struct RayBoxes
    {
        readonly Vector3 o, inv;
        readonly bool px, py, pz;

        public RayBoxes(Vector3 origin, Vector3 d)
        {
            o = origin;
            // The threshold must stay the same as in Slab, or the two versions would disagree on
            // nearly parallel rays.
            px = MathF.Abs(d.X) < 1e-12f; py = MathF.Abs(d.Y) < 1e-12f; pz = MathF.Abs(d.Z) < 1e-12f;
            // The 0 stored for a parallel axis is never multiplied, because Axis returns before
            // using it.
            inv = new Vector3(px ? 0f : 1f / d.X, py ? 0f : 1f / d.Y, pz ? 0f : 1f / d.Z);
        }

        /// <summary>Whether the ray meets the box [mn, mx], and where it enters it (0 from inside).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enter(Vector3 mn, Vector3 mx, out float tEnter)
        {
            float t0 = 0f, t1 = float.PositiveInfinity;
            tEnter = 0f;
            if (!Axis(o.X, px, inv.X, mn.X, mx.X, ref t0, ref t1) || !Axis(o.Y, py, inv.Y, mn.Y, mx.Y, ref t0, ref t1)
                || !Axis(o.Z, pz, inv.Z, mn.Z, mx.Z, ref t0, ref t1)) return false;
            tEnter = t0;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Axis(float o, bool parallel, float inv, float mn, float mx, ref float t0, ref float t1)
        {
            if (parallel) return o >= mn && o <= mx;
            float a = (mn - o) * inv, b = (mx - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        Vector3 m = o - c;
        // Squared distance to the surface's centre minus squared radius: zero or less means that
        // the origin is already inside or touching.
        float cc = m.LengthSquared() - radius * radius;
        if (cc <= 0f) { t = 0f; return true; }
        float b = Vector3.Dot(m, d);
        t = 0f;
        // From outside, a ray heading away from the centre can't hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // With a unit direction the equation is t² + 2bt + cc = 0, and the smaller root is the
        // entry. Starting 5 from the centre of a sphere of radius 3 and heading at it, cc = 16, b
        // = -5, disc = 9 and t = 2. Max only absorbs rounding below 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b with a radius).</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        if ((ClosestOnSegment(o, a, b) - o).LengthSquared() <= radius * radius) { t = 0f; return true; }
        float best = float.PositiveInfinity;
        Vector3 ab = b - a;
        float ab2 = ab.LengthSquared();
        // A segment this short has no usable axis, so the end spheres alone decide.
        if (ab2 > Eps)
        {
            Vector3 ao = o - a;
            float m = Vector3.Dot(ao, ab) / ab2, n = Vector3.Dot(d, ab) / ab2;
            // Removing the parts along ab leaves a ray against a circle in the plane across the
            // axis. m + n * t is then the position along the segment, 0 at a and 1 at b.
            Vector3 q = ao - ab * m, v = d - ab * n;
            float A = v.LengthSquared(), B = 2f * Vector3.Dot(q, v), C = q.LengthSquared() - radius * radius;
            // A ray almost parallel to the axis can enter only through a round end, and A would be
            // too small to divide by.
            if (A > Eps)
            {
                float disc = B * B - 4f * A * C;
                if (disc >= 0f)
                {
                    float t0 = (-B - MathF.Sqrt(disc)) / (2f * A);
                    float s = m + n * t0;
                    // Outside 0 to 1 the hit lies on the endless cylinder but beyond the segment,
                    // and the end spheres below answer instead. For a = (0,0,0), b = (0,2,0),
                    // radius 1 and a ray from (-5,1,0) along +x, t0 = 4 and s = 0.5, so the side
                    // is hit.
                    if (t0 >= 0f && s >= 0f && s <= 1f) best = t0;
                }
            }
        }
        if (RaySphere(o, d, a, radius, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, radius, out float tb) && tb < best) best = tb;
        t = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>Ray against a box centred at the origin (half sizes) grown by a radius with rounded edges.</summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 half, float r, out float t)
    {
        Vector3 q = Vector3.Clamp(o, -half, half);
        // The nearest box point within r of the origin means contact at the start. The tests below
        // can then assume a start outside the grown shape.
        if ((q - o).LengthSquared() <= r * r) { t = 0f; return true; }
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 grow = axis == 0 ? new Vector3(r, 0, 0) : axis == 1 ? new Vector3(0, r, 0) : new Vector3(0, 0, r);
            // The three boxes, each grown along one axis, cover the flat faces of the rounded
            // shape. Growing all axes at once would add square corners that the sphere doesn't
            // reach.
            if (RaySlab(o, d, -half - grow, half + grow, out float te, out _) && te < best) best = te;
        }
        // With r = 0 the three boxes above are the plain box itself, and no rounding is left to
        // test.
        if (r > 0f)
        {
            Span<Vector3> c = stackalloc Vector3[8];
            // Bits 0, 1 and 2 of the index choose the sign of x, y and z, so two corners whose
            // indices differ in one bit share an edge.
            for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            for (int i = 0; i < 8; i++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    // Taking an edge only from the corner with the bit clear visits each of the 12
                    // edges once: corner 1 with bit 2 gives the edge from 1 to 3, along y. The
                    // capsules' round ends cover the corners too.
                    if ((i & bit) != 0) continue;
                    if (RayCapsule(o, d, c[i], c[i | bit], r, out float te) && te < best) best = te;
                }
        }
        t = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>First distance at which a sphere moving from o along d touches the triangle (0 if it starts touching).</summary>
    public static bool SphereSweepTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        Vector3 cp = ClosestOnTriangle(o, a, b, c);
        if ((cp - o).LengthSquared() <= r * r) { t = 0f; return true; }
        float best = float.PositiveInfinity;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        // A triangle with no area has no normal, so its edges and corners decide.
        if (nl > 1e-12f)
        {
            n /= nl;
            float dist = Vector3.Dot(o - a, n);
            float dn = Vector3.Dot(d, n);
            // Turns the normal towards the origin's side, which makes both faces collide and keeps
            // dist from being negative.
            if (dist < 0f) { n = -n; dist = -dist; dn = -dn; }
            if (dn < -1e-12f)
            {
                // The sphere reaches the plane when its centre is r away from it: dist 5, r 1 and
                // dn -1 give tf = 4. A negative tf means that it already cuts the plane outside
                // the triangle, so only an edge or corner can be met first.
                float tf = (dist - r) / -dn;
                if (tf >= 0f)
                {
                    Vector3 p = o + d * tf - n * r;
                    // Before tf the sphere does not reach the triangle's plane, so a touch inside the triangle
                    // at tf is the first contact: the edges cannot come sooner.
                    if (InsideTriangle(p, a, b, c, n)) { t = tf; return true; }
                }
            }
        }
        // The edges as capsules: their round sides, then each corner once (a corner closes two of them). None
        // touches at the start: the nearest point of the triangle is already farther than r.
        EdgeSide(o, d, a, b, r, ref best);
        EdgeSide(o, d, b, c, r, ref best);
        EdgeSide(o, d, c, a, r, ref best);
        if (RaySphere(o, d, a, r, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, out float tb) && tb < best) best = tb;
        if (RaySphere(o, d, c, r, out float tc) && tc < best) best = tc;
        t = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>The round side of capsule a-b (radius r) as <see cref="RayCapsule"/> sweeps it, without its ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void EdgeSide(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, ref float best)
    {
        // The same quadratic as the side part of RayCapsule. It has no test for contact at the
        // start, so the caller must have ruled that out, and it changes best only for a nearer
        // hit.
        Vector3 ab = b - a;
        float ab2 = ab.LengthSquared();
        // Written as a negated comparison, so a NaN length is rejected as well.
        if (!(ab2 > Eps)) return;
        Vector3 ao = o - a;
        float m = Vector3.Dot(ao, ab) / ab2, n = Vector3.Dot(d, ab) / ab2;
        Vector3 q = ao - ab * m, v = d - ab * n;
        float A = v.LengthSquared(), B = 2f * Vector3.Dot(q, v), C = q.LengthSquared() - radius * radius;
        if (!(A > Eps)) return;
        float disc = B * B - 4f * A * C;
        if (disc < 0f) return;
        float t0 = (-B - MathF.Sqrt(disc)) / (2f * A);
        float s = m + n * t0;
        if (t0 >= 0f && s >= 0f && s <= 1f && t0 < best) best = t0;
    }

    /// <summary>
    /// p must lie on the same side of all three edges. Both signs are accepted because the caller
    /// may have flipped n against the winding order, and zero counts as inside, so points on an
    /// edge belong to the triangle.
    /// </summary>
    static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f
        || Vector3.Dot(Vector3.Cross(b - a, p - a), n) <= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, p - b), n) <= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, p - c), n) <= 0f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float l = ab.LengthSquared();
        // For a segment of almost no length, either end will do, and the division below is
        // avoided.
        if (l < 1e-20f) return a;
        // The clamp keeps the result between the ends: for a = (0,0,0), b = (4,0,0) and p =
        // (6,3,0), 24 / 16 = 1.5 becomes 1 and the result is b.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>The point of triangle abc nearest to p (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // At or behind a along both edges, so a itself is nearest. The corner and edge regions are
        // ruled out one by one, and only a point over the face gets past them all.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // p lies beyond edge ab and its projection falls between the ends. With ab of length 4 and
        // p projecting 1 along it, d1 = 4 and d3 = -12, so v = 4 / 16 = 0.25.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) { float v = d1 / (d1 - d3); return a + ab * v; }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) { float w = d2 / (d2 - d6); return a + ac * w; }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) { float w = (d4 - d3) / ((d4 - d3) + (d5 - d6)); return b + (c - b) * w; }
        float denom = 1f / (va + vb + vc);
        // va, vb and vc are the unscaled weights of the corners. A zero sum makes the reciprocal
        // infinite, and a NaN sum is caught as well.
        if (!float.IsFinite(denom))
        {
            // Degenerate (collinear) triangle: nearest point of its three edges.
            Vector3 e1 = ClosestOnSegment(p, a, b), e2 = ClosestOnSegment(p, b, c), e3 = ClosestOnSegment(p, c, a);
            Vector3 best = e1;
            if ((e2 - p).LengthSquared() < (best - p).LengthSquared()) best = e2;
            if ((e3 - p).LengthSquared() < (best - p).LengthSquared()) best = e3;
            return best;
        }
        // Scaled to sum to 1, the weights of b and c place the point on the face; the rest belongs
        // to a.
        float vv = vb * denom, ww = vc * denom;
        return a + ab * vv + ac * ww;
    }

    // ---- 2D ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (0 when they cross).</summary>
    public static float SegmentSegmentSqr(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        if (SegmentsCross(p1, q1, p2, q2)) return 0f;
        // When two segments don't cross, their shortest distance involves at least one end point,
        // so four point tests are enough.
        float d = PointSegmentSqr(p1, p2, q2);
        d = MathF.Min(d, PointSegmentSqr(q1, p2, q2));
        d = MathF.Min(d, PointSegmentSqr(p2, p1, q1));
        d = MathF.Min(d, PointSegmentSqr(q2, p1, q1));
        return d;
    }

    static bool SegmentsCross(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        Vector2 r = q1 - p1, s = q2 - p2;
        float den = Cross(r, s);
        // Parallel segments are reported as not crossing. If they overlap on one line, an end of
        // one lies on the other, and the point tests in SegmentSegmentSqr still give 0.
        if (MathF.Abs(den) < 1e-20f) return false;
        Vector2 w = p2 - p1;
        // t is the crossing's position along the first segment and u along the second. Both must
        // be within 0 to 1, so touching at an end counts.
        float t = Cross(w, s) / den, u = Cross(w, r) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    public static float PointSegmentSqr(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float l = ab.LengthSquared();
        // A segment of almost no length is treated as the point a.
        float s = l < 1e-20f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
        return (a + ab * s - p).LengthSquared();
    }

    /// <summary>Even-odd point-in-polygon over a closed path.</summary>
    public static bool PointInPath(Vector2 p, ReadOnlySpan<Vector2> path)
    {
        bool inside = false;
        // j starts at the last point, so the closing edge is included without repeating the first
        // point. An empty path runs no step and gives false.
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            Vector2 a = path[i], b = path[j];
            // Counts edges crossed by a line going from p towards +x. Comparing with > at both
            // ends counts a shared corner once and skips level edges, so b.Y - a.Y is never 0 in
            // the division. In a square from 0 to 2, the point (1,1) crosses only the side at x =
            // 2, so it is inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Squared distance from segment e0-e1 to the convex quad q (0 when they touch or it is inside).</summary>
    public static float SegmentQuadSqr(Vector2 e0, Vector2 e1, ReadOnlySpan<Vector2> q)
    {
        // Catches a segment wholly inside the quad, which crosses no side and would otherwise get
        // a distance above 0. A segment passing right through is found by the crossing tests
        // below.
        if (PointInConvex(e0, q) || PointInConvex(e1, q)) return 0f;
        float d = float.PositiveInfinity;
        for (int i = 0, j = q.Length - 1; i < q.Length; j = i++)
            d = MathF.Min(d, SegmentSegmentSqr(e0, e1, q[j], q[i]));
        return d;
    }

    public static bool PointInConvex(Vector2 p, ReadOnlySpan<Vector2> q)
    {
        bool pos = false, neg = false;
        for (int i = 0, j = q.Length - 1; i < q.Length; j = i++)
        {
            float c = Cross(q[i] - q[j], p - q[j]);
            // The point is outside once it lies left of one side and right of another, so either
            // winding order works. A zero, on the line of a side, counts for neither.
            if (c > 0) pos = true; else if (c < 0) neg = true;
            if (pos && neg) return false;
        }
        // With no sign seen at all, as for an empty shape or one collapsed onto a line through p,
        // the answer is false.
        return pos || neg;
    }
}
