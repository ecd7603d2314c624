using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The larynx, the trachea and the bronchial tree down to the lobar bronchi, with the thymus in front of the great
/// vessels. The origin is the carina, as in the trunk. The cartilages of the larynx, the trachea's length and tilt,
/// the main bronchi's directions and the thymus's lobes are placed from the reference figures
/// (content-src/models3d/landmarks.json, taken relative to the atlas's carina).
/// </summary>
public static partial class Anatomy3D
{
    static readonly Vector4 CartilageBlue = new(0.80f, 0.88f, 0.95f, 1f);
    static readonly Vector4 HyoidBone = new(0.93f, 0.86f, 0.68f, 1f);
    static readonly Vector4 Mucosa = new(0.88f, 0.58f, 0.58f, 1f);

    public static ModelNode LarynxAirway()
    {
        var root = new ModelNode("larynx_airway");
        var lm = Landmarks.Shared;
        var carinaAt = lm["VH_M_carina"].Centre;
        Vector3 Rel(string part, bool midline = true)
        {
            var p = lm[part].Centre - carinaAt;
            return midline ? p with { X = 0 } : p;
        }

        // ---------------------------------------------------------------- larynx
        var cricoidPart = lm["VH_M_cricoid_cartilage"];
        float cricoidBottom = cricoidPart.Min.Y - carinaAt.Y;     // the trachea hangs from here
        float cricoidTop = cricoidPart.Max.Y - carinaAt.Y;        // top of the lamina, under the arytenoids
        var cricoidC = Rel("VH_M_cricoid_cartilage") with { Y = 0 };
        float cricoidRx = (cricoidPart.Max.X - cricoidPart.Min.X) / 2 - 0.001f, cricoidRz = (cricoidPart.Max.Z - cricoidPart.Min.Z) / 2 - 0.001f;
        // the signet ring: a low arch in front, a tall lamina behind
        Sdf cricoid = p =>
        {
            float dx = p.X / cricoidRx, dz = (p.Z - cricoidC.Z) / cricoidRz;
            float e = (MathF.Sqrt(dx * dx + dz * dz) - 1) * MathF.Min(cricoidRx, cricoidRz);
            float wall = MathF.Abs(e + 0.0017f) - 0.0017f;
            float back = Math.Clamp(-dz / MathF.Max(1e-4f, MathF.Sqrt(dx * dx + dz * dz)), -1, 1);
            float top = cricoidBottom + 0.0065f + (cricoidTop - cricoidBottom - 0.0065f) * MathF.Pow((back + 1) / 2, 2.2f);
            float slab = MathF.Max(cricoidBottom - p.Y, p.Y - top);
            return -SMin(-wall, -slab, 0.0015f);
        };
        AddStructure(root, "cricoid_cartilage", Sculpt(cricoid, new Vector3(-0.02f, cricoidBottom - 0.004f, cricoidC.Z - 0.02f), new Vector3(0.02f, cricoidTop + 0.004f, cricoidC.Z + 0.02f), 1800), CartilageBlue);

        // thyroid cartilage: two laminae meeting in front at about 90° (the laryngeal prominence), the superior
        // notch, and the horns: the superior toward the hyoid, the inferior down to the cricoid's sides
        var thyroidPart = lm["VH_M_thyroid_cartilage"];
        float thyroidFront = thyroidPart.Max.Z - carinaAt.Z - 0.001f;
        float thyroidTop = thyroidPart.Max.Y - carinaAt.Y - 0.004f, thyroidBottom = thyroidPart.Min.Y - carinaAt.Y + 0.007f;
        float laminaHalfHeight = (thyroidTop - thyroidBottom) / 2, laminaY = (thyroidTop + thyroidBottom) / 2;
        float halfWidth = (thyroidPart.Max.X - thyroidPart.Min.X) / 2;
        var thyroidParts = new List<Sdf>();
        foreach (float s in new[] { -1f, 1f })
        {
            const float angle = 0.82f;                           // each lamina's angle to the midline plane
            var dir = new Vector3(s * MathF.Sin(angle), 0, -MathF.Cos(angle));
            float laminaLength = halfWidth / MathF.Sin(angle);
            var centre = new Vector3(0, laminaY, thyroidFront) + dir * (laminaLength / 2);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z) - MathF.PI / 2);
            // the lamina's superior border rises from the notch toward the superior horn, its posterior-inferior
            // corner is rounded off toward the inferior horn
            Sdf lamina = RoundBox(centre, new Vector3(laminaLength / 2, laminaHalfHeight, 0.002f), 0.0018f, rot);
            var frontTop = new Vector3(0, thyroidTop - 0.005f, thyroidFront);
            var backTop = new Vector3(0, thyroidTop, thyroidFront) + dir * laminaLength;
            var along = Vector3.Normalize(backTop - frontTop);
            var upward = Vector3.Normalize(Vector3.Cross(Vector3.Cross(along, Vector3.UnitY), along) * -1);
            if (upward.Y < 0) upward = -upward;
            lamina = Carve(lamina, HalfSpace(frontTop, -upward), 0.002f);
            lamina = Carve(lamina, Ellipsoid(new Vector3(0, thyroidBottom, thyroidFront) + dir * laminaLength, new Vector3(0.009f, 0.006f, 0.009f)), 0.002f);
            thyroidParts.Add(lamina);
            var hornTop = new Vector3(0, thyroidTop - 0.002f, thyroidFront) + dir * (laminaLength - 0.002f);
            var hornBottom = new Vector3(0, thyroidBottom + 0.004f, thyroidFront) + dir * (laminaLength - 0.003f);
            thyroidParts.Add(RoundCone(hornTop, hornTop + new Vector3(-s * 0.002f, 0.012f, -0.004f), 0.0026f, 0.002f));
            thyroidParts.Add(RoundCone(hornBottom, new Vector3(s * (cricoidRx + 0.002f), cricoidBottom + 0.008f, cricoidC.Z - 0.004f), 0.0028f, 0.0022f));
        }
        thyroidParts.Add(Ellipsoid(new Vector3(0, thyroidTop - 0.006f, thyroidFront), new Vector3(0.005f, 0.006f, 0.0025f)));
        Sdf thyroidCartilage = Carve(Blend(0.002f, thyroidParts.ToArray()), Ellipsoid(new Vector3(0, thyroidTop - 0.001f, thyroidFront), new Vector3(0.0075f, 0.011f, 0.012f)), 0.002f);
        AddStructure(root, "thyroid_cartilage", Sculpt(thyroidCartilage, new Vector3(-0.034f, thyroidBottom - 0.012f, 0.01f), new Vector3(0.034f, thyroidTop + 0.016f, thyroidFront + 0.006f), 3900), CartilageBlue);

        // hyoid bone: the body in front about 1.5 cm above the thyroid notch, the greater horns running back,
        // the lesser horns up at their junction
        float hyoidY = thyroidTop + 0.015f, hyoidZ = thyroidFront - 0.002f;
        var hyoidLine = new[] { new Vector3(-0.021f, hyoidY + 0.006f, hyoidZ - 0.031f), new Vector3(-0.017f, hyoidY + 0.003f, hyoidZ - 0.012f), new Vector3(-0.009f, hyoidY, hyoidZ - 0.002f),
            new Vector3(0, hyoidY, hyoidZ), new Vector3(0.009f, hyoidY, hyoidZ - 0.002f), new Vector3(0.017f, hyoidY + 0.003f, hyoidZ - 0.012f), new Vector3(0.021f, hyoidY + 0.006f, hyoidZ - 0.031f) };
        Sdf hyoid = Blend(0.002f,
            Tube(hyoidLine, t => { float c = 1 - MathF.Abs(t - 0.5f) * 2; return 0.0017f + 0.0019f * MathF.Pow(c, 2) + 0.0012f * MathF.Pow(1 - c, 6); }, 30),
            Widened(p => Ellipsoid(new Vector3(0, hyoidY, hyoidZ - 0.001f), new Vector3(0.0085f, 0.0046f, 0.0024f))(p), 1f),
            RoundCone(new Vector3(-0.0095f, hyoidY + 0.001f, hyoidZ - 0.004f), new Vector3(-0.011f, hyoidY + 0.007f, hyoidZ - 0.007f), 0.0016f, 0.0011f),
            RoundCone(new Vector3(0.0095f, hyoidY + 0.001f, hyoidZ - 0.004f), new Vector3(0.011f, hyoidY + 0.007f, hyoidZ - 0.007f), 0.0016f, 0.0011f));
        AddStructure(root, "hyoid_bone", Sculpt(hyoid, new Vector3(-0.027f, hyoidY - 0.008f, hyoidZ - 0.038f), new Vector3(0.027f, hyoidY + 0.012f, hyoidZ + 0.006f), 1500), HyoidBone);

        // epiglottis: a leaf curled backward, its tip above the hyoid behind the tongue, its stalk fixed inside the
        // thyroid angle below the notch
        var epiPart = lm["VH_M_epiglottic_cartilage"];
        var epiC = Rel("VH_M_epiglottic_cartilage");
        float epiTop = epiPart.Max.Y - carinaAt.Y;
        var leafC = new Vector3(0, epiTop - 0.014f, epiC.Z - 0.001f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.42f);
        var tiltInv = Quaternion.Inverse(tilt);
        float leafHalfWidth = (epiPart.Max.X - epiPart.Min.X) / 2 - 0.001f;
        Sdf leaf = p =>
        {
            var q = Vector3.Transform(p - leafC, tiltInv);
            q.Z += 28f * q.X * q.X;                            // the lateral edges curl backward
            float w = leafHalfWidth * (0.55f + 0.45f * Math.Clamp(0.5f + q.Y / 0.028f, 0, 1));
            return Ellipsoid(Vector3.Zero, new Vector3(w, 0.014f, 0.0017f))(q);
        };
        var stalkTop = leafC + Vector3.Transform(new Vector3(0, -0.011f, 0), tilt);
        Sdf epiglottis = Blend(0.003f, leaf, RoundCone(stalkTop, new Vector3(0, thyroidTop - 0.009f, thyroidFront - 0.006f), 0.0026f, 0.0017f));
        AddStructure(root, "epiglottis", Sculpt(epiglottis, new Vector3(-0.02f, thyroidTop - 0.016f, epiC.Z - 0.025f), new Vector3(0.02f, epiTop + 0.006f, thyroidFront), 1500), new(0.88f, 0.9f, 0.62f, 1));

        // arytenoid cartilages: small pyramids on the top of the cricoid lamina, each with its vocal process forward
        // and its muscular process out and back, the corniculate cartilage on its apex
        var arytenoids = new List<Sdf>();
        float aryX = (lm["VH_M_arytenoid_cartilage_L"].Centre.X - lm["VH_M_arytenoid_cartilage_R"].Centre.X) / 2;
        var aryC = (lm["VH_M_arytenoid_cartilage_L"].Centre + lm["VH_M_arytenoid_cartilage_R"].Centre) / 2 - carinaAt;
        float aryBase = cricoidTop - 0.0005f;
        foreach (float s in new[] { -1f, 1f })
        {
            var b = new Vector3(s * aryX, aryBase + 0.004f, aryC.Z - 0.002f);
            arytenoids.Add(Blend(0.0025f, Ellipsoid(b, new Vector3(0.0042f, 0.0048f, 0.0052f)),
                RoundCone(b + new Vector3(0, 0.002f, -0.001f), new Vector3(s * (aryX - 0.0025f), aryBase + 0.015f, aryC.Z - 0.005f), 0.0032f, 0.0014f),
                RoundCone(b, new Vector3(s * (aryX - 0.0015f), aryBase + 0.0015f, aryC.Z + 0.0075f), 0.0024f, 0.0011f),
                RoundCone(b, new Vector3(s * (aryX + 0.006f), aryBase + 0.001f, aryC.Z - 0.005f), 0.0026f, 0.0016f)));
        }
        AddStructure(root, "arytenoid_cartilages", Sculpt(Blend(0.0001f, arytenoids.ToArray()), new Vector3(-0.02f, aryBase - 0.004f, aryC.Z - 0.016f), new Vector3(0.02f, aryBase + 0.02f, aryC.Z + 0.016f), 1300), new(0.66f, 0.8f, 0.93f, 1));

        // vocal folds: from the vocal processes forward to the back of the thyroid angle, pearly bands with the
        // rima glottidis between them, wider behind
        var folds = new MeshData();
        float foldY = aryBase + 0.0015f;
        foreach (float s in new[] { -1f, 1f })
            folds.Append(MeshBuilder.Tube(new[] { new Vector3(s * (aryX - 0.0005f), foldY, aryC.Z + 0.0065f), new Vector3(s * 0.0042f, foldY, aryC.Z + 0.014f), new Vector3(s * 0.0018f, foldY + 0.0005f, thyroidFront - 0.0035f) },
                Anatomy3D.R((0, 0.0022f, 0.0034f), (0.7f, 0.0021f, 0.0032f), (1, 0.0017f, 0.0019f)), rings: 14, segments: 12, up: Vector3.UnitY));
        AddStructure(root, "vocal_folds", folds, new(0.98f, 0.93f, 0.9f, 1));

        // ---------------------------------------------------------------- trachea, with its C-shaped cartilages
        var tracheaTop = new Vector3(0, cricoidBottom - 0.003f, cricoidC.Z - 0.002f);
        var tracheaBottom = new Vector3(0, 0.004f, 0.001f);
        var tracheaLine = new[] { tracheaTop, (tracheaTop + tracheaBottom) / 2 + new Vector3(0, 0, -0.002f), tracheaBottom };
        const float tracheaRx = 0.0092f, tracheaRz = 0.0078f;
        AddStructure(root, "trachea", MeshBuilder.Tube(tracheaLine, t => new Vector2(tracheaRz, tracheaRx), rings: 36, segments: 18, up: Vector3.UnitZ), Mucosa);
        var rings = new MeshData();
        const int ringCount = 17;
        for (int k = 0; k < ringCount; k++)
        {
            float t = (k + 0.6f) / (ringCount + 0.4f);
            var c = MeshBuilder.CatmullRom(tracheaLine, t);
            var along = Vector3.Normalize(MeshBuilder.CatmullRom(tracheaLine, MathF.Min(1, t + 0.02f)) - MeshBuilder.CatmullRom(tracheaLine, MathF.Max(0, t - 0.02f)));
            var side = Vector3.UnitX;
            var front = Vector3.Normalize(Vector3.Cross(side, along));
            if (front.Z < 0) front = -front;
            // an arc round the front and sides, open behind over about a quarter of the circumference
            var arc = new List<Vector3>();
            for (int i = 0; i <= 10; i++)
            {
                float a = (-1 + 2 * i / 10f) * 2.35f;
                arc.Add(c + side * (MathF.Sin(a) * (tracheaRx + 0.0009f)) + front * (MathF.Cos(a) * (tracheaRz + 0.0009f)));
            }
            rings.Append(MeshBuilder.Tube(arc, t2 => new Vector2(0.0018f, 0.0011f), rings: 12, segments: 6, up: along, capRings: 1));
        }
        AddStructure(root, "tracheal_cartilages", rings, CartilageBlue);

        // ---------------------------------------------------------------- the bronchial tree
        // measured: the right main bronchus short, wide and steep, the left one twice as long, narrower and oblique
        var rmb = lm["VH_M_right_main_bronchus"]; var lmb = lm["VH_M_left_main_bronchus"];
        var rightDir = Vector3.Normalize(new Vector3(-0.42f, -0.9f, -0.1f));
        var leftDir = Vector3.Normalize(new Vector3(lmb.Axes[0].Dir.X, lmb.Axes[0].Dir.Y, lmb.Axes[0].Dir.Z * 0.6f));
        if (leftDir.X < 0) leftDir = -leftDir;
        float rightLength = rmb.Axes[0].To - rmb.Axes[0].From - 0.002f;   // about 2.2 cm
        float leftLength = lmb.Axes[0].To - lmb.Axes[0].From - 0.011f;     // about 4.8 cm
        var carinaP = new Vector3(0, 0.0f, 0.0f);
        var rightEnd = carinaP + rightDir * rightLength;
        var leftEnd = carinaP + leftDir * leftLength;
        Sdf BronchusTube(Vector3 a, Vector3 b, float ra, float rb) => RoundCone(a, b, ra, rb);
        AddStructure(root, "right_main_bronchus", Sculpt(Blend(0.003f, BronchusTube(carinaP + new Vector3(-0.003f, 0.006f, 0), rightEnd, 0.0078f, 0.0072f)),
            new Vector3(-0.03f, -0.035f, -0.02f), new Vector3(0.01f, 0.016f, 0.02f), 1100), new(0.84f, 0.7f, 0.55f, 1));
        AddStructure(root, "left_main_bronchus", Sculpt(BronchusTube(carinaP + new Vector3(0.003f, 0.006f, 0), leftEnd, 0.0064f, 0.0058f),
            new Vector3(-0.01f, -0.05f, -0.025f), new Vector3(0.055f, 0.016f, 0.02f), 1300), new(0.7f, 0.74f, 0.56f, 1));
        // the carina: the keel between the two main bronchi at the tracheal bifurcation
        AddStructure(root, "carina", Sculpt(Blend(0.002f, Ellipsoid(new Vector3(0, -0.005f, 0.0005f), new Vector3(0.0042f, 0.0052f, 0.0092f)),
            Ellipsoid(new Vector3(0, -0.0015f, 0.0005f), new Vector3(0.0022f, 0.003f, 0.0082f))), new Vector3(-0.01f, -0.014f, -0.014f), new Vector3(0.01f, 0.006f, 0.014f), 500), new(0.96f, 0.78f, 0.45f, 1));

        // lobar bronchi: on the right the upper lobe bronchus leaves the main bronchus about 2 cm below the carina,
        // then the intermediate bronchus gives the middle lobe bronchus forward and goes on as the lower one; on the
        // left the main bronchus divides into the upper and lower lobe bronchi
        var rUpperEnd = rightEnd + new Vector3(-0.02f, 0.006f, 0.001f);
        var intermediateEnd = rightEnd + new Vector3(-0.004f, -0.022f, -0.001f);
        var rMiddleEnd = intermediateEnd + new Vector3(-0.007f, -0.011f, 0.015f);
        var rLowerEnd = intermediateEnd + new Vector3(-0.005f, -0.02f, -0.006f);
        var lUpperEnd = leftEnd + new Vector3(0.014f, 0.011f, 0.006f);
        var lLowerEnd = leftEnd + new Vector3(0.006f, -0.024f, -0.006f);
        var lobar = new (string id, Vector3 a, Vector3 b, float r, Vector4 colour)[]
        {
            ("right_superior_lobar_bronchus", rightEnd, rUpperEnd, 0.0047f, new(0.93f, 0.62f, 0.38f, 1)),
            ("right_middle_lobar_bronchus", intermediateEnd, rMiddleEnd, 0.0037f, new(0.62f, 0.8f, 0.5f, 1)),
            ("right_inferior_lobar_bronchus", intermediateEnd, rLowerEnd, 0.0048f, new(0.55f, 0.66f, 0.88f, 1)),
            ("left_superior_lobar_bronchus", leftEnd, lUpperEnd, 0.0048f, new(0.86f, 0.55f, 0.78f, 1)),
            ("left_inferior_lobar_bronchus", leftEnd, lLowerEnd, 0.0048f, new(0.45f, 0.75f, 0.78f, 1)),
        };
        foreach (var (id, a, b, r, colour) in lobar)
        {
            var dir = Vector3.Normalize(b - a);
            AddStructure(root, id, Sculpt(RoundCone(a + dir * 0.002f, b, r, r * 0.9f), Vector3.Min(a, b) - new Vector3(0.008f), Vector3.Max(a, b) + new Vector3(0.008f), 600), colour);
        }
        // the intermediate bronchus and the first segmental bronchi, as context
        var segments = new List<Sdf> { RoundCone(rightEnd + new Vector3(0, -0.002f, 0), intermediateEnd, 0.0062f, 0.0056f) };
        void Segmental(Vector3 from, params Vector3[] ways)
        {
            foreach (var w in ways) segments.Add(RoundCone(from, from + w, 0.0028f, 0.0022f));
        }
        Segmental(rUpperEnd, new Vector3(-0.004f, 0.012f, 0.002f), new Vector3(-0.01f, 0.0f, 0.007f), new Vector3(-0.008f, 0.002f, -0.009f));
        Segmental(rMiddleEnd, new Vector3(-0.008f, -0.004f, 0.006f), new Vector3(0.0f, -0.008f, 0.008f));
        Segmental(rLowerEnd, new Vector3(-0.007f, -0.01f, 0.004f), new Vector3(-0.002f, -0.012f, -0.006f), new Vector3(0.003f, -0.011f, -0.002f));
        Segmental(lUpperEnd, new Vector3(0.002f, 0.012f, -0.002f), new Vector3(0.009f, 0.003f, 0.007f), new Vector3(0.006f, -0.006f, 0.01f));
        Segmental(lLowerEnd, new Vector3(0.007f, -0.01f, 0.003f), new Vector3(0.002f, -0.012f, -0.006f), new Vector3(-0.003f, -0.011f, 0.0f));
        AddStructure(root, "bronchus", Sculpt(Blend(0.002f, segments.ToArray()), new Vector3(-0.06f, -0.075f, -0.03f), new Vector3(0.075f, 0.03f, 0.035f), 1500), new(0.85f, 0.82f, 0.75f, 1));

        // ---------------------------------------------------------------- great vessels and thymus
        // the arch of the aorta hooks over the left main bronchus, left of the trachea; the superior vena cava on the
        // right; the pulmonary trunk under the arch
        AddStructure(root, "aorta", MeshBuilder.Tube(new[] { new Vector3(0.006f, -0.075f, 0.03f), new Vector3(0.0f, -0.03f, 0.03f), new Vector3(0.0f, 0.01f, 0.029f),
            new Vector3(0.017f, 0.026f, 0.024f), new Vector3(0.024f, 0.02f, 0.0f), new Vector3(0.025f, 0.0f, -0.026f), new Vector3(0.024f, -0.04f, -0.032f), new Vector3(0.022f, -0.075f, -0.033f) },
            Anatomy3D.R((0, 0.0135f, 0.0135f), (0.3f, 0.014f, 0.014f), (0.6f, 0.0125f, 0.0125f), (1, 0.0115f, 0.0115f)), rings: 40, segments: 14), Artery);
        AddStructure(root, "superior_vena_cava", MeshBuilder.Tube(new[] { new Vector3(-0.026f, 0.045f, 0.024f), new Vector3(-0.025f, 0.0f, 0.022f), new Vector3(-0.023f, -0.05f, 0.02f) },
            Anatomy3D.Round(0.0095f, 0.0098f), rings: 16, segments: 12), Vein);
        AddStructure(root, "pulmonary_trunk", MeshBuilder.Tube(new[] { new Vector3(0.03f, -0.075f, 0.048f), new Vector3(0.03f, -0.045f, 0.04f), new Vector3(0.026f, -0.024f, 0.022f), new Vector3(0.042f, -0.014f, 0.01f) },
            Anatomy3D.Round(0.0125f, 0.009f), rings: 20, segments: 12), PulmonaryArtery);

        // thymus: two lobes side by side in front of the great vessels, from the lower neck onto the pericardium
        var thymusParts = new List<Sdf>();
        foreach (var (part, side) in new[] { ("VH_M_thymus_lobe_R", -1f), ("VH_M_thymus_lobe_L", 1f) })
        {
            var tp = lm[part];
            var c = tp.Centre - carinaAt;
            var lobe = new Vector3(side * 0.0085f, c.Y, MathF.Max(c.Z, 0.05f));
            float half = (tp.Axes[0].To - tp.Axes[0].From) / 2;
            var upAxis = Vector3.Normalize(new Vector3(side * -0.05f, 0.95f, -0.3f));
            thymusParts.Add(RoundCone(lobe - upAxis * (half * 0.62f) + new Vector3(side * 0.004f, 0, 0.002f), lobe + upAxis * (half * 0.72f), 0.0105f, 0.0045f));
            thymusParts.Add(Ellipsoid(lobe - upAxis * (half * 0.35f) + new Vector3(side * 0.004f, 0, 0), new Vector3(0.0125f, 0.024f, 0.0068f)));
        }
        Sdf thymusBody = Blend(0.004f, thymusParts.ToArray());
        // lobules: a shallow bumpy surface; flattened against the vessels behind
        Sdf thymus = p => MathF.Max(thymusBody(p) + 0.0007f * MathF.Sin(p.X * 900) * MathF.Sin(p.Y * 700) * MathF.Sin(p.Z * 800), 0.043f - p.Z);
        AddStructure(root, "thymus", Sculpt(thymus, new Vector3(-0.035f, -0.06f, 0.03f), new Vector3(0.035f, 0.06f, 0.075f), 2000), new(0.95f, 0.76f, 0.56f, 1));
        return root;
    }
}
