namespace Zelvik.Progress;

/// <summary>
/// Every key of the preference store, with the default its readers pass. Screens hand the selection and
/// the last result to the next scene through these keys.
/// </summary>
public static class PrefKeys
{
    /// <summary>Current difficulty: 0 Easy, 1 Normal, 2 Hard.</summary>
    public const string DIFFICULTY = "difficulty";
    public const int DIFFICULTY_DEFAULT = 0;
    /// <summary>The main menu reads with this default to spot a fresh install, which then becomes Normal.</summary>
    public const int DIFFICULTY_MAIN_MENU_DEFAULT = -1;
    public const int DIFFICULTY_FRESH_INSTALL = 1;

    /// <summary>1: sound effects on; any other value: off.</summary>
    public const string SOUND = "sound";
    public const int SOUND_DEFAULT = 1;

    /// <summary>1: music on; any other value: off.</summary>
    public const string MUSIC = "music";
    public const int MUSIC_DEFAULT = 1;

    /// <summary>Interface language code ("EN", "FR", ...); absent or empty follows the device.</summary>
    public const string LANGUAGE = "language";
    /// <summary>Default of the settings panel; start-up reads with no default (absent is null).</summary>
    public const string LANGUAGE_DEFAULT = "";

    /// <summary>Id of the category shown by the level screen.</summary>
    public const string CATEGORY = "category";
    public const string CATEGORY_DEFAULT = "";

    /// <summary>Id of the level being played or last played.</summary>
    public const string LEVEL = "level";
    public const string LEVEL_DEFAULT = "";

    /// <summary>Score of the run just won (written at every win, training included).</summary>
    public const string SCORE = "score";
    public const int SCORE_DEFAULT = 0;

    /// <summary>"stageId-structureId" of the structure asked for when the run was lost.</summary>
    public const string STAGE_PHASE = "stage-phase";
    public const string STAGE_PHASE_DEFAULT = "";
    public const char STAGE_PHASE_SEPARATOR = '-';

    /// <summary>1: training mode; 0: normal play.</summary>
    public const string TRAINING = "training";
    public const int TRAINING_DEFAULT = 0;

    /// <summary>1 until the player has once closed the how-to panel that opened by itself.</summary>
    public const string FIRST_LAUNCH = "firstLaunch";
    public const int FIRST_LAUNCH_DEFAULT = 1;

    /// <summary>One-shot flag: the category was just finished (deleted once shown).</summary>
    public const string END_CATEGORY = "endCategory";
    public const int END_CATEGORY_DEFAULT = 0;

    /// <summary>1: right and wrong cuts shown in the colour-blind-safe palette, with a check or a cross mark; 0: the usual colours.</summary>
    public const string SAFE_PALETTE = "safePalette";
    public const int SAFE_PALETTE_DEFAULT = 0;

    /// <summary>Text size in per cent of the designed size: 100, 125 or 150.</summary>
    public const string TEXT_SIZE = "textSize";
    public const int TEXT_SIZE_DEFAULT = 100;

    /// <summary>Database language code of the name shown under each asked name ("LA", "FR", ...); empty: none.</summary>
    public const string SECOND_NAME = "secondName";
    public const string SECOND_NAME_DEFAULT = "";

    /// <summary>Every key, for tests and tools.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        DIFFICULTY, SOUND, MUSIC, LANGUAGE, CATEGORY, LEVEL, SCORE, STAGE_PHASE, TRAINING, FIRST_LAUNCH, END_CATEGORY,
        SAFE_PALETTE, TEXT_SIZE, SECOND_NAME,
    };
}
