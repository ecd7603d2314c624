using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// The game played in its window with the keyboard alone: Tab and Return from the main menu through the category
/// and level selections into the first level, then the arrow keys steer the cursor onto the structure asked and
/// Space throws the shuriken there.
/// </summary>
[Trait("Category", "EndToEnd")]
public class KeyboardEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private static readonly Shot.Area ScoreArea = new(0.85f, 0.87f, 1f, 1f);
    private static readonly Shot.Area LabelArea = new(0.3f, 0.87f, 0.7f, 1f);
    /// <summary>The first level of the first region: what Tab, Tab, Return reaches on a fresh level selection (with the seed
    /// below its first two structures lie apart, as the probe needs).</summary>
    private const string FirstLevel = "shoulder";

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// How long an arrow must be held for the cursor to travel <paramref name="pixels"/>: its speed rises from the
    /// slow to the fast speed over the acceleration time, in shorter window sides per second.
    /// </summary>
    internal static double HoldSeconds(float pixels, float side)
    {
        double x = Math.Abs(pixels) / side;
        double a = VirtualPointer.SlowSpeed, b = VirtualPointer.FastSpeed, t0 = VirtualPointer.AccelerationTime;
        double accel = (b - a) / t0;
        double ramp = a * t0 + 0.5 * accel * t0 * t0;
        if (x <= ramp) return (-a + Math.Sqrt(a * a + 2 * accel * x)) / accel;
        return t0 + (x - ramp) / b;
    }

    private static IEnumerable<string> Steer(float d, string plus, string minus)
    {
        if (Math.Abs(d) < 2) yield break;
        string key = d > 0 ? plus : minus;
        yield return $"keydown {key}";
        yield return $"wait {F(HoldSeconds(d, LevelProbe.Height))}";
        yield return $"keyup {key}";
    }

    [SkippableFact]
    public void Tab_and_return_open_the_first_level_and_the_arrows_and_space_cut_the_structure_asked()
    {
        Display.Require();
        var opening = LevelProbe.Open(FirstLevel, difficulty: 1, seed: 2);
        using var run = new GameRun();
        run.SeedPrefs(new Dictionary<string, int> { ["firstLaunch"] = 0 });
        var centre = new Vector2(LevelProbe.Width / 2f, LevelProbe.Height / 2f);
        var lines = new List<string>
        {
            "wait 1.2",
            "key Tab", // Play
            "frames 5",
            $"screenshot {run.File("menu.png")}",
            "key Return",
            "wait 2",
            "key Tab", "key Tab", // from the back button past the difficulty to the region in the middle
            "key Return",
            "wait 2",
            "key Tab", "key Tab", // past the back button and the difficulty to the first level
            "frames 5",
            $"screenshot {run.File("levels.png")}",
            "key Return",
            $"wait {F(opening.PlayStartsAt + 1.0)}",
            $"screenshot {run.File("play.png")}",
        };
        lines.AddRange(Steer(opening.RightTap.X - centre.X, "RightArrow", "LeftArrow"));
        lines.Add("frames 2");
        lines.AddRange(Steer(opening.RightTap.Y - centre.Y, "UpArrow", "DownArrow"));
        lines.Add("frames 2");
        lines.Add($"screenshot {run.File("aimed.png")}");
        lines.Add("key Space");
        lines.Add("wait 2.6");
        lines.Add($"screenshot {run.File("cut.png")}");
        lines.Add("quit");
        run.Run(Timeout, "--seed", "2", "--input-script", run.Script(lines.ToArray()), "--frames", "4000");

        run.AssertCleanEnd();
        Assert.Equal(new[] { "MenuStart", "SelectionCategory", "SelectionLevel", "Level" }, run.ScenesLoaded());
        Assert.Matches($"Level {FirstLevel}: ", run.Log);

        // The focus outline frames the play button on the menu, the first level's tile on the level selection.
        var menu = run.Shot("menu.png");
        Assert.True(OutlinePixels(menu) > 400, "no focus outline drawn on the main menu");
        Assert.True(OutlinePixels(run.Shot("levels.png")) > 400, "no focus outline drawn on the level selection");

        // The reticle is drawn where the cursor was steered, and Space there cuts the structure asked.
        var play = run.Shot("play.png");
        var aimed = run.Shot("aimed.png");
        var around = new Shot.Area((opening.RightTap.X - 24) / LevelProbe.Width, (opening.RightTap.Y - 24) / LevelProbe.Height,
            (opening.RightTap.X + 24) / LevelProbe.Width, (opening.RightTap.Y + 24) / LevelProbe.Height);
        Assert.True(aimed.ChangedPixels(play, around) > 40, "no reticle drawn at the steered cursor");
        var cut = run.Shot("cut.png");
        Assert.True(cut.ChangedPixels(play, ScoreArea) > 30, $"the score did not change after cutting \"{opening.FirstAsked}\" with Space");
        Assert.True(cut.ChangedPixels(play, LabelArea) > 30, $"the label did not move on from \"{opening.FirstAsked}\"");
        Assert.False(Regex.IsMatch(run.Log, "ERROR|Unhandled"), "errors in the log:\n" + run.Log);
    }

    /// <summary>Pixels of the outline's bright amber (the focus colour), anywhere in the shot.</summary>
    private static int OutlinePixels(Shot shot)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.At(x, y);
                if (c.r > 235 && c.g > 190 && c.g < 225 && c.b < 60) n++;
            }
        return n;
    }
}
