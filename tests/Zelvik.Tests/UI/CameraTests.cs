/*
 * Checks the camera's conversions between world, screen, viewport, ray and clip space, and the
 * choice of the main camera. Make builds a camera in the current headless world, and Near compares
 * vectors by distance. Hand-worked points fix the expected scale and direction, then seeded random
 * points check that the conversions undo each other and match worldToClip. Screen points count
 * pixels from the bottom left, with z as the distance in front of the camera.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.UI;

/// <summary>Camera conversions on a 1280x720 headless window, against values worked out by hand and against the
/// matrix the window backend draws with.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    private static Camera Make(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5;
        cam.fieldOfView = 60;
        cam.transform.position = position;
        cam.transform.rotation = Rotation.Euler(euler);
        return cam;
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference vector, not each component.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True((want - got).Length() < tol, $"expected {want}, got {got}");

    public static IEnumerable<object[]> KnownPoints()
    {
        // An orthographic size of 5 is half the view height, so half the width is 5 * 16/9, about
        // 8.89 units.
        float halfW = 5f * 1280 / 720;
        // Half the view height at distance 10 with a 60-degree vertical field of view: 10 *
        // tan(30°), about 5.77.
        float up = 10 * MathF.Tan(30 * MathF.PI / 180);
        // ortho?, world point, screen point (z = distance in front of the camera at (0, 0, -10))
        yield return new object[] { true, Vector3.Zero, new Vector3(640, 360, 10) };
        yield return new object[] { true, new Vector3(halfW, 5, 0), new Vector3(1280, 720, 10) };
        // World z 3 seen from z -10 gives depth 13. Orthographic depth does not move the point on
        // screen.
        yield return new object[] { true, new Vector3(-halfW, -5, 3), new Vector3(0, 0, 13) };
        yield return new object[] { false, new Vector3(0, up, 0), new Vector3(640, 720, 10) };
        yield return new object[] { false, new Vector3(up * 1280 / 720, 0, 0), new Vector3(1280, 360, 10) };
        // Twice as far away (20) and twice as high lands on the same top edge, pixel 720.
        yield return new object[] { false, new Vector3(0, up * 2, 10), new Vector3(640, 720, 20) };
    }

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void World_points_land_where_worked_out(bool ortho, Vector3 worldPoint, Vector3 screen)
    {
        var cam = Make(ortho, new Vector3(0, 0, -10), Vector3.Zero);
        Near(screen, cam.WorldToScreenPoint(worldPoint), 0.01f);
        Near(worldPoint, cam.ScreenToWorldPoint(screen), 1e-3f);
        Near(new Vector3(screen.X / 1280, screen.Y / 720, screen.Z), cam.WorldToViewportPoint(worldPoint), 1e-4f);
        Near(worldPoint, cam.ViewportToWorldPoint(cam.ScreenToViewportPoint(screen)), 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Conversions_round_trip_and_agree_with_the_drawing_matrix(bool ortho)
    {
        var cam = Make(ortho, new Vector3(1, -2, -12), new Vector3(10, 30, 5));
        // A fixed seed gives the same fifty points on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = cam.transform.position + cam.transform.forward * (float)(2 + rng.NextDouble() * 20)
                + new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
            var s = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(s), 2e-3f);
            // Dividing by W gives clip coordinates from -1 to 1; adding 1 and halving maps them to
            // the viewport's 0 to 1.
            var clip = Vector4.Transform(new Vector4(p, 1), cam.worldToClip);
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal(v.X, (clip.X / clip.W + 1) / 2, 3);
            Assert.Equal(v.Y, (clip.Y / clip.W + 1) / 2, 3);
            var ray = cam.ScreenPointToRay(s);
            // Projects p onto the ray. The formula gives the closest point only when the ray's
            // direction has length 1, so this checks that too.
            var closest = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Near(p, closest, 2e-3f);
        }
    }

    [Fact]
    public void Camera_turned_about_y_sees_the_world_mirrored_and_viewport_rect_offsets_screen_points()
    {
        // From z = 10 the half turn faces the camera back at the origin, so its right side points
        // along world -x.
        var cam = Make(true, new Vector3(0, 0, 10), new Vector3(0, 180, 0));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X < 640, "world +x should appear on the left");
        // The camera now covers the right half of the window, x 640 to 1280, so its centre is 640
        // + 0.5 * 640 = 960.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Near(new Vector3(960, 360, 5), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 5)));
        Near(new Vector3(0.5f, 0.5f, 5), cam.ScreenToViewportPoint(new Vector3(960, 360, 5)));
    }

    [Fact]
    public void Main_camera_is_the_tagged_one()
    {
        var other = Make(true, Vector3.Zero, Vector3.Zero);
        Assert.Null(Camera.main);
        var main = Make(true, Vector3.Zero, Vector3.Zero);
        main.gameObject.tag = "MainCamera";
        Assert.Same(main, Camera.main);
        // A disabled camera no longer counts as main even though it keeps its tag, and the
        // untagged one does not take its place.
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.NotSame(other, Camera.main);
    }
}
