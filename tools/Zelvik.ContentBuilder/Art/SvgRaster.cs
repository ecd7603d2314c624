/*
 * Rasterises SVG text into a bitmap of a chosen size and packs bitmaps as PNG bytes. The steps are
 * separate calls: DeclaredSize reads the size the markup asks for, Render draws at whatever size
 * the caller passes, and EncodePng compresses the result. No state is kept between calls. Render
 * hands a new bitmap to its caller, which then owns it and must dispose it.
 */
using SkiaSharp;
using Svg.Skia;

namespace Zelvik.ContentBuilder.Art;

/// <summary>Turns SVG text into a compressed PNG at a given pixel size.</summary>
public static class SvgRaster
{
    /// <summary>Pixel size from the root element's width/height (falling back to the view box).</summary>
    public static (int W, int H) DeclaredSize(string svgText)
    {
        var doc = System.Xml.Linq.XDocument.Parse(svgText);
        var root = doc.Root!;
        float w = ParseLength(root.Attribute("width")?.Value);
        float h = ParseLength(root.Attribute("height")?.Value);
        // A missing, unparsable or relative length such as "100%" comes back from ParseLength as
        // 0, so one bad side makes both sides come from the view box. With viewBox "0 0 64 32" the
        // result is 64 by 32; without a usable box the unusable side stays 0.
        if (w <= 0 || h <= 0)
        {
            var vb = root.Attribute("viewBox")?.Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (vb is { Length: 4 }) { w = float.Parse(vb[2], System.Globalization.CultureInfo.InvariantCulture); h = float.Parse(vb[3], System.Globalization.CultureInfo.InvariantCulture); }
        }
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }

    static float ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim().Replace("px", "");
        return float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static SKBitmap Render(string svgText, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG did not parse");
        var cull = picture.CullRect;
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        // Canvas transforms apply to points in reverse call order: a point is first shifted so the
        // cull rectangle starts at the origin, then scaled. Each axis has its own factor, so a
        // different aspect ratio stretches the picture.
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        // Whole-sprite fades are drawn through one layer so overlapping shapes do not show through.
        float opacity = LayerOpacity(svgText);
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * opacity)) };
        if (opacity < 1) canvas.SaveLayer(layer);
        canvas.DrawPicture(picture);
        if (opacity < 1) canvas.Restore();
        canvas.Flush();
        return bmp;
    }

    static float LayerOpacity(string svgText)
    {
        // Matches only the single-quoted form of the attribute, anywhere in the text, and takes
        // the first hit. No match means 1, which skips the layer in Render.
        var m = System.Text.RegularExpressions.Regex.Match(svgText, "data-layer-opacity='([0-9.]+)'");
        return m.Success ? Math.Clamp(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 1) : 1;
    }

    public static byte[] EncodePng(SKBitmap bmp)
    {
        // Fully opaque pictures (backgrounds) go out without an alpha channel: a quarter smaller.
        if (IsOpaque(bmp))
        {
            using var opaque = new SKBitmap(new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgb888x, SKAlphaType.Opaque));
            bmp.CopyTo(opaque, SKColorType.Rgb888x);
            return Encode(opaque);
        }
        return Encode(bmp);
    }

    static bool IsOpaque(SKBitmap bmp)
    {
        var span = bmp.GetPixelSpan();
        // Steps over the alpha bytes, which relies on four bytes per pixel with alpha last, the
        // Rgba8888 layout that Render creates.
        for (int i = 3; i < span.Length; i += 4) if (span[i] != 255) return false;
        return true;
    }

    static byte[] Encode(SKBitmap bmp)
    {
        using var pixmap = bmp.PeekPixels();
        var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encode failed");
        return data.ToArray();
    }
}
