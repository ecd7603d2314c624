/*
 * Turns one layer of an SVG drawing into closed polygons grouped by tissue. ReadTissues indexes
 * elements by id, builds the matrix above the layer, then has Collect walk each identified child,
 * passing matrices down through groups and references. Paths, rectangles and ovals become Skia
 * paths that Flatten samples into points; polygons and polylines supply their points directly.
 * Both routes end in AddRing, which filters out degenerate rings. Matrices use the row-vector
 * convention throughout, so in a product the left factor acts on the point first.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>One tissue shape of a drawing: its ontology id, its title and its outlines in document units.</summary>
public sealed record Tissue(string Id, string Title, List<List<Vector2d>> Rings, int Order);

/// <summary>Reads the tissue layer of an anatomogram drawing into flattened rings (document coordinates).</summary>
public static class SvgReader
{
    /// <summary>
    /// LINQ to XML matches names by namespace as well as local name, so the title lookup finds
    /// nothing without this prefix.
    /// </summary>
    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";
    static readonly XNamespace XLink = "http://www.w3.org/1999/xlink";

    /// <summary>
    /// Needs a root with a viewBox of at least four numbers, split on spaces or commas; a missing
    /// attribute or a malformed number throws.
    /// </summary>
    public static (double Width, double Height) ViewBox(XDocument doc)
    {
        var vb = doc.Root!.Attribute("viewBox")!.Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries)
            .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // The first two numbers are the origin and are skipped: "0 0 200 400" gives (200, 400).
        return (vb[2], vb[3]);
    }

    /// <summary>Every tissue of the layer "LAYER_EFO", in document order. Flattening tolerance is in document units.</summary>
    public static List<Tissue> ReadTissues(XDocument doc, double tolerance)
    {
        // When an id is repeated the first element in document order wins; grouping first keeps
        // ToDictionary from throwing on the duplicate.
        var byId = doc.Descendants().Where(e => e.Attribute("id") != null)
            .GroupBy(e => e.Attribute("id")!.Value).ToDictionary(g => g.Key, g => g.First());
        var layer = byId["LAYER_EFO"];
        var baseMatrix = Ctm(layer.Parent!);
        // The layer's own transform stands on the left because it acts before those of its
        // ancestors.
        var layerMatrix = Parse(layer.Attribute("transform")?.Value) * baseMatrix;
        var result = new List<Tissue>();
        int order = 0;
        foreach (var e in layer.Elements())
        {
            string? id = e.Attribute("id")?.Value;
            // Only direct children with an id become tissues; a child without one is skipped
            // together with its whole subtree.
            if (id == null) continue;
            string title = e.Element(Svg + "title")?.Value.Trim() ?? "";
            var rings = new List<List<Vector2d>>();
            Collect(e, layerMatrix, rings, tolerance, byId, 0);
            // A tissue without a usable ring is dropped and takes no number, so Order runs 0, 1, 2
            // without gaps.
            if (rings.Count > 0) result.Add(new Tissue(id, title, rings, order++));
        }
        return result;
    }

    /// <summary>
    /// Multiplies transforms from the element up to the root, appending each ancestor on the right
    /// so that the outermost acts last. A null element gives the identity.
    /// </summary>
    static System.Numerics.Matrix3x2 Ctm(XElement e)
    {
        var m = System.Numerics.Matrix3x2.Identity;
        for (var p = e; p != null; p = p.Parent)
            m = m * Parse(p.Attribute("transform")?.Value);
        return m;
    }

    static void Collect(XElement e, System.Numerics.Matrix3x2 parent, List<List<Vector2d>> rings, double tol,
        Dictionary<string, XElement> byId, int depth)
    {
        // Bounds the recursion, so references that form a cycle still end. The tissue element is
        // depth 0, and anything deeper than 8 adds no rings.
        if (depth > 8) return;
        var m = Parse(e.Attribute("transform")?.Value) * parent;
        // Names are compared without their namespace; elements not listed here, such as title, add
        // nothing.
        switch (e.Name.LocalName)
        {
            case "g":
                foreach (var c in e.Elements()) Collect(c, m, rings, tol, byId, depth + 1);
                break;
            case "use":
            {
                string href = (e.Attribute(XLink + "href")?.Value ?? e.Attribute("href")?.Value ?? "").TrimStart('#');
                // A reference to an unknown id is ignored rather than raising an error.
                if (!byId.TryGetValue(href, out var target)) break;
                double x = D(e, "x"), y = D(e, "y");
                // The offset acts before the element's own transform: with x=10 and scale(2), a
                // point at x=1 moves to 11, then to 22.
                var mu = System.Numerics.Matrix3x2.CreateTranslation((float)x, (float)y) * m;
                // the referenced element keeps its own transform, not its ancestors'
                Collect(target, mu, rings, tol, byId, depth + 1);
                break;
            }
            case "path":
            {
                var d = e.Attribute("d")?.Value;
                if (string.IsNullOrWhiteSpace(d)) break;
                using var path = SKPath.ParseSvgPathData(d);
                // Skia returns null for path data it can't parse, and such a path adds no rings.
                if (path != null) Flatten(path, m, rings, tol);
                break;
            }
            case "rect":
            {
                double x = D(e, "x"), y = D(e, "y"), w = D(e, "width"), h = D(e, "height");
                using var builder = new SKPathBuilder();
                builder.AddRect(new SKRect((float)x, (float)y, (float)(x + w), (float)(y + h)), SKPathDirection.Clockwise);
                using var path = builder.Detach();
                Flatten(path, m, rings, tol);
                break;
            }
            case "ellipse":
            case "circle":
            {
                double cx = D(e, "cx"), cy = D(e, "cy");
                double rx = e.Name.LocalName == "circle" ? D(e, "r") : D(e, "rx");
                double ry = e.Name.LocalName == "circle" ? D(e, "r") : D(e, "ry");
                using var builder = new SKPathBuilder();
                // Skia stores an oval as conic segments, so this shape is sampled by the conic
                // branch of Flatten.
                builder.AddOval(new SKRect((float)(cx - rx), (float)(cy - ry), (float)(cx + rx), (float)(cy + ry)), SKPathDirection.Clockwise);
                using var path = builder.Detach();
                Flatten(path, m, rings, tol);
                break;
            }
            case "polygon":
            case "polyline":
            {
                // Matching numbers instead of splitting on separators also reads packed lists:
                // "10-5" gives 10 and -5.
                var nums = Regex.Matches(e.Attribute("points")?.Value ?? "", @"[-+]?(\d*\.\d+|\d+\.?)([eE][-+]?\d+)?")
                    .Select(x => double.Parse(x.Value, CultureInfo.InvariantCulture)).ToArray();
                var ring = new List<Vector2d>();
                // An odd trailing number is ignored. A polyline ends up as a closed ring just like
                // a polygon.
                for (int i = 0; i + 1 < nums.Length; i += 2) ring.Add(Apply(m, nums[i], nums[i + 1]));
                AddRing(rings, ring);
                break;
            }
        }
    }

    /// <summary>
    /// Reads a numeric attribute, accepting a px suffix: "12px" gives 12. A missing or unparsable
    /// value, such as "50%", gives 0.
    /// </summary>
    static double D(XElement e, string name) =>
        double.TryParse(Regex.Replace(e.Attribute(name)?.Value ?? "0", "px$", ""), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var v) ? v : 0;

    static Vector2d Apply(System.Numerics.Matrix3x2 m, double x, double y) =>
        new(x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);

    static void AddRing(List<List<Vector2d>> rings, List<Vector2d> ring)
    {
        // Duplicates go first, so the tests for three points and for an area above 1e-9 square
        // document units judge the cleaned ring.
        var r = Geometry.Dedupe(ring);
        if (r.Count >= 3 && Geometry.Area(r) > 1e-9) rings.Add(r);
    }

    /// <summary>Flattens a path (already parsed) through the matrix into closed rings.</summary>
    static void Flatten(SKPath path, System.Numerics.Matrix3x2 m, List<List<Vector2d>> rings, double tol)
    {
        using var it = path.CreateRawIterator();
        var pts = new SKPoint[4];
        List<Vector2d>? ring = null;
        SKPathVerb verb;
        while ((verb = it.Next(pts)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    // A new subpath ends the previous one, which is kept as a ring even without a
                    // close command.
                    if (ring != null) AddRing(rings, ring);
                    ring = new List<Vector2d> { Apply(m, pts[0].X, pts[0].Y) };
                    break;
                case SKPathVerb.Line:
                    // Without an open ring, as after a close, the segment's own start point begins
                    // one.
                    ring ??= new List<Vector2d> { Apply(m, pts[0].X, pts[0].Y) };
                    ring.Add(Apply(m, pts[1].X, pts[1].Y));
                    break;
                case SKPathVerb.Quad:
                case SKPathVerb.Conic:
                case SKPathVerb.Cubic:
                {
                    ring ??= new List<Vector2d> { Apply(m, pts[0].X, pts[0].Y) };
                    int count = verb == SKPathVerb.Cubic ? 4 : 3;
                    var c = new Vector2d[count];
                    // Control points are transformed before sampling, so the length below is in
                    // document units, like the tolerance.
                    for (int i = 0; i < count; i++) c[i] = Apply(m, pts[i].X, pts[i].Y);
                    double len = 0;
                    for (int i = 1; i < count; i++) len += (c[i] - c[i - 1]).Length;
                    // The control polygon is at least as long as the curve, and its length sets
                    // the step count: length 100 with tolerance 0.25 gives sqrt(400) = 20 steps.
                    // The floor on the tolerance avoids division by zero, and the clamp holds the
                    // count between 2 and 64.
                    int n = Math.Clamp((int)Math.Ceiling(Math.Sqrt(len / Math.Max(tol, 1e-6))), 2, 64);
                    // The iterator reports the weight of its current conic, so it must be read
                    // before the next verb.
                    double w = verb == SKPathVerb.Conic ? it.ConicWeight() : 1;
                    // Starts at 1 because the ring already holds the segment's start; the last
                    // step, t = 1, lands on its end point.
                    for (int s = 1; s <= n; s++)
                    {
                        double t = (double)s / n;
                        ring.Add(verb switch
                        {
                            SKPathVerb.Cubic => Cubic(c, t),
                            SKPathVerb.Quad => Quad(c, t),
                            _ => Conic(c, w, t),
                        });
                    }
                    break;
                }
                case SKPathVerb.Close:
                    if (ring != null) AddRing(rings, ring);
                    // Clearing the ring keeps the final AddRing from adding it twice.
                    ring = null;
                    break;
            }
        }
        if (ring != null) AddRing(rings, ring);
    }

    static Vector2d Cubic(Vector2d[] c, double t)
    {
        double u = 1 - t;
        return c[0] * (u * u * u) + c[1] * (3 * u * u * t) + c[2] * (3 * u * t * t) + c[3] * (t * t * t);
    }

    static Vector2d Quad(Vector2d[] c, double t)
    {
        double u = 1 - t;
        return c[0] * (u * u) + c[1] * (2 * u * t) + c[2] * (t * t);
    }

    /// <summary>
    /// Rational quadratic curve: the weighted sum is divided by the sum of the weights. For a unit
    /// quarter circle, w is about 0.7071, and t = 0.5 gives x = 0.6036 / 0.8536 = 0.7071. With w =
    /// 1 it equals Quad.
    /// </summary>
    static Vector2d Conic(Vector2d[] c, double w, double t)
    {
        double u = 1 - t;
        double a = u * u, b = 2 * w * u * t, d = t * t, den = a + b + d;
        return (c[0] * a + c[1] * b + c[2] * d) * (1 / den);
    }

    /// <summary>Parses an SVG transform list into a row-vector matrix (point × matrix).</summary>
    public static System.Numerics.Matrix3x2 Parse(string? transform)
    {
        var m = System.Numerics.Matrix3x2.Identity;
        if (string.IsNullOrWhiteSpace(transform)) return m;
        // For "translate(10,0) scale(2)" the loop ends with scale × translate, so x=1 becomes 2,
        // then 12.
        foreach (Match f in Regex.Matches(transform, @"(\w+)\s*\(([^)]*)\)"))
        {
            var a = Regex.Matches(f.Groups[2].Value, @"[-+]?(\d*\.\d+|\d+\.?)([eE][-+]?\d+)?")
                .Select(x => float.Parse(x.Value, CultureInfo.InvariantCulture)).ToArray();
            // An omitted second number means 0 for translate and a uniform factor for scale. An
            // unknown function, or a matrix without exactly six numbers, leaves the result
            // unchanged; the other functions need at least one number.
            System.Numerics.Matrix3x2 t = f.Groups[1].Value switch
            {
                "matrix" when a.Length == 6 => new System.Numerics.Matrix3x2(a[0], a[1], a[2], a[3], a[4], a[5]),
                "translate" => System.Numerics.Matrix3x2.CreateTranslation(a[0], a.Length > 1 ? a[1] : 0),
                "scale" => System.Numerics.Matrix3x2.CreateScale(a[0], a.Length > 1 ? a[1] : a[0]),
                "rotate" when a.Length == 3 => System.Numerics.Matrix3x2.CreateRotation(a[0] * MathF.PI / 180, new System.Numerics.Vector2(a[1], a[2])),
                "rotate" => System.Numerics.Matrix3x2.CreateRotation(a[0] * MathF.PI / 180),
                "skewX" => System.Numerics.Matrix3x2.CreateSkew(MathF.Tan(a[0] * MathF.PI / 180), 0),
                "skewY" => System.Numerics.Matrix3x2.CreateSkew(0, MathF.Tan(a[0] * MathF.PI / 180)),
                _ => System.Numerics.Matrix3x2.Identity,
            };
            // in a list, the rightmost transform applies first
            m = t * m;
        }
        return m;
    }
}
