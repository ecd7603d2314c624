using System.Globalization;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Shared;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// The win and lose screens in the real window, in both orientations: the automatic player wins a level and
/// the win screen shows its stars, score and mascot and continues into the next level; it loses one and the
/// lose screen shows the missed structure coloured in its box with its description, and retry replays it.
/// </summary>
[Trait("Category", "EndToEnd")]
public class ResultScreensEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static Dictionary<string, int> PlayedBefore(int difficulty) => new() { ["firstLaunch"] = 0, ["difficulty"] = difficulty };

    /// <summary>Seconds of play from the level's start to its end scene, measured headless at 60 frames per second.</summary>
    private static double SecondsToEnd(string levelId, int difficulty, AutoPlayer.Mode mode)
    {
        using var world = new TestWorld(LevelProbe.Width, LevelProbe.Height);
        try
        {
            Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
            PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
            PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
            PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, difficulty);
            Zelvik.Screens.ResultScenes.Register();
            AutoPlayer.Install(mode);
            world.Load(LevelScene.NAME, LevelScene.Build);
            int frames = 0;
            while (SceneManager.GetActiveScene().name == LevelScene.NAME && frames < 20000)
            {
                world.Frames(1);
                frames++;
            }
            return frames / 60.0;
        }
        finally
        {
            AutoPlayer.Uninstall();
            Engine.InputFeed = null;
        }
    }

    /// <summary>Pixels of a colour family: the difficulty's gold star, the mascot's green, the lose screen's highlight.</summary>
    private static int Count(Shot shot, Shot.Area a, Func<Color32, bool> family)
    {
        int n = 0;
        int x0 = (int)(a.X0 * shot.Width), x1 = (int)(a.X1 * shot.Width), y0 = (int)(a.Y0 * shot.Height), y1 = (int)(a.Y1 * shot.Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (family(shot.At(x, y))) n++;
        return n;
    }

    private static bool Gold(Color32 c) => c.r > 200 && c.g > 140 && c.b < 110;
    private static bool Green(Color32 c) => c.g > c.r + 25 && c.g > c.b + 15;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_won_level_shows_its_stars_score_and_mascot_and_continue_opens_the_next_level(bool portrait)
    {
        Display.Require();
        string levelId = LevelProbe.Small3DLevel();
        double toWin = SecondsToEnd(levelId, 1, AutoPlayer.Mode.Win);
        string? next = NextLevel(levelId);
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore(1));
        // The continue button's centre, in canvas units from the bottom-left.
        string tap = portrait ? "tap 375 252" : "tap 258 178";
        string script = run.Script(
            $"wait {F(toWin + 4)}",
            $"screenshot {run.File("win.png")}",
            tap,
            "wait 2",
            $"screenshot {run.File("next.png")}",
            "quit");
        var args = new List<string> { "--level", levelId, "--difficulty", "1", "--autoplay", "--input-script", script, "--frames", "20000" };
        if (portrait) args.Add("--portrait");
        run.Run(Timeout, args.ToArray());

        run.AssertCleanEnd();
        if (next != null)
        {
            Assert.Equal(new[] { "Level", "Win", "Level" }, run.ScenesLoaded());
            Assert.Equal(next, run.PrefString("level"));
        }
        else
        {
            // The level closes its category: continue shows the level selection with the end-of-category notice.
            Assert.Equal(new[] { "Level", "Win", "SelectionLevel" }, run.ScenesLoaded());
        }
        var win = run.Shot("win.png");
        Assert.Equal(portrait ? (720, 1280) : (1280, 720), (win.Width, win.Height));
        // Stars of the difficulty's colour on the parchment column, the score rows on their plate.
        var stars = portrait ? new Shot.Area(0.1f, 0.6f, 0.9f, 0.8f) : new Shot.Area(0.04f, 0.56f, 0.36f, 0.78f);
        Assert.True(Count(win, stars, Gold) > 600, $"no lit star in {stars}");
        var rows = portrait ? new Shot.Area(0.15f, 0.45f, 0.85f, 0.58f) : new Shot.Area(0.04f, 0.32f, 0.36f, 0.52f);
        Assert.True(win.InkPixels(rows) > 1500, $"no score rows in {rows}");
        var beside = new Shot.Area(0.5f, 0.15f, 0.9f, 0.85f);
        int mascot = Count(win, beside, Green);
        if (portrait) Assert.True(mascot < 200, "the mascot shows in portrait");
        else Assert.True(mascot > 5000, $"no mascot beside the column in {beside}");
        var after = run.Shot("next.png");
        Assert.True(after.ChangedPixels(win, new Shot.Area(0, 0, 1, 1)) > after.PixelCount(new Shot.Area(0, 0, 1, 1)) / 3, "continue left the win screen on show");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_level_shows_the_missed_structure_coloured_with_its_description_and_retry_replays_it(bool portrait)
    {
        Display.Require();
        string levelId = LevelProbe.Small3DLevel();
        double toLose = SecondsToEnd(levelId, 2, AutoPlayer.Mode.Lose);
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore(2));
        string tap = portrait ? "tap 132 76" : "tap 1200 495";
        string script = run.Script(
            $"wait {F(toLose + 3)}",
            $"screenshot {run.File("lose.png")}",
            tap,
            "wait 2",
            $"screenshot {run.File("retry.png")}",
            "quit");
        var args = new List<string> { "--level", levelId, "--difficulty", "2", "--autoplay", "lose", "--input-script", script, "--frames", "20000" };
        if (portrait) args.Add("--portrait");
        run.Run(Timeout, args.ToArray());

        run.AssertCleanEnd();
        Assert.Equal(new[] { "Level", "Lose", "Level" }, run.ScenesLoaded());
        Assert.Equal(levelId, run.PrefString("level"));
        var lose = run.Shot("lose.png");
        // The box (upper half of the parchment) shows the structure in the highlight green; the description
        // fills the lower part with text.
        var box = portrait ? new Shot.Area(0.15f, 0.5f, 0.85f, 0.8f) : new Shot.Area(0.3f, 0.45f, 0.7f, 0.8f);
        Assert.True(Count(lose, box, Green) > 60, $"no coloured structure in {box}");
        var text = portrait ? new Shot.Area(0.15f, 0.2f, 0.85f, 0.5f) : new Shot.Area(0.3f, 0.1f, 0.7f, 0.45f);
        Assert.True(lose.InkPixels(text) > 3000, $"no description in {text}");
        var title = portrait ? new Shot.Area(0.2f, 0.92f, 0.8f, 1f) : new Shot.Area(0f, 0.78f, 0.25f, 0.98f);
        Assert.True(lose.InkPixels(title) > 300, $"no title in {title}");
        var after = run.Shot("retry.png");
        Assert.True(after.ChangedPixels(lose, new Shot.Area(0, 0, 1, 1)) > after.PixelCount(new Shot.Area(0, 0, 1, 1)) / 3, "retry left the lose screen on show");
    }

    /// <summary>The level continue opens after <paramref name="levelId"/>, or null when the level closes its category.</summary>
    private static string? NextLevel(string levelId)
    {
        var previous = Resources.Root;
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        try { return CatalogueWalk.Shipped.After(levelId) is { NextCategoryId: null } next ? next.LevelId : null; }
        finally { Resources.SetRoot(previous); }
    }
}
