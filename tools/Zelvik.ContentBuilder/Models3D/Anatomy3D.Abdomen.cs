using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The bowel, the urinary tract and a right kidney in coronal section. The bowel and the urinary tract share the
/// trunk's frame (origin at the carina): each segment's tube runs through the centres and inside the boxes measured
/// from the reference figures (content-src/models3d/landmarks.json), and the kidneys take the measured size and
/// tilt of the reference kidney. The section is cut through the kidney's middle, the front half taken away, so the
/// cut face looks forward.
/// </summary>
public static partial class Anatomy3D
{
    static readonly Vector4 Fat = new(0.96f, 0.86f, 0.46f, 1f);
    static readonly Vector4 Pelvis = new(0.64f, 0.5f, 0.88f, 1f);
    static readonly Vector4 Urothelium = new(0.6f, 0.86f, 0.78f, 1f);

    /// <summary>A reference part's centre, box corners, in the trunk's frame (the atlas moved so its carina is the origin).</summary>
    static Vector3 Ref(string part) => Landmarks.Shared[part].Centre - Landmarks.Shared["VH_M_carina"].Centre;
    static Vector3 RefMin(string part) => Landmarks.Shared[part].Min - Landmarks.Shared["VH_M_carina"].Centre;
    /// <summary>A tube-like reference part's measured centreline, in the trunk's frame.</summary>
    static Vector3[] Line(string part) => (Landmarks.Shared[part].Line ?? throw new KeyNotFoundException($"landmarks.json has no centreline of '{part}' (run the builder's measure command)"))
        .Select(p => p - Landmarks.Shared["VH_M_carina"].Centre).ToArray();
    static Vector3 RefMax(string part) => Landmarks.Shared[part].Max - Landmarks.Shared["VH_M_carina"].Centre;

    /// <summary>Points along the Catmull-Rom curve through <paramref name="knots"/> from knot <paramref name="from"/> to
    /// knot <paramref name="to"/>, so that neighbouring segments of one gut share one smooth centreline.</summary>
    static List<Vector3> Span(IReadOnlyList<Vector3> knots, int from, int to, int perKnot = 6)
    {
        var pts = new List<Vector3>();
        int n = (to - from) * perKnot;
        for (int i = 0; i <= n; i++) pts.Add(MeshBuilder.CatmullRom(knots, (from + i / (float)perKnot) / (knots.Count - 1)));
        return pts;
    }

    /// <summary>The colon's sacculations: the radius swells between the haustral folds.</summary>
    static Func<float, Vector2> Haustra(float r, float count, float r1 = -1) => t =>
    {
        float rr = (r1 < 0 ? r : r + (r1 - r) * t) * (0.9f + 0.12f * MathF.Pow(MathF.Sin(t * count * MathF.PI), 2));
        return new Vector2(rr, rr);
    };

    /// <summary>A gut coiled to and fro in rows inside a box, front and back in turn, from <paramref name="start"/> to <paramref name="end"/>.</summary>
    static List<Vector3> Coils(Vector3 start, Vector3 min, Vector3 max, int rows, int perRow, Vector3 end, bool leftFirst)
    {
        var pts = new List<Vector3> { start };
        for (int r = 0; r < rows; r++)
        {
            float y = max.Y - (max.Y - min.Y) * (r + 0.5f) / rows;
            bool toLeft = (r % 2 == 0) == leftFirst;
            for (int k = 0; k <= perRow; k++)
            {
                float u = k / (float)perRow;
                float x = toLeft ? min.X + (max.X - min.X) * u : max.X - (max.X - min.X) * u;
                float z = min.Z + (max.Z - min.Z) * (0.5f + 0.5f * MathF.Sin((k + r * 1.5f) * 1.7f));
                pts.Add(new Vector3(x, y + 0.006f * MathF.Sin(k * 2.3f + r), z));
            }
        }
        pts.Add(end);
        return pts;
    }

    // ---------------------------------------------------------------- the bowel, with the upper abdominal organs

    public static ModelNode Bowel()
    {
        var root = new ModelNode("bowel");

        // liver: the right lobe under the right cupola and the left lobe over the stomach, inside the measured box
        var lmin = RefMin("VH_M_liver_capsule"); var lmax = RefMax("VH_M_liver_capsule");
        Sdf liver = Blend(0.03f,
            Ellipsoid(new Vector3(-0.07f, -0.165f, 0.012f), new Vector3(0.058f, 0.07f, 0.085f)),
            Ellipsoid(new Vector3(0.0f, -0.145f, 0.045f), new Vector3(0.06f, 0.03f, 0.055f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f)));
        Sdf liverShape = p => MathF.Max(MathF.Max(liver(p), HalfSpace(new Vector3(-0.04f, -0.215f, 0.05f), new Vector3(-0.3f, -1f, -0.45f))(p)),
            MathF.Max(lmin.X - p.X, p.X - lmax.X));
        AddStructure(root, "liver", Sculpt(liverShape, lmin - new Vector3(0.01f), lmax + new Vector3(0.01f), 2000), new(0.55f, 0.21f, 0.16f, 1));
        AddStructure(root, "gall_bladder", Sculpt(Ellipsoid(new Vector3(-0.05f, -0.205f, 0.074f), new Vector3(0.012f, 0.03f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f)),
            new Vector3(-0.08f, -0.25f, 0.03f), new Vector3(-0.02f, -0.16f, 0.11f), 360), new(0.32f, 0.62f, 0.3f, 1));

        // stomach: fundus under the left cupola, body and pyloric part curving right to the pylorus at the duodenum
        var duodenumStart = Ref("VH_M_duodenum_superior") + new Vector3(0.018f, 0.0f, 0.012f);
        var stomachLine = new[] { new Vector3(0.035f, -0.13f, -0.005f), new Vector3(0.072f, -0.118f, 0.002f), new Vector3(0.09f, -0.16f, 0.028f),
            new Vector3(0.078f, -0.2f, 0.052f), new Vector3(0.04f, -0.214f, 0.064f), duodenumStart };
        Sdf stomach = Blend(0.02f, Tube(stomachLine, t => t < 0.25f ? 0.02f + 0.07f * t : t < 0.6f ? 0.0375f - 0.012f * (t - 0.25f) : 0.0333f - 0.05f * (t - 0.6f), 20),
            Ellipsoid(new Vector3(0.07f, -0.122f, 0.0f), new Vector3(0.032f, 0.028f, 0.032f)));
        AddStructure(root, "stomach", Sculpt(stomach, new Vector3(-0.02f, -0.26f, -0.05f), new Vector3(0.14f, -0.08f, 0.11f), 1800), new(0.9f, 0.6f, 0.5f, 1));

        // spleen: along the tenth rib behind the stomach, its gastric face hollowed by the stomach
        var spleenAxis = Vector3.Normalize(new Vector3(0.55f, -0.7f, 0.45f));
        var spleenRot = Quaternion.CreateFromRotationMatrix(Frame(spleenAxis, Vector3.Normalize(new Vector3(-0.8f, -0.3f, 0.5f))));
        Sdf spleen = Carve(Ellipsoid(new Vector3(0.1f, -0.172f, -0.04f), new Vector3(0.022f, 0.058f, 0.034f), spleenRot), p => stomach(p) - 0.004f, 0.006f);
        AddStructure(root, "spleen", Sculpt(spleen, new Vector3(0.04f, -0.25f, -0.1f), new Vector3(0.16f, -0.09f, 0.02f), 700), new(0.5f, 0.22f, 0.36f, 1));

        // duodenum: the C round the pancreas's head, through its four measured parts, to the duodenojejunal flexure
        var dj = Ref("VH_M_duodenum_ascending") + new Vector3(0.012f, 0.02f, 0.004f);
        var sup = Line("VH_M_duodenum_superior"); var des = Line("VH_M_duodenum_descending");
        var hor = Line("VH_M_duodenum_horizonal"); var ascD = Line("VH_M_duodenum_ascending");
        var duodenum = new[] { duodenumStart, sup[4], sup[1], des[6], des[3], des[0] + new Vector3(0.003f, -0.006f, 0), hor[3], hor[6], ascD[2], ascD[5], dj };
        AddStructure(root, "duodenum", MeshBuilder.Tube(duodenum, t => new Vector2(0.0125f, 0.0125f), rings: 40, segments: 12), new(0.95f, 0.78f, 0.42f, 1));

        // pancreas: head in the duodenal loop, neck, body and tail reaching the splenic hilum; the uncinate process below
        var pancreasLine = new[] { Ref("VH_M_head_of_pancreas") + new Vector3(-0.002f, -0.008f, 0), Ref("VH_M_neck_of_pancreas"), Ref("VH_M_body_of_pancreas"), Ref("VH_M_tail_of_pancreas") + new Vector3(0.01f, 0.002f, -0.008f) };
        Sdf pancreas = Blend(0.01f, Tube(pancreasLine, t => 0.014f - 0.008f * t, 16), Ellipsoid(Ref("VH_M_uncinate_process_of_the_pancreas"), new Vector3(0.012f, 0.008f, 0.01f)));
        AddStructure(root, "pancreas", Sculpt(pancreas, new Vector3(-0.04f, -0.25f, -0.05f), new Vector3(0.1f, -0.15f, 0.07f), 800), new(0.97f, 0.84f, 0.62f, 1));

        // jejunum in the upper left, ileum in the lower middle and right, ending in the caecum's medial wall
        var ileocaecal = Ref("VH_M_ileocecal_valve");
        var jmin = RefMin("VH_M_jejunum"); var jmax = RefMax("VH_M_jejunum");
        var imin = RefMin("VH_M_ileum"); var imax = RefMax("VH_M_ileum");
        var jejunumEnd = new Vector3(imax.X - 0.015f, jmin.Y + 0.01f, 0.06f);
        var jejunum = Coils(dj, new Vector3(jmin.X + 0.03f, jmin.Y + 0.012f, jmin.Z + 0.03f), new Vector3(jmax.X - 0.012f, jmax.Y - 0.02f, jmax.Z - 0.055f), 4, 5, jejunumEnd, false);
        AddStructure(root, "jejunum", MeshBuilder.Tube(jejunum, t => new Vector2(0.0125f, 0.0125f), rings: 150, segments: 10), new(0.96f, 0.64f, 0.66f, 1));
        var ileum = Coils(jejunumEnd, new Vector3(imin.X + 0.015f, imin.Y + 0.018f, imin.Z + 0.02f), new Vector3(imax.X - 0.012f, imax.Y - 0.01f, imax.Z - 0.03f), 4, 5,
            ileocaecal + new Vector3(0.02f, 0.004f, 0.004f), true);
        ileum.Add(ileocaecal + new Vector3(0.004f, 0, 0));
        AddStructure(root, "ileum", MeshBuilder.Tube(ileum, t => new Vector2(0.011f - 0.001f * t, 0.011f - 0.001f * t), rings: 150, segments: 10), new(0.76f, 0.6f, 0.88f, 1));

        // the large intestine: one centreline through the measured centrelines of the ascending and descending colon,
        // the sigmoid colon and the rectum, the flexures and the transverse colon through their measured centres and boxes
        var asc = Line("VH_M_ascending_colon");              // from below upward
        var desc = Line("VH_M_descending_colon");            // from below upward
        var sig = Line("VH_M_sigmoid_colon");                // from the rectum toward the descending colon
        var rec = Line("VH_M_rectum");                       // from below upward
        var tr = Ref("VH_M_transverse_colon"); var trMin = RefMin("VH_M_transverse_colon");
        var hep = RefMax("VH_M_hepatic_flexure_of_colon"); var spl = Ref("VH_M_splenic_flexure_of_colon");
        var knots = new List<Vector3>();
        knots.AddRange(asc);                                                                   // 0-7 ascending colon
        knots.Add(new Vector3(asc[7].X + 0.008f, asc[7].Y - 0.012f, asc[7].Z + 0.028f));     // 8
        knots.Add(new Vector3(hep.X - 0.02f, hep.Y - 0.044f, hep.Z - 0.02f));                 // 9 transverse colon begins
        knots.Add(new Vector3(tr.X - 0.03f, trMin.Y + 0.075f, tr.Z + 0.018f));                // 10
        knots.Add(new Vector3(tr.X + 0.006f, trMin.Y + 0.08f, tr.Z + 0.018f));                // 11
        knots.Add(new Vector3(tr.X + 0.04f, tr.Y - 0.002f, tr.Z + 0.016f));                   // 12
        knots.Add(new Vector3(spl.X - 0.012f, spl.Y - 0.022f, spl.Z + 0.05f));                // 13 left colic flexure begins
        knots.Add(new Vector3(spl.X + 0.003f, spl.Y + 0.008f, spl.Z + 0.022f));               // 14
        knots.Add(new Vector3(spl.X + 0.005f, spl.Y - 0.002f, spl.Z - 0.022f));               // 15 descending colon begins
        for (int k = 6; k >= 1; k--) knots.Add(desc[k]);                                      // 16-21
        knots.Add(desc[0]);                                                                   // 22 sigmoid colon begins
        for (int k = 6; k >= 2; k--) knots.Add(sig[k]);                                       // 23-27
        knots.Add((sig[0] + rec[7]) / 2);                                                     // 28 rectum begins
        for (int k = 6; k >= 0; k--) knots.Add(rec[k]);                                       // 29-35
        AddStructure(root, "ascending_colon", MeshBuilder.Tube(Span(knots, 0, 7, 4), Haustra(0.024f, 5), rings: 36, segments: 14), new(0.83f, 0.64f, 0.4f, 1));
        AddStructure(root, "right_colic_flexure", MeshBuilder.Tube(Span(knots, 7, 9), Haustra(0.023f, 2.5f), rings: 24, segments: 14), new(0.58f, 0.72f, 0.46f, 1));
        AddStructure(root, "transverse_colon", MeshBuilder.Tube(Span(knots, 9, 13), Haustra(0.022f, 9), rings: 60, segments: 14), new(0.9f, 0.56f, 0.36f, 1));
        AddStructure(root, "left_colic_flexure", MeshBuilder.Tube(Span(knots, 13, 15), Haustra(0.02f, 2.5f), rings: 24, segments: 14), new(0.55f, 0.66f, 0.84f, 1));
        AddStructure(root, "descending_colon", MeshBuilder.Tube(Span(knots, 15, 22, 4), Haustra(0.019f, 8), rings: 44, segments: 14), new(0.8f, 0.66f, 0.42f, 1));
        AddStructure(root, "sigmoid_colon", MeshBuilder.Tube(Span(knots, 22, 28, 4), Haustra(0.018f, 6), rings: 48, segments: 14), new(0.6f, 0.42f, 0.56f, 1));
        AddStructure(root, "rectum", MeshBuilder.Tube(Span(knots, 28, 35, 4), t => { float r = 0.017f + 0.009f * MathF.Sin(MathF.Min(1, t * 1.25f) * MathF.PI); return new Vector2(r, r); },
            rings: 36, segments: 14), new(0.82f, 0.42f, 0.4f, 1));
        // caecum: the blind pouch below the ileocaecal junction, along its measured line; the appendix from its medial wall
        var caecumLine = Line("VH_M_caecum");
        var caecumCentre = (caecumLine[1] + caecumLine[3]) / 2 + new Vector3(-0.006f, 0, -0.008f);
        Sdf caecumShape = Blend(0.012f, Ellipsoid(caecumCentre, new Vector3(0.03f, 0.032f, 0.028f)), RoundCone(caecumCentre, knots[0] + new Vector3(0, -0.004f, 0), 0.027f, 0.023f));
        AddStructure(root, "caecum", Sculpt(caecumShape, caecumCentre - new Vector3(0.06f), caecumCentre + new Vector3(0.06f), 900), new(0.6f, 0.72f, 0.52f, 1));
        var appendixLine = Line("VH_M_vermiform_appendix");
        var appendix = new List<Vector3> { caecumCentre + new Vector3(0.012f, -0.022f, -0.006f) };
        appendix.AddRange(appendixLine.Where((p, k) => k % 2 == 1));
        AddStructure(root, "appendix", MeshBuilder.Tube(appendix, t => new Vector2(0.0042f - 0.0008f * t, 0.0042f - 0.0008f * t), rings: 20, segments: 8), new(0.9f, 0.42f, 0.44f, 1));
        return root;
    }

    // ---------------------------------------------------------------- the right kidney in coronal section

    /// <summary>The right kidney: centre, long axis (upper pole toward the midline) and medial direction, both in the
    /// frontal plane, mirrored from the reference left kidney and set a little lower, as the right kidney lies.</summary>
    static (Vector3 centre, Vector3 up, Vector3 medial, Vector3 half) RightKidney()
    {
        var capsule = Landmarks.Shared["VH_M_kidney_capsule_L"].Mirrored();
        var centre = Ref("VH_M_kidney_capsule_L") * new Vector3(-1, 1, 1) + new Vector3(0, -0.015f, 0);
        var a = capsule.Axes[0].Dir;
        var up = Vector3.Normalize(new Vector3(a.X, a.Y, 0) * MathF.Sign(a.Y));
        var medial = new Vector3(up.Y, -up.X, 0);
        var h = capsule.HalfExtents;
        return (centre, up, medial, new Vector3(h.Y * 0.92f, h.X * 0.93f, h.Z * 0.92f));
    }

    public static ModelNode KidneySection()
    {
        var root = new ModelNode("kidney_section");
        var (centre, up, medial, half) = RightKidney();
        // local frame: x toward the hilum (medial), y toward the upper pole, z forward; rigid, so distances hold
        Vector3 Local(Vector3 p) { var d = p - centre; return new Vector3(Vector3.Dot(d, medial), Vector3.Dot(d, up), d.Z); }
        Vector3 World(Vector3 l) => centre + medial * l.X + up * l.Y + new Vector3(0, 0, l.Z);
        Sdf W(Sdf local) => p => local(Local(p));

        float M = half.X, A = half.Y, Z = half.Z;
        Sdf kidney = Carve(Ellipsoid(Vector3.Zero, new Vector3(M, A, Z)), Ellipsoid(new Vector3(M + 0.004f, -0.002f, 0), new Vector3(0.016f, 0.024f, 0.03f)), 0.008f);
        var sc = new Vector3(0.012f, 0, 0);
        Sdf sinus = Blend(0.008f, Ellipsoid(sc, new Vector3(0.014f, 0.034f, 0.0135f)), RoundCone(sc, new Vector3(M, -0.002f, 0), 0.011f, 0.013f));
        const float capsuleT = 0.0022f, cortexT = 0.0095f;

        // pyramids round the sinus, evenly along the outline apart from the hilum; each ends in its papilla, cupped by a minor calyx
        var outline = new List<(float phi, Vector3 p)>();
        for (int i = 0; i <= 720; i++)
        {
            float phi = MathF.PI * 0.27f + (MathF.Tau - MathF.PI * 0.54f) * i / 720f;
            outline.Add((phi, new Vector3(M * MathF.Cos(phi), A * MathF.Sin(phi), 0) * 0.76f));
        }
        var arc = new float[outline.Count];
        for (int i = 1; i < outline.Count; i++) arc[i] = arc[i - 1] + Vector3.Distance(outline[i].p, outline[i - 1].p);
        const int count = 8;
        var pyramids = new List<Sdf>(); var papillae = new List<Sdf>(); var cups = new List<(Vector3 apex, Vector3 dir)>();
        for (int k = 0; k < count; k++)
        {
            float target = arc[^1] * (k + 0.5f) / count;
            int i = Array.FindIndex(arc, s => s >= target);
            var b = outline[i].p;
            var apex = b;
            for (float t = 0; t <= 1; t += 0.01f) { apex = Vector3.Lerp(b, sc, t); if (sinus(apex) < -0.0015f) break; }
            var dir = Vector3.Normalize(apex - b);
            var q = apex - dir * 0.0045f;
            Sdf cone = RoundCone(b, apex, 0.0068f, 0.003f);
            pyramids.Add(p => MathF.Max(MathF.Max(cone(p), Vector3.Dot(p - q, dir)), kidney(p) + cortexT));
            papillae.Add(p => MathF.Max(cone(p), -Vector3.Dot(p - q, dir)));
            cups.Add((apex, dir));
        }
        Sdf Union(List<Sdf> parts) => p => { float d = float.MaxValue; foreach (var f in parts) d = MathF.Min(d, f(p)); return d; };
        Sdf pyramidsAll = Union(pyramids), papillaeAll = Union(papillae);

        // minor calyces join in three major calyces (upper, middle, lower), which open into the pelvis at the hilum
        var pelvisStart = new Vector3(0.017f, -0.006f, 0);
        var pelvisEnd = new Vector3(M + 0.004f, -0.014f, 0);
        var groups = cups.GroupBy(c => c.apex.Y > 0.016f ? 0 : c.apex.Y < -0.016f ? 2 : 1).ToList();
        var minor = new List<Sdf>(); var major = new List<Sdf>();
        foreach (var g in groups)
        {
            var mean = g.Aggregate(Vector3.Zero, (s, c) => s + c.apex) / g.Count();
            var join = Vector3.Lerp(pelvisStart, mean, 0.5f);
            major.Add(RoundCone(join, pelvisStart, 0.0036f, 0.0048f));
            foreach (var (apex, dir) in g)
            {
                var q = apex - dir * 0.0045f;
                var cupCentre = apex - dir * 0.001f;
                Sdf cup = p => MathF.Max(MathF.Abs(Vector3.Distance(p, cupCentre) - 0.0062f) - 0.0011f, -Vector3.Dot(p - q, dir));
                Sdf stem = RoundCone(apex + dir * 0.005f, join, 0.0028f, 0.0032f);
                minor.Add(p => MathF.Min(cup(p), stem(p)));
            }
        }
        Sdf minorAll = Carve(Union(minor), papillaeAll, 0.0005f), majorAll = Union(major);
        Sdf pelvis = Blend(0.004f, RoundCone(pelvisStart, Vector3.Lerp(pelvisStart, pelvisEnd, 0.6f), 0.008f, 0.0065f), RoundCone(Vector3.Lerp(pelvisStart, pelvisEnd, 0.6f), pelvisEnd, 0.0065f, 0.004f));
        var ureterLine = new[] { pelvisEnd - new Vector3(0.003f, -0.001f, 0), pelvisEnd + new Vector3(0.008f, -0.012f, 0.002f), new Vector3(M + 0.014f, -0.04f, 0.006f), new Vector3(M + 0.018f, -0.065f, 0.008f), new Vector3(M + 0.02f, -0.085f, 0.01f) };
        Sdf ureter = Tube(ureterLine, t => 0.0032f - 0.0006f * t, 16);
        // renal artery above and behind, renal vein in front, each with branches into the sinus
        var arteryHilum = new Vector3(M - 0.004f, 0.013f, -0.003f);
        Sdf artery = Blend(0.002f, Tube(new[] { new Vector3(M + 0.05f, 0.026f, -0.008f), new Vector3(M + 0.025f, 0.017f, -0.005f), arteryHilum }, t => 0.0029f, 12),
            Tube(new[] { arteryHilum, new Vector3(0.016f, 0.024f, -0.002f), new Vector3(0.006f, 0.034f, -0.002f) }, t => 0.0019f - 0.0004f * t, 8),
            Tube(new[] { arteryHilum, new Vector3(0.009f, 0.008f, -0.003f), new Vector3(-0.002f, 0.004f, -0.003f) }, t => 0.0017f - 0.0004f * t, 8),
            Tube(new[] { arteryHilum, new Vector3(0.02f, -0.018f, -0.004f), new Vector3(0.01f, -0.03f, -0.004f) }, t => 0.0017f - 0.0004f * t, 8));
        var veinHilum = new Vector3(M - 0.003f, 0.002f, 0.003f);
        Sdf vein = Blend(0.002f, Tube(new[] { new Vector3(M + 0.05f, 0.0f, 0.008f), new Vector3(M + 0.025f, 0.002f, 0.006f), veinHilum }, t => 0.0046f, 12),
            Tube(new[] { veinHilum, new Vector3(0.019f, 0.016f, 0.002f), new Vector3(0.012f, 0.03f, 0.001f) }, t => 0.0026f - 0.0006f * t, 8),
            Tube(new[] { veinHilum, new Vector3(0.02f, -0.012f, 0.002f), new Vector3(0.013f, -0.028f, 0.001f) }, t => 0.0026f - 0.0006f * t, 8));
        Sdf sinusContents = p => MathF.Min(MathF.Min(MathF.Min(minorAll(p), majorAll(p)), MathF.Min(pelvis(p), papillaeAll(p))), MathF.Min(artery(p), vein(p)));
        Sdf fat = Carve(Intersect(sinus, p => kidney(p) + 0.001f), sinusContents, 0.0005f);

        // the front half is taken away; layers whose cut face would lie under another's are cut a little deeper
        Sdf Cut(Sdf f, float depth = 0) => p => MathF.Max(f(p), p.Z + depth);
        // tubes leaving the kidney stay whole outside it
        Sdf CutInside(Sdf f) => p => kidney(p) < 0.0008f ? MathF.Max(f(p), p.Z) : f(p);
        Sdf capsule = Cut(kidney, 0.0024f);
        Sdf cortex = Cut(Carve(p => kidney(p) + capsuleT, sinus, 0.002f), 0.0016f);
        Sdf columns = Cut(Carve(Carve(p => kidney(p) + cortexT, sinus, 0.001f), p => MathF.Min(pyramidsAll(p), papillaeAll(p)) - 0.0004f), 0.0008f);

        var lo = new Vector3(-M - 0.006f, -A - 0.006f, -Z - 0.006f);
        var hi = new Vector3(M + 0.006f, A + 0.006f, 0.004f);
        MeshData Mesh(Sdf local, Vector3 min, Vector3 max, int tris)
        {
            var corners = Enumerable.Range(0, 8).Select(i => World(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z))).ToList();
            return Sculpt(W(local), corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max), tris);
        }
        var innerLo = new Vector3(-0.01f, -0.045f, -Z);
        var innerHi = new Vector3(M + 0.004f, 0.045f, 0.003f);
        AddStructure(root, "renal_capsule", Mesh(capsule, lo, hi, 2400), new(0.88f, 0.86f, 0.82f, 1));
        AddStructure(root, "renal_cortex", Mesh(cortex, lo, hi, 3200), new(0.72f, 0.3f, 0.24f, 1));
        AddStructure(root, "renal_columns", Mesh(columns, lo, hi, 3000), new(0.9f, 0.52f, 0.44f, 1));
        AddStructure(root, "renal_pyramids", Mesh(Cut(pyramidsAll), lo, hi, 3200), new(0.5f, 0.14f, 0.2f, 1));
        AddStructure(root, "renal_papillae", Mesh(Cut(papillaeAll), innerLo, innerHi, 1200), new(0.86f, 0.36f, 0.56f, 1));
        AddStructure(root, "renal_sinus", Mesh(Cut(fat, 0.0004f), innerLo, innerHi, 2600), Fat);
        AddStructure(root, "minor_calyces", Mesh(Cut(minorAll), innerLo, innerHi, 2600), Urothelium);
        AddStructure(root, "major_calyces", Mesh(Cut(majorAll), innerLo, innerHi, 900), new(0.46f, 0.66f, 0.93f, 1));
        AddStructure(root, "renal_pelvis", Mesh(Cut(pelvis), innerLo, innerHi + new Vector3(0.01f, 0, 0), 900), Pelvis);
        AddStructure(root, "ureter", Mesh(CutInside(ureter), new Vector3(0.01f, -0.12f, -0.01f), new Vector3(M + 0.035f, 0.0f, 0.015f), 800), new(0.98f, 0.95f, 0.75f, 1));
        AddStructure(root, "renal_artery", Mesh(CutInside(artery), new Vector3(-0.01f, -0.04f, -0.015f), new Vector3(M + 0.075f, 0.04f, 0.006f), 1300), Artery);
        AddStructure(root, "renal_vein", Mesh(CutInside(vein), new Vector3(0.0f, -0.04f, -0.01f), new Vector3(M + 0.075f, 0.04f, 0.016f), 1100), Vein);
        return root;
    }

    // ---------------------------------------------------------------- the urinary tract, with the great vessels as context

    public static ModelNode UrinaryTract()
    {
        var root = new ModelNode("urinary_tract");
        var capsuleL = Landmarks.Shared["VH_M_kidney_capsule_L"];
        var hilumL = Landmarks.Shared["VH_M_hilum_of_kidney_L"];
        // the pelvis lies behind the renal vessels at the hilum: vein in front, artery between
        var pelvisLeft = Ref("VH_M_renal_pelvis_L") + new Vector3(0, 0, -0.006f);
        var (rc, _, _, _) = RightKidney();
        var lc = Ref("VH_M_kidney_capsule_L");
        var pelvisRight = pelvisLeft * new Vector3(-1, 1, 1) + (rc - lc * new Vector3(-1, 1, 1));
        var hilumRight = (Ref("VH_M_hilum_of_kidney_L") - lc) * new Vector3(-1, 1, 1) + rc;
        var kidneys = new[] { ("left_kidney", lc, capsuleL, Ref("VH_M_hilum_of_kidney_L"), pelvisLeft), ("right_kidney", rc, capsuleL.Mirrored(), hilumRight, pelvisRight) };
        var aortaX = 0.012f; var cavaX = -0.024f;
        foreach (var (id, c, capsule, hilum, _) in kidneys)
        {
            var toHilum = Vector3.Normalize(hilum - c);
            var half = capsule.HalfExtents * 0.93f;
            Sdf kidney = Carve(Ellipsoid(c, half, capsule.Rotation()), Ellipsoid(c + toHilum * (half.Y * 1.05f), new Vector3(0.012f, 0.02f, 0.012f), capsule.Rotation()), 0.008f);
            AddStructure(root, id, Sculpt(kidney, c - new Vector3(0.075f), c + new Vector3(0.075f), 1400), new(0.6f, 0.25f, 0.2f, 1));
        }
        // adrenal glands: the left a crescent on the medial border above the hilum, the right a pyramid on the upper pole
        var upL = Vector3.Normalize(capsuleL.Axes[0].Dir * MathF.Sign(capsuleL.Axes[0].Dir.Y));
        var topL = lc + upL * (capsuleL.HalfExtents.X * 0.93f);
        var upR = upL * new Vector3(-1, 1, 1);
        var topR = rc + upR * (capsuleL.HalfExtents.X * 0.93f);
        Sdf adrenal = Blend(0.004f,
            Ellipsoid(topL + new Vector3(-0.012f, -0.012f, 0.01f), new Vector3(0.011f, 0.022f, 0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f)),
            Ellipsoid(topR + new Vector3(0.002f, 0.008f, 0.004f), new Vector3(0.016f, 0.014f, 0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)));
        AddStructure(root, "adrenal_gland", Sculpt(adrenal, new Vector3(-0.12f, -0.22f, -0.08f), new Vector3(0.12f, -0.13f, 0.04f), 900), new(0.95f, 0.72f, 0.26f, 1));

        // renal pelvis in each hilum; the ureters down along the psoas, over the pelvic brim, into the bladder's base
        Sdf pelvisShape = Blend(0.001f, kidneys.Select(k =>
        {
            var inside = Vector3.Lerp(k.Item2, k.Item4, 0.7f);
            var outside = k.Item5 + Vector3.Normalize(k.Item5 - inside) * 0.008f + new Vector3(0, -0.006f, -0.002f);
            return (Sdf)Blend(0.006f, RoundCone(inside, k.Item5, 0.011f, 0.009f), RoundCone(k.Item5, outside, 0.009f, 0.0045f));
        }).ToArray());
        AddStructure(root, "renal_pelvis", Sculpt(pelvisShape, new Vector3(-0.12f, -0.3f, -0.06f), new Vector3(0.12f, -0.2f, 0.04f), 700), Pelvis);
        var dome = Ref("VH_M_fundus_of_urinary_bladder_dome"); var bmin = RefMin("VH_M_fundus_of_urinary_bladder_base1"); var bmax = RefMax("VH_M_fundus_of_urinary_bladder_base1");
        var bladderC = new Vector3((bmin.X + bmax.X) / 2, (dome.Y + bmin.Y) / 2 + 0.004f, (bmin.Z + bmax.Z) / 2);
        var orificeL = Ref("VH_M_ureteral_orifice_L"); var orificeR = Ref("VH_M_ureteral_orifice_R");
        var ureters = new MeshData();
        foreach (var (pelvis, line, orifice, s) in new[] { (pelvisLeft, Line("VH_M_ureter_L"), orificeL, 1f), (pelvisRight, Line("VH_M_ureter_R"), orificeR, -1f) })
        {
            // from the pelvis down the measured centreline (given from below upward) to the orifice in the bladder's base
            var path = new List<Vector3> { pelvis + new Vector3(-s * 0.002f, -0.014f, 0.0f) };
            for (int k = 6; k >= 1; k--) path.Add(line[k]);
            path.Add(orifice + new Vector3(s * 0.004f, 0.004f, -0.002f));
            path.Add(orifice + Vector3.Normalize(bladderC - orifice) * 0.008f);
            ureters.Append(MeshBuilder.Tube(path, t => new Vector2(0.0036f, 0.0036f), rings: 60, segments: 10));
        }
        AddStructure(root, "ureter", ureters, new(0.98f, 0.93f, 0.62f, 1));

        // bladder: the empty bladder's dome and base as measured, its neck on the prostate
        var neck = Ref("VH_M_urinary_bladder_neck_smooth_muscle");
        Sdf bladder = Blend(0.01f, Ellipsoid(bladderC, new Vector3((bmax.X - bmin.X) / 2 + 0.002f, 0.024f, (bmax.Z - bmin.Z) / 2)),
            RoundCone(bladderC + new Vector3(0, -0.01f, -0.01f), neck + new Vector3(0, 0.003f, 0), 0.016f, 0.007f));
        AddStructure(root, "urinary_bladder", Sculpt(bladder, bladderC - new Vector3(0.06f), bladderC + new Vector3(0.06f), 1200), new(0.95f, 0.82f, 0.5f, 1));
        // male urethra: prostatic part through the prostate, membranous, then the spongy part curving forward
        var prostatic = Ref("VH_M_prostatic_urethra");
        var pLine = Line("VH_M_prostatic_urethra"); var oLine = Line("VH_M_other_urethra");
        var urethra = new List<Vector3> { neck, pLine[4], pLine[0] };
        urethra.AddRange(oLine.Skip(1));
        AddStructure(root, "urethra", MeshBuilder.Tube(urethra, t => new Vector2(0.0042f, 0.0042f), rings: 50, segments: 10), new(0.86f, 0.5f, 0.62f, 1));
        AddStructure(root, "prostate_gland", Sculpt(Ellipsoid(prostatic + new Vector3(0, -0.002f, 0.002f), new Vector3(0.02f, 0.016f, 0.014f)),
            prostatic - new Vector3(0.04f), prostatic + new Vector3(0.04f), 500), new(0.75f, 0.5f, 0.55f, 1));

        // context: abdominal aorta and inferior vena cava with the renal vessels (the left renal vein in front of the aorta)
        float top = -0.15f, bifurcation = -0.40f;
        var aorta = new[] { new Vector3(aortaX, top, -0.012f), new Vector3(aortaX, -0.26f, -0.008f), new Vector3(aortaX - 0.002f, bifurcation, 0.0f) };
        var aortaMesh = MeshBuilder.Tube(aorta, Round(0.011f, 0.0085f), rings: 24, segments: 14);
        foreach (float s in new[] { -1f, 1f })
            aortaMesh.Append(MeshBuilder.Tube(new[] { new Vector3(aortaX - 0.002f, bifurcation + 0.004f, 0.0f), new Vector3(aortaX + s * 0.03f, bifurcation - 0.05f, 0.004f), new Vector3(aortaX + s * 0.06f, bifurcation - 0.11f, 0.012f) },
                Round(0.006f, 0.0055f), rings: 16, segments: 10));
        AddStructure(root, "aorta", aortaMesh, Artery);
        var cava = MeshBuilder.Tube(new[] { new Vector3(cavaX, top + 0.01f, 0.0f), new Vector3(cavaX, -0.26f, 0.002f), new Vector3(cavaX + 0.006f, bifurcation - 0.02f, 0.008f) }, Round(0.011f, 0.01f), rings: 24, segments: 14);
        AddStructure(root, "inferior_vena_cava", cava, Vein);
        var arteries = new MeshData(); var veins = new MeshData();
        float renalY = -0.245f;
        foreach (var (_, c, _, hilum, pelvis) in kidneys)
        {
            float s = MathF.Sign(c.X);
            var door = Vector3.Lerp(c, hilum, 0.85f);
            arteries.Append(MeshBuilder.Tube(new[] { new Vector3(aortaX + s * 0.006f, renalY + 0.006f, -0.01f), new Vector3((aortaX + door.X) / 2, (renalY + door.Y) / 2 + 0.008f, s < 0 ? -0.014f : -0.01f), door + new Vector3(0, 0.008f, 0.002f) },
                Round(0.0033f, 0.0028f), rings: 16, segments: 10));
            var veinStart = s > 0 ? new Vector3(cavaX + 0.006f, renalY, 0.006f) : new Vector3(cavaX - 0.006f, renalY - 0.004f, 0.002f);
            var veinMid = s > 0 ? new Vector3(aortaX, renalY - 0.002f, 0.014f) : new Vector3((cavaX + door.X) / 2, renalY - 0.006f, 0.004f);
            veins.Append(MeshBuilder.Tube(new[] { veinStart, veinMid, door + new Vector3(0, -0.002f, 0.006f) }, Round(0.0045f, 0.004f), rings: 20, segments: 10));
        }
        AddStructure(root, "renal_artery", arteries, Artery);
        AddStructure(root, "renal_vein", veins, Vein);
        return root;
    }

    /// <summary>A rotation matrix whose y axis is <paramref name="up"/> and whose x axis is <paramref name="side"/> made square to it.</summary>
    static Matrix4x4 Frame(Vector3 up, Vector3 side)
    {
        var x = Vector3.Normalize(side - Vector3.Dot(side, up) * up);
        var z = Vector3.Cross(x, up);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, up.X, up.Y, up.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }
}
