using System.Globalization;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.EndToEnd;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Level;

/// <summary>
/// A shipped level played headless by an input script with the gamepad alone: the left stick steers the cursor
/// from the middle of the window onto the structure asked, A throws the shuriken there.
/// </summary>
public sealed class GamepadScriptPlayTests
{
    private const string LevelId = "brain_lobes";
    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    [Fact]
    public void The_stick_and_a_in_an_input_script_cut_the_structure_asked()
    {
        var opening = LevelProbe.Open(LevelId, difficulty: 1, seed: 1);
        var centre = new Vector2(LevelProbe.Width / 2f, LevelProbe.Height / 2f);
        var d = opening.RightTap - centre;
        // At 60 frames a second the stick moves the cursor a fixed share of the window's height per frame.
        float perFrame = VirtualPointer.StickSpeed * LevelProbe.Height / 60f;
        int frames = Math.Max(1, (int)MathF.Ceiling(d.Length() / perFrame));
        var stick = d / (frames * perFrame);
        var script = InputScript.Parse(string.Join('\n',
            $"wait {F(opening.PlayStartsAt + 0.5)}",
            $"stick left {F(stick.X)} {F(stick.Y)}",
            $"frames {frames - 1}",
            "stick left 0 0",
            "pad A",
            "frames 5"));

        using var world = new TestWorld(LevelProbe.Width, LevelProbe.Height, 1.0 / 60.0, script);
        Resources.SetRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        PlayerPrefs.SetString(PrefKeys.LEVEL, LevelId);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, 1);
        GameRandom.Reset(1);
        ExtensionMethod.random = GameRandom.For("content");
        Zelvik.Screens.ResultScenes.Register();
        SceneManager.Register(LevelScene.NAME, LevelScene.Build);
        Engine.LoadFirstScene(LevelScene.NAME);
        var level = GameObject.FindObjectOfType<LevelScript>()!;
        for (int i = 0; i < 2000 && !script.Finished; i++) world.Frames(1);

        Assert.True(script.Finished);
        Assert.True(Vector2.Distance(VirtualPointer.position, opening.RightTap) < 2, $"the cursor ended at {VirtualPointer.position}, not {opening.RightTap}");
        Assert.False(level.isPlaying); // the highlight of a right cut holds play
        for (int i = 0; i < 300 && level.currentIndexPhase == 0; i++) world.Frames(1);
        Assert.Equal(opening.SecondAsked, level.itemToSelect?.text);
        Assert.True(level.CurrentScore() > 0, $"A at the cursor did not cut \"{opening.FirstAsked}\"");
    }
}
