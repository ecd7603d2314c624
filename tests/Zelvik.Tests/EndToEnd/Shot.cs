using Zelvik.Platform;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// A screenshot the game saved, decoded with the game's own PNG reader: pixels with row 0 at the bottom, as
/// the game's screen coordinates are. Regions are given as fractions of the picture (x from the left, y from
/// the bottom).
/// </summary>
public sealed class Shot
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color32[] pixels;

    private Shot(Color32[] pixels, int width, int height)
    {
        this.pixels = pixels;
        Width = width;
        Height = height;
    }

    public static Shot Load(string path)
    {
        var pixels = PngDecoder.Decode(File.ReadAllBytes(path), out int w, out int h);
        return new Shot(pixels, w, h);
    }

    public Color32 At(int x, int y) => pixels[y * Width + x];

    /// <summary>A rectangle of the picture, in fractions: left, bottom, right, top.</summary>
    public readonly record struct Area(float X0, float Y0, float X1, float Y1)
    {
        public override string ToString() => $"[{X0:P0}..{X1:P0} x {Y0:P0}..{Y1:P0}]";
    }

    private IEnumerable<(int x, int y)> Pixels(Area a)
    {
        int x0 = (int)(a.X0 * Width), x1 = Math.Min(Width, (int)Math.Ceiling(a.X1 * Width));
        int y0 = (int)(a.Y0 * Height), y1 = Math.Min(Height, (int)Math.Ceiling(a.Y1 * Height));
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            yield return (x, y);
    }

    /// <summary>How many different colours the area holds (a blank or one-colour area has one).</summary>
    public int DistinctColours(Area a) => Pixels(a).Select(p => At(p.x, p.y)).Distinct().Count();

    /// <summary>Mean brightness (0..255) over the area.</summary>
    public double MeanLuma(Area a) => Pixels(a).Average(p => Luma(At(p.x, p.y)));

    /// <summary>Pixels of the area that stand out from its most common colour (text, icons, strokes).</summary>
    public int InkPixels(Area a, int threshold = 60)
    {
        var background = Pixels(a).GroupBy(p => At(p.x, p.y)).MaxBy(g => g.Count())!.Key;
        return Pixels(a).Count(p => Distance(At(p.x, p.y), background) > threshold);
    }

    /// <summary>Pixels of the area whose colour differs noticeably between this shot and <paramref name="other"/>.</summary>
    public int ChangedPixels(Shot other, Area a, int threshold = 60)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        return Pixels(a).Count(p => Distance(At(p.x, p.y), other.At(p.x, p.y)) > threshold);
    }

    public int PixelCount(Area a) => Pixels(a).Count();

    public static double Luma(Color32 c) => 0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b;
    private static int Distance(Color32 x, Color32 y) => Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b);
}
