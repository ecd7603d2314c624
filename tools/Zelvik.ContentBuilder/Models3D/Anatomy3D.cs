/*
 * Builds three separate node trees, an arm, a trunk and a heart, out of coordinates written
 * directly in the code. Each public method creates a root, shapes meshes with Tube, Blob and Plate
 * from MeshBuilder, joins pieces with Append, and passes each finished mesh to AddStructure. V, R
 * and Round keep the tables short: points, keyed profiles and linear profiles. The static fields
 * hold only colours, so calls do not affect each other. Neighbouring structures meet only because
 * their numbers agree, so moving one usually means moving the ones it touches.
 */
using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.MeshBuilder;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The game's 3D models, generated from parametric shapes with real-body sizes (metres). Model axes: +X is the
/// body's left, +Y up, +Z anterior (the model faces +Z). Every structure is two nodes sharing one mesh: "item",
/// with a collider and a renderer that starts off (drawn while highlighted), and "item_parent", tagged
/// "parentStructure", always drawn and without collider.
/// </summary>
public static class Anatomy3D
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

    public static ModelNode UpperLimb()
    {
        // The origin is the medial end of the clavicle. The body's right side lies at negative X,
        // so more lateral parts have lower X, and the bones follow downward in Y to the
        // fingertips.
        var root = new ModelNode("upper_limb");
        AddStructure(root, "clavicle", Tube(new[] { V(0, 0, 0), V(-0.045f, 0.006f, 0.012f), V(-0.10f, 0.014f, -0.004f), V(-0.145f, 0.018f, -0.035f) },
            R((0, 0.011f, 0.010f), (0.2f, 0.0075f, 0.0075f), (0.75f, 0.0065f, 0.0065f), (1, 0.005f, 0.011f))), BoneCool);

        // Scapula: a plate in a plane turned toward the back, with its spine, acromion and coracoid.
        var glenoid = V(-0.15f, -0.035f, -0.055f);
        // The scapula's plane is spanned by this direction and the vertical. It and the normal
        // have no Y part and are perpendicular: 0.82 · 0.57 − 0.57 · 0.82 = 0.
        var medial = Vector3.Normalize(V(0.82f, 0, -0.57f));
        var normal = Vector3.Normalize(V(0.57f, 0, 0.82f));
        // Rows are the local x, y and z axes, then the translation, as System.Numerics transforms
        // row vectors. Medial × up equals the normal, so the frame is right-handed; flipping a
        // single axis would mirror the plate.
        var frame = new Matrix4x4(medial.X, medial.Y, medial.Z, 0, 0, 1, 0, 0, normal.X, normal.Y, normal.Z, 0, glenoid.X, glenoid.Y, glenoid.Z, 1);
        // Plate-local metres, with x running medially from the glenoid and y up. The points follow
        // the rim in one direction, so a new point belongs between its neighbours or the outline
        // would cross itself.
        var outline = new[] { new Vector2(0.004f, 0.012f), new(0.03f, 0.026f), new(0.06f, 0.032f), new(0.095f, 0.03f), new(0.102f, 0.0f),
            new(0.098f, -0.05f), new(0.09f, -0.10f), new(0.076f, -0.145f), new(0.052f, -0.10f), new(0.026f, -0.05f), new(0.008f, -0.018f) };
        var scapula = Plate(outline, 0.006f, frame);
        // Takes a point on the plate into model space and shifts it against the normal. The normal
        // points mostly forward, so a positive "back" goes behind the plate, as for the spine, and
        // a negative one in front, as for the coracoid.
        Vector3 Sc(float x, float y, float back) => Vector3.Transform(V(x, y, 0), frame) - normal * back;
        scapula.Append(Tube(new[] { Sc(0.098f, 0.004f, 0.004f), Sc(0.06f, 0.01f, 0.012f), Sc(0.02f, 0.016f, 0.018f), V(-0.158f, 0.012f, -0.045f) },
            R((0, 0.003f, 0.005f), (0.5f, 0.004f, 0.008f), (1, 0.004f, 0.011f)), rings: 16, segments: 10));
        scapula.Append(Tube(new[] { Sc(0.02f, 0.022f, -0.004f), V(-0.14f, -0.005f, -0.02f), V(-0.152f, -0.012f, -0.0f) }, Round(0.006f, 0.004f), rings: 10, segments: 10));
        // A turn of 0.6 rad about Y takes the X axis to about (0.83, 0, −0.56), nearly the plate's
        // medial direction, so this flattened blob lines up with the plate.
        scapula.Append(Blob(glenoid + V(-0.004f, 0, 0.002f), V(0.006f, 0.018f, 0.012f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f)));
        AddStructure(root, "scapula", scapula, BoneCool);

        // The head's centre is about 0.021 from the glenoid and its radius is 0.022, so the two
        // just meet. The shaft starts 0.013 from the same centre, inside the head, which hides the
        // joint between the pieces.
        var humerus = Blob(V(-0.168f, -0.042f, -0.048f), V(0.022f, 0.022f, 0.022f));
        humerus.Append(Tube(new[] { V(-0.178f, -0.05f, -0.045f), V(-0.185f, -0.15f, -0.04f), V(-0.19f, -0.25f, -0.035f), V(-0.19f, -0.335f, -0.03f) },
            R((0, 0.019f, 0.02f), (0.12f, 0.011f, 0.011f), (0.8f, 0.0105f, 0.012f), (1, 0.011f, 0.03f)), rings: 28, segments: 16));
        humerus.Append(Blob(V(-0.19f, -0.343f, -0.026f), V(0.022f, 0.010f, 0.012f)));
        humerus.Append(Blob(V(-0.188f, -0.05f, -0.032f), V(0.012f, 0.016f, 0.01f)));
        AddStructure(root, "humerus", humerus, Bone);

        AddStructure(root, "ulna", Tube(new[] { V(-0.178f, -0.325f, -0.047f), V(-0.175f, -0.36f, -0.03f), V(-0.172f, -0.45f, -0.02f), V(-0.168f, -0.56f, -0.01f), V(-0.166f, -0.607f, -0.005f) },
            R((0, 0.012f, 0.011f), (0.12f, 0.011f, 0.009f), (0.3f, 0.0068f, 0.0068f), (0.85f, 0.006f, 0.006f), (1, 0.0078f, 0.0078f)), rings: 28, segments: 14), Bone);
        // The forearm bones taper in opposite ways: the radius widens towards the wrist, while the
        // ulna is thickest at the elbow. Both end near y = −0.605, just above the proximal carpal
        // row.
        var radius = Tube(new[] { V(-0.205f, -0.348f, -0.025f), V(-0.208f, -0.37f, -0.024f), V(-0.215f, -0.46f, -0.015f), V(-0.218f, -0.56f, -0.005f), V(-0.212f, -0.603f, 0.0f) },
            R((0, 0.011f, 0.011f), (0.06f, 0.007f, 0.007f), (0.5f, 0.0072f, 0.0075f), (0.85f, 0.009f, 0.012f), (1, 0.011f, 0.018f)), rings: 28, segments: 14);
        AddStructure(root, "radius", radius, Bone);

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
        foreach (var (id, c, r, tilt) in carpals)
        {
            var mesh = Blob(c, r, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt), lat: 12, lon: 18);
            // Only the hamate gets a hook, a short tube that starts inside the blob and projects
            // forward. The test uses the id string, so renaming the bone in the table without
            // changing this line would lose the hook.
            if (id == "hamate") mesh.Append(Tube(new[] { c + V(0.002f, -0.002f, 0.006f), c + V(0.001f, -0.003f, 0.013f) }, Round(0.003f, 0.0022f), rings: 4, segments: 8));
            AddStructure(root, id, mesh, BoneWarm);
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
        // Phalanges are collected across all the fingers into one mesh per row, so each row is a
        // single structure to highlight or hit, whereas every metacarpal is its own structure.
        var proximal = new MeshData();
        var middle = new MeshData();
        var distal = new MeshData();
        // Lengths by finger, thumb first, then by row: proximal, middle, distal. The finger order
        // must match the metacarpal table. Zero marks a bone that does not exist, namely the
        // thumb's middle phalanx.
        float[][] phalanx = { new[] { 0.032f, 0f, 0.024f }, new[] { 0.040f, 0.024f, 0.018f }, new[] { 0.045f, 0.028f, 0.019f }, new[] { 0.042f, 0.026f, 0.019f }, new[] { 0.033f, 0.018f, 0.017f } };
        for (int f = 0; f < 5; f++)
        {
            var (b, dir, len) = metacarpals[f];
            // For the second finger the base is at y = −0.657 and the length is 0.068, which puts
            // the head near y = −0.725. The phalanges continue from there.
            var head = b + dir * len;
            AddStructure(root, $"metacarpal_{f + 1}", Tube(new[] { b, b + dir * len * 0.5f, head },
                R((0, 0.006f, 0.006f), (0.25f, 0.0042f, 0.0045f), (0.8f, 0.0042f, 0.0045f), (1, 0.0056f, 0.0056f)), rings: 14, segments: 12), Bone);
            var p = head + dir * 0.009f;
            // The thumb bends further outward and forward after its metacarpal, while the other
            // fingers continue straight. The scale below thickens the thumb's phalanges but does
            // not lengthen them.
            var fingerDir = f == 0 ? Vector3.Normalize(dir + V(-0.05f, 0, 0.1f)) : dir;
            float scale = f == 0 ? 1.2f : 1f;
            var bones = new[] { proximal, middle, distal };
            for (int k = 0; k < 3; k++)
            {
                float l = phalanx[f][k];
                // Skipping happens before p moves on, so the thumb's distal phalanx follows its
                // proximal one with only the normal joint gap.
                if (l <= 0) continue;
                var end = p + fingerDir * l;
                float r0 = (k == 0 ? 0.0047f : k == 1 ? 0.0039f : 0.0034f) * scale;
                // The far end is 85% of the near end, for instance 0.0047 to about 0.0040, except
                // on the distal bone, which narrows to a fixed 0.0024 that the thumb's scale does
                // not affect.
                float r1 = (k == 2 ? 0.0024f : r0 * 0.85f);
                bones[k].Append(Tube(new[] { p, (p + end) * 0.5f, end },
                    R((0, r0, r0), (0.3f, r0 * 0.75f, r0 * 0.8f), (0.8f, r1 * 0.85f, r1 * 0.9f), (1, r1, r1)), rings: 10, segments: 10));
                // Leaves a small gap as the joint and makes the next bone start where this one
                // ended.
                p = end + fingerDir * 0.0035f;
            }
        }
        AddStructure(root, "proximal_phalanges", proximal, Bone);
        AddStructure(root, "middle_phalanges", middle, Bone);
        AddStructure(root, "distal_phalanges", distal, Bone);
        return root;
    }

    // ---------------------------------------------------------------- trunk organs with the rib cage

    static readonly Vector4 Lung = new(0.93f, 0.66f, 0.68f, 1f);

    /// <summary>
    /// Returns a deformation that Blob applies to its points, with formulas that treat coordinates
    /// as running from −1 to 1. medialSign is the X direction towards the midline: −1 for the left
    /// lung at positive X, 1 for the right.
    /// </summary>
    static Func<Vector3, Vector3> LungShape(float medialSign, bool notch) => d =>
    {
        var p = d;
        // Narrows the upper half towards the apex: at Y = 1 the factor is 0.5, and at Y = 0 it is
        // 1, so the halves join without a step.
        if (p.Y > 0) { float k = 1 - 0.5f * p.Y * p.Y; p.X *= k; p.Z *= k; }
        else p.Y *= 0.85f;
        if (p.X * medialSign > 0) p.X *= 0.4f;
        // Cuts the notch into the lower front of the medial side, on top of the flattening above.
        // For the left lung, (−0.8, 0, 0.6) has its X go to −0.32 and then to −0.112.
        if (notch && p.X * medialSign > 0 && p.Y < 0.25f && p.Z > 0.1f) p.X *= 0.35f;
        return p;
    };

    public static ModelNode Trunk()
    {
        // The origin here is close to the lower end of the trachea, not the clavicle as in
        // UpperLimb, so coordinates cannot be copied between the two trees.
        var root = new ModelNode("trunk");

        var spine = new MeshData();
        // Seventeen vertebrae from y = 0.15 down to −0.474. From index 12 on they move forward by
        // 0.006 each, and they grow wider and deeper by 4% steps while the height stays fixed,
        // leaving gaps between the bodies.
        for (int k = 0; k < 17; k++)
        {
            float y = 0.15f - k * 0.039f;
            float z = -0.078f + (k > 11 ? (k - 11) * 0.006f : 0);
            float s = 1f + k * 0.04f;
            spine.Append(Blob(V(0, y, z), V(0.016f * s, 0.012f, 0.014f * s), lat: 8, lon: 14));
            // The process starts inside the vertebral body, as 0.012 is less than the body's 0.014
            // depth at the same scale, and points back and slightly down.
            spine.Append(Tube(new[] { V(0, y, z - 0.012f * s), V(0, y - 0.01f, z - 0.03f * s) }, Round(0.004f, 0.003f), rings: 3, segments: 8, capRings: 2));
        }
        AddStructure(root, "vertebral_column", spine, BoneCool);

        var ribs = new MeshData();
        for (int i = 1; i <= 12; i++)
        {
            float yBack = 0.145f - i * 0.028f;
            float drop = 0.045f + i * 0.004f;
            // Rib width grows to 0.148 at rib 7 and then shrinks; both branches agree at 7, so the
            // cage has no step there.
            float a = i <= 7 ? 0.07f + (i - 1) * 0.013f : 0.148f - (i - 7) * 0.006f;
            float b = 0.07f + Math.Min(i, 7) * 0.004f;
            // Angles run from the spine at 0° over the side at 90° to the front at 180°. Ribs 1 to
            // 10 reach 163° down to 145°, while 11 and 12 stop at 110° and 95° and so stay free at
            // the side.
            float endAngle = i <= 10 ? 165f - i * 2f : 110f - (i - 11) * 15f;
            foreach (float side in new[] { -1f, 1f })
            {
                var pts = new List<Vector3>();
                for (int s = 0; s <= 8; s++)
                {
                    // Nine points per rib. Rib 7 on the left ends at 151°, which gives x ≈ 0.094,
                    // z ≈ 0.115 and y = −0.051 − 0.073 = −0.124. The squared drop keeps the rib
                    // nearly level at the spine and steeper in front.
                    float ang = (10f + (endAngle - 10f) * s / 8f) * MathF.PI / 180f;
                    float x = side * (0.022f + a * MathF.Sin(ang));
                    float z = -0.078f + b * (1 - MathF.Cos(ang)) * 1.05f;
                    float y = yBack - drop * (s / 8f) * (s / 8f);
                    pts.Add(V(x, y, z));
                }
                ribs.Append(Tube(pts, R((0, 0.004f, 0.004f), (0.5f, 0.0032f, 0.006f), (1, 0.003f, 0.005f)), rings: 20, segments: 8, up: Vector3.UnitY, capRings: 1));
            }
        }
        AddStructure(root, "rib_cage", ribs, Bone);
        AddStructure(root, "sternum", Tube(new[] { V(0, 0.115f, 0.086f), V(0, 0.05f, 0.095f), V(0, -0.05f, 0.1f), V(0, -0.08f, 0.098f) },
            R((0, 0.006f, 0.026f), (0.3f, 0.006f, 0.016f), (0.85f, 0.006f, 0.018f), (1, 0.004f, 0.008f)), rings: 16, segments: 12), Bone);

        AddStructure(root, "trachea", Tube(new[] { V(0, 0.17f, 0.02f), V(0, 0.08f, 0.012f), V(0, 0.002f, 0.0f) }, Round(0.0095f, 0.0095f), rings: 14, segments: 14), new(0.86f, 0.84f, 0.78f, 1));
        // Both bronchi begin at y = 0.004, slightly above the trachea's end at 0.002, so the tubes
        // overlap at the fork. They form one structure and are therefore highlighted together.
        var bronchi = Tube(new[] { V(0, 0.004f, 0), V(0.025f, -0.012f, 0), V(0.052f, -0.028f, -0.004f) }, Round(0.007f, 0.0055f), rings: 8, segments: 12);
        bronchi.Append(Tube(new[] { V(0, 0.004f, 0), V(-0.022f, -0.008f, 0), V(-0.048f, -0.018f, -0.003f) }, Round(0.0075f, 0.006f), rings: 8, segments: 12));
        AddStructure(root, "bronchus", bronchi, new(0.82f, 0.8f, 0.74f, 1));
        // The left lung is narrower and has the notch, which makes room for the heart, whose
        // centre lies left of the midline.
        AddStructure(root, "left_lung", Blob(V(0.087f, -0.025f, 0.0f), V(0.068f, 0.125f, 0.085f), LungShape(-1, true), lat: 20, lon: 28), Lung);
        AddStructure(root, "right_lung", Blob(V(-0.088f, -0.015f, 0.0f), V(0.073f, 0.118f, 0.087f), LungShape(1, false), lat: 20, lon: 28), Lung);

        // The right-hand quaternion acts first: a tilt about X, then a turn about Z. Together they
        // take the narrow end from −Y to about (0.67, −0.65, 0.34), that is to the left, down and
        // forward.
        var heartRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        AddStructure(root, "heart", Blob(V(0.018f, -0.07f, 0.035f), V(0.055f, 0.062f, 0.045f), d =>
        {
            // The factor runs from 0.5 at the bottom to 1 at the top, which turns the ellipsoid
            // into a blunt cone.
            float k = 0.5f + 0.5f * (d.Y + 1) / 2;
            return new Vector3(d.X * k, d.Y, d.Z * k);
        }, heartRot, lat: 18, lon: 24), new(0.72f, 0.22f, 0.22f, 1));
        AddStructure(root, "aorta", Tube(new[] { V(0.005f, -0.04f, 0.03f), V(0.0f, 0.03f, 0.025f), V(0.012f, 0.058f, 0.0f), V(0.026f, 0.04f, -0.045f), V(0.03f, -0.05f, -0.06f), V(0.02f, -0.2f, -0.056f), V(0.01f, -0.38f, -0.045f) },
            Round(0.013f, 0.0095f), rings: 40, segments: 14), new(0.86f, 0.27f, 0.25f, 1));
        AddStructure(root, "esophagus", Tube(new[] { V(0, 0.17f, -0.008f), V(0.004f, 0.0f, -0.035f), V(0.018f, -0.115f, -0.03f), V(0.04f, -0.16f, 0.0f) }, Round(0.0085f, 0.0085f), rings: 24, segments: 12), new(0.86f, 0.56f, 0.5f, 1));
        // Two mirrored lobes joined by a short tube whose ends lie inside them. Append returns the
        // mesh, which is what allows the chained call.
        AddStructure(root, "thyroid_gland", Blob(V(0.019f, 0.15f, 0.03f), V(0.009f, 0.02f, 0.008f)).Append(Blob(V(-0.019f, 0.15f, 0.03f), V(0.009f, 0.02f, 0.008f)))
            .Append(Tube(new[] { V(-0.014f, 0.142f, 0.036f), V(0.014f, 0.142f, 0.036f) }, Round(0.0045f, 0.0045f), rings: 4, segments: 8)), new(0.76f, 0.36f, 0.36f, 1));

        // Squeezing the lower half to 12% leaves a dome with an almost flat underside, from y =
        // −0.068 down to about −0.135.
        AddStructure(root, "diaphragm", Blob(V(0, -0.128f, -0.005f), V(0.145f, 0.06f, 0.1f), d => new Vector3(d.X, d.Y > 0 ? d.Y : d.Y * 0.12f, d.Z), lat: 14, lon: 28), new(0.78f, 0.44f, 0.4f, 1));
        AddStructure(root, "liver", Blob(V(-0.05f, -0.172f, 0.012f), V(0.112f, 0.066f, 0.078f), d =>
        {
            var p = d;
            // Thins the liver towards the body's left, down to a factor of 0.45 at X = 1. The
            // underside is flattened afterwards, so (0.6, −0.8, 0) ends with Y = −0.536 · 0.55 ≈
            // −0.295.
            if (p.X > 0) { float k = 1 - 0.55f * p.X; p.Y *= k; p.Z *= k; }
            if (p.Y < 0) p.Y *= 0.55f;
            return p;
        }, lat: 18, lon: 26), new(0.55f, 0.21f, 0.16f, 1));
        AddStructure(root, "gall_bladder", Blob(V(-0.055f, -0.222f, 0.064f), V(0.012f, 0.026f, 0.012f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), lat: 10, lon: 14), new(0.32f, 0.6f, 0.3f, 1));
        // The digestive tract is a chain of matching ends: the stomach starts around the end of
        // the esophagus, and its last point nearly equals the duodenum's first. Changing an end
        // point here means changing its neighbour too.
        AddStructure(root, "stomach", Tube(new[] { V(0.04f, -0.15f, 0.0f), V(0.082f, -0.14f, 0.012f), V(0.1f, -0.182f, 0.03f), V(0.085f, -0.235f, 0.047f), V(0.04f, -0.252f, 0.052f), V(0.005f, -0.232f, 0.047f) },
            R((0, 0.02f, 0.02f), (0.25f, 0.036f, 0.036f), (0.6f, 0.033f, 0.03f), (1, 0.014f, 0.014f)), rings: 30, segments: 16), new(0.9f, 0.6f, 0.5f, 1));
        AddStructure(root, "spleen", Blob(V(0.122f, -0.16f, -0.045f), V(0.024f, 0.052f, 0.02f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), lat: 12, lon: 18), new(0.5f, 0.22f, 0.36f, 1));
        AddStructure(root, "pancreas", Tube(new[] { V(-0.025f, -0.245f, 0.0f), V(0.02f, -0.235f, -0.01f), V(0.07f, -0.22f, -0.022f), V(0.106f, -0.205f, -0.036f) },
            R((0, 0.016f, 0.011f), (0.4f, 0.011f, 0.009f), (1, 0.008f, 0.006f)), rings: 18, segments: 12, up: Vector3.UnitY), new(0.95f, 0.8f, 0.55f, 1));
        AddStructure(root, "duodenum", Tube(new[] { V(0.005f, -0.232f, 0.046f), V(-0.03f, -0.225f, 0.03f), V(-0.047f, -0.26f, 0.016f), V(-0.03f, -0.3f, 0.016f), V(0.01f, -0.296f, 0.01f), V(0.032f, -0.272f, 0.0f) },
            Round(0.012f, 0.011f), rings: 24, segments: 12), new(0.92f, 0.7f, 0.55f, 1));
        foreach (var (id, side, y) in new[] { ("left_kidney", 1f, -0.25f), ("right_kidney", -1f, -0.27f) })
        {
            AddStructure(root, id, Blob(V(side * 0.066f, y, -0.056f), V(0.028f, 0.055f, 0.02f), d =>
            {
                var p = d;
                // Dents the side facing the midline. The factor is 0.45 at mid-height and about
                // 0.90 at Y = ±0.5, so the poles keep their shape. Multiplying by side mirrors the
                // dent and the tilt for the other kidney.
                if (p.X * side < 0) p.X *= 1 - 0.55f * MathF.Exp(-p.Y * p.Y / 0.15f);
                return p;
            }, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.2f), lat: 14, lon: 20), new(0.6f, 0.25f, 0.2f, 1));
        }
        // Both glands are one structure. Each sits at the top of its kidney, at −0.195 on the left
        // and −0.215 on the right, so they need to move with the kidneys.
        AddStructure(root, "adrenal_gland", Blob(V(0.06f, -0.192f, -0.057f), V(0.015f, 0.01f, 0.006f), lat: 8, lon: 12).Append(Blob(V(-0.058f, -0.212f, -0.057f), V(0.014f, 0.01f, 0.006f), lat: 8, lon: 12)), new(0.95f, 0.75f, 0.3f, 1));

        // The first point repeats the duodenum's last one, so the two tubes connect.
        var gut = new List<Vector3> { V(0.032f, -0.272f, 0.0f), V(0.06f, -0.3f, 0.02f) };
        float[] rows = { -0.31f, -0.335f, -0.36f, -0.385f };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int k = 0; k <= 4; k++)
            {
                float x = 0.065f - 0.13f * k / 4f;
                // Odd rows run the other way, so each row begins at the side where the previous
                // one ended: row 0 ends at x = −0.065 and row 1 starts there. Without this, the
                // tube would cross the whole belly between rows.
                if (r % 2 == 1) x = -x;
                // Depth alternates between 0.025 and 0.055 with k + r, and odd points are raised
                // by 0.006, which gives the loops their waves.
                gut.Add(V(x, rows[r] + (k % 2) * 0.006f, 0.025f + 0.03f * ((k + r) % 2)));
            }
        }
        // Leads the tube back to the right side and into the caecum, whose centre is about 0.022
        // away.
        gut.Add(V(-0.085f, -0.395f, 0.03f));
        AddStructure(root, "small_intestine", Tube(gut, Round(0.012f, 0.012f), rings: 90, segments: 12), new(0.95f, 0.72f, 0.62f, 1));
        // Starts above the caecum on the body's right, rises, crosses in front, descends on the
        // left and ends next to the first point of the rectum.
        AddStructure(root, "colon", Tube(new[] { V(-0.1f, -0.385f, 0.025f), V(-0.102f, -0.29f, 0.03f), V(-0.06f, -0.28f, 0.07f), V(0.0f, -0.292f, 0.075f), V(0.06f, -0.28f, 0.07f), V(0.106f, -0.255f, 0.022f), V(0.112f, -0.33f, 0.0f), V(0.106f, -0.40f, 0.01f), V(0.07f, -0.44f, 0.032f), V(0.022f, -0.45f, 0.01f) },
            Round(0.021f, 0.018f), rings: 60, segments: 14), new(0.85f, 0.6f, 0.45f, 1));
        AddStructure(root, "caecum", Blob(V(-0.1f, -0.41f, 0.026f), V(0.026f, 0.026f, 0.023f), lat: 12, lon: 16), new(0.86f, 0.58f, 0.44f, 1));
        AddStructure(root, "appendix", Tube(new[] { V(-0.094f, -0.432f, 0.03f), V(-0.085f, -0.455f, 0.036f), V(-0.07f, -0.466f, 0.03f) }, Round(0.0045f, 0.0035f), rings: 8, segments: 8), new(0.84f, 0.52f, 0.42f, 1));
        AddStructure(root, "rectum", Tube(new[] { V(0.02f, -0.452f, 0.004f), V(0.0f, -0.48f, -0.035f), V(0.0f, -0.52f, -0.04f) }, Round(0.018f, 0.016f), rings: 12, segments: 12), new(0.8f, 0.5f, 0.4f, 1));
        AddStructure(root, "urinary_bladder", Blob(V(0, -0.492f, 0.05f), V(0.036f, 0.03f, 0.03f), lat: 12, lon: 18), new(0.95f, 0.85f, 0.55f, 1));
        return root;
    }

    // ---------------------------------------------------------------- heart with its chambers and great vessels

    public static ModelNode Heart()
    {
        // A separate model with its own coordinates, not the parts of the trunk's single heart.
        // The id "aorta" appears in both trees, so an id is unique only within one model.
        var root = new ModelNode("heart_chambers");
        var apex = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        // Shared by both ventricles: the factor is 0.45 at the lower end and 1 at the top. Each
        // ventricle has its own rotation, so their narrow ends point in different directions.
        Func<Vector3, Vector3> cone = d => { float k = 0.45f + 0.55f * (d.Y + 1) / 2; return new Vector3(d.X * k, d.Y, d.Z * k); };
        AddStructure(root, "left_ventricle", Blob(V(0.022f, -0.03f, -0.004f), V(0.03f, 0.048f, 0.03f), cone, apex, lat: 16, lon: 22), new(0.7f, 0.2f, 0.2f, 1));
        AddStructure(root, "right_ventricle", Blob(V(-0.006f, -0.022f, 0.022f), V(0.034f, 0.036f, 0.02f), cone, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.55f), lat: 16, lon: 22), new(0.78f, 0.3f, 0.3f, 1));
        AddStructure(root, "right_atrium", Blob(V(-0.03f, 0.022f, 0.005f), V(0.024f, 0.028f, 0.024f), lat: 14, lon: 20), new(0.55f, 0.3f, 0.55f, 1));
        AddStructure(root, "left_atrium", Blob(V(0.012f, 0.026f, -0.03f), V(0.03f, 0.02f, 0.02f), lat: 14, lon: 20), new(0.8f, 0.35f, 0.32f, 1));
        AddStructure(root, "atrial_appendage", Blob(V(0.04f, 0.03f, 0.008f), V(0.012f, 0.008f, 0.014f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f), lat: 10, lon: 14), new(0.82f, 0.4f, 0.36f, 1));
        AddStructure(root, "aorta", Tube(new[] { V(0.004f, 0.01f, 0.004f), V(-0.004f, 0.05f, 0.01f), V(0.004f, 0.078f, -0.006f), V(0.022f, 0.07f, -0.035f), V(0.028f, 0.02f, -0.045f), V(0.028f, -0.04f, -0.045f) },
            Round(0.013f, 0.011f), rings: 30, segments: 14), new(0.88f, 0.3f, 0.28f, 1));
        // A thin disc, 0.005 in Y against 0.012 across, tilted about X to sit over the top of the
        // right ventricle.
        AddStructure(root, "pulmonary_valve", Blob(V(0.006f, 0.022f, 0.032f), V(0.012f, 0.005f, 0.012f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), lat: 8, lon: 14), new(0.9f, 0.85f, 0.7f, 1));
        // Two branches in one structure, one descending on the body's right and one on its left.
        // Their points follow the front of the ventricles, so reshaping those can bury the vessels
        // or leave them floating.
        AddStructure(root, "coronary_artery", Tube(new[] { V(-0.004f, 0.018f, 0.03f), V(-0.03f, 0.0f, 0.036f), V(-0.038f, -0.035f, 0.02f), V(-0.02f, -0.06f, 0.012f) }, Round(0.003f, 0.0025f), rings: 16, segments: 8)
            .Append(Tube(new[] { V(0.01f, 0.016f, 0.03f), V(0.022f, -0.01f, 0.034f), V(0.03f, -0.045f, 0.028f), V(0.038f, -0.07f, 0.014f) }, Round(0.003f, 0.0022f), rings: 16, segments: 8)), new(0.95f, 0.42f, 0.3f, 1));
        return root;
    }
}
