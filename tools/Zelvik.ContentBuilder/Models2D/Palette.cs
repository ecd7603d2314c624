using System.Text.Json;
using SkiaSharp;
using Zelvik.Content.Models;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>A colour in CIE L*a*b* (D65 white).</summary>
public readonly record struct Lab(double L, double A, double B)
{
    public static Lab FromRgb(int r, int g, int b)
    {
        static double Lin(int c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        double R = Lin(r), G = Lin(g), B = Lin(b);
        double x = (0.4124564 * R + 0.3575761 * G + 0.1804375 * B) / 0.95047;
        double y = 0.2126729 * R + 0.7151522 * G + 0.0721750 * B;
        double z = (0.0193339 * R + 0.1191920 * G + 0.9503041 * B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static Lab FromRgb(int[] c) => FromRgb(c[0], c[1], c[2]);

    /// <summary>The CIEDE2000 colour difference (kL = kC = kH = 1).</summary>
    public static double DeltaE2000(Lab p, Lab q)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double C1 = Math.Sqrt(a1 * a1 + p.B * p.B), C2 = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = C1 == 0 ? 0 : (Math.Atan2(p.B, a1) / Deg + 360) % 360;
        double h2 = C2 == 0 ? 0 : (Math.Atan2(q.B, a2) / Deg + 360) % 360;
        double dL = q.L - p.L, dC = C2 - C1;
        double dh = C1 * C2 == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(C1 * C2) * Math.Sin(dh / 2 * Deg);
        double Lm = (p.L + q.L) / 2, Cm = (C1 + C2) / 2;
        double hm = C1 * C2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos((hm - 30) * Deg) + 0.24 * Math.Cos(2 * hm * Deg) + 0.32 * Math.Cos((3 * hm + 6) * Deg)
                   - 0.20 * Math.Cos((4 * hm - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double Cm7 = Math.Pow(Cm, 7);
        double rc = 2 * Math.Sqrt(Cm7 / (Cm7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (Lm - 50) * (Lm - 50) / Math.Sqrt(20 + (Lm - 50) * (Lm - 50));
        double sc = 1 + 0.045 * Cm, sh = 1 + 0.015 * Cm * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }
}

/// <summary>
/// The 2D drawings' colours, as an atlas gives them: each structure is filled by its tissue (bone, muscle,
/// organ, vessel, nerve, white matter, cerebrospinal fluid, membrane), and among its tissue's shades takes the
/// one that differs most from the structures it touches and from the play area's ground (content-src/models2d/tissues.json).
/// </summary>
public sealed class Palette
{
    /// <summary>Least CIEDE2000 difference between touching structures of a stage, and against the ground.</summary>
    public const double MinDifference = 12;
    /// <summary>Least difference between two touching context structures (both pale by design).</summary>
    public const double MinContextDifference = 5;

    /// <summary>The tissues file, beside the recipes in content-src/models2d/.</summary>
    public const string FileName = "tissues.json";

    public readonly Dictionary<string, string> TissueOf = new();
    public readonly Dictionary<string, int[][]> Shades = new();
    /// <summary>Structures drawn behind all the others of their drawing, back to front.</summary>
    public readonly List<string> Behind = new();

    /// <summary>Drawing rank of a structure: the "behind" ones first, in their order; then every other.</summary>
    public int Depth(string id) => Behind.IndexOf(id) is var i && i >= 0 ? i : Behind.Count;

    public static Palette Load(string sourceDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(sourceDir, "models2d", FileName)));
        var p = new Palette();
        foreach (var t in doc.RootElement.GetProperty("shades").EnumerateObject())
            p.Shades[t.Name] = t.Value.EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray();
        foreach (var t in doc.RootElement.GetProperty("tissues").EnumerateObject())
        {
            if (!p.Shades.ContainsKey(t.Name)) throw new InvalidDataException($"tissues.json: tissue '{t.Name}' has no shades");
            foreach (var id in t.Value.EnumerateArray())
                if (!p.TissueOf.TryAdd(id.GetString()!, t.Name)) throw new InvalidDataException($"tissues.json: '{id}' listed twice");
        }
        if (doc.RootElement.TryGetProperty("behind", out var behind))
            p.Behind.AddRange(behind.EnumerateArray().Select(e => e.GetString()!));
        if (!p.Shades.ContainsKey("organ")) throw new InvalidDataException("tissues.json: no 'organ' shades");
        return p;
    }

    public string Tissue(string id) => TissueOf.TryGetValue(id, out var t) ? t : "organ";

    public static Lab Ground => Lab.FromRgb(GroundRgb);
    /// <summary>The play area's ground (the level camera's background).</summary>
    public static int[] GroundRgb => Rgb(Zelvik.Level.LevelScene.Background);

    static int[] Rgb(Zelvik.Platform.Color c) =>
        new[] { (int)Math.Round(c.r * 255), (int)Math.Round(c.g * 255), (int)Math.Round(c.b * 255) };

    /// <summary>The colour a context structure is drawn in (what the game does).</summary>
    public static int[] Context(int[] c)
    {
        var k = StructureTint.Context(new Zelvik.Platform.Color32((byte)c[0], (byte)c[1], (byte)c[2], 255));
        return new int[] { k.r, k.g, k.b };
    }

    /// <summary>
    /// One colour per structure id: structures are taken largest first, each takes the shade of its tissue whose
    /// least difference from the ground and from the colours already given to the structures it touches is
    /// largest (as drawn in full and as context).
    /// </summary>
    public Dictionary<string, int[]> Assign(IReadOnlyList<(string Id, double Area)> structures, ISet<(string, string)> touching)
    {
        var result = new Dictionary<string, int[]>();
        var order = structures.OrderByDescending(s => s.Area).ThenBy(s => s.Id, StringComparer.Ordinal)
            .Select(s => s.Id).Distinct().ToList();
        foreach (var id in order) result[id] = Best(id, result, touching);
        // then a few rounds where each structure looks again, now against all its neighbours
        for (int round = 0; round < 4; round++)
            foreach (var id in order)
            {
                var others = new Dictionary<string, int[]>(result);
                others.Remove(id);
                result[id] = Best(id, others, touching);
            }
        return result;
    }

    /// <summary>The shade of the structure's tissue that keeps furthest above the least differences.</summary>
    int[] Best(string id, Dictionary<string, int[]> given, ISet<(string, string)> touching)
    {
        var ground = Ground;
        int[]? best = null; double bestScore = double.MinValue;
        foreach (var shade in Shades[Tissue(id)])
        {
            var full = Lab.FromRgb(shade); var ctx = Lab.FromRgb(Context(shade));
            double score = Math.Min(Lab.DeltaE2000(full, ground), Lab.DeltaE2000(ctx, ground)) / MinDifference;
            foreach (var (other, colour) in given)
            {
                if (!touching.Contains((id, other))) continue;
                var of = Lab.FromRgb(colour); var oc = Lab.FromRgb(Context(colour));
                double d = Math.Min(Lab.DeltaE2000(full, of), Math.Min(Lab.DeltaE2000(full, oc), Lab.DeltaE2000(ctx, of))) / MinDifference;
                score = Math.Min(score, Math.Min(d, Lab.DeltaE2000(ctx, oc) / MinContextDifference));
            }
            // a shade not yet used in the drawing wins a tie, so that far-apart structures vary too
            if (!given.Values.Any(u => u.SequenceEqual(shade))) score += 0.001;
            if (score > bestScore) { bestScore = score; best = shade; }
        }
        return best!;
    }
}

/// <summary>
/// Which structures of a 2D drawing touch as the player sees them: the layers are filled in their drawing order
/// on a grid, and two structures touch where their visible cells meet (the ground touches every visible edge).
/// </summary>
public static class Touching
{
    public const string Ground = "";

    /// <summary>
    /// Pairs of structure ids (both orders) that overlap or lie within a cell of each other, whatever their
    /// order: the structures that may touch in some stage of the drawing (a stage draws some layers behind).
    /// </summary>
    public static HashSet<(string, string)> Near(IReadOnlyList<Layer> layers, double cell)
    {
        var result = new HashSet<(string, string)>();
        if (layers.Count == 0) return result;
        var box = Geometry.BoundsOf(layers.SelectMany(l => l.Polygon));
        int w = (int)Math.Ceiling(box.Width / cell) + 3, h = (int)Math.Ceiling(box.Height / cell) + 3;
        var masks = new List<(string Id, HashSet<int> Cells)>();
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        using var paint = new SKPaint { IsAntialias = false, Color = SKColors.Black, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
        var px = new byte[w * h];
        foreach (var l in layers)
        {
            if (l.Polygon.Count < 3) continue;
            canvas.Clear(SKColors.Transparent);
            using var path = Polygon(l.Polygon, q => new((float)((q.X - box.X0) / cell + 1), (float)((q.Y - box.Y0) / cell + 1)));
            paint.Style = SKPaintStyle.StrokeAndFill;
            canvas.DrawPath(path, paint);
            canvas.Flush();
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), px, 0, px.Length);
            var cells = new HashSet<int>();
            for (int i = 0; i < px.Length; i++) if (px[i] > 127) cells.Add(i);
            masks.Add((l.Id, cells));
        }
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                var (a, ca) = masks[i]; var (b, cb) = masks[j];
                if (a == b || result.Contains((a, b))) continue;
                var (small, large) = ca.Count < cb.Count ? (ca, cb) : (cb, ca);
                if (small.Any(large.Contains)) { result.Add((a, b)); result.Add((b, a)); }
            }
        return result;
    }

    public sealed record Layer(string Id, List<Vector2d> Polygon, int Order);

    /// <summary>Pairs of structure ids (both orders) whose visible parts share at least a few cells of border.</summary>
    public static HashSet<(string, string)> Pairs(IReadOnlyList<Layer> layers, double cell, int minCells = 3, Rect? window = null)
    {
        if (layers.Count == 0) return new();
        var all = layers.SelectMany(l => l.Polygon).ToList();
        var box = window ?? Geometry.BoundsOf(all);
        int w = (int)Math.Ceiling(box.Width / cell) + 3, h = (int)Math.Ceiling(box.Height / cell) + 3;
        var ids = layers.Select(l => l.Id).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        var index = ids.Select((id, i) => (id, i)).ToDictionary(x => x.id, x => x.i + 1);
        var grid = new int[w * h];
        using (var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = false, Color = SKColors.Black, Style = SKPaintStyle.Fill })
        {
            var px = new byte[w * h];
            foreach (var l in layers.OrderBy(l => l.Order))
            {
                if (l.Polygon.Count < 3) continue;
                canvas.Clear(SKColors.Transparent);
                using var path = Polygon(l.Polygon, q => new((float)((q.X - box.X0) / cell + 1), (float)((q.Y - box.Y0) / cell + 1)));
                canvas.DrawPath(path, paint);
                canvas.Flush();
                System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), px, 0, px.Length);
                int k = index[l.Id];
                for (int i = 0; i < px.Length; i++) if (px[i] > 127) grid[i] = k;
            }
        }
        var counts = new Dictionary<(int, int), int>();
        void Count(int a, int b)
        {
            if (a == b) return;
            var key = a < b ? (a, b) : (b, a);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = grid[y * w + x];
                if (x + 1 < w) Count(a, grid[y * w + x + 1]);
                if (y + 1 < h) Count(a, grid[(y + 1) * w + x]);
            }
        var result = new HashSet<(string, string)>();
        foreach (var ((a, b), n) in counts)
        {
            if (n < minCells) continue;
            string A = a == 0 ? Ground : ids[a - 1], B = b == 0 ? Ground : ids[b - 1];
            result.Add((A, B));
            result.Add((B, A));
        }
        return result;
    }

    /// <summary>A closed even-odd path through the polygon's points, placed by <paramref name="place"/>.</summary>
    private static SKPath Polygon(IReadOnlyList<Vector2d> polygon, Func<Vector2d, SKPoint> place)
    {
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.MoveTo(place(polygon[0]));
        foreach (var q in polygon.Skip(1)) builder.LineTo(place(q));
        builder.Close();
        return builder.Detach();
    }
}

/// <summary>
/// The legibility measure of a 2D stage: as the stage is drawn (its structures to cut in their tissue colours,
/// the rest as context), every two structures that touch, and every structure and the ground, differ by at
/// least <see cref="Palette.MinDifference"/> (CIEDE2000); two touching context structures by at least
/// <see cref="Palette.MinContextDifference"/>.
/// </summary>
public static class Contrast
{
    public sealed record Drawn(Touching.Layer Layer, int[] Colour, bool Asked);

    public sealed record Shortfall(string A, string B, double Difference, double Least);

    public static List<Shortfall> Measure(IReadOnlyList<Drawn> layers, double cell, Rect? window = null)
    {
        var byId = new Dictionary<string, Drawn>();
        foreach (var d in layers) byId.TryAdd(d.Layer.Id, d);
        var pairs = Touching.Pairs(layers.Select(d => d.Layer).ToList(), cell, 3, window);
        var ground = Palette.Ground;
        var result = new List<Shortfall>();
        foreach (var (a, b) in pairs.Where(p => string.CompareOrdinal(p.Item1, p.Item2) < 0).OrderBy(p => p.Item1 + "|" + p.Item2, StringComparer.Ordinal))
        {
            bool groundPair = a == Touching.Ground;
            var da = groundPair ? null : byId[a];
            var db = byId[b];
            var la = da == null ? ground : Lab.FromRgb(da.Colour);
            double d = Lab.DeltaE2000(la, Lab.FromRgb(db.Colour));
            double least = groundPair || da!.Asked || db.Asked ? Palette.MinDifference : Palette.MinContextDifference;
            if (d < least) result.Add(new Shortfall(groundPair ? "the ground" : a, b, Math.Round(d, 1), least));
        }
        return result;
    }
}
