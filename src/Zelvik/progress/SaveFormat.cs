/*
 * Turns the score and checkpoint records into checksummed byte arrays and back, without touching
 * the disk. Both Encode overloads pass a payload writer to Frame, which adds header and checksum.
 * The decoders run the other way: Open checks the frame and yields a reader over the payload,
 * Count and ReadText bound each size before it is used, and End requires that nothing is left
 * over. SaveSystem passes the decoders to its load and write steps, where the exceptions thrown
 * here mark a file as unreadable.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Zelvik.Content;

namespace Zelvik.Progress;

/// <summary>
/// The byte layout of the progress files:
/// "ZSAV", format version (u16), kind (u8), reserved (u8), payload length (u32), payload,
/// then the first 8 bytes of the SHA-256 of everything before them. Integers are little-endian,
/// texts are length-prefixed UTF-8 (BinaryWriter). Maps are written in their enumeration order.
/// </summary>
internal static class SaveFormat
{
    public static ReadOnlySpan<byte> Magic => "ZSAV"u8;
    /// <summary>
    /// Open accepts this exact number only, so raising it makes files already on disk unreadable
    /// unless Open also handles the older one.
    /// </summary>
    public const ushort VERSION = 1;
    /// <summary>
    /// Both files share the same magic, so this byte is what stops the payload of one being parsed
    /// as the other.
    /// </summary>
    public const byte KIND_SCORES = 1;
    public const byte KIND_CHECKPOINTS = 2;
    private const int HEADER_SIZE = 12;
    private const int CHECKSUM_SIZE = 8;
    /// <summary>Refuses absurd sizes before allocating anything.</summary>
    private const int MAX_PAYLOAD = 64 * 1024 * 1024;

    /// <summary>
    /// DecodeScores must read the fields in exactly this order, since the payload carries no names
    /// or tags. One level "L1" with one score takes 4 + 3 + 4 + 8 = 19 payload bytes, so 39 with
    /// the frame; an empty record takes 4, so 24.
    /// </summary>
    public static byte[] Encode(LevelScore record) => Frame(KIND_SCORES, w =>
    {
        w.Write(record.scoresByLevelAndDifficulty.Count);
        foreach (var (level, inner) in record.scoresByLevelAndDifficulty)
        {
            w.Write(level);
            w.Write(inner.Count);
            foreach (var (difficulty, score) in inner)
            {
                w.Write((int)difficulty);
                w.Write(score);
            }
        }
    });

    public static byte[] Encode(CheckpointSave record) => Frame(KIND_CHECKPOINTS, w =>
    {
        w.Write(record.checkpointsByLevelAndDifficulty.Count);
        foreach (var (level, inner) in record.checkpointsByLevelAndDifficulty)
        {
            w.Write(level);
            w.Write(inner.Count);
            foreach (var (difficulty, c) in inner)
            {
                w.Write((int)difficulty);
                w.Write(c.stages.Count);
                // BinaryWriter throws on a null string, so a null stage id is stored as an empty
                // text and reads back as one.
                foreach (string stage in c.stages) w.Write(stage ?? "");
                w.Write(c.score);
                w.Write(c.indexStage);
                w.Write(c.timestamp);
            }
        }
    });

    public static LevelScore DecodeScores(byte[] bytes)
    {
        using var r = Open(bytes, KIND_SCORES);
        var record = new LevelScore();
        int levels = Count(r);
        for (int i = 0; i < levels; i++)
        {
            string level = ReadText(r);
            var inner = new Dictionary<Difficulty, int>();
            int n = Count(r);
            for (int k = 0; k < n; k++)
            {
                var difficulty = (Difficulty)r.ReadInt32();
                // The indexer lets a repeated difficulty overwrite the earlier one, where Add
                // would throw ArgumentException.
                inner[difficulty] = r.ReadInt32();
            }
            record.scoresByLevelAndDifficulty[level] = inner;
        }
        End(r);
        return record;
    }

    public static CheckpointSave DecodeCheckpoints(byte[] bytes)
    {
        using var r = Open(bytes, KIND_CHECKPOINTS);
        var record = new CheckpointSave();
        int levels = Count(r);
        for (int i = 0; i < levels; i++)
        {
            string level = ReadText(r);
            var inner = new Dictionary<Difficulty, CheckpointData>();
            int n = Count(r);
            for (int k = 0; k < n; k++)
            {
                var difficulty = (Difficulty)r.ReadInt32();
                int stageCount = Count(r);
                var stages = new List<string>(stageCount);
                for (int s = 0; s < stageCount; s++) stages.Add(ReadText(r));
                // Initialisers run in the order written, so these three lines are also the read
                // order; swapping them would misread the payload.
                inner[difficulty] = new CheckpointData
                {
                    stages = stages,
                    score = r.ReadInt32(),
                    indexStage = r.ReadInt32(),
                    timestamp = r.ReadInt64(),
                };
            }
            record.checkpointsByLevelAndDifficulty[level] = inner;
        }
        End(r);
        return record;
    }

    private static byte[] Frame(byte kind, Action<BinaryWriter> writePayload)
    {
        var payload = new MemoryStream();
        // Disposing the writer flushes it, while leaveOpen keeps the stream usable for its length
        // below.
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) writePayload(w);
        int length = (int)payload.Length;
        var bytes = new byte[HEADER_SIZE + length + CHECKSUM_SIZE];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), VERSION);
        bytes[6] = kind;
        bytes[7] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), length);
        // GetBuffer returns the whole internal array, which can be longer than what was written,
        // hence the slice to length.
        payload.GetBuffer().AsSpan(0, length).CopyTo(bytes.AsSpan(HEADER_SIZE));
        // Comes last because the hash covers the finished header as well as the payload.
        Checksum(bytes.AsSpan(0, HEADER_SIZE + length)).CopyTo(bytes.AsSpan(HEADER_SIZE + length));
        return bytes;
    }

    private static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..CHECKSUM_SIZE];

    /// <summary>Checks the frame and returns a reader over the payload; throws <see cref="InvalidDataException"/>.</summary>
    private static BinaryReader Open(byte[] bytes, byte kind)
    {
        if (bytes.Length < HEADER_SIZE + CHECKSUM_SIZE || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a Zelvik save file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (version != VERSION) throw new InvalidDataException($"unknown save format version {version}");
        if (bytes[6] != kind) throw new InvalidDataException($"save file of kind {bytes[6]}, expected {kind}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        // The range tests come first so that the sum cannot overflow: a length near int.MaxValue
        // is refused before 20 is added to it.
        if (length < 0 || length > MAX_PAYLOAD || bytes.Length != HEADER_SIZE + length + CHECKSUM_SIZE)
            throw new InvalidDataException("save file truncated or too long");
        if (!Checksum(bytes.AsSpan(0, HEADER_SIZE + length)).AsSpan().SequenceEqual(bytes.AsSpan(HEADER_SIZE + length)))
            throw new InvalidDataException("save file checksum mismatch");
        // The stream spans the payload alone, so Length and Position in the helpers below exclude
        // header and checksum.
        return new BinaryReader(new MemoryStream(bytes, HEADER_SIZE, length, writable: false), Encoding.UTF8);
    }

    /// <summary>
    /// Each counted item takes at least one byte, so a count above the bytes left cannot be true:
    /// with 10 left, 11 is refused. This also caps the list capacity DecodeCheckpoints reserves
    /// from it.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad count");
        return n;
    }

    /// <summary>
    /// Encoding.UTF8 would replace invalid bytes with U+FFFD and so alter a level or stage id
    /// silently; this one throws instead.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A length-prefixed UTF-8 text; a length that is malformed or runs past the payload is bad data.</summary>
    private static string ReadText(BinaryReader r)
    {
        int length;
        // Reads the same 7-bit length prefix that BinaryWriter puts before a string.
        try { length = r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new InvalidDataException("malformed text length"); }
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("text length past the end");
        try { return StrictUtf8.GetString(r.ReadBytes(length)); }
        catch (DecoderFallbackException) { throw new InvalidDataException("text is not UTF-8"); }
    }

    private static void End(BinaryReader r)
    {
        // Bytes left over mean the counts did not describe the whole payload, even though the
        // checksum matched.
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes in save file");
    }
}
