using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The axial skeleton, sculpted from blended signed-distance shapes: the skull bone by bone, the vertebral column
/// by region and the pelvic girdle. The column and the pelvis share the reference atlas's body frame (metres,
/// +X left, +Y up, +Z anterior): the vertebral canal follows the measured centreline of the spinal cord and the
/// hip bones, sacrum and coccyx fill their measured boxes. The skull has no reference meshes; it takes textbook
/// dimensions (length 19 cm, breadth 14.5 cm, bizygomatic breadth 13.5 cm) with the origin in the midline level
/// with the ear canals and the Frankfurt plane horizontal.
/// </summary>
public static partial class Anatomy3D
{
    static Vector4 Shade(float r, float g, float b) => new(r, g, b, 1f);

    // ---------------------------------------------------------------- shared helpers

    /// <summary>Distance to a triangle (exact, unsigned).</summary>
    static float TriangleDistance(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ba = b - a, pa = p - a, cb = c - b, pb = p - b, ac = a - c, pc = p - c;
        var nor = Vector3.Cross(ba, ac);
        float s = MathF.Sign(Vector3.Dot(Vector3.Cross(ba, nor), pa)) + MathF.Sign(Vector3.Dot(Vector3.Cross(cb, nor), pb)) + MathF.Sign(Vector3.Dot(Vector3.Cross(ac, nor), pc));
        float d2;
        if (s < 2)
        {
            static float Seg(Vector3 e, Vector3 q) => (e * Math.Clamp(Vector3.Dot(e, q) / MathF.Max(e.LengthSquared(), 1e-12f), 0, 1) - q).LengthSquared();
            d2 = MathF.Min(MathF.Min(Seg(ba, pa), Seg(cb, pb)), Seg(ac, pc));
        }
        else
        {
            float d = Vector3.Dot(nor, pa);
            d2 = d * d / MathF.Max(nor.LengthSquared(), 1e-20f);
        }
        return MathF.Sqrt(d2);
    }

    /// <summary>A curved sheet of <paramref name="thickness"/> over a grid of points (rows by columns), as thin
    /// triangular slabs; the grid is refined by Catmull-Rom along both directions first.</summary>
    static Sdf Sheet(Vector3[][] rows, float thickness, int refine = 3)
    {
        // refine columns along each row, then along the columns
        var fine = rows.Select(r => Enumerable.Range(0, (r.Length - 1) * refine + 1).Select(i => MeshBuilder.CatmullRom(r, i / (float)((r.Length - 1) * refine))).ToArray()).ToArray();
        int cols = fine[0].Length;
        int nrows = (rows.Length - 1) * refine + 1;
        var grid = new Vector3[nrows][];
        for (int i = 0; i < nrows; i++) grid[i] = new Vector3[cols];
        for (int j = 0; j < cols; j++)
        {
            var column = fine.Select(r => r[j]).ToArray();
            for (int i = 0; i < nrows; i++) grid[i][j] = MeshBuilder.CatmullRom(column, i / (float)(nrows - 1));
        }
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, float reach)>();
        void Add(Vector3 a, Vector3 b, Vector3 c)
        {
            var m = (a + b + c) / 3;
            tris.Add((a, b, c, m, MathF.Max(Vector3.Distance(a, m), MathF.Max(Vector3.Distance(b, m), Vector3.Distance(c, m)))));
        }
        for (int i = 0; i + 1 < nrows; i++)
        for (int j = 0; j + 1 < cols; j++)
        {
            Add(grid[i][j], grid[i][j + 1], grid[i + 1][j]);
            Add(grid[i][j + 1], grid[i + 1][j + 1], grid[i + 1][j]);
        }
        var all = tris.ToArray();
        float half = thickness / 2;
        return p =>
        {
            float best = float.MaxValue;
            foreach (var t in all)
            {
                // a triangle further than the best found so far cannot be nearer
                if (Vector3.Distance(p, t.centre) - t.reach > best) continue;
                float d = TriangleDistance(p, t.a, t.b, t.c);
                if (d < best) best = d;
            }
            return best - half;
        };
    }

    /// <summary>The shape turned and placed: <paramref name="local"/> is drawn at <paramref name="origin"/>, turned by <paramref name="rot"/>.</summary>
    static Sdf Placed(Sdf local, Vector3 origin, Quaternion rot)
    {
        var inv = Quaternion.Inverse(rot);
        return p => local(Vector3.Transform(p - origin, inv));
    }

    /// <summary>The shape mirrored to the body's other side.</summary>
    static Sdf MirroredX(Sdf f) => p => f(new Vector3(-p.X, p.Y, p.Z));

    /// <summary>Meshes a shape inside a search box, first shrinking the box to where the shape is (a coarse scan).</summary>
    static MeshData SculptFound(Sdf f, Vector3 min, Vector3 max, int triangles)
    {
        const int n = 36;
        var size = max - min;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        float cellReach = (size / n).Length();
        for (int z = 0; z <= n; z++)
        for (int y = 0; y <= n; y++)
        for (int x = 0; x <= n; x++)
        {
            var p = min + size * new Vector3(x, y, z) / n;
            if (f(p) < cellReach) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        }
        if (lo.X > hi.X) throw new InvalidOperationException("a sculpted part is empty in its box");
        var pad = size / n;
        lo = Vector3.Max(min, lo - pad);
        hi = Vector3.Min(max, hi + pad);
        var mesh = Sculpt(f, lo, hi, triangles);
        // a thin plate can fall between the grid's points: finer cells until it shows
        float cell = MathF.Max(hi.X - lo.X, MathF.Max(hi.Y - lo.Y, hi.Z - lo.Z)) / 28f;
        while (mesh.TriangleCount < triangles / 4 && cell > 0.0002f)
        {
            cell *= 0.7f;
            mesh = SurfaceNets(f, lo, hi, cell);
            var c = Vector3.Zero;
            foreach (var q in mesh.Positions) c += q;
            MeshBuilder.FixWinding(mesh, c / Math.Max(1, mesh.Positions.Count));
        }
        return mesh;
    }

    /// <summary>A cell of a partition by seed points: negative nearer the seeds of <paramref name="own"/> than to any
    /// other seed, a distance to the bisecting planes (exact between two point seeds); <paramref name="gap"/> leaves
    /// a thin seam so neighbouring pieces read apart.</summary>
    static Sdf Cell(Vector3[] own, Vector3[] others, float gap)
    {
        return p =>
        {
            float a = float.MaxValue, b = float.MaxValue;
            foreach (var s in own) a = MathF.Min(a, Vector3.DistanceSquared(p, s));
            foreach (var s in others) b = MathF.Min(b, Vector3.DistanceSquared(p, s));
            a = MathF.Sqrt(a); b = MathF.Sqrt(b);
            return (a - b) / 2 + gap;
        };
    }

    // ---------------------------------------------------------------- vertebral column

    enum Region { Atlas, Axis, Cervical, Prominens, Thoracic, Lumbar }

    readonly record struct AxialVertebra(string Name, Region Region, Vector3 Centre, Quaternion Tilt, float Height, float HalfWidth, float HalfDepth, float Canal, float Level);

    /// <summary>The centre of the vertebral canal (z) at height y: the spinal cord's measured segment centres, then,
    /// below the cord's end, the canal down to the sacral base.</summary>
    static Func<float, float> CanalLine()
    {
        var lm = Landmarks.Shared;
        string[] names =
        {
            "VH_M_C1_segment_of_cervical_spinal_cord", "VH_M_C2_segment_of_cervical_spinal_cord", "VH_M_C3_segment_of_cervical_spinal_cord",
            "VH_M_C4_segment_of_cervical_spinal_cord", "VH_M_C5_segment_of_cervical_spinal_cord", "VH_M_C6_segment_of_cervical_spinal_cord",
            "VH_M_C7_segment_of_cervical_spinal_cord", "VH_M_C8_segment_of_cervical_spinal_cord", "VH_M_first_thoracic_spinal_cord_segment",
            "VH_M_second_thoracic_spinal_cord_segment", "VH_M_third_thoracic_spinal_cord_segment", "VH_M_fourth_thoracic_spinal_cord_segment",
            "VH_M_fifth_thoracic_spinal_cord_segment", "VH_M_sixth_thoracic_spinal_cord_segment", "VH_M_seventh_thoracic_spinal_cord_segment",
            "VH_M_eighth_thoracic_spinal_cord_segment", "VH_M_ninth_thoracic_spinal_cord_segment", "VH_M_tenth_thoracic_spinal_cord_segment",
            "VH_M_eleventh_thoracic_spinal_cord_segment", "VH_M_twelfth_thoracic_spinal_cord_segment", "VH_M_first_lumbar_spinal_cord_segment",
            "VH_M_second_lumbar_spinal_cord_segment", "VH_M_third_lumbar_spinal_cord_segment", "VH_M_fourth_lumbar_spinal_cord_segment",
            "VH_M_fifth_lumbar_spinal_cord_segment", "VH_M_first_sacral_spinal_cord_segment", "VH_M_second_sacral_spinal_cord_segment",
            "VH_M_third_sacral_spinal_cord_segment", "VH_M_fourth_sacral_spinal_cord_segment", "VH_M_fifth_sacral_spinal_cord_segment",
        };
        var pts = names.Select(n => new Vector2(lm[n].Centre.Y, lm[n].Centre.Z)).ToList();
        // above C1 the canal runs on into the foramen magnum; below the cord's end it bends forward with the lumbar
        // lordosis to the sacral canal behind S1
        pts.Add(new Vector2(pts[0].X + 0.03f, pts[0].Y + 0.002f));
        pts.Add(new Vector2(0.25f, -0.042f));
        pts.Add(new Vector2(0.205f, -0.039f));
        pts.Add(new Vector2(0.165f, -0.044f));
        pts.Add(new Vector2(0.10f, -0.07f));
        var sorted = pts.OrderBy(q => q.X).ToArray();
        return y =>
        {
            if (y <= sorted[0].X) return sorted[0].Y;
            for (int i = 1; i < sorted.Length; i++)
                if (y <= sorted[i].X)
                {
                    float u = (y - sorted[i - 1].X) / (sorted[i].X - sorted[i - 1].X);
                    return sorted[i - 1].Y + (sorted[i].Y - sorted[i - 1].Y) * u;
                }
            return sorted[^1].Y;
        };
    }

    /// <summary>C1 to L5 from the top of the atlas down, each with its body's centre and tilt along the canal.</summary>
    static List<AxialVertebra> AxialColumn()
    {
        var canal = CanalLine();
        float Slope(float y) => (canal(y + 0.01f) - canal(y - 0.01f)) / 0.02f;
        var list = new List<AxialVertebra>();
        // the sacral base (top of S1's body, at the promontory) is at the measured top of the sacrum
        float sacralTop = Landmarks.Shared["VH_M_sacrum"].Max.Y;
        // pitches (body plus the disc below), metres: C1, C2, C3-C7, T1-T12, L1-L5
        var pitch = new List<(string name, Region region, float pitch, float disc, float hw, float hd, float rc)>
        {
            ("C1", Region.Atlas, 0.013f, 0.004f, 0.0f, 0.0f, 0.0085f),
            ("C2", Region.Axis, 0.021f, 0.0045f, 0.0085f, 0.0078f, 0.0075f),
        };
        for (int k = 3; k <= 6; k++) pitch.Add(($"C{k}", Region.Cervical, 0.0165f, 0.0045f, 0.0085f + 0.0007f * (k - 3), 0.0075f + 0.0002f * (k - 3), 0.0072f));
        pitch.Add(("C7", Region.Prominens, 0.018f, 0.005f, 0.0112f, 0.008f, 0.0072f));
        for (int k = 1; k <= 12; k++)
        {
            float t = (k - 1) / 11f;
            pitch.Add(($"T{k}", Region.Thoracic, 0.0215f + 0.0085f * t, 0.005f + 0.003f * t, 0.0125f + 0.0085f * t, 0.0088f + 0.0062f * t, 0.0074f));
        }
        for (int k = 1; k <= 5; k++) pitch.Add(($"L{k}", Region.Lumbar, 0.0365f + 0.0005f * k, 0.0095f + 0.0005f * k, 0.0215f + 0.001f * k, 0.0155f + 0.0004f * k, 0.0095f));
        float total = pitch.Sum(p => p.pitch);
        float top = sacralTop + total;
        foreach (var (name, region, p, disc, hw, hd, rc) in pitch)
        {
            float h = p - disc;
            float yc = top - h / 2;
            float angle = MathF.Atan(Slope(yc));
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            // the body lies in front of the canal; the atlas's "centre" is its anterior arch's level at the dens
            float depth = region == Region.Atlas ? 0.0078f : hd;
            float zc = canal(yc) + rc + 0.0015f + depth;
            list.Add(new AxialVertebra(name, region, new Vector3(0, yc, zc), tilt, h, hw, hd, rc, top));
            top -= p;
        }
        return list;
    }

    /// <summary>One vertebra in its own frame (origin the body's centre, y up the column, z forward).</summary>
    static Sdf VertebraLocal(AxialVertebra v)
    {
        float h = v.Height, hw = v.HalfWidth, hd = v.HalfDepth, rc = v.Canal;
        float zc = -(hd + rc + 0.0015f);          // canal centre
        float back = zc - rc - 0.0025f;           // where the laminae meet
        var parts = new List<Sdf>();
        Sdf Body(float halfHeight, float w, float d, float y0 = 0) => p =>
        {
            float dy = (p.Y - y0) / halfHeight;
            float waist = 1 - 0.08f * (1 - Math.Clamp(dy * dy, 0, 1));
            float q = MathF.Sqrt(p.X * p.X / (w * w * waist * waist) + p.Z * p.Z / (d * d * waist * waist));
            float radial = (q - 1) * MathF.Min(w, d);
            float vertical = MathF.Abs(p.Y - y0) - halfHeight;
            return -SMin(-radial, -vertical, 0.002f);
        };
        Vector3 L(float x, float y, float z) => new(x, y, z);
        switch (v.Region)
        {
            case Region.Atlas:
            {
                // a ring: the anterior arch in front of the dens, lateral masses, the posterior arch, wide transverse processes
                var ring = new List<Vector3>();
                for (int i = 0; i <= 24; i++)
                {
                    float a = MathF.Tau * i / 24;
                    ring.Add(L(0.0205f * MathF.Sin(a), 0, -0.0145f + 0.0225f * MathF.Cos(a) - 0.002f * MathF.Cos(2 * a)));
                }
                parts.Add(Tube(ring, t => 0.0033f + 0.0008f * MathF.Cos(t * MathF.Tau), 48));
                parts.Add(Ellipsoid(L(0, 0, 0.0085f), L(0.005f, 0.005f, 0.0035f)));      // anterior tubercle
                parts.Add(Ellipsoid(L(0, -0.001f, -0.038f), L(0.004f, 0.0045f, 0.004f)));  // posterior tubercle
                foreach (float s in new[] { -1f, 1f })
                {
                    parts.Add(Ellipsoid(L(s * 0.0175f, 0, -0.005f), L(0.0075f, 0.0072f, 0.0115f)));
                    parts.Add(RoundCone(L(s * 0.02f, 0, -0.006f), L(s * 0.037f, -0.001f, -0.009f), 0.0048f, 0.0052f));
                }
                break;
            }
            case Region.Axis:
            {
                parts.Add(Body(h / 2, hw, hd));
                parts.Add(RoundCone(L(0, h / 2, 0.0005f), L(0, h / 2 + 0.0145f, 0.001f), 0.0052f, 0.0042f));     // dens
                foreach (float s in new[] { -1f, 1f })
                {
                    parts.Add(Ellipsoid(L(s * 0.0125f, h * 0.28f, -0.004f), L(0.0062f, 0.0038f, 0.008f)));        // superior articular facets
                    parts.Add(RoundCone(L(s * hw * 0.7f, h * 0.1f, -hd * 0.6f), L(s * (rc + 0.003f), 0, zc), 0.004f, 0.0042f));
                    parts.Add(RoundCone(L(s * (rc + 0.003f), 0, zc), L(0, -h * 0.15f, back), 0.0042f, 0.005f));
                    parts.Add(RoundCone(L(s * (rc + 0.003f), h * 0.1f, zc + 0.004f), L(s * 0.025f, -0.001f, zc + 0.002f), 0.0036f, 0.0032f));
                    parts.Add(RoundCone(L(0, -h * 0.15f, back), L(s * 0.0045f, -h * 0.45f, back - 0.016f), 0.0055f, 0.0038f)); // bifid spine
                    parts.Add(Ellipsoid(L(s * (rc + 0.003f), -h * 0.4f, zc), L(0.0045f, 0.004f, 0.005f)));
                }
                break;
            }
            default:
            {
                parts.Add(Body(h / 2, hw, hd));
                bool cervical = v.Region is Region.Cervical or Region.Prominens;
                bool lumbar = v.Region == Region.Lumbar;
                float level = Math.Clamp((0.75f - v.Level) / 0.55f, 0, 1);   // 0 high in the neck .. 1 at the sacrum
                float pr = cervical ? 0.0032f : lumbar ? 0.0058f : 0.0042f;  // pedicle and lamina radius
                foreach (float s in new[] { -1f, 1f })
                {
                    var root = L(s * (rc + 0.0025f), h * 0.08f, zc + rc * 0.2f);
                    parts.Add(RoundCone(L(s * hw * 0.55f, h * 0.12f, -hd * 0.65f), root, pr, pr));
                    parts.Add(RoundCone(root, L(0, -h * 0.1f, back), pr, pr * 1.1f));
                    // articular processes above and below, a pillar in the neck
                    parts.Add(RoundCone(L(s * (rc + 0.0035f), h * 0.55f + 0.002f, zc), L(s * (rc + 0.0035f), -h * 0.55f - 0.002f, zc - 0.002f), pr * 0.95f, pr * 0.95f));
                    Vector3 tip;
                    if (cervical) tip = L(s * (v.Region == Region.Prominens ? 0.03f : 0.0235f + 0.0008f * (v.Name[1] - '3')), 0.0f, zc + 0.0055f);
                    else if (lumbar) tip = L(s * (0.036f + 0.0015f * (v.Name[1] - '1') - (v.Name == "L5" ? 0.0f : 0)), 0.001f, zc + 0.003f);
                    else tip = L(s * (0.03f - 0.006f * MathF.Max(0, (level - 0.5f) * 2)), 0.004f, zc - 0.011f);
                    parts.Add(RoundCone(root, tip, pr * 0.95f, cervical ? 0.0028f : lumbar ? 0.0035f : 0.0045f));
                    if (cervical && v.Region == Region.Cervical)   // the cervical spine's bifid tip
                        parts.Add(RoundCone(L(0, -h * 0.25f, back - 0.009f), L(s * 0.0035f, -h * 0.45f, back - 0.014f - 0.001f * (v.Name[1] - '3')), 0.0028f, 0.0025f));
                }
                if (v.Region == Region.Cervical)
                    parts.Add(RoundCone(L(0, -h * 0.1f, back), L(0, -h * 0.25f, back - 0.009f), 0.0034f, 0.0028f));
                else if (v.Region == Region.Prominens)
                    parts.Add(RoundCone(L(0, -h * 0.1f, back), L(0, -0.013f, back - 0.028f), 0.004f, 0.0042f));   // the long, single spine of C7
                else if (lumbar)
                    parts.Add(Ellipsoid(L(0, -h * 0.12f, back - 0.014f), L(0.0042f, 0.0105f, 0.0155f)));      // the hatchet-shaped lumbar spine
                else
                {
                    // thoracic spines slope steeply down, most in the middle of the thorax
                    int k = int.Parse(v.Name[1..]);
                    float steep = MathF.Sin(MathF.PI * (k - 0.5f) / 12.5f);
                    float len = 0.03f + 0.006f * steep;
                    float angle = 0.55f + 0.55f * steep;     // from the horizontal, backwards
                    parts.Add(RoundCone(L(0, -h * 0.1f, back), L(0, -h * 0.1f - len * MathF.Sin(angle), back - len * MathF.Cos(angle)), 0.0042f, 0.0036f));
                }
                break;
            }
        }
        return Blend(0.0025f, parts.ToArray());
    }

    static Sdf VertebraShape(AxialVertebra v) => Placed(VertebraLocal(v), v.Centre, v.Tilt);

    /// <summary>The intervertebral disc below a vertebra: an elliptic slab filling the gap to the body below.</summary>
    static Sdf DiscBetween(AxialVertebra upper, AxialVertebra lower)
    {
        var topPoint = upper.Centre - Vector3.Transform(new Vector3(0, upper.Height / 2, 0), upper.Tilt);
        var bottomPoint = lower.Centre + Vector3.Transform(new Vector3(0, lower.Height / 2, 0), lower.Tilt);
        var centre = (topPoint + bottomPoint) / 2;
        var axis = topPoint - bottomPoint;
        float half = axis.Length() / 2 + 0.0006f;
        var rot = Quaternion.Slerp(upper.Tilt, lower.Tilt, 0.5f);
        float w = (upper.HalfWidth + lower.HalfWidth) / 2 * 0.97f, d = (upper.HalfDepth + lower.HalfDepth) / 2 * 0.97f;
        Sdf local = p =>
        {
            float q = MathF.Sqrt(p.X * p.X / (w * w) + p.Z * p.Z / (d * d));
            float radial = (q - 1) * MathF.Min(w, d);
            float vertical = MathF.Abs(p.Y) - half;
            return -SMin(-radial, -vertical, 0.0015f);
        };
        return Placed(local, centre, rot);
    }

    /// <summary>The sacrum in the body frame: five fused vertebrae curving down and back from the promontory to the
    /// apex, the alae and lateral parts spanning the measured width, the median crest behind.</summary>
    static Sdf AxialSacrum()
    {
        var lm = Landmarks.Shared["VH_M_sacrum"];
        float halfWidth = (lm.Max.X - lm.Min.X) / 2;
        float top = lm.Max.Y, bottom = lm.Min.Y, front = lm.Max.Z, rear = lm.Min.Z;
        // the centreline of the fused bodies: S1 behind the promontory, the apex low and far back
        var path = new[] { new Vector3(0, top - 0.013f, front - 0.02f), new Vector3(0, top - 0.048f, front - 0.045f),
            new Vector3(0, top - 0.085f, front - 0.068f), new Vector3(0, bottom + 0.01f, rear + 0.028f) };
        var parts = new List<Sdf>();
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            var c = MeshBuilder.CatmullRom(path, t);
            var along = Vector3.Normalize(MeshBuilder.CatmullRom(path, MathF.Min(1, t + 0.04f)) - MeshBuilder.CatmullRom(path, MathF.Max(0, t - 0.04f)));
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-along.Z, -along.Y));
            var backward = Vector3.Transform(new Vector3(0, 0, -1), rot);
            float wide = halfWidth * (0.98f - 0.3f * t - 0.55f * t * t);   // broad over S1-S2, narrowing fast below
            // alae and lateral parts: broad, thick at the top where the auricular surfaces meet the ilia
            parts.Add(Ellipsoid(c + backward * (0.012f - 0.006f * t), new Vector3(wide, 0.0115f - 0.003f * t, 0.017f - 0.011f * t), rot));
            // the fused bodies down the middle
            parts.Add(Ellipsoid(c, new Vector3(0.025f - 0.015f * t, 0.011f, 0.0165f - 0.009f * t), rot));
            // the dorsal surface and median crest
            parts.Add(Ellipsoid(c + backward * (0.03f - 0.016f * t), new Vector3(0.014f - 0.007f * t, 0.011f, 0.008f - 0.003f * t), rot));
        }
        return Blend(0.007f, parts.ToArray());
    }

    /// <summary>The coccyx: four small fused segments below the sacral apex, in its measured box.</summary>
    static Sdf AxialCoccyx()
    {
        var lm = Landmarks.Shared["VH_M_coccyx"];
        var a = new Vector3(0, lm.Max.Y - 0.003f, lm.Max.Z - 0.003f);
        var b = new Vector3(0, lm.Min.Y + 0.002f, lm.Min.Z + 0.004f);
        var parts = new List<Sdf>();
        for (int i = 0; i < 4; i++)
        {
            float t = i / 3f;
            var c = Vector3.Lerp(a, b, t);
            parts.Add(Ellipsoid(c, new Vector3(0.0085f - 0.0055f * t, 0.0042f - 0.001f * t, 0.0045f - 0.0015f * t)));
        }
        parts.Add(Ellipsoid(a + new Vector3(0, 0.001f, -0.002f), new Vector3(0.0115f, 0.0035f, 0.004f)));   // the first segment's transverse processes and cornua
        return Blend(0.002f, parts.ToArray());
    }

    static readonly Vector4 Disc = new(0.72f, 0.84f, 0.9f, 1f);

    public static ModelNode VertebralColumn()
    {
        var root = new ModelNode("vertebral_column");
        var col = AxialColumn();
        MeshData Piece(AxialVertebra v, int tris)
        {
            var c = v.Centre;
            var r = new Vector3(0.05f, 0.04f, 0.06f);
            return SculptFound(VertebraShape(v), c - r, c + r, tris);
        }
        var byName = col.ToDictionary(v => v.Name);
        AddStructure(root, "atlas", Piece(byName["C1"], 900), Shade(0.95f, 0.86f, 0.70f));
        AddStructure(root, "axis", Piece(byName["C2"], 1000), Shade(0.86f, 0.84f, 0.78f));
        var cervical = new MeshData();
        foreach (var v in col.Where(v => v.Region == Region.Cervical)) cervical.Append(Piece(v, 650));
        AddStructure(root, "cervical_vertebrae", cervical, Shade(0.93f, 0.89f, 0.80f));
        AddStructure(root, "vertebra_prominens", Piece(byName["C7"], 900), Shade(0.96f, 0.82f, 0.66f));
        var thoracic = new MeshData();
        foreach (var v in col.Where(v => v.Region == Region.Thoracic)) thoracic.Append(Piece(v, 650));
        AddStructure(root, "thoracic_vertebrae", thoracic, Shade(0.90f, 0.87f, 0.76f));
        var lumbar = new MeshData();
        foreach (var v in col.Where(v => v.Region == Region.Lumbar)) lumbar.Append(Piece(v, 1100));
        AddStructure(root, "lumbar_vertebrae", lumbar, Shade(0.95f, 0.85f, 0.72f));
        var discs = new MeshData();
        for (int i = 1; i + 1 < col.Count; i++)       // from C2/C3 down to L4/L5
        {
            var d = DiscBetween(col[i], col[i + 1]);
            var c = (col[i].Centre + col[i + 1].Centre) / 2;
            discs.Append(SculptFound(d, c - new Vector3(0.03f), c + new Vector3(0.03f), 140));
        }
        // L5/S1: down to the sacral base
        var l5 = col[^1];
        var s1Top = new Vector3(0, Landmarks.Shared["VH_M_sacrum"].Max.Y - 0.002f, l5.Centre.Z - 0.006f);
        var s1 = new AxialVertebra("S1", Region.Lumbar, s1Top - new Vector3(0, 0.01f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), 0.02f, l5.HalfWidth, l5.HalfDepth, 0.009f, 0);
        discs.Append(SculptFound(DiscBetween(l5, s1), l5.Centre - new Vector3(0.04f), l5.Centre + new Vector3(0.04f), 160));
        AddStructure(root, "intervertebral_discs", discs, Disc);
        AddStructure(root, "sacrum", SculptFound(AxialSacrum(), new Vector3(-0.09f, -0.01f, -0.16f), new Vector3(0.09f, 0.2f, 0.04f), 2200), Shade(0.88f, 0.82f, 0.72f));
        AddStructure(root, "coccyx", SculptFound(AxialCoccyx(), new Vector3(-0.03f, -0.01f, -0.13f), new Vector3(0.03f, 0.05f, -0.07f), 400), Shade(0.95f, 0.88f, 0.76f));
        return root;
    }

    // ---------------------------------------------------------------- pelvic girdle

    /// <summary>The left hip bone's acetabulum: its centre (where the femoral head sits) and the direction it opens.</summary>
    static (Vector3 centre, Vector3 opening) Acetabulum()
    {
        var lm = Landmarks.Shared;
        var ilium = lm["VH_M_ilium_compact_bone_L"];
        var ischium = lm["VH_M_ischium_compact_bone_L"];
        var pubis = lm["VH_M_pubis_compact_bone_L"];
        // where the three parts meet: below the ilium, above the ischium, behind the pubis's lateral end
        var centre = new Vector3(ischium.Max.X - 0.011f, (ilium.Min.Y + ischium.Max.Y) / 2 - 0.003f, (ischium.Max.Z + pubis.Min.Z) / 2 + 0.01f);
        return (centre, Vector3.Normalize(new Vector3(1, -0.62f, 0.38f)));
    }

    /// <summary>The left hip bone's three parts, each carved at the acetabulum, in the body frame.</summary>
    static (Sdf ilium, Sdf ischium, Sdf pubis, Sdf cup) HipBoneLeft()
    {
        var (A, n) = Acetabulum();
        var lm = Landmarks.Shared;
        var il = lm["VH_M_ilium_compact_bone_L"];
        var ilR = lm["VH_M_ilium_compact_bone_R"].Mirrored();
        float ilMaxX = (il.Max.X + ilR.Max.X) / 2, ilMinX = (il.Min.X + ilR.Min.X) / 2, crestY = (il.Max.Y + ilR.Max.Y) / 2;
        float ilFront = (il.Max.Z + ilR.Max.Z) / 2, ilBack = (il.Min.Z + ilR.Min.Z) / 2;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // iliac wing: a bowl-shaped sheet from the crest (posterior superior to anterior superior iliac spine) down to
        // the body above the acetabulum, its iliac fossa hollowed toward the pelvis
        var crest = new[] { P(ilMinX + 0.012f, crestY - 0.058f, ilBack + 0.006f), P(ilMinX + 0.03f, crestY - 0.02f, ilBack + 0.012f),
            P(ilMaxX - 0.035f, crestY - 0.002f, ilBack + 0.042f), P(ilMaxX - 0.01f, crestY - 0.012f, ilBack + 0.085f),
            P(ilMaxX - 0.003f, crestY - 0.03f, ilFront - 0.032f), P(ilMaxX - 0.016f, crestY - 0.057f, ilFront - 0.006f) };
        var middle = new[] { P(ilMinX + 0.016f, crestY - 0.075f, ilBack + 0.018f), P(ilMinX + 0.033f, crestY - 0.06f, ilBack + 0.026f),
            P(ilMaxX - 0.036f, crestY - 0.055f, ilBack + 0.05f), P(ilMaxX - 0.022f, crestY - 0.058f, ilBack + 0.08f),
            P(ilMaxX - 0.02f, crestY - 0.068f, ilFront - 0.035f), P(ilMaxX - 0.03f, crestY - 0.082f, ilFront - 0.018f) };
        var lower = new[] { P(A.X - 0.03f, A.Y + 0.045f, A.Z - 0.05f), P(A.X - 0.022f, A.Y + 0.038f, A.Z - 0.036f),
            P(A.X - 0.012f, A.Y + 0.034f, A.Z - 0.02f), P(A.X - 0.006f, A.Y + 0.033f, A.Z - 0.005f),
            P(A.X - 0.004f, A.Y + 0.035f, A.Z + 0.01f), P(A.X + 0.004f, A.Y + 0.036f, A.Z + 0.026f) };
        var wing = Sheet(new[] { crest, middle, lower }, 0.0105f);
        Sdf cavity = Sphere(A, 0.0285f);
        Sdf ilium = Carve(Blend(0.008f, wing,
            Tube(crest, t => 0.0048f + 0.0022f * MathF.Sin(t * MathF.PI), 20),                           // iliac crest
            Ellipsoid(P(ilMinX + 0.018f, crestY - 0.07f, ilBack + 0.02f), P(0.011f, 0.026f, 0.017f)),   // auricular part at the sacro-iliac joint
            Tube(lower, t => 0.009f + 0.002f * MathF.Sin(t * MathF.PI), 16),
            Ellipsoid(A + P(-0.004f, 0.02f, -0.004f), P(0.02f, 0.02f, 0.027f)),                          // body of the ilium, roof of the acetabulum
            RoundCone(P(A.X - 0.03f, A.Y + 0.045f, A.Z - 0.05f), P(ilMinX + 0.016f, crestY - 0.075f, ilBack + 0.018f), 0.009f, 0.009f),
            Sphere(P(A.X + 0.006f, A.Y + 0.04f, A.Z + 0.03f), 0.0065f)),                                 // anterior inferior iliac spine
            cavity, 0.002f);

        var isc = lm["VH_M_ischium_compact_bone_L"];
        var tuber = P(isc.Min.X + 0.04f, isc.Min.Y + 0.016f, isc.Min.Z + 0.022f);
        var ramusEnd = P(isc.Min.X + 0.018f, isc.Min.Y + 0.018f, isc.Max.Z - 0.004f);
        Sdf ischium = Carve(Blend(0.007f,
            Ellipsoid(A + P(-0.006f, -0.016f, -0.016f), P(0.016f, 0.02f, 0.018f)),                        // body, the acetabulum's lower back
            RoundCone(A + P(-0.01f, -0.02f, -0.02f), tuber, 0.011f, 0.01f),
            Ellipsoid(tuber, P(0.011f, 0.018f, 0.013f)),                                                 // ischial tuberosity
            RoundCone(A + P(-0.02f, -0.006f, -0.03f), P(isc.Min.X + 0.024f, A.Y - 0.012f, isc.Min.Z + 0.006f), 0.007f, 0.0035f), // ischial spine
            RoundCone(tuber, ramusEnd, 0.0075f, 0.0058f)),                                              // ramus
            cavity, 0.002f);

        var pub = lm["VH_M_pubis_compact_bone_L"];
        var body = P(pub.Min.X + 0.012f, pub.Min.Y + 0.032f, pub.Max.Z - 0.012f);
        Sdf pubis = Carve(Blend(0.007f,
            Ellipsoid(A + P(-0.01f, -0.008f, 0.019f), P(0.014f, 0.017f, 0.014f)),                       // the acetabulum's front
            RoundCone(A + P(-0.012f, 0.002f, 0.022f), body + P(0.012f, 0.012f, 0.0f), 0.0085f, 0.0075f), // superior ramus
            Ellipsoid(body, P(0.0095f, 0.021f, 0.0105f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f)), // body at the symphysis
            Sphere(body + P(0.012f, 0.016f, 0.004f), 0.005f),                                            // pubic tubercle
            RoundCone(body + P(0.003f, -0.014f, -0.006f), ramusEnd + P(0.0f, 0.0f, 0.004f), 0.0065f, 0.0058f)), // inferior ramus
            cavity, 0.002f);

        // the acetabulum: the cup the femoral head sits in, opening out, forward and down
        Sdf cup = Intersect(Carve(Sphere(A, 0.0315f), Sphere(A, 0.0245f)), HalfSpace(A + n * 0.006f, n));
        // the bone around the cup, shared out among the three parts (the ilium above, the ischium behind and below,
        // the pubis in front), so that they meet there as they fuse in the teens
        Sdf mass = Carve(Intersect(Sphere(A, 0.039f), HalfSpace(A + n * 0.011f, n)), Sphere(A, 0.031f));
        var seeds = new[] { new[] { A + P(0, 0.032f, -0.004f) }, new[] { A + P(-0.004f, -0.02f, -0.026f) }, new[] { A + P(-0.006f, -0.02f, 0.024f) } };
        Sdf Share(Sdf part, int k) { var cell = Cell(seeds[k], seeds.Where((_, j) => j != k).SelectMany(x => x).ToArray(), 0.0002f); Sdf piece = Intersect(mass, cell); return q => MathF.Min(part(q), piece(q)); }
        return (Share(ilium, 0), Share(ischium, 1), Share(pubis, 2), cup);
    }

    public static ModelNode PelvicGirdle()
    {
        var root = new ModelNode("pelvic_girdle");
        var (ilium, ischium, pubis, cup) = HipBoneLeft();
        var (A, n) = Acetabulum();
        MeshData Both(Sdf left, Vector3 min, Vector3 max, int tris)
        {
            var m = SculptFound(left, min, max, tris);
            return m.Append(SculptFound(MirroredX(left), new Vector3(-max.X, min.Y, min.Z), new Vector3(-min.X, max.Y, max.Z), tris));
        }
        AddStructure(root, "ilium", Both(ilium, new Vector3(0.0f, 0.0f, -0.12f), new Vector3(0.18f, 0.22f, 0.08f), 3400), Shade(0.94f, 0.88f, 0.76f));
        AddStructure(root, "ischium", Both(ischium, new Vector3(0.0f, -0.06f, -0.1f), new Vector3(0.13f, 0.08f, 0.03f), 1300), Shade(0.87f, 0.80f, 0.70f));
        AddStructure(root, "pubis", Both(pubis, new Vector3(-0.005f, -0.05f, -0.03f), new Vector3(0.12f, 0.09f, 0.07f), 1300), Shade(0.97f, 0.84f, 0.66f));
        AddStructure(root, "acetabulum", Both(cup, A - new Vector3(0.04f), A + new Vector3(0.04f), 600), Shade(0.80f, 0.74f, 0.64f));
        var pub = Landmarks.Shared["VH_M_pubis_compact_bone_L"];
        var body = new Vector3(0, pub.Min.Y + 0.032f, pub.Max.Z - 0.012f);
        Sdf symphysis = Ellipsoid(body, new Vector3(0.0042f, 0.019f, 0.009f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f));
        AddStructure(root, "pubic_symphysis", SculptFound(symphysis, body - new Vector3(0.03f), body + new Vector3(0.03f), 300), Disc);
        AddStructure(root, "sacrum", SculptFound(AxialSacrum(), new Vector3(-0.09f, -0.01f, -0.16f), new Vector3(0.09f, 0.2f, 0.04f), 2600), Shade(0.90f, 0.86f, 0.79f));
        AddStructure(root, "coccyx", SculptFound(AxialCoccyx(), new Vector3(-0.03f, -0.01f, -0.13f), new Vector3(0.03f, 0.05f, -0.07f), 400), Shade(0.95f, 0.84f, 0.70f));
        // the femoral heads in their sockets, with the necks and the start of the shafts, as context
        Sdf femur = Intersect(Blend(0.008f, Sphere(A, 0.0232f), RoundCone(A, A + new Vector3(0.038f, -0.03f, 0.0f), 0.0155f, 0.016f),
            Ellipsoid(A + new Vector3(0.05f, -0.016f, -0.008f), new Vector3(0.013f, 0.022f, 0.017f)),
            RoundCone(A + new Vector3(0.045f, -0.035f, 0.0f), A + new Vector3(0.04f, -0.1f, 0.004f), 0.016f, 0.0145f)),
            HalfSpace(A + new Vector3(0, -0.09f, 0), -Vector3.UnitY));
        var femurMesh = Both(femur, A - new Vector3(0.04f, 0.12f, 0.05f), A + new Vector3(0.08f, 0.04f, 0.05f), 1200);
        AddStructure(root, "femur", femurMesh, Bone);
        return root;
    }
}
