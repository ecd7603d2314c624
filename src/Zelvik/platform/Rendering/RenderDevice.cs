using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A corner of a drawn triangle: world position, texture coordinate, colour.</summary>
public struct RenderVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Color32 Color;
    public RenderVertex(Vector3 p, Vector2 uv, Color32 c) { Position = p; UV = uv; Color = c; }
}

/// <summary>
/// What the scene drawer needs of a backend. Matrices are System.Numerics (row vectors); screen coordinates are
/// pixels from the bottom-left corner. Triangles are drawn in order, alpha-blended, without depth.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Framebuffer size in pixels (the render texture's while one is bound).</summary>
    int Width { get; }
    int Height { get; }
    void BeginTarget(RenderTexture? target);
    void Clear(Color color, bool colorToo = true);
    void SetViewProjection(in Matrix4x4 worldToClip);
    void SetScissor(RectInt? pixels);
    void DrawTriangles(Texture? texture, ReadOnlySpan<RenderVertex> vertices);
    /// <summary>A mesh with its world matrix and a flat material colour, lit by one directional light.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool translucent, bool lit);
    /// <summary>Glyphs of a layout, placed through <paramref name="rectToWorld"/> (rect-local units to world);
    /// <paramref name="pixelsPerUnit"/> says how many screen pixels one unit spans, for crisp rasterising.</summary>
    void DrawText(TextLayoutResult layout, in Matrix4x4 rectToWorld, Color color, float pixelsPerUnit);
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into);
    void ReleaseTexture(Texture texture);
    void ReleaseMesh(Mesh mesh);
    /// <summary>Uploads a mesh ahead of its first draw (a level prepared while a menu shows); a device without a
    /// GPU does nothing.</summary>
    void Prepare(Mesh mesh) { }
    /// <summary>Uploads a picture ahead of its first draw; a device without a GPU does nothing.</summary>
    void Prepare(Texture texture) { }
}

/// <summary>Integer rectangle in pixels.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public RectInt Intersect(RectInt o)
    {
        int x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y), x1 = Math.Min(x + width, o.x + o.width), y1 = Math.Min(y + height, o.y + o.height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>The device the scene is drawn with; without a window, a device that draws nothing.</summary>
public static class RenderDevice
{
    private static IRenderDevice current = new NullRenderDevice();
    public static IRenderDevice Current { get => current; set => current = value ?? new NullRenderDevice(); }
}

/// <summary>Draws nothing; counts what it was asked to draw (tests look at the counts).</summary>
public sealed class NullRenderDevice : IRenderDevice
{
    public int Width => Screen.width;
    public int Height => Screen.height;
    public int Triangles { get; private set; }
    public int Meshes { get; private set; }
    public int TextGlyphs { get; private set; }
    public void BeginTarget(RenderTexture? target) { }
    public void Clear(Color color, bool colorToo = true) { }
    public void SetViewProjection(in Matrix4x4 worldToClip) { }
    public void SetScissor(RectInt? pixels) { }
    public void DrawTriangles(Texture? texture, ReadOnlySpan<RenderVertex> vertices) => Triangles += vertices.Length / 3;
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool translucent, bool lit) => Meshes++;
    public void DrawText(TextLayoutResult layout, in Matrix4x4 rectToWorld, Color color, float pixelsPerUnit) => TextGlyphs += layout.GlyphCount;
    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into) => Array.Clear(into);
    public void ReleaseTexture(Texture texture) { }
    public void ReleaseMesh(Mesh mesh) { }
    public void ResetCounts() { Triangles = Meshes = TextGlyphs = 0; }
}
