/*
 * Checks the hint that asks the player to turn the device: which clip and arrow it chooses for the
 * current window shape, and when its animation comes to rest. The constructor builds a world with
 * a Level scene, creates the icon on a canvas there and activates it; each test then calls Init
 * and counts frames of 0.05 s. The orientation manager keeps static state, so it is reset before
 * and after each test.
 */
using Zelvik.Platform;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Services;

public class IconRotationTests : IDisposable
{
    readonly TestWorld world;
    readonly IconRotation icon;

    public IconRotationTests() : this(1280, 720) { }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a test class; the public one
    /// passes on the landscape size.
    /// </summary>
    IconRotationTests(int w, int h)
    {
        world = new TestWorld(width: w, height: h, frameTime: 0.05);
        DeviceOrientationManager.ResetState();
        // The scene builder runs inside Load, so the icon it makes is carried out through this
        // captured variable and is set by the time Load returns.
        IconRotation? made = null;
        world.Load("Level", () =>
        {
            var canvas = new GameObject("canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            made = IconRotation.Create(canvas.transform);
        });
        icon = made!;
        icon.gameObject.SetActive(true);
    }

    public void Dispose()
    {
        DeviceOrientationManager.ResetState();
        world.Dispose();
    }

    /// <summary>
    /// Euler angles are read back in the range 0 to 360, so a turn of -90 degrees shows as 270.
    /// </summary>
    float DeviceZ => icon.transform.Find("device")!.localEulerAngles.Z;
    GameObject Child(string name) => icon.transform.Find(name)!.gameObject;

    [Fact]
    public void In_landscape_it_asks_for_portrait_then_leaves_the_device_on_its_side()
    {
        icon.Init();
        Assert.Equal(IconRotation.PORTRAIT_TRIGGER, icon.animator!.currentClipName);
        Assert.True(Child("arrowPortrait").activeSelf);
        Assert.False(Child("arrowLandscape").activeSelf);

        world.Frames(28); // 1.40 s
        Assert.True(icon.animator.enabled);
        world.Frames(2);  // past 1.45 s
        Assert.False(icon.animator.enabled);
        Assert.Equal(270f, DeviceZ, 2); // -90 degrees
    }

    [Fact]
    public void In_portrait_it_asks_for_landscape_and_a_second_init_starts_over()
    {
        icon.Init(); // landscape first
        world.Frames(10);
        world.Backend.RequestSize(720, 1280);
        world.Frames(1);
        Assert.True(DeviceOrientationManager.IsPortrait(DeviceOrientationManager.CurrentOrientation));

        icon.Init();
        Assert.Equal(IconRotation.LANDSCAPE_TRIGGER, icon.animator!.currentClipName);
        Assert.False(Child("arrowPortrait").activeSelf);
        Assert.True(Child("arrowLandscape").activeSelf);

        // The first Init ran 11 frames, or 0.55 s, before the second. Its rest at 1.45 s would
        // fall about 18 frames into these 40, disabling the animator and turning the device if it
        // were still pending.
        world.Frames(40); // the first call's turn on its side does not come back
        Assert.True(icon.animator.enabled);
        Assert.Equal(0f, DeviceZ, 2);
    }
}
