using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>One drawn piece of the muscle drawings: its slug (the muscle or region), its side and its SVG path data.</summary>
public sealed record BodyPiece(string Slug, string Side, string PathData);

/// <summary>
/// The pinned muscle drawings of the npm package react-native-body-highlighter (MIT): a front and a back view of
/// the body whose SVG paths are grouped by slug ("chest", "biceps", ...) in JavaScript object literals. The
/// builder fetches the tarball once into .cache/, reads the paths and writes each view as a drawing in the
/// anatomogram's form (a context layer and a tissue layer "LAYER_EFO" of groups named by slug), which the 2D
/// importer cuts like any other.
/// </summary>
public static class BodyHighlighter
{
    public const string Package = "react-native-body-highlighter@3.2.0";
    public const string TarballName = "react-native-body-highlighter-3.2.0.tgz";
    public const string Sha256 = "ffa9e4e2286ea0dfc3ca48b9f46adf4cd4fff22a5728a6af678c25391ff130d0";
    /// <summary>The recipes' <c>package</c> value that names these drawings.</summary>
    public const string RecipePackage = "body-highlighter";

    /// <summary>The drawings the package gives: name, data file, the view's side in the body's outline.</summary>
    static readonly (string Name, string File, string Side)[] Views =
    {
        ("front", "bodyFront.js", "front"),
        ("back", "bodyBack.js", "back"),
    };

    public static string Folder(BuildContext ctx) => Path.Combine(ctx.CacheDir, "body-highlighter");
    public static string SvgFolder(BuildContext ctx) => Path.Combine(Folder(ctx), "svg");

    /// <summary>The package's dist folder, fetching the package when allowed; null when it is absent and may not be fetched.</summary>
    public static string? Ensure(BuildContext ctx, bool mayFetch)
    {
        string folder = Folder(ctx), dist = Path.Combine(folder, "package", "dist");
        if (Directory.Exists(dist)) return dist;
        if (!mayFetch) return null;
        Directory.CreateDirectory(folder);
        string tgz = Path.Combine(folder, TarballName);
        if (!File.Exists(tgz)) Anatomogram.Run("npm", $"pack {Package} --silent", folder);
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(tgz)));
        if (hash != Sha256)
            throw new InvalidDataException($"{TarballName}: sha256 {hash}, expected {Sha256}");
        Anatomogram.Run("tar", $"xzf {TarballName}", folder);
        return Directory.Exists(dist) ? dist : throw new DirectoryNotFoundException(dist);
    }

    /// <summary>
    /// Writes the recipe's view (its <c>drawing</c>: "front" or "back") as a drawing in .cache/ and returns its
    /// path. The recipe's <c>entities</c> map the pieces to structures (see <see cref="ToSvg"/>).
    /// </summary>
    public static string WriteDrawing(BuildContext ctx, string dist, Model2DRecipe recipe)
    {
        var view = Views.FirstOrDefault(v => v.Name == recipe.drawing);
        if (view.Name == null) throw new InvalidDataException($"{recipe.name}: no muscle drawing '{recipe.drawing}' (front, back)");
        string log = $"{recipe.name}: {view.File}";
        var pieces = Parse(File.ReadAllText(Path.Combine(dist, "assets", view.File)), m => BuildContext.Log("models2d", $"{log}: {m}"));
        string? outline = Outline(ReadOrEmpty(Path.Combine(dist, "components", "SvgMaleWrapper.js")), view.Side);
        if (outline == null) BuildContext.Log("models2d", $"{log}: no {view.Side} outline found; the silhouette is left out");
        var map = recipe.entities ?? new Dictionary<string, string>();
        foreach (var key in map.Keys.Where(k => !pieces.Any(p => Matches(p, k, pieces))))
            BuildContext.Log("models2d", $"{log}: '{Bounded(key)}' names no piece of the drawing");
        string folder = SvgFolder(ctx);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, recipe.name + ".svg");
        File.WriteAllText(path, ToSvg(pieces, outline, map));
        return path;
    }

    static bool Matches(BodyPiece p, string key, IReadOnlyList<BodyPiece> all) => KeysOf(p, all).Contains(key);

    /// <summary>
    /// The keys that may name a piece, most particular first: "slug.side.N" (its place in that side's list,
    /// from 0), "slug.side", "slug".
    /// </summary>
    public static string[] KeysOf(BodyPiece p, IReadOnlyList<BodyPiece> all)
    {
        int n = all.Where(q => q.Slug == p.Slug && q.Side == p.Side).ToList().IndexOf(p);
        return new[] { $"{p.Slug}.{p.Side}.{n}", $"{p.Slug}.{p.Side}", p.Slug };
    }

    /// <summary>The structure a piece is imported as (by its most particular key in the map), or null: context.</summary>
    public static (string Key, string Structure)? StructureOf(BodyPiece p, IReadOnlyList<BodyPiece> all, IReadOnlyDictionary<string, string> map)
    {
        foreach (var key in KeysOf(p, all))
            if (map.TryGetValue(key, out var id)) return id.Length == 0 ? null : (key, id);
        return null;
    }

    static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>The body's outline path of one side, from the wrapper component (its <c>d</c> beside its label).</summary>
    public static string? Outline(string wrapperJs, string side)
    {
        var m = Regex.Match(wrapperJs, "d=\"([^\"]{1,200000})\"[^>]{0,400}accessibilityLabel=\"male-body-outline-" + Regex.Escape(side) + "\"");
        return m.Success && Valid(m.Groups[1].Value) ? m.Groups[1].Value : null;
    }

    // ---- reading the JavaScript object literals ----

    /// <summary>
    /// Reads every entry <c>{ slug: "...", path: { left: [...], right: [...], common: [...] } }</c> of the first
    /// array literal assigned in the file. An entry that cannot be read (bad syntax, no slug, a path that is not
    /// SVG path data) is logged and skipped; the rest are kept.
    /// </summary>
    public static List<BodyPiece> Parse(string js, Action<string> log)
    {
        var result = new List<BodyPiece>();
        var start = Regex.Match(js, @"=\s*\[");
        if (!start.Success)
        {
            log("no array literal found");
            return result;
        }
        var r = new LiteralReader(js, start.Index + start.Length);
        int index = 0;
        while (true)
        {
            r.SkipSpace();
            if (r.AtEnd) { log("the array is not closed"); break; }
            if (r.Peek == ']') break;
            if (r.Peek == ',') { r.Next(); continue; }
            int from = r.Pos;
            object? value;
            try
            {
                value = r.ReadValue();
            }
            catch (FormatException e)
            {
                log($"entry {index} skipped: {Bounded(e.Message)}");
                r.Pos = from;
                if (!r.SkipValue()) break;
                index++;
                continue;
            }
            AddEntry(value, index++, result, log);
        }
        return result;
    }

    static void AddEntry(object? value, int index, List<BodyPiece> result, Action<string> log)
    {
        if (value is not Dictionary<string, object?> entry || entry.GetValueOrDefault("slug") is not string slug
            || !Regex.IsMatch(slug, "^[a-z][a-z0-9-]{0,40}$"))
        {
            log($"entry {index} skipped: no slug");
            return;
        }
        if (entry.GetValueOrDefault("path") is not Dictionary<string, object?> sides)
        {
            log($"entry {index} ({slug}) skipped: no path");
            return;
        }
        foreach (var (side, list) in sides)
        {
            if (list is not List<object?> paths)
            {
                log($"{slug}.{Bounded(side)} skipped: not a list");
                continue;
            }
            foreach (var p in paths)
            {
                if (p is string d && Valid(d)) result.Add(new BodyPiece(slug, side, d));
                else log($"{slug}.{Bounded(side)}: a path that is not SVG path data skipped");
            }
        }
    }

    static bool Valid(string d)
    {
        if (d.Length == 0 || d.Length > 200000 || !Regex.IsMatch(d, @"^\s*[Mm][-+0-9.eE,\sMmLlHhVvCcSsQqTtAaZz]*$")) return false;
        using var path = SKPath.ParseSvgPathData(d);
        return path != null && !path.IsEmpty;
    }

    static string Bounded(string s)
    {
        var clean = new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return clean.Length > 80 ? clean[..80] + "..." : clean;
    }

    /// <summary>A reader of the JavaScript literal subset the data files use: objects, arrays, strings, numbers, words, comments.</summary>
    sealed class LiteralReader(string text, int pos)
    {
        public int Pos = pos;
        public bool AtEnd => Pos >= text.Length;
        public char Peek => text[Pos];
        public char Next() => text[Pos++];

        public void SkipSpace()
        {
            while (!AtEnd)
            {
                if (char.IsWhiteSpace(Peek)) Pos++;
                else if (Starts("//")) { while (!AtEnd && Peek != '\n') Pos++; }
                else if (Starts("/*"))
                {
                    int end = text.IndexOf("*/", Pos + 2, StringComparison.Ordinal);
                    Pos = end < 0 ? text.Length : end + 2;
                }
                else break;
            }
        }

        bool Starts(string s) => string.CompareOrdinal(text, Pos, s, 0, s.Length) == 0;

        public object? ReadValue(int depth = 0)
        {
            if (depth > 16) throw new FormatException("nested too deep");
            SkipSpace();
            if (AtEnd) throw new FormatException("unexpected end");
            char c = Peek;
            if (c == '{') return ReadObject(depth);
            if (c == '[') return ReadArray(depth);
            if (c is '"' or '\'' or '`') return ReadString();
            if (c == '-' || c == '+' || c == '.' || char.IsDigit(c))
            {
                var m = Regex.Match(text[Pos..Math.Min(text.Length, Pos + 40)], @"^[-+]?(\d+\.?\d*|\.\d+)([eE][-+]?\d+)?");
                if (!m.Success) throw new FormatException($"bad number at {Pos}");
                Pos += m.Length;
                return double.Parse(m.Value, CultureInfo.InvariantCulture);
            }
            if (char.IsLetter(c) || c == '_' || c == '$') return ReadWord();
            throw new FormatException($"unexpected '{c}' at {Pos}");
        }

        string ReadWord()
        {
            int s = Pos;
            while (!AtEnd && (char.IsLetterOrDigit(Peek) || Peek is '_' or '$')) Pos++;
            return text[s..Pos];
        }

        Dictionary<string, object?> ReadObject(int depth)
        {
            Next();
            var o = new Dictionary<string, object?>(StringComparer.Ordinal);
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw new FormatException("object not closed");
                if (Peek == '}') { Next(); return o; }
                string key = Peek is '"' or '\'' ? ReadString() : ReadWord();
                if (key.Length == 0) throw new FormatException($"bad key at {Pos}");
                SkipSpace();
                if (AtEnd || Next() != ':') throw new FormatException($"':' expected after {Bounded(key)}");
                o[key] = ReadValue(depth + 1);
                SkipSpace();
                if (AtEnd) throw new FormatException("object not closed");
                if (Peek == ',') Next();
                else if (Peek != '}') throw new FormatException($"',' or '}}' expected at {Pos}");
            }
        }

        List<object?> ReadArray(int depth)
        {
            Next();
            var a = new List<object?>();
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw new FormatException("array not closed");
                if (Peek == ']') { Next(); return a; }
                a.Add(ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd) throw new FormatException("array not closed");
                if (Peek == ',') Next();
                else if (Peek != ']') throw new FormatException($"',' or ']' expected at {Pos}");
            }
        }

        string ReadString()
        {
            char q = Next();
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw new FormatException("string not closed");
                char c = Next();
                if (c == q) return sb.ToString();
                if (q != '`' && c == '\n') throw new FormatException("line break in a string");
                if (c == '$' && q == '`' && !AtEnd && Peek == '{') throw new FormatException("template string with a value");
                if (c == '\\')
                {
                    if (AtEnd) throw new FormatException("string not closed");
                    char e = Next();
                    sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', _ => e });
                }
                else sb.Append(c);
            }
        }

        /// <summary>
        /// Moves past one malformed value: to the comma or closing bracket that ends it at its own depth (strings
        /// and comments respected). False when the text ends first.
        /// </summary>
        public bool SkipValue()
        {
            int depth = 0;
            while (true)
            {
                SkipSpace();
                if (AtEnd) return false;
                char c = Peek;
                if (c is '"' or '\'' or '`')
                {
                    int s = Pos;
                    try { ReadString(); }
                    catch (FormatException) { Pos = s + 1; }
                    continue;
                }
                if (c is '{' or '[') depth++;
                else if (c is '}' or ']')
                {
                    if (depth == 0) return true; // the enclosing array's end
                    depth--;
                    if (depth == 0) { Pos++; return true; }
                }
                else if (c == ',' && depth == 0) return true;
                Pos++;
            }
        }
    }

    // ---- writing a drawing ----

    /// <summary>Skin of the body's silhouette and of the context regions (head, hands, feet, knees).</summary>
    const string Skin = "#f2d7c4", SkinLine = "#7a5646", Hair = "#6b4a38", MuscleBase = "#d9a294";

    /// <summary>
    /// One view as an SVG in the anatomogram's form: the silhouette and every piece in the context layer (pieces
    /// that are no structure in skin or hair, the others as plain muscle), then the tissue layer "LAYER_EFO" with
    /// one group per structure (its id: the first map key that names one of its pieces, so the recipe's
    /// <c>entities</c> give the importer the structure). The document's origin is the pieces' top-left corner.
    /// </summary>
    public static string ToSvg(IReadOnlyList<BodyPiece> pieces, string? outline, IReadOnlyDictionary<string, string> map)
    {
        var structureOf = pieces.ToDictionary(p => p, p => StructureOf(p, pieces, map));
        var all = new List<string>(pieces.Select(p => p.PathData));
        if (outline != null) all.Add(outline);
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        foreach (var d in all)
        {
            using var path = SKPath.ParseSvgPathData(d);
            if (path == null || path.IsEmpty) continue;
            var b = path.TightBounds;
            x0 = Math.Min(x0, b.Left); y0 = Math.Min(y0, b.Top); x1 = Math.Max(x1, b.Right); y1 = Math.Max(y1, b.Bottom);
        }
        if (x0 > x1) { x0 = y0 = 0; x1 = y1 = 1; }
        const double margin = 8;
        x0 -= margin; y0 -= margin; x1 += margin; y1 += margin;
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {F(x1 - x0)} {F(y1 - y0)}\" width=\"{F(x1 - x0)}\" height=\"{F(y1 - y0)}\">\n");
        sb.Append($"<g transform=\"translate({F(-x0)},{F(-y0)})\">\n");
        sb.Append("<g id=\"context\" stroke-linejoin=\"round\">\n");
        if (outline != null)
            sb.Append($"<path d=\"{outline}\" fill=\"{Skin}\" stroke=\"{SkinLine}\" stroke-width=\"2.4\"/>\n");
        foreach (var p in pieces)
        {
            string fill = structureOf[p] != null ? MuscleBase : p.Slug == "hair" ? Hair : Skin;
            sb.Append($"<path d=\"{p.PathData}\" fill=\"{fill}\" stroke=\"{SkinLine}\" stroke-width=\"1.4\"/>\n");
        }
        sb.Append("</g>\n<g id=\"LAYER_EFO\">\n");
        foreach (var group in pieces.Where(p => structureOf[p] != null).GroupBy(p => structureOf[p]!.Value.Structure))
        {
            string id = structureOf[group.First()]!.Value.Key;
            if (!Regex.IsMatch(group.Key, "^[a-z][a-z0-9_]{0,60}$")) throw new InvalidDataException($"bad structure id '{Bounded(group.Key)}'");
            sb.Append($"<g id=\"{id}\"><title>{group.Key}</title>\n");
            foreach (var p in group) sb.Append($"<path d=\"{p.PathData}\"/>\n");
            sb.Append("</g>\n");
        }
        sb.Append("</g>\n</g>\n</svg>\n");
        return sb.ToString();
    }
}
