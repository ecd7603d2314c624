using System.Text;

namespace Zelvik.Platform;

public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>
/// The debug log: every line goes to stderr and to the log file (<c>zelvik.log</c> in the data folder,
/// or the <c>--log</c> file), and to <see cref="Application.logMessageReceived"/>. The last lines are kept
/// for crash reports. Control characters in a message are escaped, its continuation lines indented and its
/// length capped (<see cref="SafeText.ForLogMessage"/>); outside values should still go through
/// <see cref="SafeText.ForLog"/> so that each stays short.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly Queue<string> recent = new();
    const int RecentLines = 200;

    /// <summary>Whether lines go to stderr (tests may turn it off).</summary>
    public static bool toStderr { get; set; } = true;
    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Writes the log to this file from now on (truncating it); null stops the file log.</summary>
    public static void SetLogFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path is null) return;
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Warning] Cannot open the log file {path}: {e.Message}");
            }
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", "");
    public static void LogException(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", Environment.StackTrace);
    }

    /// <summary>Characters of one log message; a longer one is cut (a runaway value must not fill the disk).</summary>
    public const int MaxMessageLength = 16 * 1024;

    static void Write(LogType type, string message, string stack)
    {
        message = SafeText.ForLogMessage(message, MaxMessageLength);
        string prefix = type switch
        {
            LogType.Log => "",
            LogType.Warning => "[Warning] ",
            LogType.Assert => "[Assert] ",
            _ => "[Error] ",
        };
        string line = prefix + message;
        lock (gate)
        {
            recent.Enqueue(line);
            while (recent.Count > RecentLines) recent.Dequeue();
            if (toStderr) Console.Error.WriteLine(line);
            try
            {
                file?.WriteLine(line);
                if (stack.Length > 0) file?.WriteLine(stack);
            }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        Application.RaiseLog(message, stack, type);
    }

    internal static string[] RecentLinesSnapshot() { lock (gate) return recent.ToArray(); }
}

/// <summary>
/// Crash reports: the game sets named annotations ("level", "stage", "phase"); an unhandled error writes
/// a report with them, the error and the last log lines to <c>crash-*.txt</c> in the data folder.
/// </summary>
public static class CrashReporter
{
    static readonly Dictionary<string, string> annotations = new();

    public static void SetAnnotation(string key, string? value)
    {
        lock (annotations)
        {
            if (value is null) annotations.Remove(key);
            else annotations[key] = value;
        }
    }

    public static string? GetAnnotation(string key)
    {
        lock (annotations) return annotations.TryGetValue(key, out string? v) ? v : null;
    }

    public static IReadOnlyDictionary<string, string> Annotations { get { lock (annotations) return new Dictionary<string, string>(annotations); } }

    /// <summary>Writes a report for an unhandled error; returns its path, or null when it cannot be written.</summary>
    public static string? WriteReport(Exception error)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Zelvik {Application.version} crashed at {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        sb.AppendLine($"Scene: {SceneManager.GetActiveScene().name}  Frame: {Time.frameCount}  Time: {Time.time:F3}");
        sb.AppendLine();
        sb.AppendLine("Annotations:");
        foreach (KeyValuePair<string, string> kv in Annotations.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.AppendLine($"  {kv.Key}: {kv.Value}");
        sb.AppendLine();
        sb.AppendLine("Error:");
        sb.AppendLine(error.ToString());
        sb.AppendLine();
        sb.AppendLine("Last log lines:");
        foreach (string l in Debug.RecentLinesSnapshot()) sb.AppendLine("  " + l);
        try
        {
            string path = Path.Combine(Application.persistentDataPath, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, sb.ToString());
            return path;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Error] Cannot write the crash report: {e.Message}");
            Console.Error.WriteLine(sb.ToString());
            return null;
        }
    }

    internal static void Clear() { lock (annotations) annotations.Clear(); }
}
