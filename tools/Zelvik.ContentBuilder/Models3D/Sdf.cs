using System.Numerics;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>A signed distance: negative inside the shape, positive outside, about metres near the surface.</summary>
public delegate float Sdf(Vector3 p);

/// <summary>
/// Sculpting by signed distances: ellipsoids, tapered tubes along a centreline, shells and planes, blended with a
/// smooth minimum so organs flow into one another like clay, then meshed by surface nets with smooth normals
/// taken from the field's gradient.
/// </summary>
public static class SdfShapes
{
    /// <summary>An ellipsoid (half-axes <paramref name="r"/>, turned by <paramref name="rot"/>); a close bound of the distance.</summary>
    public static Sdf Ellipsoid(Vector3 c, Vector3 r, Quaternion? rot = null)
    {
        var inv = Quaternion.Inverse(rot ?? Quaternion.Identity);
        float rmin = MathF.Min(r.X, MathF.Min(r.Y, r.Z));
        return p =>
        {
            var q = Vector3.Transform(p - c, inv);
            float k0 = (q / r).Length();
            if (k0 < 1e-6f) return -rmin;
            float k1 = (q / (r * r)).Length();
            return k0 * (k0 - 1) / k1;
        };
    }

    /// <summary>A box of half-extents <paramref name="h"/> with its edges rounded by <paramref name="r"/>, turned by <paramref name="rot"/>.</summary>
    public static Sdf RoundBox(Vector3 c, Vector3 h, float r, Quaternion? rot = null)
    {
        var inverse = Quaternion.Inverse(rot ?? Quaternion.Identity);
        var inner = h - new Vector3(r);
        return p =>
        {
            var q = Vector3.Abs(Vector3.Transform(p - c, inverse)) - inner;
            return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0) - r;
        };
    }

    /// <summary>
    /// A flat plate: the outline (in the plane through <paramref name="origin"/> spanned by <paramref name="along"/>
    /// and +Y) extruded <paramref name="halfThickness"/> to either side along <paramref name="normal"/>.
    /// </summary>
    public static Sdf ExtrudedOutline(Vector2[] outline, float halfThickness, Vector3 origin, Vector3 along, Vector3 normal) => p =>
    {
        var d = p - origin;
        var q = new Vector2(Vector3.Dot(d, along), d.Y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[j], b = outline[i], e = b - a, w = q - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < a.X + (q.Y - a.Y) / (b.Y - a.Y) * e.X) inside = !inside;
        }
        float inPlane = inside ? -MathF.Sqrt(best) : MathF.Sqrt(best);
        float across = MathF.Abs(Vector3.Dot(d, normal)) - halfThickness;
        var outside = new Vector2(MathF.Max(inPlane, 0), MathF.Max(across, 0));
        return MathF.Min(MathF.Max(inPlane, across), 0) + outside.Length();
    };

    public static Sdf Sphere(Vector3 c, float r) => p => Vector3.Distance(p, c) - r;

    /// <summary>A cone with rounded ends from a (radius ra) to b (radius rb).</summary>
    public static Sdf RoundCone(Vector3 a, Vector3 b, float ra, float rb) => p =>
    {
        var ba = b - a;
        float l2 = ba.LengthSquared();
        float t = Math.Clamp(Vector3.Dot(p - a, ba) / l2, 0, 1);
        return Vector3.Distance(p, a + ba * t) - (ra + (rb - ra) * t);
    };

    /// <summary>A tube along a Catmull-Rom centreline through <paramref name="points"/>, radius r(t) with t in [0, 1].</summary>
    public static Sdf Tube(IReadOnlyList<Vector3> points, Func<float, float> r, int samples = 24)
    {
        var pts = new Vector3[samples + 1];
        var rad = new float[samples + 1];
        for (int i = 0; i <= samples; i++) { pts[i] = MeshBuilder.CatmullRom(points, i / (float)samples); rad[i] = r(i / (float)samples); }
        return p =>
        {
            float best = float.MaxValue;
            for (int i = 0; i < samples; i++)
            {
                var ba = pts[i + 1] - pts[i];
                float l2 = MathF.Max(ba.LengthSquared(), 1e-12f);
                float t = Math.Clamp(Vector3.Dot(p - pts[i], ba) / l2, 0, 1);
                float d = Vector3.Distance(p, pts[i] + ba * t) - (rad[i] + (rad[i + 1] - rad[i]) * t);
                if (d < best) best = d;
            }
            return best;
        };
    }

    /// <summary>Smooth union: the minimum with a fillet of width <paramref name="k"/>.</summary>
    public static Sdf Blend(float k, params Sdf[] parts) => p =>
    {
        float d = parts[0](p);
        for (int i = 1; i < parts.Length; i++) d = SMin(d, parts[i](p), k);
        return d;
    };

    public static float SMin(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    /// <summary>Smooth subtraction: <paramref name="a"/> with <paramref name="b"/> carved out.</summary>
    public static Sdf Carve(Sdf a, Sdf b, float k = 0) => p => -SMin(-a(p), b(p), k);

    public static Sdf Intersect(Sdf a, Sdf b, float k = 0) => p => -SMin(-a(p), -b(p), k);

    /// <summary>A shell of thickness <paramref name="t"/> around the surface of <paramref name="a"/>.</summary>
    public static Sdf Shell(Sdf a, float t) => p => MathF.Abs(a(p)) - t / 2;

    /// <summary>The half-space below a plane through <paramref name="point"/> with outward normal <paramref name="n"/>.</summary>
    public static Sdf HalfSpace(Vector3 point, Vector3 n)
    {
        var u = Vector3.Normalize(n);
        return p => Vector3.Dot(p - point, u);
    }

    /// <summary>
    /// Meshes the zero level of <paramref name="f"/> inside the box by surface nets, with the cell size picked so the
    /// mesh has about <paramref name="targetTriangles"/> triangles (two tries, deterministic).
    /// </summary>
    public static MeshData Mesh(Sdf f, Vector3 min, Vector3 max, int targetTriangles)
    {
        var size = max - min;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 28f;
        MeshData mesh = SurfaceNets(f, min, max, cell);
        for (int i = 0; i < 2 && mesh.TriangleCount > 0; i++)
        {
            float ratio = mesh.TriangleCount / (float)targetTriangles;
            if (ratio is > 0.85f and < 1.15f) break;
            cell *= MathF.Sqrt(ratio);
            mesh = SurfaceNets(f, min, max, cell);
        }
        return mesh;
    }

    /// <summary>Surface nets on a grid of <paramref name="cell"/>-sized cubes: one vertex per cell the surface crosses,
    /// one quad per crossed grid edge, outward counter-clockwise; normals from the field's gradient.</summary>
    public static MeshData SurfaceNets(Sdf f, Vector3 min, Vector3 max, float cell)
    {
        min -= new Vector3(cell * 1.5f);
        max += new Vector3(cell * 1.5f);
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
        var v = new float[nx * ny * nz];
        int Idx(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 P(int x, int y, int z) => min + new Vector3(x, y, z) * cell;
        Parallel.For(0, nz, z =>
        {
            for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++) v[Idx(x, y, z)] = f(P(x, y, z));
        });
        // the outer layer is outside whatever the field says, so the surface closes
        for (int z = 0; z < nz; z++) for (int y = 0; y < ny; y++) for (int x = 0; x < nx; x++)
            if (x == 0 || y == 0 || z == 0 || x == nx - 1 || y == ny - 1 || z == nz - 1) v[Idx(x, y, z)] = MathF.Max(v[Idx(x, y, z)], cell * 0.01f);

        var mesh = new MeshData();
        var cellVertex = new Dictionary<int, int>();
        int[,] corners = { { 0, 0, 0 }, { 1, 0, 0 }, { 0, 1, 0 }, { 1, 1, 0 }, { 0, 0, 1 }, { 1, 0, 1 }, { 0, 1, 1 }, { 1, 1, 1 } };
        int[,] edges = { { 0, 1 }, { 2, 3 }, { 4, 5 }, { 6, 7 }, { 0, 2 }, { 1, 3 }, { 4, 6 }, { 5, 7 }, { 0, 4 }, { 1, 5 }, { 2, 6 }, { 3, 7 } };
        var cv = new float[8];
        for (int z = 0; z < nz - 1; z++)
        for (int y = 0; y < ny - 1; y++)
        for (int x = 0; x < nx - 1; x++)
        {
            int inside = 0;
            for (int k = 0; k < 8; k++)
            {
                cv[k] = v[Idx(x + corners[k, 0], y + corners[k, 1], z + corners[k, 2])];
                if (cv[k] < 0) inside++;
            }
            if (inside == 0 || inside == 8) continue;
            var sum = Vector3.Zero;
            int n = 0;
            for (int e = 0; e < 12; e++)
            {
                int a = edges[e, 0], b = edges[e, 1];
                if ((cv[a] < 0) == (cv[b] < 0)) continue;
                float t = cv[a] / (cv[a] - cv[b]);
                var pa = new Vector3(corners[a, 0], corners[a, 1], corners[a, 2]);
                var pb = new Vector3(corners[b, 0], corners[b, 1], corners[b, 2]);
                sum += pa + (pb - pa) * t;
                n++;
            }
            cellVertex[Idx(x, y, z)] = mesh.Positions.Count;
            mesh.Positions.Add(P(x, y, z) + sum / n * cell);
        }
        // quads across the crossed edges; the four cells sharing an edge along axis a
        for (int z = 1; z < nz - 1; z++)
        for (int y = 1; y < ny - 1; y++)
        for (int x = 1; x < nx - 1; x++)
        {
            float here = v[Idx(x, y, z)];
            for (int axis = 0; axis < 3; axis++)
            {
                int x2 = x + (axis == 0 ? 1 : 0), y2 = y + (axis == 1 ? 1 : 0), z2 = z + (axis == 2 ? 1 : 0);
                if (x2 >= nx || y2 >= ny || z2 >= nz) continue;
                float there = v[Idx(x2, y2, z2)];
                if ((here < 0) == (there < 0)) continue;
                int c0, c1, c2, c3;
                if (axis == 0) { c0 = Idx(x, y - 1, z - 1); c1 = Idx(x, y, z - 1); c2 = Idx(x, y, z); c3 = Idx(x, y - 1, z); }
                else if (axis == 1) { c0 = Idx(x - 1, y, z - 1); c1 = Idx(x - 1, y, z); c2 = Idx(x, y, z); c3 = Idx(x, y, z - 1); }
                else { c0 = Idx(x - 1, y - 1, z); c1 = Idx(x, y - 1, z); c2 = Idx(x, y, z); c3 = Idx(x - 1, y, z); }
                if (!cellVertex.TryGetValue(c0, out int a) || !cellVertex.TryGetValue(c1, out int b) ||
                    !cellVertex.TryGetValue(c2, out int c) || !cellVertex.TryGetValue(c3, out int d)) continue;
                bool flip = here < 0;
                // split along the shorter diagonal
                bool diagAC = Vector3.DistanceSquared(mesh.Positions[a], mesh.Positions[c]) <= Vector3.DistanceSquared(mesh.Positions[b], mesh.Positions[d]);
                if (diagAC) { Tri(mesh, a, b, c, flip); Tri(mesh, a, c, d, flip); }
                else { Tri(mesh, a, b, d, flip); Tri(mesh, b, c, d, flip); }
            }
        }
        // smooth normals from the gradient of the field
        float h = cell * 0.5f;
        foreach (var p in mesh.Positions)
        {
            var g = new Vector3(f(p + new Vector3(h, 0, 0)) - f(p - new Vector3(h, 0, 0)),
                f(p + new Vector3(0, h, 0)) - f(p - new Vector3(0, h, 0)),
                f(p + new Vector3(0, 0, h)) - f(p - new Vector3(0, 0, h)));
            mesh.Normals.Add(g.LengthSquared() > 1e-20f ? Vector3.Normalize(g) : Vector3.UnitY);
        }
        return mesh;
    }

    static void Tri(MeshData m, int a, int b, int c, bool flip)
    {
        if (a == b || b == c || a == c) return;
        if (flip) m.Indices.AddRange(new[] { a, b, c });
        else m.Indices.AddRange(new[] { a, c, b });
    }
}
