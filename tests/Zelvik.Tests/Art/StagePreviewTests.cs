using SkiaSharp;
using Zelvik.ContentBuilder.Art;

namespace Zelvik.Tests.Art;

/// <summary>The level tiles' pictures of 2D stages.</summary>
public sealed class StagePreviewTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "zelvik-preview-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Png(string rel, int w, int h)
    {
        using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        bmp.Erase(SKColors.White);
        string file = Path.Combine(root, rel + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var image = SKImage.FromBitmap(bmp);
        File.WriteAllBytes(file, image.Encode(SKEncodedImageFormat.Png, 100).ToArray());
    }

    /// <summary>
    /// A drawing of two views side by side: the stage draws the left one, where its structure lies in two
    /// pieces (the phase names the second), and a third structure in the right view is not the stage's.
    /// </summary>
    [Fact]
    public void Every_piece_of_an_asked_structure_is_coloured_and_the_frame_holds_only_the_stage()
    {
        string Layer(string name, string id, float x, float order) => $$"""
            { "name": "{{name}}", "layer": "model", "structure": "{{id}}", "position": [0, 0, -1],
              "sprite": { "texture": "Models/2d/two/{{name}}", "rect": [0, 0, 40, 40], "pivot": [{{-(x - 0.2f) / 0.4f}}, 0.5],
                          "pixelsPerUnit": 100, "sortingOrder": {{order}}, "material": [120, 170, 110, 255] } }
            """;
        Directory.CreateDirectory(Path.Combine(root, "Models", "2d"));
        File.WriteAllText(Path.Combine(root, "Models", "2d", "two.json"), $$"""
            { "name": "two", "size": [8, 2], "root": { "name": "two", "layer": "model", "position": [0, 0, 0],
              "sprite": { "texture": "Models/2d/two/two", "rect": [0, 0, 800, 200], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 },
              "children": [ {{Layer("liver", "liver", -3.5f, 1)}}, {{Layer("liver_2", "liver", -2.5f, 2)}}, {{Layer("spleen", "spleen", 3f, 3)}} ] } }
            """);
        Png("Models/2d/two/two", 800, 200);
        foreach (var n in new[] { "liver", "liver_2", "spleen" }) Png("Models/2d/two/" + n, 40, 40);
        var stage = StagePreview.Read("""
            { "model": "two", "is3dMode": false, "rotation": [0, 0, 0],
              "phases": [ { "item": "liver_2", "id": "liver" } ],
              "allAssociations": [ { "item": "liver_2", "id": "liver" }, { "item": "liver", "id": "liver" } ] }
            """);
        using var picture = SKBitmap.Decode(StagePreview.Render2D(root, stage, 200));
        // the frame is the two liver pieces' box (x -3.7..-2.3) with a little room: each piece sits about a
        // quarter in from its side, in the accent of the first phase
        var accent = new SKColor(232, 80, 91);
        foreach (int x in new[] { 30, 170 })
        {
            var c = picture.GetPixel(x, 100);
            Assert.True(Math.Abs(c.Red - accent.Red) < 8 && Math.Abs(c.Green - accent.Green) < 8 && Math.Abs(c.Blue - accent.Blue) < 8,
                $"at x {x}: {c}");
        }
    }
}
