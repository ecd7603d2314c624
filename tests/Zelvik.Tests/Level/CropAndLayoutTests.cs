/*
 * Writes a one-off level named "fx" through LevelFixture, starts it, lets a few frames pass and
 * then reads the geometry the scene produced. The crop tests look at the static LevelScript.model:
 * its layer colliders, sprite and mask. The layout tests look up HUD objects by name, ask the
 * backend for another window size and check that the rectangles follow. The level file, and the
 * automatic player where one is used, must be in place before Start.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;

namespace Zelvik.Tests.Level;

/// <summary>Crop windows on a 2D drawing and the HUD layout, through the level scene.</summary>
public class CropAndLayoutTests : IDisposable
{
    private readonly LevelFixture fx;

    public CropAndLayoutTests() => fx = new LevelFixture();
    public void Dispose() => fx.Dispose();

    /// <summary>A window over the right half of "a" (the drawing is 4 x 2 units, fitted 1083 frame units wide).</summary>
    private static StageData Cropped(bool isCropped)
    {
        // Crop points are fractions of the frame measured from its centre, y upwards. One drawing
        // unit is 1083.333 / 4 = 270.83 frame units, so the left edge lies at -406.25 / 270.83 =
        // -1.5 drawing units and the right edge at about -0.74.
        var stage = LevelFixture.Stage2D("s1", 1, "a");
        stage.isCropped = isCropped;
        stage.topLeftPointCrop = new Vector2(-406.25f / 1083.333f, 0.4f);
        stage.bottomRightPointCrop = new Vector2(-200f / 1083.333f, -0.4f);
        stage.scaleAtCrop = 100;
        return stage;
    }

    /// <summary>
    /// Valid only once a level has started, since it reads the current static model; a layer
    /// missing from the model's direct children throws here.
    /// </summary>
    private static PolygonCollider2D Layer(string name) => LevelScript.model!.transform.Find(name)!.GetComponent<PolygonCollider2D>()!;

    [Fact]
    public void A_cropped_stage_clips_its_structures_to_the_window()
    {
        fx.WriteLevel("fx", false, Cropped(true));
        fx.Start();
        fx.World.Frames(3);
        var a = Layer("a");
        Assert.True(a.enabled);
        Assert.Equal(0.5f, CropMath.GetPolygonArea(a.points), 1); // about half of the unit square is left
        Assert.False(Layer("b").enabled);                        // wholly outside: cannot be cut
        Assert.False(Layer("c").enabled);
        var renderer = LevelScript.model!.GetComponent<SpriteRenderer>()!;
        Assert.True(renderer.sprite!.rect.width < 400);          // the drawing shows only its window
        Assert.True(LevelScript.model.GetComponent<SpriteMask>()!.enabled);
    }

    /// <summary>
    /// With isCropped false the crop points in the file must be dropped: the loaded stage reads
    /// them as zero and takes its position from positionWithoutDraw. The sprite then keeps its full
    /// 400 pixel width, no layer is shifted or disabled, and "a" keeps its whole area of 1.
    /// </summary>
    [Fact]
    public void Window_points_on_a_stage_not_marked_cropped_show_the_full_drawing()
    {
        var stage = Cropped(false);
        stage.positionWithoutDraw = new Vector2(0.05f, 0);
        fx.WriteLevel("fx", false, stage);
        fx.Start();
        fx.World.Frames(3);
        Assert.Equal(new Vector2(0.05f, 0), LevelScript.currentStage!.position);
        Assert.Equal(Vector2.Zero, LevelScript.currentStage.topLeftPointCrop);
        Assert.Equal(400f, LevelScript.model!.GetComponent<SpriteRenderer>()!.sprite!.rect.width);
        foreach (Transform layer in LevelScript.model.transform)
        {
            Assert.Equal(0f, layer.localPosition.X);
            Assert.Equal(0f, layer.localPosition.Y);
            Assert.True(layer.GetComponent<PolygonCollider2D>()!.enabled);
        }
        Assert.Equal(1f, CropMath.GetPolygonArea(Layer("a").points), 3);
    }

    /// <summary>
    /// A win needs the player to aim at the part of "a" left inside the window, because the other
    /// layers' colliders are disabled there.
    /// </summary>
    [Fact]
    public void The_automatic_player_cuts_inside_a_window()
    {
        fx.WriteLevel("fx", false, Cropped(true));
        AutoPlayer.Install(AutoPlayer.Mode.Win);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.ActiveScene == "Win", 1000));
    }

    [Fact]
    public void Landscape_and_portrait_layouts()
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a"), LevelFixture.Stage2D("s2", 2, "b"));
        Zelvik.Services.DeviceOrientationManager.Init();
        var level = fx.Start();
        fx.World.Frames(2);
        var frame = GameObject.Find("modelContainer")!.GetComponent<RectTransform>()!;
        var gauge = GameObject.Find("checkpointContainer")!.GetComponent<RectTransform>()!;
        // In landscape the frame gives up 125 units at each side and 100 at the top; offsetMax is
        // negative because it is measured inwards from the top right corner.
        Assert.Equal(new Vector2(125, 0), frame.offsetMin);
        Assert.Equal(new Vector2(-125, -100), frame.offsetMax);
        Assert.True(GameObject.Find("left")!.GetComponent<Image>()!.enabled);
        Assert.False(GameObject.Find("bot")!.GetComponent<Image>()!.enabled);
        float landscapeScale = LevelScript.model!.transform.localScale.X;

        fx.World.Backend.RequestSize(720, 1280); // turn the device
        // The new layout arrives some frames after the resize, so the test waits for the side
        // margin to vanish before it measures anything else.
        Assert.True(fx.RunUntil(() => frame.offsetMin.X == 0, 120));
        fx.World.Frames(3);
        // under the top band, which grows in portrait when the asked name takes two lines
        float topBand = GameObject.Find("top")!.GetComponent<RectTransform>()!.sizeDelta.Y;
        Assert.True(topBand >= 100, $"top band {topBand}");
        Assert.Equal(new Vector2(0, -topBand), frame.offsetMax);
        // The frame starts where the bottom band ends, and the band holds the whole timer.
        var band = GameObject.Find("bot")!.GetComponent<RectTransform>()!;
        var timer = GameObject.Find("RadialProgressBar")!.GetComponent<RectTransform>()!;
        Assert.Equal(band.sizeDelta.Y, frame.offsetMin.Y, 2);
        Assert.True(band.sizeDelta.Y >= timer.anchoredPosition.Y + timer.sizeDelta.Y / 2, $"band {band.sizeDelta.Y} below the timer's top");
        // Euler angles may be reported as 270 instead of -90; values above 180 are brought down by
        // a full turn before the comparison.
        Assert.Equal(-90f, MathF.Round(gauge.localEulerAngles.Z > 180 ? gauge.localEulerAngles.Z - 360 : gauge.localEulerAngles.Z));
        Assert.False(GameObject.Find("left")!.GetComponent<Image>()!.enabled);
        Assert.True(GameObject.Find("bot")!.GetComponent<Image>()!.enabled);
        Assert.Equal(0.7f, level.pauseMenu!.transform.localScale.X, 3);
        // The model must be fitted again to the new frame; an unchanged scale would mean that only
        // the HUD had turned.
        Assert.NotEqual(landscapeScale, LevelScript.model!.transform.localScale.X);
    }

    [Fact]
    public void The_frame_clip_follows_a_window_resized_in_the_same_orientation()
    {
        fx.WriteLevel("fx", false, Cropped(true));
        fx.Start();
        fx.World.Frames(3);
        var frame = GameObject.Find("modelContainer")!.GetComponent<RectTransform>()!;
        var mask = frame.GetComponent<SpriteMask>()!;
        Assert.Equal(frame.rect.width, mask.sprite!.bounds.size.X, 1);

        fx.World.Backend.RequestSize(1000, 720); // narrower, still landscape: no turn is announced
        fx.World.Frames(3);
        // Without this check a frame and a mask that both ignored the resize would still agree
        // with each other. At 720 / 750 = 0.96 pixels per unit the window is about 1042 units
        // wide, less 125 at each side.
        Assert.True(frame.rect.width < 1000);
        Assert.Equal(frame.rect.width, mask.sprite!.bounds.size.X, 1);
        Assert.Equal(frame.rect.height, mask.sprite.bounds.size.Y, 1);
    }
}
