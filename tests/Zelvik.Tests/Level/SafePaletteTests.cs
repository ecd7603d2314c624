/*
 * Plays a level that asks for "a" and then "b", taps structures, and compares the mark, the flash
 * and the structure's line colour with the palette in use. StartPlaying stores the palette
 * preference before the level starts, and the tests tap only once play has begun.
 */
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Tests.Level;

/// <summary>The colour-blind-safe setting in play: right and wrong cuts told apart by a mark's shape and by safe colours.</summary>
public class SafePaletteTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    private LevelScript StartPlaying(bool safe)
    {
        PlayerPrefs.SetInt(PrefKeys.SAFE_PALETTE, safe ? 1 : 0);
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a", "b"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        return level;
    }

    /// <summary>
    /// Goes through Color32 so that colours compare as whole bytes, without float rounding.
    /// </summary>
    private static Color32 Fill(string structure) =>
        (Color32)LevelScript.model!.GetComponentsInChildren<Transform>(true).First(t => t.name == structure).GetComponent<LineRenderer>()!.startColor;

    [Fact]
    public void With_the_safe_palette_a_wrong_cut_shows_a_cross_in_vermilion_and_a_right_cut_a_check_in_a_safe_colour()
    {
        var level = StartPlaying(safe: true);
        // The first phase asks for "a", so "c" is a wrong cut. The tap takes two frames, press and
        // release, and the third leaves one to spare.
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("c")));
        fx.World.Frames(3);
        var mark = GameObject.Find(CutMark.OBJECT_NAME)!.GetComponent<CutMark>()!;
        Assert.False(mark.right);
        Assert.Equal(2, mark.GetComponentsInChildren<Transform>().Count(t => t.name == "cross"));
        Assert.Equal(AccessSettings.SafeWrong.r, level.flashImage!.image!.color.r, 3);

        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(3);
        // This is the component found after the wrong cut, so the level must reuse one mark and
        // change its shape.
        Assert.True(mark.right);
        Assert.Equal(2, mark.GetComponentsInChildren<Transform>().Count(t => t.name == "check"));
        var fill = Fill("a");
        // Any colour of the safe set will do; alpha is not compared.
        Assert.Contains(AccessSettings.SafeRight2D, c => c.r == fill.r && c.g == fill.g && c.b == fill.b);
        // The mark fades and hides within the highlight.
        fx.World.Frames(120);
        // At 60 frames per second, 120 frames are two seconds.
        Assert.Null(GameObject.Find(CutMark.OBJECT_NAME));
    }

    [Fact]
    public void Without_it_the_usual_colours_and_no_mark()
    {
        StartPlaying(safe: false);
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(3);
        Assert.Null(GameObject.Find(CutMark.OBJECT_NAME));
        var fill = Fill("a");
        Assert.Contains(LevelScript.selectedColors2D, c => c.r == fill.r && c.g == fill.g && c.b == fill.b);
    }
}
