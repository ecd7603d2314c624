using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The heart opened in a four-chamber cut: the posterior half of the heart, cut along the plane through the apex
/// and both atrioventricular valves and seen from the front. The model is laid out in the cut's frame (s across the
/// heart toward its left side, t along the long axis from the base to the apex, w toward the viewer, the cut at
/// w = 0), turned so the long axis runs down and to the body's left as in the chest. The left ventricle's length and
/// the chambers' proportions follow the reference figures.
/// </summary>
public static partial class Anatomy3D
{
    public static ModelNode HeartSection()
    {
        var root = new ModelNode("heart_section");
        var lm = Landmarks.Shared;
        // the long axis 30° from the vertical, apex down and to the left
        var axisS = new Vector3(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0);
        var axisT = new Vector3(MathF.Sin(MathF.PI / 6), -MathF.Cos(MathF.PI / 6), 0);
        Vector3 ToLocal(Vector3 p) => new(Vector3.Dot(p, axisS), Vector3.Dot(p, axisT), p.Z);
        Vector3 ToWorld(Vector3 q) => axisS * q.X + axisT * q.Y + new Vector3(0, 0, q.Z);
        Sdf Cut(Sdf local) => p => { var q = ToLocal(p); return MathF.Max(local(q), q.Z); };
        Vector3 L3(float s, float t, float w) => new(s, t, w);

        // left ventricle: about 9.5 cm of outer length from base to apex (the measured extent, less the base's
        // overlap with the atria), wall about 1 cm; the right ventricle a crescent that stops short of the apex
        float lvHalf = (lm["VH_F_left_ventricle"].Axes[0].To - lm["VH_F_left_ventricle"].Axes[0].From) * 0.45f;
        Sdf lvOut = Ellipsoid(L3(0.017f, 0.03f, -0.004f), new Vector3(0.027f, lvHalf, 0.03f));
        Sdf lvCav = Blend(0.006f, Ellipsoid(L3(0.018f, 0.031f, -0.004f), new Vector3(0.0155f, lvHalf - 0.011f, 0.019f)),
            Ellipsoid(L3(0.017f, 0.004f, -0.008f), new Vector3(0.012f, 0.012f, 0.014f)));
        Sdf rvOut = Ellipsoid(L3(-0.02f, 0.024f, -0.001f), new Vector3(0.0175f, 0.037f, 0.026f));
        Sdf rvCav = Blend(0.006f, Ellipsoid(L3(-0.0195f, 0.023f, 0.0f), new Vector3(0.0125f, 0.032f, 0.022f)),
            Ellipsoid(L3(-0.019f, 0.009f, -0.004f), new Vector3(0.013f, 0.012f, 0.016f)));
        // atria above the atrioventricular plane, the left one further back
        Sdf raOut = Ellipsoid(L3(-0.019f, -0.021f, -0.006f), new Vector3(0.0238f, 0.0248f, 0.0248f));
        Sdf raCav = Ellipsoid(L3(-0.019f, -0.021f, -0.006f), new Vector3(0.02f, 0.021f, 0.021f));
        Sdf laOut = Ellipsoid(L3(0.015f, -0.021f, -0.013f), new Vector3(0.0218f, 0.0228f, 0.0213f));
        Sdf laCav = Ellipsoid(L3(0.015f, -0.021f, -0.013f), new Vector3(0.018f, 0.019f, 0.0175f));
        // the aortic root, between the atrioventricular valves and in front of the atria, opening out of the left ventricle
        var aorticC = L3(0.002f, -0.006f, -0.001f);
        var aortaUp = Vector3.Normalize(L3(-0.3f, -1, 0.45f));
        Sdf aortaOut = RoundCone(aorticC + aortaUp * 0.004f, aorticC + aortaUp * 0.05f, 0.0128f, 0.0128f);
        Sdf aortaLumen = RoundCone(aorticC - aortaUp * 0.012f, aorticC + aortaUp * 0.06f, 0.0098f, 0.0098f);
        // the superior vena cava into the top of the right atrium, pulmonary veins into the left atrium behind
        var svcTop = L3(-0.03f, -0.075f, -0.008f);
        Sdf svcOut = RoundCone(L3(-0.024f, -0.03f, -0.008f), svcTop, 0.0098f, 0.0098f);
        Sdf svcLumen = RoundCone(L3(-0.023f, -0.025f, -0.008f), svcTop + L3(0, -0.01f, 0), 0.0068f, 0.0068f);
        var veinPaths = new[] { (L3(0.022f, -0.03f, -0.022f), L3(0.045f, -0.05f, -0.026f)), (L3(0.026f, -0.018f, -0.024f), L3(0.052f, -0.022f, -0.028f)) };
        Sdf veinsOut = Blend(0.001f, veinPaths.Select(v => RoundCone(v.Item1, v.Item2, 0.0066f, 0.0066f)).ToArray());
        Sdf veinsLumen = Blend(0.001f, veinPaths.Select(v => RoundCone(v.Item1 - Vector3.Normalize(v.Item2 - v.Item1) * 0.006f, v.Item2 + Vector3.Normalize(v.Item2 - v.Item1) * 0.01f, 0.0040f, 0.0040f)).ToArray());

        // the atrioventricular plane: the tricuspid ring about 6 mm nearer the apex than the mitral ring
        float Boundary(float s) => 0.003f - 0.003f * MathF.Tanh(s / 0.004f);
        Sdf mass = Blend(0.005f, lvOut, rvOut, raOut, laOut);
        Sdf vessels = p => MathF.Min(aortaOut(p), MathF.Min(svcOut(p), veinsOut(p)));
        Sdf lumens = p => MathF.Min(aortaLumen(p), MathF.Min(svcLumen(p), veinsLumen(p)));

        // interatrial septum: an oblique wall between the atria, its right face turned forward, with the fossa ovalis,
        // an oval thin floor sunk into it on the right atrial side; each atrium's cavity reaches the wall
        var iasN = Vector3.Normalize(L3(-0.8f, 0, 0.6f));
        var iasP = L3(0.0f, -0.022f, -0.01f);
        float Ias(Vector3 q) => Vector3.Dot(q - iasP, iasN);
        Sdf raBig = Blend(0.004f, raCav, Moved(raCav, L3(0.008f, 0, -0.002f)));
        Sdf laBig = Blend(0.004f, laCav, Moved(laCav, L3(-0.008f, 0, 0.002f)));
        var fossaC = L3(-0.004f, -0.022f, -0.016f);
        Sdf fossaDisc = p => { var d = p - fossaC; d -= iasN * Vector3.Dot(d, iasN); return (d / new Vector3(1, 1.25f, 1)).Length() - 0.0068f; };
        Sdf raC = p => MathF.Max(raBig(p), fossaDisc(p) < 0 ? -Ias(p) : 0.002f - Ias(p));
        Sdf laC = p => MathF.Max(laBig(p), Ias(p) + 0.002f);
        Sdf septumSlab = p => MathF.Max(MathF.Max(MathF.Min(raBig(p), laBig(p)), MathF.Abs(Ias(p)) - 0.002f), p.Y - Boundary(p.X));

        Sdf cavity = p => MathF.Min(MathF.Min(MathF.Min(lvCav(p), rvCav(p)), MathF.Min(raC(p), laC(p))), lumens(p));
        Sdf myocardium = p => MathF.Max(MathF.Max(MathF.Max(mass(p), -cavity(p)), -aortaOut(p)), -septumSlab(p));
        Sdf ias = p => MathF.Max(MathF.Max(septumSlab(p), mass(p)), MathF.Max(-fossaDisc(p), -aortaOut(p)));
        Sdf fossa = p => MathF.Max(MathF.Max(septumSlab(p), mass(p)), MathF.Max(MathF.Max(fossaDisc(p), Ias(p)), -aortaOut(p)));

        // interventricular septum: the muscle within about 1.1 cm of both ventricles' cavities, from the
        // atrioventricular plane to the apex; the free walls: the rest of the muscle, by the nearer cavity
        Sdf ivsRegion = p => MathF.Max(lvCav(p), rvCav(p)) - 0.0115f;
        Sdf ventricular = p => Boundary(p.X) - p.Y;
        Sdf ivs = p => MathF.Max(MathF.Max(myocardium(p), ivsRegion(p)), ventricular(p));
        Sdf lvWall = p => MathF.Max(MathF.Max(myocardium(p), ventricular(p)), MathF.Max(-ivsRegion(p), lvCav(p) - rvCav(p)));
        Sdf rvWall = p => MathF.Max(MathF.Max(myocardium(p), ventricular(p)), MathF.Max(-ivsRegion(p), rvCav(p) - lvCav(p)));
        Sdf laWall = p => MathF.Max(MathF.Max(MathF.Max(myocardium(p), -ventricular(p)), Ias(p)), -vessels(p) - 0.0004f);
        Sdf raWall = p => MathF.Max(MathF.Max(MathF.Max(myocardium(p), -ventricular(p)), -Ias(p)), -vessels(p) - 0.0004f);

        var box = (min: new Vector3(-0.075f, -0.08f, -0.045f), max: new Vector3(0.075f, 0.065f, 0.002f));
        MeshData S(Sdf local, int tris) => Sculpt(Cut(local), box.min, box.max, tris);
        MeshData Sb(Sdf local, Vector3 lo, Vector3 hi, int tris)
        {
            var a = ToWorld(lo); var b = ToWorld(hi);
            var c1 = ToWorld(new Vector3(lo.X, hi.Y, lo.Z)); var c2 = ToWorld(new Vector3(hi.X, lo.Y, hi.Z));
            var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c1, c2)); var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c1, c2));
            return Sculpt(Cut(local), min, max with { Z = MathF.Min(max.Z, 0.002f) }, tris);
        }
        AddStructure(root, "left_ventricle", S(lvWall, 3200), new(0.72f, 0.22f, 0.22f, 1));
        AddStructure(root, "right_ventricle", S(rvWall, 2300), new(0.86f, 0.42f, 0.36f, 1));
        AddStructure(root, "left_atrium", Sb(laWall, L3(-0.015f, -0.05f, -0.04f), L3(0.045f, 0.01f, 0.002f), 2600), new(0.88f, 0.52f, 0.42f, 1));
        AddStructure(root, "right_atrium", Sb(raWall, L3(-0.048f, -0.05f, -0.036f), L3(0.012f, 0.012f, 0.002f), 2600), new(0.6f, 0.34f, 0.58f, 1));
        AddStructure(root, "interventricular_septum", Sb(ivs, L3(-0.02f, -0.005f, -0.035f), L3(0.01f, 0.075f, 0.002f), 1500), new(0.95f, 0.62f, 0.3f, 1));
        AddStructure(root, "interatrial_septum", Sb(ias, L3(-0.03f, -0.05f, -0.04f), L3(0.02f, 0.01f, 0.002f), 1100), new(0.93f, 0.72f, 0.5f, 1));
        AddStructure(root, "fossa_ovalis", Sb(fossa, L3(-0.02f, -0.035f, -0.03f), L3(0.012f, -0.008f, 0.002f), 500), new(0.98f, 0.88f, 0.6f, 1));

        // valves: the annulus round each orifice with its leaflets hanging into the ventricle; the mitral with its
        // anterior and posterior cusps, the tricuspid with its septal and anterior cusps in this cut
        Sdf Annulus(Sdf orifice, float t0) => p => MathF.Max(MathF.Abs(orifice(p) - 0.0016f) - 0.0016f, MathF.Abs(p.Y - t0) - 0.0018f);
        Sdf Leaflet(Vector3 top, Vector3 tip, float depth, float w0)
        {
            var mid = (top + tip) / 2;
            var dir = Vector3.Normalize(tip - top);
            float len = Vector3.Distance(top, tip) / 2;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-dir.X, dir.Y));
            return Ellipsoid(mid + new Vector3(0, 0, w0), new Vector3(0.0013f, len, depth), rot);
        }
        Sdf mitralOrifice = Ellipsoid(L3(0.017f, 0.0f, -0.008f), new Vector3(0.0118f, 0.01f, 0.014f));
        Sdf mitral = Blend(0.002f, Annulus(mitralOrifice, Boundary(0.017f)),
            Leaflet(L3(0.0065f, 0.001f, 0), L3(0.012f, 0.022f, 0), 0.012f, -0.009f),
            Leaflet(L3(0.0285f, 0.001f, 0), L3(0.024f, 0.016f, 0), 0.011f, -0.009f));
        Sdf tricuspidOrifice = Ellipsoid(L3(-0.019f, 0.006f, -0.004f), new Vector3(0.0128f, 0.01f, 0.016f));
        Sdf tricuspid = Blend(0.002f, Annulus(tricuspidOrifice, Boundary(-0.019f)),
            Leaflet(L3(-0.0075f, 0.006f, 0), L3(-0.011f, 0.024f, 0), 0.012f, -0.006f),
            Leaflet(L3(-0.031f, 0.006f, 0), L3(-0.027f, 0.024f, 0), 0.013f, -0.006f));
        AddStructure(root, "mitral_valve", Sb(mitral, L3(-0.002f, -0.01f, -0.03f), L3(0.036f, 0.03f, 0.002f), 1400), Valve);
        AddStructure(root, "tricuspid_valve", Sb(tricuspid, L3(-0.04f, -0.006f, -0.03f), L3(0.0f, 0.032f, 0.002f), 1400), new(0.97f, 0.84f, 0.66f, 1));
        // aortic valve: the ring at the root's base with its three semilunar cusps, cut open
        Sdf aorticRing = p => { var d = p - aorticC; float along = Vector3.Dot(d, aortaUp); var radial = d - aortaUp * along; return MathF.Max(MathF.Abs(radial.Length() - 0.0104f) - 0.0016f, MathF.Abs(along) - 0.002f); };
        // three semilunar cusps: thin curved flaps inside the ring, each a shallow pocket opening toward the aorta
        var cusps = new List<Sdf> { aorticRing };
        var across = Vector3.Normalize(Vector3.Cross(aortaUp, Vector3.UnitZ));
        var across2 = Vector3.Cross(aortaUp, across);
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3 + 0.4f;
            var outward = across * MathF.Cos(a) + across2 * MathF.Sin(a);
            var tangent = Vector3.Cross(aortaUp, outward);
            var c = aorticC + outward * 0.0052f + aortaUp * 0.0025f;
            var rot = Quaternion.CreateFromRotationMatrix(new Matrix4x4(tangent.X, tangent.Y, tangent.Z, 0, aortaUp.X, aortaUp.Y, aortaUp.Z, 0, outward.X, outward.Y, outward.Z, 0, 0, 0, 0, 1));
            cusps.Add(Ellipsoid(c, new Vector3(0.0056f, 0.0042f, 0.0014f), rot));
        }
        Sdf aorticValve = Blend(0.0012f, cusps.ToArray());
        AddStructure(root, "aortic_valve", Sb(aorticValve, L3(-0.014f, -0.02f, -0.015f), L3(0.018f, 0.008f, 0.002f), 900), new(0.99f, 0.95f, 0.78f, 1));
        Sdf aortaWall = p => MathF.Max(MathF.Max(aortaOut(p), -aortaLumen(p)), -Vector3.Dot(p - aorticC, aortaUp) + 0.003f);
        AddStructure(root, "aorta", Sb(aortaWall, L3(-0.035f, -0.07f, -0.016f), L3(0.02f, 0.0f, 0.002f), 1500), Artery);
        AddStructure(root, "superior_vena_cava", Sb(p => MathF.Max(MathF.Max(svcOut(p), -svcLumen(p)), -raCav(p) - 0.001f), L3(-0.045f, -0.09f, -0.02f), L3(-0.01f, -0.025f, 0.002f), 1600), Vein);
        AddStructure(root, "pulmonary_veins", Sb(p => MathF.Max(MathF.Max(veinsOut(p), -veinsLumen(p)), -laCav(p) - 0.001f), L3(0.012f, -0.06f, -0.036f), L3(0.062f, -0.01f, 0.002f), 1600), PulmonaryVein);

        // papillary muscles: the anterolateral and posteromedial of the left ventricle, the anterior and septal of
        // the right, each a cone from the wall toward the cusps; the chordae tendineae from their tips to the cusps' edges
        var papillary = new (Vector3 foot, Vector3 tip, float r)[]
        {
            (L3(0.031f, 0.05f, -0.015f), L3(0.025f, 0.028f, -0.008f), 0.0058f),
            (L3(0.012f, 0.052f, -0.02f), L3(0.013f, 0.03f, -0.011f), 0.0052f),
            (L3(-0.027f, 0.043f, -0.012f), L3(-0.025f, 0.03f, -0.006f), 0.0048f),
            (L3(-0.01f, 0.033f, -0.014f), L3(-0.012f, 0.029f, -0.008f), 0.0028f),
        };
        AddStructure(root, "papillary_muscles", Sb(Blend(0.003f, papillary.Select(m => RoundCone(m.foot, m.tip, m.r, m.r * 0.45f)).ToArray()),
            L3(-0.035f, 0.02f, -0.03f), L3(0.04f, 0.06f, 0.002f), 1400), new(0.62f, 0.16f, 0.3f, 1));
        var chordae = new MeshData();
        void Chorda(Vector3 from, Vector3 to)
        {
            var a = ToWorld(from); var b = ToWorld(to);
            a.Z = MathF.Min(a.Z, -0.0012f); b.Z = MathF.Min(b.Z, -0.0012f);
            chordae.Append(MeshBuilder.Tube(new[] { a, (a + b) / 2, b }, Anatomy3D.Round(0.0009f, 0.0008f), rings: 4, segments: 6, capRings: 1));
        }
        foreach (var (tip, ends) in new[]
        {
            (papillary[0].tip, new[] { L3(0.0235f, 0.016f, -0.004f), L3(0.025f, 0.016f, -0.012f), L3(0.0125f, 0.022f, -0.006f) }),
            (papillary[1].tip, new[] { L3(0.012f, 0.022f, -0.013f), L3(0.022f, 0.017f, -0.016f), L3(0.0115f, 0.021f, -0.002f) }),
            (papillary[2].tip, new[] { L3(-0.027f, 0.024f, -0.003f), L3(-0.0275f, 0.024f, -0.011f), L3(-0.012f, 0.024f, -0.004f) }),
            (papillary[3].tip, new[] { L3(-0.011f, 0.024f, -0.01f), L3(-0.0105f, 0.023f, -0.002f) }),
        })
            foreach (var e in ends) Chorda(tip, e);
        AddStructure(root, "chordae_tendineae", chordae, new(0.97f, 0.97f, 0.93f, 1));

        // trabeculae carneae: muscular ridges on the inner walls of both ventricles toward the apex
        Vector3 OnCavityWall(Sdf cav, float s, float t, float lift)
        {
            // from inside the cavity, back until the wall
            float w = -0.004f;
            for (int i = 0; i < 60 && cav(L3(s, t, w)) < -lift; i++) w -= 0.0008f;
            return L3(s, t, MathF.Min(w + 0.0006f, -0.0016f));
        }
        var trabeculae = new MeshData();
        void Ridge(Sdf cav, params (float s, float t)[] pts)
        {
            var path = pts.Select(q => ToWorld(OnCavityWall(cav, q.s, q.t, 0.0008f))).ToList();
            trabeculae.Append(MeshBuilder.Tube(path, Anatomy3D.Round(0.0014f, 0.0011f), rings: 10, segments: 6, capRings: 1));
        }
        Ridge(lvCav, (0.03f, 0.036f), (0.027f, 0.048f), (0.024f, 0.058f));
        Ridge(lvCav, (0.02f, 0.04f), (0.022f, 0.05f), (0.018f, 0.06f));
        Ridge(lvCav, (0.012f, 0.042f), (0.015f, 0.052f), (0.019f, 0.059f));
        Ridge(lvCav, (0.028f, 0.05f), (0.02f, 0.054f), (0.012f, 0.05f));
        Ridge(lvCav, (0.015f, 0.061f), (0.02f, 0.064f), (0.024f, 0.06f));
        Ridge(lvCav, (0.009f, 0.05f), (0.011f, 0.058f), (0.016f, 0.065f));
        Ridge(rvCav, (-0.026f, 0.028f), (-0.024f, 0.038f), (-0.02f, 0.048f));
        Ridge(rvCav, (-0.016f, 0.036f), (-0.019f, 0.044f), (-0.018f, 0.051f));
        Ridge(rvCav, (-0.029f, 0.02f), (-0.028f, 0.03f), (-0.025f, 0.036f));
        Ridge(rvCav, (-0.022f, 0.047f), (-0.017f, 0.05f), (-0.012f, 0.046f));
        AddStructure(root, "trabeculae_carneae", trabeculae, new(0.5f, 0.1f, 0.14f, 1));
        // septomarginal trabecula (moderator band): across the right ventricle from the septum to the anterior papillary muscle's foot
        var band = new[] { L3(-0.0075f, 0.036f, -0.009f), L3(-0.018f, 0.04f, -0.007f), L3(-0.025f, 0.042f, -0.009f) }.Select(ToWorld).ToList();
        AddStructure(root, "septomarginal_trabecula", MeshBuilder.Tube(band, Anatomy3D.R((0, 0.0026f, 0.0022f), (0.5f, 0.0021f, 0.0019f), (1, 0.0028f, 0.0024f)), rings: 12, segments: 10, up: Vector3.UnitZ), new(0.98f, 0.55f, 0.5f, 1));

        // coronary sinus: in the atrioventricular groove on the back of the heart, from the left side to its opening
        // into the right atrium
        Sdf heartOuter = p => mass(ToLocal(p));
        var sinusLocal = new[] { L3(0.04f, 0.0f, -0.02f), L3(0.03f, 0.002f, -0.034f), L3(0.012f, 0.004f, -0.039f), L3(-0.006f, 0.005f, -0.035f), L3(-0.015f, -0.007f, -0.021f) };
        var sinus = sinusLocal.Select((q, i) => i == sinusLocal.Length - 1 ? ToWorld(q) : OnSurface(heartOuter, ToWorld(q), 0.0026f)).ToList();
        AddStructure(root, "coronary_sinus", MeshBuilder.Tube(sinus, Anatomy3D.Round(0.004f, 0.0052f), rings: 18, segments: 10), new(0.32f, 0.36f, 0.8f, 1));
        return root;
    }
}
