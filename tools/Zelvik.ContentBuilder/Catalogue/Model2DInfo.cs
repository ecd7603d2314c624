using Zelvik.Content.Models;
using Zelvik.ContentBuilder.Models2D;

namespace Zelvik.ContentBuilder.Catalogue;

/// <summary>One structure layer of a built 2D model, as the catalogue needs it (model coordinates, y up).</summary>
public sealed record Layer2D(string Item, string Id, List<Vector2d> Polygon, int SortingOrder, double Area, Rect Box)
{
    /// <summary>The layer's fill colour at rest (r, g, b).</summary>
    public int[] Colour { get; init; } = { 204, 204, 204 };
}

/// <summary>A built 2D model template read back for measuring stages.</summary>
public sealed class Model2DInfo
{
    public string Name { get; }
    public double Width { get; }
    public double Height { get; }
    public IReadOnlyList<Layer2D> Layers { get; }

    public Model2DInfo(Model2DTemplate t)
    {
        Name = t.name;
        Width = t.size[0];
        Height = t.size[1];
        Layers = (t.root.children ?? new()).Where(c => c.collider != null && c.structure != null).Select(c =>
        {
            var poly = c.collider!.points.Select(p => new Vector2d(p[0] + c.position[0], p[1] + c.position[1])).ToList();
            return new Layer2D(c.name, c.structure!, poly, c.sprite?.sortingOrder ?? 0, Geometry.Area(poly), Geometry.BoundsOf(poly))
            {
                Colour = c.sprite?.material is { Length: >= 3 } k ? k[..3] : new[] { 204, 204, 204 },
            };
        }).ToList();
    }

    public static Model2DInfo? Load(string resourcesDir, string name)
    {
        string path = Path.Combine(resourcesDir, "Models", "2d", name + ".json");
        if (!File.Exists(path)) return null;
        var t = Model2DTemplate.FromJson(File.ReadAllText(path));
        return t == null ? null : new Model2DInfo(t);
    }

    /// <summary>A rectangle given in fractions of the drawing from its top-left corner, in model coordinates.</summary>
    public Rect FromFractions(double[] f) =>
        new((f[0] - 0.5) * Width, (0.5 - f[3]) * Height, (f[2] - 0.5) * Width, (0.5 - f[1]) * Height);

    /// <summary>Box of every collider of the model.</summary>
    public Rect AllBox => Layers.Select(l => l.Box).Aggregate((a, b) => a.Union(b));
}
