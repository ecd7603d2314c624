using System.Numerics;
using System.Text.Json;
using SkiaSharp;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder.Art;

/// <summary>
/// Pictures of a stage for the level tiles: the stage's model framed on the structures it asks for, those
/// structures coloured with the game's accents, on a transparent background. 2D stages composite the
/// model's drawing and structure layers; 3D stages are rasterised from the generated meshes.
/// </summary>
public static class StagePreview
{
    /// <summary>
    /// Picked by an item's index modulo the six entries, so a seventh item repeats the first
    /// colour.
    /// </summary>
    static readonly SKColor[] Accents =
    {
        new(232, 80, 91), new(79, 160, 152), new(242, 182, 50), new(91, 122, 153), new(32, 200, 230), new(200, 110, 170),
    };

    /// <summary>The colours of the asked structures, by their place in <see cref="Stage.Items"/>.</summary>
    public static IReadOnlyList<SKColor> AccentColors => Accents;

    /// <summary>
    /// A stage as the preview needs it: <see cref="Items"/> are the phases' items, <see cref="PhaseIds"/> their
    /// structure ids in phase order, <see cref="Drawn"/> every (item, structure id) the stage draws.
    /// </summary>
    public sealed record Stage(string Model, bool Is3D, Vector3 Rotation, IReadOnlyList<string> Items, IReadOnlySet<string> Hidden)
    {
        public IReadOnlyList<string> PhaseIds { get; init; } = Array.Empty<string>();
        public IReadOnlyList<(string Item, string Id)> Drawn { get; init; } = Array.Empty<(string, string)>();
    }

    public static Stage Read(string stageJson)
    {
        using var doc = JsonDocument.Parse(stageJson);
        var r = doc.RootElement;
        var rot = r.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var items = r.GetProperty("phases").EnumerateArray().Select(p => p.GetProperty("item").GetString()!.ToLowerInvariant()).Distinct().ToList();
        var hidden = r.TryGetProperty("hiddenStructures", out var h)
            ? h.EnumerateArray().Where(x => !x.TryGetProperty("hidden", out var f) || f.GetBoolean())
                .Select(x => x.GetProperty("association").GetProperty("item").GetString()!.ToLowerInvariant()).ToHashSet()
            : new HashSet<string>();
        var phaseIds = r.GetProperty("phases").EnumerateArray().Select(p => p.GetProperty("id").GetString()!).Distinct().ToList();
        var drawn = r.TryGetProperty("allAssociations", out var all)
            ? all.EnumerateArray().Select(a => (a.GetProperty("item").GetString()!.ToLowerInvariant(), a.GetProperty("id").GetString()!)).ToList()
            : new List<(string, string)>();
        return new Stage(r.GetProperty("model").GetString()!, r.GetProperty("is3dMode").GetBoolean(), new Vector3(rot[0], rot[1], rot[2]), items, hidden)
        {
            PhaseIds = phaseIds,
            Drawn = drawn,
        };
    }

    /// <summary>A square box around the asked structures with room around them, kept inside the model.</summary>
    public static SKRect Frame(SKRect focus, SKRect whole, float room = 1.6f, float least = 0.4f)
    {
        if (focus.IsEmpty) focus = whole;
        float size = Math.Max(focus.Width, focus.Height) * room;
        size = Math.Max(size, Math.Max(whole.Width, whole.Height) * least);
        size = Math.Min(size, Math.Max(whole.Width, whole.Height));
        float cx = focus.MidX, cy = focus.MidY;
        float half = size / 2;
        // Slide the square back inside the model where it can.
        // (a model whose width equals the square's, to a rounding error, is centred rather than clamped)
        if (whole.Left + half <= whole.Right - half) cx = Math.Clamp(cx, whole.Left + half, whole.Right - half); else cx = whole.MidX;
        if (whole.Top + half <= whole.Bottom - half) cy = Math.Clamp(cy, whole.Top + half, whole.Bottom - half); else cy = whole.MidY;
        return new SKRect(cx - half, cy - half, cx + half, cy + half);
    }

    // ---- 2D: the drawing and its layers ----

    sealed record Layer(string Name, string Texture, float X, float Y, float W, float H, SKColor Rest, int Order, string? Structure = null)
    {
        /// <summary>The sprite's rectangle in its texture (x, y from the bottom-left, width, height, in pixels).</summary>
        public float[] Source { get; init; } = Array.Empty<float>();
    }

    public static byte[] Render2D(string resourcesDir, Stage stage, int size)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resourcesDir, "Models", "2d", stage.Model + ".json")));
        var root = doc.RootElement.GetProperty("root");
        var drawing = ReadLayer(root, "");
        var layers = root.TryGetProperty("children", out var ch)
            ? ch.EnumerateArray().Where(c => c.TryGetProperty("sprite", out _)).Select(c => ReadLayer(c, c.GetProperty("name").GetString()!)).OrderBy(l => l.Order).ToList()
            : new List<Layer>();
        var whole = Rect(drawing);
        // the stage's own structures: what it draws (a drawing may hold several views), else what it asks for
        var drawn = stage.Drawn.Count > 0 ? stage.Drawn.ToDictionary(d => d.Item, d => d.Id) : null;
        string? IdOf(Layer l) => drawn != null ? drawn.GetValueOrDefault(l.Name.ToLowerInvariant())
            : IsAsked(l.Name, stage.Items) ? BaseName(l.Name) : null;
        var phaseIds = stage.PhaseIds.Count > 0 ? stage.PhaseIds : stage.Items;
        var focus = SKRect.Empty;
        foreach (var l in layers.Where(l => IdOf(l) != null))
            focus = focus.IsEmpty ? Rect(l) : SKRect.Union(focus, Rect(l));
        var frame = Frame(focus, whole, 1.1f, 0.1f);

        int ss = 2; // drawn at twice the size, then halved, for smooth edges
        using var bmp = new SKBitmap(size * ss, size * ss, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            float scale = size * ss / frame.Width;
            // Model units (y up) to pixels (y down).
            canvas.Translate(-frame.Left * scale, frame.Bottom * scale);
            canvas.Scale(scale, -scale);
            // only the stage's own part of the drawing: its structures' box with a little room
            var clip = focus;
            clip.Inflate(Math.Max(focus.Width, focus.Height) * 0.04f, Math.Max(focus.Width, focus.Height) * 0.04f);
            canvas.ClipRect(clip);
            // as the level draws the stage: its other structures as context, every piece of the structures it
            // asks for in the game's accents
            DrawLayer(canvas, resourcesDir, drawing, null);
            foreach (var l in layers.Where(l => IdOf(l) != null).OrderBy(l => l.Order))
            {
                int i = IndexOf(phaseIds, IdOf(l)!);
                if (i >= 0) DrawLayer(canvas, resourcesDir, l, Accents[i % Accents.Length]);
                else if (l.Rest.Alpha == 255) DrawLayer(canvas, resourcesDir, l, Context(l.Rest));
            }
        }
        return Downsample(bmp, size);
    }

    static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }

    static SKColor Context(SKColor c)
    {
        var k = Zelvik.Content.Models.StructureTint.Context(new Zelvik.Platform.Color32(c.Red, c.Green, c.Blue, 255));
        return new SKColor(k.r, k.g, k.b, 255);
    }

    /// <summary>
    /// Matches the full name or the name without its number, so layers heart_1 and heart_2 both
    /// answer to the item heart.
    /// </summary>
    static bool IsAsked(string layerName, IReadOnlyList<string> items) =>
        items.Contains(layerName.ToLowerInvariant()) || items.Contains(BaseName(layerName));

    /// <summary>
    /// Cuts only a whole-number suffix: Heart_2 becomes heart, while left_lung stays as it is.
    /// Testing u &gt; 0 keeps a name such as _2 from becoming empty.
    /// </summary>
    static string BaseName(string name)
    {
        int u = name.LastIndexOf('_');
        return u > 0 && int.TryParse(name[(u + 1)..], out _) ? name[..u].ToLowerInvariant() : name.ToLowerInvariant();
    }

    static Layer ReadLayer(JsonElement e, string name)
    {
        var s = e.GetProperty("sprite");
        var rect = s.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var pivot = s.GetProperty("pivot").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        float ppu = s.GetProperty("pixelsPerUnit").GetSingle();
        var pos = e.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var col = s.TryGetProperty("material", out var mat) ? mat.EnumerateArray().Select(v => (byte)v.GetInt32()).ToArray()
            : s.TryGetProperty("color", out var c) ? c.EnumerateArray().Select(v => (byte)v.GetInt32()).ToArray() : new byte[] { 255, 255, 255, 255 };
        if (col.Length < 4) col = new[] { col[0], col[1], col[2], (byte)255 };
        int order = s.TryGetProperty("sortingOrder", out var o) ? o.GetInt32() : 0;
        float w = rect[2] / ppu, h = rect[3] / ppu;
        return new Layer(name, s.GetProperty("texture").GetString()!, pos[0] - pivot[0] * w, pos[1] - pivot[1] * h, w, h,
            new SKColor(col[0], col[1], col[2], col[3]), order, e.TryGetProperty("structure", out var st) ? st.GetString() : null)
        {
            Source = rect,
        };
    }

    /// <summary>
    /// Model y points up, so Top holds the lower edge and Bottom the upper one. Frame and the pixel
    /// mapping rely on this.
    /// </summary>
    static SKRect Rect(Layer l) => new(l.X, l.Y, l.X + l.W, l.Y + l.H);

    static void DrawLayer(SKCanvas canvas, string resourcesDir, Layer l, SKColor? tint)
    {
        string file = Path.Combine(resourcesDir, l.Texture + ".png");
        if (!File.Exists(file)) return;
        using var image = SKImage.FromEncodedData(file);
        using var paint = new SKPaint { IsAntialias = true };
        if (tint is { } t)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(t.WithAlpha(255), SKBlendMode.Modulate);
            paint.Color = SKColors.White.WithAlpha(t.Alpha);
        }
        canvas.Save();
        // Textures are stored top row first: flip them back into the y-up model frame.
        canvas.Translate(l.X, l.Y + l.H);
        canvas.Scale(1, -1);
        // the sprite's own rectangle of its texture (a drawing's layers share one texture)
        var src = l.Source.Length == 4 && l.Source[2] > 0
            ? SKRect.Create(l.Source[0], image.Height - l.Source[1] - l.Source[3], l.Source[2], l.Source[3])
            : SKRect.Create(0, 0, image.Width, image.Height);
        canvas.DrawImage(image, src, SKRect.Create(0, 0, l.W, l.H), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    // ---- 3D: the generated meshes, front view ----

    public static byte[] Render3D(ModelNode model, Stage stage, int size)
    {
        // The game reads the files with z negated; an Euler rotation (z, then x, then y) in its frame is the
        // same rotation with x and y angles negated in the file's frame.
        float Rad(float d) => d * MathF.PI / 180;
        // In a quaternion product the right-hand factor acts first, so this turns about z, then x,
        // then y.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Rad(stage.Rotation.Y))
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Rad(stage.Rotation.X))
              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(stage.Rotation.Z));
        var view = Matrix4x4.CreateFromQuaternion(q);
        var parts = new List<(MeshData Mesh, Vector4 Color, bool Asked)>();
        // Collect adds meshes already turned by the view, so the bounds and the depth below are in
        // viewing space.
        Collect(model, stage, view, parts);
        var whole = SKRect.Empty; var focus = SKRect.Empty;
        foreach (var (mesh, _, asked) in parts)
        {
            var r = Bounds(mesh);
            whole = whole.IsEmpty ? r : SKRect.Union(whole, r);
            if (asked) focus = focus.IsEmpty ? r : SKRect.Union(focus, r);
        }
        var frame = Frame(focus, whole);
        int ss = 2, n = size * ss;
        var depth = new float[n * n];
        // Larger z is nearer the viewer, so the buffer starts at the lowest float and the first
        // triangle over a pixel lies in front of it.
        Array.Fill(depth, float.MinValue);
        // A default SKColor is fully transparent, so pixels no triangle covers stay clear.
        var pixels = new SKColor[n * n];
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f));
        float scale = n / frame.Width;
        foreach (var (mesh, color, _) in parts)
        {
            // Flips y and scales to pixels as the 2D path does; z stays in model units, as it
            // serves only to compare depth.
            var p = mesh.Positions.Select(v => new Vector3((v.X - frame.Left) * scale, (frame.Bottom - v.Y) * scale, v.Z)).ToArray();
            for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
            {
                int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
                // The three vertex normals are merged, so each triangle gets one flat shade.
                var nrm = Vector3.Normalize(mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic]);
                // Faces turned away from the light keep 0.4 and those facing it reach 1; a dot
                // product of 0.5 gives 0.7.
                float shade = 0.4f + 0.6f * MathF.Max(0, Vector3.Dot(nrm, light));
                var col = new SKColor((byte)Math.Min(255, color.X * shade * 255), (byte)Math.Min(255, color.Y * shade * 255), (byte)Math.Min(255, color.Z * shade * 255));
                Fill(p[ia], p[ib], p[ic], col, n, depth, pixels);
            }
        }
        using var bmp = new SKBitmap(n, n, SKColorType.Rgba8888, SKAlphaType.Unpremul) { Pixels = pixels };
        return Downsample(bmp, size);
    }

    /// <summary>
    /// Walks the tree and adds each drawable node's mesh with its colour and whether it was asked
    /// for. A node that shares a mesh takes the geometry from its owner but keeps its own name,
    /// colour and visibility.
    /// </summary>
    static void Collect(ModelNode node, Stage stage, Matrix4x4 view, List<(MeshData, Vector4, bool)> into)
    {
        var owner = node.SharesMeshOf ?? node;
        // The suffix _parent is 7 characters long, so Heart_parent is looked up as heart.
        string item = node.Name.EndsWith("_parent") ? node.Name[..^7].ToLowerInvariant() : node.Name.ToLowerInvariant();
        if (owner.Mesh != null && node.RendererEnabled && !stage.Hidden.Contains(item))
        {
            int i = stage.Items.ToList().IndexOf(item);
            var color = node.Color;
            if (i >= 0)
            {
                var a = Accents[i % Accents.Length];
                color = new Vector4(a.Red / 255f, a.Green / 255f, a.Blue / 255f, 1);
            }
            into.Add((owner.Mesh.Transformed(view), color, i >= 0));
        }
        // Children are visited even when their parent is hidden or has no mesh, so each one is
        // judged by its own name.
        foreach (var c in node.Children) Collect(c, stage, view, into);
    }

    /// <summary>
    /// Only x and y count, because the mesh is already rotated and the view looks along z.
    /// </summary>
    static SKRect Bounds(MeshData m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in m.Positions) { x0 = Math.Min(x0, v.X); x1 = Math.Max(x1, v.X); y0 = Math.Min(y0, v.Y); y1 = Math.Max(y1, v.Y); }
        return new SKRect(x0, y0, x1, y1);
    }

    static void Fill(Vector3 a, Vector3 b, Vector3 c, SKColor col, int n, float[] depth, SKColor[] pixels) =>
        PreviewRenderer.FillTriangle(a, b, c, col, n, n, depth, pixels);

    static byte[] Downsample(SKBitmap big, int size)
    {
        using var small = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The canvas is disposed before encoding, so the drawing is finished when the pixels are
        // read.
        using (var canvas = new SKCanvas(small))
        {
            canvas.Clear(SKColors.Transparent);
            using var image = SKImage.FromBitmap(big);
            canvas.DrawImage(image, SKRect.Create(0, 0, size, size), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        return SvgRaster.EncodePng(small);
    }
}
