using System.Runtime.CompilerServices;
using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>
/// Teaches the resource system to read category, level and stage records from their JSON files and to
/// resolve the resource paths they hold (parent category, level category, sprites) at load time.
/// </summary>
public static partial class RecordLoaders
{
    private static readonly string[] Extensions = { ".json" };
    private static bool registered;
    /// <summary>Guards against a category that (wrongly) names itself or a child as its parent.</summary>
    [ThreadStatic] private static int depth;
    private const int MAX_DEPTH = 8;

    /// <summary>Registers the loaders when the game's assembly loads, before anything asks for a record.</summary>
    [ModuleInitializer]
    internal static void RegisterAtLoad() => EnsureRegistered();

    /// <summary>Registers the loaders once (also called by <see cref="ExtensionMethod"/>).</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Resources.RegisterLoader<CategoryData>(Extensions, f => Resolve(Read<CategoryData>(f)));
        Resources.RegisterLoader<LevelData>(Extensions, f => Resolve(Read<LevelData>(f)));
        Resources.RegisterLoader<StageData>(Extensions, f => Read<StageData>(f));
        Models.Model2DLoader.EnsureRegistered();
        GltfModel.EnsureRegistered();
    }

    private static T? Read<T>(ResourceFile file) where T : class
    {
        var record = RecordJson.Read<T>(file.ReadAllText(), out string? error);
        if (record == null)
        {
            Debug.LogWarning($"Record \"{file.Path}\" is not a readable {typeof(T).Name}: {error}");
            return null;
        }
        switch (record)
        {
            case CategoryData c: c.resourcePath = file.Path; break;
            case LevelData l: l.resourcePath = file.Path; break;
            case StageData s: s.resourcePath = file.Path; break;
        }
        return record;
    }

    private static CategoryData? Resolve(CategoryData? category)
    {
        if (category == null) return null;
        ResolveImage(category);
        if (!string.IsNullOrEmpty(category.parentPath))
        {
            if (depth >= MAX_DEPTH)
            {
                Debug.LogWarning($"Category \"{category.resourcePath}\": parent chain too deep, parent left empty");
                return category;
            }
            depth++;
            try
            {
                category.parent = Resources.Load<CategoryData>(category.parentPath);
            }
            finally
            {
                depth--;
            }
            if (category.parent == null)
                Debug.LogWarning($"Category \"{category.resourcePath}\": parent \"{category.parentPath}\" not found");
        }
        return category;
    }

    private static LevelData? Resolve(LevelData? level)
    {
        if (level == null) return null;
        ResolveImage(level);
        if (!string.IsNullOrEmpty(level.categoryPath))
        {
            level.category = Resources.Load<CategoryData>(level.categoryPath);
            if (level.category == null)
                Debug.LogWarning($"Level \"{level.resourcePath}\": category \"{level.categoryPath}\" not found");
        }
        return level;
    }

    static partial void ResolveImage(CategoryData category);
    static partial void ResolveImage(LevelData level);
}
