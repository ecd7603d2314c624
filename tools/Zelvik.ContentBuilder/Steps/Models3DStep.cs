using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder;

/// <summary>Generates the 3D models as glTF binaries under Resources/Models/3d.</summary>
public sealed class Models3DStep : IBuildStep
{
    public string Name => "models3d";

    public void Run(BuildContext ctx)
    {
        foreach (var (file, model) in new[] { ("upper_limb", Anatomy3D.UpperLimb()), ("trunk", Anatomy3D.Trunk()), ("heart_chambers", Anatomy3D.Heart()) })
        {
            // The meshes' closed-volume orientations, measured once here instead of at the game's first draw.
            byte[] glb = GlbMeshFacts.Annotate(GlbWriter.Write(model));
            ctx.WriteResource(Path.Combine("Models", "3d", file + ".glb"), glb);
            BuildContext.Log(Name, $"{file}.glb: {glb.Length / 1024} KB");
            // A look at the shapes for whoever changes them (build cache only).
            string preview = Path.Combine(ctx.CacheDir, "models3d");
            Directory.CreateDirectory(preview);
            foreach (var (view, rot) in new[] { ("front", System.Numerics.Quaternion.Identity), ("side", System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2)) })
                File.WriteAllBytes(Path.Combine(preview, $"{file}-{view}.png"), PreviewRenderer.RenderPng(PreviewRenderer.DrawnParts(model), 600, 800, rot, new SkiaSharp.SKColor(40, 44, 52)));
        }
    }
}
