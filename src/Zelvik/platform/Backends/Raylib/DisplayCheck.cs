using System.Runtime.InteropServices;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// Whether a window can be opened at all, asked before the window library tries (which, without an X
/// display, fails in a way that takes the process down).
/// </summary>
internal static class DisplayCheck
{
    public const string Advice = "no display: set DISPLAY, or run with --headless";

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when an X display answers, else the message for the player.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return $"{Advice} (DISPLAY is not set)";
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return $"{Advice} (cannot open display \"{SafeText.ForLog(name, 64)}\")";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"{Advice} (the X11 library libX11.so.6 is missing: on Debian/Ubuntu, apt-get install libx11-6)";
        }
    }
}
