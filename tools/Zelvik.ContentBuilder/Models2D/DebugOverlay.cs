/*
 * Draws a template's collider polygons, labelled with their names, over the rendered drawing on a
 * white ground and saves the picture as a PNG. Write works in one pass: colliders first, then the
 * optional boxes and points, so that these lie on top. Colliders, boxes and points come in model
 * units, and one local function turns them into pixels. The file is written last, once its folder
 * exists.
 */
using SkiaSharp;
using Zelvik.Content.Models;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>A picture of a model's colliders over its drawing, for checking an import by eye (.cache/debug/).</summary>
public static class DebugOverlay
{
    public static void Write(string file, Model2DTemplate t, byte[] drawingPng, IEnumerable<(float x0, float y0, float x1, float y1, SKColor c)>? boxes = null,
        ISet<string>? only = null, ISet<string>? marked = null, IEnumerable<(float x, float y)>? points = null)
    {
        using var drawing = SKBitmap.Decode(drawingPng);
        int W = drawing.Width, H = drawing.Height;
        using var bmp = new SKBitmap(W, H);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        canvas.DrawBitmap(drawing, 0, 0, SKSamplingOptions.Default, null);
        float ppu = t.pixelsPerUnit;
        // Model units start at the picture's centre with y pointing up, so this undoes
        // Model2DImporter.ToModel: at 100 pixels per unit on an 800 by 600 picture, (1, 2) lands
        // on pixel (500, 100).
        SKPoint P(float[] q) => new(q[0] * ppu + W / 2f, H / 2f - q[1] * ppu);
        int i = 0;
        using var font = new SKFont { Size = 11 };
        foreach (var c in t.root.children ?? new())
        {
            if (c.collider == null || (only != null && !only.Contains(c.name))) continue;
            // .NET seeds string hashes per process, so a layer's colour holds within one run but
            // may differ in the next.
            uint hash = (uint)c.name.GetHashCode(StringComparison.Ordinal);
            var col = new SKColor((byte)(hash & 0xff), (byte)((hash >> 8) & 0xff), (byte)((hash >> 16) & 0xff));
            using var outline = new SKPathBuilder();
            outline.MoveTo(P(c.collider.points[0]));
            foreach (var q in c.collider.points.Skip(1)) outline.LineTo(P(q));
            outline.Close();
            using var path = outline.Detach();
            using var fill = new SKPaint { Color = col.WithAlpha(70), IsAntialias = true };
            bool mark = marked != null && marked.Contains(c.name);
            using var stroke = new SKPaint { Color = mark ? SKColors.Red : col, Style = SKPaintStyle.Stroke, StrokeWidth = mark ? 3 : 1, IsAntialias = true };
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, stroke);
            var b = path.Bounds;
            using var text = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            canvas.DrawText(c.name, b.MidX - 20, b.MidY, SKTextAlign.Left, font, text);
            i++;
        }
        foreach (var (x0, y0, x1, y1, c) in boxes ?? Array.Empty<(float, float, float, float, SKColor)>())
        {
            using var stroke = new SKPaint { Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
            // P flips y, so the larger y belongs to the top edge: (x0, y1) becomes the rectangle's
            // top-left corner and (x1, y0) its bottom-right.
            var a = P(new[] { x0, y1 }); var z = P(new[] { x1, y0 });
            canvas.DrawRect(new SKRect(a.X, a.Y, z.X, z.Y), stroke);
        }
        foreach (var (x, y) in points ?? Array.Empty<(float, float)>())
        {
            using var dot = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            canvas.DrawCircle(P(new[] { x, y }), 5, dot);
        }
        canvas.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Model2DImporter.EncodePng(bmp));
    }
}
