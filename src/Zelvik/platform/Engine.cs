using System.Diagnostics;

namespace Zelvik.Platform;

/// <summary>
/// The frame loop. Per frame, in this order:
/// <list type="number">
/// <item>input: the backend writes it (an input script, when running, writes it instead); window size,
/// focus (app paused / resumed) and close are read;</item>
/// <item>the physics steps that are due (fixed step <see cref="Time.fixedDeltaTime"/>, 1/50 s by default):
/// bodies move by their velocity, every-physics-step code runs, routines waiting for the step resume;</item>
/// <item>Start for new components, then Update, then LateUpdate;</item>
/// <item>routines waiting for time, a condition or the next frame resume;</item>
/// <item>rect transforms are laid out (root canvases sized to the window);</item>
/// <item>the backend draws;</item>
/// <item>end-of-frame routines resume;</item>
/// <item>destroys are applied, then a requested scene load.</item>
/// </list>
/// Call <see cref="Initialize"/> with a backend, <see cref="LoadFirstScene"/>, then <see cref="Step"/>
/// or <see cref="Run"/>. Initialize resets the whole engine state, so tests start clean.
/// </summary>
public static class Engine
{
    static readonly InputState scratchInput = new();
    static InputScript? script;

    /// <summary>
    /// Writes extra input into each frame after the backend and the input script (an automatic player);
    /// null for none.
    /// </summary>
    public static Action<InputState>? InputFeed;
    static bool scriptFocusLost;
    static bool lastFocused = true;
    static readonly Stopwatch realClock = new();
    static bool shutDown;

    public static IBackend? Backend { get; private set; }
    public static InputScript? Script => script;

    public static void Initialize(IBackend backend, InputScript? inputScript = null)
    {
        Backend = backend;
        script = inputScript;
        scriptFocusLost = false;
        lastFocused = true;
        shutDown = false;
        Time.Reset();
        Screen.Reset();
        Input.state.Clear();
        scratchInput.Clear();
        VirtualPointer.Reset();
        Coroutines.Reset();
        World.Reset();
        Canvas.ResetAll();
        Presentation.Reset();
        Physics.Reset();
        Physics2D.Reset();
        SceneManager.ResetRunState();
        Resources.ForgetPending();
        Application.ResetRunState();
        Screen.Set(backend.Width, backend.Height, backend.Dpi);
        realClock.Restart();
    }

    /// <summary>Builds the first scene at once (before the first frame).</summary>
    public static void LoadFirstScene(string name) => SceneManager.LoadNow(name);

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        IBackend backend = Backend ?? throw new InvalidOperationException("Engine.Initialize was not called");
        Time.frameCount++;
        Coroutines.frameMark = Time.frameCount;

        // 1. input and window
        InputState input = Input.state;
        input.NewFrame();
        double raw;
        if (script is not null && !script.Finished)
        {
            scratchInput.NewFrame();
            raw = backend.BeginFrame(scratchInput);
        }
        else raw = backend.BeginFrame(input);
        if (!(raw >= 0) || double.IsInfinity(raw)) raw = 0;
        double unscaled = Math.Min(raw, Time.maximumDeltaTime);
        double scaled = unscaled * Math.Max(0f, Time.timeScale);
        Time.unscaledDeltaField = (float)unscaled;
        Time.deltaField = (float)scaled;
        Time.timeD += scaled;
        Time.unscaledTimeD += unscaled;
        Time.realtimeD = backend.IsHeadless ? Time.realtimeD + raw : realClock.Elapsed.TotalSeconds;

        if (script is not null && !script.Finished)
        {
            InputScript.FrameRequests req = script.Step(input, unscaled, backend.Width, backend.Height);
            if (req.resize is { } size) backend.RequestSize(size.w, size.h);
            if (req.focus is bool f) scriptFocusLost = !f;
            if (req.screenshot is not null) pendingScreenshot = req.screenshot;
            if (req.quit) Application.Quit();
        }
        InputFeed?.Invoke(input);
        if (backend.Width != Screen.width || backend.Height != Screen.height || backend.Dpi != Screen.dpi)
            Screen.Set(backend.Width, backend.Height, backend.Dpi);
        input.ApplyPadAliases();
        VirtualPointer.Step(input, (float)unscaled);
        bool focused = backend.Focused && !scriptFocusLost;
        if (focused != lastFocused)
        {
            lastFocused = focused;
            Application.isFocused = focused;
            Application.RaiseFocus(focused);
            World.BroadcastPause(!focused);
        }
        if (backend.CloseRequested) Application.Quit();
        Presentation.AfterInput((float)unscaled);

        // 2. physics steps
        double step = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 0.02;
        while (Time.fixedTimeD + step <= Time.timeD + 1e-9)
        {
            Time.fixedTimeD += step;
            Time.inFixedStep = true;
            try
            {
                World.FlushStarts();
                Physics.Step((float)step);
                Physics2D.Step((float)step);
                World.RunFixedUpdate();
                Coroutines.ResumeFixed();
            }
            finally { Time.inFixedStep = false; }
        }

        // 3. every-frame code
        World.FlushStarts();
        World.RunUpdate();
        World.RunLateUpdate();

        // 4. routines (background loads finish first, so routines waiting on them resume now)
        Resources.CompletePending();
        Coroutines.ResumeFrame();

        // 5. layout
        Canvas.LayoutAll(Screen.width, Screen.height);

        // 6. draw
        backend.Render();

        // 7. end of frame
        Coroutines.ResumeEndOfFrame();

        // 8. destroys, then a scene load
        World.ApplyDestroys();
        World.CompactLists();
        Coroutines.Compact();
        SceneManager.ApplyPendingLoad();

        backend.EndFrame();
        SceneManager.ReportFirstFrame();
        if (pendingScreenshot is not null)
        {
            backend.SaveScreenshot(pendingScreenshot);
            pendingScreenshot = null;
        }
    }

    static string? pendingScreenshot;

    /// <summary>Runs frames until the app quits or <paramref name="maxFrames"/> frames ran (-1: no limit),
    /// then sends the quit messages. Returns the exit code asked for by <see cref="Application.Quit"/>.</summary>
    public static int Run(int maxFrames = -1)
    {
        while (!Application.quitRequested && (maxFrames < 0 || Time.frameCount < maxFrames))
            Step();
        Shutdown();
        return Application.quitExitCode;
    }

    /// <summary>Sends OnApplicationQuit and <see cref="Application.quitting"/> (once).</summary>
    public static void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        World.BroadcastQuit();
        Application.RaiseQuitting();
    }

    /// <summary>Starts a routine that belongs to no object (it lives until it ends or is stopped).</summary>
    public static Coroutine StartRoutine(System.Collections.IEnumerator routine) => Coroutines.Start(null, routine);
    public static void StopRoutine(Coroutine routine) => Coroutines.Stop(routine);
}
