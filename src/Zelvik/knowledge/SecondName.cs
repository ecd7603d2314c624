using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Knowledge;

/// <summary>
/// The "second name" setting: a second database language whose name of a structure is shown under the asked
/// name (in the level's label, on the lose screen, in explore mode). None by default; Latin is offered first.
/// A stored code outside the list counts as none.
/// </summary>
public static class SecondName
{
    /// <summary>The choices in the settings' order: none (empty), then Latin, then every interface language.</summary>
    public static readonly IReadOnlyList<string> CHOICES = new[]
    {
        "", "LA", "EN", "FR", "DE", "IT", "ES", "PT", "PL", "RU", "ZH", "JA", "KO",
    };

    /// <summary>The chosen code, or empty for none.</summary>
    public static string Code
    {
        get
        {
            string stored = PlayerPrefs.GetString(PrefKeys.SECOND_NAME, PrefKeys.SECOND_NAME_DEFAULT) ?? "";
            return CHOICES.Contains(stored) ? stored : "";
        }
        set => PlayerPrefs.SetString(PrefKeys.SECOND_NAME, CHOICES.Contains(value ?? "") ? value ?? "" : "");
    }

    /// <summary>The choice after the current one, wrapping round to none.</summary>
    public static string NextChoice(string code)
    {
        int i = Math.Max(0, CHOICES.ToList().IndexOf(code ?? ""));
        return CHOICES[(i + 1) % CHOICES.Count];
    }

    /// <summary>
    /// The structure's name in the second language, or null when none is chosen, when the second language is
    /// the one the names are shown in already, or when the database has no such name.
    /// </summary>
    public static string? For(string structureId)
    {
        string code = Code;
        if (code.Length == 0 || string.IsNullOrEmpty(structureId) || code == DBConnector.langName) return null;
        string? name = DBConnector.GetStructureByID(structureId, code);
        if (string.IsNullOrEmpty(name) || name == DBConnector.STRUCTURE_NAME_ERROR) return null;
        return SafeText.ForDisplay(name, 200);
    }

    /// <summary>A second line for a label: the second name in italics, or empty.</summary>
    public static string Line(string structureId) => For(structureId) is string name ? "\n<i>" + name + "</i>" : "";

    /// <summary>The caption of a choice: the language's own word ("lang_la"), or the word for none.</summary>
    public static string Caption(string code) => Language.GetWord(code.Length == 0 ? "second_name_none" : "lang_" + code.ToLowerInvariant());
}
