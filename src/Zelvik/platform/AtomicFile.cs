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

    /// <summary>The free name NAME.corrupt (NAME.corrupt.1, ... when taken).</summary>
    static string AsideName(string path)
    {
        string target = path + ".corrupt";
        for (int i = 1; File.Exists(target) && i < 1000; i++) target = $"{path}.corrupt.{i}";
        return target;
    }

    /// <summary>Copies a file that was read only in part aside as NAME.corrupt (the file itself stays); returns the copy's path.</summary>
    public static string? KeepCopy(string path)
    {
        try
        {
            string target = AsideName(path);
            File.Copy(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot keep a copy of {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes cut short (a kill, a power cut) left in a folder: only names
    /// of this class's own form, and only of processes that no longer run. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (string file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                var m = TempName.Match(Path.GetFileName(file));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid)) continue;
                if (pid == Environment.ProcessId || ProcessRuns(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Cannot remove {file}: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cannot look for unfinished writes in {folder}: {e.Message}");
        }
        return removed;
    }

    static readonly System.Text.RegularExpressions.Regex TempName = new(@"^\..+\.([0-9]+)\.[0-9a-f]{32}\.tmp$");

    static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Moves an unreadable file aside as NAME.corrupt (NAME.corrupt.1, ... when taken); returns the new path.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            string target = AsideName(path);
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
