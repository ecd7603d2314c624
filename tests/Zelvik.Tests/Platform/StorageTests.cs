/*
 * Tests what the platform keeps on disk: the preference file, read-only resources and the choice
 * of data folder. Preference tests write through PlayerPrefs, then call Reload so that later reads
 * come from the file and not from memory, and they damage the file or break off a write to see
 * what survives. Resource tests build a small folder tree, point Resources at it and listen to the
 * log. These settings are static, so hooks, the log listener, the resource root and the
 * environment variable are put back after use.
 */
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class PreferenceStoreTests : IDisposable
{
    readonly TestWorld world = new();
    string PrefsFile => Path.Combine(world.DataDir, PlayerPrefs.FileName);
    /// <summary>
    /// The hook is static, so it is cleared here too: a test that fails halfway would otherwise
    /// break the writes of later tests.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.beforeRename = null;
        world.Dispose();
    }

    /// <summary>
    /// No explicit save is needed: each Set or Delete has reached the file by the time Reload reads
    /// it. The accented letter and the quotes check that text is encoded and escaped both ways, and
    /// deleting an unknown key does nothing.
    /// </summary>
    [Fact]
    public void ValuesSurviveAReloadAndDefaultsApply()
    {
        PlayerPrefs.SetInt("difficulty", 2);
        PlayerPrefs.SetString("language", "la");
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("category", "héart \"quoted\"");
        PlayerPrefs.DeleteKey("missing");
        PlayerPrefs.Reload();
        Assert.Equal(2, PlayerPrefs.GetInt("difficulty"));
        Assert.Equal("la", PlayerPrefs.GetString("language"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("héart \"quoted\"", PlayerPrefs.GetString("category"));
        Assert.Equal(5, PlayerPrefs.GetInt("nothing", 5));
        Assert.Equal("none", PlayerPrefs.GetString("nothing", "none"));
        Assert.Equal(-1, PlayerPrefs.GetInt("language", -1)); // a string key read as a number gives the default
        PlayerPrefs.DeleteKey("language");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("language"));
        Assert.True(PlayerPrefs.HasKey("difficulty"));
    }

    /// <summary>
    /// "[1, 2, 3]" is valid JSON but not an object, so it counts as unreadable too. The bad file is
    /// moved, not copied: the original path is free afterwards, and the next write creates a new
    /// file there.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AnUnreadableFileReadsEmptyAndIsKeptAside(string content)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("score", 7));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        PlayerPrefs.SetInt("score", 3);
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        // A second bad file does not replace the first one kept aside.
        File.WriteAllText(PrefsFile, "garbage");
        PlayerPrefs.Reload();
        Assert.Equal(0, PlayerPrefs.GetInt("score"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("garbage", File.ReadAllText(PrefsFile + ".corrupt.1"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsKeptAsideNotReplaced()
    {
        // A socket stands where the file should be: it exists, and opening it to read fails.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Binding creates the entry at this path, so the store meets something that exists but is
        // not a readable file.
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(PrefsFile));
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("score", 7));
        PlayerPrefs.SetInt("score", 3);
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        // Reading again from disk shows that the 3 went into a new, regular file at the original
        // path.
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("score"));
    }

    /// <summary>
    /// A write goes to a temporary file first and replaces the real one by a rename, so a failure
    /// in between leaves the old content whole. The temporary file is removed, and memory keeps 200
    /// until Reload brings back 100 from disk.
    /// </summary>
    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFile()
    {
        PlayerPrefs.SetInt("score", 100);
        string before = File.ReadAllText(PrefsFile);
        AtomicFile.beforeRename = _ => throw new IOException("power cut");
        PlayerPrefs.SetInt("score", 200); // logged, not thrown
        AtomicFile.beforeRename = null;
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.tmp"));
        Assert.Equal(200, PlayerPrefs.GetInt("score")); // kept in memory
        PlayerPrefs.Reload();
        Assert.Equal(100, PlayerPrefs.GetInt("score"));
    }
}

public class ResourceTests : IDisposable
{
    readonly TestWorld world = new();
    readonly string root;
    readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly Action<string, string, LogType> listener;

    public ResourceTests()
    {
        root = Path.Combine(world.DataDir, "pkg", "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Levels", "heart"));
        File.WriteAllText(Path.Combine(root, "credits.json"), "{\"a\":1}");
        // Written before "a.json", so that the order of creation differs from the path order
        // LoadAll must return.
        File.WriteAllText(Path.Combine(root, "Levels", "b.json"), "b");
        File.WriteAllText(Path.Combine(root, "Levels", "a.json"), "a");
        File.WriteAllText(Path.Combine(root, "Levels", "heart", "stage1.json"), "s1");
        File.WriteAllText(Path.Combine(root, "Levels", "notes.bin"), "x");
        // Really exists one level above the root, so "../secret" must fail because of its path and
        // not because the file is missing.
        File.WriteAllText(Path.Combine(world.DataDir, "pkg", "secret.txt"), "secret");
        Resources.SetRoot(root);
        listener = (m, _, _) => logged.Add(m);
        Application.logMessageReceived += listener;
    }

    /// <summary>
    /// Puts back the default root before the world, which owns the temporary folder, is disposed.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= listener;
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.Dispose();
    }

    /// <summary>
    /// Paths are relative to the root, use forward slashes and leave out the extension. Loading a
    /// path twice gives the same object. LoadAll goes into subfolders, skips "notes.bin" as it is
    /// not a text type, and gives an empty result for an unknown folder, where Load gives null.
    /// </summary>
    [Fact]
    public void TypedLoadTextAndLoadAllInPathOrder()
    {
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("credits")!.text);
        Assert.Same(Resources.Load<TextAsset>("credits"), Resources.Load<TextAsset>("credits"));
        Assert.Equal("s1", Resources.ReadText("Levels/heart/stage1"));
        Assert.Null(Resources.Load<TextAsset>("Levels/missing"));
        Assert.Equal(new[] { "a", "b", "s1" }, Resources.LoadAll<TextAsset>("Levels").Select(t => t.text));
        Assert.Empty(Resources.LoadAll<TextAsset>("Nowhere"));
    }

    sealed record Level(string id);

    [Fact]
    public void RegisteredLoadersServeTheirTypes()
    {
        // A loader is offered only files with its extensions and may decline one by returning
        // null. So "credits", which is a .json file outside Levels, loads as null.
        Resources.RegisterLoader<Level>(new[] { ".json" }, f => f.Path.StartsWith("Levels/") ? new Level(f.ReadAllText()) : null);
        Assert.Equal("a", Resources.Load<Level>("Levels/a")!.id);
        Assert.Null(Resources.Load<Level>("credits"));
        Assert.Equal(new[] { "a", "b", "s1" }, Resources.LoadAll<Level>("Levels").Select(l => l.id));
        // A built entry needs no file: its path is served by the factory.
        Resources.RegisterBuilt("Prefabs/btnPage", () => new Level("built"));
        Assert.Equal("built", Resources.Load<Level>("Prefabs/btnPage")!.id);
        bool done = false;
        ResourceRequest req = Resources.LoadAsync<Level>("Levels/b");
        req.completed += _ => done = true;
        Assert.False(done || req.isDone); // the handler added right after the call still runs
        // The request finishes while this frame runs, not inside LoadAsync, which gives the caller
        // time to attach a handler.
        world.Frames(1);
        Assert.True(done && req.isDone);
        Assert.Equal("b", ((Level)req.asset!).id);
        bool late = false;
        req.completed += _ => late = true; // added after the end: runs at once
        Assert.True(late);
    }

    sealed record Picky(int value);

    [Fact]
    public void ALoaderThatTripsOverABadFileLoadsNothingAndLogsIt()
    {
        // A malformed file can fail a loader in any way (an index past a short array, a null field...).
        Resources.RegisterLoader<Picky>(new[] { ".json" }, f => new Picky(Array.Empty<int>()[f.Name.Length]));
        Assert.Null(Resources.Load<Picky>("credits"));
        Assert.Contains(logged, l => l.Contains("\"credits\"") && l.Contains("IndexOutOfRangeException"));
    }

    /// <summary>
    /// Covers climbing out directly, climbing out from a subfolder, an absolute path, backslashes
    /// as separators and the bare parent folder. Load and LoadAll both refuse, with null and an
    /// empty result, instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\..\\..\\secret")]
    [InlineData("..")]
    public void PathsLeavingTheRootLoadNothingAndAreLogged(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Empty(Resources.LoadAll<TextAsset>(path));
        Assert.Contains(logged, l => l.Contains("outside the resource root"));
    }
}

/// <summary>
/// Works without a TestWorld because the data folder itself is under test. The random names keep
/// runs apart, and Dispose checks for each folder first, since only one of the tests uses them.
/// </summary>
public class DataFolderTests : IDisposable
{
    readonly string a = Path.Combine(Path.GetTempPath(), "zelvik-a-" + Guid.NewGuid().ToString("N"));
    readonly string b = Path.Combine(Path.GetTempPath(), "zelvik-b-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (string d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    [Fact]
    public void PreferencesFollowTheDataFolderChosenOnTheCommandLine()
    {
        // Drops any fixed preference file, so that the path follows the data folder again.
        PlayerPrefs.UseFile(null);
        Application.SetDataFolder(a);
        PlayerPrefs.SetInt("level", 1);
        Application.SetDataFolder(b);
        // Switching folders must also drop the values held in memory: reading the 1 from folder a
        // here would mean the old data had leaked into b. The file in a keeps its 1 after b gets
        // its 2.
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        PlayerPrefs.SetInt("level", 2);
        Assert.Contains("\"level\": 1", File.ReadAllText(Path.Combine(a, PlayerPrefs.FileName)));
        Assert.Contains("\"level\": 2", File.ReadAllText(Path.Combine(b, PlayerPrefs.FileName)));
    }

    /// <summary>
    /// An expected value of null stands for the fallback under the user's home, which differs
    /// between machines and so cannot be written as a constant. A relative path is ignored rather
    /// than resolved.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/zelvik")]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    public void DefaultDataFolderUsesXdgDataHomeOnlyWhenAbsolute(string xdg, string? expected)
    {
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "zelvik"), Application.DefaultDataFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
