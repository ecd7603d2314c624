/*
 * Turns a string and a set of label settings into glyph positions inside a rectangle. A layout
 * parses the text into styled characters, measures each against the label's font and the fallback
 * faces, breaks the characters into lines, then places the visible lines in a reusable result.
 * Best fit repeats measuring and breaking at several sizes before the final pass. The steps share
 * the engine's buffers, so they must run in that order, and one engine must not be used by two
 * threads at once.
 */
namespace Zelvik.Platform;

/// <summary>
/// The order of the values matters: Emit takes value / 3 as the row (upper, middle, lower) and
/// value % 3 as the column (left, centre, right). LowerCenter is 7, giving row 2 and column 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
/// <summary>
/// Combined with the inline tags by OR, so a tag can add boldness or slant to a label but cannot
/// take away what the label's own style sets.
/// </summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Everything that decides where a label's glyphs go. Two equal settings give the same layout.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    /// <summary>
    /// Null means the default faces are used, Latin before CJK.
    /// </summary>
    public FontSet? Font;
    public int FontSize;
    public FontStyle Style;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>
    /// Multiplies the face's line height; zero or less counts as 1, so settings left at their
    /// defaults still get normal spacing.
    /// </summary>
    public float LineSpacing;
    /// <summary>
    /// When set, the size is searched for between MinSize and MaxSize and FontSize is ignored by
    /// Layout. The preferred width and height still use FontSize.
    /// </summary>
    public bool BestFit;
    public int MinSize;
    public int MaxSize;
    public float Width;
    public float Height;

    /// <summary>
    /// Fonts compare by reference, so two sets built from the same faces count as different. Floats
    /// compare exactly, and a NaN size makes the settings unequal even to themselves.
    /// </summary>
    public readonly bool Equals(TextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && Style == o.Style && RichText == o.RichText &&
        Alignment == o.Alignment && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow &&
        LineSpacing == o.LineSpacing && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize &&
        Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is TextSettings o && Equals(o);
    /// <summary>
    /// Hashes only some of the compared fields. Equal settings still hash alike, and settings
    /// differing in another field merely collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(FontSize, Style, Alignment, Width, Height, BestFit);
}

/// <summary>One glyph placed by the layout: its pen position on the baseline, in rect-local units (origin at
/// the rect's bottom-left corner, y up).</summary>
public struct PlacedGlyph
{
    /// <summary>
    /// A whole Unicode code point, not a UTF-16 unit, so characters above 0xFFFF take one glyph.
    /// </summary>
    public int Codepoint;
    public FontFace Face;
    public float X;
    public float Y;
    public float Size;
    public bool SynthBold;
    public bool SynthItalic;
    /// <summary>Colour from a colour tag as 0xRRGGBBAA, or 0 for the label's own colour.</summary>
    public uint TagColor;
    /// <summary>
    /// Needed beside TagColor because a tag such as #00000000 also gives 0; only this flag tells it
    /// from having no tag.
    /// </summary>
    public bool HasTagColor;
}

/// <summary>A finished layout. Reused between layouts so labels do not allocate per change.</summary>
public sealed class TextLayoutResult
{
    /// <summary>
    /// Only the first GlyphCount entries belong to the current layout; later ones may be left from
    /// a longer text. Growth replaces the array, so fetch it again after each layout.
    /// </summary>
    public PlacedGlyph[] Glyphs = new PlacedGlyph[16];
    public int GlyphCount;
    /// <summary>
    /// Lines actually placed, which under truncation can be fewer than the lines Width and Height
    /// were taken from.
    /// </summary>
    public int LineCount;
    /// <summary>Widest line, in units.</summary>
    public float Width;
    /// <summary>Height of the whole block of lines (also of lines cut away by truncation).</summary>
    public float Height;
    /// <summary>The font size used (differs from the asked one under best fit).</summary>
    public int FontSizeUsed;
    /// <summary>Bumped on every layout, so drawers can cache what they built from it.</summary>
    public int Version;

    internal void Add(in PlacedGlyph g)
    {
        if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
        Glyphs[GlyphCount++] = g;
    }
}

/// <summary>
/// Lays text out in a rectangle: word wrap (any break between CJK characters), alignment, overflow, best fit,
/// inline bold/italic/colour tags, per-glyph fallback to the default faces.
/// </summary>
public sealed class TextLayoutEngine
{
    private struct StyledChar { public int Cp; public bool Bold; public bool Italic; public uint Color; public bool HasColor; }
    /// <summary>
    /// Kept in step with the styled characters: the same index means the same character. The values
    /// hold only for the size last passed to Measure.
    /// </summary>
    private struct Measured { public FontFace? Face; public float Advance; public bool SynthBold; public bool SynthItalic; }
    /// <summary>
    /// Covers the characters from Start up to but not including End. The range may end in spaces,
    /// but Width leaves them out so that they do not shift centred or right-aligned lines.
    /// </summary>
    private struct Line { public int Start; public int End; public float Width; }

    /// <summary>Extra advance a synthesised bold glyph gets, as a share of the em size.</summary>
    public const float SyntheticBoldAdvance = 0.04f;

    private StyledChar[] chars = new StyledChar[64];
    private int charCount;
    private Measured[] measured = new Measured[64];
    private readonly List<Line> lines = new();
    private string? parsedText;
    private bool parsedRich;
    /// <summary>
    /// Set by BreakLines when a line had to be cut where there was no break opportunity; Fits
    /// rejects such a size.
    /// </summary>
    private bool brokeInsideWord;

    /// <summary>Lays out <paramref name="text"/> into <paramref name="result"/>.</summary>
    public void Layout(string text, in TextSettings s, TextLayoutResult result)
    {
        Parse(text, s.RichText);
        int size = Math.Max(1, s.FontSize);
        if (s.BestFit)
        {
            // Swapped limits collapse to the maximum: with MinSize 20 and MaxSize 12 both ends
            // become 12, and only that size is tried.
            int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize);
            // The smallest size is the result when nothing fits, so the text then overflows or is
            // truncated rather than vanishing.
            size = lo;
            while (lo <= hi)
            {
                // Binary search for the largest fitting size, which relies on smaller sizes
                // fitting whenever a larger one does. From 10 to 40 with 22 as the largest fit, it
                // tries 25, 17, 21, 23 and 22.
                int mid = (lo + hi) >> 1;
                if (Fits(s, mid)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        Emit(s, size, result);
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth(string text, in TextSettings s)
    {
        Parse(text, s.RichText);
        var font = s.Font;
        int size = Math.Max(1, s.FontSize);
        Measure(s, size);
        // An infinite width leaves newlines as the only line ends.
        BreakLines(float.PositiveInfinity);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        return w;
    }

    /// <summary>Height of the block when wrapped to the settings' width (no truncation, no best fit).</summary>
    public float PreferredHeight(string text, in TextSettings s)
    {
        Parse(text, s.RichText);
        int size = Math.Max(1, s.FontSize);
        Measure(s, size);
        BreakLines(s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Width : float.PositiveInfinity);
        return BlockHeight(s, size, lines.Count);
    }

    private bool Fits(in TextSettings s, int size)
    {
        Measure(s, size);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap ? s.Width : float.PositiveInfinity);
        // A size that splits a word is refused even if the pieces would fit, so best fit shrinks
        // the text before it cuts words.
        if (brokeInsideWord) return false;
        // The small tolerance keeps float rounding from rejecting text that fills the rectangle
        // exactly.
        if (BlockHeight(s, size, lines.Count) > s.Height + 0.001f) return false;
        foreach (var l in lines) if (l.Width > s.Width + 0.001f) return false;
        return true;
    }

    /// <summary>
    /// Line metrics come from this one face, even where glyphs are drawn from fallback faces, so
    /// mixed scripts keep even line spacing.
    /// </summary>
    private static FontFace? Primary(in TextSettings s) => s.Font?.Regular ?? FontLibrary.Latin?.Regular ?? FontLibrary.Cjk?.Regular;

    private static float LineAdvance(in TextSettings s, int size)
    {
        var f = Primary(s);
        return f == null ? size * 1.2f : f.LineHeight(size) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
    }

    private static float BlockHeight(in TextSettings s, int size, int lineCount)
    {
        if (lineCount == 0) return 0;
        var f = Primary(s);
        float first = f == null ? size * 1.2f : f.AscentOf(size) + f.DescentOf(size);
        // The first line counts its ascent plus descent and each further one a full line advance:
        // with 20 and 24, three lines are 20 + 2 * 24 = 68 high.
        return first + (lineCount - 1) * LineAdvance(s, size);
    }

    private void Emit(in TextSettings s, int size, TextLayoutResult r)
    {
        r.GlyphCount = 0;
        r.FontSizeUsed = size;
        r.Version++;
        // Measured again because the best-fit search leaves the buffers at the last size it tried,
        // which need not be the one chosen.
        Measure(s, size);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap ? s.Width : float.PositiveInfinity);
        var f = Primary(s);
        float ascent = f == null ? size : f.AscentOf(size);
        float lineBox = f == null ? size * 1.2f : f.AscentOf(size) + f.DescentOf(size);
        float advance = LineAdvance(s, size);
        int shown = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Counts the lines that fit whole. With an advance of 12, a line box of 10 and a
            // height of 36, the lines end at 10, 22 and 34, so three show; a rectangle lower than
            // one line box shows none.
            shown = 0;
            while (shown < lines.Count && shown * advance + lineBox <= s.Height + 0.001f) shown++;
        }
        float blockH = BlockHeight(s, size, lines.Count);
        float shownH = BlockHeight(s, size, shown);
        float maxW = 0;
        foreach (var l in lines) maxW = Math.Max(maxW, l.Width);
        r.Width = maxW;
        r.Height = blockH;
        r.LineCount = shown;
        int v = (int)s.Alignment / 3, h = (int)s.Alignment % 3;
        // Upper edge of the shown block, with y pointing up. Only shown lines count, so a
        // truncated block is aligned by what is visible: height 100 and a shown height of 40 put a
        // middle block's top at 70.
        float top = v switch
        {
            0 => s.Height,
            1 => s.Height - (s.Height - shownH) / 2f,
            _ => shownH,
        };
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            // Goes negative when a centred or right-aligned line is wider than the rectangle: a
            // line of 140 centred in 100 starts at -20 and spills over both sides equally.
            float x = h switch { 0 => 0, 1 => (s.Width - line.Width) / 2f, _ => s.Width - line.Width };
            float y = top - ascent - li * advance;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var m = ref measured[i];
                ref var c = ref chars[i];
                if (m.Face != null && !IsSpace(c.Cp))
                {
                    r.Add(new PlacedGlyph
                    {
                        Codepoint = c.Cp, Face = m.Face, X = x, Y = y, Size = size,
                        SynthBold = m.SynthBold, SynthItalic = m.SynthItalic, TagColor = c.Color, HasTagColor = c.HasColor,
                    });
                }
                // Spaces and characters without a face add no glyph but still move the pen.
                x += m.Advance;
            }
        }
    }

    private void Measure(in TextSettings s, int size)
    {
        if (measured.Length < charCount) measured = new Measured[chars.Length];
        bool styleBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var font = s.Font;
        var latin = FontLibrary.Latin;
        var cjk = FontLibrary.Cjk;
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            bool bold = styleBold || c.Bold, italic = styleItalic || c.Italic;
            FontFace? face = null;
            bool sb = false, si = false;
            // A newline gets no face and no width; BreakLines turns it into a line end.
            if (c.Cp == '\n') { measured[i] = default; continue; }
            // The face is chosen by style first and then checked for the glyph, so a bold face
            // lacking the character passes it on to the next set, not to this set's regular face.
            if (font != null) { face = font.FaceFor(bold, italic, out sb, out si); if (!face.HasGlyph(c.Cp)) face = null; }
            if (face == null && latin != null && !ReferenceEquals(latin, font)) { face = latin.FaceFor(bold, italic, out sb, out si); if (!face.HasGlyph(c.Cp)) face = null; }
            if (face == null && cjk != null && !ReferenceEquals(cjk, font)) { face = cjk.FaceFor(bold, italic, out sb, out si); if (!face.HasGlyph(c.Cp)) face = null; }
            if (face == null)
                foreach (var more in FontLibrary.Extra)
                {
                    face = more.FaceFor(bold, italic, out sb, out si);
                    if (face.HasGlyph(c.Cp)) break;
                    face = null;
                }
            float adv;
            if (face != null) adv = face.AdvanceOf(c.Cp, size) + (sb ? size * SyntheticBoldAdvance : 0);
            else
            {
                // No face has it: keep the space it would take, draw nothing.
                var any = font?.Regular ?? latin?.Regular ?? cjk?.Regular;
                // Half an em for most characters, a full em for wide ones.
                adv = IsWide(c.Cp) ? size : size * 0.5f;
                if (any != null && c.Cp == '\t') adv = any.AdvanceOf(' ', size) * 4;
                // Clears flags left over from the last face that was tried and rejected.
                sb = si = false;
            }
            measured[i] = new Measured { Face = face, Advance = adv, SynthBold = sb, SynthItalic = si };
        }
    }

    /// <summary>
    /// Greedy breaking in one pass over the measured characters. With letters 3 wide, a space of 2
    /// and a width of 10, "ab cd" reaches 8 after the space; "c" would make 11, so the line ends at
    /// the remembered break with width 6 and "cd" starts the next.
    /// </summary>
    private void BreakLines(float width)
    {
        lines.Clear();
        brokeInsideWord = false;
        int start = 0;
        float x = 0;
        int lastBreak = -1;      // index where the next line would start after a break opportunity
        float widthAtBreak = 0;  // width of the line up to that opportunity (trailing spaces excluded)
        for (int i = 0; i < charCount; i++)
        {
            int cp = chars[i].Cp;
            if (cp == '\n')
            {
                // The newline itself belongs to neither line. A text ending in one gets a last
                // empty line from the final add below.
                lines.Add(new Line { Start = start, End = i, Width = TrimmedWidth(start, i) });
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            float adv = measured[i].Advance;
            // Spaces never trigger a break themselves, so trailing ones may hang past the edge.
            // This test must come before the wide one, as 0x3000 is in both groups.
            if (IsSpace(cp))
            {
                x += adv;
                lastBreak = i + 1;
                widthAtBreak = TrimmedWidth(start, i);
                continue;
            }
            if (IsWide(cp) && i > start && !IsClosingPunct(cp))
            {
                lastBreak = i;
                widthAtBreak = TrimmedWidth(start, i);
            }
            // The first character of a line is accepted whatever its width, so a glyph wider than
            // the rectangle gets its own line instead of leaving an empty one before it.
            if (x + adv > width + 0.001f && i > start)
            {
                if (lastBreak > start)
                {
                    lines.Add(new Line { Start = start, End = lastBreak, Width = widthAtBreak });
                    start = lastBreak;
                }
                else
                {
                    lines.Add(new Line { Start = start, End = i, Width = TrimmedWidth(start, i) });
                    start = i;
                    brokeInsideWord = true;
                }
                while (start < i && IsSpace(chars[start].Cp)) start++;
                x = 0;
                // Characters after the break point were already walked as part of the old line, so
                // their advances are added up again for the new one.
                for (int k = start; k < i; k++) x += measured[k].Advance;
                lastBreak = -1;
                if (IsWide(cp) && i > start) { lastBreak = i; widthAtBreak = TrimmedWidth(start, i); }
            }
            x += adv;
            if (IsWide(cp) && !IsOpeningPunct(cp)) { lastBreak = i + 1; widthAtBreak = TrimmedWidth(start, i + 1); }
        }
        if (charCount > 0 || lines.Count == 0)
            lines.Add(new Line { Start = start, End = charCount, Width = TrimmedWidth(start, charCount) });
        // Empty text has no lines and therefore a block height of 0.
        if (charCount == 0) lines.Clear();
    }

    private float TrimmedWidth(int start, int end)
    {
        while (end > start && IsSpace(chars[end - 1].Cp)) end--;
        float w = 0;
        for (int i = start; i < end; i++) w += measured[i].Advance;
        return w;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Characters of scripts written without spaces, where a line may break between any two.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    private static bool IsClosingPunct(int cp) => cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF09 or 0x300D or 0x300F or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0x30FC;
    private static bool IsOpeningPunct(int cp) => cp is 0xFF08 or 0x300C or 0x300E;

    private void Parse(string text, bool rich)
    {
        // Strings are immutable, so the same reference with the same tag mode means the parsed
        // characters are still valid. This spares reparsing when a label is measured and then laid
        // out.
        if (ReferenceEquals(text, parsedText) && rich == parsedRich) return;
        parsedText = text;
        parsedRich = rich;
        charCount = 0;
        // Counters rather than flags, so nested tags of one kind end only with the outermost
        // closing tag; surplus closing tags are ignored.
        int bold = 0, italic = 0;
        var colors = new Stack<uint>();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int tagEnd, out string tag))
            {
                switch (tag)
                {
                    case "b": bold++; break;
                    case "/b": if (bold > 0) bold--; break;
                    case "i": italic++; break;
                    case "/i": if (italic > 0) italic--; break;
                    case "/color": if (colors.Count > 0) colors.Pop(); break;
                    // Size tags are removed from the text but do not change the size.
                    case "/size": break;
                    default:
                        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColor(tag.AsSpan(6), out uint col)) colors.Push(col);
                        else if (!tag.StartsWith("size=", StringComparison.Ordinal)) goto literal;
                        break;
                }
                // Jumps to the closing bracket; the loop's own step then moves past it.
                i = tagEnd;
                continue;
            }
        literal:
            if (ch == '\r') continue;
            int cp = ch;
            // Joins a surrogate pair into one code point and skips its second half. A lone
            // surrogate is kept as its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            if (charCount == chars.Length) Array.Resize(ref chars, chars.Length * 2);
            chars[charCount++] = new StyledChar
            {
                Cp = cp, Bold = bold > 0, Italic = italic > 0,
                Color = colors.Count > 0 ? colors.Peek() : 0, HasColor = colors.Count > 0,
            };
        }
        if (measured.Length < chars.Length) measured = new Measured[chars.Length];
    }

    private static bool TryTag(string text, int at, out int end, out string tag)
    {
        end = text.IndexOf('>', at + 1);
        tag = "";
        // Without a closing bracket within 40 characters the '<' is ordinary text, as in "a < b".
        if (end < 0 || end - at > 40) return false;
        // Lower-casing and dropping quotes let <Color="Red"> arrive as color=red, which matches
        // the lower-case colour names.
        tag = text.Substring(at + 1, end - at - 1).Trim().ToLowerInvariant().Replace("\"", "");
        return tag is "b" or "/b" or "i" or "/i" or "/color" or "/size" || tag.StartsWith("color=", StringComparison.Ordinal) || tag.StartsWith("size=", StringComparison.Ordinal);
    }

    private static readonly Dictionary<string, uint> NamedColors = new()
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x008000FF, ["blue"] = 0x0000FFFF,
        ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["grey"] = 0x808080FF, ["gray"] = 0x808080FF,
    };

    internal static bool TryParseColor(ReadOnlySpan<char> s, out uint rgba)
    {
        rgba = 0;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            {
                // Six digits get full opacity: #FF8000 becomes 0xFF8000FF. Eight digits already
                // carry alpha last; other lengths, such as #FFF, are refused.
                rgba = hex.Length == 6 ? (v << 8) | 0xFF : v;
                return true;
            }
            return false;
        }
        return NamedColors.TryGetValue(s.ToString(), out rgba);
    }
}
