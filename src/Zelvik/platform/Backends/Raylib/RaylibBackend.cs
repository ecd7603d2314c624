/*
 * Runs the game in a real window through Raylib: it opens the window, turns device state into
 * InputState, draws, presents and shuts down. The module initialiser registers the constructor
 * with BackendFactory; the constructor opens the window first, then publishes the render and audio
 * devices that Dispose later withdraws. Each frame goes BeginFrame, Render, EndFrame, and one
 * stopwatch, restarted in BeginFrame, gives both the work time read in EndFrame and the whole
 * interval read at the next BeginFrame. FrameStats collects these figures for the summary logged
 * on Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// The real window: resizable, titled "Zelvik", high-DPI aware, 60 frames per second with vsync where the
/// driver offers it. The window's shape is the device orientation; Ctrl+R swaps width and height (turning
/// the device). Losing focus pauses the app; closing the window quits it. Esc is the device back key.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    /// <summary>
    /// 1 while a window is claimed, else 0. It is static and changed by atomic exchange, so two
    /// constructors cannot both claim the window; a failed opening and Dispose set it back.
    /// </summary>
    private static int opened;
    private readonly RaylibRenderDevice device;
    private readonly RaylibAudio audio;
    /// <summary>
    /// Frame number to keep for the screenshot, compared with Time.frameCount in EndFrame, or -1
    /// for none.
    /// </summary>
    private readonly int captureFrame;
    private Color32[]? captured;
    private int capturedW, capturedH;
    /// <summary>
    /// Starts at a value ApplyFps cannot compute (it yields 0 or more), so its first call reaches
    /// Raylib.
    /// </summary>
    private int appliedFps = int.MinValue;
    private readonly Stopwatch frameClock = new();
    private bool disposed;
    private bool captureRequested;
    private readonly List<MouseButtonEvents.ButtonEvent> buttonEvents = new();

    /// <summary>Keeps the next frame's pixels (read before it is presented) in <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => captureRequested = true;
    /// <summary>The last kept frame, row 0 at the bottom, and its size.</summary>
    public Color32[]? LastCapture => captured;
    public int CaptureWidth => capturedW;
    public int CaptureHeight => capturedH;

    /// <summary>Work time per frame (input to present, pacing excluded), for the speed figures.</summary>
    public FrameStats Stats { get; } = new();
    /// <summary>Bytes the main thread allocated per frame.</summary>
    public FrameStats Allocations { get; } = new();
    /// <summary>
    /// Thread allocation counter at the previous BeginFrame; 0 means no reading yet, so the first
    /// frame adds no sample.
    /// </summary>
    private long lastAllocated;
    /// <summary>Whole frame intervals (work, present and any pacing wait).</summary>
    public FrameStats Intervals { get; } = new();
    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; private set; } = 96f;
    public bool Focused { get; private set; } = true;
    public bool CloseRequested { get; private set; }
    internal RaylibRenderDevice Device => device;

    /// <summary>
    /// Called directly because .NET on Unix keeps its own copy of the environment: a variable set
    /// through Environment would not be seen by native code such as the GL driver.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// The runtime calls this before other code of the assembly runs, so the factory is filled in
    /// without an explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Install() => BackendFactory.CreateWindow = o => new RaylibBackend(o);

    public RaylibBackend(LaunchOptions options)
    {
        // Comes before the claim below, so a missing display leaves the flag at 0.
        if (DisplayCheck.Problem() is string problem) throw new WindowUnavailableException(problem);
        // Exchange returns the old value, which makes the test and the claim one step.
        if (Interlocked.Exchange(ref opened, 1) == 1) throw new InvalidOperationException("Only one window per process");
        int w = options.Width, h = options.Height;
        if (options.Portrait && !options.SizeGiven) (w, h) = (720, 1280);
        // Mesa: hand GL calls to a driver thread, so the software rasteriser's vertex work overlaps the next
        // frame's game code (a user's own setting wins).
        if (OperatingSystem.IsLinux()) setenv("mesa_glthread", "true", 0);
        NativeHeap.Tune();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(w, h, "Zelvik");
        if (!RL.IsWindowReady())
        {
            // Gives the claim back, so a later attempt in this process is not refused.
            Interlocked.Exchange(ref opened, 0);
            throw new InvalidOperationException("Cannot open a window (is there a display?)");
        }
        // Needs the window handle, hence after InitWindow. On failure BeginFrame falls back to
        // polled button state.
        if (!MouseButtonEvents.Install())
            Debug.LogWarning("Mouse button events are read once per frame: a click shorter than a frame may be missed");
        // Raylib's default exit key is Esc, which would make WindowShouldClose true; here Esc has
        // to reach the game as an ordinary key.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 160);
        SetIcon();
        // Width and Height are 0 until this runs, and the render device is built from them.
        ReadSize();
        device = new RaylibRenderDevice(Width, Height);
        device.SetScreenSize(Width, Height);
        RenderDevice.Current = device;
        audio = RaylibAudio.Open();
        AudioDevice.Current = audio;
        // Keeps a resolver that was installed earlier.
        FontLibrary.ResolveResourceFile ??= PlatformAssets.ResolveFontFile;
        captureFrame = options.Screenshot != null && options.Frames > 0 ? options.Frames : -1;
        ApplyFps();
    }

    /// <summary>The game's icon on the window, when the picture ships (a missing one leaves the default).</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(Resources.Root, "Sprites", "app_icon.png");
        if (!File.Exists(path)) return;
        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image)) return;
        // Raylib takes window icons as 32-bit RGBA, whatever format the picture was stored in.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>
    /// Width and Height are in drawn pixels, at least 1 so that later sizes are not zero. Dpi takes
    /// 96 as scale 1, so a scale of 1.5 gives 144.
    /// </summary>
    private void ReadSize()
    {
        Width = Math.Max(1, RL.GetRenderWidth());
        Height = Math.Max(1, RL.GetRenderHeight());
        var scale = RL.GetWindowScaleDPI();
        Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    /// <summary>
    /// Runs each frame, so a changed targetFrameRate takes effect on the next one; Raylib is told
    /// just when the value differs. A target of 0 or less means 60, and passing 0 to Raylib turns
    /// its pacing off.
    /// </summary>
    private void ApplyFps()
    {
        int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        // For speed figures: ZELVIK_UNPACED=1 draws as fast as it can.
        if (Environment.GetEnvironmentVariable("ZELVIK_UNPACED") == "1") fps = 0;
        if (fps == appliedFps) return;
        appliedFps = fps;
        RL.SetTargetFPS(fps);
    }

    public double BeginFrame(InputState input)
    {
        // Must be read before the restart. The clock is not yet running in the first frame, which
        // has no interval to report.
        if (frameClock.IsRunning) Intervals.Add(frameClock.Elapsed.TotalMilliseconds);
        frameClock.Restart();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (lastAllocated > 0) Allocations.Add(allocated - lastAllocated);
        lastAllocated = allocated;
        ApplyFps();
        if (RL.IsWindowResized()) ReadSize();
        device.SetScreenSize(Width, Height);
        Focused = RL.IsWindowFocused();
        CloseRequested = RL.WindowShouldClose();
        var mouse = RL.GetMousePosition();
        var scale = RL.GetWindowScaleDPI();
        float sx = scale.X > 0 ? scale.X : 1, sy = scale.Y > 0 ? scale.Y : 1;
        // Raylib gives window units with y down from the top; the game gets pixels with y up from
        // the bottom. With Height 1440 and scale 2, a mouse y of 100 becomes 1440 - 200 = 1240.
        input.Pointer = new Vector2(mouse.X * sx, Height - mouse.Y * sy);
        var wheel = RL.GetMouseWheelMoveV();
        input.Scroll = new Vector2(wheel.X, wheel.Y);
        if (MouseButtonEvents.Installed)
        {
            // Every press and release since the last frame, in order, where each happened: a click whose
            // press and release both came in since the last frame counts.
            MouseButtonEvents.Drain(buttonEvents);
            // Bit b is set once button b had an event this frame: events for buttons 0 and 2 give
            // 5. The loop further down leaves those buttons alone, so polled state cannot
            // overwrite the event order.
            int seen = 0;
            foreach (var e in buttonEvents)
            {
                // The cast turns a negative number into a huge one, so one comparison rejects both
                // ends of the range.
                if ((uint)e.button >= InputState.Buttons) continue;
                seen |= 1 << e.button;
                var at = new Vector2(e.position.X * sx, Height - e.position.Y * sy);
                if (e.pressed) input.PressButton(e.button, at);
                else input.ReleaseButton(e.button, at);
            }
            // A button without events keeps Raylib's state (a release outside the window, a lost focus).
            for (int b = 0; b < InputState.Buttons; b++)
                if ((seen & (1 << b)) == 0) input.SetButton(b, RL.IsMouseButtonDown((MouseButton)b));
        }
        else
        {
            for (int b = 0; b < InputState.Buttons; b++)
            {
                var mb = (MouseButton)b;
                // A press is passed on before a release seen in the same poll. The held state is
                // copied for a button with neither, so an edge is not reported twice.
                if (RL.IsMouseButtonPressed(mb)) input.PressButton(b);
                if (RL.IsMouseButtonReleased(mb)) input.ReleaseButton(b);
                else if (!RL.IsMouseButtonPressed(mb)) input.SetButton(b, RL.IsMouseButtonDown(mb));
            }
        }
        foreach (var (code, key) in Keys.Map) input.SetKey(code, RL.IsKeyDown(key));
        ReadGamepad(input);
        // GetCharPressed takes one character off Raylib's queue and returns 0 when it is empty.
        // Surrogates and values above 0x10FFFF are skipped because ConvertFromUtf32 throws on
        // them; they still count towards the limit.
        for (int c = RL.GetCharPressed(), n = 0; c > 0 && n < InputState.MaxTyped; c = RL.GetCharPressed(), n++)
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.Type(char.ConvertFromUtf32(c));
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && RL.IsKeyPressed(KeyboardKey.R)) RequestSize(Height, Width);
        return RL.GetFrameTime();
    }

    public void Render()
    {
        RL.BeginDrawing();
        device.BeginFrame();
        SceneRenderer.Render(device);
        // Sends what is still batched to the GPU, so that ReadFrame, called after this, sees the
        // complete picture.
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        // Must come before EndDrawing, which swaps the buffers the pixels are read from.
        if ((captureFrame > 0 && Time.frameCount == captureFrame) || captureRequested) { captureRequested = false; Capture(); }
        Rlgl.DrawRenderBatchActive();
        // Taken before EndDrawing, because presenting and the pacing wait happen in there.
        Stats.Add(frameClock.Elapsed.TotalMilliseconds);
        RL.EndDrawing();
        TrimAfterLoad();
    }

    /// <summary>Frames a new scene draws before the heaps give back what its loading freed.</summary>
    internal const int TrimFrames = 3;
    /// <summary>
    /// The scene already trimmed for, and the scene framesInScene is counting.
    /// </summary>
    private Scene? trimmedScene, countedScene;
    private int framesInScene;

    /// <summary>
    /// Trims once per scene object: frames 1 and 2 return early, frame 3 trims, and later frames
    /// stop at the first test. A scene replaced before its third frame restarts the count without a
    /// trim.
    /// </summary>
    private void TrimAfterLoad()
    {
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, trimmedScene)) return;
        if (!ReferenceEquals(scene, countedScene)) { countedScene = scene; framesInScene = 0; }
        if (++framesInScene < TrimFrames) return;
        NativeHeap.Trim();
        trimmedScene = scene;
    }

    /// <summary>Keeps this frame's pixels (before it is presented) for a later screenshot.</summary>
    public void Capture()
    {
        // The size is stored with the pixels, since the window may have another size by the time
        // they are saved.
        capturedW = device.Width; capturedH = device.Height;
        captured = new Color32[capturedW * capturedH];
        device.ReadPixels(null, 0, 0, capturedW, capturedH, captured);
    }

    /// <summary>The drawn frame's pixels (row 0 at the bottom); reads the back buffer, so call it between
    /// <see cref="Render"/> and <see cref="EndFrame"/>.</summary>
    public Color32[] ReadFrame()
    {
        var px = new Color32[device.Width * device.Height];
        device.ReadPixels(null, 0, 0, device.Width, device.Height, px);
        return px;
    }

    /// <summary>
    /// Takes pixels and gives Raylib window units: at scale 2, 1440 x 2560 asks for 720 x 1280. The
    /// floor of 160 matches the minimum set at opening. The size is read back at once, so Width,
    /// Height and the device follow what the window reports.
    /// </summary>
    public void RequestSize(int width, int height)
    {
        var scale = RL.GetWindowScaleDPI();
        float s = scale.X > 0 ? scale.X : 1;
        RL.SetWindowSize(Math.Max(160, (int)(width / s)), Math.Max(160, (int)(height / s)));
        ReadSize();
        device.SetScreenSize(Width, Height);
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            Color32[] px; int w, h;
            // A kept frame wins; without one the pixels are read from the device now.
            if (captured != null) { px = captured; w = capturedW; h = capturedH; }
            else { w = device.Width; h = device.Height; px = new Color32[w * h]; device.ReadPixels(null, 0, 0, w, h, px); }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, PngDecoder.Encode(px, w, h));
            Debug.Log($"Screenshot written to {path} ({w}x{h})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Stats.Count > 0)
            Debug.Log($"Frame work time: {Stats}; frame interval: {Intervals}; allocated per frame: mean {Allocations.Mean / 1024:F1} KiB");
        // The summary needs the device, so it is logged before anything is torn down.
        Debug.Log($"On the GPU: {device.MemorySummary()}");
        var gc = GC.GetGCMemoryInfo();
        Debug.Log($"Managed heap: {gc.HeapSizeBytes / 1048576.0:F1} MB, {gc.TotalCommittedBytes / 1048576.0:F1} MB committed; " +
            $"collections {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms in all");
        // Null makes AudioDevice switch to a new silent device, so sources that stop later do not
        // reach the disposed one.
        AudioDevice.Current = null!;
        audio.Dispose();
        RenderDevice.Current = null!;
        // Textures and buffers must go while the GL context exists, and CloseWindow destroys it.
        device.Dispose();
        // Writes into the window's own record, so it has to run before CloseWindow frees that.
        MouseButtonEvents.Uninstall();
        RL.CloseWindow();
        Interlocked.Exchange(ref opened, 0);
    }

    /// <summary>The first gamepad: buttons, sticks (y turned up) and triggers; all released while none is connected.</summary>
    private static void ReadGamepad(InputState input)
    {
        bool available = RL.IsGamepadAvailable(0);
        // On the first frame after a disconnect gamepadSeen is still true, so the code below runs
        // once and releases everything. After that the pad state is left untouched.
        if (!available && !gamepadSeen) return;
        gamepadSeen = available;
        foreach (var (button, raylib) in PadMap)
            if (button is not (PadButton.LT or PadButton.RT)) input.SetPadButton(button, available && RL.IsGamepadButtonDown(0, raylib));
        if (!available)
        {
            input.SetStick(true, Vector2.Zero); input.SetStick(false, Vector2.Zero);
            input.SetTrigger(true, 0); input.SetTrigger(false, 0);
            return;
        }
        input.SetStick(true, new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        input.SetStick(false, new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        // A trigger axis rests at -1 (or 0 on some drivers): only its positive travel and the digital button count.
        input.SetTrigger(true, Math.Max(RL.IsGamepadButtonDown(0, GamepadButton.LeftTrigger2) ? 1f : 0f, RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        input.SetTrigger(false, Math.Max(RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) ? 1f : 0f, RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
    }

    /// <summary>
    /// Whether the pad was connected at the last ReadGamepad that got past its early return.
    /// </summary>
    private static bool gamepadSeen;

    /// <summary>
    /// Pairs by position on the pad: A is the bottom face button, B the right one. LT and RT are
    /// absent because they go through SetTrigger.
    /// </summary>
    private static readonly (PadButton, GamepadButton)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LB, GamepadButton.LeftTrigger1), (PadButton.RB, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.LS, GamepadButton.LeftThumb), (PadButton.RS, GamepadButton.RightThumb),
    };

    private static class Keys
    {
        public static readonly (KeyCode, KeyboardKey)[] Map = Build();
        private static (KeyCode, KeyboardKey)[] Build()
        {
            var l = new List<(KeyCode, KeyboardKey)>
            {
                (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
                (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
                (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
                (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
                (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
                (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
                (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
                (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
                (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
                (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            };
            // These loops rely on both enums numbering digits, letters and function keys
            // consecutively: i = 3 pairs Alpha3 with Three.
            for (int i = 0; i < 10; i++) l.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, KeyboardKey.A + i));
            for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
            return l.ToArray();
        }
    }
}

/// <summary>Frame times in milliseconds: mean, 95th percentile, worst.</summary>
public sealed class FrameStats
{
    /// <summary>
    /// Keeps each value rather than a running sum, because a percentile needs the whole set.
    /// </summary>
    private readonly List<double> samples = new();
    public int Count => samples.Count;
    /// <summary>Frames at the start left out (scene building, first uploads).</summary>
    public int WarmUp { get; set; } = 10;
    private int seen;
    /// <summary>
    /// With WarmUp at 10, the 11th value is the first one kept. The unit is the caller's:
    /// Allocations stores bytes.
    /// </summary>
    public void Add(double ms) { if (++seen > WarmUp) samples.Add(ms); }
    public void Clear() { samples.Clear(); seen = 0; }
    public double Mean => samples.Count == 0 ? 0 : samples.Average();
    /// <summary>
    /// Nearest-rank percentile, with p from 0 to 1. For 50 samples and p = 0.95, the ceiling of
    /// 47.5 is 48, so index 47 of the sorted values is returned. p = 1 gives the largest; the clamp
    /// turns the -1 from p = 0 into the smallest.
    /// </summary>
    public double Percentile(double p)
    {
        if (samples.Count == 0) return 0;
        var s = samples.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
    public override string ToString() => $"mean {Mean:F2} ms, p95 {Percentile(0.95):F2} ms, max {Percentile(1):F2} ms over {Count} frames";
}
