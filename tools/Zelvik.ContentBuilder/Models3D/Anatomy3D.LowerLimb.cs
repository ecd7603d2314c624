using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The right lower limb's skeleton in the anatomical position, sculpted from blended signed-distance shapes. The
/// origin is in the midline level with the centre of the femoral head; the femur, tibia, fibula and patella take
/// their lengths and the patella its size from the reference figures (mirrored from the atlas's left knee).
/// </summary>
public static partial class Anatomy3D
{
    static Vector3 V3(float x, float y, float z) => new(x, y, z);

    public static ModelNode LowerLimb() => LowerLimbSkeleton("lower_limb", 1f);

    /// <summary>The lower limb's bones under a root called <paramref name="name"/>; <paramref name="detail"/> scales
    /// the bones' triangle budgets.</summary>
    static ModelNode LowerLimbSkeleton(string name, float detail)
    {
        int T(int n) => (int)(n * detail);
        var root = new ModelNode(name);
        var lm = Landmarks.Shared;
        float femurLength = lm["VH_M_femur_L"].Axes[0].To - lm["VH_M_femur_L"].Axes[0].From;
        float tibiaLength = lm["VH_M_tibia_L"].Axes[0].To - lm["VH_M_tibia_L"].Axes[0].From;
        float fibulaLength = lm["VH_M_fibula_L"].Axes[0].To - lm["VH_M_fibula_L"].Axes[0].From;
        var patellaRadii = lm["VH_M_patella_L"].Radii(0.95f);

        // femur: head, neck (about 125° to the shaft), trochanters, a shaft bowed forward with the linea aspera,
        // the two condyles with the notch between them and the patellar surface in front
        var head = V3(-0.085f, 0, 0.008f);
        float knee = -(femurLength - 0.023f);           // the condyles' lowest level
        var medialCondyle = V3(-0.078f, knee + 0.021f, -0.008f);
        var lateralCondyle = V3(-0.122f, knee + 0.023f, -0.008f);
        Sdf femur = Carve(Blend(0.01f,
            Sphere(head, 0.023f),
            RoundCone(head, V3(-0.122f, -0.035f, 0.0f), 0.015f, 0.017f),
            Ellipsoid(V3(-0.139f, -0.022f, -0.006f), V3(0.014f, 0.023f, 0.018f)),
            Ellipsoid(V3(-0.112f, -0.068f, -0.014f), V3(0.008f, 0.011f, 0.008f)),
            Tube(new[] { V3(-0.13f, -0.04f, 0.0f), V3(-0.12f, -0.2f, 0.006f), V3(-0.106f, knee + 0.08f, 0.0f) }, t => 0.0145f - 0.003f * MathF.Sin(t * MathF.PI) + 0.002f * t, 16),
            Tube(new[] { V3(-0.124f, -0.12f, -0.013f), V3(-0.114f, -0.25f, -0.01f), V3(-0.104f, knee + 0.1f, -0.012f) }, t => 0.0045f, 10),
            Ellipsoid(V3(-0.1f, knee + 0.05f, -0.004f), V3(0.03f, 0.025f, 0.02f)),
            Ellipsoid(medialCondyle, V3(0.015f, 0.022f, 0.028f)),
            Ellipsoid(lateralCondyle, V3(0.016f, 0.021f, 0.027f)),
            Ellipsoid(V3(-0.1f, knee + 0.035f, 0.014f), V3(0.022f, 0.016f, 0.011f)),
            Ellipsoid(V3(-0.07f, knee + 0.035f, -0.006f), V3(0.007f, 0.01f, 0.01f)),
            Ellipsoid(V3(-0.131f, knee + 0.035f, -0.006f), V3(0.006f, 0.009f, 0.009f))),
            Ellipsoid(V3(-0.1f, knee + 0.012f, -0.022f), V3(0.008f, 0.016f, 0.02f)), 0.004f);
        AddStructure(root, "femur", Sculpt(femur, V3(-0.17f, knee - 0.01f, -0.06f), V3(-0.05f, 0.03f, 0.05f), T(2600)), Bone);

        var patellaCentre = V3(-0.1f, knee + 0.046f, 0.033f);
        Sdf patella = Blend(0.008f, Ellipsoid(patellaCentre, patellaRadii * new Vector3(1, 1, 0.85f)),
            RoundCone(patellaCentre, patellaCentre + V3(0, -0.026f, -0.002f), 0.01f, 0.006f));
        AddStructure(root, "patella", Sculpt(patella, patellaCentre - new Vector3(0.04f), patellaCentre + new Vector3(0.04f), T(500)), BoneWarm);

        // tibia: the plateau (its condyles hollowed by the femur's), the tuberosity, the shaft, the medial malleolus
        float plateau = knee - 0.004f;
        float ankle = plateau - tibiaLength + 0.02f;
        Sdf tibia = Carve(Blend(0.01f,
            Ellipsoid(V3(-0.1f, plateau - 0.014f, -0.005f), V3(0.039f, 0.016f, 0.027f)),
            Ellipsoid(V3(-0.1f, plateau - 0.045f, 0.021f), V3(0.01f, 0.015f, 0.007f)),
            Tube(new[] { V3(-0.1f, plateau - 0.025f, 0.0f), V3(-0.098f, plateau - 0.2f, 0.002f), V3(-0.095f, ankle + 0.03f, -0.004f) }, t => 0.019f - 0.008f * MathF.Min(1, t * 1.6f) + 0.004f * MathF.Max(0, t - 0.7f) / 0.3f, 16),
            Ellipsoid(V3(-0.095f, ankle + 0.018f, -0.004f), V3(0.02f, 0.014f, 0.019f)),
            RoundCone(V3(-0.082f, ankle + 0.015f, -0.002f), V3(-0.078f, ankle - 0.01f, 0.0f), 0.008f, 0.005f)),
            p => MathF.Min(Ellipsoid(medialCondyle, V3(0.016f, 0.023f, 0.029f))(p), Ellipsoid(lateralCondyle, V3(0.017f, 0.022f, 0.028f))(p)), 0.003f);
        AddStructure(root, "tibia", Sculpt(tibia, V3(-0.15f, ankle - 0.02f, -0.05f), V3(-0.05f, plateau + 0.01f, 0.05f), T(2000)), Bone);

        // fibula: lateral and behind, its head under the tibia's lateral condyle, the lateral malleolus lower than the medial
        var fibulaHead = V3(-0.135f, plateau - 0.03f, -0.018f);
        float fibulaBottom = fibulaHead.Y - fibulaLength + 0.01f;
        Sdf fibula = Blend(0.006f, Ellipsoid(fibulaHead, V3(0.01f, 0.012f, 0.01f)),
            Tube(new[] { fibulaHead, V3(-0.13f, fibulaHead.Y - 0.2f, -0.016f), V3(-0.128f, fibulaBottom + 0.03f, -0.01f) }, t => 0.0065f + 0.001f * t, 14),
            Ellipsoid(V3(-0.127f, fibulaBottom + 0.012f, -0.01f), V3(0.008f, 0.017f, 0.01f)));
        AddStructure(root, "fibula", Sculpt(fibula, V3(-0.16f, fibulaBottom - 0.01f, -0.04f), V3(-0.1f, fibulaHead.Y + 0.02f, 0.0f), T(900)), Bone);

        // foot: tarsal bones one by one, the metatarsals, the phalanges of the toes
        float a = ankle - 0.012f;    // top of the talus's trochlea
        // Each tarsal is a rounded block pressed flat where it meets its neighbours: the talus with its saddle-shaped
        // trochlea under the tibia and its rounded head in the navicular's hollow, the calcaneus with its tuber behind
        // and the sustentaculum shelf on the medial side, the boat-shaped navicular, the cuboid and the wedge-shaped
        // cuneiforms (the medial one the largest).
        var talusHead = V3(-0.097f, a - 0.02f, 0.037f);
        var tarsals = new (string id, Sdf shape, int tris)[]
        {
            ("talus", Carve(Blend(0.006f, RoundBox(V3(-0.105f, a - 0.011f, -0.003f), V3(0.0155f, 0.0105f, 0.019f), 0.006f),
                RoundCone(V3(-0.103f, a - 0.014f, 0.012f), talusHead, 0.0095f, 0.0105f), Sphere(talusHead, 0.0115f)),
                RoundCone(V3(-0.105f, a + 0.009f, -0.03f), V3(-0.105f, a + 0.009f, 0.02f), 0.0075f, 0.0075f), 0.002f), 800),
            ("calcaneus", Blend(0.008f, RoundBox(V3(-0.11f, a - 0.038f, -0.012f), V3(0.0145f, 0.0145f, 0.032f), 0.008f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f)),
                Ellipsoid(V3(-0.11f, a - 0.047f, -0.048f), V3(0.0155f, 0.019f, 0.013f)),
                Ellipsoid(V3(-0.093f, a - 0.029f, -0.006f), V3(0.008f, 0.0045f, 0.011f))), 900),
            ("navicular", Ellipsoid(V3(-0.091f, a - 0.027f, 0.053f), V3(0.0155f, 0.0115f, 0.0085f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)), 360),
            ("cuboid", RoundBox(V3(-0.125f, a - 0.042f, 0.043f), V3(0.011f, 0.01f, 0.0145f), 0.003f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f)), 380),
            ("medial_cuneiform", RoundBox(V3(-0.085f, a - 0.034f, 0.073f), V3(0.0075f, 0.0125f, 0.0105f), 0.003f), 340),
            ("intermediate_cuneiform", RoundBox(V3(-0.099f, a - 0.027f, 0.069f), V3(0.0058f, 0.0095f, 0.0085f), 0.0025f), 300),
            ("lateral_cuneiform", RoundBox(V3(-0.112f, a - 0.031f, 0.067f), V3(0.0068f, 0.0098f, 0.0095f), 0.0025f), 300),
        };
        var tarsalCores = tarsals.ToDictionary(t => t.id, t => t.shape);
        foreach (var (id, core, tris) in tarsals)
        {
            var others = tarsals.Where(o => o.id != id).Select(o => tarsalCores[o.id]).ToArray();
            Sdf neighbours = p => { float d = float.MaxValue; foreach (var o in others) d = MathF.Min(d, o(p)); return d + 0.0006f; };
            Sdf shape = Carve(core, neighbours, 0.0012f);
            AddStructure(root, id, Sculpt(shape, V3(-0.16f, a - 0.08f, -0.08f), V3(-0.06f, a + 0.01f, 0.1f), T(tris)), BoneWarm);
        }

        (Vector3 b, Vector3 h, float r)[] metatarsals =
        {
            (V3(-0.086f, a - 0.04f, 0.083f), V3(-0.082f, a - 0.06f, 0.14f), 0.0085f),
            (V3(-0.1f, a - 0.034f, 0.08f), V3(-0.101f, a - 0.058f, 0.153f), 0.0058f),
            (V3(-0.112f, a - 0.037f, 0.077f), V3(-0.117f, a - 0.058f, 0.146f), 0.0055f),
            (V3(-0.123f, a - 0.043f, 0.068f), V3(-0.132f, a - 0.06f, 0.136f), 0.0053f),
            (V3(-0.134f, a - 0.049f, 0.055f), V3(-0.147f, a - 0.062f, 0.122f), 0.0055f),
        };
        var metaParts = new List<Sdf>();
        var toeParts = new List<Sdf>();
        float[][] toe = { new[] { 0.026f, 0f, 0.019f }, new[] { 0.019f, 0.009f, 0.008f }, new[] { 0.017f, 0.008f, 0.008f }, new[] { 0.015f, 0.007f, 0.007f }, new[] { 0.013f, 0.006f, 0.006f } };
        for (int m = 0; m < 5; m++)
        {
            var (b, h, r) = metatarsals[m];
            metaParts.Add(Blend(0.004f, Ellipsoid(b, new Vector3(r * 1.25f, r * 1.4f, r * 1.3f)), RoundCone(b, h, r * 0.75f, r * 0.7f), Sphere(h, r * 1.05f)));
            if (m == 4) metaParts.Add(Ellipsoid(b + V3(-0.008f, -0.002f, -0.004f), V3(0.006f, 0.005f, 0.007f)));
            var dir = Vector3.Normalize(new Vector3(h.X - b.X, -0.15f, 1));
            var p = h + dir * (r * 1.05f + 0.002f);
            for (int k = 0; k < 3; k++)
            {
                float len = toe[m][k];
                if (len <= 0) continue;
                float pr = (k == 0 ? 0.0052f : k == 1 ? 0.0042f : 0.0038f) * (m == 0 ? 1.45f : 1f);
                var end = p + dir * len;
                toeParts.Add(RoundCone(p, end, pr, pr * (k == 2 ? 0.7f : 0.85f)));
                p = end + dir * (pr * 0.6f + 0.002f);
                dir = Vector3.Normalize(dir + V3(0, -0.12f, 0));
            }
        }
        AddStructure(root, "metatarsals", Sculpt(Blend(0.001f, metaParts.ToArray()), V3(-0.17f, a - 0.08f, 0.03f), V3(-0.06f, a - 0.02f, 0.17f), T(1400)), Bone);
        AddStructure(root, "phalanges_of_foot", Sculpt(Blend(0.0005f, toeParts.ToArray()), V3(-0.18f, a - 0.09f, 0.11f), V3(-0.05f, a - 0.03f, 0.25f), T(1600)), Bone);
        return root;
    }
}
