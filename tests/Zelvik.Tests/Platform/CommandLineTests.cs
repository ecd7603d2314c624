/*
 * Tests what the game takes from outside: launch options, and input scripts that play pointer,
 * keyboard and gamepad. The option tests call the parsers directly and also compare the help text
 * with the readme. The script tests parse a text, hand the script to a new TestWorld, add a probe
 * behaviour and let Engine.Run play the frames. The probes write each event as "frame:event", so
 * the expected lists fix the frame of an event as well as its order. Each script test disposes its
 * world afterwards.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        // Nearly all options go in at once, so one that swallowed its neighbour's value would show
        // up in the checks below. The seed may be negative, unlike the frame count, which is
        // refused below zero.
        LaunchOptions? o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--size", "800x600", "--portrait", "--scene", "Level", "--headless", "--frames", "120",
            "--fixed-dt", "0.02", "--input-script", "s.txt", "--screenshot", "out.png", "--log", "run.log",
            "--seed", "-42", "--debug",
        }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o!.DataDir);
        Assert.Equal((600, 800), (o.Width, o.Height)); // portrait turns a landscape size upright
        Assert.Equal("Level", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.02, o.FrameTime);
        Assert.Equal(("s.txt", "out.png", "run.log"), (o.InputScript, o.Screenshot, o.LogFile));
        Assert.Equal((-42, true), (o.Seed, o.DebugMode));
    }

    [Theory]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--frames", "-3")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "abc")]
    [InlineData("--scene")]
    [InlineData("--what")]
    [InlineData("--seed")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        // The rows cover a missing value, an unknown option, zero or negative amounts and text
        // that is no number. 99999999999 is refused because it lies beyond the int limit of
        // 2147483647.
        Assert.Null(LaunchOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_help_names_every_option_of_the_readme_table_and_every_option_the_parsers_take()
    {
        string readme = File.ReadAllText(Path.Combine(ResourceTree.RepoRoot, "README.md"));
        // Takes the option names from table rows that start with a bar and a backtick. Multiline
        // lets ^ match at the start of each line, and Distinct drops options listed in more than
        // one row.
        var documented = System.Text.RegularExpressions.Regex.Matches(readme, @"^\| `(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Distinct().ToList();
        // These two checks prove that the pattern still finds rows; with an empty list the loop
        // below would pass without testing anything.
        Assert.Contains("--seed", documented);
        Assert.Contains("--version", documented);
        foreach (string option in documented)
        {
            // The spaces around the name make it match as a whole entry, so a longer option that
            // merely starts the same way does not count.
            Assert.Contains("  " + option + " ", Zelvik.Program.HelpText);
            // Every documented option is one the command line takes (a value where it needs one).
            string[] args = option switch
            {
                "--data-dir" or "--scene" or "--input-script" or "--screenshot" or "--log" or "--level" => new[] { option, "x" },
                "--size" => new[] { option, "800x600" },
                "--frames" or "--seed" or "--difficulty" or "--training" => new[] { option, "1" },
                "--fixed-dt" => new[] { option, "0.02" },
                _ => new[] { option },
            };
            // The level options are taken out first and the remainder goes to LaunchOptions, the
            // order in which the two parsers must work. A null from either means refusal, and its
            // message goes into the failure text.
            string[]? rest = Zelvik.Level.LevelLaunch.Extract(args, out _, out string? levelError);
            Assert.True(rest != null, $"{option}: {levelError}");
            Assert.True(LaunchOptions.Parse(rest!, out string? error) != null, $"{option}: {error}");
        }
    }

    [Fact]
    public void Defaults_are_a_menu_start_landscape_window()
    {
        LaunchOptions o = LaunchOptions.Parse(Array.Empty<string>(), out _)!;
        // A frame count of -1 is what the options hold when no --frames is given.
        Assert.Equal(("MenuStart", 1280, 720, -1, false), (o.Scene, o.Width, o.Height, o.Frames, o.Headless));
        Assert.Equal((null, false), (o.Seed, o.DebugMode));
    }
}

public class InputScriptTests : IDisposable
{
    /// <summary>
    /// Null until a test has parsed its script, since the script is an argument of the world; a
    /// test that fails earlier leaves nothing to dispose.
    /// </summary>
    TestWorld? world;
    public void Dispose() => world?.Dispose();

    sealed class Probe : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) seen.Add($"{Time.frameCount}:down {Input.mousePosition.X:F0},{Input.mousePosition.Y:F0}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"{Time.frameCount}:up {Input.mousePosition.X:F0},{Input.mousePosition.Y:F0}");
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add($"{Time.frameCount}:escape");
            if (Input.inputString.Length > 0) seen.Add($"{Time.frameCount}:typed {Input.inputString}");
            if (Input.mouseScrollDelta.Y != 0) seen.Add($"{Time.frameCount}:wheel {Input.mouseScrollDelta.Y:F1}");
        }
        protected override void OnApplicationPause(bool paused) => seen.Add($"{Time.frameCount}:paused={paused}");
    }

    [Fact]
    public void Script_drives_pointer_keys_resize_and_focus_frame_by_frame()
    {
        var errors = new List<string>();
        InputScript s = InputScript.Parse("""
            # comments and blank lines are skipped

            frames 2
            press 375 375        # canvas units: the centre of a 750-unit-high window
            release 100px 50px
            wait 0.05
            tap 50% 0%
            key Escape
            resize 720 1280
            focus off
            focus on
            bogus line
            quit
            """, errors);
        // Comment and blank lines count towards line numbers, which makes the bogus line number
        // 12. It is reported and left out, and the lines after it still run.
        Assert.Single(errors);
        Assert.Contains("line 12", errors[0]);
        world = new TestWorld(1280, 720, 0.025, s);
        Probe p = new GameObject("probe").AddComponent<Probe>();
        // The limit of 100 is only a backstop: the script's quit ends the run at frame 14 with
        // code 0.
        int code = Engine.Run(100);
        Assert.Equal(0, code);
        // Frames 1 and 2 pass idle, and the wait of 0.05 at 0.025 a frame fills 5 and 6. The tap
        // takes two frames, down in 7 and up in 8, at 50% of the 1280 width, so x is 640. Key and
        // resize together fill 9 to 11, before the focus changes.
        Assert.Equal(new[]
        {
            "3:down 360,360", // 375 canvas units * 0.96
            "4:up 100,50",
            "7:down 640,0",
            "8:up 640,0",
            "9:escape",
            "12:paused=True",
            "13:paused=False",
        }, p.seen);
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Assert.Equal(14, Time.frameCount);
    }

    [Fact]
    public void ScriptTypesTextAndTurnsTheWheelForOneFrameEach()
    {
        var errors = new List<string>();
        InputScript s = InputScript.Parse("type Fémur  du\nscroll -2\nframes 1\nscroll x\ntype\nquit", errors);
        Assert.Equal(2, errors.Count);                 // "scroll x" and a "type" without text
        world = new TestWorld(1280, 720, 0.025, s);
        Probe p = new GameObject("probe").AddComponent<Probe>();
        Engine.Run(20);
        // One entry for each action shows that text and wheel are gone in the following frame. The
        // double space inside the typed text is kept.
        Assert.Equal(new[] { "1:typed Fémur  du", "2:wheel -2.0" }, p.seen);
    }
}

public class GamepadScriptTests : IDisposable
{
    TestWorld? world;
    public void Dispose() => world?.Dispose();

    sealed class PadProbe : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void Update()
        {
            // Buttons are read before the Escape key, the stick and the trigger, so events of one
            // frame land in the list in that order, as in "7:B down" before "7:escape".
            foreach (PadButton b in Enum.GetValues<PadButton>())
            {
                // Count is a member of the enum and would otherwise be polled as a button.
                if (b == PadButton.Count) continue;
                if (Input.GetPadButtonDown(b)) seen.Add($"{Time.frameCount}:{b} down");
                if (Input.GetPadButtonUp(b)) seen.Add($"{Time.frameCount}:{b} up");
            }
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add($"{Time.frameCount}:escape");
            if (Input.leftStick != Vector2.Zero) seen.Add($"{Time.frameCount}:stick {Input.leftStick.X:F2},{Input.leftStick.Y:F2}");
            if (Input.rightTrigger > 0) seen.Add($"{Time.frameCount}:RT {Input.rightTrigger:F1}");
        }
    }

    [Fact]
    public void Script_presses_gamepad_buttons_holds_the_trigger_and_the_stick_and_b_is_the_back_key()
    {
        var errors = new List<string>();
        InputScript s = InputScript.Parse("""
            pad A
            paddown rt
            padup RT
            stick left 0.5 -1
            stick left 0.1 0.1
            pad B
            pad Z
            pad 3
            stick up 0 0
            stick left 2 0
            """, errors);
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Matches("line (7|8|9|10)", e));
        world = new TestWorld(1280, 720, 1.0 / 60, s);
        var p = new GameObject("probe").AddComponent<PadProbe>();
        Engine.Run(10);
        // A pad line spans two frames, press and release, while paddown, padup and stick take one
        // each. The stick 0.5, -1 has length 1.118, and dividing by it gives 0.45, -0.89. Frame 6
        // leaves no entry because the dead zone yields exactly zero.
        Assert.Equal(new[]
        {
            "1:A down", "2:A up",
            "3:RT down", "3:RT 1.0",
            "4:RT up",
            "5:stick 0.45,-0.89", // clamped to the unit disc
            // 0.1, 0.1 lies in the dead zone: centred
            "7:B down", "7:escape", "8:B up",
        }, p.seen);
        Assert.True(Input.gamepadPresent);
    }
}
