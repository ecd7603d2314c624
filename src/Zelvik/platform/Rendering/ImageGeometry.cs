using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A corner of a triangle an image is drawn with: position in rect-local units and texture coordinates.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public UIVertex(Vector2 position, Vector2 uv) { Position = position; UV = uv; }
    public UIVertex(float x, float y, float u, float v) { Position = new Vector2(x, y); UV = new Vector2(u, v); }
}

/// <summary>
/// Triangles for the ways an image fills its rectangle: stretched, nine-slice (corners kept, edges and centre
/// stretched) and filled (a horizontal/vertical bar or a radial wedge). Pure geometry, shared by every backend.
/// </summary>
public static class ImageGeometry
{
    /// <summary>Rectangle <paramref name="r"/> (x, y, width, height) with texture rect <paramref name="uv"/> (u0, v0, u1, v1).</summary>
    public static void Simple(List<UIVertex> tris, Vector4 r, Vector4 uv) =>
        Quad(tris, r.X, r.Y, r.X + r.Z, r.Y + r.W, uv.X, uv.Y, uv.Z, uv.W);

    /// <summary>
    /// Nine-slice: <paramref name="border"/> (left, bottom, right, top) is in units of the rectangle, and
    /// <paramref name="uvBorder"/> the same border in texture coordinates. Borders larger than the rectangle
    /// shrink in proportion so opposite corners meet.
    /// </summary>
    public static void Sliced(List<UIVertex> tris, Vector4 r, Vector4 uv, Vector4 border, Vector4 uvBorder, bool fillCenter = true)
    {
        float w = r.Z, h = r.W;
        float bl = border.X, bb = border.Y, br = border.Z, bt = border.W;
        if (bl + br > w && bl + br > 0) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h && bb + bt > 0) { float k = h / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { r.X, r.X + bl, r.X + w - br, r.X + w };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bb, r.Y + h - bt, r.Y + h };
        Span<float> us = stackalloc float[] { uv.X, uv.X + uvBorder.X, uv.Z - uvBorder.Z, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + uvBorder.Y, uv.W - uvBorder.W, uv.W };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!fillCenter && i == 1 && j == 1) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Quad(tris, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
    }

    /// <summary>A bar filled from one side: origin 0 = left (or bottom when vertical), 1 = right (or top).</summary>
    public static void FilledLinear(List<UIVertex> tris, Vector4 r, Vector4 uv, float amount, bool vertical, int origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Z, y1 = r.Y + r.W;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        if (!vertical)
        {
            if (origin == 1) { x0 = x1 - r.Z * amount; u0 = u1 - (uv.Z - uv.X) * amount; }
            else { x1 = x0 + r.Z * amount; u1 = u0 + (uv.Z - uv.X) * amount; }
        }
        else
        {
            if (origin == 1) { y0 = y1 - r.W * amount; v0 = v1 - (uv.W - uv.Y) * amount; }
            else { y1 = y0 + r.W * amount; v1 = v0 + (uv.W - uv.Y) * amount; }
        }
        Quad(tris, x0, y0, x1, y1, u0, v0, u1, v1);
    }

    /// <summary>
    /// A wedge of the rectangle swept around its centre: origin 0 = bottom, 1 = right, 2 = top, 3 = left;
    /// the sweep covers <paramref name="amount"/> of a full turn, clockwise or not.
    /// </summary>
    public static void FilledRadial360(List<UIVertex> tris, Vector4 r, Vector4 uv, float amount, int origin, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0) return;
        if (amount >= 1) { Simple(tris, r, uv); return; }
        float cx = r.X + r.Z / 2, cy = r.Y + r.W / 2, hw = r.Z / 2, hh = r.W / 2;
        if (hw <= 0 || hh <= 0) return;
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = amount * 2 * MathF.PI * (clockwise ? -1 : 1);
        // Sweep in "normalised square" space so the wedge angle reads the same on any aspect ratio.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = 0;
        pts[n++] = Edge(start);
        // Corners of the unit square lie at 45 + 90k degrees.
        float dir = Math.Sign(sweep);
        float a = start;
        float end = start + sweep;
        float next = NextCorner(a, dir);
        while (dir > 0 ? next < end : next > end)
        {
            pts[n++] = Edge(next);
            next += dir * MathF.PI / 2;
        }
        pts[n++] = Edge(end);
        var c = new UIVertex(cx, cy, Lerp(uv.X, uv.Z, 0.5f), Lerp(uv.Y, uv.W, 0.5f));
        for (int i = 0; i + 1 < n; i++)
        {
            tris.Add(c);
            tris.Add(At(pts[i]));
            tris.Add(At(pts[i + 1]));
        }

        UIVertex At(Vector2 p) => new(cx + p.X * hw, cy + p.Y * hh, Lerp(uv.X, uv.Z, 0.5f + p.X / 2), Lerp(uv.Y, uv.W, 0.5f + p.Y / 2));
    }

    private static float NextCorner(float a, float dir)
    {
        const float q = MathF.PI / 2;
        float k = (a - MathF.PI / 4) / q;
        float idx = dir > 0 ? MathF.Floor(k + 1e-5f) + 1 : MathF.Ceiling(k - 1e-5f) - 1;
        return MathF.PI / 4 + idx * q;
    }

    /// <summary>Where a ray from the centre of the square [-1,1]² at angle <paramref name="a"/> leaves it.</summary>
    private static Vector2 Edge(float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float t = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c * t, s * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Two triangles for an axis-aligned rectangle.</summary>
    public static void Quad(List<UIVertex> tris, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var a = new UIVertex(x0, y0, u0, v0);
        var b = new UIVertex(x1, y0, u1, v0);
        var c = new UIVertex(x1, y1, u1, v1);
        var d = new UIVertex(x0, y1, u0, v1);
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    /// <summary>The largest rectangle of the sprite's aspect that fits <paramref name="r"/>, centred on its pivot.</summary>
    public static Vector4 PreserveAspect(Vector4 r, float spriteW, float spriteH, Vector2 pivot)
    {
        if (spriteW <= 0 || spriteH <= 0 || r.Z <= 0 || r.W <= 0) return r;
        float aspect = spriteW / spriteH;
        float w = r.Z, h = r.W;
        if (w / h > aspect) { float nw = h * aspect; return new Vector4(r.X + (w - nw) * pivot.X, r.Y, nw, h); }
        float nh = w / aspect;
        return new Vector4(r.X, r.Y + (h - nh) * pivot.Y, w, nh);
    }
}
