using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Content;

/// <summary>The star rule, the difficulty coefficient, the tablet test and the debug flag.</summary>
public static class Utils
{
    /// <summary>Debug mode, copied from the main menu's own flag when it is created.</summary>
    public static bool debug;

    public const float THREE_STARS_RATIO = 0.7f;
    public const float TWO_STARS_RATIO = 0.4f;
    public const float TABLET_DIAGONAL_INCHES = 6.5f;
    public const int TABLET_MIN_SIDE_PIXELS = 800;

    /// <summary>3 stars from 70 % of the maximum, 2 from 40 %, 1 for any positive score, else 0.</summary>
    public static int NumberOfStar(int score, int maxScore)
    {
        float s = score, max = maxScore;
        if (max * THREE_STARS_RATIO <= s) return 3;
        if (max * TWO_STARS_RATIO <= s) return 2;
        if (s > 0) return 1;
        return 0;
    }

    /// <summary>0.33 for Easy, 0.66 for Normal, 1 for Hard, 0 for anything else stored.</summary>
    public static float GetScoreCoefficientDifficulty() => CoefficientOf(PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT));

    public static float CoefficientOf(int difficulty) => difficulty switch
    {
        (int)Difficulty.Easy => 0.33f,
        (int)Difficulty.Normal => 0.66f,
        (int)Difficulty.Hard => 1.0f,
        _ => 0f,
    };

    /// <summary>A record's maximum times the coefficient, truncated toward zero: what the screens rate stars against.</summary>
    public static int ScaledMaxScore(int maxScore) => (int)(maxScore * GetScoreCoefficientDifficulty());

    /// <summary>Only a large-screen phone or tablet platform counts; a desktop is never a tablet.</summary>
    public static bool IsTablet() => IsTablet(Screen.width, Screen.height, Screen.dpi, Application.isMobilePlatform);

    public static bool IsTablet(int width, int height, float dpi, bool mobilePlatform)
    {
        if (Math.Max(width, height) < TABLET_MIN_SIDE_PIXELS || !mobilePlatform) return false;
        if (dpi <= 0) return false;
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h) >= TABLET_DIAGONAL_INCHES;
    }

    public static bool isDebug() => debug || Debug.isDebugBuild;
}
