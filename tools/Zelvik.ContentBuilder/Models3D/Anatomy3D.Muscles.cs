using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The main muscles of the right upper and lower limb on their skeletons (the bones of <see cref="UpperLimb"/>
/// and <see cref="LowerLimb"/>, drawn coarser as context). Each muscle is sculpted from its origin to its
/// insertion as blended signed-distance shapes: tapered bellies along curved centrelines, ellipsoids for the
/// thick parts. Long tendons are thin swept tubes of a paler tissue, drawn with the muscle's always-drawn copy.
/// Neighbouring muscles take different shades of red-brown.
/// </summary>
public static partial class Anatomy3D
{
    static readonly Vector4[] MuscleShades =
    {
        new(0.66f, 0.24f, 0.21f, 1f),   // 0 deep red
        new(0.80f, 0.40f, 0.32f, 1f),   // 1 light red-brown
        new(0.56f, 0.20f, 0.25f, 1f),   // 2 dark crimson
        new(0.74f, 0.32f, 0.20f, 1f),   // 3 rust
        new(0.62f, 0.30f, 0.30f, 1f),   // 4 muted rose-brown
        new(0.85f, 0.48f, 0.40f, 1f),   // 5 pale salmon
    };
    static readonly Vector4 Tendon = new(0.93f, 0.88f, 0.78f, 1f);

    /// <summary>One shape of a muscle with the box that holds it.</summary>
    readonly record struct Part(Sdf Shape, Vector3 Min, Vector3 Max);

    static Part Belly(Vector3 c, Vector3 r, Quaternion? rot = null)
    {
        float m = MathF.Max(r.X, MathF.Max(r.Y, r.Z));
        return new(Ellipsoid(c, r, rot), c - new Vector3(m), c + new Vector3(m));
    }

    static Part Cone(Vector3 a, Vector3 b, float ra, float rb)
    {
        float m = MathF.Max(ra, rb);
        return new(RoundCone(a, b, ra, rb), Vector3.Min(a, b) - new Vector3(m), Vector3.Max(a, b) + new Vector3(m));
    }

    /// <summary>A belly along a curved centreline: radius <paramref name="r0"/> at the origin, <paramref name="rm"/>
    /// at <paramref name="peak"/> of the way, <paramref name="r1"/> at the insertion.</summary>
    static Part Spindle(float r0, float rm, float r1, float peak, params Vector3[] points)
    {
        Func<float, float> r = t =>
        {
            float u = t < peak ? t / peak : (t - peak) / (1 - peak);
            u = u * u * (3 - 2 * u);
            return t < peak ? r0 + (rm - r0) * u : rm + (r1 - rm) * u;
        };
        var min = points.Aggregate(Vector3.Min) - new Vector3(rm * 1.2f);
        var max = points.Aggregate(Vector3.Max) + new Vector3(rm * 1.2f);
        return new(Tube(points, r, 20), min, max);
    }

    /// <summary>A muscle: its parts blended, meshed to about <paramref name="triangles"/>; its tendons (centreline
    /// and radius) as paler tubes hung under the always-drawn copy, so they fade and show with it.</summary>
    static void AddMuscle(ModelNode root, string id, int triangles, Vector4 colour, float blend, Part[] parts,
        params (float r, Vector3[] line)[] tendons)
    {
        var min = parts.Select(p => p.Min).Aggregate(Vector3.Min);
        var max = parts.Select(p => p.Max).Aggregate(Vector3.Max);
        var shapes = parts.Select(p => p.Shape).ToArray();
        AddStructure(root, id, Sculpt(Blend(blend, shapes), min, max, triangles), colour);
        if (tendons.Length == 0) return;
        var drawn = root.Children.Last();
        var mesh = new MeshData();
        foreach (var (r, line) in tendons)
            mesh.Append(MeshBuilder.Tube(line, t => new Vector2(r * (1 - 0.25f * t), r * (1 - 0.25f * t)), rings: 14, segments: 8));
        drawn.Add(new ModelNode(id + "_tendon") { Mesh = mesh, Color = Tendon, RendererEnabled = true, Collider = false });
    }

    static Vector3[] L(params Vector3[] p) => p;

    // ---------------------------------------------------------------- upper limb

    /// <summary>The right upper limb's skeleton with the muscles of the shoulder, arm and forearm.</summary>
    public static ModelNode UpperLimbMuscles()
    {
        var root = UpperLimbSkeleton("upper_limb_muscles", 0.55f);
        var S = MuscleShades;

        // Deltoid: from the lateral third of the clavicle, the acromion and the spine of the scapula, its three
        // parts wrap the shoulder joint and meet on the deltoid tuberosity halfway down the humerus.
        var tuberosity = V(-0.197f, -0.138f, -0.036f);
        AddMuscle(root, "deltoid", 1600, S[3], 0.025f, new[]
        {
            Belly(V(-0.19f, -0.05f, -0.045f), V(0.02f, 0.05f, 0.034f)),
            Spindle(0.01f, 0.016f, 0.006f, 0.4f, V(-0.125f, 0.014f, -0.012f), V(-0.163f, -0.008f, 0.002f), V(-0.188f, -0.065f, -0.01f), tuberosity),
            Spindle(0.011f, 0.017f, 0.006f, 0.4f, V(-0.16f, 0.018f, -0.046f), V(-0.198f, -0.008f, -0.045f), V(-0.21f, -0.065f, -0.04f), tuberosity),
            Spindle(0.01f, 0.016f, 0.006f, 0.4f, V(-0.135f, -0.016f, -0.09f), V(-0.17f, -0.018f, -0.088f), V(-0.197f, -0.07f, -0.066f), tuberosity),
        });

        // Biceps brachii: the long head from the intertubercular groove (its tendon runs on from the
        // supraglenoid tubercle under the deltoid), the short head from the coracoid; one belly in front of the
        // arm whose tendon dives to the radial tuberosity.
        AddMuscle(root, "biceps_brachii", 1300, S[0], 0.01f, new[]
        {
            Spindle(0.005f, 0.011f, 0.013f, 0.6f, V(-0.152f, -0.014f, 0.0f), V(-0.163f, -0.07f, 0.005f), V(-0.176f, -0.14f, 0.005f)),
            Spindle(0.004f, 0.01f, 0.012f, 0.6f, V(-0.178f, -0.05f, -0.022f), V(-0.187f, -0.09f, -0.006f), V(-0.191f, -0.14f, 0.0f)),
            Belly(V(-0.186f, -0.2f, 0.004f), V(0.02f, 0.075f, 0.017f)),
            Cone(V(-0.188f, -0.25f, 0.002f), V(-0.194f, -0.3f, -0.004f), 0.014f, 0.005f),
        }, (0.0045f, L(V(-0.193f, -0.285f, -0.003f), V(-0.197f, -0.33f, -0.007f), V(-0.203f, -0.373f, -0.016f))));

        // Brachialis: on the lower half of the humerus's front, under the biceps, to the ulnar tuberosity.
        AddMuscle(root, "brachialis", 1000, S[5], 0.008f, new[]
        {
            Belly(V(-0.19f, -0.262f, -0.019f), V(0.028f, 0.066f, 0.013f)),
            Cone(V(-0.187f, -0.3f, -0.018f), V(-0.179f, -0.36f, -0.019f), 0.015f, 0.006f),
        });

        // Coracobrachialis: from the coracoid process, medial to the short head, to the humerus's medial border.
        AddMuscle(root, "coracobrachialis", 600, S[4], 0.006f, new[]
        {
            Spindle(0.005f, 0.011f, 0.005f, 0.45f, V(-0.153f, -0.016f, -0.003f), V(-0.155f, -0.06f, -0.012f), V(-0.166f, -0.115f, -0.026f), V(-0.172f, -0.162f, -0.035f)),
        });

        // Triceps brachii: the long head from the infraglenoid tubercle, the lateral and medial heads from the
        // back of the humerus; the common tendon ends on the olecranon.
        AddMuscle(root, "triceps_brachii", 1500, S[1], 0.012f, new[]
        {
            Spindle(0.009f, 0.016f, 0.017f, 0.7f, V(-0.152f, -0.062f, -0.064f), V(-0.163f, -0.11f, -0.077f), V(-0.176f, -0.17f, -0.076f)),
            Belly(V(-0.183f, -0.205f, -0.071f), V(0.026f, 0.09f, 0.021f)),
            Belly(V(-0.205f, -0.16f, -0.06f), V(0.015f, 0.06f, 0.016f)),
            Cone(V(-0.182f, -0.27f, -0.066f), V(-0.18f, -0.318f, -0.057f), 0.019f, 0.009f),
        });

        // Forearm, palm forward: the flexors from the medial epicondyle, the extensors from the lateral one.
        var medialEpicondyle = V(-0.163f, -0.334f, -0.026f);
        AddMuscle(root, "pronator_teres", 700, S[3], 0.005f, new[]
        {
            Spindle(0.009f, 0.013f, 0.005f, 0.35f, medialEpicondyle, V(-0.176f, -0.365f, -0.003f), V(-0.2f, -0.405f, -0.001f), V(-0.219f, -0.44f, -0.01f)),
        });
        AddMuscle(root, "flexor_carpi_radialis", 700, S[1], 0.005f, new[]
        {
            Spindle(0.008f, 0.013f, 0.0045f, 0.35f, medialEpicondyle + V(0, -0.004f, 0.006f), V(-0.172f, -0.39f, 0.004f), V(-0.186f, -0.45f, 0.006f), V(-0.195f, -0.505f, 0.004f)),
        }, (0.0026f, L(V(-0.195f, -0.495f, 0.004f), V(-0.203f, -0.575f, 0.008f), V(-0.209f, -0.628f, 0.013f), V(-0.208f, -0.652f, 0.009f))));
        AddMuscle(root, "flexor_carpi_ulnaris", 800, S[2], 0.005f, new[]
        {
            Spindle(0.009f, 0.014f, 0.005f, 0.4f, V(-0.157f, -0.335f, -0.034f), V(-0.157f, -0.39f, -0.02f), V(-0.158f, -0.47f, -0.01f), V(-0.163f, -0.54f, -0.003f)),
        }, (0.0027f, L(V(-0.163f, -0.53f, -0.003f), V(-0.169f, -0.595f, 0.006f), V(-0.175f, -0.621f, 0.011f))));
        AddMuscle(root, "brachioradialis", 900, S[0], 0.006f, new[]
        {
            Spindle(0.007f, 0.016f, 0.007f, 0.45f, V(-0.204f, -0.235f, -0.037f), V(-0.216f, -0.3f, -0.025f), V(-0.228f, -0.36f, -0.014f), V(-0.233f, -0.43f, -0.007f), V(-0.229f, -0.49f, -0.003f)),
        }, (0.003f, L(V(-0.229f, -0.48f, -0.003f), V(-0.229f, -0.56f, 0.0f), V(-0.224f, -0.602f, 0.001f))));
        AddMuscle(root, "extensor_carpi_radialis_longus", 700, S[5], 0.005f, new[]
        {
            Spindle(0.007f, 0.013f, 0.005f, 0.4f, V(-0.212f, -0.295f, -0.04f), V(-0.223f, -0.35f, -0.032f), V(-0.23f, -0.41f, -0.026f), V(-0.228f, -0.46f, -0.021f)),
        }, (0.0024f, L(V(-0.228f, -0.45f, -0.021f), V(-0.226f, -0.54f, -0.017f), V(-0.216f, -0.6f, -0.013f), V(-0.208f, -0.655f, -0.008f))));

        // Extensor digitorum: from the lateral epicondyle down the back of the forearm; above the wrist it splits
        // into four tendons over the backs of the metacarpals to the fingers.
        var edTendons = new List<(float, Vector3[])>();
        var bases = new[] { V(-0.208f, -0.657f, 0.002f), V(-0.193f, -0.659f, 0.0f), V(-0.178f, -0.656f, 0.0f), V(-0.166f, -0.653f, 0.0f) };
        var dirs = new[] { V(-0.06f, -1, 0.02f), V(-0.01f, -1, 0.02f), V(0.05f, -1, 0.02f), V(0.13f, -1, 0.02f) };
        var lens = new[] { 0.068f, 0.065f, 0.058f, 0.053f };
        for (int f = 0; f < 4; f++)
        {
            var d = Vector3.Normalize(dirs[f]);
            var back = V(0, 0, -0.0075f);
            edTendons.Add((0.0018f, L(V(-0.194f, -0.535f, -0.024f), V(-0.195f + 0.004f * (f - 1.5f), -0.612f, -0.016f),
                bases[f] + d * 0.02f + back, bases[f] + d * lens[f] + back, bases[f] + d * (lens[f] + 0.018f) + back * 0.8f)));
        }
        AddMuscle(root, "extensor_digitorum", 800, S[4], 0.005f, new[]
        {
            Spindle(0.008f, 0.015f, 0.0055f, 0.4f, V(-0.212f, -0.336f, -0.038f), V(-0.205f, -0.39f, -0.044f), V(-0.198f, -0.46f, -0.038f), V(-0.194f, -0.535f, -0.026f)),
        }, edTendons.ToArray());
        return root;
    }

    // ---------------------------------------------------------------- lower limb

    /// <summary>The right lower limb's skeleton with the muscles of the hip, thigh and leg. The origin is that of
    /// <see cref="LowerLimb"/> (midline, level with the femoral head's centre); origins on the hip bone lie where
    /// the hip bone's landmarks are relative to the hip joint (the anterior superior iliac spine 5 cm above,
    /// 4.5 cm in front of and 3.5 cm lateral to it; the ischial tuberosity below and behind it).</summary>
    public static ModelNode LowerLimbMuscles()
    {
        var root = LowerLimbSkeleton("lower_limb_muscles", 0.55f);
        var S = MuscleShades;
        var asis = V3(-0.12f, 0.053f, 0.053f);
        var aiis = V3(-0.106f, 0.022f, 0.043f);
        var ischialTuberosity = V3(-0.06f, -0.058f, -0.045f);
        var pesAnserinus = V3(-0.087f, -0.512f, 0.008f);

        // Gluteus maximus: from the back of the ilium, the sacrum and the coccyx, its thick fibres run down and out
        // to the gluteal tuberosity and the iliotibial tract.
        AddMuscle(root, "gluteus_maximus", 1800, S[2], 0.03f, new[]
        {
            Belly(V3(-0.08f, 0.0f, -0.098f), V3(0.045f, 0.06f, 0.024f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)),
            Spindle(0.016f, 0.025f, 0.012f, 0.45f, V3(-0.07f, 0.095f, -0.092f), V3(-0.115f, 0.05f, -0.082f), V3(-0.15f, -0.025f, -0.04f)),
            Spindle(0.018f, 0.028f, 0.012f, 0.45f, V3(-0.03f, 0.045f, -0.112f), V3(-0.09f, 0.0f, -0.1f), V3(-0.143f, -0.065f, -0.035f)),
            Spindle(0.016f, 0.024f, 0.011f, 0.45f, V3(-0.012f, -0.015f, -0.098f), V3(-0.07f, -0.06f, -0.088f), V3(-0.128f, -0.102f, -0.03f)),
        });

        // Sartorius: from the anterior superior iliac spine across the front of the thigh, behind the medial
        // condyle, its tendon to the medial surface of the tibia (pes anserinus).
        AddMuscle(root, "sartorius", 1100, S[5], 0.006f, new[]
        {
            Spindle(0.006f, 0.0095f, 0.006f, 0.35f, asis, V3(-0.104f, -0.05f, 0.06f), V3(-0.072f, -0.17f, 0.052f), V3(-0.048f, -0.28f, 0.014f), V3(-0.055f, -0.39f, -0.017f), V3(-0.066f, -0.45f, -0.017f)),
        }, (0.0032f, L(V3(-0.066f, -0.44f, -0.017f), V3(-0.074f, -0.482f, -0.004f), pesAnserinus + V3(0.001f, 0, 0.004f))));

        // Quadriceps: rectus femoris from the anterior inferior iliac spine down the front of the thigh; the vasti
        // from the femur on either side; all end on the patella (the quadriceps tendon).
        AddMuscle(root, "rectus_femoris", 1100, S[0], 0.008f, new[]
        {
            Spindle(0.007f, 0.024f, 0.01f, 0.5f, aiis, V3(-0.11f, -0.06f, 0.06f), V3(-0.112f, -0.18f, 0.07f), V3(-0.108f, -0.3f, 0.058f), V3(-0.101f, -0.385f, 0.041f)),
        });
        AddMuscle(root, "vastus_lateralis", 1400, S[3], 0.015f, new[]
        {
            Spindle(0.014f, 0.028f, 0.011f, 0.45f, V3(-0.142f, -0.04f, -0.006f), V3(-0.158f, -0.12f, 0.0f), V3(-0.16f, -0.22f, 0.005f), V3(-0.148f, -0.31f, 0.016f), V3(-0.121f, -0.388f, 0.031f)),
            Belly(V3(-0.155f, -0.2f, 0.01f), V3(0.026f, 0.12f, 0.034f)),
        });
        AddMuscle(root, "vastus_medialis", 1100, S[1], 0.01f, new[]
        {
            Spindle(0.011f, 0.028f, 0.012f, 0.72f, V3(-0.105f, -0.09f, 0.0f), V3(-0.087f, -0.2f, 0.02f), V3(-0.076f, -0.31f, 0.034f), V3(-0.086f, -0.385f, 0.04f)),
        });

        // Adductor longus: from the body of the pubis, fanning out to the middle third of the linea aspera.
        AddMuscle(root, "adductor_longus", 900, S[4], 0.01f, new[]
        {
            Spindle(0.009f, 0.022f, 0.007f, 0.45f, V3(-0.03f, -0.035f, 0.05f), V3(-0.062f, -0.1f, 0.034f), V3(-0.1f, -0.19f, 0.0f), V3(-0.115f, -0.215f, -0.012f)),
        });

        // Gracilis: from the inferior pubic ramus straight down the medial thigh to the pes anserinus.
        AddMuscle(root, "gracilis", 900, S[2], 0.006f, new[]
        {
            Spindle(0.008f, 0.012f, 0.005f, 0.35f, V3(-0.026f, -0.05f, 0.028f), V3(-0.029f, -0.15f, 0.01f), V3(-0.039f, -0.28f, -0.011f), V3(-0.053f, -0.38f, -0.026f), V3(-0.063f, -0.43f, -0.027f)),
        }, (0.0026f, L(V3(-0.063f, -0.42f, -0.027f), V3(-0.072f, -0.47f, -0.013f), pesAnserinus + V3(0, -0.002f, 0))));

        // Hamstrings from the ischial tuberosity: biceps femoris (with its short head from the linea aspera) to the
        // head of the fibula; semitendinosus, superficial, with its long tendon to the pes anserinus;
        // semimembranosus, deeper and broader, to the back of the tibia's medial condyle.
        AddMuscle(root, "biceps_femoris", 1300, S[0], 0.01f, new[]
        {
            Spindle(0.01f, 0.022f, 0.009f, 0.45f, ischialTuberosity + V3(-0.004f, 0, 0), V3(-0.09f, -0.14f, -0.062f), V3(-0.12f, -0.26f, -0.062f), V3(-0.14f, -0.37f, -0.046f), V3(-0.141f, -0.45f, -0.031f)),
            Belly(V3(-0.138f, -0.32f, -0.036f), V3(0.013f, 0.06f, 0.014f)),
        }, (0.004f, L(V3(-0.141f, -0.44f, -0.031f), V3(-0.141f, -0.475f, -0.025f), V3(-0.138f, -0.49f, -0.02f))));
        AddMuscle(root, "semitendinosus", 1000, S[5], 0.008f, new[]
        {
            Spindle(0.009f, 0.018f, 0.006f, 0.4f, ischialTuberosity + V3(0.001f, 0, -0.005f), V3(-0.07f, -0.16f, -0.072f), V3(-0.077f, -0.28f, -0.068f), V3(-0.072f, -0.36f, -0.053f)),
        }, (0.003f, L(V3(-0.072f, -0.35f, -0.053f), V3(-0.066f, -0.43f, -0.036f), V3(-0.073f, -0.48f, -0.015f), pesAnserinus + V3(-0.001f, -0.003f, -0.004f))));
        AddMuscle(root, "semimembranosus", 1100, S[3], 0.01f, new[]
        {
            Spindle(0.006f, 0.023f, 0.009f, 0.62f, ischialTuberosity + V3(0.002f, -0.006f, 0.004f), V3(-0.062f, -0.18f, -0.05f), V3(-0.055f, -0.3f, -0.053f), V3(-0.062f, -0.4f, -0.041f), V3(-0.073f, -0.462f, -0.028f)),
        });

        // Calf: gastrocnemius's two heads from above the femoral condyles, over the soleus (from the fibula's head
        // and the tibia's soleal line), whose tendon joins theirs in front; the calcaneal tendon to the calcaneal tuber.
        AddMuscle(root, "gastrocnemius", 1500, S[1], 0.012f, new[]
        {
            Cone(V3(-0.08f, -0.425f, -0.035f), V3(-0.083f, -0.5f, -0.058f), 0.011f, 0.02f),
            Belly(V3(-0.083f, -0.545f, -0.06f), V3(0.021f, 0.08f, 0.02f)),
            Cone(V3(-0.121f, -0.425f, -0.035f), V3(-0.122f, -0.5f, -0.056f), 0.01f, 0.018f),
            Belly(V3(-0.123f, -0.535f, -0.057f), V3(0.018f, 0.07f, 0.018f)),
            Cone(V3(-0.1f, -0.6f, -0.062f), V3(-0.105f, -0.68f, -0.056f), 0.02f, 0.006f),
        }, (0.0062f, L(V3(-0.105f, -0.66f, -0.056f), V3(-0.108f, -0.77f, -0.05f), V3(-0.11f, -0.87f, -0.055f), V3(-0.11f, -0.912f, -0.062f))));
        AddMuscle(root, "soleus", 1200, S[2], 0.012f, new[]
        {
            Cone(V3(-0.132f, -0.505f, -0.03f), V3(-0.117f, -0.6f, -0.044f), 0.008f, 0.016f),
            Belly(V3(-0.108f, -0.645f, -0.043f), V3(0.031f, 0.11f, 0.017f)),
            Cone(V3(-0.108f, -0.72f, -0.046f), V3(-0.109f, -0.8f, -0.051f), 0.015f, 0.006f),
        }, (0.0045f, L(V3(-0.109f, -0.79f, -0.05f), V3(-0.11f, -0.86f, -0.048f), V3(-0.11f, -0.906f, -0.056f))));

        // Front and side of the leg: tibialis anterior beside the tibia's anterior border, its tendon over the
        // ankle to the medial cuneiform; fibularis longus along the fibula, its tendon behind the lateral
        // malleolus and under the cuboid across the sole to the first metatarsal's base.
        AddMuscle(root, "tibialis_anterior", 900, S[3], 0.006f, new[]
        {
            Spindle(0.009f, 0.0135f, 0.006f, 0.4f, V3(-0.118f, -0.49f, 0.01f), V3(-0.124f, -0.58f, 0.018f), V3(-0.119f, -0.68f, 0.021f), V3(-0.11f, -0.75f, 0.023f)),
        }, (0.0032f, L(V3(-0.11f, -0.74f, 0.023f), V3(-0.1f, -0.82f, 0.026f), V3(-0.09f, -0.86f, 0.032f), V3(-0.081f, -0.888f, 0.06f), V3(-0.077f, -0.905f, 0.074f))));
        AddMuscle(root, "fibularis_longus", 800, S[4], 0.006f, new[]
        {
            Spindle(0.007f, 0.0105f, 0.005f, 0.4f, V3(-0.142f, -0.5f, -0.012f), V3(-0.148f, -0.58f, -0.011f), V3(-0.146f, -0.68f, -0.013f), V3(-0.141f, -0.74f, -0.016f)),
        }, (0.0027f, L(V3(-0.141f, -0.73f, -0.016f), V3(-0.138f, -0.83f, -0.023f), V3(-0.137f, -0.88f, -0.027f), V3(-0.135f, -0.905f, -0.01f),
            V3(-0.131f, -0.922f, 0.03f), V3(-0.11f, -0.926f, 0.06f), V3(-0.09f, -0.918f, 0.076f))));
        return root;
    }
}
