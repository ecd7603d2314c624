using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Progress;

/// <summary>
/// Best scores and checkpoints, each in one file of the data folder. A file is read again only when it
/// (or its backup) changed on disk since the last read, so a damaged file is read and reported once, not at
/// every look-up. Writes never leave a half-written file: temp file, flush to disk, then replace, keeping the
/// previous good file as "*.bak". An unreadable file reads from its ".bak" (else as an empty store) and is
/// moved aside as "*.corrupt" by the next write instead of being lost.
/// </summary>
public static class SaveSystem
{
    public const string SCORES_FILE = "scores.sav";
    public const string CHECKPOINTS_FILE = "checkpoints.sav";
    public const string BACKUP_SUFFIX = ".bak";
    public const string TEMP_SUFFIX = ".tmp";

    private static string? folder;

    public static string pathScore => Path.Combine(Folder, SCORES_FILE);
    public static string pathCheckpoint => Path.Combine(Folder, CHECKPOINTS_FILE);

    private static string Folder => folder ??= Application.persistentDataPath;

    /// <summary>Points the store at another folder (tests, tools); null goes back to the data folder.</summary>
    internal static void UseFolder(string? path)
    {
        folder = path;
        lock (reads) reads.Clear();
    }

    /// <summary>What a file and its backup looked like on disk (length and write time), and the good bytes read from them.</summary>
    private readonly record struct Stamp(long length, DateTime written);
    private sealed record Read(Stamp file, Stamp backup, byte[]? bytes);
    private static readonly Dictionary<string, Read> reads = new();

    private static Stamp StampOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new Stamp(info.Length, info.LastWriteTimeUtc) : new Stamp(-1, default);
    }

    /// <summary>The difficulty stored in the preferences (default Easy).</summary>
    public static Difficulty CurrentDifficulty() =>
        (Difficulty)PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT);

    public static LevelScore LoadScore() => Load(pathScore, SaveFormat.DecodeScores) ?? new LevelScore();

    public static void SaveScore(string levelId, int score)
    {
        var record = LoadScore();
        record.AddScore(levelId, CurrentDifficulty(), score);
        Write(pathScore, SaveFormat.Encode(record), SaveFormat.DecodeScores);
    }

    public static CheckpointSave LoadCheckpoints() =>
        Load(pathCheckpoint, SaveFormat.DecodeCheckpoints) ?? new CheckpointSave();

    public static void SaveCheckpoint(string levelId, List<StageData> stages, int score, int stageCheckpoint)
    {
        var record = LoadCheckpoints();
        record.AddCheckpoint(levelId, CurrentDifficulty(), score, stages, stageCheckpoint);
        SaveCheckpoint(record);
    }

    /// <summary>Removes the checkpoint and writes the store only when there was one.</summary>
    public static void RemoveCheckpoint(string levelID, Difficulty difficulty)
    {
        var record = LoadCheckpoints();
        if (record.RemoveCheckpoint(levelID, difficulty)) SaveCheckpoint(record);
    }

    internal static void SaveCheckpoint(CheckpointSave checkpointSave) =>
        Write(pathCheckpoint, SaveFormat.Encode(checkpointSave), SaveFormat.DecodeCheckpoints);

    internal static T? Load<T>(string path, Func<byte[], T> decode) where T : class
    {
        string backup = path + BACKUP_SUFFIX;
        Stamp file = StampOf(path), kept = StampOf(backup);
        lock (reads)
        {
            // Unchanged on disk since the last read: decode the good bytes kept then (a fresh record each call).
            if (reads.TryGetValue(path, out var last) && last.file == file && last.backup == kept)
                return last.bytes == null ? null : decode(last.bytes);
        }
        byte[]? good = null;
        T? record = null;
        if (file.length >= 0)
        {
            record = TryDecode(path, decode, out string? error, out good);
            if (record == null)
                Debug.LogWarning($"Progress file {Path.GetFileName(path)} is unreadable ({error}); reading its backup");
        }
        // Without the file itself, a backup means a replace was cut short: the backup is the last good state.
        if (record == null && kept.length >= 0)
        {
            record = TryDecode(backup, decode, out string? backupError, out good);
            if (record == null)
                Debug.LogWarning($"Backup {Path.GetFileName(backup)} is unreadable too ({backupError}); starting from an empty store");
        }
        lock (reads) reads[path] = new Read(file, kept, record == null ? null : good);
        return record;
    }

    private static T? TryDecode<T>(string path, Func<byte[], T> decode, out string? error) where T : class =>
        TryDecode(path, decode, out error, out _);

    private static T? TryDecode<T>(string path, Func<byte[], T> decode, out string? error, out byte[]? bytes) where T : class
    {
        bytes = null;
        try
        {
            error = null;
            bytes = File.ReadAllBytes(path);
            return decode(bytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException
                                      or ArgumentException or FormatException)
        {
            error = SafeText.ForLog(e.Message);
            bytes = null;
            return null;
        }
    }

    internal static void Write<T>(string path, byte[] bytes, Func<byte[], T> decode) where T : class
    {
        lock (reads) reads.Remove(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + TEMP_SUFFIX;
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!File.Exists(path))
            {
                File.Move(temp, path, overwrite: true);
            }
            else if (TryDecode(path, decode, out _) != null)
            {
                File.Replace(temp, path, path + BACKUP_SUFFIX, ignoreMetadataErrors: true);
            }
            else
            {
                // The current file is bad: keep it for inspection (beside any kept earlier), and keep the
                // good backup as it is.
                string? aside = AtomicFile.SetAside(path);
                if (aside == null) return;
                File.Move(temp, path, overwrite: true);
                Debug.LogWarning($"Unreadable {Path.GetFileName(path)} kept aside as {Path.GetFileName(aside)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not write {Path.GetFileName(path)}: {e.Message}");
        }
    }
}
