using System.Text.Json.Serialization;
using Zelvik.Platform;

namespace Zelvik.Content;

// The sprite references of the records, resolved from their resource paths when a record loads.

public sealed partial class CategoryData
{
    /// <summary>Picture shown on the category's card and header; none when the sprite is missing.</summary>
    [JsonIgnore] public Sprite? image;

    partial void CopyImage(CategoryData copy) => copy.image = image;
}

public sealed partial class LevelData
{
    /// <summary>Level thumbnail; none shows the preview of the first stage.</summary>
    [JsonIgnore] public Sprite? image;
}

public static partial class RecordLoaders
{
    static partial void ResolveImage(CategoryData category) => category.image = LoadSprite(category.imagePath);

    static partial void ResolveImage(LevelData level) => level.image = LoadSprite(level.imagePath);

    private static Sprite? LoadSprite(string? path) => string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
}

public static partial class ExtensionMethod
{
    /// <summary>
    /// The preview picture of a stage: <c>pathRender</c>'s directory, "/", and its file name without extension.
    /// </summary>
    public static Sprite? LoadRender(StageData stage)
    {
        if (string.IsNullOrEmpty(stage.pathRender)) return null;
        string path = stage.pathRender.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        string directory = slash < 0 ? "" : path.Substring(0, slash);
        string file = Path.GetFileNameWithoutExtension(path);
        return Resources.Load<Sprite>(directory.Length == 0 ? file : directory + "/" + file);
    }

}
