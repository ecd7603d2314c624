using System.Globalization;
using System.Numerics;
using System.Text;
using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>
/// Shared static helpers: record loaders, sorts, shuffle, rounding and collection tests.
/// Partial: the geometry helpers of the level live in their own file.
/// </summary>
public static partial class ExtensionMethod
{
    public const string CATEGORIES_FOLDER = "Categories";
    public const string LEVELS_FOLDER = "Levels";
    public const string MODELS_3D_FOLDER = "Models/3d";
    public const string MODELS_2D_FOLDER = "Models/2d";

    static ExtensionMethod() => RecordLoaders.EnsureRegistered();

    // ---- loaders ----

    public static CategoryData? LoadCategory(string name) => Resources.Load<CategoryData>(CATEGORIES_FOLDER + "/" + name);

    /// <summary>The sub-categories in the order of <c>category.categories</c>; a missing record is logged and left out.</summary>
    public static List<CategoryData> LoadAllSubCategories(CategoryData category) =>
        LoadEach(category.categories, LoadCategory, "sub-category of " + category.id);

    public static LevelData? LoadLevel(string name) => Resources.Load<LevelData>(LEVELS_FOLDER + "/" + name);

    /// <summary>The category's levels sorted by <c>numOrder</c>.</summary>
    public static List<LevelData> LoadAllLevels(CategoryData category)
    {
        var levels = LoadEach(category.levels, LoadLevel, "level of " + category.id);
        SortByOrder(levels);
        return levels;
    }

    private static List<T> LoadEach<T>(List<string> ids, Func<string, T?> load, string what) where T : class
    {
        var records = new List<T>(ids.Count);
        foreach (string id in ids)
        {
            var record = load(id);
            if (record != null) records.Add(record);
            else Debug.LogWarning($"Missing record: {what}: '{id}'");
        }
        return records;
    }

    public static StageData? LoadStage(LevelData level, string name) =>
        Resources.Load<StageData>(LEVELS_FOLDER + "/" + level.id + "/" + name);

    /// <summary>Every stage record in the level's folder, sorted by <c>numOrder</c>.</summary>
    public static List<StageData> LoadAllStages(LevelData level)
    {
        var stages = Resources.LoadAll<StageData>(LEVELS_FOLDER + "/" + level.id + "/").ToList();
        SortByOrder(stages, false);
        return stages;
    }

    public static GameObject? LoadModel(StageData stage) =>
        Resources.Load<GameObject>((stage.is3dMode ? MODELS_3D_FOLDER : MODELS_2D_FOLDER) + "/" + stage.model);

    /// <summary>Every category record (top-level and sub-categories) in the loader's order.</summary>
    public static List<CategoryData> LoadAllCategories() => Resources.LoadAll<CategoryData>(CATEGORIES_FOLDER).ToList();

    // ---- sorts (not stable; `inversed` swaps the operands) ----

    public static void SortByOrder(List<StageData> stages, bool inversed) =>
        stages.Sort((a, b) => inversed ? b.numOrder.CompareTo(a.numOrder) : a.numOrder.CompareTo(b.numOrder));

    public static void SortByOrder(List<LevelData> levels) => levels.Sort((a, b) => a.numOrder.CompareTo(b.numOrder));

    public static void SortByOrder(List<CategoryData> categories) =>
        categories.Sort((a, b) => a.numOrder.CompareTo(b.numOrder));

    public static void SortByDate(List<LevelData> levels, bool inversed) =>
        levels.Sort((a, b) => inversed ? b.timestamp.CompareTo(a.timestamp) : a.timestamp.CompareTo(b.timestamp));

    public static void SortByDate(List<StageData> stages, bool inversed) =>
        stages.Sort((a, b) => inversed ? b.timestamp.CompareTo(a.timestamp) : a.timestamp.CompareTo(b.timestamp));

    // ---- shuffle ----

    /// <summary>The generator behind <see cref="Shuffle{T}(IList{T})"/>; tests may replace it with a seeded one.</summary>
    public static Random random = new();

    /// <summary>Fisher-Yates: position i swaps with a uniform pick among positions i to n-1.</summary>
    public static void Shuffle<T>(this IList<T> list) => Shuffle(list, random);

    public static void Shuffle<T>(IList<T> list, Random rng)
    {
        int n = list.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = rng.Next(i, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- rounding ----

    private static float PowerOfTen(int decimalPlaces)
    {
        float p = 1;
        for (int i = 0; i < decimalPlaces; i++) p *= 10;
        return p;
    }

    public static float Floor(float f, int decimalPlaces)
    {
        float p = PowerOfTen(decimalPlaces);
        return MathF.Floor(f * p) / p;
    }

    /// <summary>Rounds to <paramref name="decimalPlaces"/>, halves to even (on the scaled single-precision value).</summary>
    public static float Round(float f, int decimalPlaces)
    {
        float p = PowerOfTen(decimalPlaces);
        return MathF.Round(f * p, MidpointRounding.ToEven) / p;
    }

    public static Vector3 Floor(Vector3 v, int decimalPlaces) =>
        new(Floor(v.X, decimalPlaces), Floor(v.Y, decimalPlaces), Floor(v.Z, decimalPlaces));

    public static Vector3 Round(Vector3 v, int decimalPlaces) =>
        new(Round(v.X, decimalPlaces), Round(v.Y, decimalPlaces), Round(v.Z, decimalPlaces));

    public static Vector3 Int(Vector3 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y), MathF.Truncate(v.Z));

    public static Vector2 Int(Vector2 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y));

    /// <summary>
    /// One-sided closeness of two rotations: each |local component| - |stage component| is below 0.01.
    /// </summary>
    public static bool Check(Quaternion localRotation, Quaternion stageRotation) =>
        MathF.Abs(localRotation.X) - MathF.Abs(stageRotation.X) < 0.01f
        && MathF.Abs(localRotation.Y) - MathF.Abs(stageRotation.Y) < 0.01f
        && MathF.Abs(localRotation.Z) - MathF.Abs(stageRotation.Z) < 0.01f
        && MathF.Abs(localRotation.W) - MathF.Abs(stageRotation.W) < 0.01f;

    public static Vector3 GetAbsoluteVector3Soustraction(Vector3 vector, Vector3 vector3Soutraction) =>
        Vector3.Abs(vector - vector3Soutraction);

    public static Vector2 GetAbsoluteVector3Soustraction(Vector2 vector, Vector2 vector3Soutraction) =>
        Vector2.Abs(vector - vector3Soutraction);

    /// <summary>Any component of <paramref name="vector"/> is greater than the same one of <paramref name="compare"/>.</summary>
    public static bool SuperiorTo(Vector3 vector, Vector3 compare) =>
        vector.X > compare.X || vector.Y > compare.Y || vector.Z > compare.Z;

    public static bool SuperiorTo(Vector2 vector, Vector2 compare) => vector.X > compare.X || vector.Y > compare.Y;

    // ---- collections and texts ----

    /// <summary>
    /// Every object of <paramref name="others"/> exists and has the name of some object of <paramref name="list"/>.
    /// </summary>
    public static bool ContainsAll(IEnumerable<GameObject?> list, IEnumerable<GameObject?> others)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in list)
            if (IsAlive(o)) names.Add(o!.name);
        foreach (var o in others)
            if (!IsAlive(o) || !names.Contains(o!.name)) return false;
        return true;
    }

    /// <summary>As the other <see cref="ContainsAll(IEnumerable{GameObject?}, IEnumerable{GameObject?})"/>, for the few
    /// objects under the blade at each physics step: the same answer, without a set.</summary>
    public static bool ContainsAll(List<GameObject> list, List<GameObject> others)
    {
        foreach (var o in others)
        {
            if (!IsAlive(o)) return false;
            bool named = false;
            foreach (var l in list)
                if (IsAlive(l) && string.Equals(l.name, o.name, StringComparison.Ordinal)) { named = true; break; }
            if (!named) return false;
        }
        return true;
    }

    // A destroyed object compares equal to null.
    private static bool IsAlive(GameObject? o) => o != null;

    /// <summary>Some element with the same structure id is flagged hidden.</summary>
    public static bool IsHidden(IEnumerable<HiddenStructure> hiddenStructures, Association association) =>
        hiddenStructures.Any(h => h.association?.id == association.id && h.hidden);

    public static bool Contains(IEnumerable<HiddenStructure> hiddenStructures, Association association) =>
        hiddenStructures.Any(h => h.association?.id == association.id);

    /// <summary>Some element has the same structure id and the same item name.</summary>
    public static bool ContainsPhase(IEnumerable<Association> list, Association association) =>
        list.Any(a => a.id == association.id && a.item == association.item);

    public static CategoryData? GetCategoryById(IEnumerable<CategoryData?> list, string categoryId) =>
        list.FirstOrDefault(c => c != null && c.id == categoryId);

    /// <summary>The text with its first character upper-cased (current culture); empty stays empty.</summary>
    public static string ToUpperFisrtLetter(string s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        return char.ToUpper(s[0], CultureInfo.CurrentCulture) + s.Substring(1);
    }

    /// <summary>Decomposes, drops the non-spacing marks and recomposes ("Épaule" gives "Epaule").</summary>
    public static string RemoveDiacritics(string text)
    {
        string decomposed = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
