/*
 * Points the static resource root, save folder and preference file into a uniquely named temporary
 * tree, where Write places the JSON a test wants loaded. Dispose moves the resource root and save
 * folder away before it deletes the tree.
 */
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Tests.Support;

/// <summary>A resource root of its own, a save folder and a preference file, restored afterwards.</summary>
public sealed class ContentSandbox : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zelvik-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before
    /// SetRoot.
    /// </summary>
    private readonly string previousRoot = Resources.Root;

    public ContentSandbox()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Resources.SetRoot(Path.Combine(Root, "Resources"));
        SaveSystem.UseFolder(Path.Combine(Root, "data"));
        PlayerPrefs.UseFile(Path.Combine(Root, "data", "prefs.json"));
        Debug.toStderr = false;
    }

    /// <summary>
    /// The path has no extension and may contain subfolders, which are created as needed.
    /// </summary>
    public void Write(string resourcePath, string json)
    {
        string file = Path.Combine(Root, "Resources", resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        Resources.SetRoot(previousRoot);
        SaveSystem.UseFolder(null);
        Directory.Delete(Root, recursive: true);
    }
}
