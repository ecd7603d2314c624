using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// One run of the built game as a separate process (<c>dotnet Zelvik.dll</c> from the test output, with the
/// shipped <c>Resources/</c> beside it), in a window on the test display, with a data folder of its own that
/// is removed at the end. Files the run writes (log, screenshots) go to that folder.
/// </summary>
public sealed class GameRun : IDisposable
{
    public string DataDir { get; }
    public string LogFile => File("run.log");
    public int ExitCode { get; private set; } = -1;
    /// <summary>Everything the process wrote to stdout and stderr.</summary>
    public string Output { get; private set; } = "";

    /// <summary>Variables set (or, with null, removed) in the game's environment.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    public GameRun()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "zelvik-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string File(string name) => Path.Combine(DataDir, name);

    /// <summary>Writes the preference file the game reads at start (as a player who has played before).</summary>
    public void SeedPrefs(IReadOnlyDictionary<string, int>? ints = null, IReadOnlyDictionary<string, string>? strings = null)
    {
        var root = new JsonObject
        {
            ["int"] = new JsonObject((ints ?? new Dictionary<string, int>()).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["float"] = new JsonObject(),
            ["string"] = new JsonObject((strings ?? new Dictionary<string, string>()).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        System.IO.File.WriteAllText(File("prefs.json"), root.ToJsonString());
    }

    /// <summary>Writes an input script into the data folder and returns its path.</summary>
    public string Script(params string[] lines)
    {
        string path = File("input.txt");
        System.IO.File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Runs the game with these arguments plus the data folder and log; kills it after <paramref name="timeout"/>.</summary>
    public void Run(TimeSpan timeout, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Zelvik.dll");
        Assert.True(System.IO.File.Exists(game), $"the built game is not in the test output: {game}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DataDir,
        };
        psi.ArgumentList.Add(game);
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (string a in new[] { "--data-dir", DataDir, "--log", LogFile }) psi.ArgumentList.Add(a);
        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) psi.Environment["DISPLAY"] = display;
        // The player's own data folder is never touched, even if a path were left out.
        psi.Environment["XDG_DATA_HOME"] = DataDir;
        foreach (var (name, value) in Environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool ended = process.WaitForExit(timeout);
        if (!ended)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }
        else process.WaitForExit(); // drains the output readers
        lock (output) Output = output.ToString();
        Assert.True(ended, $"the game did not end within {timeout.TotalSeconds:F0} s:\n{Output}");
        ExitCode = process.ExitCode;
    }

    /// <summary>The host that runs the tests (the SDK's dotnet), else the one on PATH.</summary>
    private static string DotnetHost()
    {
        string? host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && System.IO.File.Exists(host)) return host;
        string? self = System.Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public string Log => System.IO.File.Exists(LogFile) ? System.IO.File.ReadAllText(LogFile) : "";

    /// <summary>The preference file the run left behind.</summary>
    public JsonElement Prefs()
    {
        string path = File("prefs.json");
        Assert.True(System.IO.File.Exists(path), "the run wrote no prefs.json");
        return JsonDocument.Parse(System.IO.File.ReadAllText(path)).RootElement.Clone();
    }

    public int? PrefInt(string key) =>
        Prefs().TryGetProperty("int", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : null;

    public string? PrefString(string key) =>
        Prefs().TryGetProperty("string", out var strings) && strings.TryGetProperty(key, out var v) ? v.GetString() : null;

    public Shot Shot(string name)
    {
        string path = File(name);
        Assert.True(System.IO.File.Exists(path), $"no screenshot {name}; log:\n{Log}");
        return EndToEnd.Shot.Load(path);
    }

    /// <summary>Fails with the run's output when the game did not end normally or logged an error.</summary>
    public void AssertCleanEnd()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}:\n{Output}");
        Assert.DoesNotContain("[Error]", Log);
        Assert.Empty(Directory.GetFiles(DataDir, "crash-*.txt"));
    }

    /// <summary>Names of the scenes in the order the run loaded them (from the log's load lines).</summary>
    public IReadOnlyList<string> ScenesLoaded() =>
        System.Text.RegularExpressions.Regex.Matches(Log, "Scene \"([^\"]+)\" loaded").Select(m => m.Groups[1].Value).ToList();

    public void Dispose()
    {
        // Keep the folder for a look when asked to (ZELVIK_E2E_KEEP=1).
        if (System.Environment.GetEnvironmentVariable("ZELVIK_E2E_KEEP") == "1") return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
