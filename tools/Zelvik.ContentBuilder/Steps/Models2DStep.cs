/*
 * Writes two licence texts, then turns each recipe in content-src/models2d/ into a template JSON
 * and its images. Each recipe names a drawing from one of two packages; Model2DImporter combines
 * that drawing with the anatomy and palette shared by the whole run. Resource paths are collected
 * on the way and handed to RemoveStale, so the removal has to come after the last recipe.
 */
using Zelvik.ContentBuilder.Models2D;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Builds Resources/Models/2d/ from the anatomogram drawings and the recipes in content-src/models2d/.
/// Needs the drawings (fetched into .cache/ in build mode); check mode without them is skipped.
/// </summary>
public sealed class Models2DStep : IBuildStep
{
    public string Name => "models2d";

    public void Run(BuildContext ctx)
    {
        // the drawings' licence travels with the game
        ctx.WriteResourceText("Licenses/anatomogram-Apache-2.0.txt",
            File.ReadAllText(Path.Combine(ctx.SourceDir, "credits", "anatomogram.LICENSE.txt")));
        ctx.WriteResourceText("Licenses/body-highlighter-MIT.txt",
            File.ReadAllText(Path.Combine(ctx.SourceDir, "credits", "body-highlighter.LICENSE.txt")));
        // The palette lies in the same folder as the recipes but is not one, so it is filtered out
        // by name. Ordinal order keeps the processing order independent of the machine's culture.
        var recipes = Directory.GetFiles(Path.Combine(ctx.SourceDir, "models2d"), "*.json").Order(StringComparer.Ordinal)
            .Where(f => Path.GetFileName(f) != Palette.FileName).Select(Model2DRecipe.Load).ToList();
        string? svgDir = Anatomogram.Ensure(ctx, mayFetch: !ctx.Check);
        string? muscleDir = BodyHighlighter.Ensure(ctx, mayFetch: !ctx.Check);
        if (svgDir == null || muscleDir == null)
        {
            // Returning here also skips RemoveStale: with an empty expected set, no built model
            // would be listed as wanted.
            BuildContext.Log(Name, "drawings not in .cache/ (run build once to fetch them); skipped");
            return;
        }
        var anatomy = Anatomy.Load(ctx.SourceDir);
        var palette = Palette.Load(ctx.SourceDir);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var recipe in recipes)
        {
            // A recipe without a package names a file in the anatomogram folder; a BodyHighlighter
            // recipe has its drawing file written first.
            string drawing = recipe.package switch
            {
                null => Path.Combine(svgDir, recipe.drawing),
                BodyHighlighter.RecipePackage => BodyHighlighter.WriteDrawing(ctx, muscleDir, recipe),
                _ => throw new InvalidDataException($"{recipe.name}: unknown drawing package '{recipe.package}'"),
            };
            var output = new Model2DImporter(recipe, anatomy, palette).Import(drawing);
            string json = output.Template.ToJson();
            ctx.WriteResourceText($"Models/2d/{recipe.name}.json", json);
            expected.Add($"Models/2d/{recipe.name}.json");
            foreach (var (rel, png) in output.Images)
            {
                ctx.WriteResource(rel, png);
                expected.Add(rel);
            }
            // Images[0] is the backdrop of the overlay, so an import has to yield at least one
            // image.
            DebugOverlay.Write(Path.Combine(ctx.CacheDir, "debug", recipe.name + ".png"), output.Template, output.Images[0].Png);
            BuildContext.Log(Name, $"{recipe.name}: {output.Template.root.children?.Count ?? 0} structure layers");
        }
        ctx.RemoveStale("Models/2d", expected, "*.json", "*.png");
    }
}
