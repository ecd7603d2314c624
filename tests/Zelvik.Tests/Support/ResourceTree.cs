namespace Zelvik.Tests.Support;

/// <summary>The checkout's root (the folder of Zelvik.sln) and its built resource tree: the one finder the tests share.</summary>
internal static class ResourceTree
{
    public static string RepoRoot { get; } = FindRepoRoot();
    public static string Root => Path.Combine(RepoRoot, "src", "Zelvik", "Resources");

    static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvik.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Zelvik.sln not found above the test binaries");
    }

    /// <summary>The file a resource path (no extension) stands for, or null.</summary>
    public static string? FileFor(string resourcePath)
    {
        string full = Path.Combine(Root, resourcePath);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(full);
        return Directory.EnumerateFiles(dir).FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == stem);
    }

    /// <summary>Files directly in a resource folder.</summary>
    public static string[] FilesIn(string folder)
    {
        string full = Path.Combine(Root, folder);
        return Directory.Exists(full) ? Directory.GetFiles(full).OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
    }
}
