namespace Zelvik.ContentBuilder;

/// <summary>Where a build step reads its sources and writes its outputs.</summary>
public sealed class BuildContext
{
    public BuildContext(string repoRoot, bool check)
    {
        RepoRoot = repoRoot;
        Check = check;
    }

    /// <summary>The repository root (holds content-src/ and src/).</summary>
    public string RepoRoot { get; }

    /// <summary>In check mode a step writes nothing into Resources/: it reports files that differ.</summary>
    public bool Check { get; }

    public string SourceDir => Path.Combine(RepoRoot, "content-src");
    public string ResourcesDir => Path.Combine(RepoRoot, "src", "Zelvik", "Resources");
    /// <summary>Build cache (downloads of pinned packages, intermediate files); never committed.</summary>
    public string CacheDir => Path.Combine(RepoRoot, ".cache");

    public List<string> Differences { get; } = new();

    /// <summary>Writes a built file under Resources/ (or, in check mode, records whether it differs).</summary>
    public void WriteResource(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(ResourcesDir, relativePath);
        if (Check)
        {
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                Differences.Add(relativePath);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    public void WriteResourceText(string relativePath, string text) =>
        WriteResource(relativePath, new System.Text.UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    /// <summary>
    /// Files under a Resources/ folder that no step wrote this run are removed (reported in check mode).
    /// </summary>
    public void RemoveStale(string relativeFolder, ISet<string> written, params string[] patterns)
    {
        string dir = Path.Combine(ResourcesDir, relativeFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var pattern in patterns)
            foreach (var f in Directory.GetFiles(dir, pattern, SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(ResourcesDir, f).Replace('\\', '/');
                if (written.Contains(rel)) continue;
                if (Check) Differences.Add(rel + " (stale)");
                else File.Delete(f);
            }
    }

    public static void Log(string step, string message) => Console.WriteLine($"[{step}] {message}");
}

/// <summary>One stage of the content build. Steps run in the order of <see cref="StepList"/>.</summary>
public interface IBuildStep
{
    string Name { get; }
    void Run(BuildContext ctx);
}
