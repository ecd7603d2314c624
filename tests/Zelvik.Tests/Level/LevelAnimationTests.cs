/*
 * Checks the level's animations by running the game clock for a clip's length and comparing
 * position, scale, alpha or colour with the values at rest. StartPlaying brings a level into play,
 * Seconds turns a time into frames, and Rect finds a panel by name. The durations come from the
 * constants of LevelAnimations and LevelScript, so a changed duration moves the checks along with
 * it. The shuriken test steps the animators by hand instead, which lets two clones stand at
 * different times.
 */
using System.Numerics;
using Zelvik.Level;
using Zelvik.Platform;

namespace Zelvik.Tests.Level;

/// <summary>The level's panels, label and shuriken move as their triggers ask, on the game clock.</summary>
public class LevelAnimationTests : IDisposable
{
    private readonly LevelFixture fx = new();
    public void Dispose() => fx.Dispose();

    private LevelScript StartPlaying()
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a", "b"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        return level;
    }

    /// <summary>
    /// Rounds up to whole frames at 60 per second and adds one, so that a clip of exactly this
    /// length has ended. For example 0.02 s is 1.2 frames, which gives 2 + 1 = 3. It relies on the
    /// fixture's default frame time.
    /// </summary>
    private void Seconds(float s) => fx.World.Frames((int)MathF.Ceiling(s * 60f) + 1);

    private static RectTransform Rect(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void Pause_menu_comes_down_from_the_top_and_leaves_through_it_before_continue_hides_it()
    {
        var level = StartPlaying();
        level.Pause();
        var menu = Rect("pauseMenu");
        fx.World.Frames(1);
        // Half the parent's height is the top edge when positions are measured from the centre;
        // 360 stands in when the parent has no RectTransform.
        float screenTop = menu.parent is RectTransform p ? p.rect.height / 2 : 360;
        Assert.True(menu.anchoredPosition.Y > 0, "the menu starts above its place");
        Seconds(LevelAnimations.PAUSE_SLIDE_TIME);
        Assert.Equal(Vector2.Zero, menu.anchoredPosition);

        level.Continue();
        // The 0.02 s taken off is roughly the extra frame that Seconds adds, so this looks at the
        // menu near the end of its slide, while the hide is still to come.
        Seconds(LevelAnimations.PAUSE_SLIDE_TIME - 0.02f);
        Assert.True(menu.gameObject.activeSelf, "still shown while it leaves");
        // The menu's lower edge is its position minus half its scaled height; that edge, not the
        // centre, has to clear the screen, with one unit of tolerance.
        Assert.True(menu.anchoredPosition.Y - menu.rect.height / 2 * menu.localScale.Y > screenTop - 1,
            "the menu is past the top edge before the level hides it");
        Seconds(LevelScript.PAUSE_HIDE_TIME - LevelAnimations.PAUSE_SLIDE_TIME + 0.05f);
        Assert.False(menu.gameObject.activeSelf);
        // Hiding also puts the menu back at its resting place, so no offset from the slide out is
        // left behind.
        Assert.Equal(Vector3.Zero, menu.localPosition);
        Assert.True(level.isPlaying);
    }

    [Fact]
    public void How_to_from_the_pause_menu_pops_in_and_out_while_the_menu_drops_away_and_comes_back()
    {
        var level = StartPlaying();
        level.Pause();
        Seconds(LevelAnimations.PAUSE_SLIDE_TIME);
        var menu = Rect("pauseMenu");
        level.OpenHowTo();
        fx.World.Frames(2);
        var howTo = GameObject.Find("howTo")!;
        Assert.True(menu.anchoredPosition.Y < 0, "the menu drops toward the bottom");
        var group = howTo.GetComponent<CanvasGroup>()!;
        // Two frames in, the alpha must still be below 1, which shows that the panel fades in and
        // does not appear at once.
        Assert.InRange(group.alpha, 0f, 0.99f);
        Seconds(LevelAnimations.PANEL_SLIDE_TIME);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(1f, howTo.transform.localScale.X, 3);
        Assert.False(menu.gameObject.activeSelf);

        level.CloseHowTo();
        fx.World.Frames(2);
        Assert.True(group.alpha < 1f, "the how-to fades out");
        Seconds(LevelScript.PANEL_SWITCH_TIME);
        Assert.False(howTo.activeSelf);
        Assert.True(menu.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, menu.anchoredPosition);
        Assert.True(level.isPaused, "closing the how-to returns to the pause menu, not to play");
    }

    /// <summary>
    /// Pairs each trigger with the length of its clip. MemberData looks the member up by name and
    /// xUnit needs it public and static.
    /// </summary>
    public static IEnumerable<object[]> LabelTriggers => new[]
    {
        new object[] { "DoShake", LevelAnimations.LABEL_SHAKE_TIME },
        new object[] { "DoFlash", LevelAnimations.LABEL_FLASH_TIME },
        new object[] { "DoLeftToRight", LevelAnimations.LABEL_SLIDE_TIME },
    };

    [Theory]
    [MemberData(nameof(LabelTriggers))]
    public void Structure_label_moves_or_blinks_and_returns_to_its_place_and_colour(string trigger, float length)
    {
        StartPlaying();
        var label = GameObject.Find("itemToSelect")!;
        var text = label.GetComponent<Text>()!;
        var rect = label.GetComponent<RectTransform>()!;
        var animator = label.GetComponent<Animator>()!;
        // Let the phase's own label clip end first.
        Seconds(1f);
        // The resting values are read only once the label is still; taken earlier, they could hold
        // a mid-clip offset as the place to return to.
        Vector2 place = rect.anchoredPosition;
        Color colour = text.color;

        animator.SetTrigger(trigger);
        Seconds(length * 0.3f);
        // Either change is enough, so that one check serves clips that move the label and clips
        // that recolour it.
        Assert.True(rect.anchoredPosition != place || text.color != colour, $"{trigger} changes the label mid-way");
        // Together with the first wait this makes 1.3 clip lengths, which is past the end.
        Seconds(length);
        Assert.Equal(place, rect.anchoredPosition);
        Assert.Equal(colour, text.color);
    }

    [Fact]
    public void A_label_clip_cut_short_by_the_next_one_leaves_no_offset_or_tint()
    {
        StartPlaying();
        var label = GameObject.Find("itemToSelect")!;
        var text = label.GetComponent<Text>()!;
        var rect = label.GetComponent<RectTransform>()!;
        var animator = label.GetComponent<Animator>()!;
        Seconds(1f);
        Vector2 place = rect.anchoredPosition;
        Color colour = text.color;

        animator.SetTrigger("DoLeftToRight");
        Seconds(0.1f);
        // Each trigger arrives while the previous clip is still under way. If a clip took its
        // starting values from the label as it found it, the offset or tint of the interrupted one
        // would remain after the last.
        animator.SetTrigger("DoShake");
        Seconds(0.05f);
        animator.SetTrigger("DoFlash");
        Seconds(LevelAnimations.LABEL_FLASH_TIME);
        Assert.Equal(place, rect.anchoredPosition);
        Assert.Equal(colour, text.color);
    }

    /// <summary>
    /// The direction is the sign of the Z rotation: 1 turns counter-clockwise, -1 clockwise.
    /// </summary>
    [Theory]
    [InlineData("shurikenLeft", "DoRotationLeft", 1)]
    [InlineData("shurikenRight", "DoRotationRight", -1)]
    public void Shuriken_clones_spin_their_own_way_each_and_fade_by_the_end_of_their_life(string template, string trigger, int direction)
    {
        var level = StartPlaying();
        var source = template == "shurikenLeft" ? level.shurikenLeftPrefab! : level.shurikenRightPrefab!;
        var canvas = GameObject.Find("canvas")!.transform;
        var first = GameObject.Instantiate(source, canvas);
        var second = GameObject.Instantiate(source, canvas);
        first.SetActive(true);
        second.SetActive(true);
        float life = LevelAnimations.ShurikenLifetime;

        first.GetComponent<Animator>()!.SetTrigger(trigger);
        // No world frames run from here on, so each clone's clip advances only by its own Step
        // calls: the first stands at half its life, the second at 0.05 s.
        first.GetComponent<Animator>()!.Step(life * 0.5f);
        second.GetComponent<Animator>()!.SetTrigger(trigger);
        second.GetComponent<Animator>()!.Step(0.05f);

        float z1 = first.transform.localEulerAngles.Z, z2 = second.transform.localEulerAngles.Z;
        // The remainder keeps the sign of the angle in C#, so 360 is added before the second
        // remainder: -30 becomes 330, and 30 stays 30.
        Assert.NotEqual(z1, z2, 1);
        // Early on, the left one has turned counter-clockwise (a small positive angle), the right one clockwise.
        float early = (z2 % 360 + 360) % 360;
        if (direction > 0) Assert.InRange(early, 1f, 179f); else Assert.InRange(early, 181f, 359f);
        Assert.Equal(1f, first.GetComponent<Image>()!.color.a, 3);

        // Half a life plus a whole one overshoots the end, so the clip must stop at its final
        // angle and not turn further. The second clone, still early in its clip, must not be
        // stopped with it.
        first.GetComponent<Animator>()!.Step(life);
        float end = first.transform.localEulerAngles.Z;
        float expected = ((direction * LevelAnimations.SHURIKEN_SPIN_DEGREES) % 360 + 360) % 360;
        Assert.Equal(expected, (end % 360 + 360) % 360, 1);
        Assert.Equal(0f, first.GetComponent<Image>()!.color.a, 3);
        Assert.False(first.GetComponent<Animator>()!.isPlaying);
        Assert.True(second.GetComponent<Animator>()!.isPlaying);
        GameObject.Destroy(first);
        GameObject.Destroy(second);
    }
}
