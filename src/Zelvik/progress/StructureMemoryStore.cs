using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using Zelvik.Platform;

namespace Zelvik.Progress;

/// <summary>
/// The structure memory in its own file of the data folder, "structures.sav", written like the other progress
/// files (temporary file, flush, replace, the previous good file kept as ".bak", an unreadable file kept aside
/// as ".corrupt"). Layout: "ZMEM", format version (u16), two reserved bytes, payload length (u32), the JSON
/// payload, then the first 8 bytes of the SHA-256 of everything before them.
/// Training runs are not recorded: with no timer and no shuffling they say little about what a player knows.
/// </summary>
public static class StructureMemoryStore
{
    public const string FILE = "structures.sav";
    public const ushort VERSION = 1;
    private const int HEADER_SIZE = 12;
    private const int CHECKSUM_SIZE = 8;
    private const int MAX_PAYLOAD = 32 * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "ZMEM"u8;

    private static string? folder;
    private static StructureMemory? cached;
    /// <summary>The file <see cref="cached"/> was read from (the data folder can change: tests, --data-dir).</summary>
    private static string? cachedPath;

    /// <summary>The clock of the memory, Unix seconds (UTC); tests set their own.</summary>
    public static Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static string Path => System.IO.Path.Combine(folder ?? Application.persistentDataPath, FILE);

    /// <summary>Points the store at another folder (tests, tools); null goes back to the data folder.</summary>
    internal static void UseFolder(string? path)
    {
        folder = path;
        cached = null;
    }

    /// <summary>Forgets the memory read so far: the next look-up reads the file again.</summary>
    internal static void Forget() => cached = null;

    /// <summary>The memory as stored, read once per run and kept (an empty memory when there is no file).</summary>
    public static StructureMemory Load()
    {
        string path = Path;
        if (cached == null || cachedPath != path)
        {
            cached = SaveSystem.Load(path, Decode) ?? new StructureMemory();
            cachedPath = path;
        }
        return cached;
    }

    /// <summary>Adds a run's finished asks and writes the file; does nothing when the log holds none.</summary>
    public static void Record(StructureRunLog log)
    {
        var asks = log.Take();
        if (asks.Count == 0) return;
        var memory = Load();
        memory.Apply(asks);
        SaveSystem.Write(Path, Encode(memory), Decode);
    }

    internal static byte[] Encode(StructureMemory memory)
    {
        byte[] payload = JsonSerializer.SerializeToUtf8Bytes(memory);
        var bytes = new byte[HEADER_SIZE + payload.Length + CHECKSUM_SIZE];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), payload.Length);
        payload.CopyTo(bytes.AsSpan(HEADER_SIZE));
        SHA256.HashData(bytes.AsSpan(0, HEADER_SIZE + payload.Length))[..CHECKSUM_SIZE].CopyTo(bytes.AsSpan(HEADER_SIZE + payload.Length));
        return bytes;
    }

    /// <summary>Checks the frame and reads the payload; throws <see cref="InvalidDataException"/>.</summary>
    internal static StructureMemory Decode(byte[] bytes)
    {
        if (bytes.Length < HEADER_SIZE + CHECKSUM_SIZE || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a Zelvik structure memory file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        if (version != VERSION) throw new InvalidDataException($"unknown structure memory version {version}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (length < 0 || length > MAX_PAYLOAD || bytes.Length != HEADER_SIZE + length + CHECKSUM_SIZE)
            throw new InvalidDataException("structure memory truncated or too long");
        if (!SHA256.HashData(bytes.AsSpan(0, HEADER_SIZE + length))[..CHECKSUM_SIZE].AsSpan().SequenceEqual(bytes.AsSpan(HEADER_SIZE + length)))
            throw new InvalidDataException("structure memory checksum mismatch");
        StructureMemory? memory;
        try
        {
            memory = JsonSerializer.Deserialize<StructureMemory>(bytes.AsSpan(HEADER_SIZE, length));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"structure memory unreadable: {e.Message}");
        }
        if (memory?.structures == null) throw new InvalidDataException("structure memory without structures");
        foreach (var (id, record) in memory.structures)
            if (string.IsNullOrEmpty(id) || record == null || record.cutInstead == null || record.lastReactions == null)
                throw new InvalidDataException("structure memory with an empty record");
        return memory;
    }
}
