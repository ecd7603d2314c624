using System.Globalization;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;

namespace Zelvik.Level;

/// <summary>
/// Command-line options that open a level directly:
/// <c>--level ID</c> (writes the "level" preference and starts in "Level" unless <c>--scene</c> is given),
/// <c>--difficulty 0|1|2</c> (writes "difficulty"), <c>--training 0|1</c> (writes "training"),
/// <c>--autoplay [win|lose]</c> (the automatic player plays every level scene: it cuts the asked structure,
/// or waits for the timer; the first-launch how-to is skipped).
/// </summary>
public sealed class LevelLaunch
{
    public const string Usage =
        "       [--level ID] [--difficulty 0|1|2] [--training 0|1] [--autoplay [win|lose]]";

    public string? levelId;
    public int? difficulty;
    public int? training;
    public AutoPlayer.Mode? autoplay;

    /// <summary>Takes the level options out of <paramref name="args"/>; returns the rest, or null with a message.</summary>
    public static string[]? Extract(string[] args, out LevelLaunch launch, out string? error)
    {
        launch = new LevelLaunch();
        error = null;
        var rest = new List<string>();
        bool sceneGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--level":
                    launch.levelId = Next();
                    if (string.IsNullOrEmpty(launch.levelId)) { error = "--level needs a level id"; return null; }
                    break;
                case "--difficulty":
                {
                    string? v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d > 2)
                    { error = $"--difficulty needs 0 (easy), 1 (normal) or 2 (hard), got \"{v}\""; return null; }
                    launch.difficulty = d;
                    break;
                }
                case "--training":
                {
                    string? v = Next();
                    if (v != "0" && v != "1") { error = $"--training needs 0 or 1, got \"{v}\""; return null; }
                    launch.training = v == "1" ? 1 : 0;
                    break;
                }
                case "--autoplay":
                    launch.autoplay = AutoPlayer.Mode.Win;
                    if (i + 1 < args.Length && (args[i + 1] == "win" || args[i + 1] == "lose"))
                        launch.autoplay = Next() == "lose" ? AutoPlayer.Mode.Lose : AutoPlayer.Mode.Win;
                    break;
                default:
                    if (a == "--scene") sceneGiven = true;
                    rest.Add(a);
                    break;
            }
        }
        if (launch.levelId != null && !sceneGiven)
        {
            rest.Add("--scene");
            rest.Add(SceneNames.LEVEL);
        }
        return rest.ToArray();
    }

    /// <summary>Writes the preferences and installs the automatic player (once the data folder is set).</summary>
    public void Apply()
    {
        if (levelId != null) PlayerPrefs.SetString(PrefKeys.LEVEL, levelId);
        if (difficulty is int d) PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, d);
        if (training is int t) PlayerPrefs.SetInt(PrefKeys.TRAINING, t);
        if (autoplay is AutoPlayer.Mode mode) AutoPlayer.Install(mode);
    }
}
