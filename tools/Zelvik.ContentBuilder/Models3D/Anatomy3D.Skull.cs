using System.Numerics;
using static Zelvik.ContentBuilder.Models3D.SdfShapes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The skull, bone by bone. The cranium and the upper face are one sculpted solid (vault, cranial base, brow,
/// maxillae, zygomatic arches) with the orbits, the nasal cavity, the ear canals and the foramen magnum carved
/// out; it is then divided into its bones by seed points laid along each bone's surface, so that neighbouring
/// bones meet along shared faces (the sutures) with a thin seam between them. The bony nasal septum (the
/// ethmoid's perpendicular plate above, the vomer below) and the mandible are shaped on their own. Origin: the
/// midline at the level of the ear canals (porion), the Frankfurt plane horizontal; +X left, +Y up, +Z forward.
/// </summary>
public static partial class Anatomy3D
{
    static Vector3 S(float x, float y, float z) => new(x, y, z);

    /// <summary>The cranium and upper face as one solid, with its cavities carved.</summary>
    static Sdf CraniumSolid()
    {
        var parts = new List<Sdf>
        {
            Ellipsoid(S(0, 0.042f, -0.012f), S(0.0715f, 0.08f, 0.096f)),              // vault: length 19 cm, breadth 14.3 cm
            Ellipsoid(S(0, 0.05f, 0.046f), S(0.057f, 0.045f, 0.04f)),                  // forehead
            RoundCone(S(-0.044f, 0.031f, 0.075f), S(0.044f, 0.031f, 0.075f), 0.0075f, 0.0075f), // supraorbital margins
            Ellipsoid(S(0, 0.006f, -0.06f), S(0.052f, 0.04f, 0.036f)),                 // occipital squama below the inion
            Ellipsoid(S(0, -0.012f, -0.02f), S(0.05f, 0.024f, 0.05f)),                 // cranial base
            Ellipsoid(S(0, 0.012f, 0.062f), S(0.048f, 0.028f, 0.028f)),                // orbital and nasal region
            Ellipsoid(S(0, -0.024f, 0.052f), S(0.041f, 0.024f, 0.031f)),               // bodies of the maxillae
            Ellipsoid(S(0, -0.048f, 0.056f), S(0.024f, 0.007f, 0.03f)),                // hard palate
            Tube(new[] { S(-0.03f, -0.052f, 0.036f), S(-0.027f, -0.054f, 0.066f), S(0, -0.056f, 0.086f), S(0.027f, -0.054f, 0.066f), S(0.03f, -0.052f, 0.036f) },
                t => 0.0068f, 20),                                                       // alveolar processes
            Tube(new[] { S(-0.028f, -0.06f, 0.036f), S(-0.025f, -0.061f, 0.066f), S(0, -0.062f, 0.085f), S(0.025f, -0.061f, 0.066f), S(0.028f, -0.06f, 0.036f) },
                t => 0.0042f, 20),                                                       // upper teeth
            Ellipsoid(S(0, 0.012f, 0.091f), S(0.0105f, 0.019f, 0.007f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)), // bridge of the nose
        };
        foreach (float s in new[] { -1f, 1f })
        {
            parts.Add(RoundCone(S(s * 0.052f, -0.002f, -0.012f), S(s * 0.049f, -0.028f, -0.005f), 0.0095f, 0.0058f));   // mastoid process
            parts.Add(Ellipsoid(S(s * 0.046f, -0.008f, 0.066f), S(0.0115f, 0.0125f, 0.0115f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.5f))); // cheekbone
            parts.Add(RoundCone(S(s * 0.049f, -0.002f, 0.068f), S(s * 0.049f, 0.03f, 0.066f), 0.0042f, 0.0045f));        // lateral orbital margin
            parts.Add(Tube(new[] { S(s * 0.053f, -0.008f, 0.058f), S(s * 0.0635f, -0.007f, 0.036f), S(s * 0.0645f, -0.004f, 0.016f), S(s * 0.058f, -0.001f, 0.005f) },
                t => 0.0042f, 16));                                                                                  // zygomatic arch
            parts.Add(RoundCone(S(s * 0.014f, 0.024f, 0.084f), S(s * 0.021f, -0.012f, 0.083f), 0.0055f, 0.0085f));       // frontal process of the maxilla
            parts.Add(Ellipsoid(S(s * 0.038f, -0.012f, 0.062f), S(0.014f, 0.013f, 0.016f)));                            // zygomatic process of the maxilla
            parts.Add(RoundCone(S(s * 0.018f, 0.0f, 0.085f), S(s * 0.044f, 0.0f, 0.074f), 0.0042f, 0.0048f));           // infra-orbital margin
        }
        Sdf solid = Blend(0.006f, parts.ToArray());
        var cavities = new List<Sdf>
        {
            Ellipsoid(S(0, -0.013f, 0.06f), S(0.0125f, 0.021f, 0.046f)),               // nasal cavity, open at the piriform aperture
            Ellipsoid(S(0, -0.036f, -0.036f), S(0.0145f, 0.02f, 0.018f)),              // foramen magnum
        };
        foreach (float s in new[] { -1f, 1f })
        {
            cavities.Add(RoundCone(S(s * 0.033f, 0.016f, 0.11f), S(s * 0.026f, 0.014f, 0.06f), 0.0188f, 0.0135f));       // orbit: the opening
            cavities.Add(RoundCone(S(s * 0.026f, 0.014f, 0.06f), S(s * 0.014f, 0.01f, 0.032f), 0.0135f, 0.0035f));      // and its apex
            cavities.Add(RoundCone(S(s * 0.08f, 0, 0), S(s * 0.056f, 0, 0.001f), 0.0045f, 0.004f));                      // external acoustic meatus
        }
        Sdf holes = p => { float d = float.MaxValue; foreach (var c in cavities) d = MathF.Min(d, c(p)); return d; };
        return Carve(solid, holes, 0.002f);
    }

    /// <summary>Seeds of each bone of the cranium and face (left side, x ≥ 0; the midline and the right side follow).</summary>
    static readonly (string bone, bool paired, Vector3[] seeds)[] SkullSeeds =
    {
        ("frontal_bone", false, new[] { S(0, 0.08f, 0.075f), S(0.035f, 0.075f, 0.065f), S(0, 0.045f, 0.088f), S(0.03f, 0.04f, 0.082f), S(0.05f, 0.042f, 0.062f),
            S(0, 0.11f, 0.035f), S(0.04f, 0.1f, 0.035f), S(0.02f, 0.03f, 0.07f), S(0.033f, 0.028f, 0.055f), S(0.056f, 0.048f, 0.045f), S(0.051f, 0.028f, 0.066f),
            S(0.02f, 0.025f, 0.05f), S(0, 0.03f, 0.06f) }),
        ("parietal_bone", true, new[] { S(0.04f, 0.11f, -0.02f), S(0.06f, 0.075f, -0.02f), S(0.066f, 0.055f, -0.045f), S(0.03f, 0.12f, -0.035f), S(0.05f, 0.09f, -0.065f),
            S(0.015f, 0.118f, -0.06f), S(0.064f, 0.07f, 0.005f), S(0.045f, 0.105f, 0.0f), S(0.005f, 0.12f, -0.01f), S(0.005f, 0.105f, -0.075f) }),
        ("occipital_bone", false, new[] { S(0, 0.06f, -0.105f), S(0.03f, 0.05f, -0.1f), S(0, 0.02f, -0.105f), S(0.045f, 0.02f, -0.082f), S(0, -0.02f, -0.065f),
            S(0.03f, -0.03f, -0.045f), S(0, -0.028f, -0.015f), S(0.02f, -0.032f, -0.025f), S(0.052f, 0.03f, -0.07f) }),
        ("temporal_bone", true, new[] { S(0.066f, 0.028f, 0.0f), S(0.067f, 0.012f, 0.018f), S(0.062f, 0.0f, -0.018f), S(0.05f, -0.022f, -0.008f), S(0.04f, -0.022f, 0.0f),
            S(0.0645f, -0.004f, 0.02f), S(0.056f, -0.01f, 0.008f), S(0.066f, 0.03f, -0.025f), S(0.062f, 0.035f, 0.015f), S(0.03f, -0.024f, -0.01f) }),
        ("sphenoid_bone", false, new[] { S(0.058f, 0.02f, 0.04f), S(0.051f, 0.008f, 0.045f), S(0.047f, -0.006f, 0.032f), S(0.024f, 0.012f, 0.044f), S(0.03f, 0.006f, 0.048f),
            S(0, -0.01f, 0.022f), S(0.02f, -0.024f, 0.028f), S(0, -0.022f, 0.008f), S(0.018f, 0.0f, 0.04f) }),
        ("ethmoid_bone", false, new[] { S(0.0145f, 0.014f, 0.062f), S(0.013f, 0.012f, 0.052f), S(0, 0.016f, 0.058f), S(0.014f, 0.006f, 0.058f) }),
        ("lacrimal_bone", true, new[] { S(0.0165f, 0.011f, 0.075f), S(0.0165f, 0.004f, 0.074f) }),
        ("nasal_bone", true, new[] { S(0.005f, 0.016f, 0.095f), S(0.0065f, 0.005f, 0.099f), S(0.004f, 0.025f, 0.092f) }),
        ("zygomatic_bone", true, new[] { S(0.05f, -0.006f, 0.07f), S(0.053f, 0.012f, 0.069f), S(0.05f, 0.015f, 0.068f), S(0.059f, -0.007f, 0.05f), S(0.047f, -0.012f, 0.073f),
            S(0.064f, -0.007f, 0.036f), S(0.044f, 0.002f, 0.06f) }),
        ("maxilla", true, new[] { S(0.025f, -0.02f, 0.082f), S(0.035f, -0.016f, 0.072f), S(0.03f, -0.004f, 0.082f), S(0.018f, -0.045f, 0.082f), S(0.03f, -0.05f, 0.055f),
            S(0.008f, -0.05f, 0.07f), S(0.033f, -0.032f, 0.04f), S(0.03f, 0.0f, 0.07f), S(0.025f, 0.002f, 0.058f), S(0.019f, 0.013f, 0.086f), S(0.019f, 0.0f, 0.086f),
            S(0.006f, -0.03f, 0.06f), S(0.008f, -0.06f, 0.086f), S(0.027f, -0.06f, 0.066f), S(0.02f, -0.012f, 0.05f), S(0.012f, -0.047f, 0.035f) }),
    };

    public static ModelNode Skull()
    {
        var root = new ModelNode("skull");
        Sdf solid = CraniumSolid();
        // every piece (a paired bone's left and right apart) with its seeds
        var pieces = new List<(string bone, Vector3[] seeds)>();
        foreach (var (bone, paired, seeds) in SkullSeeds)
        {
            var mirrored = seeds.Select(s => S(-s.X, s.Y, s.Z));
            if (paired) { pieces.Add((bone, seeds)); pieces.Add((bone, mirrored.ToArray())); }
            else pieces.Add((bone, seeds.Concat(mirrored.Where(m => m.X != 0)).ToArray()));
        }
        var colours = new Dictionary<string, Vector4>
        {
            ["frontal_bone"] = Shade(0.94f, 0.90f, 0.80f), ["parietal_bone"] = Shade(0.86f, 0.80f, 0.66f), ["temporal_bone"] = Shade(0.97f, 0.84f, 0.66f),
            ["occipital_bone"] = Shade(0.93f, 0.90f, 0.84f), ["sphenoid_bone"] = Shade(0.78f, 0.70f, 0.60f), ["ethmoid_bone"] = Shade(0.98f, 0.93f, 0.72f),
            ["lacrimal_bone"] = Shade(0.74f, 0.62f, 0.52f), ["nasal_bone"] = Shade(0.80f, 0.70f, 0.58f), ["zygomatic_bone"] = Shade(0.90f, 0.76f, 0.62f),
            ["maxilla"] = Shade(0.96f, 0.92f, 0.84f), ["mandible"] = Shade(0.88f, 0.84f, 0.74f), ["vomer"] = Shade(0.82f, 0.74f, 0.64f),
        };
        var triangles = new Dictionary<string, int>
        {
            ["frontal_bone"] = 3000, ["parietal_bone"] = 1600, ["temporal_bone"] = 1300, ["occipital_bone"] = 2200, ["sphenoid_bone"] = 1700,
            ["ethmoid_bone"] = 600, ["lacrimal_bone"] = 140, ["nasal_bone"] = 220, ["zygomatic_bone"] = 700, ["maxilla"] = 1700,
        };
        var meshes = new Dictionary<string, MeshData>();
        var boxMin = S(-0.09f, -0.08f, -0.125f);
        var boxMax = S(0.09f, 0.135f, 0.115f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (bone, seeds) = pieces[i];
            var others = pieces.Where((_, j) => j != i).SelectMany(o => o.seeds).ToArray();
            Sdf piece = Intersect(solid, Cell(seeds, others, 0.0004f));
            var mesh = SculptFound(piece, boxMin, boxMax, triangles[bone]);
            if (meshes.TryGetValue(bone, out var m)) m.Append(mesh); else meshes[bone] = mesh;
        }

        // the bony nasal septum in the midline of the nasal cavity: the ethmoid's perpendicular plate above, the vomer below
        Sdf septum = Intersect(p => MathF.Abs(p.X) - 0.0016f, Intersect(Ellipsoid(S(0, -0.013f, 0.056f), S(0.02f, 0.0195f, 0.036f)), HalfSpace(S(0, 0, 0.082f), Vector3.UnitZ)));
        Sdf vomerCut = HalfSpace(S(0, -0.012f, 0.056f), S(0, 1, 0.28f));
        meshes["ethmoid_bone"].Append(SculptFound(Intersect(septum, p => -vomerCut(p) + 0.0003f), S(-0.01f, -0.04f, 0.01f), S(0.01f, 0.02f, 0.1f), 300));
        var vomer = SculptFound(Intersect(septum, p => vomerCut(p) + 0.0003f), S(-0.01f, -0.04f, 0.01f), S(0.01f, 0.02f, 0.1f), 300);

        // the mandible: the body's arch with the chin, the rami rising to the condyles (in the mandibular fossae in
        // front of the ear canals) and the coronoid processes under the zygomatic arches; the mouth closed
        var alveolar = new List<Vector3>();
        var middle = new List<Vector3>();
        var basis = new List<Vector3>();
        foreach (var (x, z, ya, yb) in new[] { (-0.046f, 0.016f, -0.062f, -0.076f), (-0.043f, 0.034f, -0.064f, -0.084f), (-0.035f, 0.057f, -0.065f, -0.089f),
            (-0.02f, 0.077f, -0.066f, -0.093f), (0f, 0.086f, -0.067f, -0.095f), (0.02f, 0.077f, -0.066f, -0.093f), (0.035f, 0.057f, -0.065f, -0.089f),
            (0.043f, 0.034f, -0.064f, -0.084f), (0.046f, 0.016f, -0.062f, -0.076f) })
        {
            alveolar.Add(S(x, ya, z));
            middle.Add(S(x * 1.02f, (ya + yb) / 2, z + 0.002f));
            basis.Add(S(x, yb, z));
        }
        var mandibleParts = new List<Sdf>
        {
            Sheet(new[] { alveolar.ToArray(), middle.ToArray(), basis.ToArray() }, 0.0085f, 2),
            Tube(basis, t => 0.0052f, 24),
            Tube(alveolar.Select(a => a + S(0, 0.002f, 0)).ToList(), t => 0.004f, 24),                 // lower teeth
            Ellipsoid(S(0, -0.088f, 0.088f), S(0.013f, 0.008f, 0.0055f)),                             // mental protuberance
        };
        foreach (float s in new[] { -1f, 1f })
        {
            var top = new[] { S(s * 0.0505f, -0.01f, 0.006f), S(s * 0.049f, -0.024f, 0.022f), S(s * 0.046f, -0.012f, 0.038f) };
            // the ramus leans back from its front border to the condyle; the angle is rounded (about 120°)
            var mid = new[] { S(s * 0.049f, -0.04f, 0.006f), S(s * 0.048f, -0.042f, 0.023f), S(s * 0.045f, -0.04f, 0.04f) };
            var low = new[] { S(s * 0.0485f, -0.068f, 0.008f), S(s * 0.047f, -0.066f, 0.024f), S(s * 0.044f, -0.063f, 0.042f) };
            mandibleParts.Add(Sheet(new[] { top, mid, low }, 0.0065f, 2));
            mandibleParts.Add(Tube(new[] { S(s * 0.0505f, -0.01f, 0.006f), S(s * 0.049f, -0.045f, 0.004f), S(s * 0.0485f, -0.069f, 0.009f), S(s * 0.046f, -0.078f, 0.024f) },
                t => 0.0042f + 0.0012f * t, 16));                                                                           // posterior border and angle
            mandibleParts.Add(Ellipsoid(S(s * 0.05f, -0.004f, 0.008f), S(0.0095f, 0.0048f, 0.0055f)));                        // condyle
        }
        var mandible = SculptFound(Blend(0.004f, mandibleParts.ToArray()), S(-0.07f, -0.11f, -0.02f), S(0.07f, 0.01f, 0.11f), 3000);

        foreach (var (bone, _, _) in SkullSeeds)
        {
            if (bone == "maxilla") AddStructure(root, "mandible", mandible, colours["mandible"]);
            AddStructure(root, bone, meshes[bone], colours[bone]);
        }
        AddStructure(root, "vomer", vomer, colours["vomer"]);
        return root;
    }
}
