using Zelvik.Platform;

namespace Zelvik.Progress;

/// <summary>
/// Checks the stored preferences once at start-up, before any screen reads them: a value the game cannot
/// use is brought back into its range and the change logged.
/// </summary>
public static class PreferenceCheck
{
    public static void Run()
    {
        // 0 Easy, 1 Normal, 2 Hard: anything else would give a level no time at all.
        if (PlayerPrefs.HasKey(PrefKeys.DIFFICULTY))
        {
            int stored = PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, int.MinValue);
            if (stored is < (int)Content.Difficulty.Easy or > (int)Content.Difficulty.Hard)
            {
                int fixedValue = stored == int.MinValue ? PrefKeys.DIFFICULTY_DEFAULT : Math.Clamp(stored, (int)Content.Difficulty.Easy, (int)Content.Difficulty.Hard);
                PlayerPrefs.SetInt(PrefKeys.DIFFICULTY, fixedValue);
                Debug.LogWarning($"Preference \"{PrefKeys.DIFFICULTY}\" was {(stored == int.MinValue ? "not an integer" : stored.ToString())}, outside 0..2; set to {fixedValue}");
            }
        }
    }
}
