using System.Globalization;
using System.Text.RegularExpressions;
using Zelvik.Level;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// The real game in a real window: each test starts the built game as its own process on the test display
/// (Xvfb when there is none), with a data folder of its own, plays it through an input script or the
/// automatic player, and checks what a player would see in its screenshots and what it left in the data
/// folder and the log.
/// </summary>
[Trait("Category", "EndToEnd")]
public class GameEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    // Areas of a 16:9 level screen, as fractions (x from the left, y from the bottom).
    private static readonly Shot.Area Whole = new(0, 0, 1, 1);
    private static readonly Shot.Area LabelArea = new(0.3f, 0.87f, 0.7f, 1f);   // the structure to cut, top centre
    private static readonly Shot.Area ScoreArea = new(0.85f, 0.87f, 1f, 1f);    // the score, top right
    private static readonly Shot.Area Middle = new(0.3f, 0.2f, 0.7f, 0.8f);

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static Dictionary<string, int> PlayedBefore => new() { ["firstLaunch"] = 0 };

    [SkippableTheory]
    [InlineData("", 1280, 720)]
    [InlineData("--portrait", 720, 1280)]
    public void The_game_opens_its_window_on_the_main_menu_and_draws_it(string extra, int width, int height)
    {
        Display.Require();
        using var run = new GameRun();
        var args = new List<string> { "--frames", "60", "--screenshot", run.File("menu.png") };
        if (extra.Length > 0) args.Add(extra);
        run.Run(Timeout, args.ToArray());

        run.AssertCleanEnd();
        Assert.Equal(new[] { "MenuStart" }, run.ScenesLoaded());
        Assert.Contains("Ended after 60 frames", run.Log);
        Assert.Matches(@"Frame work time: mean [0-9.]+ ms", run.Output);
        var shot = run.Shot("menu.png");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours(Whole) > 8, "the menu frame is blank");
        Assert.True(shot.InkPixels(Middle) > 300, "nothing is drawn in the middle of the menu");
    }

    [SkippableFact]
    public void A_scripted_right_cut_scores_and_asks_the_next_structure_and_escape_pauses()
    {
        Display.Require();
        string levelId = LevelProbe.SteadyLevel();
        var opening = LevelProbe.Open(levelId, difficulty: 1);
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore);
        string script = run.Script(
            $"wait {F(opening.PlayStartsAt + 0.5)}",
            $"screenshot {run.File("play.png")}",
            $"tap {F(opening.RightTap.X)}px {F(opening.RightTap.Y)}px",
            "wait 2.6",
            $"screenshot {run.File("cut.png")}",
            "key Escape",
            "wait 1",
            $"screenshot {run.File("paused.png")}",
            "quit");
        run.Run(Timeout, "--level", levelId, "--difficulty", "1", "--input-script", script, "--frames", "3000");

        run.AssertCleanEnd();
        Assert.Equal(new[] { "Level" }, run.ScenesLoaded());
        var play = run.Shot("play.png");
        var cut = run.Shot("cut.png");
        var paused = run.Shot("paused.png");

        // In play the HUD shows the structure to cut and the score over the model.
        Assert.True(play.InkPixels(LabelArea) > 80, $"no structure name drawn in {LabelArea}");
        Assert.True(play.InkPixels(ScoreArea) > 30, $"no score drawn in {ScoreArea}");
        Assert.True(play.DistinctColours(Middle) > 20, "no model drawn in the middle of the level");

        // The tap on the first structure asked is right: the score and the name change.
        Assert.True(cut.ChangedPixels(play, ScoreArea) > 30,
            $"the score did not change after cutting \"{opening.FirstAsked}\"");
        Assert.True(cut.ChangedPixels(play, LabelArea) > 30,
            $"the label did not change from \"{opening.FirstAsked}\" to \"{opening.SecondAsked}\"");

        // Escape opens the pause menu over a dimmed level.
        Assert.True(paused.ChangedPixels(cut, Middle) > paused.PixelCount(Middle) / 5, "Escape did not cover the level with the pause menu");
        Assert.True(paused.MeanLuma(Whole) < cut.MeanLuma(Whole) - 15, "the paused level is not dimmed");
        Assert.True(paused.InkPixels(Middle) > 2000, "the pause menu shows no buttons or text");
        Assert.DoesNotContain(": lost at", run.Log);
    }

    [SkippableFact]
    public void Wrong_cuts_on_hard_run_the_clock_out_and_the_lose_screen_gets_the_asked_structure()
    {
        Display.Require();
        string levelId = LevelProbe.SteadyLevel();
        var opening = LevelProbe.Open(levelId, difficulty: 2);
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore);
        // After the first right cut the same point is a wrong cut; each costs a twentieth of the budget on Hard.
        int wrongCuts = (int)Math.Ceiling(1 / -TimeBudget.WrongCutPenalty(2)) + 6;
        var lines = new List<string>
        {
            $"wait {F(opening.PlayStartsAt + 0.5)}",
            $"tap {F(opening.RightTap.X)}px {F(opening.RightTap.Y)}px",
            "wait 1.8",
        };
        for (int i = 0; i < wrongCuts; i++)
        {
            lines.Add($"tap {F(opening.RightTap.X)}px {F(opening.RightTap.Y)}px");
            lines.Add("frames 2");
        }
        lines.Add("wait 3");
        lines.Add($"screenshot {run.File("lose.png")}");
        lines.Add("quit");
        run.Run(Timeout, "--level", levelId, "--difficulty", "2", "--input-script", run.Script(lines.ToArray()), "--frames", "3000");

        run.AssertCleanEnd();
        Assert.Equal(new[] { "Level", "Lose" }, run.ScenesLoaded());
        var lost = Regex.Match(run.Log, $@"Level {levelId}: lost at stage (\S+), structure (\S+)");
        Assert.True(lost.Success, "no loss in the log:\n" + run.Log);
        // The structure asked when the time ran out is the second one, and the lose screen is told so.
        Assert.Equal($"{lost.Groups[1].Value}-{lost.Groups[2].Value}", run.PrefString("stage-phase"));
        Assert.Equal(levelId, run.PrefString("level"));
        var shot = run.Shot("lose.png");
        Assert.True(shot.InkPixels(Whole) > 1000, "the lose screen is blank");
        Assert.DoesNotContain(": won with", run.Log);
    }

    [SkippableFact]
    public void The_automatic_player_wins_a_3d_level_in_the_window_and_the_score_is_stored()
    {
        Display.Require();
        string levelId = LevelProbe.Small3DLevel();
        int frames = LevelProbe.FramesToWin(levelId, difficulty: 1) + 150;
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore);
        string script = run.Script("wait 6", $"screenshot {run.File("play.png")}");
        run.Run(Timeout, "--level", levelId, "--difficulty", "1", "--autoplay", "--input-script", script,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", run.File("win.png"));

        run.AssertCleanEnd();
        Assert.Equal(new[] { "Level", "Win" }, run.ScenesLoaded());
        var won = Regex.Match(run.Log, $@"Level {levelId}: won with (\d+) points");
        Assert.True(won.Success, "no win in the log:\n" + run.Log);
        int score = int.Parse(won.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(score > 0);
        // The win screen reads the score handed over in the preferences; the best score is in scores.sav.
        Assert.Equal(score, run.PrefInt("score"));
        Assert.True(File.Exists(run.File("scores.sav")) && new FileInfo(run.File("scores.sav")).Length > 0, "no best score stored");

        var play = run.Shot("play.png");
        Assert.True(play.DistinctColours(Middle) > 200, "the 3D model is not drawn with shading in the middle of the level");
        var win = run.Shot("win.png");
        Assert.True(win.InkPixels(Whole) > 1000, "the win screen is blank");
        Assert.True(win.ChangedPixels(play, Middle) > win.PixelCount(Middle) / 5, "the win screen looks like the level");
    }

    public static TheoryData<string> PortraitLevels => new() { "cropped", "3d" };

    [SkippableTheory]
    [MemberData(nameof(PortraitLevels))]
    public void The_automatic_player_wins_in_a_portrait_window(string kind)
    {
        Display.Require();
        string levelId = kind == "3d" ? LevelProbe.Small3DLevel() : LevelProbe.SmallCroppedLevel();
        int frames = LevelProbe.FramesToWin(levelId, difficulty: 1, width: 720, height: 1280) + 150;
        using var run = new GameRun();
        run.SeedPrefs(PlayedBefore);
        string script = run.Script("wait 6", $"screenshot {run.File("play.png")}");
        run.Run(Timeout, "--level", levelId, "--difficulty", "1", "--portrait", "--autoplay", "--input-script", script,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", run.File("win.png"));

        run.AssertCleanEnd();
        Assert.Equal(new[] { "Level", "Win" }, run.ScenesLoaded());
        Assert.Matches($@"Level {levelId}: won with \d+ points", run.Log);
        Assert.DoesNotContain("Routine not started", run.Log);

        var play = run.Shot("play.png");
        Assert.Equal((720, 1280), (play.Width, play.Height));
        // The model is drawn in the middle of the portrait frame.
        Assert.True(play.DistinctColours(new Shot.Area(0.2f, 0.3f, 0.8f, 0.7f)) > 30, "no model drawn in the middle of the portrait level");
        var win = run.Shot("win.png");
        Assert.True(win.InkPixels(Whole) > 1000, "the win screen is blank");
    }
}
