using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.MeshBuilder;
using Sdf = Zelvik.ContentBuilder.Models3D.Sdf;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The game's 3D models, generated from parametric shapes with real-body sizes (metres). Model axes: +X is the
/// body's left, +Y up, +Z anterior (the model faces +Z). Every structure is two nodes sharing one mesh: "item",
/// with a collider and a renderer that starts off (drawn while highlighted), and "item_parent", tagged
/// "parentStructure", always drawn and without collider.
/// </summary>
public static partial class Anatomy3D
{
    /// <summary>
    /// RGBA tones for bone. The carpals use the warm one between a radius and metacarpals in the
    /// plain one, so the small wrist bones stand out from both.
    /// </summary>
    static readonly Vector4 Bone = new(0.93f, 0.89f, 0.80f, 1f);
    static readonly Vector4 BoneWarm = new(0.95f, 0.86f, 0.72f, 1f);
    static readonly Vector4 BoneCool = new(0.89f, 0.86f, 0.78f, 1f);

    static Vector3 V(float x, float y, float z) => new(x, y, z);
    /// <summary>
    /// Makes a profile for Tube: a pair of numbers as a function of the position t along the tube.
    /// Keys must be in ascending t, with at least one present. Before the first key and after the
    /// last the end values hold.
    /// </summary>
    static Func<float, Vector2> R(params (float t, float a, float b)[] keys) => t =>
    {
        if (t <= keys[0].t) return new Vector2(keys[0].a, keys[0].b);
        for (int i = 1; i < keys.Length; i++)
        {
            // The first key at or beyond t wins. Two keys with the same t therefore make a sudden
            // step and cannot cause a division by zero, because the earlier of them already
            // matched.
            if (t <= keys[i].t)
            {
                float u = (t - keys[i - 1].t) / (keys[i].t - keys[i - 1].t);
                // Smoothstep has zero slope at both ends of a span, so the profile shows no kink
                // at a key. For the clavicle at t = 0.05, u goes from 0.25 to 0.15625, and the
                // first value from 0.011 to about 0.01045.
                u = u * u * (3 - 2 * u);
                return new Vector2(keys[i - 1].a + (keys[i].a - keys[i - 1].a) * u, keys[i - 1].b + (keys[i].b - keys[i - 1].b) * u);
            }
        }
        var last = keys[^1];
        return new Vector2(last.a, last.b);
    };
    /// <summary>
    /// Profile with equal components that changes linearly: Round(0.006f, 0.004f) gives 0.005
    /// halfway. Unlike R it does not clamp t.
    /// </summary>
    static Func<float, Vector2> Round(float r0, float r1) => t => new Vector2(r0 + (r1 - r0) * t, r0 + (r1 - r0) * t);

    static void AddStructure(ModelNode root, string item, MeshData mesh, Vector4 color)
    {
        // The collider node must exist first, because the visible node borrows its mesh through
        // SharesMeshOf. Despite the "_parent" suffix, both are siblings under the root, and the
        // visible node's name is derived from the item id.
        var structure = root.Add(new ModelNode(item) { Mesh = mesh, Color = color, RendererEnabled = false, Collider = true });
        root.Add(new ModelNode(item + "_parent")
        {
            SharesMeshOf = structure, Color = color, Tag = "parentStructure", RendererEnabled = true, Collider = false,
        });
    }

    // ---------------------------------------------------------------- upper limb (right side, anatomical position)

    public static ModelNode UpperLimb() => UpperLimbSkeleton("upper_limb", 1f);

    /// <summary>The upper limb's bones under a root called <paramref name="name"/>; <paramref name="detail"/> scales
    /// the sculpted bones' triangle budgets (a model that draws them as context can take them coarser).</summary>
    static ModelNode UpperLimbSkeleton(string name, float detail)
    {
        int T(int n) => (int)(n * detail);
        var root = new ModelNode(name);
        // Clavicle: an S-shaped strut, its medial two thirds convex forward and its lateral third concave, the sternal
        // end a rounded knob and the acromial end flattened from above down, with the conoid tubercle underneath.
        var clavicle = new[] { V(0, 0, 0), V(-0.045f, 0.006f, 0.012f), V(-0.10f, 0.014f, -0.004f), V(-0.145f, 0.018f, -0.035f) };
        Sdf clavicleShape = SdfShapes.Blend(0.006f,
            SdfShapes.Tube(clavicle, t => 0.0072f - 0.0016f * MathF.Sin(MathF.Min(1, t * 1.6f) * MathF.PI * 0.5f), 24),
            SdfShapes.Ellipsoid(V(0.002f, -0.001f, 0.0f), V(0.0095f, 0.011f, 0.0105f)),
            SdfShapes.Ellipsoid(V(-0.138f, 0.0175f, -0.03f), V(0.011f, 0.0048f, 0.0115f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f)),
            SdfShapes.Ellipsoid(V(-0.118f, 0.009f, -0.017f), V(0.006f, 0.0045f, 0.006f)));
        AddStructure(root, "clavicle", Sculpt(clavicleShape, V(-0.16f, -0.015f, -0.05f), V(0.015f, 0.03f, 0.03f), T(1200)), BoneCool);

        // Scapula: a thin triangular blade in a plane turned toward the back, thickened along its lateral border, with
        // the spine rising from its back, the acromion roofing the shoulder, the coracoid hooking forward and the
        // shallow glenoid cavity hollowed by the humeral head.
        var glenoid = V(-0.15f, -0.035f, -0.055f);
        var medial = Vector3.Normalize(V(0.82f, 0, -0.57f));
        var normal = Vector3.Normalize(V(0.57f, 0, 0.82f));
        var frame = new Matrix4x4(medial.X, medial.Y, medial.Z, 0, 0, 1, 0, 0, normal.X, normal.Y, normal.Z, 0, glenoid.X, glenoid.Y, glenoid.Z, 1);
        var outline = new[] { new Vector2(0.004f, 0.012f), new(0.03f, 0.026f), new(0.06f, 0.032f), new(0.095f, 0.03f), new(0.102f, 0.0f),
            new(0.098f, -0.05f), new(0.09f, -0.10f), new(0.076f, -0.145f), new(0.052f, -0.10f), new(0.026f, -0.05f), new(0.008f, -0.018f) };
        Vector3 Sc(float x, float y, float back) => Vector3.Transform(V(x, y, 0), frame) - normal * back;
        Sdf blade = SdfShapes.ExtrudedOutline(outline, 0.003f, glenoid, medial, normal);
        Sdf scapulaShape = SdfShapes.Carve(SdfShapes.Blend(0.005f, blade,
            SdfShapes.Tube(new[] { Sc(0.006f, -0.016f, 0.001f), Sc(0.028f, -0.055f, 0.001f), Sc(0.054f, -0.102f, 0.001f), Sc(0.074f, -0.14f, 0.001f) }, t => 0.0046f - 0.0018f * t, 16),
            SdfShapes.Tube(new[] { Sc(0.096f, 0.003f, 0.004f), Sc(0.06f, 0.008f, 0.009f), Sc(0.025f, 0.013f, 0.014f), V(-0.152f, 0.011f, -0.05f) }, t => 0.0032f + 0.0026f * t, 16),
            SdfShapes.Tube(new[] { Sc(0.09f, 0.002f, 0.001f), Sc(0.05f, 0.006f, 0.004f), Sc(0.02f, 0.011f, 0.006f) }, t => 0.0028f + 0.0012f * t, 12),
            SdfShapes.Ellipsoid(V(-0.159f, 0.012f, -0.044f), V(0.0065f, 0.0035f, 0.014f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f)),
            SdfShapes.Tube(new[] { Sc(0.018f, 0.02f, -0.002f), V(-0.138f, -0.004f, -0.028f), V(-0.146f, -0.011f, -0.008f) }, t => 0.0052f - 0.0018f * t, 12),
            SdfShapes.Ellipsoid(glenoid + V(-0.004f, 0, 0.002f), V(0.0065f, 0.0185f, 0.0125f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f))),
            SdfShapes.Sphere(V(-0.165f, -0.04f, -0.05f), 0.0222f), 0.002f);
        AddStructure(root, "scapula", Sculpt(scapulaShape, V(-0.19f, -0.2f, -0.15f), V(-0.05f, 0.04f, 0.0f), 5200), BoneCool);

        // Long bones of the arm and forearm, sculpted: shafts blended into their ends, joint surfaces carved by the
        // neighbouring bone (the ulna's trochlear notch by the trochlea, the radial head's fovea by the capitulum).
        var trochleaA = V(-0.191f, -0.343f, -0.027f);
        var trochleaB = V(-0.172f, -0.343f, -0.027f);
        var capitulum = V(-0.203f, -0.341f, -0.023f);
        Sdf trochlea = SdfShapes.RoundCone(trochleaA, trochleaB, 0.0105f, 0.0118f);
        Sdf humerusShape = SdfShapes.Carve(SdfShapes.Blend(0.008f,
            SdfShapes.Sphere(V(-0.165f, -0.04f, -0.05f), 0.0215f),
            SdfShapes.Ellipsoid(V(-0.187f, -0.046f, -0.041f), V(0.0105f, 0.015f, 0.0115f)),
            SdfShapes.Ellipsoid(V(-0.177f, -0.052f, -0.027f), V(0.006f, 0.009f, 0.0065f)),
            SdfShapes.Tube(new[] { V(-0.176f, -0.058f, -0.045f), V(-0.184f, -0.15f, -0.04f), V(-0.19f, -0.25f, -0.035f), V(-0.19f, -0.31f, -0.031f) }, t => 0.0118f - 0.0016f * t, 16),
            SdfShapes.Ellipsoid(V(-0.193f, -0.14f, -0.039f), V(0.0065f, 0.022f, 0.0075f)),
            SdfShapes.Ellipsoid(V(-0.189f, -0.322f, -0.03f), V(0.024f, 0.013f, 0.0085f)),
            SdfShapes.Sphere(capitulum, 0.0092f), trochlea,
            SdfShapes.Ellipsoid(V(-0.164f, -0.334f, -0.031f), V(0.008f, 0.007f, 0.0055f)),
            SdfShapes.Ellipsoid(V(-0.213f, -0.332f, -0.028f), V(0.004f, 0.006f, 0.005f))),
            SdfShapes.Sphere(V(-0.186f, -0.327f, -0.042f), 0.0075f), 0.003f);
        AddStructure(root, "humerus", Sculpt(humerusShape, V(-0.23f, -0.36f, -0.08f), V(-0.14f, -0.01f, 0.0f), T(2400)), Bone);

        var ulnaHead = V(-0.167f, -0.592f, -0.006f);
        Sdf ulnaShape = SdfShapes.Carve(SdfShapes.Blend(0.006f,
            SdfShapes.Ellipsoid(V(-0.18f, -0.326f, -0.046f), V(0.0105f, 0.015f, 0.0105f)),
            SdfShapes.Ellipsoid(V(-0.178f, -0.354f, -0.021f), V(0.0075f, 0.006f, 0.0085f)),
            SdfShapes.Tube(new[] { V(-0.179f, -0.345f, -0.036f), V(-0.175f, -0.4f, -0.025f), V(-0.171f, -0.5f, -0.015f), V(-0.167f, -0.585f, -0.007f) }, t => 0.0092f - 0.0034f * MathF.Min(1, t * 2.5f), 16),
            SdfShapes.Sphere(ulnaHead, 0.0078f),
            SdfShapes.RoundCone(ulnaHead, V(-0.163f, -0.604f, -0.011f), 0.0035f, 0.002f)),
            p => trochlea(p) - 0.0012f, 0.002f);
        AddStructure(root, "ulna", Sculpt(ulnaShape, V(-0.2f, -0.62f, -0.07f), V(-0.15f, -0.3f, 0.0f), T(1400)), Bone);

        // the radial styloid process reaches about 1 cm further down than the ulna's head
        Sdf radiusShape = SdfShapes.Carve(SdfShapes.Carve(SdfShapes.Blend(0.006f,
            SdfShapes.RoundCone(V(-0.206f, -0.35f, -0.025f), V(-0.206f, -0.357f, -0.025f), 0.0102f, 0.0102f),
            SdfShapes.Tube(new[] { V(-0.206f, -0.357f, -0.025f), V(-0.208f, -0.375f, -0.022f), V(-0.215f, -0.46f, -0.015f), V(-0.218f, -0.56f, -0.005f), V(-0.213f, -0.595f, 0.0f) },
                t => t < 0.1f ? 0.006f : 0.006f + 0.0045f * (t - 0.1f) * (t - 0.1f) / 0.81f + 0.0012f * t, 16),
            SdfShapes.Ellipsoid(V(-0.203f, -0.379f, -0.018f), V(0.005f, 0.009f, 0.005f)),
            SdfShapes.Ellipsoid(V(-0.207f, -0.599f, 0.0f), V(0.016f, 0.008f, 0.011f)),
            SdfShapes.RoundCone(V(-0.216f, -0.598f, 0.0f), V(-0.222f, -0.621f, 0.002f), 0.0062f, 0.003f)),
            SdfShapes.Sphere(capitulum, 0.0098f), 0.002f), SdfShapes.Sphere(ulnaHead, 0.0086f), 0.002f);
        AddStructure(root, "radius", Sculpt(radiusShape, V(-0.24f, -0.63f, -0.05f), V(-0.18f, -0.33f, 0.02f), T(1400)), Bone);

        // Carpal bones: proximal row (lateral to medial) then distal row.
        (string id, Vector3 c, Vector3 r, float tilt)[] carpals =
        {
            ("scaphoid", V(-0.213f, -0.619f, 0.003f), V(0.011f, 0.007f, 0.008f), 0.5f),
            ("lunate", V(-0.196f, -0.617f, 0.001f), V(0.008f, 0.008f, 0.009f), 0f),
            ("triquetrum", V(-0.181f, -0.621f, -0.001f), V(0.008f, 0.007f, 0.007f), -0.3f),
            ("pisiform", V(-0.176f, -0.626f, 0.012f), V(0.0052f, 0.0055f, 0.005f), 0f),
            ("trapezium", V(-0.223f, -0.642f, 0.007f), V(0.008f, 0.008f, 0.0085f), 0.4f),
            ("trapezoid", V(-0.208f, -0.642f, 0.002f), V(0.0065f, 0.008f, 0.007f), 0f),
            ("capitate", V(-0.193f, -0.643f, 0.0f), V(0.0078f, 0.012f, 0.0088f), 0f),
            ("hamate", V(-0.177f, -0.64f, 0.0f), V(0.0085f, 0.011f, 0.0088f), -0.15f),
        };
        // Each carpal is a sculpted block whose joint facets are pressed flat by its neighbours (and the proximal row
        // by the radius), with the scaphoid's waist, the lunate's crescent and the hamate's hook.
        Sdf CarpalCore(string id, Vector3 c, Vector3 r, float tilt)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
            // the distal row and the triquetrum are blocks; the lunate's crescent and the pisiform's pea stay rounded
            Sdf core = id is "lunate" or "pisiform" ? SdfShapes.Ellipsoid(c, r, rot)
                : SdfShapes.RoundBox(c, r * 0.92f, MathF.Min(r.X, MathF.Min(r.Y, r.Z)) * 0.45f, rot);
            return id switch
            {
                "scaphoid" => SdfShapes.Blend(0.003f, SdfShapes.Ellipsoid(c + Vector3.Transform(V(-0.005f, 0.001f, 0.001f), rot), r * new Vector3(0.6f, 0.95f, 0.95f), rot),
                    SdfShapes.Ellipsoid(c + Vector3.Transform(V(0.005f, -0.001f, 0.002f), rot), r * new Vector3(0.55f, 0.85f, 0.85f), rot)),
                "hamate" => SdfShapes.Blend(0.003f, core, SdfShapes.RoundCone(c + V(0.002f, -0.002f, 0.006f), c + V(0.001f, -0.003f, 0.013f), 0.003f, 0.0022f)),
                "capitate" => SdfShapes.Blend(0.003f, core, SdfShapes.Sphere(c + V(0, 0.008f, 0), 0.0068f)),
                _ => core,
            };
        }
        var cores = carpals.ToDictionary(k => k.id, k => CarpalCore(k.id, k.c, k.r, k.tilt));
        Sdf radiusEnd = SdfShapes.Ellipsoid(V(-0.207f, -0.599f, 0.0f), V(0.016f, 0.008f, 0.011f));
        foreach (var (id, c, r, tilt) in carpals)
        {
            var others = carpals.Where(o => o.id != id).Select(o => cores[o.id]).Append(radiusEnd).ToArray();
            Sdf neighbours = p => { float d = float.MaxValue; foreach (var o in others) d = MathF.Min(d, o(p)); return d + 0.0006f; };
            Sdf shape = SdfShapes.Carve(cores[id], neighbours, 0.0015f);
            float reach = MathF.Max(r.X, MathF.Max(r.Y, r.Z)) + 0.016f;
            AddStructure(root, id, Sculpt(shape, c - new Vector3(reach), c + new Vector3(reach), T(420)), BoneWarm);
        }

        // Metacarpals and phalanges. Fingers point down (-Y); the thumb turns forward and out.
        (Vector3 baseP, Vector3 dir, float len)[] metacarpals =
        {
            (V(-0.227f, -0.651f, 0.01f), Vector3.Normalize(V(-0.42f, -0.85f, 0.32f)), 0.045f),
            (V(-0.208f, -0.657f, 0.002f), Vector3.Normalize(V(-0.06f, -1, 0.02f)), 0.068f),
            (V(-0.193f, -0.659f, 0.0f), Vector3.Normalize(V(-0.01f, -1, 0.02f)), 0.065f),
            (V(-0.178f, -0.656f, 0.0f), Vector3.Normalize(V(0.05f, -1, 0.02f)), 0.058f),
            (V(-0.166f, -0.653f, 0.0f), Vector3.Normalize(V(0.13f, -1, 0.02f)), 0.053f),
        };
        // Each metacarpal and phalanx: a broad base, a waisted shaft and a rounded head (a pulley-shaped trochlea on
        // the phalanges), the distal phalanges ending in a flattened tuft.
        var proximal = new MeshData();
        var middle = new MeshData();
        var distal = new MeshData();
        float[][] phalanx = { new[] { 0.032f, 0f, 0.024f }, new[] { 0.040f, 0.024f, 0.018f }, new[] { 0.045f, 0.028f, 0.019f }, new[] { 0.042f, 0.026f, 0.019f }, new[] { 0.033f, 0.018f, 0.017f } };
        MeshData LongBone(Vector3 a, Vector3 b, float rBase, float rShaft, float rHead, bool tuft, int triangles)
        {
            var axis = Vector3.Normalize(b - a);
            var side = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ));
            var rot = Quaternion.CreateFromRotationMatrix(new Matrix4x4(side.X, side.Y, side.Z, 0, axis.X, axis.Y, axis.Z, 0,
                Vector3.Cross(side, axis).X, Vector3.Cross(side, axis).Y, Vector3.Cross(side, axis).Z, 0, 0, 0, 0, 1));
            float len = Vector3.Distance(a, b);
            Sdf head = tuft
                ? SdfShapes.Ellipsoid(b - axis * (rHead * 0.6f), new Vector3(rHead * 1.25f, rHead * 1.1f, rHead * 0.7f), rot)
                : SdfShapes.Ellipsoid(b - axis * (rHead * 0.7f), new Vector3(rHead * 1.15f, rHead * 0.95f, rHead), rot);
            Sdf shape = SdfShapes.Blend(MathF.Min(rShaft, len * 0.12f),
                SdfShapes.Ellipsoid(a + axis * (rBase * 0.75f), new Vector3(rBase * 1.2f, rBase * 0.95f, rBase * 1.05f), rot),
                SdfShapes.RoundCone(a + axis * (rBase * 0.9f), b - axis * (rHead * 0.8f), rShaft, rShaft * 0.92f), head);
            var lo = Vector3.Min(a, b) - new Vector3(rBase * 1.6f);
            var hi = Vector3.Max(a, b) + new Vector3(rBase * 1.6f);
            return Sculpt(shape, lo, hi, triangles);
        }
        for (int f = 0; f < 5; f++)
        {
            var (b, dir, len) = metacarpals[f];
            var head = b + dir * len;
            AddStructure(root, $"metacarpal_{f + 1}", LongBone(b, head, 0.0058f, 0.0036f, 0.0056f, false, Math.Max(300, T(700))), Bone);
            var p = head + dir * 0.0025f;
            var fingerDir = f == 0 ? Vector3.Normalize(dir + V(-0.05f, 0, 0.1f)) : dir;
            float scale = f == 0 ? 1.2f : 1f;
            var bones = new[] { proximal, middle, distal };
            for (int k = 0; k < 3; k++)
            {
                float l = phalanx[f][k];
                if (l <= 0) continue;
                var end = p + fingerDir * l;
                float rb = (k == 0 ? 0.0052f : k == 1 ? 0.0043f : 0.0037f) * scale;
                float rs = (k == 0 ? 0.0033f : k == 1 ? 0.0028f : 0.0022f) * scale;
                float rh = (k == 2 ? 0.0028f : rs * 1.35f);
                bones[k].Append(LongBone(p, end, rb, rs, rh, k == 2, Math.Max(200, T(k == 2 ? 320 : 420))));
                p = end + fingerDir * 0.0022f;
            }
        }
        AddStructure(root, "proximal_phalanges", proximal, Bone);
        AddStructure(root, "middle_phalanges", middle, Bone);
        AddStructure(root, "distal_phalanges", distal, Bone);
        return root;
    }
}
