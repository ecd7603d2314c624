using System.Numerics;
using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// Plays a shipped level headless in this process, at the window size the game runs at, to learn what a
/// scripted window run needs: when play starts, where a tap is judged right for the first structure asked,
/// and how many frames the automatic player needs to win. A headless run lays out and plays exactly as a
/// window run does, so these figures hold for the real window too (the window tests check that they do).
/// </summary>
public static class LevelProbe
{
    public const int Width = 1280, Height = 720;
    private const double Frame = 1.0 / 60.0;

    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>What the first seconds of a level look like.</summary>
    public sealed record Opening(string LevelId, double PlayStartsAt, Vector2 RightTap, string FirstAsked, string SecondAsked);

    /// <summary>
    /// A shipped 2D level whose first stage stands still and asks its structures in a fixed order (so a script
    /// can cut the first one blind): "face" when it is one, else the first such level by id.
    /// </summary>
    public static string SteadyLevel()
    {
        using var world = Start();
        var candidates = Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .OrderBy(id => id == "face" ? 0 : 1).ThenBy(id => id, StringComparer.Ordinal);
        foreach (string id in candidates)
        {
            var level = ExtensionMethod.LoadLevel(id);
            if (level == null || level.randomStage) continue;
            var stages = ExtensionMethod.LoadAllStages(level).Where(s => s.isValid).ToList();
            if (stages.Count == 0) continue;
            var first = stages[0];
            if (first.is3dMode || first.randomPhase || first.continuousRotation || first.continuousTranslation || first.phases.Count < 2) continue;
            return id;
        }
        throw new InvalidOperationException("no shipped 2D level with a still first stage in a fixed order");
    }

    /// <summary>
    /// The shipped level made only of 3D stages with the fewest structures to cut (ties by id). Levels of vessels and
    /// nerves are left out: their structures are a few pixels wide on the result screens' small pictures, which the
    /// window tests read by colour.
    /// </summary>
    public static string Small3DLevel()
    {
        using var world = Start();
        return Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Select(id => (id, stages: ExtensionMethod.LoadLevel(id) is LevelData l ? ExtensionMethod.LoadAllStages(l).Where(s => s.isValid).ToList() : new List<StageData>()))
            .Where(x => x.stages.Count > 0 && x.stages.All(s => s.is3dMode && !s.model.EndsWith("_vessels", StringComparison.Ordinal)))
            .OrderBy(x => x.stages.Sum(s => s.phases.Count)).ThenBy(x => x.id, StringComparer.Ordinal)
            .Select(x => x.id).FirstOrDefault()
            ?? throw new InvalidOperationException("no shipped level made only of 3D stages");
    }

    /// <summary>
    /// Plays the level's opening headless: waits for play, finds the point where a tap cuts the first structure
    /// asked, taps it, and checks that the same point is then a wrong cut (the next structure is another one).
    /// </summary>
    /// <remarks>With <paramref name="seed"/>, the level's random choices (stage and structure order) are the ones a
    /// window run given <c>--seed</c> with that number makes.</remarks>
    public static Opening Open(string levelId, int difficulty, int? seed = null)
    {
        using var world = Start();
        if (seed is int s)
        {
            GameRandom.Reset(s);
            ExtensionMethod.random = GameRandom.For("content");
        }
        var level = Load(levelId, difficulty);
        RunUntil(world, () => Ready(level), 1200);
        double playStarts = Time.timeD;
        var world3 = level.FindRightPoint() ?? throw new InvalidOperationException($"{levelId}: no right point for the first structure");
        var screen = Camera.main!.WorldToScreenPoint(world3);
        var tap = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        string first = level.itemToSelect?.text ?? "";

        Tap(world, tap);
        RunUntil(world, () => Ready(level) && level.currentIndexPhase == 1, 600);
        string second = level.itemToSelect?.text ?? "";
        if (level.ProbeRight(world3))
            throw new InvalidOperationException($"{levelId}: the second structure asked lies under the first one's point");
        return new Opening(levelId, playStarts, tap, first, second);
    }

    /// <summary>Frames, at 60 frames per second, from the start to the "Lose" scene when nothing is cut.</summary>
    public static int FramesToLose(string levelId, int difficulty)
    {
        using var world = Start();
        try
        {
            AutoPlayer.Install(AutoPlayer.Mode.Lose);
            Load(levelId, difficulty);
            int frames = 1 + RunUntil(world, () => SceneManager.GetActiveScene().name != LevelScene.NAME, 20000);
            string scene = SceneManager.GetActiveScene().name;
            if (scene != "Lose") throw new InvalidOperationException($"{levelId}: waiting ended on \"{scene}\"");
            return frames;
        }
        finally
        {
            // The automatic player stays installed otherwise, and closes the how-to of a later test.
            AutoPlayer.Uninstall();
            Engine.InputFeed = null;
        }
    }

    /// <summary>The shipped level whose first stage shows a crop window of its drawing, with the fewest structures to cut (ties by id).</summary>
    public static string SmallCroppedLevel()
    {
        using var world = Start();
        return Directory.EnumerateFiles(Path.Combine(ShippedRoot, "Levels"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Select(id => (id, stages: ExtensionMethod.LoadLevel(id) is LevelData l ? ExtensionMethod.LoadAllStages(l).Where(s => s.isValid).ToList() : new List<StageData>()))
            .Where(x => x.stages.Count > 0 && !x.stages[0].is3dMode && x.stages[0].isCropped)
            .OrderBy(x => x.stages.Sum(s => s.phases.Count)).ThenBy(x => x.id, StringComparer.Ordinal)
            .Select(x => x.id).FirstOrDefault()
            ?? throw new InvalidOperationException("no shipped level that starts on a cropped drawing");
    }

    /// <summary>Frames the automatic player needs, at 60 frames per second, from the start to the "Win" scene.</summary>
    public static int FramesToWin(string levelId, int difficulty, int width = Width, int height = Height)
    {
        using var world = Start(width, height);
        try
        {
            AutoPlayer.Install(AutoPlayer.Mode.Win);
            Load(levelId, difficulty);
            int frames = 1 + RunUntil(world, () => SceneManager.GetActiveScene().name != LevelScene.NAME, 20000);
            string scene = SceneManager.GetActiveScene().name;
            if (scene != "Win") throw new InvalidOperationException($"{levelId}: the automatic player ended on \"{scene}\"");
            return frames;
        }
        finally
        {
            // The automatic player stays installed otherwise, and closes the how-to of a later test.
            AutoPlayer.Uninstall();
            Engine.InputFeed = null;
        }
    }

    private static bool Ready(LevelScript level) => level.isPlaying && !level.isPaused && !level.init;

    private static TestWorld Start(int width = Width, int height = Height)
    {
        var world = new TestWorld(width, height, Frame);
        Resources.SetRoot(ShippedRoot);
        PlayerPrefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
        Zelvik.Screens.ResultScenes.Register();
        return world;
    }

    private static LevelScript Load(string levelId, int difficulty)
    {
        PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, difficulty);
        SceneManager.Register(LevelScene.NAME, LevelScene.Build);
        Engine.LoadFirstScene(LevelScene.NAME);
        Engine.Step();
        return GameObject.FindObjectOfType<LevelScript>() ?? throw new InvalidOperationException("the level scene has no LevelScript");
    }

    private static int RunUntil(TestWorld world, Func<bool> done, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            world.Frames(1);
        }
        throw new InvalidOperationException($"not reached within {max} frames");
    }

    private static void Tap(TestWorld world, Vector2 at)
    {
        int step = 0;
        Engine.InputFeed = input =>
        {
            input.Pointer = at;
            if (step == 0) input.PressButton(0);
            else if (step == 1) input.ReleaseButton(0);
            step++;
        };
        try { world.Frames(3); }
        finally
        {
            // The automatic player stays installed otherwise, and closes the how-to of a later test.
            AutoPlayer.Uninstall();
            Engine.InputFeed = null;
        }
    }
}
