using System.Diagnostics;

namespace Zelvik.Platform;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// The app: its folders, frame rate, focus, quitting and links.
/// <see cref="persistentDataPath"/> is the player's data folder: the <c>--data-dir</c> folder, else
/// <c>$XDG_DATA_HOME/zelvik</c>, else <c>~/.local/share/zelvik</c>. <see cref="dataPath"/> is the app
/// package folder (where the executable and its <c>Resources/</c> live).
/// </summary>
public static class Application
{
    static string? dataFolder;
    static string packageFolder = AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static string persistentDataPath
    {
        get
        {
            if (dataFolder is null) UseDataFolder(DefaultDataFolder());
            return dataFolder!;
        }
    }
    public static string dataPath => packageFolder;
    public static string streamingAssetsPath => Path.Combine(packageFolder, "Resources");
    public static string productName => "Zelvik";
    public static string identifier => "zelvik";
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isEditor => false;
    public static bool isMobilePlatform => false;
    public static bool isPlaying => true;
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; }
    /// <summary>Frames per second the loop aims for (-1: the backend's default).</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static string systemLanguage => Environment.GetEnvironmentVariable("LANG") ?? "en";

    /// <summary>Raised when the app is about to end (after the behaviours' OnApplicationQuit).</summary>
    public static event Action? quitting;
    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged;
    /// <summary>Raised for every debug log line: message, stack trace, type.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    internal static bool quitRequested;
    internal static int quitExitCode;

    public static void Quit(int exitCode = 0)
    {
        quitRequested = true;
        quitExitCode = exitCode;
    }

    internal static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zelvik");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "zelvik");
    }

    /// <summary>Uses this folder for player data (created if missing).</summary>
    public static void SetDataFolder(string folder)
    {
        UseDataFolder(folder);
        PlayerPrefs.DataFolderChanged();
    }

    static void UseDataFolder(string folder)
    {
        dataFolder = Path.GetFullPath(folder);
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) { Debug.LogWarning($"Cannot create the data folder {dataFolder}: {e.Message}"); }
    }

    /// <summary>Uses this folder as the app package folder (its Resources/ is the resource root).</summary>
    public static void SetPackageFolder(string folder)
    {
        packageFolder = Path.GetFullPath(folder).TrimEnd('/', '\\');
        Resources.SetRoot(Path.Combine(packageFolder, "Resources"));
    }

    /// <summary>Opens an http or https link in the browser, without a shell. Any other link is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Link refused (only http and https open): {url}");
            return false;
        }
        if (Engine.Backend?.IsHeadless ?? true)
        {
            Debug.Log($"Open link (headless, not opened): {uri.AbsoluteUri}");
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Cannot open link {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    internal static void RaiseQuitting() => quitting?.Invoke();
    internal static void RaiseFocus(bool focused) => focusChanged?.Invoke(focused);
    internal static void RaiseLog(string message, string stack, LogType type)
    {
        try { logMessageReceived?.Invoke(message, stack, type); }
        catch { /* a faulty listener must not break logging */ }
    }

    internal static void ResetRunState()
    {
        quitRequested = false;
        quitExitCode = 0;
        isFocused = true;
        targetFrameRate = -1;
    }
}
