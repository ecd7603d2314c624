using System.Text.Json;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>How one 2D model is cut from a drawing (content-src/models2d/&lt;name&gt;.json).</summary>
public sealed class Model2DRecipe
{
    public string name = "";
    /// <summary>
    /// Where the drawing comes from: absent for the anatomogram package, "body-highlighter" for the muscle
    /// drawings (<see cref="BodyHighlighter"/>, drawings "front" and "back").
    /// </summary>
    public string? package;
    /// <summary>File name of the drawing inside the package's svg folder.</summary>
    public string drawing = "";
    /// <summary>Window of the drawing in document units (x0, y0, x1, y1); the whole drawing when absent.</summary>
    public double[]? region;
    /// <summary>Structure ids whose box (grown by <see cref="margin"/>) gives the window, when no region is set.</summary>
    public List<string>? around;
    /// <summary>Margin around <see cref="around"/>, in fractions of the box's longer side.</summary>
    public double margin = 0.08;
    /// <summary>Draw every structure's contour into the drawing's sprite (drawings without organ lines).</summary>
    public bool contours;
    /// <summary>Give every structure a pale wash in the drawing's sprite, so neighbours read apart.</summary>
    public bool wash;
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
    /// <summary>
    /// Tissues of the drawing imported as another structure than the anatomy's mapping gives (entity id to
    /// structure id; an empty id leaves the tissue out), where the drawing's own labels are wrong.
    /// </summary>
    public Dictionary<string, string>? entities;
    /// <summary>Structures given a drawn shape instead of the drawing's (or where it has none), in model units.</summary>
    public Dictionary<string, List<Shape2D>>? shapes;
    /// <summary>Keeps only the part of a structure inside a box (x0, y0, x1, y1 in model units).</summary>
    public Dictionary<string, double[]>? keep;
    /// <summary>
    /// Grid cell, in pixels, of the search for neighbours that must take different shades (structures within
    /// about two cells count as touching): larger where structures lie close apart on a light ground, as the
    /// separate muscles of a muscle chart do.
    /// </summary>
    public double neighbourCell = 2;
    /// <summary>Per-structure closing radius overrides.</summary>
    public Dictionary<string, int>? closingFor;

    /// <summary>
    /// One drawn shape: an ellipse (centre x, y, radii x, y, and a turn in degrees, counter-clockwise) or a
    /// polygon, in model units (y up).
    /// </summary>
    public sealed class Shape2D
    {
        public double[]? ellipse;
        public double[][]? polygon;

        /// <summary>The outline in the drawing's pixels (y down).</summary>
        public List<Vector2d> Ring(int W, int H)
        {
            Vector2d Px(double x, double y) => new(x * Model2DImporter.PixelsPerUnit + W / 2.0, H / 2.0 - y * Model2DImporter.PixelsPerUnit);
            if (ellipse is { Length: 4 or 5 } e)
            {
                double turn = e.Length == 5 ? e[4] * Math.PI / 180 : 0, c = Math.Cos(turn), s = Math.Sin(turn);
                return Enumerable.Range(0, 72).Select(i =>
                {
                    double u = e[2] * Math.Cos(i * Math.PI / 36), v = e[3] * Math.Sin(i * Math.PI / 36);
                    return Px(e[0] + u * c - v * s, e[1] + u * s + v * c);
                }).ToList();
            }
            if (polygon is { Length: >= 3 } p) return p.Select(q => Px(q[0], q[1])).ToList();
            throw new InvalidDataException("a shape needs an ellipse (4 or 5 numbers) or a polygon (3 points or more)");
        }
    }

    public static Model2DRecipe Load(string path) =>
        JsonSerializer.Deserialize<Model2DRecipe>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true })
        ?? throw new InvalidDataException(path);
}
