using System.Globalization;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// Where the effect players' clips come from: "Sounds/button", "Sounds/win", "Sounds/lose",
/// "Sounds/shuriken", and the numbered sets "Sounds/hitWin_1", "Sounds/hitWin_2", ... and
/// "Sounds/blade_1", ... (read from 1 up to the first missing number). A missing clip logs a line and
/// that effect stays silent.
/// </summary>
public static class SoundClips
{
    public const string FOLDER = "Sounds/";
    public const string BUTTON = FOLDER + "button";
    public const string WIN = FOLDER + "win";
    public const string LOSE = FOLDER + "lose";
    public const string SHURIKEN = FOLDER + "shuriken";
    public const string HIT_WIN_PREFIX = FOLDER + "hitWin_";
    public const string BLADE_PREFIX = FOLDER + "blade_";

    /// <summary>The generator behind the effect draws; tests may replace it with a seeded one.</summary>
    public static Random random = new();

    internal static void LoadInto(SoundScript player)
    {
        player.button ??= Load(BUTTON);
        player.win ??= Load(WIN);
        player.lose ??= Load(LOSE);
        if (player.hitsWin.Count == 0) player.hitsWin = LoadNumbered(HIT_WIN_PREFIX);
    }

    internal static void LoadInto(BladeEffect player)
    {
        player.shuriken ??= Load(SHURIKEN);
        if (player.blades.Count == 0) player.blades = LoadNumbered(BLADE_PREFIX);
    }

    static AudioClip? Load(string path)
    {
        AudioClip? clip = Resources.Load<AudioClip>(path);
        if (clip == null) Debug.LogWarning($"Sound \"{path}\" is missing; that effect stays silent");
        return clip;
    }

    static List<AudioClip> LoadNumbered(string prefix)
    {
        var clips = new List<AudioClip>();
        for (int n = 1; ; n++)
        {
            AudioClip? clip = Resources.Load<AudioClip>(prefix + n.ToString(CultureInfo.InvariantCulture));
            if (clip == null) break;
            clips.Add(clip);
        }
        if (clips.Count == 0) Debug.LogWarning($"No sound \"{prefix}1\"; that effect stays silent");
        return clips;
    }
}
