using System.Text.Json.Serialization;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Content;

/// <summary>A level: its stages live in the resource folder "Levels/" + <see cref="id"/> + "/".</summary>
public sealed partial class LevelData
{
    public string id = "";
    /// <summary>A structure id whose translation is the level's display name.</summary>
    public string name = "";
    public bool isBoss;
    public bool randomStage;
    public long timestamp;
    [JsonIgnore] public CategoryData? category;
    public int maxScore;
    public int numOrder;

    /// <summary>Resource path of <see cref="image"/> as written in the record; absent for no thumbnail.</summary>
    [JsonPropertyName("image")] public string? imagePath { get; set; }
    /// <summary>Resource path of <see cref="category"/> as written in the record ("Categories/head").</summary>
    [JsonPropertyName("category")] public string? categoryPath { get; set; }
    [JsonIgnore] public string resourcePath = "";

    /// <summary>Every field copied as a value or as the same reference.</summary>
    public LevelData Clone() => (LevelData)MemberwiseClone();

    /// <summary>The level's name in the current database language.</summary>
    public override string ToString() => displayName ?? DBConnector.GetStructureByID(name) ?? "";

    /// <summary>Best score at the current difficulty, 0 when none is stored.</summary>
    public int GetScorePlayer() => SaveSystem.LoadScore().GetScore(id, SaveSystem.CurrentDifficulty());

    public int GetMaxScore() => maxScore;
}
