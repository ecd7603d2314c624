/*
 * Converts an SVG drawing and a recipe into a model template and its PNG images. Import scales the
 * mapped tissues and the recipe's own shapes to output pixels, and ExtractParts rasterises each
 * into a mask, splits it into connected pieces and traces them. The pieces are then ranked, packed
 * into one atlas and written as nodes, with a sprite, a collider and a stroke that share the
 * drawing's centre as origin. Pixel coordinates run y down until ToModel flips them. Contours must
 * be drawn before the drawing is encoded, and colours assigned after the nodes have their
 * colliders and sorting orders.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;
using Zelvik.Content.Models;

namespace Zelvik.ContentBuilder.Models2D;

/// <summary>
/// Turns one drawing into a 2D model template: the outline layer becomes the drawing's sprite, each
/// tissue mapped to a structure id becomes one or more structure layers (a white sprite the game tints,
/// a polygon collider and an outline stroke).
/// </summary>
public sealed class Model2DImporter
{
    public const float PixelsPerUnit = 100;
    /// <summary>
    /// Material colour of a structure layer at rest: a fully transparent grey (the drawing shows the organs'
    /// contours); the highlight gives the white sprite its colour.
    /// </summary>
    public static readonly int[] RestColor = { 204, 204, 204, 0 };

    public sealed record Output(Model2DTemplate Template, List<(string RelativePath, byte[] Png)> Images);

    /// <summary>
    /// One connected piece of a structure. Ring and Holes are in pixels of the whole drawing, X0
    /// and Y0 give the sprite's top-left corner there, and Area counts the piece's pixels without
    /// its holes. Import disposes the sprite once its node is built.
    /// </summary>
    sealed record Part(string Item, string StructureId, List<Vector2d> Ring, List<List<Vector2d>> Holes, SKBitmap Sprite, int X0, int Y0, double Area)
    {
        /// <summary>The outer outline with every kept hole joined in by a cut (one path, even-odd inside test).</summary>
        public List<Vector2d> Compose(double epsilon)
        {
            // The ring is turned to positive signed area and each hole to negative, so that a hole
            // runs against the outline it is cut into.
            var ring = Geometry.SimplifyClosed(Ring, epsilon);
            if (Geometry.SignedArea(ring) < 0) ring.Reverse();
            foreach (var h in Holes)
            {
                var hole = Geometry.SimplifyClosed(h, epsilon);
                if (hole.Count < 3) continue;
                if (Geometry.SignedArea(hole) > 0) hole.Reverse();
                // The cut goes between the closest pair of corners. After the first hole the ring
                // already contains that hole's points, so a later hole may be joined to an earlier
                // one.
                int bi = 0, bj = 0; double best = double.MaxValue;
                for (int i = 0; i < ring.Count; i++)
                    for (int j = 0; j < hole.Count; j++)
                    {
                        double d = (ring[i] - hole[j]).LengthSquared;
                        if (d < best) { best = d; bi = i; bj = j; }
                    }
                // The two extra places are the corners visited twice, since the cut is walked in
                // and back out and so encloses no area. With four ring points, three hole points,
                // bi = 1 and bj = 2 the path is r0 r1 h2 h0 h1 h2 r1 r2 r3, nine points.
                var joined = new List<Vector2d>(ring.Count + hole.Count + 2);
                joined.AddRange(ring.Take(bi + 1));
                for (int k = 0; k <= hole.Count; k++) joined.Add(hole[(bj + k) % hole.Count]);
                joined.AddRange(ring.Skip(bi));
                ring = joined;
            }
            return ring;
        }
    }

    readonly Model2DRecipe recipe;
    readonly Anatomy anatomy;
    readonly Palette? palette;

    /// <summary>Without a palette every structure keeps <see cref="RestColor"/>.</summary>
    public Model2DImporter(Model2DRecipe recipe, Anatomy anatomy, Palette? palette = null)
    {
        this.recipe = recipe;
        this.anatomy = anatomy;
        this.palette = palette;
    }

    /// <summary>The structure id a tissue of the drawing is imported as: the recipe's mapping first, then the anatomy's.</summary>
    string? StructureOf(string entity)
    {
        // An empty string in the recipe's mapping drops the tissue, even if the anatomy knows an
        // id for it.
        if (recipe.entities != null && recipe.entities.TryGetValue(entity, out var mapped)) return mapped.Length == 0 ? null : mapped;
        return anatomy.IdByEntity.TryGetValue(entity, out var id) ? id : null;
    }

    /// <summary>
    /// Reads the SVG and returns the template with its images, the drawing first and the atlas
    /// second. Nothing is written to disk here; the paths in the result are relative.
    /// </summary>
    public Output Import(string svgPath)
    {
        string svgText = File.ReadAllText(svgPath);
        var doc = XDocument.Parse(svgText);
        var (vw, vh) = SvgReader.ViewBox(doc);
        var tissues = SvgReader.ReadTissues(doc, 0.02);
        // A region of four numbers (left, top, right, bottom in SVG units) wins; otherwise the
        // whole view box is taken, which the block below may narrow to the structures listed in
        // around.
        var region = recipe.region is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, vw, vh);
        if (recipe.region == null && recipe.around is { Count: > 0 })
        {
            // Aggregate has no seed, so it throws when no tissue of the drawing maps to a
            // structure in around.
            var box = tissues.Where(t => StructureOf(t.Id) is { } sid && recipe.around.Contains(sid))
                .Select(t => Geometry.BoundsOf(t.Rings.SelectMany(x => x))).Aggregate((a, b) => a.Union(b));
            // The margin is a fraction of the box's longer side: 0.1 on a box of 40 by 100 gives
            // 10 units. The next line clamps the result to the view box.
            var m = box.Inflate(recipe.margin * Math.Max(box.Width, box.Height));
            region = new Rect(Math.Max(0, m.X0), Math.Max(0, m.Y0), Math.Min(vw, m.X1), Math.Min(vh, m.Y1));
        }
        // The region's longer side becomes longSide pixels and the other keeps its proportion: 200
        // by 100 units with a longSide of 1024 gives s = 5.12 and a picture of 1024 by 512.
        double s = recipe.longSide / Math.Max(region.Width, region.Height);
        int W = (int)Math.Round(region.Width * s), H = (int)Math.Round(region.Height * s);

        var images = new List<(string, byte[])>();
        string folder = $"Models/2d/{recipe.name}";
        using var drawing = RenderOutline(svgText, region, s, W, H);
        var parts = new List<Part>();
        var seenIds = new HashSet<string>();
        foreach (var t in tissues)
        {
            if (StructureOf(t.Id) is not { } structureId) continue;
            if (recipe.only != null && !recipe.only.Contains(structureId)) continue;
            if (recipe.skip != null && recipe.skip.Contains(structureId)) continue;
            // A shape in the recipe replaces the drawing's tissue for that structure; the loop
            // below adds it.
            if (recipe.shapes != null && recipe.shapes.ContainsKey(structureId)) continue;
            // Only the first tissue of a structure id is taken. Piece names are built from the id,
            // so a second tissue would repeat them.
            if (!seenIds.Add(structureId)) continue;
            int closing = recipe.closingFor != null && recipe.closingFor.TryGetValue(structureId, out var c) ? c : recipe.closing;
            // Moves the rings to the region's corner and scales them, the same mapping that
            // RenderOutline gives its canvas, so that the pieces line up with the drawing.
            var pxRings = t.Rings.Select(ring => ring.Select(p => new Vector2d((p.X - region.X0) * s, (p.Y - region.Y0) * s)).ToList()).ToList();
            parts.AddRange(ExtractParts(structureId, pxRings, W, H, closing));
        }
        foreach (var (structureId, shapes) in (recipe.shapes ?? new()).OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            // An id that the anatomy lacks stops the import. The recipe's only and skip lists are
            // not consulted for shapes.
            if (!anatomy.ById.ContainsKey(structureId)) throw new InvalidDataException($"{recipe.name}: shape of unknown structure '{structureId}'");
            parts.AddRange(ExtractParts(structureId, shapes.Select(x => x.Ring(W, H)).ToList(), W, H, recipe.closing));
        }

        // This paints into the drawing itself, so it has to come before the drawing is encoded on
        // the next line.
        if (recipe.contours || recipe.wash) DrawContours(drawing, parts, W / 1024.0, recipe.contours, recipe.wash);
        images.Insert(0, ($"{folder}/{recipe.name}.png", EncodePng(drawing)));

        // the structures that lie deep first, then larger structures behind smaller ones
        var ranked = parts.OrderBy(p => palette?.Depth(p.StructureId) ?? 0).ThenByDescending(p => p.Area)
            .ThenBy(p => p.Item, StringComparer.Ordinal).ToList();
        // every layer's sprite in one texture, so that the game draws a drawing's layers in one batch
        var (atlas, places) = Pack(ranked.Select(p => p.Sprite).ToList());
        images.Add(($"{folder}/{AtlasName}.png", EncodePng(atlas)));
        // The height is kept because the atlas is disposed before the loop, which needs it to
        // count sprite rows from the bottom.
        int atlasHeight = atlas.Height;
        atlas.Dispose();
        var children = new List<Model2DNode>();
        // The index i ties three things together: the piece, its place in the atlas and its
        // sorting order. The drawing has order 0, the sprites start at 1 and the strokes at 1000,
        // so the strokes stay above every sprite as long as there are fewer than 1000 layers.
        for (int i = 0; i < ranked.Count; i++)
        {
            var p = ranked[i];
            var (ax, ay) = places[i];
            var collider = p.Compose(recipe.simplify);
            // The stroke uses a finer tolerance than the collider, so it follows the edge more
            // closely: a simplify of 2 gives 1.2 here.
            var outline = p.Compose(recipe.simplify * 0.6);
            if (Geometry.SignedArea(outline) > 0) outline.Reverse(); // y-down clockwise is counter-clockwise once y is flipped
            if (Geometry.SignedArea(collider) > 0) collider.Reverse();
            int bw = p.Sprite.Width, bh = p.Sprite.Height;
            // The rect counts from the atlas's bottom: height 512, ay = 2 and bh = 100 give 410.
            // The pivot is the drawing's centre as a fraction of the sprite, which lets all layers
            // share one position. It may lie outside 0 to 1: with W = 1000, X0 = 600 and bw = 200
            // its x is -0.5.
            children.Add(new Model2DNode
            {
                name = p.Item,
                layer = "model",
                structure = p.StructureId,
                position = new float[] { 0, 0, -1 },
                sprite = new Model2DSprite
                {
                    texture = $"{folder}/{AtlasName}",
                    rect = new float[] { ax, atlasHeight - ay - bh, bw, bh },
                    pivot = new[] { R4((W / 2.0 - p.X0) / bw), R4((p.Y0 + bh - H / 2.0) / bh) },
                    pixelsPerUnit = PixelsPerUnit,
                    sortingOrder = 1 + i,
                    material = RestColor.ToArray(),
                },
                collider = new Model2DPolygon { points = collider.Select(q => ToModel(q, W, H)).ToArray() },
                children = new List<Model2DNode>
                {
                    new()
                    {
                        // The stroke starts disabled, so it is present in the template but off
                        // until something enables it. Its width of 2.5 pixels comes to 0.025 model
                        // units.
                        name = "stroke",
                        layer = "model",
                        line = new Model2DLine
                        {
                            points = outline.Select(q => ToModel(q, W, H)).ToArray(),
                            width = R4(2.5 / PixelsPerUnit),
                            sortingOrder = 1000 + i,
                            color = new[] { 255, 255, 255, 255 },
                            enabled = false,
                        },
                    },
                },
            });
            // The sprite can go now: Pack has copied its pixels into the atlas, and its width and
            // height were read above.
            p.Sprite.Dispose();
        }
        // Runs last because it reads the colliders and sorting orders of the finished nodes; it
        // replaces the transparent rest colour with an opaque one.
        if (palette != null) Colour(children, palette, recipe.neighbourCell);

        var template = new Model2DTemplate
        {
            name = recipe.name,
            pixelsPerUnit = PixelsPerUnit,
            size = new[] { R4(W / PixelsPerUnit), R4(H / PixelsPerUnit) },
            source = recipe.package == BodyHighlighter.RecipePackage
                ? $"react-native-body-highlighter {recipe.drawing} (MIT, Hicham ELABBASSI)"
                : $"anatomogram {recipe.drawing} (Apache-2.0, EMBL-EBI Expression Atlas)",
            root = new Model2DNode
            {
                name = recipe.name,
                layer = "model",
                sprite = new Model2DSprite
                {
                    texture = $"{folder}/{recipe.name}",
                    rect = new float[] { 0, 0, W, H },
                    pixelsPerUnit = PixelsPerUnit,
                    sortingOrder = 0,
                },
                children = children,
            },
        };
        return new Output(template, images);
    }

    /// <summary>File name (without extension) of a model's texture of structure layers.</summary>
    public const string AtlasName = "layers";
    /// <summary>
    /// The width is a minimum: Pack widens the atlas when a single sprite plus padding on both
    /// sides needs more.
    /// </summary>
    const int AtlasWidth = 2048, AtlasPadding = 2;

    /// <summary>
    /// Packs sprites into one texture, on shelves (tallest first), with transparent room between them; the
    /// places are the sprites' top-left corners (rows from the top).
    /// </summary>
    public static (SKBitmap Atlas, List<(int X, int Y)> Places) Pack(IReadOnlyList<SKBitmap> sprites)
    {
        int width = Math.Max(AtlasWidth, sprites.Count == 0 ? 0 : sprites.Max(b => b.Width) + 2 * AtlasPadding);
        // With the tallest first, the first sprite on a shelf sets its height and the later ones
        // fit under it. The places are still stored by the caller's index, so the result matches
        // the input order.
        var order = Enumerable.Range(0, sprites.Count).OrderByDescending(i => sprites[i].Height).ThenBy(i => i).ToList();
        var places = new (int X, int Y)[sprites.Count];
        int x = AtlasPadding, y = AtlasPadding, shelf = 0;
        foreach (int i in order)
        {
            var b = sprites[i];
            // Starts a new shelf when the sprite and its padding would pass the right edge. In a
            // width of 2048, sprites of 1200 by 300 and 1000 by 200 go to (2, 2) and (2, 304),
            // because 1204 + 1000 + 2 is over 2048.
            if (x + b.Width + AtlasPadding > width) { x = AtlasPadding; y += shelf + AtlasPadding; shelf = 0; }
            places[i] = (x, y);
            x += b.Width + AtlasPadding;
            shelf = Math.Max(shelf, b.Height);
        }
        // Rounds the height up to a multiple of 4, so 506 becomes 508. Without sprites the result
        // is 4, which keeps the bitmap from being empty.
        int height = Math.Max(4, (y + shelf + AtlasPadding + 3) / 4 * 4);
        var atlas = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = new byte[width * height * 4];
        // Copies raw rows instead of drawing, so colour and alpha arrive unchanged. Each sprite
        // must therefore hold four bytes per pixel in the atlas's channel order, without gaps
        // between rows.
        for (int i = 0; i < sprites.Count; i++)
        {
            var b = sprites[i];
            var src = new byte[b.Width * b.Height * 4];
            System.Runtime.InteropServices.Marshal.Copy(b.GetPixels(), src, 0, src.Length);
            var (px0, py0) = places[i];
            for (int row = 0; row < b.Height; row++)
                Buffer.BlockCopy(src, row * b.Width * 4, px, ((py0 + row) * width + px0) * 4, b.Width * 4);
        }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, atlas.GetPixels(), px.Length);
        return (atlas, places.ToList());
    }

    /// <summary>Gives every structure layer its tissue colour, apart from the structures it touches.</summary>
    static void Colour(List<Model2DNode> layers, Palette palette, double cellPixels)
    {
        // The cell size is given in pixels and the polygons are in model units, hence the
        // division.
        var touching = Touching.Near(Layers(layers), cellPixels / PixelsPerUnit);
        // Each layer is passed with its own area, but colours come back by structure id, so all
        // pieces of one structure get the same colour.
        var colours = palette.Assign(layers.Select(l => (l.structure!, Geometry.Area(Polygon(l)))).ToList(), touching);
        foreach (var l in layers)
        {
            var c = colours[l.structure!];
            l.sprite!.material = new[] { c[0], c[1], c[2], 255 };
        }
    }

    /// <summary>
    /// The points are in model units, y up, and still contain the cuts that Compose made to the
    /// holes.
    /// </summary>
    static List<Vector2d> Polygon(Model2DNode l) => l.collider!.points.Select(p => new Vector2d(p[0], p[1])).ToList();

    /// <summary>The layers as <see cref="Touching"/> reads them (model coordinates, drawing order).</summary>
    public static List<Touching.Layer> Layers(IEnumerable<Model2DNode> layers) =>
        layers.Where(l => l.collider != null && l.structure != null)
            .Select(l => new Touching.Layer(l.structure!, Polygon(l), l.sprite?.sortingOrder ?? 0)).ToList();

    /// <summary>Draws the structures' outlines (grey) into the drawing, so organs show without a highlight.</summary>
    static void DrawContours(SKBitmap drawing, List<Part> parts, double k, bool contours, bool wash)
    {
        using var canvas = new SKCanvas(drawing);
        // k is the picture's width over 1024, so lines keep their relative weight: 2.8 pixels at a
        // width of 2048, and never under 1.
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(120, 120, 120),
            StrokeWidth = (float)Math.Max(1.0, 1.4 * k), StrokeJoin = SKStrokeJoin.Round,
        };
        // Larger pieces are painted first, so the wash of a small organ is laid over that of the
        // larger one around it.
        var ordered = parts.OrderByDescending(p => p.Area).ThenBy(p => p.Item, StringComparer.Ordinal).ToList();
        // a pale wash per structure, so neighbouring organs read apart; then every outline on top
        foreach (var p in ordered.Where(_ => wash))
        {
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Wash(p.StructureId) };
            using var path = Outline(p.Holes.Prepend(p.Ring));
            // Ring and holes are sub-paths of one path; the even-odd rule leaves the holes
            // unpainted whichever way they run.
            path.FillType = SKPathFillType.EvenOdd;
            canvas.DrawPath(path, fill);
        }
        // The filter ignores the piece and only tests the flag, so the loop draws every outline or
        // none.
        foreach (var p in ordered.Where(_ => contours))
        {
            using var path = Outline(p.Holes.Prepend(p.Ring));
            canvas.DrawPath(path, paint);
        }
        canvas.Flush();
    }

    /// <summary>
    /// Builds one closed sub-path per ring and leaves the fill rule to the caller. It reads the
    /// first point of each simplified ring, so none may come back empty.
    /// </summary>
    static SKPath Outline(IEnumerable<List<Vector2d>> rings)
    {
        using var path = new SKPathBuilder();
        foreach (var ring in rings)
        {
            var simple = Geometry.SimplifyClosed(ring, 0.5);
            path.MoveTo((float)simple[0].X, (float)simple[0].Y);
            foreach (var q in simple.Skip(1)) path.LineTo((float)q.X, (float)q.Y);
            path.Close();
        }
        return path.Detach();
    }

    /// <summary>
    /// Wash picks an entry by hash modulo the length, so adding, removing or moving entries changes
    /// the colours of existing structures.
    /// </summary>
    static readonly SKColor[] Washes =
    {
        new(231, 111, 81), new(244, 162, 97), new(233, 196, 106), new(42, 157, 143), new(38, 70, 83),
        new(131, 56, 236), new(58, 134, 255), new(255, 0, 110), new(106, 153, 78), new(188, 108, 37),
    };

    /// <summary>A pale colour per structure id (stable across runs: a fixed hash of the id).</summary>
    static SKColor Wash(string id)
    {
        // These are the steps of 32-bit FNV-1a, taken per UTF-16 character, with the product
        // wrapping around. string.GetHashCode would not do, since .NET seeds it anew for each
        // process.
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        return Washes[h % (uint)Washes.Length].WithAlpha(34);
    }

    /// <summary>
    /// Four decimals of a model unit are a hundredth of a pixel at 100 pixels per unit, so rounding
    /// keeps the numbers short without visibly moving a point.
    /// </summary>
    static float R4(double v) => (float)Math.Round(v, 4);

    /// <summary>
    /// Puts the origin at the drawing's centre and flips y: in a picture of 1000 by 800, pixel
    /// (600, 300) becomes (1, 1). The flip also reverses the sign of a polygon's area, which is why
    /// Import turns its rings to negative area first.
    /// </summary>
    static float[] ToModel(Vector2d px, int W, int H) =>
        new[] { R4((px.X - W / 2.0) / PixelsPerUnit), R4((H / 2.0 - px.Y) / PixelsPerUnit) };

    /// <summary>Rasterises one tissue, merges close pieces and traces each connected piece's outer outline.</summary>
    List<Part> ExtractParts(string structureId, List<List<Vector2d>> rings, int W, int H, int closing)
    {
        var b = Geometry.BoundsOf(rings.SelectMany(x => x));
        // All the work happens in a box around the tissue. The padding gives the dilation room to
        // grow, because Morph treats everything beyond the box as empty and the erosion would
        // otherwise eat into the edge.
        int pad = closing + 3;
        int x0 = Math.Max(0, (int)Math.Floor(b.X0) - pad), y0 = Math.Max(0, (int)Math.Floor(b.Y0) - pad);
        int x1 = Math.Min(W, (int)Math.Ceiling(b.X1) + pad), y1 = Math.Min(H, (int)Math.Ceiling(b.Y1) + pad);
        int w = x1 - x0, h = y1 - y0;
        // Also catches a tissue that lies outside the region, where clamping leaves a width or
        // height of zero or less.
        if (w <= 2 || h <= 2) return new List<Part>();

        // anti-aliased coverage of the tissue in its box
        var coverage = new byte[w * h];
        // One byte per pixel holds the coverage. All rings go into a single path with the winding
        // rule, so overlapping rings of the same direction merge, while a ring running the other
        // way inside one cuts a hole.
        using (var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        using (var canvas = new SKCanvas(bmp))
        using (var builder = new SKPathBuilder { FillType = SKPathFillType.Winding })
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black, Style = SKPaintStyle.Fill })
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var ring in rings)
            {
                builder.MoveTo((float)(ring[0].X - x0), (float)(ring[0].Y - y0));
                for (int i = 1; i < ring.Count; i++) builder.LineTo((float)(ring[i].X - x0), (float)(ring[i].Y - y0));
                builder.Close();
            }
            using var path = builder.Detach();
            canvas.DrawPath(path, paint);
            canvas.Flush();
            // The pixels have to be copied here, while the bitmap that owns them is still alive.
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), coverage, 0, coverage.Length);
        }

        var mask = new bool[w * h];
        // 100 of 255 means that a pixel belongs to the mask from about 39 percent coverage.
        for (int i = 0; i < mask.Length; i++) mask[i] = coverage[i] >= 100;
        // Dilating and then eroding closes gaps up to twice the radius, so a closing of 3 joins
        // straight edges 6 pixels apart. The other order would remove thin parts instead.
        if (closing > 0) mask = Erode(Dilate(mask, w, h, closing), w, h, closing);
        // keep holds min x, min y, max x and max y in model units, tested against pixel centres.
        // The cut comes before labelling, so a piece that it splits is counted as two.
        if (recipe.keep != null && recipe.keep.TryGetValue(structureId, out var keep))
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    double mx = (x0 + x + 0.5 - W / 2.0) / PixelsPerUnit, my = (H / 2.0 - (y0 + y + 0.5)) / PixelsPerUnit;
                    if (mx < keep[0] || my < keep[1] || mx > keep[2] || my > keep[3]) mask[y * w + x] = false;
                }
        var labels = Label(mask, w, h, out int count);
        var comps = new List<(int Label, int Area)>();
        // Labels run from 1 to count, so slot 0, the background, stays unused.
        var areas = new int[count + 1];
        foreach (var l in labels) if (l > 0) areas[l]++;
        for (int l = 1; l <= count; l++) comps.Add((l, areas[l]));
        int maxArea = comps.Count == 0 ? 0 : comps.Max(c => c.Area);
        // The largest piece is kept whatever its size, so a small structure does not vanish: with
        // a minimum of 200, areas of 90 and 40 leave the 90. Sorting by area gives the largest
        // piece the plain structure id as its name.
        var kept = comps.Where(c => c.Area >= recipe.minPartArea || c.Area == maxArea).OrderByDescending(c => c.Area).ThenBy(c => c.Label).ToList();

        var parts = new List<Part>();
        int n = 0;
        // The rim is 2 pixels wide when the picture's longer side is 1024 and grows with it, to 4
        // at 2048, but is at least 1.
        int rim = Math.Max(1, (int)Math.Round(2.0 * Math.Max(W, H) / 1024));
        foreach (var (label, area) in kept)
        {
            var ring = TraceOuter(labels, w, h, label);
            if (ring.Count < 3) continue;
            // sprite: the coverage where this piece (grown by a pixel) lies
            int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = int.MinValue, by1 = int.MinValue;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (labels[y * w + x] == label) { bx0 = Math.Min(bx0, x); by0 = Math.Min(by0, y); bx1 = Math.Max(bx1, x); by1 = Math.Max(by1, y); }
            // One extra pixel on each side makes room for the anti-aliased fringe, whose coverage
            // was too low for the mask.
            bx0 = Math.Max(0, bx0 - 1); by0 = Math.Max(0, by0 - 1); bx1 = Math.Min(w - 1, bx1 + 1); by1 = Math.Min(h - 1, by1 + 1);
            int sw = bx1 - bx0 + 1, sh = by1 - by0 + 1;
            // Unpremultiplied alpha lets the faint edge pixels keep their full grey value beside a
            // low alpha.
            var sprite = new SKBitmap(new SKImageInfo(sw, sh, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            var px = new byte[sw * sh * 4];
            for (int y = 0; y < sh; y++)
                for (int x = 0; x < sw; x++)
                {
                    int gx = bx0 + x, gy = by0 + y;
                    // Pixels further than one step from the piece stay transparent, which keeps
                    // neighbouring pieces out of this sprite.
                    if (!Near(labels, w, h, gx, gy, label)) continue;
                    int o = (y * sw + x) * 4;
                    // a dark rim along the edge: the outline, a darker shade of whatever colour the layer takes
                    byte v = Rim(labels, w, h, gx, gy, label, rim) ? RimShade : (byte)255;
                    px[o] = px[o + 1] = px[o + 2] = v;
                    // Alpha comes from the original coverage, not from the mask. A gap bridged by
                    // the closing therefore belongs to the collider but stays see-through in the
                    // sprite.
                    px[o + 3] = coverage[gy * w + gx];
                }
            System.Runtime.InteropServices.Marshal.Copy(px, 0, sprite.GetPixels(), px.Length);
            // The first piece is named after the structure and later ones are numbered from 2, as
            // in id, id_2, id_3. Pieces skipped above use up no number.
            string item = n == 0 ? structureId : $"{structureId}_{n + 1}";
            n++;
            var holes = Holes(labels, w, h, label, area)
                .Select(hr => hr.Select(p => new Vector2d(p.X + x0, p.Y + y0)).ToList()).ToList();
            // Traced corners are relative to the tissue's box, so x0 and y0 move them back into
            // the whole drawing; the sprite's corner also adds its offset within the box.
            parts.Add(new Part(item, structureId, ring.Select(p => new Vector2d(p.X + x0, p.Y + y0)).ToList(), holes, sprite,
                x0 + bx0, y0 + by0, area));
        }
        return parts;
    }

    /// <summary>Outlines of the large holes of one piece: empty regions it encloses.</summary>
    static List<List<Vector2d>> Holes(int[] labels, int w, int h, int label, int area)
    {
        // A flood from the box's border marks what lies outside, passing through every pixel that
        // is not this piece, other pieces included. Whatever the flood cannot reach is enclosed.
        var outside = new bool[labels.Length];
        var stack = new Stack<int>();
        for (int x = 0; x < w; x++) { Seed(x, 0); Seed(x, h - 1); }
        for (int y = 0; y < h; y++) { Seed(0, y); Seed(w - 1, y); }
        void Seed(int x, int y)
        {
            int k = y * w + x;
            if (labels[k] != label && !outside[k]) { outside[k] = true; stack.Push(k); }
        }
        while (stack.Count > 0)
        {
            int j = stack.Pop(); int x = j % w, y = j / w;
            if (x + 1 < w) Seed(x + 1, y);
            if (x > 0) Seed(x - 1, y);
            if (y + 1 < h) Seed(x, y + 1);
            if (y > 0) Seed(x, y - 1);
        }
        var holeMask = new bool[labels.Length];
        bool any = false;
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] != label && !outside[i]) { holeMask[i] = true; any = true; }
        var result = new List<List<Vector2d>>();
        if (!any) return result;
        var holeLabels = Label(holeMask, w, h, out int count);
        var sizes = new int[count + 1];
        foreach (var l in holeLabels) if (l > 0) sizes[l]++;
        // A hole counts from 150 pixels or a thirtieth of the piece's area, whichever is more: an
        // area of 9000 asks for 300, one of 3000 still for 150.
        int min = Math.Max(150, area / 30);
        for (int l = 1; l <= count; l++)
            if (sizes[l] >= min)
            {
                var ring = TraceOuter(holeLabels, w, h, l);
                if (ring.Count >= 3) result.Add(ring);
            }
        return result;
    }

    /// <summary>Grey of the outline rim in a structure's sprite (the tint multiplies it).</summary>
    public const byte RimShade = 78;

    /// <summary>Whether a pixel lies within <paramref name="r"/> pixels of the piece's edge.</summary>
    static bool Rim(int[] labels, int w, int h, int x, int y, int label, int r)
    {
        // The fringe pixels just outside the piece count as rim too, so the dark edge continues
        // into the anti-aliasing.
        if (labels[y * w + x] != label) return true;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                // The limit r * r + r makes a disc of nearly r + 0.5 pixels, rounder than r * r
                // alone. For r = 2 it is 6, so the offset (1, 2) with 5 is tested and (2, 2) with
                // 8 is not.
                if (dx * dx + dy * dy > r * r + r) continue;
                int xx = x + dx, yy = y + dy;
                if (xx < 0 || yy < 0 || xx >= w || yy >= h || labels[yy * w + xx] != label) return true;
            }
        return false;
    }

    /// <summary>
    /// True for the piece's own pixels and their eight neighbours, which grows the piece by one
    /// pixel, diagonals included.
    /// </summary>
    static bool Near(int[] labels, int w, int h, int x, int y, int label)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int xx = x + dx, yy = y + dy;
                if (xx >= 0 && yy >= 0 && xx < w && yy < h && labels[yy * w + xx] == label) return true;
            }
        return false;
    }

    static bool[] Dilate(bool[] m, int w, int h, int r) => Morph(m, w, h, r, true);
    static bool[] Erode(bool[] m, int w, int h, int r) => Morph(m, w, h, r, false);

    /// <summary>Square structuring element, separable; outside the box counts as empty.</summary>
    static bool[] Morph(bool[] m, int w, int h, int r, bool dilate)
    {
        // Rows first, then columns over that result, which equals a full square: at radius 3 a
        // pixel takes at most 14 reads instead of 49.
        var tmp = new bool[m.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Dilation starts at false and one set pixel settles it; erosion starts at true
                // and one empty pixel settles it. Either way the scan can stop early.
                bool v = !dilate;
                for (int k = -r; k <= r; k++)
                {
                    int xx = x + k;
                    bool s = xx >= 0 && xx < w && m[y * w + xx];
                    if (dilate ? s : !s) { v = dilate; break; }
                }
                tmp[y * w + x] = v;
            }
        var res = new bool[m.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool v = !dilate;
                for (int k = -r; k <= r; k++)
                {
                    int yy = y + k;
                    bool s = yy >= 0 && yy < h && tmp[yy * w + x];
                    if (dilate ? s : !s) { v = dilate; break; }
                }
                res[y * w + x] = v;
            }
        return res;
    }

    /// <summary>
    /// Numbers the pieces from 1 in the order a row scan meets them, with 0 for empty pixels. Only
    /// side neighbours connect, so pixels that touch just at a corner fall into separate pieces
    /// unless another path joins them.
    /// </summary>
    static int[] Label(bool[] m, int w, int h, out int count)
    {
        var labels = new int[m.Length];
        int current = 0;
        // An explicit stack takes the place of recursion, which a large piece could drive into a
        // stack overflow.
        var stack = new Stack<int>();
        for (int i = 0; i < m.Length; i++)
        {
            if (!m[i] || labels[i] != 0) continue;
            current++;
            labels[i] = current;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int j = stack.Pop(); int x = j % w, y = j / w;
                void Try(int xx, int yy)
                {
                    if (xx < 0 || yy < 0 || xx >= w || yy >= h) return;
                    int k = yy * w + xx;
                    // A pixel is labelled when it is pushed, not when it is popped, so it enters
                    // the stack only once.
                    if (m[k] && labels[k] == 0) { labels[k] = current; stack.Push(k); }
                }
                Try(x + 1, y); Try(x - 1, y); Try(x, y + 1); Try(x, y - 1);
            }
        }
        count = current;
        return labels;
    }

    /// <summary>Follows the pixel edges around the outside of one labelled piece (corners in pixel units).</summary>
    static List<Vector2d> TraceOuter(int[] labels, int w, int h, int label)
    {
        bool In(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && labels[y * w + x] == label;
        // The label must occur in the array. Its first pixel in row order has nothing of the piece
        // above or to its left, so its top-left corner begins an eastward edge and is passed only
        // once, which makes it a sound end mark.
        int start = Array.IndexOf(labels, label);
        int sx = start % w, sy = start / w;
        // directions (y down): 0 east, 1 south, 2 west, 3 north
        int[] dx = { 1, 0, -1, 0 }, dy = { 0, 1, 0, -1 };
        // pixels to the right and left of the edge leaving corner (x, y) in direction d
        (int, int) Right(int x, int y, int d) => d switch { 0 => (x, y), 1 => (x - 1, y), 2 => (x - 1, y - 1), _ => (x, y - 1) };
        (int, int) Left(int x, int y, int d) => d switch { 0 => (x, y - 1), 1 => (x, y), 2 => (x - 1, y), _ => (x - 1, y - 1) };
        // An edge may be walked only with the piece on its right and something else on its left;
        // this keeps the walk on the boundary and in one direction.
        bool Edge(int x, int y, int d)
        {
            var (rx, ry) = Right(x, y, d); var (lx, ly) = Left(x, y, d);
            return In(rx, ry) && !In(lx, ly);
        }
        var pts = new List<Vector2d>();
        int cx = sx, cy = sy, dir = 0;
        int guard = 4 * (w + 1) * (h + 1);
        do
        {
            int next = -1;
            // Tries left, straight on, right, then back. With left first, the walk crosses to the
            // other pixel where two pixels of the piece meet only at a corner, so both end up in
            // one outline.
            foreach (int cand in new[] { (dir + 3) % 4, dir, (dir + 1) % 4, (dir + 2) % 4 })
                if (Edge(cx, cy, cand)) { next = cand; break; }
            if (next < 0) break;
            // Only corners where the direction changes are stored. A single pixel at (5, 7) gives
            // (5, 7), (6, 7), (6, 8) and (5, 8).
            if (next != dir || pts.Count == 0) pts.Add(new Vector2d(cx, cy));
            dir = next;
            // The guard limits the walk to the number of directed edges in the grid, so the loop
            // ends even if the start is not reached again.
            cx += dx[dir]; cy += dy[dir];
        } while ((cx != sx || cy != sy) && --guard > 0);
        return Geometry.Dedupe(pts);
    }

    /// <summary>Renders the drawing without its tissue layer and attribution link.</summary>
    static SKBitmap RenderOutline(string svgText, Rect region, double s, int W, int H)
    {
        // Parses the text again because the removals below change the tree, and Import's own
        // document must not lose its tissues.
        var doc = XDocument.Parse(svgText);
        // ToList collects the matches first, since removing elements during a lazy walk of the
        // tree would disturb the walk.
        doc.Descendants().Where(e => (string?)e.Attribute("id") == "LAYER_EFO").ToList().ForEach(e => e.Remove());
        doc.Descendants().Where(e => e.Name.LocalName == "a").ToList().ForEach(e => e.Remove());
        doc.Descendants().Where(e => e.Name.LocalName == "metadata").ToList().ForEach(e => e.Remove());
        string text = doc.ToString(SaveOptions.DisableFormatting);
        using var svg = Svg.Skia.SKSvg.CreateFromSvg(text);
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale((float)s);
        // Skia applies the later call to the points first, so a point is moved by the region's
        // corner in SVG units and then scaled. Swapping the two calls would shift the drawing by
        // unscaled units.
        canvas.Translate((float)-region.X0, (float)-region.Y0);
        if (svg.Picture != null) canvas.DrawPicture(svg.Picture);
        canvas.Flush();
        // The caller owns the bitmap and disposes it. It stays transparent when the SVG gave no
        // picture.
        return bmp;
    }

    /// <summary>
    /// Leaves the bitmap to its owner, so callers can go on using it and must dispose it
    /// themselves.
    /// </summary>
    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
