/*
 * Tests how the orientation manager turns the window's shape into an orientation and announces
 * changes. The constructor resets its static state, loads an empty scene, starts the manager and
 * subscribes Record, so the raised list holds each announcement in order. Tests move the game
 * clock to absolute times with RunUntil, since the manager polls the window about every half
 * second and only after a quiet first two seconds. Orientations set by call are announced at once,
 * without waiting for a poll.
 */
using Zelvik.Platform;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Services;

public class OrientationTests : IDisposable
{
    readonly TestWorld world = new(width: 1280, height: 720, frameTime: 0.05);
    readonly List<ScreenOrientation> raised = new();

    public OrientationTests()
    {
        DeviceOrientationManager.ResetState();
        world.Load("Empty", () => { });
        DeviceOrientationManager.Init();
        // Subscribed after Init, so the starting orientation is not in the list and each test
        // begins with it empty.
        DeviceOrientationManager.OnScreenOrientationChanged += Record;
    }

    public void Dispose()
    {
        // The manager's static state would otherwise carry over into the next test.
        DeviceOrientationManager.ResetState();
        world.Dispose();
    }

    void Record(ScreenOrientation o) => raised.Add(o);

    /// <summary>Runs frames until the game clock reaches <paramref name="seconds"/>.</summary>
    void RunUntil(float seconds)
    {
        while (Time.time < seconds - 1e-4f) world.Frames(1);
    }

    /// <summary>
    /// The frame lets the requested size take effect and also moves the clock on by 0.05 s.
    /// </summary>
    void ResizeWindow(int w, int h)
    {
        world.Backend.RequestSize(w, h);
        world.Frames(1);
    }

    [Fact]
    public void Starts_with_the_window_shape_and_lives_once_across_scene_loads()
    {
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceOrientationManager.CurrentOrientation);
        // Repeated calls, before and after a scene change, must neither add a second manager nor
        // alter the active scene.
        DeviceOrientationManager.Init();
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        world.Frames(2);
        DeviceOrientationManager.Init();

        Assert.Single(EngineObject.FindObjectsOfType<DeviceOrientationManager>());
        Assert.NotNull(GameObject.Find(DeviceOrientationManager.OBJECT_NAME));
        Assert.Equal("Other", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Turning_the_window_raises_the_event_once_after_the_quiet_start()
    {
        RunUntil(0.5f);
        ResizeWindow(720, 1280);
        // The window has been portrait since about 0.5 s, so the empty list shows that polling is
        // held back, not that nothing changed.
        RunUntil(1.9f);
        Assert.Empty(raised); // the first two seconds of game clock are never polled

        RunUntil(2.6f); // the first poll after 2 s
        Assert.Equal(new[] { ScreenOrientation.Portrait }, raised);
        Assert.Equal(ScreenOrientation.Portrait, DeviceOrientationManager.CurrentOrientation);
        Assert.Equal(ScreenOrientation.Portrait, DeviceOrientationManager.RequestedDisplayOrientation);
        Assert.Equal(720, Screen.width); // the window is never turned by the game

        RunUntil(5f); // holding the window in place changes nothing
        Assert.Single(raised);

        ResizeWindow(1280, 720);
        RunUntil(5.6f); // within half a second
        Assert.Equal(new[] { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft }, raised);
    }

    [Fact]
    public void A_rotation_the_platform_forbids_changes_nothing()
    {
        Screen.autorotateToPortrait = false;
        ResizeWindow(720, 1280);
        // Four seconds include several polls after the quiet start, so the turn has been seen and
        // refused, not just missed.
        RunUntil(4f);
        Assert.Empty(raised);
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceOrientationManager.CurrentOrientation);
    }

    [Fact]
    public void A_forced_orientation_holds_until_auto_rotation_is_forced()
    {
        RunUntil(2.5f);
        DeviceOrientationManager.ForceOrientation(ScreenOrientation.LandscapeRight);
        Assert.Equal(new[] { ScreenOrientation.LandscapeRight }, raised);

        // The window turns to portrait while landscape is forced, and the polls up to 4 s must not
        // follow it.
        ResizeWindow(720, 1280);
        RunUntil(4f);
        Assert.Single(raised);

        DeviceOrientationManager.ForceOrientation(ScreenOrientation.Unknown); // undefined: nothing
        RunUntil(5f);
        Assert.Single(raised);

        DeviceOrientationManager.ForceOrientation(ScreenOrientation.AutoRotation);
        // Once automatic rotation is back, the next poll notices the portrait shape the window has
        // had all along and announces it.
        RunUntil(5.6f);
        Assert.Equal(new[] { ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait }, raised);
    }

    [Fact]
    public void A_forced_landscape_right_stays_when_auto_rotation_returns_in_a_landscape_window()
    {
        RunUntil(2.5f);
        DeviceOrientationManager.ForceOrientation(ScreenOrientation.LandscapeRight);
        DeviceOrientationManager.ForceOrientation(ScreenOrientation.AutoRotation);
        // A landscape window agrees with either landscape side, so polling has no reason to
        // replace LandscapeRight with LandscapeLeft.
        RunUntil(4f);
        Assert.Equal(new[] { ScreenOrientation.LandscapeRight }, raised);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        DeviceOrientationManager.ForceOrientation(ScreenOrientation.Portrait); // of the other kind: recorded only
        world.Frames(2);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal(ScreenOrientation.Portrait, DeviceOrientationManager.RequestedDisplayOrientation);
    }

    [Fact]
    public void Change_orientation_keeps_polling_quiet_for_two_seconds()
    {
        // The call at 3 s starts a new quiet period lasting to 5 s. The window is landscape and
        // contradicts the value set, so the first poll after that puts LandscapeLeft back.
        RunUntil(3f);
        DeviceOrientationManager.ChangeOrientation(ScreenOrientation.PortraitUpsideDown);
        Assert.Equal(new[] { ScreenOrientation.PortraitUpsideDown }, raised);

        RunUntil(4.9f); // the window is still landscape, but polling waits
        Assert.Single(raised);
        RunUntil(5.6f);
        Assert.Equal(new[] { ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft }, raised);
    }

    [Fact]
    public void Setting_the_current_value_raises_nothing_and_handlers_that_left_are_not_called()
    {
        var order = new List<string>();
        void First(ScreenOrientation o) => order.Add("first");
        void Second(ScreenOrientation o) => order.Add("second");
        void Leaving(ScreenOrientation o) => order.Add("leaving");
        DeviceOrientationManager.OnScreenOrientationChanged += First;
        DeviceOrientationManager.OnScreenOrientationChanged += Leaving;
        DeviceOrientationManager.OnScreenOrientationChanged += Second;
        // Removing the handler subscribed between the other two checks that both neighbours are
        // still called, in the order they were added.
        DeviceOrientationManager.OnScreenOrientationChanged -= Leaving;

        DeviceOrientationManager.CurrentOrientation = ScreenOrientation.LandscapeLeft;
        Assert.Empty(raised);
        Assert.Empty(order);

        DeviceOrientationManager.CurrentOrientation = ScreenOrientation.Portrait;
        // The second assignment repeats the current value, so every list must show just one
        // announcement.
        DeviceOrientationManager.CurrentOrientation = ScreenOrientation.Portrait;
        Assert.Equal(new[] { ScreenOrientation.Portrait }, raised);
        Assert.Equal(new[] { "first", "second" }, order);

        DeviceOrientationManager.OnScreenOrientationChanged -= First;
        DeviceOrientationManager.OnScreenOrientationChanged -= Second;
        // This is a real change, so Record is still told, but both local handlers have left and
        // their list must not grow.
        DeviceOrientationManager.CurrentOrientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(new[] { "first", "second" }, order);
    }
}
