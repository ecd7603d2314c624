/*
 * Walks the built level folders, picks the first stage of each and renders it to the picture path
 * that the stage record itself names. 2D stages are drawn from the files under Resources, 3D ones
 * from models built again in code, not from the written .glb files. The bitmaps gathered on the
 * way feed a contact sheet in the build cache and are disposed at the end.
 */
using Zelvik.ContentBuilder.Art;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Renders the preview picture of every level's first stage to its "pathRender" (Sprites/Renders/...),
/// from the built stage records and models. Runs after the catalogue.
/// </summary>
public sealed class PreviewStep : IBuildStep
{
    public string Name => "previews";
    const int Size = 224;

    public void Run(BuildContext ctx)
    {
        string levels = Path.Combine(ctx.ResourcesDir, "Levels");
        if (!Directory.Exists(levels)) { BuildContext.Log(Name, "no levels built yet"); return; }
        // The values are method references, so listing a model costs nothing; it is built when a
        // stage first asks for it. The keys have to equal the model names in the stage records.
        var models3d = new Dictionary<string, Func<ModelNode>>
        {
            ["upper_limb"] = Anatomy3D.UpperLimb, ["trunk"] = Anatomy3D.Trunk, ["heart_chambers"] = Anatomy3D.Heart, ["lower_limb"] = Anatomy3D.LowerLimb,
            ["upper_limb_muscles"] = Anatomy3D.UpperLimbMuscles, ["lower_limb_muscles"] = Anatomy3D.LowerLimbMuscles,
            ["upper_limb_vessels"] = Anatomy3D.UpperLimbVessels, ["lower_limb_vessels"] = Anatomy3D.LowerLimbVessels, ["trunk_vessels"] = Anatomy3D.TrunkVessels,
            ["bowel"] = Anatomy3D.Bowel, ["kidney_section"] = Anatomy3D.KidneySection, ["urinary_tract"] = Anatomy3D.UrinaryTract,
            ["larynx_airway"] = Anatomy3D.LarynxAirway, ["heart_section"] = Anatomy3D.HeartSection,
            ["skull"] = Anatomy3D.Skull, ["vertebral_column"] = Anatomy3D.VertebralColumn, ["pelvic_girdle"] = Anatomy3D.PelvicGirdle,
        };
        // Levels that share a model reuse one built instance for the length of the run.
        var cache = new Dictionary<string, ModelNode>();
        int count = 0; long bytes = 0;
        var sheet = new List<(string, SkiaSharp.SKBitmap)>();
        foreach (var levelDir in Directory.GetDirectories(levels).OrderBy(d => d, StringComparer.Ordinal))
        {
            // The level's first stage: the lowest numOrder, then the file name.
            var first = Directory.GetFiles(levelDir, "*.json")
                .Select(f => (File: f, Order: NumOrder(f)))
                .OrderBy(s => s.Order).ThenBy(s => s.File, StringComparer.Ordinal).FirstOrDefault();
            // For a folder without JSON files FirstOrDefault gives a default tuple, whose File is
            // null.
            if (first.File == null) continue;
            string json = File.ReadAllText(first.File);
            string? pathRender = PathRender(json);
            if (string.IsNullOrEmpty(pathRender)) continue;
            var stage = StagePreview.Read(json);
            byte[] png;
            if (stage.Is3D)
            {
                // An unknown model name costs this level its preview and leaves a log line, but
                // does not fail the build.
                if (!models3d.TryGetValue(stage.Model, out var make)) { BuildContext.Log(Name, $"no 3D model {stage.Model}"); continue; }
                if (!cache.TryGetValue(stage.Model, out var model)) cache[stage.Model] = model = make();
                png = StagePreview.Render3D(model, stage, Size);
            }
            else png = StagePreview.Render2D(ctx.ResourcesDir, stage, Size);
            // The extension in the record is dropped and .png put in its place:
            // "Sprites/Renders/arm.jpg" is written as "Sprites/Renders/arm.png". The second
            // Replace is there because GetDirectoryName returns backslashes on Windows.
            string dir = Path.GetDirectoryName(pathRender.Replace('\\', '/'))!.Replace('\\', '/');
            ctx.WriteResource($"{dir}/{Path.GetFileNameWithoutExtension(pathRender)}.png", png);
            count++; bytes += png.Length;
            sheet.Add((Path.GetFileName(levelDir), SkiaSharp.SKBitmap.Decode(png)));
        }
        BuildContext.Log(Name, $"{count} level previews, {bytes / 1024} KiB");
        if (!ctx.Check && sheet.Count > 0)
        {
            Directory.CreateDirectory(Path.Combine(ctx.CacheDir, "art"));
            File.WriteAllBytes(Path.Combine(ctx.CacheDir, "art", "previews-sheet.png"), ContactSheet.Build(sheet));
        }
        foreach (var (_, b) in sheet) b.Dispose();
    }

    static int NumOrder(string file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // A stage without numOrder sorts last: with orders 2, none and 1, the stage with 1 is
        // chosen. If no stage has one, all tie and the file name decides.
        return doc.RootElement.TryGetProperty("numOrder", out var n) ? n.GetInt32() : int.MaxValue;
    }

    static string? PathRender(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("pathRender", out var p) ? p.GetString() : null;
    }
}
