using System.Text;

namespace Zelvik.Platform;

/// <summary>
/// Resources are files under the resource root (<c>Resources/</c> next to the executable), named by
/// their path without extension ("Levels/heart", "Sprites/full_star_Easy").
/// <para>Loader registry: a helper registers how a type is read from files with given extensions, e.g.
/// <c>Resources.RegisterLoader&lt;Texture2D&gt;(new[] { ".png" }, file =&gt; Texture2D.Decode(file.ReadAllBytes()))</c>.
/// <c>Load&lt;T&gt;</c> uses the loaders registered for T (or a type derived from T), tries their
/// extensions in order, and caches the result per type and path. A loader returning null means "not
/// this file". <see cref="TextAsset"/> (.txt .json .xml .csv .bytes .html .md) is built in. Objects made
/// by code can be registered at a path with <see cref="RegisterBuilt{T}"/>.</para>
/// <para>Confinement: a path that is absolute, holds "..", or otherwise leaves the root loads nothing and
/// logs a line. Missing resources load as null.</para>
/// </summary>
public static class Resources
{
    sealed class Loader
    {
        public required Type type;
        public required string[] extensions;
        public required Func<ResourceFile, object?> load;
    }

    static readonly List<Loader> loaders = new();
    static readonly Dictionary<(Type, string), Func<object?>> built = new();
    static readonly Dictionary<(Type, string), object?> cache = new();
    static string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    static Resources()
    {
        RegisterLoader(new[] { ".txt", ".json", ".xml", ".csv", ".bytes", ".html", ".md", ".yaml" },
            f => new TextAsset(f.ReadAllBytes()) { name = f.Name });
    }

    public static string Root => root;

    /// <summary>Uses this folder as the resource root (and empties the cache).</summary>
    public static void SetRoot(string folder)
    {
        lock (cache)
        {
            root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
            cache.Clear();
        }
    }

    public static void RegisterLoader<T>(string[] extensions, Func<ResourceFile, T?> load) where T : class
    {
        lock (cache)
        {
            loaders.Add(new Loader
            {
                type = typeof(T),
                extensions = extensions.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant()).ToArray(),
                load = f => load(f),
            });
            cache.Clear();
        }
    }

    /// <summary>Makes <c>Load&lt;T&gt;(path)</c> return what <paramref name="build"/> makes (once, then cached).</summary>
    public static void RegisterBuilt<T>(string path, Func<T?> build) where T : class
    {
        lock (cache)
        {
            built[(typeof(T), Normalize(path))] = () => build();
            cache.Clear();
        }
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>The full path of a resource path inside the root, or null (with a log line) when it would leave it.</summary>
    public static string? Confine(string path)
    {
        if (path is null) return null;
        string p = path.Replace('\\', '/');
        if (p.Contains('\0') || p.StartsWith('/') || Path.IsPathRooted(path) || (p.Length >= 2 && p[1] == ':')
            || p.Split('/').Any(seg => seg == ".."))
        {
            Debug.LogWarning($"Resource path refused (outside the resource root): \"{path}\"");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, p.TrimEnd('/')));
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Debug.LogWarning($"Resource path refused (outside the resource root): \"{path}\"");
            return null;
        }
        return full;
    }

    /// <summary>A typed resource by path without extension, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (cache)
        {
            string key = Normalize(path);
            if (cache.TryGetValue((typeof(T), key), out object? hit)) return hit as T;
            T? result = LoadUncached<T>(path, key);
            cache[(typeof(T), key)] = result;
            return result;
        }
    }

    /// <summary>Any resource at this path (the first registered loader whose file exists).</summary>
    public static object? Load(string path) => Load<object>(path);

    static T? LoadUncached<T>(string path, string key) where T : class
    {
        foreach (KeyValuePair<(Type, string), Func<object?>> b in built)
            if (b.Key.Item2 == key && typeof(T).IsAssignableFrom(b.Key.Item1) && b.Value() is T made) return made;
        string? full = Confine(path);
        if (full is null) return null;
        foreach (Loader l in loaders)
        {
            if (!typeof(T).IsAssignableFrom(l.type)) continue;
            foreach (string ext in l.extensions)
            {
                string file = full + ext;
                if (!File.Exists(file)) continue;
                T? r = Read<T>(l, file, key);
                if (r is not null) return r;
            }
        }
        return null;
    }

    static T? Read<T>(Loader l, string file, string key) where T : class
    {
        try { return l.load(new ResourceFile(file, key)) as T; }
        // A damaged or malformed file, whatever way its loader trips over it, loads as nothing.
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException or AccessViolationException))
        {
            Debug.LogWarning($"Resource \"{key}\" could not be read as {typeof(T).Name}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Every resource of type T under a folder (and its subfolders), ordered by path.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string? full = Confine(folder ?? "");
        if (full is null || !Directory.Exists(full)) return Array.Empty<T>();
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        var exts = new HashSet<string>();
        lock (cache)
            foreach (Loader l in loaders)
                if (typeof(T).IsAssignableFrom(l.type)) exts.UnionWith(l.extensions);
        foreach (string f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(f).ToLowerInvariant();
            if (!exts.Contains(ext)) continue;
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            paths.Add(rel[..^ext.Length]);
        }
        var result = new List<T>();
        foreach (string p in paths)
            if (Load<T>(p) is T t && !result.Contains(t)) result.Add(t);
        return result.ToArray();
    }

    static readonly List<ResourceRequest> pending = new();

    /// <summary>Loads in the background as far as the game can tell: the asset is read now, and the request
    /// completes (isDone, completion handlers) in the next frame, after the every-frame code.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var r = new ResourceRequest { asset = Load<T>(path), progress = 0.9f };
        lock (pending) pending.Add(r);
        return r;
    }

    /// <summary>Completes the requests made before this point (the loop calls it once per frame).</summary>
    internal static void CompletePending()
    {
        ResourceRequest[] done;
        lock (pending)
        {
            if (pending.Count == 0) return;
            done = pending.ToArray();
            pending.Clear();
        }
        foreach (ResourceRequest r in done) r.Finish();
    }

    internal static void ForgetPending() { lock (pending) pending.Clear(); }

    /// <summary>The text of a text resource, or null.</summary>
    public static string? ReadText(string path) => Load<TextAsset>(path)?.text;

    /// <summary>Forgets cached resources (they load again on next use).</summary>
    public static void UnloadUnusedAssets() { lock (cache) cache.Clear(); }
    public static void UnloadAsset(object asset)
    {
        lock (cache)
            foreach ((Type, string) k in cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList())
                cache.Remove(k);
    }
}

/// <summary>A file a loader reads.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(string fullPath, string resourcePath) { FullPath = fullPath; Path = resourcePath; }
    public string FullPath { get; }
    /// <summary>The resource path without extension ("Levels/heart").</summary>
    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    public string Extension => System.IO.Path.GetExtension(FullPath).ToLowerInvariant();
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
    public string ReadAllText() => File.ReadAllText(FullPath);
    public Stream OpenRead() => File.OpenRead(FullPath);
}

public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
    internal void Finish() => Complete();
}

/// <summary>A text resource: its text and raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] data;
    string? textCache;
    public TextAsset(byte[] bytes) { data = bytes; }
    public TextAsset(string text) { data = Encoding.UTF8.GetBytes(text); textCache = text; }
    public byte[] bytes => data;
    public string text => textCache ??= DecodeText(data);
    static string DecodeText(byte[] b)
    {
        ReadOnlySpan<byte> s = b;
        if (s.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }
    public override string ToString() => text;
}
