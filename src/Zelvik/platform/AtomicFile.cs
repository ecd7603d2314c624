namespace Zelvik.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file in the same
/// folder, are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal static Action<string>? beforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves an unreadable file aside as NAME.corrupt (NAME.corrupt.1, ... when taken); returns the new path.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            string target = path + ".corrupt";
            for (int i = 1; File.Exists(target) && i < 1000; i++) target = $"{path}.corrupt.{i}";
            File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            Debug.LogError($"Cannot move the unreadable file {path} aside: {e.Message}");
            return null;
        }
    }
}
