/*
 * Turns coloured meshes into PNG bytes on the CPU. RenderPng rotates the meshes, fits their common
 * box to the picture, then passes each triangle to FillTriangle with one flat colour. The depth
 * and pixel arrays are allocated per call and shared by all those triangles, so the nearest
 * surface wins whatever the drawing order. DrawnParts walks a node tree and yields mesh and colour
 * pairs in the form RenderPng takes.
 */
using System.Numerics;
using SkiaSharp;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// A small software renderer for model previews: orthographic view from the front (+Z toward the viewer), z-buffer,
/// one directional light. Used for level thumbnails and for checking generated shapes by eye.
/// </summary>
public static class PreviewRenderer
{
    public static byte[] RenderPng(IEnumerable<(MeshData mesh, Vector4 color)> parts, int width, int height,
        Quaternion viewRotation, SKColor background)
    {
        // Stored as a list because it is walked twice: the box must cover every rotated mesh
        // before the first triangle can be placed.
        var list = parts.Select(p => (mesh: p.mesh.Transformed(Matrix4x4.CreateFromQuaternion(viewRotation)), p.color)).ToList();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, _) in list)
        foreach (var v in mesh.Positions) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var size = max - min;
        // The tighter direction sets the scale, and 0.9 leaves a margin: a 2 by 1 model in 500 by
        // 600 gets 0.9 * min(250, 600) = 225 pixels per unit, so 450 wide. The 1e-6 floor avoids
        // dividing by zero for a flat model.
        float scale = 0.9f * MathF.Min(width / Math.Max(size.X, 1e-6f), height / Math.Max(size.Y, 1e-6f));
        var centre = (min + max) / 2;
        var depth = new float[width * height];
        Array.Fill(depth, float.MinValue);
        var pixels = new SKColor[width * height];
        Array.Fill(pixels, background);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f));

        foreach (var (mesh, color) in list)
        {
            var screen = mesh.Positions.Select(p => new Vector3(width / 2f + (p.X - centre.X) * scale, height / 2f - (p.Y - centre.Y) * scale, p.Z)).ToArray();
            for (int t = 0; t < mesh.Indices.Count; t += 3)
            {
                int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
                var a = screen[ia]; var b = screen[ib]; var c = screen[ic];
                var n = Vector3.Normalize(mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic]);
                // Ranges from 0.35 facing away from the light to 1 facing it, so unlit sides stay
                // visible.
                float shade = 0.35f + 0.65f * MathF.Max(0, Vector3.Dot(n, light));
                var col = new SKColor((byte)(color.X * shade * 255), (byte)(color.Y * shade * 255), (byte)(color.Z * shade * 255));
                FillTriangle(a, b, c, col, width, height, depth, pixels);
            }
        }
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Pixels = pixels;
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Fills one screen-space triangle (x right, y down, z toward the viewer) into a z-buffered picture.</summary>
    public static void FillTriangle(Vector3 a, Vector3 b, Vector3 c, SKColor col, int width, int height, float[] depth, SKColor[] pixels)
    {
        // Twice the signed area. Dividing the weights by it cancels the sign, so both windings are
        // filled.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
            float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
            float w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
            int i = y * width + x;
            // Larger z is nearer; at equal depth the triangle drawn first stays.
            if (z <= depth[i]) continue;
            depth[i] = z;
            pixels[i] = col;
        }
    }

    /// <summary>The meshes a model draws by default (its always-drawn nodes), with their colours.</summary>
    public static IEnumerable<(MeshData, Vector4)> DrawnParts(ModelNode node, IReadOnlyCollection<string>? only = null)
    {
        // A sharing node takes mesh and name from the owner, but its own colour, enabled flag and
        // children.
        var owner = node.SharesMeshOf ?? node;
        if (owner.Mesh != null && node.RendererEnabled && (only == null || only.Contains(owner.Name))) yield return (owner.Mesh, node.Color);
        // Children are visited even when this node itself is disabled or filtered out.
        foreach (var c in node.Children)
        foreach (var p in DrawnParts(c, only)) yield return p;
    }
}
