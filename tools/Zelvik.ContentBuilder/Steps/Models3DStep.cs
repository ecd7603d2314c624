/*
 * Builds each model in code through Anatomy3D, serialises it to a glTF binary, annotates it and
 * writes it as a resource. Each model is then checked for parts without triangles and rendered
 * from three sides into the build cache, whole and in the part groups listed for its file. The
 * file name ties these together: it names the resource, selects the groups and prefixes the
 * preview pictures. PreviewStep keeps its own table under the same names, so a model added or
 * renamed here needs the same change there.
 */
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder;

/// <summary>Generates the 3D models as glTF binaries under Resources/Models/3d.</summary>
public sealed class Models3DStep : IBuildStep
{
    public string Name => "models3d";

    /// <summary>Parts of a model looked at on their own in the previews.</summary>
    static readonly (string file, string group, string[] items)[] Groups =
    {
        ("upper_limb", "shoulder", new[] { "clavicle", "scapula", "humerus" }),
        ("upper_limb", "hand", new[] { "metacarpal_1", "metacarpal_2", "metacarpal_3", "metacarpal_4", "metacarpal_5", "proximal_phalanges", "middle_phalanges", "distal_phalanges", "capitate", "hamate", "trapezium", "trapezoid" }),
        ("upper_limb", "arm", new[] { "humerus", "radius", "ulna" }),
        ("upper_limb", "wrist", new[] { "radius", "ulna", "scaphoid", "lunate", "triquetrum", "pisiform", "trapezium", "trapezoid", "capitate", "hamate" }),
        ("lower_limb", "knee", new[] { "femur", "patella", "tibia", "fibula" }),
        ("lower_limb", "foot", new[] { "talus", "calcaneus", "navicular", "cuboid", "medial_cuneiform", "intermediate_cuneiform", "lateral_cuneiform", "metatarsals", "phalanges_of_foot" }),
        ("upper_limb_muscles", "arm", new[] { "deltoid", "biceps_brachii", "brachialis", "coracobrachialis", "triceps_brachii" }),
        ("upper_limb_muscles", "forearm", new[] { "brachioradialis", "pronator_teres", "flexor_carpi_radialis", "flexor_carpi_ulnaris", "extensor_carpi_radialis_longus", "extensor_digitorum" }),
        ("lower_limb_muscles", "thigh", new[] { "gluteus_maximus", "sartorius", "rectus_femoris", "vastus_lateralis", "vastus_medialis", "adductor_longus", "gracilis", "biceps_femoris", "semitendinosus", "semimembranosus" }),
        ("lower_limb_muscles", "leg", new[] { "gastrocnemius", "soleus", "tibialis_anterior", "fibularis_longus" }),
        ("trunk", "skeleton", new[] { "vertebral_column", "sacrum", "rib_cage", "costal_cartilages", "sternum" }),
        ("trunk", "thorax", new[] { "vertebral_column", "trachea", "bronchus", "heart", "aorta", "diaphragm", "esophagus", "thyroid_gland", "left_lung" }),
        ("larynx_airway", "larynx", new[] { "hyoid_bone", "thyroid_cartilage", "cricoid_cartilage", "epiglottis", "arytenoid_cartilages", "vocal_folds" }),
        ("larynx_airway", "bronchial_tree", new[] { "trachea", "tracheal_cartilages", "carina", "right_main_bronchus", "left_main_bronchus", "right_superior_lobar_bronchus",
            "right_middle_lobar_bronchus", "right_inferior_lobar_bronchus", "left_superior_lobar_bronchus", "left_inferior_lobar_bronchus", "bronchus" }),
        ("trunk", "abdomen", new[] { "vertebral_column", "sacrum", "diaphragm", "liver", "stomach", "spleen", "left_kidney", "right_kidney", "urinary_bladder", "heart", "rectum", "pancreas" }),
    };

    /// <summary>
    /// Handles one model completely, from resource to check to previews, before moving to the next,
    /// so an exception leaves the later models unwritten.
    /// </summary>
    public void Run(BuildContext ctx)
    {
        // The array calls every builder before the loop body first runs, so all the models are in
        // memory at once and a builder that throws stops the step before any file is written.
        foreach (var (file, model) in new[] { ("upper_limb", Anatomy3D.UpperLimb()), ("trunk", Anatomy3D.Trunk()), ("heart_chambers", Anatomy3D.Heart()), ("lower_limb", Anatomy3D.LowerLimb()),
            ("upper_limb_muscles", Anatomy3D.UpperLimbMuscles()), ("lower_limb_muscles", Anatomy3D.LowerLimbMuscles()),
            ("upper_limb_vessels", Anatomy3D.UpperLimbVessels()), ("lower_limb_vessels", Anatomy3D.LowerLimbVessels()), ("trunk_vessels", Anatomy3D.TrunkVessels()),
            ("bowel", Anatomy3D.Bowel()), ("kidney_section", Anatomy3D.KidneySection()), ("urinary_tract", Anatomy3D.UrinaryTract()),
            ("larynx_airway", Anatomy3D.LarynxAirway()), ("heart_section", Anatomy3D.HeartSection()),
            ("skull", Anatomy3D.Skull()), ("vertebral_column", Anatomy3D.VertebralColumn()), ("pelvic_girdle", Anatomy3D.PelvicGirdle()) })
        {
            // The meshes' closed-volume orientations, measured once here instead of at the game's first draw.
            byte[] glb = GlbMeshFacts.Annotate(GlbWriter.Write(model));
            ctx.WriteResource(Path.Combine("Models", "3d", file + ".glb"), glb);
            // Only direct children of the root that carry a mesh count as parts; meshes nested
            // deeper enter neither the triangle total nor the check below.
            var parts = model.Children.Where(n => n.Mesh != null).ToList();
            BuildContext.Log(Name, $"{file}.glb: {glb.Length / 1024} KB, {parts.Sum(n => n.Mesh!.TriangleCount)} triangles");
            // The loop body throws, so it runs at most once: the first part with zero triangles is
            // named and the whole build step ends.
            foreach (var empty in parts.Where(n => n.Mesh!.TriangleCount == 0))
                throw new InvalidDataException($"{file}: the part '{empty.Name}' has no triangles");
            // A look at the shapes for whoever changes them (build cache only).
            string preview = Path.Combine(ctx.CacheDir, "models3d");
            Directory.CreateDirectory(preview);
            // The views turn the model about the vertical Y axis: none for the front, a quarter
            // turn (PI / 2) for the side and a half turn (PI) for the back.
            foreach (var (view, rot) in new[] { ("front", System.Numerics.Quaternion.Identity), ("side", System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2)),
                ("back", System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI)) })
            {
                File.WriteAllBytes(Path.Combine(preview, $"{file}-{view}.png"), PreviewRenderer.RenderPng(PreviewRenderer.DrawnParts(model), 600, 800, rot, new SkiaSharp.SKColor(40, 44, 52)));
                // Groups are matched by exact file name, and a model without any gets just its
                // three whole views. "upper_limb" has four groups, so it yields 3 + 4 × 3 = 15
                // pictures. The file prefix is needed because "arm" is a group of both
                // "upper_limb" and "upper_limb_muscles".
                foreach (var (group, items) in Groups.Where(g => g.file == file).Select(g => (g.group, g.items)))
                    File.WriteAllBytes(Path.Combine(preview, $"{file}-{group}-{view}.png"), PreviewRenderer.RenderPng(PreviewRenderer.DrawnParts(model, items), 600, 800, rot, new SkiaSharp.SKColor(40, 44, 52)));
            }
        }
    }
}
