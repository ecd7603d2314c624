using System.Numerics;

namespace Zelvik.Level;

/// <summary>The arithmetic of crop windows on 2D drawings: window centres, texture regions, polygon areas.</summary>
public static class CropMath
{
    /// <summary>Share of a structure's area that must stay inside the window for it to stay cuttable.</summary>
    public const double MIN_VISIBLE_SHARE = 0.01;

    /// <summary>Centre of the window with top-left <paramref name="tl"/> and bottom-right <paramref name="br"/>.</summary>
    public static Vector2 WindowCentre(Vector2 tl, Vector2 br)
        => new(tl.X + (br.X - tl.X) * 0.5f, tl.Y - (tl.Y - br.Y) * 0.5f);

    /// <summary>Shoelace area of a closed polygon.</summary>
    public static float GetPolygonArea(IReadOnlyList<Vector2> points)
    {
        float sum = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum * 0.5f);
    }

    /// <summary>The clip polygon of a window: tl, (tl.x, br.y), br, (br.x, tl.y).</summary>
    public static Vector2[] WindowPolygon(Vector2 tl, Vector2 br)
        => [tl, new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y)];

    /// <summary>
    /// The texture region (pixels) of a window drawn at scale <paramref name="k"/> on a drawing whose lower-left
    /// corner, scaled, is <paramref name="lowerLeft"/> and which stood at <paramref name="drawPosition"/> (frame units).
    /// Mirrored windows are mirrored across the sprite's size.
    /// </summary>
    public static (float x, float y, float width, float height) TextureRegion(Vector2 tl, Vector2 br, float ppu, float k,
        Vector2 lowerLeft, Vector2 drawPosition, Vector2 spriteSize, bool mirrorH, bool mirrorV)
    {
        float width = MathF.Abs(br.X - tl.X) * ppu / k;
        float height = MathF.Abs(br.Y - tl.Y) * ppu / k;
        float x = ppu * MathF.Abs(tl.X - (lowerLeft.X + drawPosition.X)) / k;
        float y = ppu * MathF.Abs(br.Y - (lowerLeft.Y + drawPosition.Y)) / k;
        if (mirrorH) x = spriteSize.X - (x + width);
        if (mirrorV) y = spriteSize.Y - (y + height);
        return (x, y, width, height);
    }

    /// <summary>The shift of the structure layers that keeps them on the cropped drawing.</summary>
    public static Vector2 LayerOffset(Vector2 drawPosition, Vector2 windowCentre, float k, bool mirrorH, bool mirrorV)
    {
        var o = (drawPosition - windowCentre) / k;
        if (mirrorH) o.X = -o.X;
        if (mirrorV) o.Y = -o.Y;
        return o;
    }

    /// <summary>What the window leaves of a structure polygon.</summary>
    public enum ClipOutcome { Unchanged, Clipped, Disabled, Rejected }

    /// <summary>
    /// Clips a structure polygon (in the window's space) to the window. Rejected polygons (too few points, all on
    /// one line, or a degenerate crossing) are left as they are.
    /// </summary>
    public static (ClipOutcome outcome, Vector2[] points) ClipToWindow(Vector2[] polygon, Vector2[] window)
    {
        float area = GetPolygonArea(polygon);
        Vector2[] clipped;
        try
        {
            clipped = SutherlandHodgman.GetIntersectedPolygon(polygon, window);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return (ClipOutcome.Rejected, polygon);
        }
        float clippedArea = GetPolygonArea(clipped);
        if (clippedArea == area) return (ClipOutcome.Unchanged, polygon);
        if (area * MIN_VISIBLE_SHARE <= (double)clippedArea) return (ClipOutcome.Clipped, clipped);
        return (ClipOutcome.Disabled, polygon);
    }
}
