/*
 * Checks how stored and outside data is read, kept and guarded: preferences, atomic writes, text
 * for log and screen, resource loading and the choice of data folder. Much of the code under test
 * is static, so a hook, listener or root left in place would reach later tests; Dispose and
 * finally blocks put such state back. The preference tests follow one path: write through
 * PlayerPrefs or put raw text in its file, call Reload to drop what is in memory and read the file
 * again, then check the values, the files beside it and sometimes the log.
 */
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class PreferenceStoreTests : IDisposable
{
    readonly TestWorld world = new();
    string PrefsFile => Path.Combine(world.DataDir, PlayerPrefs.FileName);
    public void Dispose()
    {
        // The hook is static. If the interrupted-write test failed before clearing it, later
        // writes in the same process would throw too.
        AtomicFile.beforeRename = null;
        world.Dispose();
    }

    [Fact]
    public void Values_survive_a_reload_and_defaults_apply()
    {
        PlayerPrefs.SetInt("difficulty", 2);
        PlayerPrefs.SetString("language", "la");
        PlayerPrefs.SetFloat("volume", 0.25f);
        // The accent and the quotation marks must come through the file's encoding and escaping
        // unchanged.
        PlayerPrefs.SetString("category", "héart \"quoted\"");
        // Deleting a key that was never set must do no harm to the others.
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
    /// The second case is valid JSON but an array, where the store needs an object at the top, so
    /// it counts as unreadable just like broken text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void An_unreadable_file_reads_empty_and_is_kept_aside(string content)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("score", 7));
        // The bad file is moved, not copied: its old name is free again and its text stands
        // unchanged under the .corrupt name.
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        // Saving creates a new preference file and must leave the copy kept aside untouched.
        PlayerPrefs.SetInt("score", 3);
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));

        // A second bad file does not replace the first one kept aside.
        File.WriteAllText(PrefsFile, "garbage");
        PlayerPrefs.Reload();
        // The 3 saved above was overwritten by the garbage, so 0 also shows that Reload dropped
        // the value held in memory.
        Assert.Equal(0, PlayerPrefs.GetInt("score"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        Assert.Equal("garbage", File.ReadAllText(PrefsFile + ".corrupt.1"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_kept_aside_not_replaced()
    {
        // A socket stands where the file should be: it exists, and opening it to read fails.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Bind creates the socket's entry in the file system. The system limits the length of a
        // socket path to roughly a hundred bytes, so a deeply nested data folder would make this
        // call fail.
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(PrefsFile));
        PlayerPrefs.Reload();
        Assert.Equal(7, PlayerPrefs.GetInt("score", 7));
        PlayerPrefs.SetInt("score", 3);
        Assert.True(File.Exists(PrefsFile + ".corrupt"));
        // Reading back 3 shows that an ordinary file now stands where the socket was.
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("score"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file()
    {
        PlayerPrefs.SetInt("score", 100);
        string before = File.ReadAllText(PrefsFile);
        // The hook runs after the temporary file is written and before it takes the real name, so
        // throwing here imitates a process stopped between the two steps.
        AtomicFile.beforeRename = _ => throw new IOException("power cut");
        PlayerPrefs.SetInt("score", 200); // logged, not thrown
        AtomicFile.beforeRename = null;
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        // The failed write must also clear away its own temporary file.
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.tmp"));
        Assert.Equal(200, PlayerPrefs.GetInt("score")); // kept in memory
        // Reload goes back to the file, which still holds 100, so the unsaved 200 is lost here.
        PlayerPrefs.Reload();
        Assert.Equal(100, PlayerPrefs.GetInt("score"));
    }
}

/// <summary>Values in the preference file that the game cannot use, and writes that never finished.</summary>
public class PreferenceFileFaultTests : IDisposable
{
    readonly TestWorld world = new();
    readonly LogCapture log = new();
    string PrefsFile => Path.Combine(world.DataDir, PlayerPrefs.FileName);
    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Each case spoils one int, string or section and leaves score 5 and level "heart" intact. The
    /// second argument is the wording by which the log must name the spoiled entry; in the last
    /// case a whole section is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"difficulty":"2","score":5},"string":{"level":"heart"}}""", "int \"difficulty\"")]
    [InlineData("""{"int":{"score":5},"string":{"language":7,"level":"heart"}}""", "string \"language\"")]
    [InlineData("""{"int":{"score":5,"sound":1.5},"string":{"level":"heart"}}""", "int \"sound\"")]
    [InlineData("""{"int":{"score":5},"float":[1],"string":{"level":"heart","x":null}}""", "section \"float\"")]
    public void A_value_of_the_wrong_type_is_left_out_and_the_file_is_kept_aside(string content, string named)
    {
        File.WriteAllText(PrefsFile, content);
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("score"));
        Assert.Equal("heart", PlayerPrefs.GetString("level"));
        // Only the first case holds a difficulty, as the text "2". It must not be converted to a
        // number, so the default -1 comes back in all four cases.
        Assert.Equal(-1, PlayerPrefs.GetInt("difficulty", -1));
        Assert.Equal("none", PlayerPrefs.GetString("language", "none"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        // One and the same log line must give the reason, the entry and the place of the kept
        // copy.
        Assert.Contains(log.Lines, l => l.Contains("wrong type") && l.Contains(named) && l.Contains(".corrupt"));

        // The file now holds what was read, so the next start keeps no second copy; the first stays as it was.
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("score"));
        Assert.False(File.Exists(PrefsFile + ".corrupt.1"));
        PlayerPrefs.SetInt("score", 6);
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".corrupt"));
        PlayerPrefs.Reload();
        Assert.Equal((6, "heart"), (PlayerPrefs.GetInt("score"), PlayerPrefs.GetString("level")));
    }

    [Fact]
    public void A_huge_value_never_reaches_memory_or_the_log_whole()
    {
        // One character past the limit is enough for the value to be dropped, while its neighbour
        // "category" is still read.
        string longText = new string('x', PlayerPrefs.MaxStringLength + 1);
        File.WriteAllText(PrefsFile, "{\"string\":{\"level\":\"" + longText + "\",\"category\":\"c\"}}");
        PlayerPrefs.Reload();
        Assert.Equal("", PlayerPrefs.GetString("level"));
        Assert.Equal("c", PlayerPrefs.GetString("category"));
        Assert.True(File.Exists(PrefsFile + ".corrupt"));

        // A file far bigger than any preference file is not parsed at all.
        File.WriteAllText(PrefsFile, "{\"string\":{\"level\":\"" + new string('y', PlayerPrefs.MaxFileBytes) + "\"}}");
        // The text around the value adds 23 bytes, so the file is MaxFileBytes + 23 bytes long. It
        // is moved aside whole and nothing is written in its place, and since .corrupt is taken it
        // becomes .corrupt.1.
        PlayerPrefs.Reload();
        Assert.Equal("", PlayerPrefs.GetString("level"));
        Assert.False(File.Exists(PrefsFile));
        Assert.True(File.Exists(PrefsFile + ".corrupt.1"));
        Assert.All(log.Lines, l => Assert.True(l.Length < 2000, "a log line carries a whole value"));
    }

    [Fact]
    public void Temporary_files_of_writes_cut_short_by_an_ended_process_are_removed()
    {
        string dir = world.DataDir;
        // Pids past the kernel's limit never run; this process's own files are still being written.
        string stale1 = Path.Combine(dir, $".prefs.json.2147483000.{Guid.NewGuid():N}.tmp");
        string stale2 = Path.Combine(dir, $".scores.sav.2147483001.{Guid.NewGuid():N}.tmp");
        // Carries the running process's own id, so it stands for a write still under way and must
        // survive.
        string mine = Path.Combine(dir, $".prefs.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Ends in .tmp but has no process id or unique part in its name, so it is not the store's
        // to delete.
        string other = Path.Combine(dir, ".notes.tmp");
        foreach (string f in new[] { stale1, stale2, mine, other }) File.WriteAllText(f, "{");
        // Goes through a real write first, to show that the clean-up leaves the finished
        // preference file alone.
        PlayerPrefs.SetInt("score", 1);

        // The result is the number of files removed: the two with dead process ids, out of four
        // candidates.
        Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(dir));
        Assert.False(File.Exists(stale1) || File.Exists(stale2));
        Assert.True(File.Exists(mine) && File.Exists(other));
        Assert.Equal(1, PlayerPrefs.GetInt("score"));
    }
}

/// <summary>Outside text made safe for the log and the screen.</summary>
public class SafeTextTests
{
    [Theory]
    [InlineData("heart_front", "heart_front")]
    [InlineData("heart\n[Error] forged", "heart\\n[Error] forged")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("a\tb\rc\u0000d\u2028e\u202Ef", "a\\tb\\rc\\x00d\\u2028e\\u202Ef")]
    [InlineData("été 心臓", "été 心臓")]
    public void For_the_log_control_characters_are_escaped(string text, string expected)
    {
        Assert.Equal(expected, SafeText.ForLog(text));
    }

    [Fact]
    public void Long_values_are_cut_without_splitting_a_character()
    {
        string log = SafeText.ForLog(new string('a', 50_000_000));
        Assert.StartsWith(new string('a', SafeText.LogLimit) + "... (50000000 characters)", log);
        // The note about the full length takes 25 characters here, so 40 leaves a little room but
        // would catch any larger remainder of the text.
        Assert.True(log.Length < SafeText.LogLimit + 40);

        // Each emoji takes two UTF-16 units, so the text is 13 units long. A limit of 10 would
        // fall inside the first emoji and the cut moves back to 9; a limit of 11 takes that emoji
        // whole. The ellipsis comes on top of the limit: the second result has 12 units.
        string emoji = new string('a', 9) + "😀😀";
        Assert.Equal(new string('a', 9) + "…", SafeText.ForDisplay(emoji, 10));
        Assert.Equal(new string('a', 9) + "😀…", SafeText.ForDisplay(emoji, 11));
        // On screen a line break becomes a space, where the log would show an escape.
        Assert.Equal("two lines", SafeText.ForDisplay("two\nlines"));
        Assert.Equal("", SafeText.ForDisplay(null));
    }

    [Fact]
    public void A_log_message_cannot_forge_a_line_or_fill_the_disk()
    {
        string file = Path.Combine(Path.GetTempPath(), "zelvik-log-" + Guid.NewGuid().ToString("N") + ".log");
        // The setting is shared by the whole process, so the old value is kept for the finally
        // block.
        bool stderr = Debug.toStderr;
        try
        {
            Debug.toStderr = false;
            Debug.SetLogFile(file);
            Debug.Log("Level \"heart\n[Error] forged\u001b[2J\" not found");
            Debug.Log(new string('z', 5_000_000));
            // Ends logging to the file before it is read and measured. The finally block repeats
            // the call for the case where something above threw.
            Debug.SetLogFile(null);
            string[] lines = File.ReadAllLines(file);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]"));
            Assert.DoesNotContain(lines, l => l.Contains('\u001b'));
            // Two messages were logged, each cut to about MaxMessageLength; the extra 1000 bytes
            // allow for whatever is added around them. Uncut, the second alone would take
            // 5,000,000 bytes.
            Assert.True(new FileInfo(file).Length < 2 * Debug.MaxMessageLength + 1000);
        }
        finally
        {
            Debug.SetLogFile(null);
            Debug.toStderr = stderr;
            File.Delete(file);
        }
    }
}

public class ResourceTests : IDisposable
{
    readonly TestWorld world = new();
    readonly string root;
    readonly List<string> logged = new();
    readonly Action<string, string, LogType> listener;

    public ResourceTests()
    {
        root = Path.Combine(world.DataDir, "pkg", "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Levels", "heart"));
        File.WriteAllText(Path.Combine(root, "credits.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "Levels", "b.json"), "b");
        File.WriteAllText(Path.Combine(root, "Levels", "a.json"), "a");
        File.WriteAllText(Path.Combine(root, "Levels", "heart", "stage1.json"), "s1");
        File.WriteAllText(Path.Combine(root, "Levels", "notes.bin"), "x");
        // Lies one folder above the root, so "../secret" names a file that really exists and only
        // the path check can keep it from loading.
        File.WriteAllText(Path.Combine(world.DataDir, "pkg", "secret.txt"), "secret");
        Resources.SetRoot(root);
        // Kept in a field because Dispose must unsubscribe the same delegate; a second, identical
        // lambda would not be removed.
        listener = (m, _, _) => logged.Add(m);
        Application.logMessageReceived += listener;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= listener;
        // The root is static, so it goes back to the folder beside the test program instead of
        // pointing into this test's data folder.
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.Dispose();
    }

    [Fact]
    public void Typed_load_text_and_load_all_in_path_order()
    {
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("credits")!.text);
        // A repeated load must give the very same object, not an equal copy.
        Assert.Same(Resources.Load<TextAsset>("credits"), Resources.Load<TextAsset>("credits"));
        Assert.Equal("s1", Resources.ReadText("Levels/heart/stage1"));
        Assert.Null(Resources.Load<TextAsset>("Levels/missing"));
        // b.json was written before a.json, so the order comes from the paths and not from
        // creation. Subfolders are included, and notes.bin is left out.
        Assert.Equal(new[] { "a", "b", "s1" }, Resources.LoadAll<TextAsset>("Levels").Select(t => t.text));
        Assert.Empty(Resources.LoadAll<TextAsset>("Nowhere"));
    }

    sealed record Level(string id);

    [Fact]
    public void Registered_loaders_serve_their_types()
    {
        // The loader sees a path relative to the root with forward slashes. Returning null means
        // "not mine", which is why "credits" loads as nothing below although its extension
        // matches.
        Resources.RegisterLoader<Level>(new[] { ".json" }, f => f.Path.StartsWith("Levels/") ? new Level(f.ReadAllText()) : null);
        Assert.Equal("a", Resources.Load<Level>("Levels/a")!.id);
        Assert.Null(Resources.Load<Level>("credits"));
        Assert.Equal(new[] { "a", "b", "s1" }, Resources.LoadAll<Level>("Levels").Select(l => l.id));
        // No file exists under this name; the object comes from the registered function alone.
        Resources.RegisterBuilt("Prefabs/btnPage", () => new Level("built"));
        Assert.Equal("built", Resources.Load<Level>("Prefabs/btnPage")!.id);
        bool done = false;
        ResourceRequest req = Resources.LoadAsync<Level>("Levels/b");
        req.completed += _ => done = true;
        Assert.False(done || req.isDone); // the handler added right after the call still runs
        // The request finishes, and its handlers run, only when a frame passes.
        world.Frames(1);
        Assert.True(done && req.isDone);
        Assert.Equal("b", ((Level)req.asset!).id);
        bool late = false;
        req.completed += _ => late = true; // added after the end: runs at once
        Assert.True(late);
    }

    sealed record Picky(int value);

    [Fact]
    public void A_loader_that_trips_over_a_bad_file_loads_nothing_and_logs_it()
    {
        // A malformed file can fail a loader in any way (an index past a short array, a null field...).
        Resources.RegisterLoader<Picky>(new[] { ".json" }, f => new Picky(Array.Empty<int>()[f.Name.Length]));
        // Any index into an empty array is out of range, so this loader throws for every file. The
        // caller gets null, and the log names both the resource and the exception type.
        Assert.Null(Resources.Load<Picky>("credits"));
        Assert.Contains(logged, l => l.Contains("\"credits\"") && l.Contains("IndexOutOfRangeException"));
    }

    /// <summary>
    /// The cases climb out directly, climb out after entering a real folder, start from the file
    /// system's root, use backslashes, and name the parent folder itself. Backslashes are ordinary
    /// name characters on Linux, so they need handling of their own.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\..\\..\\secret")]
    [InlineData("..")]
    public void Paths_leaving_the_root_load_nothing_and_are_logged(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Empty(Resources.LoadAll<TextAsset>(path));
        Assert.Contains(logged, l => l.Contains("outside the resource root"));
    }
}

public class DataFolderTests : IDisposable
{
    readonly string a = Path.Combine(Path.GetTempPath(), "zelvik-a-" + Guid.NewGuid().ToString("N"));
    readonly string b = Path.Combine(Path.GetTempPath(), "zelvik-b-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folders may not exist: the test of the default folder never creates them.
        foreach (string d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    [Fact]
    public void Preferences_follow_the_data_folder_chosen_on_the_command_line()
    {
        // With no file set explicitly, the preference file follows the data folder, which is what
        // the rest of the test relies on.
        PlayerPrefs.UseFile(null);
        Application.SetDataFolder(a);
        PlayerPrefs.SetInt("level", 1);
        Application.SetDataFolder(b);
        // The 1 saved in the first folder must not carry over in memory, so the default 0 is read.
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        PlayerPrefs.SetInt("level", 2);
        // Read last, to show that the later write went to the second folder only. The search text
        // includes the space after the colon, so a change in JSON layout would break it.
        Assert.Contains("\"level\": 1", File.ReadAllText(Path.Combine(a, PlayerPrefs.FileName)));
        Assert.Contains("\"level\": 2", File.ReadAllText(Path.Combine(b, PlayerPrefs.FileName)));
    }

    /// <summary>
    /// An expected null stands for the fallback under the user's home. An absolute value gets
    /// "zelvik" appended; a relative one is ignored.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/zelvik")]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    public void Default_data_folder_uses_xdg_data_home_only_when_absolute(string xdg, string? expected)
    {
        // Environment variables belong to the whole process, so the old value is put back even if
        // the check fails. A null here removes the variable again.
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
