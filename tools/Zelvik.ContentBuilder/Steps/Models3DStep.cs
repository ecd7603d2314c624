using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder;

/// <summary>Generates the 3D models as glTF binaries under Resources/Models/3d.</summary>
public sealed class Models3DStep : IBuildStep
{
    public string Name => "models3d";

    /// <summary>Parts of a model looked at on their own in the previews.</summary>
    static readonly (string file, string group, string[] items)[] Groups =
    {
        ("upper_limb", "arm", new[] { "humerus", "radius", "ulna" }),
        ("upper_limb", "wrist", new[] { "radius", "ulna", "scaphoid", "lunate", "triquetrum", "pisiform", "trapezium", "trapezoid", "capitate", "hamate" }),
        ("lower_limb", "knee", new[] { "femur", "patella", "tibia", "fibula" }),
        ("lower_limb", "foot", new[] { "talus", "calcaneus", "navicular", "cuboid", "medial_cuneiform", "intermediate_cuneiform", "lateral_cuneiform", "metatarsals", "phalanges_of_foot" }),
        ("trunk", "skeleton", new[] { "vertebral_column", "sacrum", "rib_cage", "costal_cartilages", "sternum" }),
        ("trunk", "thorax", new[] { "vertebral_column", "trachea", "bronchus", "heart", "aorta", "diaphragm", "esophagus", "thyroid_gland", "left_lung" }),
        ("trunk", "abdomen", new[] { "vertebral_column", "sacrum", "diaphragm", "liver", "stomach", "spleen", "left_kidney", "right_kidney", "urinary_bladder", "heart", "rectum", "pancreas" }),
    };

    public void Run(BuildContext ctx)
    {
        foreach (var (file, model) in new[] { ("upper_limb", Anatomy3D.UpperLimb()), ("trunk", Anatomy3D.Trunk()), ("heart_chambers", Anatomy3D.Heart()), ("lower_limb", Anatomy3D.LowerLimb()),
            ("skull", Anatomy3D.Skull()), ("vertebral_column", Anatomy3D.VertebralColumn()), ("pelvic_girdle", Anatomy3D.PelvicGirdle()) })
        {
            // The meshes' closed-volume orientations, measured once here instead of at the game's first draw.
            byte[] glb = GlbMeshFacts.Annotate(GlbWriter.Write(model));
            ctx.WriteResource(Path.Combine("Models", "3d", file + ".glb"), glb);
            var parts = model.Children.Where(n => n.Mesh != null).ToList();
            BuildContext.Log(Name, $"{file}.glb: {glb.Length / 1024} KB, {parts.Sum(n => n.Mesh!.TriangleCount)} triangles");
            foreach (var empty in parts.Where(n => n.Mesh!.TriangleCount == 0))
                throw new InvalidDataException($"{file}: the part '{empty.Name}' has no triangles");
            // A look at the shapes for whoever changes them (build cache only).
            string preview = Path.Combine(ctx.CacheDir, "models3d");
            Directory.CreateDirectory(preview);
            foreach (var (view, rot) in new[] { ("front", System.Numerics.Quaternion.Identity), ("side", System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2)) })
            {
                File.WriteAllBytes(Path.Combine(preview, $"{file}-{view}.png"), PreviewRenderer.RenderPng(PreviewRenderer.DrawnParts(model), 600, 800, rot, new SkiaSharp.SKColor(40, 44, 52)));
                foreach (var (group, items) in Groups.Where(g => g.file == file).Select(g => (g.group, g.items)))
                    File.WriteAllBytes(Path.Combine(preview, $"{file}-{group}-{view}.png"), PreviewRenderer.RenderPng(PreviewRenderer.DrawnParts(model, items), 600, 800, rot, new SkiaSharp.SKColor(40, 44, 52)));
            }
        }
    }
}
