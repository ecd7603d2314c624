/*
 * Builds closed triangle meshes from a few numbers: a tube swept along a smooth curve, or a sphere
 * grid stretched and optionally deformed. Both builders lay vertices out in rings of equal size,
 * join neighbouring rings with triangles and close the ends with single pole vertices. They then
 * run the same two finishing steps on the mesh in place: the winding is settled first, and the
 * normals are computed from it. No state is kept between calls, so a result depends only on the
 * arguments.
 */
using System.Numerics;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>Parametric shapes for bones and organs: tubes along curves, deformed ellipsoids, plates.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A tube along a Catmull-Rom curve through <paramref name="points"/>, with an elliptical cross-section whose
    /// half-axes come from <paramref name="radius"/>(t), t in [0, 1] along the curve. Ends are rounded.
    /// </summary>
    public static MeshData Tube(IReadOnlyList<Vector3> points, Func<float, Vector2> radius, int rings = 24,
        int segments = 14, Vector3? up = null, int capRings = 3)
    {
        // Samples are even in t, not in length, so rings crowd together where control points lie
        // close. There are rings + 1 centres, both ends included.
        var centres = new List<Vector3>();
        for (int i = 0; i <= rings; i++) centres.Add(CatmullRom(points, i / (float)rings));
        var tangents = new List<Vector3>();
        for (int i = 0; i <= rings; i++)
        {
            // Central difference, falling back to a one-sided difference at the first and last
            // centre, where the clamped index is the centre itself.
            var a = centres[Math.Max(0, i - 1)];
            var b = centres[Math.Min(rings, i + 1)];
            tangents.Add(Vector3.Normalize(b - a));
        }
        // Parallel-transported frame, starting from a reference "up" direction.
        var reference = up ?? Vector3.UnitZ;
        // The double cross product leaves the part of the reference at right angles to the first
        // tangent. The radius function's X half-axis follows this direction, and Y follows the
        // binormal.
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.Cross(tangents[0], reference), tangents[0]));
        // A tangent parallel to the reference gives a zero vector, which normalizes to NaN;
        // another perpendicular is then taken.
        if (float.IsNaN(normal.X)) normal = Vector3.Normalize(Vector3.Cross(tangents[0], Vector3.UnitX));
        var frames = new List<(Vector3 n, Vector3 b)>();
        for (int i = 0; i <= rings; i++)
        {
            var t = tangents[i];
            // Dropping the part along the new tangent carries the previous normal forward with the
            // least turn. Building each frame from the reference afresh could make the section
            // twist or flip where the curve passes near that direction.
            normal = Vector3.Normalize(normal - Vector3.Dot(normal, t) * t);
            frames.Add((normal, Vector3.Cross(t, normal)));
        }

        // Ring list: cap rings before the start, body rings, cap rings after the end.
        var ringList = new List<(Vector3 c, Vector3 n, Vector3 b, Vector2 r)>();
        Vector2 r0 = radius(0), r1 = radius(1);
        for (int k = capRings; k >= 1; k--)
        {
            // Angles stop short of 90 degrees, where the ring would shrink to the pole. With 3 cap
            // rings they are 67.5, 45 and 22.5, outermost first so the ring list runs in order
            // along the tube. Sine sets the distance outward, cosine the ring's size.
            float th = k / (float)(capRings + 1) * MathF.PI / 2;
            ringList.Add((centres[0] - tangents[0] * MathF.Sin(th) * (r0.X + r0.Y) * 0.5f, frames[0].n, frames[0].b, r0 * MathF.Cos(th)));
        }
        for (int i = 0; i <= rings; i++) ringList.Add((centres[i], frames[i].n, frames[i].b, radius(i / (float)rings)));
        for (int k = 1; k <= capRings; k++)
        {
            float th = k / (float)(capRings + 1) * MathF.PI / 2;
            ringList.Add((centres[rings] + tangents[rings] * MathF.Sin(th) * (r1.X + r1.Y) * 0.5f, frames[rings].n, frames[rings].b, r1 * MathF.Cos(th)));
        }

        var mesh = new MeshData();
        foreach (var ring in ringList)
        {
            for (int s = 0; s < segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                mesh.Positions.Add(ring.c + ring.n * (MathF.Cos(a) * ring.r.X) + ring.b * (MathF.Sin(a) * ring.r.Y));
            }
        }
        int count = ringList.Count;
        for (int i = 0; i < count - 1; i++)
        for (int s = 0; s < segments; s++)
        {
            // The modulo closes the ring: with 14 segments, s = 13 on ring 0 gives a = 13, b = 0,
            // c = 27, d = 14.
            int a = i * segments + s, b = i * segments + (s + 1) % segments;
            int c = a + segments, d = b + segments;
            mesh.Indices.AddRange(new[] { a, c, b, b, c, d });
        }
        var startPole = centres[0] - tangents[0] * (r0.X + r0.Y) * 0.5f;
        var endPole = centres[rings] + tangents[rings] * (r1.X + r1.Y) * 0.5f;
        int sp = mesh.Positions.Count; mesh.Positions.Add(startPole);
        int ep = mesh.Positions.Count; mesh.Positions.Add(endPole);
        int last = (count - 1) * segments;
        for (int s = 0; s < segments; s++)
        {
            // Each cap runs along its shared ring edge in the opposite direction to the body
            // triangles. That keeps the winding consistent across the mesh, which the
            // all-or-nothing flip in FixWinding relies on.
            mesh.Indices.AddRange(new[] { sp, s, (s + 1) % segments });
            mesh.Indices.AddRange(new[] { ep, last + (s + 1) % segments, last + s });
        }
        FixWinding(mesh, Centroid(mesh));
        ComputeNormals(mesh);
        return mesh;
    }

    /// <summary>
    /// An ellipsoid with half-axes <paramref name="radii"/>, deformed by <paramref name="shape"/> (unit direction in the
    /// ellipsoid's frame -> displaced local point), then rotated and moved to <paramref name="centre"/>.
    /// </summary>
    public static MeshData Blob(Vector3 centre, Vector3 radii, Func<Vector3, Vector3>? shape = null,
        Quaternion? rotation = null, int lat = 16, int lon = 24)
    {
        var mesh = new MeshData();
        var rot = rotation ?? Quaternion.Identity;
        Vector3 Point(Vector3 dir)
        {
            var local = dir * radii;
            // The shape's result is still multiplied by the radii, so it works in unit-sphere
            // terms: returning dir unchanged gives the plain ellipsoid, and dir * 1.1 one that is
            // 10% larger.
            if (shape != null) local = shape(dir) * radii;
            return centre + Vector3.Transform(local, rot);
        }
        // Only the lat - 1 rings between the poles are made here, since a ring at a pole would
        // collapse to one point. The defaults give 15 rings of 24 vertices, then poles at indices
        // 360 and 361.
        for (int i = 1; i < lat; i++)
        {
            float phi = MathF.PI * i / lat;
            for (int j = 0; j < lon; j++)
            {
                float th = MathF.Tau * j / lon;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                mesh.Positions.Add(Point(dir));
            }
        }
        int top = mesh.Positions.Count; mesh.Positions.Add(Point(Vector3.UnitY));
        int bottom = mesh.Positions.Count; mesh.Positions.Add(Point(-Vector3.UnitY));
        for (int i = 0; i < lat - 2; i++)
        for (int j = 0; j < lon; j++)
        {
            int a = i * lon + j, b = i * lon + (j + 1) % lon, c = a + lon, d = b + lon;
            mesh.Indices.AddRange(new[] { a, b, c, b, d, c });
        }
        int lastRing = (lat - 2) * lon;
        for (int j = 0; j < lon; j++)
        {
            mesh.Indices.AddRange(new[] { top, (j + 1) % lon, j });
            mesh.Indices.AddRange(new[] { bottom, lastRing + j, lastRing + (j + 1) % lon });
        }
        FixWinding(mesh, centre);
        ComputeNormals(mesh);
        return mesh;
    }

    /// <summary>
    /// Passes through every control point, giving each span an equal share of t. With 4 points, t =
    /// 0.5 gives f = 1.5, the middle of the span from p[1] to p[2].
    /// </summary>
    public static Vector3 CatmullRom(IReadOnlyList<Vector3> p, float t)
    {
        if (p.Count == 1) return p[0];
        float f = t * (p.Count - 1);
        // The clamp keeps t = 1 in the last span with u = 1, which lands on the final point
        // instead of reading past it.
        int i = Math.Min((int)f, p.Count - 2);
        float u = f - i;
        // At the ends the missing neighbour is replaced by the end point itself.
        Vector3 p0 = p[Math.Max(0, i - 1)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(p.Count - 1, i + 2)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }

    /// <summary>Smooth per-vertex normals from area-weighted face normals.</summary>
    public static void ComputeNormals(MeshData mesh)
    {
        var normals = new Vector3[mesh.Positions.Count];
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // Left unnormalized: its length is twice the triangle's area, which is what weights
            // the sum.
            var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        mesh.Normals.Clear();
        // Vertices whose sum is zero, such as those touched only by degenerate triangles, get +Y
        // instead of NaN.
        foreach (var n in normals) mesh.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
    }

    /// <summary>
    /// Plain average of the vertices, so it leans toward densely sampled regions; an empty mesh
    /// gives the origin.
    /// </summary>
    static Vector3 Centroid(MeshData mesh)
    {
        var c = Vector3.Zero;
        foreach (var p in mesh.Positions) c += p;
        return c / Math.Max(1, mesh.Positions.Count);
    }

    /// <summary>Turns every triangle counter-clockwise seen from outside (outside = away from a point inside the shape),
    /// decided once for the whole mesh by the sign of its volume.</summary>
    internal static void FixWinding(MeshData mesh, Vector3 inside)
    {
        // Sums six times the signed volume of the tetrahedra from the inside point to each
        // triangle. Only the sign is used, so the factor is not divided out.
        double volume = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]] - inside;
            var b = mesh.Positions[mesh.Indices[i + 1]] - inside;
            var c = mesh.Positions[mesh.Indices[i + 2]] - inside;
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        if (volume >= 0) return;
        // Swapping two corners reverses a triangle. Normals computed before this would point the
        // wrong way, so ComputeNormals has to run afterwards.
        for (int i = 0; i < mesh.Indices.Count; i += 3)
            (mesh.Indices[i + 1], mesh.Indices[i + 2]) = (mesh.Indices[i + 2], mesh.Indices[i + 1]);
    }
}
