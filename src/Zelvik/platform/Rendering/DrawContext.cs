using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Collects triangles for the device, one run per texture, so consecutive sprites and images sharing a
/// texture go out in one call. Reused every frame: drawing allocates nothing once warmed up.
/// </summary>
public sealed class DrawContext
{
    private RenderVertex[] buffer = new RenderVertex[4096];
    private int used;
    private Texture? texture;
    private readonly List<UIVertex> uiScratch = new(64);

    internal IRenderDevice Device = null!;
    /// <summary>The camera drawing (null for overlay canvases).</summary>
    public Camera? Camera { get; internal set; }
    internal Matrix4x4 WorldToClip;
    /// <summary>Screen pixels per world unit at the drawing plane (overlay canvases: 1).</summary>
    internal float PixelsPerUnit = 1f;
    internal Vector3 ViewForward = Vector3.UnitZ;
    /// <summary>Alpha of the enclosing canvas groups.</summary>
    public float Alpha = 1f;
    private RectInt? scissor;

    internal List<UIVertex> Scratch { get { uiScratch.Clear(); return uiScratch; } }

    internal void Begin(IRenderDevice device)
    {
        Device = device;
        used = 0;
        texture = null;
        Alpha = 1f;
        scissor = null;
    }

    public void Flush()
    {
        if (used == 0) return;
        Device.DrawTriangles(texture, new ReadOnlySpan<RenderVertex>(buffer, 0, used));
        used = 0;
    }

    private Span<RenderVertex> Reserve(Texture? tex, int n)
    {
        if (!ReferenceEquals(tex, texture)) { Flush(); texture = tex; }
        if (used + n > buffer.Length)
        {
            if (n > buffer.Length) { Flush(); Array.Resize(ref buffer, n * 2); }
            else Flush();
        }
        var span = new Span<RenderVertex>(buffer, used, n);
        used += n;
        return span;
    }

    private Color32 Fade(Color32 c) => Alpha >= 1f ? c : new Color32(c.r, c.g, c.b, (byte)(c.a * Math.Clamp(Alpha, 0f, 1f)));

    /// <summary>An axis-aligned local rectangle through a matrix.</summary>
    public void Quad(Texture? tex, in Matrix4x4 m, float x0, float y0, float x1, float y1, Vector4 uv, Color32 color)
    {
        color = Fade(color);
        if (color.a == 0) return;
        var v = Reserve(tex, 6);
        var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var b = Vector3.Transform(new Vector3(x1, y0, 0), m);
        var c = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var d = Vector3.Transform(new Vector3(x0, y1, 0), m);
        v[0] = new RenderVertex(a, new Vector2(uv.X, uv.Y), color);
        v[1] = new RenderVertex(b, new Vector2(uv.Z, uv.Y), color);
        v[2] = new RenderVertex(c, new Vector2(uv.Z, uv.W), color);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new RenderVertex(d, new Vector2(uv.X, uv.W), color);
    }

    /// <summary>Triangles in local units (from <see cref="ImageGeometry"/>) through a matrix.</summary>
    public void Triangles(Texture? tex, in Matrix4x4 m, List<UIVertex> tris, Color32 color)
    {
        color = Fade(color);
        if (color.a == 0 || tris.Count == 0) return;
        var v = Reserve(tex, tris.Count);
        for (int i = 0; i < tris.Count; i++)
        {
            var t = tris[i];
            v[i] = new RenderVertex(Vector3.Transform(new Vector3(t.Position, 0), m), t.UV, color);
        }
    }

    /// <summary>Already-placed world triangles (particles).</summary>
    public Span<RenderVertex> Raw(Texture? tex, int count) => Reserve(tex, count);

    private Vector3[] ribbonPoints = new Vector3[64];
    private Vector3[] ribbonSides = new Vector3[64];
    private float[] ribbonAlong = new float[64];

    /// <summary>A strip of quads along points, facing the camera, width and colour blended from start to end.
    /// Neighbouring quads share their corners (sides averaged at the joints), so the strip has no gaps.</summary>
    public void Ribbon(Vector3[] pts, int count, bool loop, in Matrix4x4 m, float w0, float w1, Color c0, Color c1, Texture? tex)
    {
        int n = loop ? count + 1 : count;
        if (count < 2) return;
        if (ribbonPoints.Length < n) { ribbonPoints = new Vector3[n * 2]; ribbonSides = new Vector3[n * 2]; ribbonAlong = new float[n * 2]; }
        var p = ribbonPoints; var side = ribbonSides; var along = ribbonAlong;
        for (int i = 0; i < n; i++) p[i] = Vector3.Transform(pts[i % count], m);
        along[0] = 0;
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        float total = along[n - 1] > 0 ? along[n - 1] : 1;
        var fwd = ViewForward;
        Vector3 SegSide(int i)
        {
            var d = p[i + 1] - p[i];
            var sd = Vector3.Cross(fwd, d);
            return sd.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(sd);
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 a = i > 0 ? SegSide(i - 1) : Vector3.Zero, b = i < n - 1 ? SegSide(i) : Vector3.Zero;
            if (loop && i == 0) a = SegSide(n - 2);
            if (loop && i == n - 1) b = SegSide(0);
            var sum = a + b;
            if (sum.LengthSquared() < 1e-12f) sum = a.LengthSquared() > 0 ? a : b.LengthSquared() > 0 ? b : Vector3.UnitY;
            var dir = Vector3.Normalize(sum);
            // Keep the strip's width through a bend (limited, so sharp turns do not spike).
            float cos = a.LengthSquared() > 0 && b.LengthSquared() > 0 ? MathF.Max(0.5f, Vector3.Dot(dir, b)) : 1f;
            float w = (w0 + (w1 - w0) * (along[i] / total)) * 0.5f / cos;
            side[i] = dir * w;
        }
        var v = Reserve(tex ?? Texture2D.whiteTexture, (n - 1) * 6);
        for (int i = 0; i < n - 1; i++)
        {
            float t0 = along[i] / total, t1 = along[i + 1] / total;
            Color32 ca = Fade(Color.Lerp(c0, c1, t0)), cb = Fade(Color.Lerp(c0, c1, t1));
            int k = i * 6;
            v[k] = new RenderVertex(p[i] - side[i], new Vector2(t0, 0), ca);
            v[k + 1] = new RenderVertex(p[i + 1] - side[i + 1], new Vector2(t1, 0), cb);
            v[k + 2] = new RenderVertex(p[i + 1] + side[i + 1], new Vector2(t1, 1), cb);
            v[k + 3] = v[k];
            v[k + 4] = v[k + 2];
            v[k + 5] = new RenderVertex(p[i] + side[i], new Vector2(t0, 1), ca);
        }
    }

    public void Mesh(Mesh mesh, in Matrix4x4 world, Color color, bool translucent, bool lit)
    {
        Flush();
        if (Alpha < 1f) { color.a *= Alpha; translucent = true; }
        Device.DrawMesh(mesh, world, color, translucent, lit);
    }

    public void Text(TextLayoutResult layout, in Matrix4x4 rectToWorld, Color color, float pixelsPerUnit)
    {
        if (layout.GlyphCount == 0) return;
        Flush();
        color.a *= Alpha;
        Device.DrawText(layout, rectToWorld, color, pixelsPerUnit);
    }

    /// <summary>Sets the clip rectangle (pixels); null clears it. Returns the previous one.</summary>
    public RectInt? Scissor(RectInt? rect)
    {
        var prev = scissor;
        if (prev == rect) return prev;
        Flush();
        scissor = rect;
        Device.SetScissor(rect);
        return prev;
    }

    public RectInt? CurrentScissor => scissor;

    /// <summary>Screen rectangle (pixels) covered by world corners as this context's camera sees them.</summary>
    internal RectInt ScreenRect(ReadOnlySpan<Vector3> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = ToScreen(c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0);
        return new RectInt(ix0, iy0, Math.Max(0, (int)MathF.Ceiling(x1) - ix0), Math.Max(0, (int)MathF.Ceiling(y1) - iy0));
    }

    internal Vector2 ToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToClip);
        if (MathF.Abs(clip.W) < 1e-12f) clip.W = 1e-12f;
        return new Vector2((clip.X / clip.W + 1) * 0.5f * Device.Width, (clip.Y / clip.W + 1) * 0.5f * Device.Height);
    }
}
