/*
 * Lays out short texts with the real font faces and checks the sizes, lines and glyph positions
 * that come back. In the first class a test asks NeedLatin for a face, makes its settings and
 * passes them through Lay, or asks the engine for a preferred height or width. Positions depend on
 * the faces found, so expected values come from the face's own metrics or are given as ranges. The
 * second class swaps the static font folder of FontLibrary, so it has to clear the loaded faces
 * before its check and put the folder back afterwards.
 */
using Zelvik.Platform;

namespace Zelvik.Tests.UI;

/// <summary>Label layout with the game's default faces (skipped when no face can be found on the machine).</summary>
public sealed class TextLayoutTests
{
    private static readonly TextLayoutEngine engine = new();

    /// <summary>
    /// Wraps words and cuts lines that do not fit the height. Best fit is left for the test to
    /// switch on, with 10 and 60 as its bounds.
    /// </summary>
    private static TextSettings Settings(float w, float h, int size = 30) => new()
    {
        FontSize = size, Width = w, Height = h, LineSpacing = 1, RichText = true,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate,
        MinSize = 10, MaxSize = 60,
    };

    /// <summary>
    /// Fills a new result on each call, so an earlier layout can still be read after a later one.
    /// </summary>
    private static TextLayoutResult Lay(string text, TextSettings s)
    {
        var r = new TextLayoutResult();
        engine.Layout(text, s, r);
        return r;
    }

    /// <summary>
    /// Skip.If ends the test as skipped by throwing, which the runner understands for SkippableFact
    /// tests; under a plain Fact it would count as a failure.
    /// </summary>
    private static void NeedLatin() => Skip.If(FontLibrary.Latin == null, "no Latin face installed or shipped");

    [SkippableFact]
    public void Best_fit_picks_the_largest_size_that_fits_within_its_bounds()
    {
        NeedLatin();
        const string sentence = "The left ventricle pumps blood into the aorta";
        var s = Settings(300, 80);
        s.BestFit = true;
        var fitted = Lay(sentence, s);
        // A size strictly between 10 and 60 shows that the rectangle decided it and not one of the
        // bounds.
        Assert.InRange(fitted.FontSizeUsed, 11, 59);
        Assert.True(fitted.Height <= 80 && fitted.Width <= 300, $"fitted block {fitted.Width}x{fitted.Height}");
        // One size up no longer fits.
        var bigger = Settings(300, float.PositiveInfinity, fitted.FontSizeUsed + 1);
        // Unlimited height with overflow keeps all lines in the result, so Height shows what the
        // larger size really needs instead of a truncated block.
        bigger.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(Lay(sentence, bigger).Height > 80 || engine.PreferredWidth(sentence, bigger) > 300 * 4);

        var roomy = s;
        roomy.Height = 120;
        // One short word has room to spare in 300 x 120, so the search stops at the upper bound.
        Assert.Equal(60, Lay("Aorta", roomy).FontSizeUsed);
        // Twenty sentences do not fit even at the smallest size, and the search then settles for
        // the lower bound of 10.
        Assert.Equal(10, Lay(string.Concat(Enumerable.Repeat(sentence + " ", 20)), s).FontSizeUsed);
        // A long single word shrinks rather than breaking in two.
        var word = Lay("Sternocleidomastoideus", s);
        Assert.Equal(1, word.LineCount);
    }

    [SkippableFact]
    public void Wrap_keeps_words_whole_and_preferred_height_counts_the_lines()
    {
        NeedLatin();
        // A height of 1000 keeps truncation out of the way, so wrapping alone decides the line
        // count.
        var s = Settings(200, 1000);
        var one = engine.PreferredHeight("Heart", s);
        var r = Lay("Heart lungs liver kidney spleen", s);
        Assert.True(r.LineCount >= 2);
        Assert.True(r.Width <= 200);
        float lineStep = FontLibrary.Latin!.Regular.LineHeight(30);
        // The first line counts in full and each further line adds one line step, so three lines
        // need the height of one plus two steps.
        Assert.Equal(one + (r.LineCount - 1) * lineStep, engine.PreferredHeight("Heart lungs liver kidney spleen", s), 2);
        // Words are never split: every line starts with a word's first letter.
        var firsts = r.Glyphs.Take(r.GlyphCount).GroupBy(g => g.Y).Select(g => (char)g.OrderBy(x => x.X).First().Codepoint).ToArray();
        // Glyphs sharing a Y form a line, and the one with the lowest X starts it. The letters
        // allowed are the initials of the five words; a break inside kidney, say, could start a
        // line with n.
        Assert.All(firsts, c => Assert.Contains(c, "Hlks"));
    }

    [SkippableFact]
    public void Truncation_drops_lines_that_do_not_fit_and_alignment_places_lines()
    {
        NeedLatin();
        // At size 30 a height of 45 has room for one line but not for a second.
        var s = Settings(200, 45);
        var r = Lay("Heart lungs liver kidney spleen", s);
        Assert.Equal(1, r.LineCount);
        s.Height = 1000;
        s.Alignment = TextAnchor.UpperRight;
        var right = Lay("Heart", s);
        var last = right.Glyphs[right.GlyphCount - 1];
        // The right end is the last glyph's X plus its advance at size 30, and UpperRight has to
        // bring that to the box's width of 200.
        float end = last.X + last.Face.AdvanceOf(last.Codepoint, 30);
        Assert.Equal(200f, end, 1);
        s.Alignment = TextAnchor.LowerLeft;
        var low = Lay("Heart", s);
        // Y is the baseline measured up from the bottom edge, so a bottom line stands exactly one
        // descent above zero.
        Assert.Equal(FontLibrary.Latin!.Regular.DescentOf(30), low.Glyphs[0].Y, 1);
    }

    [SkippableFact]
    public void Bold_and_italic_tags_pick_faces_and_cjk_falls_back_glyph_by_glyph()
    {
        NeedLatin();
        var r = Lay("a<b>b</b><i>c</i>d", Settings(1000, 100));
        var latin = FontLibrary.Latin!;
        Assert.Same(latin.Regular, r.Glyphs[0].Face);
        var bold = r.Glyphs[1];
        // A family without a bold face of its own may thicken another face instead, so either way
        // passes; italic is checked likewise.
        Assert.True(ReferenceEquals(bold.Face, latin.Bold) || bold.SynthBold, "b is not bold");
        var italic = r.Glyphs[2];
        Assert.True(ReferenceEquals(italic.Face, latin.Italic) || italic.SynthItalic, "c is not italic");
        Assert.Same(latin.Regular, r.Glyphs[3].Face);
        // Tags are not drawn; an unknown tag is.
        Assert.Equal(4, r.GlyphCount);
        // The unknown tag is kept as text: three characters for the opening tag, one for x and
        // four for the closing tag make 8.
        Assert.Equal(8, Lay("<u>x</u>", Settings(1000, 100)).GlyphCount);

        // This skip comes after the Latin checks, so they have already run when a machine lacks a
        // CJK face.
        Skip.If(FontLibrary.Cjk == null, "no CJK face installed or shipped");
        var cjk = Lay("a心", Settings(1000, 100));
        Assert.Same(latin.Regular, cjk.Glyphs[0].Face);
        Assert.Same(FontLibrary.Cjk!.Regular, cjk.Glyphs[1].Face);
        // Text without spaces breaks between CJK characters.
        var wrapped = Lay("心臓と肺と肝臓と腎臓と脾臓", Settings(100, 1000));
        // Thirteen full-width characters at about 30 units each fit three to a line of 100, so
        // three lines is a loose lower bound.
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.Width <= 100);
    }
}

/// <summary>
/// The system's full faces behind the shipped subsets (tens of megabytes for the CJK collections) are read only
/// when a label has a character the shipped faces lack.
/// </summary>
public sealed class FontFallbackLoadingTests : IDisposable
{
    /// <summary>
    /// Read when the instance is made, before the test body replaces the folder, so Dispose can put
    /// it back.
    /// </summary>
    private readonly Func<string?>? folderBefore = FontLibrary.ResourceFontFolder;

    public void Dispose()
    {
        // The folder is restored first and the faces forgotten after, so the next load starts from
        // the restored folder.
        FontLibrary.ResourceFontFolder = folderBefore;
        FontLibrary.Forget();
    }

    [Fact]
    public void System_faces_are_read_only_for_a_character_the_shipped_faces_lack()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        FontLibrary.ResourceFontFolder = () => shipped;
        // Faces loaded by earlier tests would make ExtraLoaded meaningless here, so loading starts
        // over from the folder just set.
        FontLibrary.Forget();
        var engine = new TextLayoutEngine();
        var s = new TextSettings { FontSize = 30, Width = 800, Height = 200, LineSpacing = 1, MinSize = 10, MaxSize = 60 };
        var r = new TextLayoutResult();

        engine.Layout("Heart Сердце 心臓", s, r);
        // Makes sure a Latin face was in fact loaded before the absence of the system faces is
        // taken as a result.
        Assert.NotNull(FontLibrary.Latin);
        Assert.False(FontLibrary.ExtraLoaded, "the system faces were read for texts the shipped faces cover");

        // A rare ideograph outside the shipped subset: now the fallbacks are looked at.
        engine.Layout("\u9F98", s, r);
        // Checks that the fallbacks were read, not that one of them has the character, which
        // depends on the machine.
        Assert.True(FontLibrary.ExtraLoaded);
    }
}
