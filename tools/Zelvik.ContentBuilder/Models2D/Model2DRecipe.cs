using System.Text.Json;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>How one 2D model is cut from a drawing (content-src/models2d/&lt;name&gt;.json).</summary>
public sealed class Model2DRecipe
{
    public string name = "";
    /// <summary>File name of the drawing inside the anatomogram package's svg folder.</summary>
    public string drawing = "";
    /// <summary>Window of the drawing in document units (x0, y0, x1, y1); the whole drawing when absent.</summary>
    public double[]? region;
    /// <summary>Structure ids whose box (grown by <see cref="margin"/>) gives the window, when no region is set.</summary>
    public List<string>? around;
    /// <summary>Margin around <see cref="around"/>, in fractions of the box's longer side.</summary>
    public double margin = 0.08;
    /// <summary>Draw every structure's contour into the drawing's sprite (drawings without organ lines).</summary>
    public bool contours = true;
    /// <summary>Give every structure a pale wash in the drawing's sprite, so neighbours read apart.</summary>
    public bool wash = true;
    /// <summary>Pixels on the longer side of the drawing's sprite.</summary>
    public int longSide = 1024;
    /// <summary>Closing radius in pixels that merges nearby pieces of one tissue into one part.</summary>
    public int closing = 2;
    /// <summary>Parts smaller than this many pixels are dropped (unless a tissue has no larger part).</summary>
    public int minPartArea = 40;
    /// <summary>Collider simplification tolerance in pixels.</summary>
    public double simplify = 1.0;
    /// <summary>Structure ids to import; every mapped tissue when absent.</summary>
    public List<string>? only;
    /// <summary>Structure ids never imported from this drawing.</summary>
    public List<string>? skip;
    /// <summary>Per-structure closing radius overrides.</summary>
    public Dictionary<string, int>? closingFor;

    public static Model2DRecipe Load(string path) =>
        JsonSerializer.Deserialize<Model2DRecipe>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true })
        ?? throw new InvalidDataException(path);
}
