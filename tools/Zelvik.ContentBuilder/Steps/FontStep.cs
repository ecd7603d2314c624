using System.Text;
using Zelvik.ContentBuilder.Fonts;
using Zelvik.Platform;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// The game's three font resources, subset from Debian's Noto fonts (SIL Open Font License) to the
/// characters the shipped texts use plus the common Latin, Cyrillic and punctuation ranges:
/// "Fonts/Neris/Neris-SemiBold" and "Fonts/Neris/Neris-Light" (Noto Sans SemiBold and Light) show the
/// occidental languages; "Fonts/UDDigiKyokashoN-R" (Noto Sans CJK JP Regular) shows Chinese, Japanese
/// and Korean, and is the per-glyph fallback of the other two. Writes the licence beside the other licences.
/// </summary>
public sealed class FontStep : IBuildStep
{
    public string Name => "fonts";

    const string NotoDir = "/usr/share/fonts/truetype/noto";
    const string CjkFile = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    public static readonly (string Key, string File, int Number, string Package)[] Faces =
    {
        ("Fonts/Neris/Neris-SemiBold", Path.Combine(NotoDir, "NotoSans-SemiBold.ttf"), 0, "fonts-noto-extra"),
        ("Fonts/Neris/Neris-Light", Path.Combine(NotoDir, "NotoSans-Light.ttf"), 0, "fonts-noto-extra"),
        ("Fonts/UDDigiKyokashoN-R", CjkFile, 0, "fonts-noto-cjk"),
    };

    static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);

    /// <summary>Ranges kept whatever the texts say, so a new word in a table rarely needs a new font.</summary>
    static readonly int[] OccidentalBase = Range(0x20, 0x7E).Concat(Range(0xA0, 0x17F)).Concat(Range(0x400, 0x45F))
        .Concat(Range(0x2010, 0x2027)).Concat(Range(0x2030, 0x203A)).Concat(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7 }).ToArray();
    static readonly int[] AsianBase = Range(0x20, 0x7E).Concat(Range(0xA0, 0xFF)).Concat(Range(0x2010, 0x2027))
        .Concat(Range(0x3000, 0x303F)).Concat(Range(0x3040, 0x30FF)).Concat(Range(0xFF01, 0xFF5E)).ToArray();

    public void Run(BuildContext ctx)
    {
        foreach (var face in Faces)
            if (!File.Exists(face.File))
                throw new InvalidOperationException($"{face.File} is missing: apt-get install {face.Package} (and fonttools)");
        var texts = ShippedTexts.Read(ctx.SourceDir);
        var occidental = new HashSet<int>(OccidentalBase);
        var asian = new HashSet<int>(AsianBase);
        foreach (var t in texts)
            foreach (int cp in ShippedTexts.CodePoints(t.Text))
            {
                if (t.Script != Script.Asian) occidental.Add(cp);
                // The CJK face also catches every character the Latin faces lack (per-glyph fallback).
                asian.Add(cp);
            }
        string work = Path.Combine(ctx.CacheDir, "fonts");
        var built = new Dictionary<string, FontFace>();
        foreach (var (key, file, number, _) in Faces)
        {
            bool cjk = file == CjkFile;
            var bytes = FontSubset.Run(file, number, cjk ? asian : occidental, work, Path.GetFileName(key));
            string ext = cjk ? ".otf" : ".ttf";
            ctx.WriteResource(key + ext, bytes);
            built[key] = FontFace.Load(Path.GetFileName(key), bytes);
            BuildContext.Log(Name, $"{key}{ext}: {(cjk ? asian : occidental).Count} characters asked, {bytes.Length / 1024} KiB");
        }
        // Every character must be drawn by the face that shows its text (or by the CJK fallback).
        var cjkFace = built["Fonts/UDDigiKyokashoN-R"];
        var missing = new SortedSet<string>();
        foreach (var t in texts)
            foreach (int cp in ShippedTexts.CodePoints(t.Text))
            {
                bool ok = t.Script == Script.Asian ? cjkFace.HasGlyph(cp)
                    : (built["Fonts/Neris/Neris-SemiBold"].HasGlyph(cp) || cjkFace.HasGlyph(cp)) && (built["Fonts/Neris/Neris-Light"].HasGlyph(cp) || cjkFace.HasGlyph(cp));
                if (!ok) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in {t.Source}");
            }
        foreach (var m in missing) BuildContext.Log(Name, "no glyph: " + m);
        ctx.WriteResourceText("Licenses/NotoSans-OFL.txt", Licence(ctx,
            "Noto Sans SemiBold and Noto Sans Light (Debian package fonts-noto-extra), shipped subset as\n" +
            "Fonts/Neris/Neris-SemiBold.ttf and Fonts/Neris/Neris-Light.ttf.\n" +
            "Copyright 2015 Google LLC. All Rights Reserved. Version 2.004. Source: https://github.com/notofonts/latin-greek-cyrillic"));
        ctx.WriteResourceText("Licenses/NotoSansCJK-OFL.txt", Licence(ctx,
            "Noto Sans CJK JP Regular (Debian package fonts-noto-cjk), shipped subset as Fonts/UDDigiKyokashoN-R.otf.\n" +
            "© 2014-2021 Adobe (http://www.adobe.com/). Version 2.004.\n" +
            "Source: https://github.com/notofonts/noto-cjk"));
        if (missing.Count > 0) throw new InvalidOperationException($"{missing.Count} characters have no glyph in the font that shows them");
    }

    static string Licence(BuildContext ctx, string header)
    {
        string ofl = File.ReadAllText(Path.Combine(ctx.SourceDir, "fonts", "OFL.txt"));
        return header + "\nThe subset keeps the original font names; it was made with fonttools' pyftsubset.\n\n" + ofl;
    }
}
