using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvik.Platform;

/// <summary>
/// The preference store: integers, floats and strings by key, in <c>prefs.json</c> in the data folder.
/// Every write rewrites the file atomically. A file that does not parse reads as an empty store and is
/// renamed aside (<c>prefs.json.corrupt</c>), never overwritten. A failed write is logged and the value
/// stays in memory.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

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
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(path));
            if (root is not JsonObject obj) throw new JsonException("the top level is not an object");
            ReadSection(obj, "int", Kind.Int);
            ReadSection(obj, "float", Kind.Float);
            ReadSection(obj, "string", Kind.String);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException
                                      or IOException or UnauthorizedAccessException)
        {
            // Also a file that cannot be opened at all: set aside, the next write must not replace it.
            store.Clear();
            string? aside = AtomicFile.SetAside(path);
            Debug.LogWarning($"Preferences in {path} could not be read ({e.Message}); starting empty" + (aside is not null ? $", old file kept as {aside}" : ""));
        }
        return store;
    }

    static void ReadSection(JsonObject obj, string section, Kind kind)
    {
        if (obj[section] is not JsonObject sec) return;
        foreach (KeyValuePair<string, JsonNode?> kv in sec)
        {
            if (kv.Value is not JsonValue v) continue;
            switch (kind)
            {
                case Kind.Int when v.TryGetValue(out long l): store![kv.Key] = new Entry(Kind.Int, l, 0, null); break;
                case Kind.Float when v.TryGetValue(out double d): store![kv.Key] = new Entry(Kind.Float, 0, d, null); break;
                case Kind.String when v.TryGetValue(out string? s): store![kv.Key] = new Entry(Kind.String, 0, 0, s); break;
            }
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
