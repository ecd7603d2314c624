/*
 * Starts small levels in a LevelFixture and measures the HUD objects they build, found by name or
 * through LevelScript. Several tests run once in a landscape and once in a portrait window, and
 * compare rectangles in window pixels using ScreenRect and AssertInside. Play carries a test past
 * the countdown; tests about the how-to panel or the turn hint call Start themselves, because
 * their preferences or orientation file must be written first. Each test owns its fixture and
 * disposes it on leaving.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// What the HUD shows in landscape and portrait windows: the score pop-up flying to the score label with its
/// outline, the timer's low-time flash, buttons inside the window, and the turn-the-device hint.
/// </summary>
public class HudAndPopupTests
{
    /// <summary>
    /// Both windows have a shorter side of 720, so the scale of Math.Min(width, height) / 750 is
    /// 0.96 pixels per canvas unit in either case.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 720, 1280 } };

    /// <summary>
    /// Writes the stages as level "fx" and returns only when play has begun, so a caller can tap at
    /// once.
    /// </summary>
    private static LevelScript Play(LevelFixture fx, params StageData[] stages)
    {
        fx.WriteLevel("fx", false, stages);
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying), "the countdown should end in play");
        return level;
    }

    /// <summary>A layout rectangle's corners in window pixels (overlay canvas: world units are pixels).</summary>
    private static (Vector2 min, Vector2 max) ScreenRect(RectTransform r)
    {
        // Taking the extremes of all four corners gives the enclosing upright box even when the
        // rectangle is turned, whatever order the corners come in.
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return (min, max);
    }

    /// <summary>
    /// The margin is in the same pixels as the rectangles and must be kept on all four sides;
    /// callers multiply canvas units by their scale first.
    /// </summary>
    private static void AssertInside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer, float margin, string what)
        => Assert.True(inner.min.X >= outer.min.X + margin && inner.min.Y >= outer.min.Y + margin
                && inner.max.X <= outer.max.X - margin && inner.max.Y <= outer.max.Y - margin,
            $"{what} spans {inner.min}..{inner.max}, not {margin} inside {outer.min}..{outer.max}");

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_score_popup_flies_to_the_score_label_with_a_dark_outline(int width, int height)
    {
        using var fx = new LevelFixture(width: width, height: height);
        var level = Play(fx, LevelFixture.Stage2D("s1", 1, "a", "b"));
        var popup = GameObject.Find("textContainer")!.GetComponent<Text>()!;
        var score = GameObject.Find("score")!.transform;
        fx.Tap(LevelFixture.Screen(LevelFixture.CentreOf("a")));
        fx.World.Frames(3);
        Assert.Contains("+", popup.text);

        // Its outline: copies with the same text, drawn just before it, in a dark colour.
        var outline = popup.transform.parent!.Cast<Transform>()
            .Where(t => t.GetSiblingIndex() < popup.transform.GetSiblingIndex())
            .Select(t => t.GetComponent<Text>()).Where(t => t != null && t.text == popup.text).ToList();
        // Earlier siblings are drawn first and so end up behind the pop-up. Matching on the text
        // leaves out other labels under the same parent.
        Assert.True(outline.Count >= 4, $"{outline.Count} outline copies");
        Assert.All(outline, t => Assert.True(t!.color.r < 0.2f && t.color.g < 0.2f && t.color.b < 0.2f && t.color.a > 0.8f));

        // 1.9 s after the cut it has reached the label (it clears at 2 s).
        fx.World.Frames((int)(1.9 * 60) - 3);
        Assert.True(level.scoreText!.text != "0");
        float d = Vector2.Distance(new Vector2(popup.transform.position.X, popup.transform.position.Y),
            new Vector2(score.position.X, score.position.Y));
        Assert.True(d < 5, $"the pop-up is at {popup.transform.position}, {d:F0} from the score label at {score.position}");
    }

    /// <summary>
    /// Calls the widget directly, so the colour is chosen by the test and not by a cut. A copy
    /// counts as light only if red, green and blue all exceed 0.8; the other cases require that
    /// this is not so.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 229, true)]    // the combo's deep blue gets a light outline
    [InlineData(255, 214, 0, false)] // lightning yellow, a dark one
    [InlineData(0, 229, 0, false)]
    public void The_outline_stands_out_from_the_grade_colour(byte r, byte g, byte b, bool light)
    {
        using var fx = new LevelFixture();
        Play(fx, LevelFixture.Stage2D("s1", 1, "a"));
        var widget = GameObject.Find("textContainer")!.GetComponent<TextScore>()!;
        widget.Animate("COMBO \n+ 396", new Color32(r, g, b, 255), Vector2.Zero);
        fx.World.Frames(1);
        var popup = widget.GetComponent<Text>()!;
        var copies = popup.transform.parent!.Cast<Transform>().Select(t => t.GetComponent<Text>())
            .Where(t => t != null && t != popup && t.text == popup.text).ToList();
        // Assert.All passes on an empty list, so the copies must first be shown to exist.
        Assert.NotEmpty(copies);
        Assert.All(copies, t => Assert.Equal(light, t!.color.r > 0.8f && t.color.g > 0.8f && t.color.b > 0.8f));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_asked_name_stays_clear_of_the_score(int width, int height)
    {
        using var fx = new LevelFixture(width: width, height: height);
        var level = Play(fx, LevelFixture.Stage2D("s1", 1, "a", "b"));
        float scale = Math.Min(width, height) / 750f; // pixels per canvas unit
        var score = level.scoreText!;
        // Five wide digits stand in for a long score. The box may be wider than its text, so the
        // left edge of the digits is worked out from the right edge: the right side less the
        // preferred width in pixels.
        score.text = "88888";
        float scoreLeft = ScreenRect(score.rectTransform).max.X - score.preferredWidth * scale;
        var label = ScreenRect(level.itemToSelect!.rectTransform);
        Assert.True(label.max.X <= scoreLeft, $"the asked name's box reaches {label.max.X}, the score's digits start at {scoreLeft}");
        // centred in the window all the same
        Assert.Equal(width / 2f, (label.min.X + label.max.X) / 2, 0);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Hud_buttons_lie_inside_the_window_and_the_timer_flash_is_round(int width, int height)
    {
        using var fx = new LevelFixture(width: width, height: height);
        // Both preferences are read as the level starts, so they are set before Start. Play is not
        // awaited here: the panel is measured three frames in.
        PlayerPrefs.SetInt(PrefKeys.TRAINING, 1);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 1); // the how-to opens
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a"));
        var level = fx.Start();
        fx.World.Frames(3);
        var window = (Vector2.Zero, new Vector2(width, height));
        float scale = Math.Min(width, height) / 750f; // pixels per canvas unit

        AssertInside(ScreenRect(GameObject.Find("help")!.GetComponent<RectTransform>()!), window, 4 * scale, "the help button");
        Assert.True(level.howTo!.activeSelf);
        var ok = ScreenRect(level.howTo.transform.Find("button")!.GetComponent<RectTransform>()!);
        AssertInside(ok, window, 8 * scale, "the how-to's OK button");
        var panel = ScreenRect(level.howTo.GetComponent<RectTransform>()!);
        AssertInside(ok, panel, 4 * scale, "the OK button in its panel");
        foreach (string part in new[] { "howToTitle", "howToRow0", "howToRow1", "howToRow2", "howToRow3" })
            AssertInside(ScreenRect(level.howTo.transform.Find(part)!.GetComponent<RectTransform>()!), panel, 4 * scale, "the how-to's " + part);
        var title = ScreenRect(level.howTo.transform.Find("howToTitle")!.GetComponent<RectTransform>()!);
        // Two boxes overlap only if their spans cross on both axes; boxes that merely share an
        // edge do not count.
        bool overlap = title.min.X < ok.max.X && ok.min.X < title.max.X && title.min.Y < ok.max.Y && ok.min.Y < title.max.Y;
        Assert.False(overlap, $"the how-to's title {title} runs under its OK button {ok}");

        // The flash image is a disc: its corners are clear, its middle is not.
        var flash = GameObject.Find("barFlash")!.GetComponent<Image>()!;
        Assert.NotNull(flash.sprite);
        var texture = flash.sprite!.texture!;
        // Alpha 0 in the corner and 1 in the middle tells a disc from a plain square, which would
        // be opaque in both places.
        Assert.Equal(0, texture.GetPixel(0, 0).a);
        Assert.Equal(1f, texture.GetPixel(texture.width / 2, texture.height / 2).a, 2);
    }

    [Fact]
    public void The_turn_the_device_hint_starts_its_routine_with_the_countdown()
    {
        using var fx = new LevelFixture();
        // The orientation entry must exist before Init, and Init must come before the level
        // starts. Its id matches the level name "fx".
        fx.Sandbox.Write(JSONOrientationFile.RESOURCE,
            "{\"listOrientations\":[{\"id\":\"fx\",\"orientation\":\"portrait\"}]}");
        DeviceOrientationManager.Init();
        // Capturing begins before Start so that a message logged while the scene is being built is
        // seen too.
        using var log = new LogCapture();
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "a"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        var icon = LevelScript.FindIncludingInactive(IconRotation.OBJECT_NAME)!;
        Assert.DoesNotContain(log.Lines, l => l.Contains("Routine not started"));
        // The routine ran: 1.45 s after the countdown began, the device drawing lies on its side.
        var device = icon.transform.Find("device")!;
        float z = device.localEulerAngles.Z;
        // Readings of -90 and 270 both become 270 and pass, while a turn the other way, 90,
        // becomes 450 and fails.
        Assert.Equal(270f, z > 180 ? z : z + 360, 1);
    }
}
