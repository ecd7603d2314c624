using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Services;

/// <summary>
/// The access preferences: the text size every label honours (100, 125 or 150 %) and the colour-blind-safe
/// highlight palette. Stored as preferences; <see cref="Apply"/> puts the text size into effect (at start-up and at
/// every change).
/// </summary>
public static class AccessSettings
{
    public static readonly IReadOnlyList<int> TEXT_SIZES = new[] { 100, 125, 150 };

    /// <summary>The stored text size, one of <see cref="TEXT_SIZES"/> (anything else reads as 100).</summary>
    public static int TextSize
    {
        get
        {
            int v = PlayerPrefs.GetInt(PrefKeys.TEXT_SIZE, PrefKeys.TEXT_SIZE_DEFAULT);
            return TEXT_SIZES.Contains(v) ? v : PrefKeys.TEXT_SIZE_DEFAULT;
        }
        set
        {
            int v = TEXT_SIZES.Contains(value) ? value : PrefKeys.TEXT_SIZE_DEFAULT;
            PlayerPrefs.SetInt(PrefKeys.TEXT_SIZE, v);
            Apply();
        }
    }

    /// <summary>The next size after the stored one, wrapping from 150 back to 100.</summary>
    public static int NextTextSize()
    {
        int i = ((List<int>)[.. TEXT_SIZES]).IndexOf(TextSize);
        return TEXT_SIZES[(i + 1) % TEXT_SIZES.Count];
    }

    public static bool SafePalette
    {
        get => PlayerPrefs.GetInt(PrefKeys.SAFE_PALETTE, PrefKeys.SAFE_PALETTE_DEFAULT) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.SAFE_PALETTE, value ? 1 : 0);
    }

    /// <summary>Puts the stored text size into effect for every label.</summary>
    public static void Apply() => Text.sizeScale = TextSize / 100f;

    // ---- the colour-blind-safe palette (Okabe and Ito): blues and a bluish green for right, vermilion for wrong ----

    /// <summary>Highlight colours of a right cut, 2D drawings (translucent, as the usual ones).</summary>
    public static readonly Color32[] SafeRight2D =
    {
        new(0, 158, 115, 190), new(86, 180, 233, 190), new(0, 114, 178, 190),
    };
    public static readonly Color32[] SafeRight3D =
    {
        new(0, 158, 115, 255), new(86, 180, 233, 255), new(0, 114, 178, 255),
    };
    /// <summary>The colour of a wrong cut's flash and mark.</summary>
    public static readonly Color SafeWrong = new(213 / 255f, 94 / 255f, 0, 1);
    public static readonly Color SafeRightMark = new(0, 158 / 255f, 115 / 255f, 1);
}
