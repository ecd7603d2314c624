/*
 * Draws the given sprites in list order into a grid ten cells wide, each fitted onto a
 * checkerboard square with its path and pixel size below, and returns the sheet as PNG bytes.
 */
using SkiaSharp;

namespace Zelvik.ContentBuilder.Art;

/// <summary>One PNG with every sprite on a checkerboard, labelled, for a quick look at the whole set.</summary>
public static class ContactSheet
{
    const int Cell = 200, Thumb = 176, Label = 28, Columns = 10;

    public static byte[] Build(IReadOnlyList<(string Path, SKBitmap Bitmap)> sprites)
    {
        // Rounds up: 21 sprites give (21 + 9) / 10 = 3 rows.
        int rows = (sprites.Count + Columns - 1) / Columns;
        // An empty list still gets one row, so the bitmap never has a height of zero.
        var info = new SKImageInfo(Columns * Cell, Math.Max(1, rows) * (Cell + Label), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(40, 44, 52));
        string fontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var font = new SKFont(typeface, 11);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var light = new SKPaint { Color = new SKColor(205, 205, 205) };
        using var dark = new SKPaint { Color = new SKColor(160, 160, 160) };
        for (int i = 0; i < sprites.Count; i++)
        {
            var (path, sprite) = sprites[i];
            // The thumbnail sits 12 pixels inside its cell. Sprite 13 is in column 3, row 1, so x0
            // = 3 * 200 + 12 = 612 and y0 = 1 * 228 + 12 = 240.
            float x0 = (i % Columns) * Cell + (Cell - Thumb) / 2f, y0 = (i / Columns) * (Cell + Label) + (Cell - Thumb) / 2f;
            for (int cy = 0; cy < Thumb; cy += 16)
                for (int cx = 0; cx < Thumb; cx += 16)
                    canvas.DrawRect(x0 + cx, y0 + cy, 16, 16, ((cx + cy) / 16) % 2 == 0 ? light : dark);
            // The smaller ratio keeps the whole sprite inside the square, and small sprites are
            // enlarged: 88x44 gives min(2, 4) = 2, so it is drawn at 176x88 and centred.
            float s = Math.Min((float)Thumb / sprite.Width, (float)Thumb / sprite.Height);
            float w = sprite.Width * s, h = sprite.Height * s;
            using var image = SKImage.FromBitmap(sprite);
            canvas.DrawImage(image, SKRect.Create(x0 + (Thumb - w) / 2, y0 + (Thumb - h) / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            string name = path.StartsWith("Sprites/") ? path[8..] : path;
            string size = $"{sprite.Width}x{sprite.Height}";
            // The two baselines fall 202 and 215 pixels below the cell's top, inside its height of
            // 228.
            canvas.DrawText(name, x0, y0 + Thumb + 14, SKTextAlign.Left, font, text);
            canvas.DrawText(size, x0, y0 + Thumb + 27, SKTextAlign.Left, font, light);
        }
        canvas.Flush();
        return SvgRaster.EncodePng(bmp);
    }
}
