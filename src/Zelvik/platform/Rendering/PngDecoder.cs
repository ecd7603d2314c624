/*
 * Turns PNG bytes into bottom-row-first RGBA pixels and back. Decoding checks the signature and
 * the declared size before StbImageSharp sees the data, then flips the rows it returns. Encoding
 * needs no library: it flips the rows back, compresses them and frames each part as a checksummed
 * chunk. The only state kept between calls is the checksum table, built on first use.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Zelvik.Platform;

/// <summary>PNG files: their size from the header, decoding to RGBA rows bottom row first (through StbImageSharp), and encoding.</summary>
public static class PngDecoder
{
    /// <summary>
    /// The size sits at fixed offsets: 8 signature bytes, then 4 of chunk length and 4 of chunk
    /// type put the width at 16 and the height at 20. Values above int.MaxValue turn negative in
    /// the cast and fail the final check along with zero.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length < 24 || !IsPng(d)) return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4));
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
        return width > 0 && height > 0;
    }

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G';

    /// <summary>The largest picture a file may declare (pixels); a larger one is refused before anything is allocated.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>RGBA pixels, row 0 at the bottom (the engine's texture convention). Decoded by StbImageSharp (every
    /// PNG kind: grey, grey+alpha, RGB, RGBA, palette with transparency, 1 to 16 bits, interlaced); any fault in the
    /// file is an <see cref="InvalidDataException"/>.</summary>
    public static Color32[] Decode(byte[] d, out int width, out int height)
    {
        width = height = 0;
        if (!IsPng(d)) throw new InvalidDataException("not a PNG file");
        // The product is taken as long because 65536 x 65536 would wrap to 0 as an int and pass.
        // The cap also keeps w * h * 4 below within int range: at most 268,435,456 bytes.
        if (!TryReadSize(d, out int w, out int h) || (long)w * h > MaxPixels) throw new InvalidDataException("bad PNG size");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(d, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException
                                      or OverflowException or DivideByZeroException or NullReferenceException)
        {
            throw new InvalidDataException($"bad PNG data: {e.Message}", e);
        }
        if (image.Width != w || image.Height != h || image.Data.Length < (long)w * h * 4) throw new InvalidDataException("bad PNG data");
        var pixels = new Color32[w * h];
        var rows = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, w * h * 4));
        // The decoder's first row is the top one, so with h = 3, destination row 0 copies source
        // row 2.
        for (int y = 0; y < h; y++)
            rows.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
        width = w;
        height = h;
        return pixels;
    }

    /// <summary>Encodes RGBA pixels (row 0 at the bottom) as a PNG file.</summary>
    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Bit depth 8 and colour type 6 mean RGBA; the three bytes left at zero select deflate,
        // standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // This block must end before raw is read, since disposing the stream writes the last
        // compressed data; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[width * 4 + 1];
            for (int y = height - 1; y >= 0; y--)
            {
                // Each row starts with its filter type; 0 stores the bytes unfiltered.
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
        // The checksum runs over type and body but not the length, so the first result seeds the
        // second call and only the end is inverted.
        uint crc = Crc(typeBytes, 0xFFFFFFFF);
        crc = Crc(body, crc) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint[]? crcTable;
    private static uint Crc(byte[] data, uint crc)
    {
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
