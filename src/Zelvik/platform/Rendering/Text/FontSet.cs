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

    /// <summary>Resource keys (under the resource root, without extension) tried first for the default faces.</summary>
    public static readonly string[] LatinResourceKeys = { "Fonts/NotoSans-Regular", "Fonts/Noto/NotoSans-Regular" };
    public static readonly string[] CjkResourceKeys = { "Fonts/NotoSansCJK-Regular", "Fonts/Noto/NotoSansCJK-Regular", "Fonts/NotoSansCJKjp-Regular", "Fonts/Noto/NotoSansCJKjp-Regular" };

    /// <summary>Where the faces are looked for when the resources lack them (a developer machine).</summary>
    public static readonly string[] SystemFontFolders = { "/usr/share/fonts/truetype/noto", "/usr/share/fonts/opentype/noto" };

    /// <summary>Finds a font file by resource key (extension .ttf, .otf or .ttc); null when none. Set by the engine.</summary>
    public static Func<string, string?>? ResolveResourceFile { get; set; }

    public static FontSet? Latin { get { EnsureLoaded(); return latin; } }
    public static FontSet? Cjk { get { EnsureLoaded(); return cjk; } }

    /// <summary>Replaces the defaults (tests, or the game once its own faces are loaded).</summary>
    public static void SetDefaults(FontSet? latinSet, FontSet? cjkSet)
    {
        lock (gate) { latin = latinSet; cjk = cjkSet; loaded = true; }
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        lock (gate)
        {
            if (loaded) return;
            latin = LoadSet(LatinResourceKeys, "NotoSans");
            cjk = LoadSet(CjkResourceKeys, "NotoSansCJK");
            if (latin == null && cjk == null)
                Debug.LogWarning("no default font found; labels without a font draw nothing");
            loaded = true;
        }
    }

    private static FontSet? LoadSet(string[] keys, string systemStem)
    {
        foreach (var key in keys)
        {
            var file = ResolveResourceFile?.Invoke(key);
            if (file == null) continue;
            var face = TryLoad(file);
            if (face == null) continue;
            string boldKey = key.Replace("-Regular", "-Bold"), italicKey = key.Replace("-Regular", "-Italic");
            return new FontSet(face)
            {
                Bold = TryLoad(ResolveResourceFile?.Invoke(boldKey)),
                Italic = TryLoad(ResolveResourceFile?.Invoke(italicKey)),
                BoldItalic = TryLoad(ResolveResourceFile?.Invoke(key.Replace("-Regular", "-BoldItalic"))),
            };
        }
        foreach (var folder in SystemFontFolders)
        {
            string? Find(string style)
            {
                foreach (var ext in new[] { ".ttf", ".otf", ".ttc" })
                {
                    var p = Path.Combine(folder, systemStem + "-" + style + ext);
                    if (File.Exists(p)) return p;
                }
                return null;
            }
            var regular = TryLoad(Find("Regular"));
            if (regular == null) continue;
            return new FontSet(regular) { Bold = TryLoad(Find("Bold")), Italic = TryLoad(Find("Italic")), BoldItalic = TryLoad(Find("BoldItalic")) };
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
