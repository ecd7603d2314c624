/*
 * Works out a sound's format and length from its raw bytes. Read picks a parser by the leading
 * signature, and both parsers return null when they cannot establish a positive channel count and
 * rate. WAV length comes from the size of the data chunk, OGG length from a position stored near
 * the end of the file, so Read needs the whole file.
 */
using System.Buffers.Binary;

namespace Zelvik.Platform;

/// <summary>Channels, sample rate and length read from a WAV or OGG Vorbis file's headers, without decoding it.</summary>
public readonly record struct AudioFileInfo(int Channels, int Frequency, long Samples)
{
    /// <summary>
    /// Samples counts per channel, so channels play no part here; a zero rate gives length 0
    /// instead of a division by zero.
    /// </summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public static AudioFileInfo? Read(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(d);
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return ReadOgg(d);
        return null;
    }

    private static AudioFileInfo? ReadWav(ReadOnlySpan<byte> d)
    {
        int at = 12, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (at + 8 <= d.Length)
        {
            var id = d.Slice(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(at + 4, 4));
            // Sizes above int.MaxValue turn negative in the cast and would move the walk
            // backwards.
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && at + 8 + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(at + 10, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(at + 12, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(at + 20, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(at + 22, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Bytes per sample frame, derived when the header gives zero: 2 channels of 16
                // bits make 4. A data chunk that comes before the format chunk ends in null, since
                // channels is still 0.
                if (blockAlign == 0) blockAlign = Math.Max(1, channels * bits / 8);
                // A cut-off file counts only the bytes present. With 4-byte frames, 176400 bytes
                // are 44100 samples.
                long dataSize = Math.Min(size, d.Length - at - 8);
                return channels > 0 && rate > 0 ? new AudioFileInfo(channels, rate, dataSize / blockAlign) : null;
            }
            // Chunks are padded to even length, so a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        return null;
    }

    private static AudioFileInfo? ReadOgg(ReadOnlySpan<byte> d)
    {
        // First page carries the Vorbis identification header: channels and rate.
        if (d.Length < 27) return null;
        // The segment table follows the 27-byte page header, one byte per segment, and the packet
        // starts after it.
        int segs = d[26];
        int body = 27 + segs;
        if (body + 16 > d.Length || d[body] != 1 || !d.Slice(body + 1, 6).SequenceEqual("vorbis"u8)) return null;
        int channels = d[body + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 12, 4));
        // The last page's granule position is the total number of samples per channel.
        long granule = 0;
        // Searches backwards, starting where a full page header still fits. A negative position
        // marks a page on which no packet ends, so the search goes on to an earlier page.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == 'O' && d[i + 1] == 'g' && d[i + 2] == 'g' && d[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
                if (granule >= 0) break;
            }
        }
        return channels > 0 && rate > 0 ? new AudioFileInfo(channels, rate, Math.Max(0, granule)) : null;
    }
}
