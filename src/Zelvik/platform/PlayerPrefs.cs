using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvik.Platform;

/// <summary>
/// The preference store: integers, floats and strings by key, in <c>prefs.json</c> in the data folder.
/// Every write rewrites the file atomically. A file that does not parse reads as an empty store and is
/// renamed aside (<c>prefs.json.corrupt</c>), never overwritten; so is a file larger than
/// <see cref="MaxFileBytes"/>. A value of the wrong type for its section (<c>"difficulty": "2"</c> among the
/// integers), or a text longer than <see cref="MaxStringLength"/>, is left out, and the file as it was is
/// copied aside the same way before any write replaces it. A failed write is logged and the value stays in
/// memory.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    /// <summary>The store holds ids, codes and small numbers: a bigger file is not a preference file.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>Characters of one text value.</summary>
    public const int MaxStringLength = 4096;

    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind kind, long i, double f, string? s);

    static readonly object gate = new();
    static Dictionary<string, Entry>? store;
    static string? filePath;
    static bool explicitFile;

    /// <summary>Where the store lives (default: prefs.json in the data folder).</summary>
    public static string FilePath { get { lock (gate) return filePath ??= Path.Combine(Application.persistentDataPath, FileName); } }

    /// <summary>Reads the store from this file from now on (tests); null goes back to prefs.json in the data folder.</summary>
    public static void UseFile(string? path)
    {
        lock (gate)
        {
            filePath = path is null ? null : Path.GetFullPath(path);
            explicitFile = path is not null;
            store = null;
        }
    }

    /// <summary>The data folder moved: unless a file was chosen with <see cref="UseFile"/>, read from the new one.</summary>
    internal static void DataFolderChanged()
    {
        lock (gate)
        {
            if (explicitFile) return;
            filePath = null;
            store = null;
        }
    }

    /// <summary>Forgets the loaded store; the next access reads the file again.</summary>
    public static void Reload() { lock (gate) store = null; }

    static Dictionary<string, Entry> Store()
    {
        if (store is not null) return store;
        store = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path = FilePath;
        if (!File.Exists(path)) return store;
        var rejected = new List<string>();
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new InvalidDataException($"{size} bytes, more than {MaxFileBytes}");
            JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
            if (root is not JsonObject obj) throw new JsonException("the top level is not an object");
            ReadSection(obj, "int", Kind.Int, rejected);
            ReadSection(obj, "float", Kind.Float, rejected);
            ReadSection(obj, "string", Kind.String, rejected);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or InvalidDataException
                                      or IOException or UnauthorizedAccessException)
        {
            // Also a file that cannot be opened at all: set aside, the next write must not replace it.
            store.Clear();
            string? aside = AtomicFile.SetAside(path);
            Debug.LogWarning($"Preferences in {path} could not be read ({SafeText.ForLog(e.Message)}); starting empty" + (aside is not null ? $", old file kept as {aside}" : ""));
            return store;
        }
        if (rejected.Count > 0)
        {
            // The values that were read stay; the file as it was is kept for a look before a write replaces it.
            string? copy = AtomicFile.KeepCopy(path);
            const int listed = 5;
            string keys = string.Join(", ", rejected.Take(listed)) + (rejected.Count > listed ? $" and {rejected.Count - listed} more" : "");
            Debug.LogWarning($"Preferences in {path}: {rejected.Count} value(s) of the wrong type or too long left out ({keys})"
                + (copy is not null ? $"; the file as it was is kept as {copy}" : ""));
            // With the original safe, the file holds only what was read (the next start does not copy it again).
            if (copy is not null) Write();
        }
        return store;
    }

    static void ReadSection(JsonObject obj, string section, Kind kind, List<string> rejected)
    {
        JsonNode? node = obj[section];
        if (node is null) return;
        if (node is not JsonObject sec) { rejected.Add($"section \"{section}\""); return; }
        foreach (KeyValuePair<string, JsonNode?> kv in sec)
        {
            bool ok = false;
            if (kv.Value is JsonValue v)
            {
                switch (kind)
                {
                    case Kind.Int when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l):
                        store![kv.Key] = new Entry(Kind.Int, l, 0, null); ok = true; break;
                    case Kind.Float when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d):
                        store![kv.Key] = new Entry(Kind.Float, 0, d, null); ok = true; break;
                    case Kind.String when v.GetValueKind() == JsonValueKind.String && v.TryGetValue(out string? s) && s.Length <= MaxStringLength:
                        store![kv.Key] = new Entry(Kind.String, 0, 0, s); ok = true; break;
                }
            }
            if (!ok) rejected.Add($"{section} \"{SafeText.ForLog(kv.Key, 40)}\"");
        }
    }

    static void Write()
    {
        var root = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (KeyValuePair<string, Entry> kv in store!.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            switch (kv.Value.kind)
            {
                case Kind.Int: ints[kv.Key] = kv.Value.i; break;
                case Kind.Float: floats[kv.Key] = kv.Value.f; break;
                default: strings[kv.Key] = kv.Value.s; break;
            }
        }
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;
        string path = FilePath;
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences could not be saved to {path}: {e.Message}");
        }
    }

    public static void SetInt(string key, int value) { if (KeyOk(key)) lock (gate) { Store()[key] = new Entry(Kind.Int, value, 0, null); Write(); } }
    public static void SetFloat(string key, float value) { if (KeyOk(key)) lock (gate) { Store()[key] = new Entry(Kind.Float, 0, value, null); Write(); } }
    public static void SetString(string key, string value) { if (KeyOk(key)) lock (gate) { Store()[key] = new Entry(Kind.String, 0, 0, value ?? ""); Write(); } }

    static bool KeyOk(string? key)
    {
        if (key is not null) return true;
        Debug.LogWarning("Preference write without a key ignored");
        return false;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return key is not null && Store().TryGetValue(key, out Entry e) && e.kind == Kind.Int ? (int)Math.Clamp(e.i, int.MinValue, int.MaxValue) : defaultValue;
    }
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return key is not null && Store().TryGetValue(key, out Entry e) && e.kind == Kind.Float ? (float)e.f : defaultValue;
    }
    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return key is not null && Store().TryGetValue(key, out Entry e) && e.kind == Kind.String ? e.s ?? defaultValue : defaultValue;
    }

    public static bool HasKey(string key) { lock (gate) return key is not null && Store().ContainsKey(key); }
    public static void DeleteKey(string key) { if (key is not null) lock (gate) { if (Store().Remove(key)) Write(); } }
    public static void DeleteAll() { lock (gate) { Store().Clear(); Write(); } }
    /// <summary>Every write is already saved; kept for the familiar call.</summary>
    public static void Save() { }
}
