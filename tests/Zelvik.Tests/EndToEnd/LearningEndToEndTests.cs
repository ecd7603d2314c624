using System.Globalization;
using System.Text.RegularExpressions;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>The learning features in the real window: a structure missed in a level comes back in a review.</summary>
[Trait("Category", "EndToEnd")]
public class LearningEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private static readonly Shot.Area LabelArea = new(0.3f, 0.87f, 0.7f, 1f);   // the structure to cut, top centre
    // The main menu's review button (landscape, canvas units: the shorter side is 750, origin bottom-left).
    private const string ReviewButton = "275 317";

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void A_structure_missed_in_a_level_is_asked_by_the_review_the_main_menu_opens()
    {
        Display.Require();
        string levelId = LevelProbe.SteadyLevel();
        var opening = LevelProbe.Open(levelId, difficulty: 2);
        int framesToLose = LevelProbe.FramesToLose(levelId, difficulty: 2);
        using var run = new GameRun();
        run.SeedPrefs(new Dictionary<string, int> { ["firstLaunch"] = 0 });

        // 1. The level runs out of time while its first structure is asked.
        run.Run(Timeout, "--level", levelId, "--difficulty", "2", "--autoplay", "lose",
            "--input-script", run.Script($"wait {F(opening.PlayStartsAt + 1)}", $"screenshot {run.File("asked.png")}"),
            "--frames", (framesToLose + 120).ToString(CultureInfo.InvariantCulture));
        run.AssertCleanEnd();
        var lost = Regex.Match(run.Log, $@"Level {levelId}: lost at stage \S+, structure (\S+)");
        Assert.True(lost.Success, "no loss in the log:\n" + run.Log);
        string missed = lost.Groups[1].Value;
        Assert.True(File.Exists(run.File("structures.sav")), "the loss left no structure memory");

        // 2. The main menu offers a review; it plays the missed structure in the level scene.
        run.Run(Timeout, "--input-script", run.Script(
            "wait 1.5",
            $"screenshot {run.File("menu.png")}",
            $"tap {ReviewButton}",
            $"wait {F(opening.PlayStartsAt + 1)}",
            $"screenshot {run.File("review.png")}",
            "quit"));
        run.AssertCleanEnd();
        Assert.Equal(new[] { "MenuStart", "Level" }, run.ScenesLoaded());
        var review = Regex.Match(run.Log, @"Review: (\d+) structures in \d+ stages: (.*)");
        Assert.True(review.Success, "no review planned:\n" + run.Log);
        Assert.Equal("1", review.Groups[1].Value);                   // only the structure missed: nothing else was met
        Assert.Contains("(" + missed + ")", review.Groups[2].Value);

        // The review's label shows the same name the level asked when it was lost.
        var asked = run.Shot("asked.png");
        var shown = run.Shot("review.png");
        int ink = asked.InkPixels(LabelArea);
        Assert.True(ink > 200, "the level showed no structure name");
        Assert.True(shown.InkPixels(LabelArea) > 200, "the review shows no structure name");
        Assert.True(shown.ChangedPixels(asked, LabelArea) < ink / 4, "the review asks another name than the one missed");
    }
}
