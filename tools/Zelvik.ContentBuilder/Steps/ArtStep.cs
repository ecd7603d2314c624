using SkiaSharp;
using Zelvik.ContentBuilder.Art;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Rasterises every SVG under content-src/art/ into a PNG at the same relative path under Resources/
/// (the SVG's width/height is the pixel size), adds the frame sequences drawn by code, and writes a
/// contact sheet of everything to .cache/art/contact-sheet.png.
/// </summary>
public sealed class ArtStep : IBuildStep
{
    public string Name => "art";

    public void Run(BuildContext ctx)
    {
        string artDir = Path.Combine(ctx.SourceDir, "art");
        var sheet = new List<(string Path, SKBitmap Bitmap)>();
        long total = 0;
        foreach (var (resourcePath, svg) in Sources(artDir))
        {
            var (w, h) = SvgRaster.DeclaredSize(svg);
            var bmp = SvgRaster.Render(svg, w, h);
            var png = SvgRaster.EncodePng(bmp);
            total += png.Length;
            ctx.WriteResource(resourcePath + ".png", png);
            // A nine-slice border ("left bottom right top" pixels) on the SVG root becomes the sprite's settings.
            var border = System.Text.RegularExpressions.Regex.Match(svg, "data-border=\"([0-9 ]+)\"");
            if (border.Success)
                ctx.WriteResourceText(resourcePath + ".sprite.json",
                    "{ \"border\": [" + string.Join(", ", border.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)) + "] }\n");
            sheet.Add((resourcePath, bmp));
        }
        BuildContext.Log(Name, $"{sheet.Count} sprites, {total / 1024} KiB");
        if (!ctx.Check)
        {
            string sheetPath = Path.Combine(ctx.CacheDir, "art", "contact-sheet.png");
            Directory.CreateDirectory(Path.GetDirectoryName(sheetPath)!);
            File.WriteAllBytes(sheetPath, ContactSheet.Build(sheet));
        }
        foreach (var (_, b) in sheet) b.Dispose();
    }

    /// <summary>Every sprite as (resource path without extension, SVG text), in a stable order.</summary>
    public static IEnumerable<(string ResourcePath, string Svg)> Sources(string artDir)
    {
        var files = Directory.EnumerateFiles(artDir, "*.svg", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string rel = Path.GetRelativePath(artDir, file).Replace('\\', '/');
            yield return (rel[..^4], File.ReadAllText(file));
        }
        foreach (var generated in GeneratedArt.All())
            yield return generated;
    }
}
