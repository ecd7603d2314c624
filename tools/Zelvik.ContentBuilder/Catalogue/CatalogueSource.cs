using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvik.ContentBuilder.Catalogue;

/// <summary>
/// The authored catalogue (content-src/catalogue/*.json, one file per top-level category): categories,
/// levels and stages named by structure ids. The builder resolves item names, measures bounds and crop
/// windows and writes the records.
/// </summary>
public sealed class CategorySource
{
    public string id = "";
    public string name = "";
    public int numOrder;
    public string? image;
    public List<LevelSource> levels = new();
    public List<CategorySource> categories = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static CategorySource Load(string path) =>
        JsonSerializer.Deserialize<CategorySource>(File.ReadAllText(path), Json) ?? throw new InvalidDataException(path);
}

public sealed class LevelSource
{
    public string id = "";
    /// <summary>Structure id of the level's display name.</summary>
    public string name = "";
    public bool isBoss;
    public bool randomStage;
    public string? image;
    /// <summary>"landscape" or "portrait" when the level reads better in one orientation.</summary>
    public string? orientation;
    public List<StageSource> stages = new();
}

public sealed class StageSource
{
    public string id = "";
    public string model = "";
    /// <summary>Structure ids to cut, in play order.</summary>
    public List<string> phases = new();
    /// <summary>Other structures taking part; absent means every structure of the view (2D) or none (3D).</summary>
    public List<string>? others;
    /// <summary>2D: part of the drawing (x0, y0, x1, y1 in fractions, from its top-left) whose structures take part.</summary>
    public double[]? view;
    /// <summary>2D: show only a window around the view's structures.</summary>
    public bool crop;
    public double cropMargin = 0.05;
    public float scale = 90;
    /// <summary>Cropped stage: zoom so that the window fills this share (per cent) of the frame; 0 keeps <see cref="scale"/>.</summary>
    public float fit;
    public float scaleAtCrop = 0;
    public float[] position = { 0, 0 };
    /// <summary>Place the model so that the box of the phases' structures sits at the frame's centre.</summary>
    public bool focus;
    public float[] rotation = { 0, 0, 0 };
    /// <summary>"horizontal", "vertical" or "both": the model is shown mirrored.</summary>
    public string? mirror;
    public bool randomPhase = true;
    public bool checkpoint;
    public bool fullImage;
    public bool valid = true;
    /// <summary>3D: structures hidden while the stage is played.</summary>
    public List<string>? hidden;
    public RotateSource? rotate;
    public TranslateSource? translate;
    /// <summary>Blade size per phase structure, in per cent of the level's base size.</summary>
    public Dictionary<string, float>? offset;
}

public sealed class RotateSource
{
    public string axis = "y";
    public float speed = 0.5f;
}

public sealed class TranslateSource
{
    public string axis = "x";
    public float speed = 1.5f;
    public bool @lock = true;
    public bool loop = true;
    /// <summary>Advanced movement between two pivot positions (canvas units).</summary>
    public float[]? start;
    public float[]? end;
}
