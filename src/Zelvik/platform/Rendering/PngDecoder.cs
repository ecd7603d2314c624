/*
 * Converts between PNG bytes and RGBA pixel arrays whose first row is the bottom one. Decode
 * gathers the chunks, inflates the joined IDAT data, undoes each row's filter with the help of
 * Paeth and lets Pixel turn samples into colours. Encode goes the other way, with Chunk framing
 * each block and Crc supplying its checksum. Bad input to Decode is reported with
 * InvalidDataException, while TryReadSize returns false.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zelvik.Platform;

/// <summary>Decodes PNG files (8/16-bit grey, grey+alpha, RGB, RGBA, palette; not interlaced) to RGBA rows, bottom row first.</summary>
public static class PngDecoder
{
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes reach the end of the height: 8 signature, 4 length, 4 type, 4 width, 4 height.
        if (d.Length < 24 || !IsPng(d)) return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4));
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
        return width > 0 && height > 0;
    }

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G';

    /// <summary>RGBA pixels, row 0 at the bottom (the engine's texture convention).</summary>
    public static Color32[] Decode(byte[] d, out int width, out int height)
    {
        if (!IsPng(d)) throw new InvalidDataException("not a PNG file");
        int at = 8, bitDepth = 0, colorType = 0, interlace = 0;
        width = height = 0;
        byte[]? palette = null, trns = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (at + 8 <= d.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
            var type = System.Text.Encoding.ASCII.GetString(d, at + 4, 4);
            // A length above int.MaxValue turns negative in the cast and is refused here.
            if (len < 0 || at + 12 + len > d.Length) throw new InvalidDataException("truncated PNG");
            var body = d.AsSpan(at + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                // Moving to the end stops the while loop; continue skips the advance below, and a
                // break would leave only the switch.
                case "IEND": at = d.Length; continue;
            }
            // Besides the body, a chunk has 12 bytes: length, type and CRC, 4 each.
            at += 12 + len;
        }
        // Also catches a file without IHDR, since both sizes are then still 0. The product is
        // taken as long so that it can't overflow before the comparison.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException("bad PNG size");
        if (interlace != 0) throw new InvalidDataException("interlaced PNG is not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("bad PNG colour type") };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit need (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the matching byte of the pixel on the left, as filters work on
        // bytes: 3 for 8-bit RGB, and 1 when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than asked, so it is repeated until the buffer is full or the
            // stream ends.
            while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n <= 0) break; read += n; }
        }
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is left, b above and c above left, all already unfiltered; neighbours outside
                // the image count as 0. Bytes must therefore be handled left to right and rows top
                // to bottom.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = cur[i];
                v = filter switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => v,
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)v;
            }
            // PNG stores the top row first, so rows are flipped: with height 3, y = 0 lands in row
            // 2.
            int row = (height - 1 - y) * width;
            for (int x = 0; x < width; x++) pixels[row + x] = Pixel(cur, x, colorType, bitDepth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 Pixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        int Sample(int index)
        {
            if (depth == 8) return row[index];
            // Samples are big-endian, so the first byte is the high one; the low byte is dropped.
            if (depth == 16) return row[index * 2];
            // The leftmost pixel sits in the highest bits. At depth 2, index 5 is in byte 1 with
            // bitIndex 1, giving a shift of 4.
            int perByte = 8 / depth, bitIndex = index % perByte, shift = 8 - depth * (bitIndex + 1);
            int v = (row[index / perByte] >> shift) & ((1 << depth) - 1);
            // Palette indexes stay raw, while grey is stretched to 0..255: a 2-bit 2 becomes 2 *
            // 255 / 3 = 170.
            return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
        }
        switch (colorType)
        {
            case 0: { byte g = (byte)Sample(x); return new Color32(g, g, g, 255); }
            case 2: return new Color32((byte)Sample(x * 3), (byte)Sample(x * 3 + 1), (byte)Sample(x * 3 + 2), 255);
            case 3:
            {
                int i = depth == 8 ? row[x] : Sample(x);
                // An index beyond the palette, or no palette at all, gives opaque black instead of
                // an exception.
                if (palette == null || i * 3 + 2 >= palette.Length) return new Color32(0, 0, 0, 255);
                // tRNS may be shorter than the palette; the entries it leaves out are opaque.
                byte alpha = trns != null && i < trns.Length ? trns[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], alpha);
            }
            case 4: { byte g = (byte)Sample(x * 2); return new Color32(g, g, g, (byte)Sample(x * 2 + 1)); }
            default: return new Color32((byte)Sample(x * 4), (byte)Sample(x * 4 + 1), (byte)Sample(x * 4 + 2), (byte)Sample(x * 4 + 3));
        }
    }

    /// <summary>Encodes RGBA pixels (row 0 at the bottom) as a PNG file.</summary>
    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Bit depth 8 and colour type 6 (RGBA); the remaining zeros include no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Disposing the compressor writes out its last data, so raw must be read only after this
        // block.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[width * 4 + 1];
            for (int y = height - 1; y >= 0; y--)
            {
                // Filter 0: the row is stored as it is.
                line[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    var p = pixels[y * width + x];
                    line[1 + x * 4] = p.r; line[2 + x * 4] = p.g; line[3 + x * 4] = p.b; line[4 + x * 4] = p.a;
                }
                z.Write(line);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The checksum covers type and body but not the length. Crc returns its running value, so
        // the second call carries on from the first; the final inversion happens only once.
        uint crc = Crc(typeBytes, 0xFFFFFFFF);
        crc = Crc(body, crc) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint[]? crcTable;
    private static uint Crc(byte[] data, uint crc)
    {
        // Built on first use: entry n is the effect of byte value n on the reflected CRC-32, which
        // lets the loop below take a whole byte per step.
        var t = crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
