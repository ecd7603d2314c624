namespace Zelvik.Platform;

/// <summary>
/// What a backend provides to the engine loop. The loop calls, once per frame:
/// <list type="number">
/// <item><see cref="BeginFrame"/>: poll the window and write this frame's input into the given state
/// (pointer in pixels, origin bottom-left, y up; buttons 0 left, 1 right, 2 middle; keys); return the
/// seconds since the previous frame (a headless backend returns its fixed frame time). Afterwards the loop
/// reads <see cref="Width"/>, <see cref="Height"/>, <see cref="Dpi"/>, <see cref="Focused"/> and
/// <see cref="CloseRequested"/>.</item>
/// <item><see cref="Render"/>: draw the loaded scenes (cameras, renderers, canvases), after layout.</item>
/// <item><see cref="EndFrame"/>: present the frame and pace to <see cref="Application.targetFrameRate"/>.</item>
/// </list>
/// <see cref="RequestSize"/> asks for a new window size (reported by a later BeginFrame);
/// <see cref="SaveScreenshot"/> writes the last presented frame as a PNG. Audio device hooks belong to
/// the backend too (a backend without a device stays silent).
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Dots per inch of the display.</summary>
    float Dpi { get; }
    bool Focused { get; }
    bool CloseRequested { get; }

    double BeginFrame(InputState input);
    void Render();
    void EndFrame();
    void RequestSize(int width, int height);
    bool SaveScreenshot(string path);
}

/// <summary>
/// Makes the backend for a run. <see cref="CreateWindow"/> is filled in by the window backend
/// (for instance from a module initializer in its folder); without it a windowed run is refused.
/// </summary>
public static class BackendFactory
{
    public static Func<LaunchOptions, IBackend>? CreateWindow { get; set; }

    public static IBackend Create(LaunchOptions options)
    {
        if (options.Headless)
            return new Backends.Headless.HeadlessBackend(options.Width, options.Height, options.FrameTime, options.Dpi);
        if (CreateWindow is null)
            throw new InvalidOperationException("No window backend is available; run with --headless");
        return CreateWindow(options);
    }
}

/// <summary>No window can be opened here (no display): the run ends with exit code 1 and this message.</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    public WindowUnavailableException(string message) : base(message) { }
}
