namespace Zelvik.Platform;

/// <summary>
/// The faces of one typeface (regular, bold, italic, bold italic), any of which but regular may be missing:
/// a missing bold or italic face is drawn from the regular one, thickened or slanted.
/// </summary>
public sealed class FontSet
{
    public FontFace Regular { get; }
    public FontFace? Bold { get; init; }
    public FontFace? Italic { get; init; }
    public FontFace? BoldItalic { get; init; }

    public FontSet(FontFace regular) { Regular = regular; }

    /// <summary>The face for a style, and whether boldness or slant must be synthesised.</summary>
    public FontFace FaceFor(bool bold, bool italic, out bool synthBold, out bool synthItalic)
    {
        synthBold = synthItalic = false;
        if (bold && italic)
        {
            if (BoldItalic != null) return BoldItalic;
            if (Bold != null) { synthItalic = true; return Bold; }
            if (Italic != null) { synthBold = true; return Italic; }
            synthBold = synthItalic = true; return Regular;
        }
        if (bold)
        {
            if (Bold != null) return Bold;
            synthBold = Regular.WeightClass < 600; return Regular;
        }
        if (italic)
        {
            if (Italic != null) return Italic;
            synthItalic = !Regular.IsItalic; return Regular;
        }
        return Regular;
    }
}

/// <summary>
/// The game's default faces: a Latin/Cyrillic face and a CJK face. Labels without a font use them, and every
/// label falls back to them glyph by glyph when its own face lacks a character.
/// </summary>
public static class FontLibrary
{
    private static readonly object gate = new();
    private static bool loaded;
    private static FontSet? latin;
    private static FontSet? cjk;

    /// <summary>Where the faces are looked for when the resources lack them (a developer machine).</summary>
    public static readonly string[] SystemFontFolders = { "/usr/share/fonts/truetype/noto", "/usr/share/fonts/opentype/noto" };

    /// <summary>Finds a font file by resource key (extension .ttf, .otf or .ttc); null when none. Set by the engine.</summary>
    public static Func<string, string?>? ResolveResourceFile { get; set; }

    /// <summary>The folder of font resources searched for the default faces (the resource root's font folder).</summary>
    public static Func<string?>? ResourceFontFolder { get; set; }

    public static FontSet? Latin { get { EnsureLoaded(); return latin; } }
    public static FontSet? Cjk { get { EnsureLoaded(); return cjk; } }
    /// <summary>Further faces tried, in order, for a character neither default has (the system's full faces
    /// behind the shipped subsets). Read on first use: the system's CJK collections alone are tens of
    /// megabytes, and the shipped subsets cover the game's own texts.</summary>
    public static IReadOnlyList<FontSet> Extra { get { EnsureExtraLoaded(); return extra; } }
    private static List<FontSet> extra = new();
    private static bool extraLoaded;
    /// <summary>The system sets already read as defaults (when the resources lack a face), null when not read.</summary>
    private static FontSet? systemLatinRead, systemCjkRead;
    private static bool systemLatinTried, systemCjkTried;

    /// <summary>Replaces the defaults (tests, or the game once its own faces are loaded).</summary>
    public static void SetDefaults(FontSet? latinSet, FontSet? cjkSet)
    {
        lock (gate) { latin = latinSet; cjk = cjkSet; extra = new List<FontSet>(); loaded = true; extraLoaded = true; }
    }

    /// <summary>Whether the system's fallback faces behind the defaults were read.</summary>
    internal static bool ExtraLoaded => extraLoaded;

    /// <summary>Forgets every face read, so the next use reads them again (tests).</summary>
    internal static void Forget()
    {
        lock (gate)
        {
            loaded = extraLoaded = systemLatinTried = systemCjkTried = false;
            latin = cjk = systemLatinRead = systemCjkRead = null;
            extra = new List<FontSet>();
        }
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        lock (gate)
        {
            if (loaded) return;
            // The game's own faces first (the same look on every machine), then the system's.
            var shipped = ResourceFontFolder?.Invoke() is { } rf && Directory.Exists(rf) ? ByCoverage(rf) : (null, null);
            latin = shipped.latin ?? SystemSet(cjk: false);
            cjk = shipped.cjk ?? SystemSet(cjk: true);
            extra = new List<FontSet>();
            extraLoaded = false;
            if (latin == null && cjk == null)
                Debug.LogWarning("no default font found; labels without a font draw nothing");
            loaded = true;
        }
    }

    private static void EnsureExtraLoaded()
    {
        EnsureLoaded();
        if (extraLoaded) return;
        lock (gate)
        {
            if (extraLoaded) return;
            var more = new List<FontSet>();
            if (SystemSet(cjk: false) is { } systemLatin && !ReferenceEquals(systemLatin, latin)) more.Add(systemLatin);
            if (SystemSet(cjk: true) is { } systemCjk && !ReferenceEquals(systemCjk, cjk)) more.Add(systemCjk);
            extra = more;
            extraLoaded = true;
        }
    }

    /// <summary>The system's Latin or CJK set, read once (call under the gate).</summary>
    private static FontSet? SystemSet(bool cjk)
    {
        if (cjk)
        {
            if (!systemCjkTried) { systemCjkRead = LoadSet(cjk: true); systemCjkTried = true; }
            return systemCjkRead;
        }
        if (!systemLatinTried) { systemLatinRead = LoadSet(cjk: false); systemLatinTried = true; }
        return systemLatinRead;
    }

    private static readonly string[] FontExtensions = { ".ttf", ".otf", ".ttc" };

    private static bool IsCjkName(string n) => n.Contains("CJK", StringComparison.OrdinalIgnoreCase) || n.StartsWith("NotoSansJP", StringComparison.Ordinal)
        || n.StartsWith("NotoSansSC", StringComparison.Ordinal) || n.StartsWith("NotoSansKR", StringComparison.Ordinal) || n.StartsWith("NotoSansTC", StringComparison.Ordinal);

    /// <summary>The regular face of the family (Noto Sans, or Noto Sans CJK when <paramref name="cjk"/>) among files.</summary>
    internal static string? PickRegular(IEnumerable<string> files, bool cjk)
    {
        string? best = null;
        int bestScore = -1;
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())) continue;
            if (!name.StartsWith("NotoSans", StringComparison.Ordinal) || IsCjkName(name) != cjk) continue;
            if (name.Contains("Mono", StringComparison.Ordinal) || name.Contains("Display", StringComparison.Ordinal)) continue;
            int score = name.EndsWith("-Regular", StringComparison.Ordinal) ? 3 : name.Contains("Regular", StringComparison.Ordinal) ? 2 : !name.Contains('-') ? 1 : -1;
            if (!cjk && name != "NotoSans-Regular" && score == 3) score = 2;
            if (score > bestScore) { best = f; bestScore = score; }
        }
        return bestScore >= 0 ? best : null;
    }

    /// <summary>
    /// Picks the Latin/Cyrillic and CJK faces among a folder's fonts by what they cover: for each, the face
    /// nearest regular weight, with a face of weight 600 or more as its bold.
    /// </summary>
    internal static (FontSet? latin, FontSet? cjk) ByCoverage(string folder)
    {
        var faces = new List<FontFace>();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            if (FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()) && TryLoad(f) is { } face) faces.Add(face);
        FontSet? Pick(Func<FontFace, bool> covers)
        {
            var fit = faces.Where(covers).Where(f => !f.IsItalic).ToList();
            if (fit.Count == 0) return null;
            var regular = fit.OrderBy(f => Math.Abs(f.WeightClass - 400)).First();
            var bold = fit.Where(f => f.WeightClass >= 600 && !ReferenceEquals(f, regular)).OrderBy(f => Math.Abs(f.WeightClass - 700)).FirstOrDefault();
            return new FontSet(regular) { Bold = bold };
        }
        var cjkSet = Pick(f => f.HasGlyph(0x5FC3));
        var latinSet = Pick(f => f.HasGlyph('A') && f.HasGlyph(0x0414) && !f.HasGlyph(0x5FC3));
        return (latinSet, cjkSet);
    }

    private static FontSet? LoadSet(bool cjk)
    {
        var folders = new List<string>();
        folders.AddRange(SystemFontFolders.Where(Directory.Exists));
        foreach (var folder in folders)
        {
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList();
            var regularPath = PickRegular(files, cjk);
            var regular = TryLoad(regularPath);
            if (regular == null) continue;
            string Sibling(string style) => regularPath!.Contains("Regular", StringComparison.Ordinal)
                ? regularPath.Replace("Regular", style, StringComparison.Ordinal) : "";
            return new FontSet(regular) { Bold = TryLoad(Sibling("Bold")), Italic = TryLoad(Sibling("Italic")), BoldItalic = TryLoad(Sibling("BoldItalic")) };
        }
        return null;
    }

    public static FontFace? TryLoad(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try { return FontFace.LoadFile(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            Debug.LogWarning($"cannot read font {path}: {e.Message}");
            return null;
        }
    }
}
