/*
 * Checks taps and resizing end to end, by running scripted input through the one real window the
 * collection shares. Each test calls Require first, which skips it where no window can open. Run
 * then blocks until its frames are done on the window's thread, so the assertions read settled
 * state.
 */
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
    public void ScriptedTapsClickTheButtonUnderThePointerOnly()
    {
        window.Require();
        SceneManager.Register("PointerTest", Build);
        // Canvas units (the window's shorter side is 750): A spans x 100..300, B 400..600, both y 100..200.
        var script = InputScript.Parse("frames 3\ntap 200 150\nframes 3\ntap 900 600\nframes 3\ntap 350 150\nframes 3\ntap 500 150\nframes 3\n");
        // The script's waits add up to 15 frames, so 30 leaves room for the taps as well.
        window.Run("PointerTest", 30, script);
        Assert.Equal(1, clicks["btnA"]);
        Assert.Equal(1, clicks["btnB"]);
    }
}

/// <summary>Turning the device is resizing the window: the screen and its orientation follow.</summary>
[Collection("Window")]
public sealed class WindowResizeTests
{
    private readonly WindowFixture window;
    public WindowResizeTests(WindowFixture window) { this.window = window; }

    [SkippableFact]
    public void ResizingToAPortraitShapeTurnsTheScreenAndTheFrameFollows()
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
            // The window outlives this test, so its size is put back even when an assertion fails;
            // later tests would otherwise start in portrait.
            window.Run(DemoScenes.TestScene, 6, InputScript.Parse("resize 1280 720\nframes 4\n"));
        }
    }
}
