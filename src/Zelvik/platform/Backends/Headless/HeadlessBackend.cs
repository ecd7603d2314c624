namespace Zelvik.Platform.Backends.Headless;

/// <summary>
/// No window: a fixed frame time, a window size that changes only when asked, input only from an input
/// script (or a test writing <see cref="Input"/> through <see cref="Pending"/>), nothing drawn.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    int width, height;
    int? requestedWidth, requestedHeight;

    public HeadlessBackend(int width = 1280, int height = 720, double frameTime = 1.0 / 60.0, float dpi = 96f)
    {
        this.width = width;
        this.height = height;
        FrameTime = frameTime > 0 ? frameTime : 1.0 / 60.0;
        Dpi = dpi;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width => width;
    public int Height => height;
    public float Dpi { get; set; }
    public bool Focused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public double FrameTime { get; set; }
    public int FramesRendered { get; private set; }

    /// <summary>Input a test wants in the next frame; applied in BeginFrame, then cleared.</summary>
    public Action<InputState>? Pending { get; set; }

    public double BeginFrame(InputState input)
    {
        if (requestedWidth is int w && requestedHeight is int h) { width = w; height = h; }
        requestedWidth = requestedHeight = null;
        Action<InputState>? p = Pending;
        Pending = null;
        p?.Invoke(input);
        return FrameTime;
    }

    public void Render() => FramesRendered++;
    public void EndFrame() { }
    public void RequestSize(int w, int h) { requestedWidth = w; requestedHeight = h; }

    public bool SaveScreenshot(string path)
    {
        Debug.LogWarning($"Headless run: no screenshot written to {path}");
        return false;
    }

    public void Dispose() { }
}
