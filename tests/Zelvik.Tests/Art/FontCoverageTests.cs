/*
 * Checks that the font files can draw the texts the game ships. Texts are read from content-src
 * and tagged with a Script, which decides the faces that must hold a glyph for each of their code
 * points. Faces and texts are loaded lazily and shared by the test cases, as parsing them for each
 * case would repeat the same work.
 */
using Zelvik.ContentBuilder.Fonts;
using Zelvik.Platform;

namespace Zelvik.Tests.Art;

/// <summary>The three font resources exist, and every character of every shipped text has a glyph in the
/// face that shows it (the CJK face for Chinese, Japanese and Korean, and as the per-glyph fallback of the
/// Latin faces).</summary>
public class FontCoverageTests
{
    const string SemiBold = "Fonts/Neris/Neris-SemiBold", Light = "Fonts/Neris/Neris-Light", Cjk = "Fonts/UDDigiKyokashoN-R";

    /// <summary>
    /// A missing font throws inside the first test that asks for Faces, and Lazy then rethrows the
    /// same exception to later ones.
    /// </summary>
    static readonly Lazy<Dictionary<string, FontFace>> Faces = new(() =>
        new[] { SemiBold, Light, Cjk }.ToDictionary(k => k, k => FontFace.LoadFile(ResourceTree.FileFor(k) ?? throw new FileNotFoundException(k))));

    static readonly Lazy<List<ShippedTexts.Entry>> Texts = new(() => ShippedTexts.Read(Path.Combine(ResourceTree.RepoRoot, "content-src")));

    [Theory]
    [InlineData(SemiBold, 600)]
    [InlineData(Light, 300)]
    [InlineData(Cjk, 400)]
    public void Font_key_resolves_to_a_face_of_its_weight(string key, int weight)
    {
        string? file = ResourceTree.FileFor(key);
        Assert.True(file != null, $"no font file for {key}");
        Assert.Contains(Path.GetExtension(file), new[] { ".ttf", ".otf" });
        Assert.Equal(weight, Faces.Value[key].WeightClass);
        // The cap is 2 MiB, 2,097,152 bytes; a font above it is taken to carry glyphs that no text
        // needs.
        Assert.True(new FileInfo(file!).Length < 2 * 1024 * 1024, $"{key} is not subset");
    }

    /// <summary>
    /// Guards the coverage test below, which would pass without checking anything if no text were
    /// read for a script.
    /// </summary>
    [Fact]
    public void Shipped_texts_are_read_for_every_script()
    {
        var texts = Texts.Value;
        Assert.Contains(texts, t => t.Script == Script.Asian && t.Source.StartsWith("ui"));
        Assert.Contains(texts, t => t.Script == Script.Asian && t.Source.Contains("names"));
        Assert.Contains(texts, t => t.Script == Script.Occidental && t.Source.Contains("descriptions"));
        Assert.Contains(texts, t => t.Script == Script.Both && t.Source.StartsWith("credits"));
    }

    [Theory]
    [InlineData(Script.Asian)]
    [InlineData(Script.Occidental)]
    [InlineData(Script.Both)]
    public void Every_character_has_a_glyph_in_the_face_that_shows_it(Script script)
    {
        var f = Faces.Value;
        // A Latin face may lack a glyph as long as the CJK face has it, mirroring the fallback.
        bool Latin(string key, int cp) => f[key].HasGlyph(cp) || f[Cjk].HasGlyph(cp);
        // The set keeps one line per character and source, however often the character occurs
        // there.
        var missing = new SortedSet<string>();
        foreach (var t in Texts.Value.Where(t => t.Script == script))
            foreach (int cp in ShippedTexts.CodePoints(t.Text))
            {
                // Western text must work in both weights. For Script.Both the CJK face decides,
                // since Latin already accepts any glyph that face holds.
                bool ok = script switch
                {
                    Script.Asian => f[Cjk].HasGlyph(cp),
                    Script.Occidental => Latin(SemiBold, cp) && Latin(Light, cp),
                    _ => f[Cjk].HasGlyph(cp) && Latin(SemiBold, cp) && Latin(Light, cp),
                };
                if (!ok) missing.Add($"U+{cp:X4} in {t.Source}");
            }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Here each face is asked directly, without the fallback, so the Latin faces must hold these
    /// characters themselves.
    /// </summary>
    [Theory]
    [InlineData(Cjk, "骨心臓뇌脑")]          // names in Japanese, Korean and Chinese
    [InlineData(SemiBold, "ÉéßłżЖж€…")]    // French, German, Polish, Russian and punctuation
    [InlineData(Light, "ÉéßłżЖж€…")]
    public void Common_characters_are_kept(string key, string sample)
    {
        foreach (int cp in ShippedTexts.CodePoints(sample))
            Assert.True(Faces.Value[key].HasGlyph(cp), $"{key} lacks U+{cp:X4}");
    }
}
