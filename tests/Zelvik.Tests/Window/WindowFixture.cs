using Zelvik.Platform;
using Zelvik.Platform.Backends.Raylib;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Window;

/// <summary>One real window for every window test (a process can open only one); tests in the collection run
/// one at a time. The window's drawing context belongs to one thread, so everything that touches the window
/// runs on that thread through <see cref="Invoke{T}"/>. Without a display the tests report as skipped.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    private readonly Thread? thread;
    public RaylibBackend? Backend { get; private set; }
    public string? SkipReason { get; private set; }

    public WindowFixture()
    {
        SkipReason = Display.Ensure();
        if (SkipReason != null) return;
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        Invoke(() =>
        {
            try { Backend = new RaylibBackend(new LaunchOptions { Width = 1280, Height = 720 }); }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { SkipReason = "cannot open a window: " + e.Message; }
            return 0;
        });
    }

    /// <summary>Runs code on the window's thread and waits for it (exceptions come back to the caller).</summary>
    public T Invoke<T>(Func<T> f)
    {
        if (thread == null) throw new InvalidOperationException("no window thread");
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() => { try { result = f(); } catch (Exception e) { error = e; } finally { done.Set(); } });
        done.Wait();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public RaylibBackend Require()
    {
        Skip.If(SkipReason != null, SkipReason);
        return Backend!;
    }

    /// <summary>Runs a fresh engine on the window with a scene, for <paramref name="frames"/> frames, and returns the
    /// last frame's pixels (row 0 at the bottom).</summary>
    public Frame Run(string scene, int frames, InputScript? script = null)
    {
        var b = Require();
        return Invoke(() =>
        {
            Debug.toStderr = false;
            Engine.Initialize(b, script);
            Engine.LoadFirstScene(scene);
            for (int i = 0; i < frames - 1; i++) Engine.Step();
            b.RequestCapture();
            Engine.Step();
            return new Frame(b.LastCapture!, b.CaptureWidth, b.CaptureHeight);
        });
    }

    /// <summary>Runs more frames of the current run on the window's thread.</summary>
    public void Step(int frames = 1) => Invoke(() => { for (int i = 0; i < frames; i++) Engine.Step(); return 0; });

    public void Dispose()
    {
        if (thread == null) return;
        Invoke(() => { Backend?.Dispose(); return 0; });
        work.CompleteAdding();
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A captured frame with pixel look-ups (origin bottom-left).</summary>
public sealed class Frame
{
    public Color32[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public Frame(Color32[] px, int w, int h) { Pixels = px; Width = w; Height = h; }

    public Color32 At(float x, float y) => Pixels[Math.Clamp((int)y, 0, Height - 1) * Width + Math.Clamp((int)x, 0, Width - 1)];

    public static int Luma(Color32 c) => (c.r * 299 + c.g * 587 + c.b * 114) / 1000;

    /// <summary>Pixels brighter than <paramref name="threshold"/> inside a rectangle of pixels.</summary>
    public int Ink(float x0, float y0, float x1, float y1, int threshold = 150)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)y1; y++)
            for (int x = (int)x0; x < (int)x1; x++)
                if (Luma(At(x, y)) > threshold) n++;
        return n;
    }

    public void Save(string path) => File.WriteAllBytes(path, PngDecoder.Encode(Pixels, Width, Height));
}
