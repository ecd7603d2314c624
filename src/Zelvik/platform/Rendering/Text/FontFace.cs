/*
 * Reads the metrics that text layout needs straight from the big-endian tables of a font file.
 * `Load` first turns a collection's face into a single-face file, then the constructor reads the
 * table directory, the fixed metrics and the best character map. Later queries read `data` at the
 * stored offsets, so those bytes must not change afterwards. Glyph lookups also write to an
 * unlocked cache, so calls on one face must not overlap. Values in font units become sizes by
 * multiplying by the em size and dividing by `UnitsPerEm`.
 */
using System.Buffers.Binary;

namespace Zelvik.Platform;

/// <summary>
/// One font face read from a TrueType/OpenType file (or one face of a collection): the metrics the text
/// layout needs (character map, advances, vertical metrics). Glyph pictures are drawn by the backend from
/// <see cref="Data"/>, which is always a single-face file, so a collection is split out here once.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] data;
    /// <summary>
    /// Also holds 0 for characters the face lacks, so repeated misses skip the search.
    /// </summary>
    private readonly Dictionary<int, ushort> glyphCache = new();
    /// <summary>
    /// Absolute position in `data` of the chosen subtable, or -1 when none is usable, in which case
    /// every lookup gives 0.
    /// </summary>
    private readonly int cmapOffset;
    private readonly int cmapFormat;
    private readonly int hmtxOffset;
    private readonly int numberOfHMetrics;

    public string Name { get; }
    /// <summary>A single-face font file (a collection's face is rewritten into its own file).</summary>
    public byte[] Data => data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int WeightClass { get; }
    public bool IsItalic { get; }
    /// <summary>Distinct id, used by glyph atlases as part of their keys.</summary>
    public int Id { get; }
    /// <summary>
    /// Raised with `Interlocked`, so faces loaded on different threads still get different ids.
    /// </summary>
    private static int nextId;

    private FontFace(string name, byte[] single)
    {
        Name = name;
        data = single;
        Id = Interlocked.Increment(ref nextId);
        var tables = ReadTableDirectory(single, 0);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException($"font '{name}' lacks a required table");
        UnitsPerEm = U16(single, head.offset + 18);
        // Keeps the scaling methods from dividing by zero.
        if (UnitsPerEm == 0) UnitsPerEm = 1000;
        Ascender = S16(single, hhea.offset + 4);
        Descender = S16(single, hhea.offset + 6);
        LineGap = S16(single, hhea.offset + 8);
        numberOfHMetrics = U16(single, hhea.offset + 34);
        hmtxOffset = hmtx.offset;
        // The italic flag is the two bytes at 62, hence the minimum of 64. Without this table the
        // face counts as weight 400 and upright.
        if (tables.TryGetValue("OS/2", out var os2) && os2.length >= 64)
        {
            WeightClass = U16(single, os2.offset + 4);
            IsItalic = (U16(single, os2.offset + 62) & 1) != 0;
        }
        else WeightClass = 400;
        (cmapOffset, cmapFormat) = PickCmap(single, cmap.offset);
    }

    /// <summary>Reads a face from file bytes; <paramref name="index"/> picks the face of a collection.</summary>
    public static FontFace Load(string name, byte[] bytes, int index = 0)
    {
        if (bytes.Length < 12) throw new InvalidDataException($"font '{name}' is too short");
        if (bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f')
        {
            int count = (int)U32(bytes, 8);
            // An index outside the collection falls back to its first face instead of failing.
            if (index < 0 || index >= count) index = 0;
            int faceOffset = (int)U32(bytes, 12 + 4 * index);
            return new FontFace(name, ExtractFace(bytes, faceOffset));
        }
        return new FontFace(name, bytes);
    }

    public static FontFace LoadFile(string path, int index = 0) => Load(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), index);

    /// <summary>Glyph index of a character, 0 when the face has no picture for it.</summary>
    public ushort GlyphIndex(int codepoint)
    {
        if (glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = LookupGlyph(codepoint);
        glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int Advance(ushort glyph)
    {
        // Only the first `numberOfHMetrics` glyphs have their own four-byte record; later ones
        // share the last advance. With 3 records, glyph 10 reads record 2, at byte 8 of the table.
        int i = glyph < numberOfHMetrics ? glyph : numberOfHMetrics - 1;
        if (i < 0) return UnitsPerEm / 2;
        int at = hmtxOffset + 4 * i;
        return at + 2 <= data.Length ? U16(data, at) : UnitsPerEm / 2;
    }

    /// <summary>Advance of a character at a given em size.</summary>
    public float AdvanceOf(int codepoint, float emSize) => Advance(GlyphIndex(codepoint)) * emSize / UnitsPerEm;

    /// <summary>Distance between baselines at a given em size (ascender - descender + line gap).</summary>
    public float LineHeight(float emSize) => (Ascender - Descender + LineGap) * emSize / UnitsPerEm;
    public float AscentOf(float emSize) => Ascender * emSize / UnitsPerEm;
    /// <summary>
    /// The stored descender is normally negative, so the sign is flipped: -200 of 1000 units at
    /// size 20 gives 4.
    /// </summary>
    public float DescentOf(float emSize) => -Descender * emSize / UnitsPerEm;

    /// <summary>Pixel height a rasteriser that scales by ascender-descender needs for this em size.</summary>
    public float PixelHeightForEm(float emSize) => (Ascender - Descender) * emSize / UnitsPerEm;

    private ushort LookupGlyph(int cp)
    {
        if (cmapOffset < 0) return 0;
        var d = data;
        if (cmapFormat == 4)
        {
            if (cp > 0xFFFF) return 0;
            // The file stores twice the segment count, which is also the byte length of each of
            // the four parallel arrays. Two padding bytes follow the end codes.
            int segX2 = U16(d, cmapOffset + 6);
            int ends = cmapOffset + 14;
            int starts = ends + segX2 + 2;
            int deltas = starts + segX2;
            int ranges = deltas + segX2;
            int lo = 0, hi = segX2 / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = U16(d, ends + mid * 2);
                // Binary search for the first segment ending at or after the character; it relies
                // on segments being sorted. If that segment starts later, the character lies in a
                // gap and the search runs out.
                if (end < cp) { lo = mid + 1; continue; }
                int start = U16(d, starts + mid * 2);
                if (start > cp) { hi = mid - 1; continue; }
                int delta = S16(d, deltas + mid * 2);
                int rangeOffset = U16(d, ranges + mid * 2);
                // The sum wraps at 65536: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) return (ushort)((cp + delta) & 0xFFFF);
                // The range offset counts bytes from its own entry in the array, not from the
                // start of the table.
                int at = ranges + mid * 2 + rangeOffset + (cp - start) * 2;
                if (at + 2 > d.Length) return 0;
                int gi = U16(d, at);
                // Glyph 0 means missing and must stay 0, so the delta is not added to it.
                return gi == 0 ? (ushort)0 : (ushort)((gi + delta) & 0xFFFF);
            }
            return 0;
        }
        if (cmapFormat == 12)
        {
            long groups = U32(d, cmapOffset + 12);
            int first = cmapOffset + 16;
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) >> 1;
                int at = first + (int)mid * 12;
                // Each 12-byte group holds first character, last character and first glyph. A
                // group starting at 0x1F600 with glyph 500 maps 0x1F602 to 502.
                long start = U32(d, at), end = U32(d, at + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (ushort)(U32(d, at + 8) + (cp - start));
            }
        }
        return 0;
    }

    private static (int offset, int format) PickCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            if (sub + 2 > d.Length) continue;
            int format = U16(d, sub);
            if (format != 4 && format != 12) continue;
            // Format 12 reaches beyond 16-bit characters, so its Unicode maps outrank those of
            // format 4; other pairings are a last resort. On a tie the earlier record wins.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 1,
            };
            if (score > bestScore) { best = sub; bestScore = score; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    private static Dictionary<string, (int offset, int length)> ReadTableDirectory(byte[] d, int at)
    {
        int n = U16(d, at + 4);
        var tables = new Dictionary<string, (int, int)>(n);
        for (int i = 0; i < n; i++)
        {
            int rec = at + 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int offset = (int)U32(d, rec + 8), length = (int)U32(d, rec + 12);
            // Entries reaching past the file are dropped, so a required table with a bad range is
            // reported as lacking by the constructor.
            if (offset < 0 || length < 0 || (long)offset + length > d.Length) continue;
            tables[tag] = (offset, length);
        }
        return tables;
    }

    /// <summary>Copies one face of a collection into a file of its own (table offsets rewritten).</summary>
    private static byte[] ExtractFace(byte[] ttc, int faceOffset)
    {
        int n = U16(ttc, faceOffset + 4);
        int headerSize = 12 + n * 16;
        long total = headerSize;
        // Each table is padded to a multiple of four, so 10 bytes take 12. The cursor below must
        // round the same way to stay within this total.
        for (int i = 0; i < n; i++) total += (U32(ttc, faceOffset + 12 + i * 16 + 12) + 3) & ~3L;
        var outBytes = new byte[total];
        Array.Copy(ttc, faceOffset, outBytes, 0, 12);
        int cursor = headerSize;
        for (int i = 0; i < n; i++)
        {
            int rec = faceOffset + 12 + i * 16;
            int offset = (int)U32(ttc, rec + 8), length = (int)U32(ttc, rec + 12);
            Array.Copy(ttc, rec, outBytes, 12 + i * 16, 16);
            // Offsets in a collection count from the start of the whole file, so each copied
            // record is pointed at its table's new place.
            BinaryPrimitives.WriteUInt32BigEndian(outBytes.AsSpan(12 + i * 16 + 8), (uint)cursor);
            Array.Copy(ttc, offset, outBytes, cursor, length);
            cursor += (length + 3) & ~3;
        }
        return outBytes;
    }

    private static int U16(byte[] d, int at) => (d[at] << 8) | d[at + 1];
    /// <summary>
    /// The cast to `short` restores the sign: bytes FF 38 give -200.
    /// </summary>
    private static int S16(byte[] d, int at) => (short)((d[at] << 8) | d[at + 1]);
    /// <summary>
    /// Returned as `long` so that values above `int.MaxValue` stay positive until a caller narrows
    /// them.
    /// </summary>
    private static long U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
