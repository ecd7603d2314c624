using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The major arteries, veins and nerves of the right upper limb, the right lower limb and the trunk, laid on the
/// skeletons of the limb and trunk models (same frames, their bones kept as pale context). Each vessel or nerve is
/// a tube along its centreline with a tapering radius (diameters from the usual textbook calibres); the branched
/// ones (brachial plexus, palmar arch, femoral nerve, coeliac trunk) are tubes blended by a smooth minimum and
/// meshed as one surface. Arteries are red, veins blue, nerves yellow.
/// </summary>
public static partial class Anatomy3D
{
    static readonly Vector4 Nerve = new(0.96f, 0.8f, 0.26f, 1f);
    static readonly Vector4 ContextBone = new(0.84f, 0.83f, 0.8f, 1f);
    /// <summary>Veins a shade lighter than the trunk model's, so that thin superficial veins read on the play area's dark blue ground.</summary>
    static readonly Vector4 LightVein = new(0.4f, 0.56f, 0.98f, 1f);

    /// <summary>An unbranched vessel or nerve: a tube through <paramref name="pts"/>, radius r0 at the start to r1 at the end.</summary>
    static void Vessel(ModelNode root, string id, Vector3[] pts, float r0, float r1, Vector4 color, int rings = 24, int segments = 8) =>
        AddStructure(root, id, MeshBuilder.Tube(pts, Round(r0, r1), rings: rings, segments: segments, capRings: 2), color);

    /// <summary>
    /// Several vessels or nerves as one structure: tubes blended where they meet and meshed as one surface when a
    /// grid fine enough for the thinnest of them stays within <paramref name="triangles"/>; else (thin and long) swept
    /// tubes overlapping at their junctions.
    /// </summary>
    static void Branched(ModelNode root, string id, Vector4 color, int triangles, params (Vector3[] pts, float r0, float r1)[] parts)
    {
        float rMin = parts.Min(p => MathF.Min(p.r0, p.r1));
        float area = 0;
        foreach (var (pts, r0, r1) in parts)
            for (int i = 1; i < pts.Length; i++) area += MathF.PI * (r0 + r1) * Vector3.Distance(pts[i - 1], pts[i]);
        float cell = rMin * 0.75f;
        if (2 * area / (cell * cell) > triangles)
        {
            var mesh = new MeshData();
            foreach (var (pts, r0, r1) in parts)
                mesh.Append(MeshBuilder.Tube(pts, Round(r0, r1), rings: Math.Max(8, pts.Length * 5), segments: 8, capRings: 2));
            AddStructure(root, id, mesh, color);
            return;
        }
        var shapes = parts.Select(p => Tube(p.pts, t => p.r0 + (p.r1 - p.r0) * t, Math.Max(6, p.pts.Length * 4))).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (pts, r0, r1) in parts)
            foreach (var p in pts) { min = Vector3.Min(min, p - new Vector3(MathF.Max(r0, r1) + 0.003f)); max = Vector3.Max(max, p + new Vector3(MathF.Max(r0, r1) + 0.003f)); }
        AddStructure(root, id, Sculpt(Blend(rMin * 0.8f, shapes), min, max, triangles), color);
    }

    /// <summary>A copy of a skeleton model's bones under a new root, drawn in a pale bone colour.</summary>
    static ModelNode ContextOf(ModelNode skeleton, string name, Func<string, bool>? keep = null)
    {
        var root = new ModelNode(name);
        foreach (var node in skeleton.Children)
        {
            string id = node.Name.EndsWith("_parent") ? node.Name[..^7] : node.Name;
            if (keep != null && !keep(id)) continue;
            node.Color = ContextBone;
            root.Add(node);
        }
        return root;
    }

    // ---------------------------------------------------------------- upper limb

    /// <summary>The right upper limb's skeleton with its main arteries, superficial veins and nerves (origin: the sternoclavicular joint).</summary>
    public static ModelNode UpperLimbVessels()
    {
        var root = ContextOf(UpperLimb(), "upper_limb_vessels");
        // arteries: the subclavian arches over the first rib, becomes the axillary at its outer border and the brachial
        // at the lower border of teres major; the brachial divides in the cubital fossa at the level of the radius's neck
        var firstRib = V(-0.075f, -0.006f, -0.035f);
        var teresMajor = V(-0.157f, -0.112f, -0.03f);
        var division = V(-0.192f, -0.372f, -0.008f);
        Vessel(root, "subclavian_artery", new[] { V(0.004f, -0.014f, -0.022f), V(-0.022f, 0.01f, -0.03f), V(-0.05f, 0.012f, -0.036f), firstRib }, 0.0048f, 0.0043f, Artery, 20);
        Vessel(root, "axillary_artery", new[] { firstRib, V(-0.105f, -0.03f, -0.033f), V(-0.135f, -0.07f, -0.03f), teresMajor }, 0.0042f, 0.0036f, Artery, 20);
        Vessel(root, "brachial_artery", new[] { teresMajor, V(-0.168f, -0.2f, -0.022f), V(-0.182f, -0.3f, -0.014f), V(-0.19f, -0.345f, -0.01f), division }, 0.0026f, 0.0022f, Artery, 28);
        Vessel(root, "radial_artery", new[] { division, V(-0.205f, -0.41f, -0.004f), V(-0.213f, -0.5f, 0.004f), V(-0.218f, -0.59f, 0.013f), V(-0.228f, -0.615f, 0.006f), V(-0.224f, -0.64f, -0.006f) }, 0.0018f, 0.0015f, Artery, 28);
        var pisiformSide = V(-0.184f, -0.632f, 0.021f);
        Vessel(root, "ulnar_artery", new[] { division, V(-0.184f, -0.4f, -0.006f), V(-0.176f, -0.46f, -0.001f), V(-0.172f, -0.55f, 0.006f), V(-0.178f, -0.61f, 0.016f), pisiformSide }, 0.0022f, 0.0017f, Artery, 28);
        // the superficial palmar arch: the ulnar artery's end curving across the palm, convex toward the fingers,
        // with the common palmar digital arteries toward the webs of the fingers
        var arch = new[] { pisiformSide, V(-0.183f, -0.665f, 0.022f), V(-0.19f, -0.684f, 0.022f), V(-0.204f, -0.69f, 0.022f), V(-0.217f, -0.68f, 0.02f), V(-0.226f, -0.662f, 0.016f) };
        Branched(root, "superficial_palmar_arch", Artery, 900, (arch, 0.0015f, 0.0011f),
            (new[] { V(-0.188f, -0.682f, 0.022f), V(-0.185f, -0.705f, 0.019f), V(-0.183f, -0.722f, 0.015f) }, 0.0011f, 0.0009f),
            (new[] { V(-0.197f, -0.689f, 0.022f), V(-0.197f, -0.71f, 0.019f), V(-0.198f, -0.728f, 0.015f) }, 0.0011f, 0.0009f),
            (new[] { V(-0.21f, -0.687f, 0.021f), V(-0.211f, -0.708f, 0.018f), V(-0.212f, -0.725f, 0.014f) }, 0.0011f, 0.0009f));

        // superficial veins, in the fat under the skin: the cephalic on the lateral side up to the deltopectoral
        // groove, the basilic on the medial side, joined in front of the elbow by the median cubital vein
        Vessel(root, "cephalic_vein", new[] { V(-0.22f, -0.66f, -0.014f), V(-0.233f, -0.6f, -0.006f), V(-0.24f, -0.5f, 0.01f), V(-0.235f, -0.4f, 0.02f),
            V(-0.226f, -0.335f, 0.022f), V(-0.222f, -0.25f, 0.004f), V(-0.214f, -0.15f, -0.004f), V(-0.196f, -0.07f, -0.002f), V(-0.158f, -0.028f, -0.01f), V(-0.125f, -0.018f, -0.026f) }, 0.0019f, 0.0026f, LightVein, 40);
        Vessel(root, "basilic_vein", new[] { V(-0.168f, -0.66f, -0.014f), V(-0.155f, -0.58f, -0.004f), V(-0.15f, -0.46f, 0.006f), V(-0.153f, -0.35f, 0.006f),
            V(-0.155f, -0.26f, -0.012f), V(-0.15f, -0.18f, -0.02f), V(-0.146f, -0.13f, -0.024f) }, 0.0019f, 0.0028f, LightVein, 34);
        Vessel(root, "median_cubital_vein", new[] { V(-0.232f, -0.39f, 0.021f), V(-0.21f, -0.37f, 0.026f), V(-0.18f, -0.345f, 0.024f), V(-0.156f, -0.325f, 0.008f) }, 0.0018f, 0.0018f, LightVein, 16);

        // nerves: the plexus's five roots (C5-T1) leave the neck between the scalenes, behind the clavicle, and its
        // cords wrap the axillary artery; the terminal nerves run on to the arm, forearm and hand
        var cords = V(-0.138f, -0.078f, -0.038f);
        var plexus = new List<(Vector3[], float, float)>();
        for (int r = 0; r < 5; r++)
        {
            var root0 = V(0.012f - 0.003f * r, 0.09f - 0.017f * r, -0.052f);
            var join = V(-0.07f, 0.0f - 0.004f * r, -0.046f + 0.002f * r);
            plexus.Add((new[] { root0, V(-0.02f - 0.002f * r, 0.06f - 0.012f * r, -0.05f), join }, 0.0024f, 0.0028f));
        }
        plexus.Add((new[] { V(-0.07f, -0.008f, -0.042f), V(-0.105f, -0.04f, -0.04f), cords }, 0.0042f, 0.0032f));
        Branched(root, "brachial_plexus", Nerve, 2400, plexus.ToArray());
        Vessel(root, "musculocutaneous_nerve", new[] { cords + V(-0.004f, -0.002f, 0.006f), V(-0.158f, -0.11f, -0.016f), V(-0.178f, -0.2f, -0.006f),
            V(-0.2f, -0.31f, 0.004f), V(-0.21f, -0.37f, 0.012f), V(-0.216f, -0.43f, 0.014f) }, 0.0016f, 0.0011f, Nerve, 28);
        Vessel(root, "median_nerve", new[] { cords + V(0, -0.004f, 0.01f), V(-0.162f, -0.15f, -0.017f), V(-0.17f, -0.25f, -0.014f), V(-0.181f, -0.345f, -0.016f),
            V(-0.19f, -0.42f, -0.006f), V(-0.193f, -0.52f, 0.003f), V(-0.195f, -0.6f, 0.012f), V(-0.198f, -0.63f, 0.015f), V(-0.202f, -0.655f, 0.015f) }, 0.0024f, 0.0019f, Nerve, 40);
        Vessel(root, "ulnar_nerve", new[] { cords + V(0.006f, -0.006f, 0), V(-0.15f, -0.18f, -0.036f), V(-0.156f, -0.28f, -0.044f), V(-0.16f, -0.335f, -0.044f),
            V(-0.164f, -0.38f, -0.024f), V(-0.163f, -0.47f, -0.006f), V(-0.166f, -0.57f, 0.008f), V(-0.174f, -0.628f, 0.017f), V(-0.176f, -0.66f, 0.014f) }, 0.0019f, 0.0015f, Nerve, 40);
        Vessel(root, "radial_nerve", new[] { cords + V(0, -0.004f, -0.01f), V(-0.16f, -0.13f, -0.062f), V(-0.188f, -0.19f, -0.06f), V(-0.208f, -0.24f, -0.044f),
            V(-0.216f, -0.3f, -0.022f), V(-0.214f, -0.34f, -0.016f), V(-0.222f, -0.43f, -0.008f), V(-0.228f, -0.53f, -0.006f), V(-0.226f, -0.6f, -0.008f) }, 0.002f, 0.0012f, Nerve, 40);
        Vessel(root, "axillary_nerve", new[] { cords + V(-0.002f, -0.008f, -0.012f), V(-0.152f, -0.096f, -0.066f), V(-0.175f, -0.088f, -0.072f),
            V(-0.195f, -0.076f, -0.058f), V(-0.203f, -0.07f, -0.04f) }, 0.0017f, 0.0013f, Nerve, 20);
        return root;
    }

    // ---------------------------------------------------------------- lower limb

    /// <summary>The right lower limb's skeleton with its main arteries, veins and nerves (origin: midline, level with the femoral head's centre).</summary>
    public static ModelNode LowerLimbVessels()
    {
        var root = ContextOf(LowerLimb(), "lower_limb_vessels");
        var lm = Landmarks.Shared;
        float femurLength = lm["VH_M_femur_L"].Axes[0].To - lm["VH_M_femur_L"].Axes[0].From;
        float tibiaLength = lm["VH_M_tibia_L"].Axes[0].To - lm["VH_M_tibia_L"].Axes[0].From;
        float knee = -(femurLength - 0.023f);
        float plateau = knee - 0.004f;
        float ankle = plateau - tibiaLength + 0.02f;
        float a = ankle - 0.012f;
        // levels along the limb: 0 at the hip, 1 at the knee joint, 2 at the ankle
        Vector3 L(float x, float level, float z) => V(x, level <= 1 ? knee * level : plateau + (a - plateau) * (level - 1), z);

        // arteries: the femoral from the mid-inguinal point through the femoral triangle and the adductor canal to the
        // adductor hiatus; the popliteal behind the knee; its two tibial branches at the lower border of popliteus
        var hiatus = L(-0.092f, 0.74f, -0.026f);
        var popDivision = L(-0.104f, 1.13f, -0.036f);
        Vessel(root, "femoral_artery", new[] { V(-0.074f, 0.045f, 0.045f), V(-0.077f, 0.0f, 0.04f), L(-0.084f, 0.22f, 0.03f), L(-0.089f, 0.44f, 0.012f), L(-0.088f, 0.64f, -0.01f), hiatus }, 0.0042f, 0.0035f, Artery, 32);
        Vessel(root, "deep_femoral_artery", new[] { V(-0.079f, -0.035f, 0.036f), V(-0.095f, -0.06f, 0.024f), L(-0.105f, 0.26f, 0.01f), L(-0.104f, 0.44f, -0.008f), L(-0.106f, 0.58f, -0.016f) }, 0.003f, 0.0022f, Artery, 26);
        Vessel(root, "popliteal_artery", new[] { hiatus, L(-0.097f, 0.86f, -0.048f), L(-0.101f, 1.0f, -0.047f), popDivision }, 0.0032f, 0.0029f, Artery, 20);
        var frontOfAnkle = L(-0.1f, 1.98f, 0.027f);
        Vessel(root, "anterior_tibial_artery", new[] { popDivision, L(-0.113f, 1.16f, -0.02f), L(-0.115f, 1.2f, -0.004f), L(-0.112f, 1.45f, 0.0f), L(-0.105f, 1.8f, 0.012f), frontOfAnkle }, 0.0019f, 0.0016f, Artery, 32);
        Vessel(root, "dorsalis_pedis_artery", new[] { frontOfAnkle, V(-0.099f, a - 0.004f, 0.05f), V(-0.096f, a - 0.014f, 0.07f), V(-0.092f, a - 0.03f, 0.09f) }, 0.0015f, 0.0012f, Artery, 16);
        Vessel(root, "posterior_tibial_artery", new[] { popDivision, L(-0.098f, 1.25f, -0.036f), L(-0.09f, 1.6f, -0.03f), L(-0.079f, 1.93f, -0.022f), V(-0.077f, a - 0.002f, -0.01f), V(-0.084f, a - 0.025f, 0.012f) }, 0.0019f, 0.0016f, Artery, 32);

        // veins: the femoral vein medial to its artery in the femoral triangle, behind it in the adductor canal; the great
        // saphenous from in front of the medial malleolus up the medial side to the saphenous opening; the small
        // saphenous from behind the lateral malleolus up the back of the calf to the popliteal vein
        Vessel(root, "femoral_vein", new[] { V(-0.061f, 0.045f, 0.04f), V(-0.064f, 0.0f, 0.036f), L(-0.074f, 0.22f, 0.024f), L(-0.082f, 0.44f, 0.002f), L(-0.084f, 0.64f, -0.022f), L(-0.09f, 0.76f, -0.036f) }, 0.0058f, 0.0048f, LightVein, 32);
        Vessel(root, "great_saphenous_vein", new[] { V(-0.063f, -0.036f, 0.04f), V(-0.052f, -0.05f, 0.052f), L(-0.043f, 0.22f, 0.052f), L(-0.036f, 0.5f, 0.03f), L(-0.033f, 0.8f, -0.004f),
            L(-0.036f, 1.0f, -0.03f), L(-0.046f, 1.25f, -0.022f), L(-0.056f, 1.55f, -0.01f), L(-0.066f, 1.86f, 0.01f), L(-0.07f, 1.98f, 0.026f), V(-0.079f, a - 0.01f, 0.056f) }, 0.0026f, 0.0019f, LightVein, 48);
        Vessel(root, "small_saphenous_vein", new[] { V(-0.14f, a - 0.012f, -0.012f), V(-0.137f, a + 0.01f, -0.032f), L(-0.128f, 1.85f, -0.044f), L(-0.116f, 1.55f, -0.072f),
            L(-0.106f, 1.28f, -0.08f), L(-0.101f, 1.08f, -0.064f), L(-0.1f, 1.0f, -0.054f) }, 0.0016f, 0.0021f, LightVein, 32);

        // nerves: the sciatic leaves the pelvis below piriformis, passes between the greater trochanter and the ischial
        // tuberosity and divides at the top of the popliteal fossa into the tibial and common fibular nerves; the femoral
        // fans out below the inguinal ligament lateral to the artery; the obturator passes through the obturator canal
        var sciaticDivision = L(-0.104f, 0.8f, -0.054f);
        Vessel(root, "sciatic_nerve", new[] { V(-0.058f, 0.06f, -0.082f), V(-0.08f, 0.0f, -0.072f), V(-0.095f, -0.06f, -0.058f), L(-0.104f, 0.38f, -0.042f),
            L(-0.105f, 0.62f, -0.044f), sciaticDivision }, 0.0065f, 0.0052f, Nerve, 30);
        Vessel(root, "tibial_nerve", new[] { sciaticDivision, L(-0.102f, 1.0f, -0.06f), L(-0.098f, 1.2f, -0.048f), L(-0.089f, 1.6f, -0.04f), L(-0.077f, 1.94f, -0.03f),
            V(-0.076f, a - 0.004f, -0.02f), V(-0.083f, a - 0.026f, 0.004f) }, 0.0036f, 0.0022f, Nerve, 36);
        Vessel(root, "common_fibular_nerve", new[] { sciaticDivision, L(-0.118f, 0.94f, -0.05f), L(-0.135f, 1.06f, -0.036f), L(-0.146f, 1.11f, -0.016f), L(-0.141f, 1.15f, 0.004f), L(-0.13f, 1.17f, 0.012f) }, 0.0026f, 0.002f, Nerve, 24);
        var femoralNerve = V(-0.094f, -0.035f, 0.043f);
        Branched(root, "femoral_nerve", Nerve, 1400,
            (new[] { V(-0.088f, 0.075f, 0.03f), V(-0.092f, 0.035f, 0.043f), femoralNerve }, 0.0034f, 0.003f),
            (new[] { femoralNerve, V(-0.106f, -0.07f, 0.05f), V(-0.118f, -0.12f, 0.054f) }, 0.0022f, 0.0015f),
            (new[] { femoralNerve, V(-0.098f, -0.08f, 0.048f), V(-0.1f, -0.14f, 0.05f) }, 0.0022f, 0.0015f),
            (new[] { femoralNerve, V(-0.086f, -0.07f, 0.04f), V(-0.082f, -0.12f, 0.038f), L(-0.085f, 0.34f, 0.03f) }, 0.002f, 0.0014f));
        var canal = V(-0.046f, -0.018f, 0.022f);
        Branched(root, "obturator_nerve", Nerve, 1000,
            (new[] { V(-0.036f, 0.1f, -0.012f), V(-0.044f, 0.04f, 0.0f), canal }, 0.0022f, 0.002f),
            (new[] { canal, V(-0.048f, -0.06f, 0.034f), V(-0.056f, -0.14f, 0.032f) }, 0.0017f, 0.0012f),
            (new[] { canal, V(-0.05f, -0.06f, 0.012f), V(-0.062f, -0.14f, 0.006f) }, 0.0017f, 0.0012f));
        return root;
    }

    // ---------------------------------------------------------------- trunk

    /// <summary>The great vessels and the vagus and phrenic nerves on the trunk's skeleton and heart (origin: the carina).</summary>
    public static ModelNode TrunkVessels()
    {
        var kept = new HashSet<string> { "vertebral_column", "sacrum", "rib_cage", "heart", "aorta" };
        var root = ContextOf(Trunk(), "trunk_vessels", kept.Contains);
        foreach (var n in root.Children.Where(n => n.Name.StartsWith("aorta"))) n.Color = Artery;
        foreach (var n in root.Children.Where(n => n.Name.StartsWith("heart"))) n.Color = new Vector4(0.82f, 0.66f, 0.64f, 1);
        var col = Column();
        var aorta = TrunkAortaPath(HeartShapes(), col, TrunkHeartAt);
        var samples = Enumerable.Range(0, 401).Select(i => (t: i / 400f, p: MeshBuilder.CatmullRom(aorta, i / 400f))).ToArray();
        // the arch: its highest stretch, from which the three great branches rise (right to left)
        float top = samples.Max(s => s.p.Y);
        var arch = samples.Where(s => s.p.Y > top - 0.008f).ToArray();
        Vector3 Arch(float f) => arch[(int)Math.Round(f * (arch.Length - 1))].p + V(0, 0.008f, 0);
        // the descending aorta at a given height (the stretch after the arch)
        Vector3 Descending(float y) => samples.Where(s => s.t > 0.3f).OrderBy(s => MathF.Abs(s.p.Y - y)).First().p;
        float Front(int k) => col[k].Z + col[k].HalfDepth;

        var rightSc = V(-0.02f, 0.044f, 0.034f);
        Vessel(root, "brachiocephalic_trunk", new[] { Arch(0.1f), (Arch(0.1f) + rightSc) / 2 + V(0, 0, 0.004f), rightSc }, 0.0062f, 0.0058f, Artery, 12, 10);
        Branched(root, "common_carotid_artery", Artery, 1000,
            (new[] { rightSc, V(-0.025f, 0.07f, 0.03f), V(-0.028f, 0.1f, 0.026f), V(-0.029f, 0.14f, 0.024f) }, 0.0042f, 0.0038f),
            (new[] { Arch(0.5f), Arch(0.5f) + V(0.008f, 0.03f, 0.004f), V(0.025f, 0.07f, 0.028f), V(0.028f, 0.1f, 0.026f), V(0.029f, 0.14f, 0.024f) }, 0.0042f, 0.0038f));
        Branched(root, "subclavian_artery", Artery, 1000,
            (new[] { rightSc, V(-0.04f, 0.06f, 0.022f), V(-0.062f, 0.064f, 0.012f), V(-0.086f, 0.05f, 0.004f) }, 0.0048f, 0.0042f),
            (new[] { Arch(0.9f), Arch(0.9f) + V(0.008f, 0.03f, 0.0f), V(0.034f, 0.058f, 0.006f), V(0.062f, 0.064f, 0.008f), V(0.086f, 0.05f, 0.004f) }, 0.0048f, 0.0042f));

        // abdominal branches: the coeliac trunk at T12 with its three branches, the superior mesenteric 1 cm below at L1
        var celiac = Descending(col[11].Centre - 0.006f);
        var celiacEnd = celiac + V(-0.002f, 0.002f, 0.026f);
        Branched(root, "celiac_trunk", Artery, 700,
            (new[] { celiac + V(0, 0, 0.006f), celiac + V(-0.001f, 0.0f, 0.016f), celiacEnd }, 0.0036f, 0.0034f),
            (new[] { celiacEnd, celiacEnd + V(0.008f, 0.01f, 0.002f), celiacEnd + V(0.014f, 0.02f, 0.0f) }, 0.0022f, 0.0018f),
            (new[] { celiacEnd, celiacEnd + V(-0.014f, -0.002f, 0.004f), celiacEnd + V(-0.028f, 0.0f, 0.004f) }, 0.0026f, 0.0022f),
            (new[] { celiacEnd, celiacEnd + V(0.014f, -0.002f, -0.004f), celiacEnd + V(0.03f, 0.002f, -0.012f) }, 0.0028f, 0.0024f));
        var sma = Descending(col[12].Centre);
        Vessel(root, "superior_mesenteric_artery", new[] { sma + V(0, 0, 0.006f), sma + V(-0.002f, -0.008f, 0.03f), sma + V(-0.01f, -0.05f, 0.052f), sma + V(-0.026f, -0.1f, 0.05f), sma + V(-0.05f, -0.14f, 0.036f) }, 0.0036f, 0.0024f, Artery, 28);

        // the aorta ends at L4 in the two common iliac arteries, which divide in front of the sacro-iliac joints
        var bifurcation = aorta[^1];
        float sacralTop = col[16].Top - col[16].Pitch;
        Vector3 IliacEnd(float side) => V(side * 0.046f, sacralTop - 0.012f, bifurcation.Z - 0.012f);
        Branched(root, "common_iliac_artery", Artery, 700,
            (new[] { bifurcation, bifurcation + V(-0.012f, -0.02f, 0.0f), IliacEnd(-1) }, 0.0052f, 0.0046f),
            (new[] { bifurcation, bifurcation + V(0.014f, -0.02f, 0.0f), IliacEnd(1) }, 0.0052f, 0.0046f));
        Vector3[] ExternalIliac(float side) => new[] { IliacEnd(side), IliacEnd(side) + V(side * 0.014f, -0.035f, 0.02f), IliacEnd(side) + V(side * 0.026f, -0.07f, 0.062f), IliacEnd(side) + V(side * 0.03f, -0.085f, 0.1f) };
        Branched(root, "external_iliac_artery", Artery, 700, (ExternalIliac(-1), 0.0042f, 0.004f), (ExternalIliac(1), 0.0042f, 0.004f));
        Vector3[] InternalIliac(float side) => new[] { IliacEnd(side), IliacEnd(side) + V(side * 0.004f, -0.025f, -0.012f), IliacEnd(side) + V(side * 0.006f, -0.05f, -0.012f) };
        Branched(root, "internal_iliac_artery", Artery, 500, (InternalIliac(-1), 0.0036f, 0.003f), (InternalIliac(1), 0.0036f, 0.003f));

        // veins: the internal jugular and subclavian veins join behind each sternoclavicular joint into the brachiocephalic
        // veins; the left crosses behind the manubrium, and both form the superior vena cava behind the right first
        // costal cartilage; the inferior vena cava rises right of the aorta from L5 to the right atrium
        var rightBc = V(-0.033f, 0.05f, 0.034f);
        var leftBc = V(0.034f, 0.05f, 0.032f);
        var svcTop = V(-0.031f, 0.03f, 0.042f);
        Branched(root, "internal_jugular_vein", LightVein, 900,
            (new[] { V(-0.04f, 0.14f, 0.018f), V(-0.04f, 0.1f, 0.024f), rightBc }, 0.0058f, 0.0066f),
            (new[] { V(0.04f, 0.14f, 0.018f), V(0.04f, 0.1f, 0.024f), leftBc }, 0.0058f, 0.0066f));
        Branched(root, "brachiocephalic_vein", LightVein, 900,
            (new[] { rightBc, rightBc + V(0, -0.01f, 0.004f), svcTop }, 0.0068f, 0.007f),
            (new[] { leftBc, V(0.012f, 0.046f, 0.046f), V(-0.012f, 0.04f, 0.048f), svcTop }, 0.0062f, 0.007f));
        Vessel(root, "superior_vena_cava", new[] { svcTop, V(-0.032f, 0.005f, 0.04f), V(-0.028f, -0.025f, 0.034f), V(-0.024f, -0.042f, 0.03f) }, 0.0095f, 0.01f, LightVein, 14, 12);
        var ivcFoot = V(-0.02f, col[16].Centre, Front(16) + 0.006f);
        Vessel(root, "inferior_vena_cava", new[] { ivcFoot, V(-0.022f, col[14].Centre, Front(14) + 0.008f), V(-0.024f, col[12].Centre, Front(12) + 0.012f),
            V(-0.026f, -0.17f, -0.02f), V(-0.026f, -0.12f, 0.0f), V(-0.02f, -0.1f, 0.01f) }, 0.011f, 0.012f, LightVein, 30, 12);
        Vector3 IliacVein(float side) => V(side * 0.04f, sacralTop - 0.02f, bifurcation.Z - 0.02f);
        Branched(root, "common_iliac_vein", LightVein, 800,
            (new[] { ivcFoot, ivcFoot + V(-0.01f, -0.015f, -0.004f), IliacVein(-1) }, 0.0068f, 0.006f),
            (new[] { ivcFoot, ivcFoot + V(0.02f, -0.014f, -0.004f), IliacVein(1) }, 0.0068f, 0.006f));
        // the azygos vein climbs the right front of the thoracic bodies and arches over the right main bronchus at T4
        var azygos = new List<Vector3> { V(-0.016f, col[12].Centre, Front(12) + 0.004f) };
        foreach (int k in new[] { 10, 8, 6, 4 }) azygos.Add(V(-0.014f, col[k].Centre, Front(k) + 0.004f));
        azygos.AddRange(new[] { V(-0.017f, 0.012f, Front(3) + 0.01f), V(-0.025f, 0.02f, -0.01f), V(-0.031f, 0.014f, 0.03f) });
        Vessel(root, "azygos_vein", azygos.ToArray(), 0.0036f, 0.0048f, LightVein, 40);

        // nerves: the vagus between the carotid and the jugular vein, then behind the lung roots onto the oesophagus (the
        // left in front, the right behind); the phrenic down the front of the anterior scalene and over the pericardium
        Branched(root, "vagus_nerve", Nerve, 1400,
            (new[] { V(-0.034f, 0.14f, 0.014f), V(-0.034f, 0.08f, 0.02f), V(-0.028f, 0.05f, 0.026f), V(-0.014f, 0.012f, -0.018f), V(-0.002f, -0.03f, -0.048f), V(0.011f, -0.07f, -0.059f), V(0.028f, -0.14f, -0.038f) }, 0.0019f, 0.0017f),
            (new[] { V(0.034f, 0.14f, 0.014f), V(0.034f, 0.08f, 0.018f), V(0.038f, 0.04f, 0.012f), V(0.036f, 0.012f, -0.006f), V(0.024f, -0.025f, -0.022f), V(0.015f, -0.07f, -0.034f), V(0.03f, -0.14f, -0.012f) }, 0.0019f, 0.0017f));
        Branched(root, "phrenic_nerve", Nerve, 1200,
            (new[] { V(-0.046f, 0.14f, 0.016f), V(-0.046f, 0.07f, 0.024f), V(-0.045f, 0.02f, 0.042f), V(-0.048f, -0.04f, 0.044f), V(-0.052f, -0.1f, 0.034f), V(-0.054f, -0.13f, 0.024f) }, 0.0016f, 0.0014f),
            (new[] { V(0.046f, 0.14f, 0.016f), V(0.048f, 0.07f, 0.02f), V(0.054f, 0.02f, 0.036f), V(0.074f, -0.04f, 0.05f), V(0.086f, -0.1f, 0.04f), V(0.088f, -0.13f, 0.028f) }, 0.0016f, 0.0014f));
        return root;
    }
}
