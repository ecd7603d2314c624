using Zelvik.Platform;

namespace Zelvik.Tests.Knowledge;

/// <summary>Collects the debug log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int start;

    public LogCapture()
    {
        lock (Debug.lines) start = Debug.lines.Count;
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (Debug.lines) return Debug.lines.Skip(start).ToList(); }
    }

    public void Dispose() { }
}
