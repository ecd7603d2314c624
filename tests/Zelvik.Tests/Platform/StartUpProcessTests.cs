/*
 * Starts the built game as a child process through GameRun and judges it by exit code, output, log
 * and data folder. One test takes the display away and expects a refusal. The other repeats the
 * same headless game and compares the lines that Course picks from each log.
 */
using System.Text.RegularExpressions;
using Zelvik.Tests.EndToEnd;

namespace Zelvik.Tests.Platform;

/// <summary>The built game started as its own process: how a run starts, repeats and refuses to start.</summary>
public class StartUpProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(null)]            // DISPLAY unset
    [InlineData(":987")]          // a display no server answers
    public void Without_a_display_a_window_run_says_so_and_exits_with_1(string? display)
    {
        using var run = new GameRun();
        run.Environment["DISPLAY"] = display;
        // Cleared in both cases, so that a Wayland session on the developer's machine cannot
        // supply a window when DISPLAY is unusable.
        run.Environment["WAYLAND_DISPLAY"] = null;
        run.Run(Timeout, "--frames", "10");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display: set DISPLAY, or run with --headless", run.Output);
        Assert.Contains("no display: set DISPLAY, or run with --headless", run.Log);
        // A missing display is an orderly refusal, so no crash report may be left behind.
        Assert.Empty(Directory.GetFiles(run.DataDir, "crash-*.txt"));
    }

    /// <summary>What decides a run's course: the music drawn and where an automatic loss ended.</summary>
    private static string Course(GameRun run) =>
        string.Join("\n", Regex.Matches(run.Log, @"^(Music: .*|Level .*: lost at .*|Random seed .*)$", RegexOptions.Multiline).Select(m => m.Value));

    [Fact]
    public void Identical_headless_runs_repeat_exactly_and_a_seed_can_be_given()
    {
        string[] args = { "--headless", "--level", "lungs", "--autoplay", "lose", "--fixed-dt", "0.05", "--frames", "3000" };
        var courses = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            using var run = new GameRun();
            run.Run(Timeout, args);
            run.AssertCleanEnd();
            courses.Add(Course(run));
        }
        // Course gives an empty string when no log line matches, and four empty strings would
        // compare as equal. These two checks make sure there is something to compare.
        Assert.Contains("lost at", courses[0]);
        Assert.Contains("Music: ", courses[0]);
        Assert.All(courses, c => Assert.Equal(courses[0], c));

        var seeded = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            using var run = new GameRun();
            run.Run(Timeout, args.Append("--seed").Append("424242").ToArray());
            run.AssertCleanEnd();
            seeded.Add(Course(run));
        }
        Assert.Contains("Random seed 424242", seeded[0]);
        Assert.Equal(seeded[0], seeded[1]);
    }
}
