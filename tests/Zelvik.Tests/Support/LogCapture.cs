/*
 * Subscribes to the static log event on construction and unsubscribes on Dispose, which must run
 * or the handler stays attached.
 */
using Zelvik.Platform;

namespace Zelvik.Tests.Support;

/// <summary>Collects the debug log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = new();

    public LogCapture() => Application.logMessageReceived += OnLog;

    private void OnLog(string message, string stack, LogType type)
    {
        lock (lines) lines.Add(message);
    }

    public IReadOnlyList<string> Lines
    {
        // Returns a copy, so callers can enumerate it while logging continues.
        get { lock (lines) return lines.ToList(); }
    }

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
