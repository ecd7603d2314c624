using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>One entry of the per-level orientation table.</summary>
public sealed class JSONOrientation
{
    public string id = "";
    /// <summary>"landscape" or "portrait".</summary>
    public string orientation = "";
}

/// <summary>The per-level orientation table, the text resource "orientations_level".</summary>
public sealed class JSONOrientationFile
{
    public const string RESOURCE = "orientations_level";
    public const string LANDSCAPE = "landscape";
    public const string PORTRAIT = "portrait";

    public List<JSONOrientation> listOrientations = new();

    /// <summary>The table from its resource; an empty table when it is missing or unreadable (logged).</summary>
    public static JSONOrientationFile Load()
    {
        var text = Resources.Load<TextAsset>(RESOURCE);
        if (text == null) return new JSONOrientationFile();
        var table = RecordJson.Read<JSONOrientationFile>(text.text, out string? error);
        if (table == null) Debug.LogWarning($"Unreadable {RESOURCE}: {error}");
        return table ?? new JSONOrientationFile();
    }

    /// <summary>The orientation asked for by the first entry of <paramref name="levelId"/>, or none.</summary>
    public string? OrientationOf(string levelId) =>
        listOrientations.FirstOrDefault(o => o != null && o.id == levelId)?.orientation;
}
