using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvik.Content.Models;

/// <summary>
/// The file form of a 2D model template ("Models/2d/&lt;name&gt;.json"): an object tree whose root draws the
/// drawing and whose direct children are the structure layers. Positions are in model units (the
/// drawing's pixels divided by <see cref="pixelsPerUnit"/>), y up, origin at the drawing's centre.
/// </summary>
public sealed class Model2DTemplate
{
    public int format = 1;
    public string name = "";
    /// <summary>Pixels of the drawing per model unit (every sprite of the model uses it).</summary>
    public float pixelsPerUnit = 100;
    /// <summary>Size of the drawing in model units (x, y).</summary>
    public float[] size = { 0, 0 };
    /// <summary>Where the drawing came from and how it may be used (informative).</summary>
    public string source = "";
    public Model2DNode root = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static Model2DTemplate? FromJson(string text) => JsonSerializer.Deserialize<Model2DTemplate>(text, Json);

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>One scene object of a 2D model template.</summary>
public sealed class Model2DNode
{
    public string name = "";
    public string tag = "Untagged";
    /// <summary>Layer name ("model" for structures the blade can hit).</summary>
    public string layer = "Default";
    public bool active = true;
    public float[] position = { 0, 0, 0 };
    /// <summary>Local Euler angles in degrees.</summary>
    public float[] rotation = { 0, 0, 0 };
    public float[] scale = { 1, 1, 1 };
    /// <summary>Structure id this layer draws (informative; the stage's associations bind).</summary>
    public string? structure;
    public Model2DSprite? sprite;
    public Model2DPolygon? collider;
    public Model2DLine? line;
    public List<Model2DNode>? children;
}

/// <summary>A sprite renderer: the texture (a resource path without extension), its rectangle and pivot.</summary>
public sealed class Model2DSprite
{
    public string texture = "";
    /// <summary>Texture rectangle in pixels (x, y from the bottom-left, width, height).</summary>
    public float[] rect = { 0, 0, 0, 0 };
    /// <summary>Pivot as a fraction of the rectangle from its bottom-left corner (may lie outside 0..1).</summary>
    public float[] pivot = { 0.5f, 0.5f };
    public float pixelsPerUnit = 100;
    public int sortingOrder;
    /// <summary>Renderer colour (r, g, b, a) bytes; the sprite's pixels are multiplied by it.</summary>
    public int[] color = { 255, 255, 255, 255 };
    /// <summary>
    /// Colour of the renderer's own material, when it has one (structure layers: the colour at rest, which
    /// the highlight replaces by a coloured copy of the material and the reset restores).
    /// </summary>
    public int[]? material;
    public bool enabled = true;
}

/// <summary>A 2D polygon collider: one closed path in the object's local coordinates.</summary>
public sealed class Model2DPolygon
{
    public float[][] points = Array.Empty<float[]>();
    public bool enabled = true;
}

/// <summary>A line renderer (the outline stroke of a structure), points in local coordinates.</summary>
public sealed class Model2DLine
{
    public float[][] points = Array.Empty<float[]>();
    public bool loop = true;
    public float width = 0.02f;
    public int[] color = { 255, 255, 255, 255 };
    public int sortingOrder;
    public bool enabled;
}
