using System.Collections.Concurrent;

namespace Zelvik.Platform;

/// <summary>
/// Decodes the pictures the first scene is about to load on worker threads while the main thread is busy
/// elsewhere (opening the window): a main menu's full-window background alone takes tens of milliseconds to
/// decode. The picture loaders take a decoded picture by its file (waiting for it if it is still being decoded)
/// and decode a file nobody asked for themselves, so a picture looks the same either way. A picture is taken
/// once; <see cref="Forget"/> drops what was never taken.
/// </summary>
public static class PicturePrefetch
{
    internal sealed record Decoded(Color32[] Pixels, int Width, int Height, byte[] File);

    private static readonly ConcurrentDictionary<string, Task<Decoded?>> pending = new(StringComparer.Ordinal);

    /// <summary>Starts decoding these picture resources (paths without extension, as <see cref="Resources.Load{T}"/> takes them).</summary>
    public static void Start(IEnumerable<string> resourcePaths)
    {
        foreach (string path in resourcePaths)
        {
            string? full = Resources.Confine(path);
            if (full is null) continue;
            full += ".png";
            if (pending.ContainsKey(full) || !File.Exists(full)) continue;
            pending[full] = Task.Run(() => Decode(full));
        }
    }

    private static Decoded? Decode(string file)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            var pixels = PngDecoder.Decode(bytes, out int w, out int h);
            return new Decoded(pixels, w, h, bytes);
        }
        // The loader decodes the file again and reports what is wrong with it on the main thread.
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The picture of this file decoded ahead, or null when none was started (or it failed).</summary>
    internal static Decoded? Take(string fullPath)
    {
        if (pending.IsEmpty || !pending.TryRemove(fullPath, out var task)) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Drops the pictures no loader took.</summary>
    public static void Forget() => pending.Clear();

    /// <summary>Pictures started and not taken yet.</summary>
    internal static int Pending => pending.Count;
}
