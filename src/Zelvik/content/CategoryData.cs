using System.Text.Json.Serialization;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Content;

/// <summary>A body region: its own levels and, for a top-level category, its sub-categories.</summary>
public sealed partial class CategoryData
{
    /// <summary>Resource name under "Categories/"; for a top-level category also its interface-text key.</summary>
    public string id = "";
    /// <summary>Sub-category: a structure id naming it. Top-level: the name used without an interface text.</summary>
    public string name = "";
    [JsonIgnore] public CategoryData? parent;
    public int numOrder;
    public List<string> levels = new();
    public List<string> categories = new();
    public int maxScore;

    /// <summary>Resource path of <see cref="parent"/> as written in the record ("Categories/head").</summary>
    [JsonPropertyName("parent")] public string? parentPath { get; set; }
    /// <summary>Resource path of <see cref="image"/> as written in the record (a sprite path under "Sprites/").</summary>
    [JsonPropertyName("image")] public string? imagePath { get; set; }
    /// <summary>Resource path this record was loaded from.</summary>
    [JsonIgnore] public string resourcePath = "";

    public CategoryData Clone()
    {
        var copy = new CategoryData
        {
            id = id,
            name = name,
            parent = parent,
            numOrder = numOrder,
            maxScore = maxScore,
            levels = new List<string>(levels),
            categories = new List<string>(categories),
            parentPath = parentPath,
            imagePath = imagePath,
            resourcePath = resourcePath,
        };
        CopyImage(copy);
        return copy;
    }

    partial void CopyImage(CategoryData copy);

    /// <summary>Display name: a sub-category's database name, else the interface text under <see cref="id"/>, else <see cref="name"/>.</summary>
    public override string ToString()
    {
        if (parent != null) return DBConnector.GetStructureByID(name) ?? "";
        string word = Language.GetWord(id);
        return string.IsNullOrEmpty(word) ? name : word;
    }

    /// <summary>Switches the database language of the whole app to <paramref name="forcedLanguage"/>, then names the category.</summary>
    public string ToString(string forcedLanguage)
    {
        DBConnector.SetLanguageID(forcedLanguage);
        return ToString();
    }

    public int GetMaxScoreLevel() => maxScore;

    /// <summary>Own maximum plus the maximum of each direct sub-category.</summary>
    public int GetMaxScore()
    {
        int total = maxScore;
        foreach (var sub in ExtensionMethod.LoadAllSubCategories(this))
            total += sub.maxScore;
        return total;
    }

    /// <summary>Sum of the best scores of the category's own levels at the current difficulty.</summary>
    public int GetScoreLevelPlayer() => ScoreOfLevels(SaveSystem.LoadScore(), SaveSystem.CurrentDifficulty());

    /// <summary>Own levels plus the levels of each direct sub-category, at the current difficulty.</summary>
    public int GetScorePlayer()
    {
        var scores = SaveSystem.LoadScore();
        var difficulty = SaveSystem.CurrentDifficulty();
        int total = ScoreOfLevels(scores, difficulty);
        foreach (var sub in ExtensionMethod.LoadAllSubCategories(this))
            total += sub.ScoreOfLevels(scores, difficulty);
        return total;
    }

    private int ScoreOfLevels(LevelScore scores, Difficulty difficulty)
    {
        int total = 0;
        foreach (string level in levels) total += scores.GetScore(level, difficulty);
        return total;
    }

    public bool levelExist(string levelID) => levels.Contains(levelID, StringComparer.Ordinal);

    /// <summary>The level is one of this category's or of a direct sub-category's.</summary>
    public bool levelExistInThisCategory(string levelID)
    {
        if (levelExist(levelID)) return true;
        foreach (var sub in ExtensionMethod.LoadAllSubCategories(this))
            if (sub.levelExist(levelID)) return true;
        return false;
    }
}
