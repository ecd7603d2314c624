using System.Diagnostics;

namespace Zelvik.Tests.Support;

/// <summary>
/// Window tests call <see cref="Require"/> first. When DISPLAY is unset and Xvfb is on PATH, one Xvfb
/// is started for the whole test run (and stopped at exit) and DISPLAY points at it; without a display
/// the test is skipped with the reason.
/// </summary>
public static class Display
{
    static readonly object gate = new();
    static bool tried;
    static string? skipReason;
    static Process? xvfb;

    /// <summary>Skips the calling [SkippableFact] when no display can be had.</summary>
    public static void Require()
    {
        string? reason = Ensure();
        Skip.If(reason != null, reason);
    }

    /// <summary>Null when a display is available, else why not.</summary>
    public static string? Ensure()
    {
        lock (gate)
        {
            if (tried) return skipReason;
            tried = true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return skipReason = null;
            string? exe = FindOnPath("Xvfb");
            if (exe == null) return skipReason = "no DISPLAY and no Xvfb on PATH";
            try
            {
                var psi = new ProcessStartInfo(exe)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                xvfb = Process.Start(psi);
                if (xvfb == null) return skipReason = "Xvfb did not start";
                xvfb.ErrorDataReceived += (_, _) => { };
                xvfb.BeginErrorReadLine();
                Task<string?> line = xvfb.StandardOutput.ReadLineAsync();
                if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out int number))
                {
                    Stop();
                    return skipReason = "Xvfb did not report a display";
                }
                Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
                // The managed setter does not reach the native environment, where the window library looks.
                setenv("DISPLAY", $":{number}", 1);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return skipReason = null;
            }
            catch (Exception e)
            {
                Stop();
                return skipReason = $"Xvfb failed: {e.Message}";
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    static void Stop()
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); } catch (InvalidOperationException) { }
        xvfb?.Dispose();
        xvfb = null;
    }

    static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
