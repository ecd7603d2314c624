using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Tests.Window;

/// <summary>Pointer input scripted through the real window backend reaches the button under it, and only it.</summary>
[Collection("Window")]
public sealed class WindowPointerTests
{
    private readonly WindowFixture window;
    public WindowPointerTests(WindowFixture window) { this.window = window; }

    /// <summary>
    /// Static because the static Build callback fills it. The listeners write it on the window's
    /// thread, and the test reads it only after Run has returned.
    /// </summary>
    private static readonly Dictionary<string, int> clicks = new();

    private static void Build()
    {
        clicks.Clear();
        DemoScenes.MakeCamera(DemoScenes.Background);
        var overlay = DemoScenes.Overlay();
        foreach (var (name, rect) in new[] { ("btnA", new Vector4(100, 100, 200, 100)), ("btnB", new Vector4(400, 100, 200, 100)) })
        {
            var go = DemoScenes.Place(overlay, name, rect);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            clicks[name] = 0;
            // The loop gives each pass its own name variable, so each listener counts for its own
            // button.
            b.onClick.AddListener(() => clicks[name]++);
        }
    }

    [SkippableFact]
    public void Scripted_taps_click_the_button_under_the_pointer_only()
    {
        window.Require();
        SceneManager.Register("PointerTest", Build);
        // Canvas units (the window's shorter side is 750): A spans x 100..300, B 400..600, both y 100..200.
        var script = InputScript.Parse("frames 3\ntap 200 150\nframes 3\ntap 900 600\nframes 3\ntap 350 150\nframes 3\ntap 500 150\nframes 3\n");
        window.Run("PointerTest", 30, script);
        Assert.Equal(1, clicks["btnA"]);
        Assert.Equal(1, clicks["btnB"]);
    }
}

/// <summary>
/// Real clicks from the X server (xdotool), sent while the game's frame is busy so that the press and the
/// release both arrive before the next frame reads the window: each counts once, in order.
/// </summary>
[Collection("Window")]
public sealed class WindowFastClickTests
{
    private readonly WindowFixture window;
    public WindowFastClickTests(WindowFixture window) { this.window = window; }

    private static int clicksA, clicksB;
    private static readonly List<string> order = new();

    /// <summary>Runs xdotool with the game's thread blocked, at the frames asked for.</summary>
    private sealed class Clicker : Behaviour
    {
        public Dictionary<int, string> at = new();
        protected override void Update()
        {
            if (!at.TryGetValue(Time.frameCount, out string? args)) return;
            var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (string a in $"search --sync --pid {Environment.ProcessId} --name Zelvik windowraise %1 {args}".Split(' ')) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
            Thread.Sleep(50); // the events are queued in the X server well before the next poll
        }
    }

    private static Dictionary<int, string> plan = new();

    private static void Build()
    {
        clicksA = clicksB = 0;
        order.Clear();
        DemoScenes.MakeCamera(DemoScenes.Background);
        var overlay = DemoScenes.Overlay();
        foreach (var (name, rect) in new[] { ("btnA", new Vector4(100, 100, 200, 100)), ("btnB", new Vector4(400, 100, 200, 100)) })
        {
            var go = DemoScenes.Place(overlay, name, rect);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.onClick.AddListener(() => { if (name == "btnA") clicksA++; else clicksB++; order.Add(name); });
        }
        new GameObject("clicker").AddComponent<Clicker>().at = plan;
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_come_within_one_frame_counts()
    {
        window.Require();
        Skip.If(!OnPath("xdotool"), "xdotool is not installed");
        // A 1280x720 window: canvas units are pixels, y up. A spans x 100..300, B 400..600, both y 100..200,
        // so window pixels (200, 570) hit A and (500, 570) hit B. Frame 10: one click on A. Frame 20: a click
        // on A, then one on B, both in the same frame. Frame 30: a press and release beside the buttons.
        plan = new Dictionary<int, string>
        {
            [10] = "mousemove --window %1 200 570 click 1",
            [20] = "mousemove --window %1 200 570 click 1 mousemove --window %1 500 570 click 1",
            [30] = "mousemove --window %1 900 100 click 1",
        };
        SceneManager.Register("FastClickTest", Build);
        window.Run("FastClickTest", 40);
        Assert.Equal((2, 1), (clicksA, clicksB));
        Assert.Equal(new[] { "btnA", "btnA", "btnB" }, order);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}

/// <summary>Turning the device is resizing the window: the screen and its orientation follow.</summary>
[Collection("Window")]
public sealed class WindowResizeTests
{
    private readonly WindowFixture window;
    public WindowResizeTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void Resizing_to_a_portrait_shape_turns_the_screen_and_the_frame_follows()
    {
        window.Require();
        try
        {
            var f = window.Run(DemoScenes.TestScene, 12, InputScript.Parse("frames 2\nresize 720 1280\nframes 8\n"));
            Assert.Equal((720, 1280), (Screen.width, Screen.height));
            Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
            Assert.Equal((720, 1280), (f.Width, f.Height));
        }
        finally
        {
            window.Run(DemoScenes.TestScene, 6, InputScript.Parse("resize 1280 720\nframes 4\n"));
        }
    }
}
