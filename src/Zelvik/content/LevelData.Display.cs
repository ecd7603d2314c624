using System.Text.Json.Serialization;

namespace Zelvik.Content;

public sealed partial class LevelData
{
    /// <summary>A name given in code (a review run) instead of the database name of <see cref="name"/>.</summary>
    [JsonIgnore] public string? displayName;
}
