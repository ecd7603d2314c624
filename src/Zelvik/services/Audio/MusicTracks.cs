using System.Globalization;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// The numbered music tracks: "Musics/Ambiance/ambiance_music_{n}" and "Musics/Combat/combat_music_{n}",
/// each folder with a "count" text holding the bound c (tracks 1 to c − 1 exist; c itself never plays).
/// </summary>
public static class MusicTracks
{
    public const string AMBIANCE_FOLDER = "Musics/Ambiance";
    public const string COMBAT_FOLDER = "Musics/Combat";
    public const string COUNT_RESOURCE = "count";
    public const string AMBIANCE_TRACK_PREFIX = "ambiance_music_";
    public const string COMBAT_TRACK_PREFIX = "combat_music_";

    /// <summary>The generator behind the track draws; tests may replace it with a seeded one.</summary>
    public static Random random = new();

    public static string? Folder(MusicScript.TypeMusic type) => type switch
    {
        MusicScript.TypeMusic.Ambiance => AMBIANCE_FOLDER,
        MusicScript.TypeMusic.Combat => COMBAT_FOLDER,
        _ => null,
    };

    /// <summary>The resource path of track <paramref name="number"/> of a kind, or null for another kind.</summary>
    public static string? TrackPath(MusicScript.TypeMusic type, int number) => type switch
    {
        MusicScript.TypeMusic.Ambiance => AMBIANCE_FOLDER + "/" + AMBIANCE_TRACK_PREFIX + number.ToString(CultureInfo.InvariantCulture),
        MusicScript.TypeMusic.Combat => COMBAT_FOLDER + "/" + COMBAT_TRACK_PREFIX + number.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>The bound read from a kind's "count" text, or null (with a log line) when it is missing or not an integer.</summary>
    public static int? ReadCount(MusicScript.TypeMusic type)
    {
        string? folder = Folder(type);
        if (folder == null) return null;
        string? text = Resources.ReadText(folder + "/" + COUNT_RESOURCE);
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) return count;
        Debug.LogWarning($"Music: \"{folder}/{COUNT_RESOURCE}\" is missing or not an integer; no {type} track");
        return null;
    }

    /// <summary>The track number in a clip's name: its first run of decimal digits, or null.</summary>
    public static int? NumberInName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int start = -1;
        for (int i = 0; i < name.Length; i++)
            if (char.IsAsciiDigit(name[i])) { start = i; break; }
        if (start < 0) return null;
        int end = start;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return int.TryParse(name.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>
    /// Draws a track number uniformly from 1 to <paramref name="count"/> − 1, other than the number of the
    /// clip playing now when another number exists. Null when the range is empty (count below 2).
    /// </summary>
    public static int? ChooseTrackNumber(int count, string? currentClipName, Random rng)
    {
        if (count < 2) return null;
        int n = rng.Next(1, count);
        int? playing = NumberInName(currentClipName);
        if (playing == n && count > 2)
        {
            // Uniform among the other numbers: the same as drawing again until the number differs.
            int other = rng.Next(1, count - 1);
            n = other >= n ? other + 1 : other;
        }
        return n;
    }
}
