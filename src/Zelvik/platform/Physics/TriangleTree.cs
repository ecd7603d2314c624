using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// A bounding-volume hierarchy over a mesh collider's world triangles. The tree's shape (which triangles share a
/// node) is built once per mesh version; when only the transform changes, the node boxes are refitted to the new
/// triangle boxes, which keeps every box exact. A sweep visits the nearer child first and skips any box the
/// sphere cannot enter before the best hit so far, so it finds the same first contact as testing every triangle.
/// </summary>
internal sealed class TriangleTree
{
    const int LeafSize = 4;

    // Nodes in build order: a parent always comes before its children, so a refit walks them backwards.
    // Internal node: count == 0, its children are first and first + 1. Leaf: triangles order[first .. first + count).
    Vector3[] nodeMin = Array.Empty<Vector3>(), nodeMax = Array.Empty<Vector3>();
    int[] nodeFirst = Array.Empty<int>(), nodeCount = Array.Empty<int>();
    int nodes;
    int[] order = Array.Empty<int>();
    int[] stack = Array.Empty<int>();
    float[] stackEnter = Array.Empty<float>();

    public int TriangleCount => order.Length;
    public int NodeCount => nodes;

    /// <summary>Builds the tree over triangles given by their boxes (midpoint split of the centroids' longest axis).</summary>
    public void Build(Vector3[] triMin, Vector3[] triMax, int count)
    {
        order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        int capacity = Math.Max(1, 2 * count);
        nodeMin = new Vector3[capacity];
        nodeMax = new Vector3[capacity];
        nodeFirst = new int[capacity];
        nodeCount = new int[capacity];
        nodes = 1;
        int depth = count == 0 ? 1 : Split(0, 0, count, triMin, triMax, 1);
        stack = new int[depth + 2];
        stackEnter = new float[depth + 2];
        Refit(triMin, triMax);
    }

    int Split(int node, int start, int count, Vector3[] triMin, Vector3[] triMax, int depth)
    {
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = triMin[order[i]] + triMax[order[i]];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        Vector3 extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Axis(cmin, axis), hi = Axis(cmax, axis);
        if (count <= LeafSize || !(hi > lo))
        {
            nodeFirst[node] = start;
            nodeCount[node] = count;
            return depth;
        }
        float mid = lo + (hi - lo) * 0.5f;
        int left = start, right = start + count - 1;
        while (left <= right)
        {
            int t = order[left];
            if (Axis(triMin[t] + triMax[t], axis) < mid) left++;
            else { order[left] = order[right]; order[right] = t; right--; }
        }
        int leftCount = left - start;
        // The smallest centroid lies below the midpoint and the largest at or above it, so both sides have one.
        if (leftCount == 0 || leftCount == count) leftCount = count / 2;
        int child = nodes;
        nodes += 2;
        nodeFirst[node] = child;
        nodeCount[node] = 0;
        int d1 = Split(child, start, leftCount, triMin, triMax, depth + 1);
        int d2 = Split(child + 1, start + leftCount, count - leftCount, triMin, triMax, depth + 1);
        return Math.Max(d1, d2);
    }

    /// <summary>
    /// Whether the triangle (corners relative to the line's origin) comes within √reach2 of the line through the
    /// origin across axes u and v: the distance of the projected triangle to the projected line, a point.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool NearLine(Vector3 a, Vector3 b, Vector3 c, Vector3 u, Vector3 v, float reach2)
    {
        Vector2 pa = new(Vector3.Dot(a, u), Vector3.Dot(a, v));
        Vector2 pb = new(Vector3.Dot(b, u), Vector3.Dot(b, v));
        Vector2 pc = new(Vector3.Dot(c, u), Vector3.Dot(c, v));
        // The point inside the projected triangle (either winding), or within reach of one of its sides.
        float e0 = pa.X * pb.Y - pa.Y * pb.X, e1 = pb.X * pc.Y - pb.Y * pc.X, e2 = pc.X * pa.Y - pc.Y * pa.X;
        if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0)) return true;
        return SideSqr(pa, pb) <= reach2 || SideSqr(pb, pc) <= reach2 || SideSqr(pc, pa) <= reach2;
    }

    /// <summary>Squared distance from the origin to the segment p-q.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float SideSqr(Vector2 p, Vector2 q)
    {
        Vector2 pq = q - p;
        float l = pq.LengthSquared();
        float s = l > 1e-30f ? Math.Clamp(-Vector2.Dot(p, pq) / l, 0f, 1f) : 0f;
        return (p + pq * s).LengthSquared();
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Fits every node's box to its triangles' current boxes.</summary>
    public void Refit(Vector3[] triMin, Vector3[] triMax)
    {
        for (int n = nodes - 1; n >= 0; n--)
        {
            int first = nodeFirst[n], count = nodeCount[n];
            if (count > 0)
            {
                Vector3 mn = triMin[order[first]], mx = triMax[order[first]];
                for (int i = first + 1; i < first + count; i++) { mn = Vector3.Min(mn, triMin[order[i]]); mx = Vector3.Max(mx, triMax[order[i]]); }
                nodeMin[n] = mn;
                nodeMax[n] = mx;
            }
            else if (order.Length == 0)
            {
                nodeMin[n] = nodeMax[n] = Vector3.Zero;
            }
            else
            {
                nodeMin[n] = Vector3.Min(nodeMin[first], nodeMin[first + 1]);
                nodeMax[n] = Vector3.Max(nodeMax[first], nodeMax[first + 1]);
            }
        }
    }

    /// <summary>
    /// The first contact of a sphere (radius r) moving from o along the unit direction d with any triangle:
    /// its distance, the triangle's nearest point at contact and the normal there. Stops at a contact at 0.
    /// </summary>
    public bool Sweep(Vector3 o, Vector3 d, float r, Vector3[] worldVerts, ReadOnlySpan<int> tris, Vector3[] triMin, Vector3[] triMax,
        ref float best, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        if (order.Length == 0) return false;
        Vector3 pad = new(r);
        bool found = false;
        // Two axes across the cast: a triangle farther than r from the cast's line (measured across it) is
        // never touched. The reach has slack for the exact test's rounding, which grows with the squared
        // distances it works with (up to the far corner of the tree's box), so no triangle it finds is dropped.
        Vector3 u = MathF.Abs(d.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(d, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
        Vector3 v = Vector3.Cross(d, u);
        Vector3 far = Vector3.Max(Vector3.Abs(nodeMax[0] + pad - o), Vector3.Abs(nodeMin[0] - pad - o));
        float reach2 = r * r * 1.0001f + 4e-6f * (far.LengthSquared() + r * r) + 1e-12f;
        var ray = new Geometry.RayBoxes(o, d);
        if (!ray.Enter(nodeMin[0] - pad, nodeMax[0] + pad, out float rootEnter) || rootEnter >= best) return false;
        int top = 0;
        stack[top] = 0;
        stackEnter[top] = rootEnter;
        top++;
        while (top > 0)
        {
            top--;
            int n = stack[top];
            if (stackEnter[top] >= best) continue;
            int first = nodeFirst[n], count = nodeCount[n];
            if (count > 0)
            {
                for (int k = first; k < first + count; k++)
                {
                    int i = order[k];
                    if (!ray.Enter(triMin[i] - pad, triMax[i] + pad, out float enter) || enter >= best) continue;
                    Vector3 a = worldVerts[tris[3 * i]], b = worldVerts[tris[3 * i + 1]], c = worldVerts[tris[3 * i + 2]];
                    if (!NearLine(a - o, b - o, c - o, u, v, reach2)) continue;
                    if (Geometry.SphereSweepTriangle(o, d, r, a, b, c, out float t) && t < best)
                    {
                        best = t;
                        found = true;
                        Vector3 centre = o + d * t;
                        point = Geometry.ClosestOnTriangle(centre, a, b, c);
                        normal = (centre - point).Normalized();
                        if (t == 0f) return true;
                    }
                }
                continue;
            }
            bool hitL = ray.Enter(nodeMin[first] - pad, nodeMax[first] + pad, out float enterL) && enterL < best;
            bool hitR = ray.Enter(nodeMin[first + 1] - pad, nodeMax[first + 1] + pad, out float enterR) && enterR < best;
            // The nearer child goes on top, so it is searched first and its hits prune the farther one.
            if (hitL && hitR)
            {
                bool leftNearer = enterL <= enterR;
                stack[top] = leftNearer ? first + 1 : first; stackEnter[top] = leftNearer ? enterR : enterL; top++;
                stack[top] = leftNearer ? first : first + 1; stackEnter[top] = leftNearer ? enterL : enterR; top++;
            }
            else if (hitL) { stack[top] = first; stackEnter[top] = enterL; top++; }
            else if (hitR) { stack[top] = first + 1; stackEnter[top] = enterR; top++; }
        }
        return found;
    }
}
