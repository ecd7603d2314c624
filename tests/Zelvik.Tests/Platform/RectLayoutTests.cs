/*
 * Checks how canvases and anchored rectangles are placed, in screen pixels for an overlay canvas
 * and in world units for one shown through a camera. Overlay makes the canvas and its root, Child
 * hangs a rectangle under it, and Corners reads the result back after a frame has run. At 1280x720
 * the scale is 720 / 750 = 0.96 pixels per canvas unit, and the expected numbers follow from that
 * factor.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class RectLayoutTests : IDisposable
{
    readonly TestWorld world = new(1280, 720);
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares by the length of the difference, so the default tolerance is a hundredth of a pixel
    /// over all axes together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-2f) =>
        Assert.True((expected - actual).Length() < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The transform is read after the canvas is added, because the cast succeeds only once the
    /// object carries a RectTransform.
    /// </summary>
    static (Canvas canvas, RectTransform root) Overlay()
    {
        var go = new GameObject("canvas");
        Canvas c = go.AddComponent<Canvas>();
        return (c, (RectTransform)go.transform);
    }

    /// <summary>
    /// Attached with its local values kept, so the new rectangle starts from its default layout
    /// under the parent.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Index 0 is the bottom left corner, 1 the top left and 2 the top right, so 0 and 2 are enough
    /// to fix an upright rectangle.
    /// </summary>
    static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Fact]
    public void Overlay_canvas_makes_the_shorter_side_750_units_in_pixel_space()
    {
        (Canvas canvas, RectTransform root) = Overlay();
        world.Frames(1);
        // The shorter side is the height: 720 / 750 = 0.96, and the width in units is 1280 / 0.96
        // = 1333.33. The corners, in contrast, come out in pixels.
        Assert.Equal(0.96f, canvas.scaleFactor, 4);
        Assert.Equal(1333.333f, root.rect.width, 2);
        Assert.Equal(750f, root.rect.height, 2);
        Vector3[] c = Corners(root);
        Near(Vector3.Zero, c[0]);
        Near(new Vector3(1280, 720, 0), c[2]);
    }

    /// <summary>
    /// The first case traced: the anchor is the top right corner (1280, 720), and -10 units are
    /// -9.6 pixels, which puts the pivot at (1270.4, 710.4). With the pivot at the top right of the
    /// rectangle, 100 x 50 units reach back 96 x 48 pixels to (1174.4, 662.4).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> pixel rect xMin, yMin, xMax, yMax (1280x720, scale 0.96)
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), 1174.4f, 662.4f, 1270.4f, 710.4f },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), 9.6f, 19.2f, 105.6f, 67.2f },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), 592f, 312f, 688f, 408f },
        // pivot moves the rectangle around the anchored point
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 100), 640f, 264f, 736f, 360f },
        // stretched horizontally: width is the parent's plus sizeDelta
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(-100, 50), 48f, 0f, 1232f, 48f },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size,
        float xMin, float yMin, float xMax, float yMax)
    {
        (_, RectTransform root) = Overlay();
        RectTransform rt = Child(root, "r");
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        world.Frames(1);
        Vector3[] c = Corners(rt);
        Near(new Vector3(xMin, yMin, 0), c[0]);
        Near(new Vector3(xMax, yMax, 0), c[2]);
    }

    [Fact]
    public void Offsets_stretch_against_the_parent_edges()
    {
        (_, RectTransform root) = Overlay();
        world.Frames(1);
        RectTransform rt = Child(root, "r");
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
        // With anchors on all four edges, the offsets are distances from the parent's bottom left
        // and top right corners. The width shrinks by 10 + 30 = 40 units and the height by 20 + 40
        // = 60. The asserts follow without another frame, so rect has to reflect the new offsets
        // at once.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(1333.333f - 40f, rt.rect.width, 2);
        Assert.Equal(750f - 60f, rt.rect.height, 2);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        Near(new Vector3(9.6f, 19.2f, 0), Corners(rt)[0]);
    }

    [Fact]
    public void A_resized_window_keeps_anchored_positions_and_moves_rectangles()
    {
        (_, RectTransform root) = Overlay();
        RectTransform rt = Child(root, "corner");
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.sizeDelta = new Vector2(100, 50);
        rt.anchoredPosition = new Vector2(-10, -10);
        world.Frames(1);
        // Swapping the sides leaves the shorter one at 720 and so the scale at 0.96; only the
        // anchor moves, to (720, 1280). The top right corner is then 9.6 pixels inside it, at
        // (710.4, 1270.4).
        world.Backend.RequestSize(720, 1280);
        world.Frames(1);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        Near(new Vector3(614.4f, 1222.4f, 0), Corners(rt)[0]);
        Near(new Vector3(710.4f, 1270.4f, 0), Corners(rt)[2]);
    }

    [Fact]
    public void Writing_the_position_updates_the_anchored_position()
    {
        (_, RectTransform root) = Overlay();
        world.Frames(1);
        RectTransform rt = Child(root, "r");
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0);
        // Divided by 0.96, these pixels are (100, 50) units from the parent's bottom left corner,
        // where both anchors lie.
        rt.position = new Vector3(96, 48, 0); // pixels
        Assert.True(rt.anchoredPosition.Approximately(new Vector2(100, 50)) || (rt.anchoredPosition - new Vector2(100, 50)).Length() < 1e-3f, $"{rt.anchoredPosition}");
        // Moving the pivot shifts the rectangle around the anchored point and must leave the
        // anchored position alone.
        rt.pivot = new Vector2(0, 0);
        Assert.True((rt.anchoredPosition - new Vector2(100, 50)).Length() < 1e-3f);
    }

    /// <summary>
    /// The untouched child is 100 units square and centred, so it covers 96 pixels: x from 592 to
    /// 688 and y from 312 to 408. The points at 687 and 689 lie on either side of its right edge.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(687, 407, true)]
    [InlineData(689, 360, false)]
    [InlineData(640, 300, false)]
    public void Screen_point_containment_on_an_overlay_canvas(float x, float y, bool inside)
    {
        (_, RectTransform root) = Overlay();
        RectTransform rt = Child(root, "button");
        world.Frames(1);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y), null));
    }

    /// <summary>
    /// A camera looking along +Z without rotation, just enough for the canvas to place itself and
    /// map points. The two conversions must stay inverse to each other, or the point tests would
    /// disagree with the layout.
    /// </summary>
    sealed class OrthoCamera : ICanvasCamera
    {
        public Transform transform { get; } = new GameObject("camera").transform;
        public bool orthographic => true;
        public float orthographicSize => 5f;
        public float fieldOfView => 60f;
        public Rect pixelRect => new(0, 0, Screen.width, Screen.height);
        /// <summary>
        /// The orthographic size is half the view's height, so 10 world units cover the screen's
        /// height; at 720 pixels that is about 0.0139 units per pixel.
        /// </summary>
        float UnitsPerPixel => 2f * orthographicSize / Screen.height;
        public Vector3 WorldToScreenPoint(Vector3 w) =>
            new((w.X - transform.position.X) / UnitsPerPixel + Screen.width / 2f, (w.Y - transform.position.Y) / UnitsPerPixel + Screen.height / 2f, w.Z - transform.position.Z);
        public Ray ScreenPointToRay(Vector3 s) =>
            new(new Vector3((s.X - Screen.width / 2f) * UnitsPerPixel, (s.Y - Screen.height / 2f) * UnitsPerPixel, 0) + transform.position, Vector3.UnitZ);
    }

    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(687, 407, true)]
    [InlineData(689, 360, false)]
    public void Camera_space_canvas_fills_the_view_and_tests_points_through_the_camera(float x, float y, bool inside)
    {
        var cam = new OrthoCamera();
        // Off the origin on purpose of the check: a conversion that ignored the camera's position
        // would miss the root at (3, 1).
        cam.transform.position = new Vector3(3, 1, -10);
        (Canvas canvas, RectTransform root) = Overlay();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        RectTransform rt = Child(root, "model");
        world.Frames(1);
        // The canvas stands 100 units in front of the camera at z = -10, hence z = 90, centred on
        // the view.
        Near(new Vector3(3, 1, 90), root.position, 1e-3f);
        Vector3[] c = Corners(root);
        Assert.Equal(10f, c[1].Y - c[0].Y, 3);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y), cam));
        // 48 pixels right of the screen's centre are 48 / 0.96 = 50 canvas units, and the local
        // point is given in those units, not in world units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640 + 48, 360), cam, out Vector2 local));
        Assert.Equal(50f, local.X, 2);
    }
}
