/*
 * Provides the polygon maths of the import: area, bounds, point tests, simplification, clipping
 * and the search for an interior point. The functions are stateless and treat a ring as a list
 * whose last point joins back to the first, without repeating it. The importer's tracing and
 * outline code relies on SignedArea for direction, SimplifyClosed for fewer points and Dedupe for
 * clean corners. Vector2d and Rect are the immutable values they pass around.
 */
using System.Numerics;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>Small polygon helpers for the drawing import (double precision, deterministic).</summary>
public static class Geometry
{
    /// <summary>
    /// Shoelace sum, whose sign gives the direction: (0,0), (1,0), (1,1), (0,1) yields +1, which is
    /// counter-clockwise with y up but clockwise on screen with y down. An empty list gives 0.
    /// </summary>
    public static double SignedArea(IReadOnlyList<Vector2d> p)
    {
        double a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Count];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5;
    }

    public static double Area(IReadOnlyList<Vector2d> p) => Math.Abs(SignedArea(p));

    public static bool Contains(IReadOnlyList<Vector2d> poly, Vector2d pt)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Counts the edges crossed by a ray running towards +X. The half-open comparison
            // counts a shared vertex once and skips horizontal edges, so the division never sees
            // equal Y values.
            if ((a.Y > pt.Y) != (b.Y > pt.Y) && pt.X < (b.X - a.X) * (pt.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static Rect BoundsOf(IEnumerable<Vector2d> pts)
    {
        // An empty input leaves these start values in place and returns an inverted rectangle, so
        // callers need at least one point.
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var p in pts)
        {
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1, y1);
    }

    /// <summary>Ramer–Douglas–Peucker on a closed ring.</summary>
    public static List<Vector2d> SimplifyClosed(IReadOnlyList<Vector2d> ring, double epsilon)
    {
        if (ring.Count <= 4) return ring.ToList();
        // split the ring at its first point and at the point farthest from it
        int far = 0; double best = -1;
        for (int i = 1; i < ring.Count; i++)
        {
            double d = (ring[i] - ring[0]).LengthSquared;
            if (d > best) { best = d; far = i; }
        }
        var keep = new bool[ring.Count];
        keep[0] = keep[far] = true;
        var closed = ring.Append(ring[0]).ToList();
        Rdp(closed, 0, far, epsilon, keep);
        // The second half runs up to the repeated first point, at index ring.Count, so it needs
        // one flag more than keep. The result loop stops before that index, which keeps the
        // repeated point out.
        var keep2 = new bool[closed.Count];
        Rdp(closed, far, closed.Count - 1, epsilon, keep2);
        var result = new List<Vector2d>();
        for (int i = 0; i < ring.Count; i++) if (keep[i] || keep2[i]) result.Add(ring[i]);
        // A large epsilon can flatten the ring to two points; the unsimplified ring is then
        // returned so that it stays a polygon.
        return result.Count >= 3 ? result : ring.ToList();
    }

    static void Rdp(List<Vector2d> pts, int first, int last, double eps, bool[] keep)
    {
        // An explicit stack replaces recursion, so long traced outlines can't exhaust the call
        // stack. The end points of a span are not marked here; SimplifyClosed marks both split
        // points itself.
        var stack = new Stack<(int, int)>();
        stack.Push((first, last));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            double max = 0; int idx = -1;
            for (int i = a + 1; i < b; i++)
            {
                double d = SegmentDistance(pts[i], pts[a], pts[b]);
                if (d > max) { max = d; idx = i; }
            }
            if (idx >= 0 && max > eps)
            {
                keep[idx] = true;
                stack.Push((a, idx));
                stack.Push((idx, b));
            }
        }
    }

    public static double SegmentDistance(Vector2d p, Vector2d a, Vector2d b)
    {
        var ab = b - a; double len = ab.LengthSquared;
        if (len < 1e-18) return (p - a).Length;
        // Clamping t measures to the nearer end when the projection falls outside the segment. For
        // p = (5,4), a = (0,0), b = (2,0), t is 10 / 4 = 2.5, clamped to 1, and the distance from
        // (2,0) is 5.
        double t = Math.Clamp(((p - a).X * ab.X + (p - a).Y * ab.Y) / len, 0, 1);
        return (p - (a + ab * t)).Length;
    }

    /// <summary>Clips a polygon to an axis-aligned rectangle (Sutherland–Hodgman against a convex window).</summary>
    public static List<Vector2d> ClipToRect(IReadOnlyList<Vector2d> poly, Rect r)
    {
        var output = poly.ToList();
        // The four passes chain, each cutting what the previous one left. Lerp runs just for edges
        // with one end on either side of the limit, so its divisor is not zero.
        output = ClipEdge(output, p => p.X >= r.X0, (a, b) => Lerp(a, b, (r.X0 - a.X) / (b.X - a.X)));
        output = ClipEdge(output, p => p.X <= r.X1, (a, b) => Lerp(a, b, (r.X1 - a.X) / (b.X - a.X)));
        output = ClipEdge(output, p => p.Y >= r.Y0, (a, b) => Lerp(a, b, (r.Y0 - a.Y) / (b.Y - a.Y)));
        output = ClipEdge(output, p => p.Y <= r.Y1, (a, b) => Lerp(a, b, (r.Y1 - a.Y) / (b.Y - a.Y)));
        return output;
    }

    static Vector2d Lerp(Vector2d a, Vector2d b, double t) => a + (b - a) * t;

    static List<Vector2d> ClipEdge(List<Vector2d> input, Func<Vector2d, bool> inside, Func<Vector2d, Vector2d, Vector2d> cross)
    {
        var output = new List<Vector2d>();
        if (input.Count == 0) return output;
        // Starting from the last point makes the closing edge part of the walk.
        var prev = input[^1];
        foreach (var cur in input)
        {
            bool ci = inside(cur), pi = inside(prev);
            if (ci)
            {
                if (!pi) output.Add(cross(prev, cur));
                output.Add(cur);
            }
            else if (pi) output.Add(cross(prev, cur));
            prev = cur;
        }
        return output;
    }

    /// <summary>Removes consecutive duplicates (and a closing duplicate of the first point).</summary>
    public static List<Vector2d> Dedupe(IReadOnlyList<Vector2d> ring, double eps = 1e-9)
    {
        // Points are compared with the last one kept, not with their direct predecessor, so a
        // chain of tiny steps is not dropped as a whole.
        var r = new List<Vector2d>();
        foreach (var p in ring)
            if (r.Count == 0 || (p - r[^1]).LengthSquared > eps * eps) r.Add(p);
        while (r.Count > 1 && (r[0] - r[^1]).LengthSquared <= eps * eps) r.RemoveAt(r.Count - 1);
        return r;
    }

    /// <summary>A point well inside a polygon: the centre of the widest horizontal run on a few scan lines.</summary>
    public static Vector2d? InteriorPoint(IReadOnlyList<Vector2d> poly, Func<Vector2d, bool>? accept = null, int lines = 24)
    {
        var b = BoundsOf(poly);
        Vector2d? best = null; double bestScore = 0;
        // The first and last scan lines are left out because they only touch the polygon's bounds;
        // 24 lines means 23 are tried.
        for (int k = 1; k < lines; k++)
        {
            double y = b.Y0 + (b.Y1 - b.Y0) * k / lines;
            var xs = new List<double>();
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                var a = poly[i]; var c = poly[j];
                if ((a.Y > y) != (c.Y > y)) xs.Add((c.X - a.X) * (y - a.Y) / (c.Y - a.Y) + a.X);
            }
            // Once sorted, the crossings pair up as entry and exit, so the runs inside the polygon
            // are 0-1, 2-3 and so on.
            xs.Sort();
            for (int i = 0; i + 1 < xs.Count; i += 2)
            {
                // sample along the run, keep the sample farthest from the run's ends that is accepted
                int n = 16;
                for (int s = 1; s < n; s++)
                {
                    double x = xs[i] + (xs[i + 1] - xs[i]) * s / n;
                    var p = new Vector2d(x, y);
                    if (accept != null && !accept(p)) continue;
                    double score = Math.Min(x - xs[i], xs[i + 1] - x);
                    // The score is the smallest distance to the run's ends and to the top and
                    // bottom of the bounds. It must exceed 0 to count, so a flat polygon or an
                    // accept that refuses every sample gives null.
                    score = Math.Min(score, Math.Min(y - b.Y0, b.Y1 - y));
                    if (score > bestScore) { bestScore = score; best = p; }
                }
            }
        }
        return best;
    }
}

public readonly record struct Vector2d(double X, double Y)
{
    public static Vector2d operator +(Vector2d a, Vector2d b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2d operator -(Vector2d a, Vector2d b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2d operator *(Vector2d a, double s) => new(a.X * s, a.Y * s);
    public double LengthSquared => X * X + Y * Y;
    public double Length => Math.Sqrt(LengthSquared);
}

public readonly record struct Rect(double X0, double Y0, double X1, double Y1)
{
    public double Width => X1 - X0;
    public double Height => Y1 - Y0;
    public Vector2d Center => new((X0 + X1) / 2, (Y0 + Y1) / 2);
    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not intersect, whereas Contains
    /// counts the border as inside.
    /// </summary>
    public bool Intersects(Rect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public bool Contains(Vector2d p) => p.X >= X0 && p.X <= X1 && p.Y >= Y0 && p.Y <= Y1;
    public Rect Union(Rect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public Rect Inflate(double d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
}
