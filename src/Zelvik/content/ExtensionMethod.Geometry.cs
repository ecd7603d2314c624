using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Content;

// Geometry helpers of the level: polygon orientation, 2D-to-3D point lists, world-to-canvas positions.
public static partial class ExtensionMethod
{
    /// <summary>Twice the signed area: positive for a counter-clockwise polygon in a y-up frame, negative clockwise.</summary>
    public static float IsClockwise(IReadOnlyList<Vector2> points)
    {
        float sum = 0;
        int n = points.Count;
        for (int i = 0; i < n; i++)
            sum += points[i].X * (points[(i + 1) % n].Y - points[(i - 1 + n) % n].Y);
        return sum;
    }

    public static List<Vector3> ToVector3(IEnumerable<Vector2> list) => list.Select(p => new Vector3(p.X, p.Y, 0)).ToList();

    /// <summary>
    /// A world position as a position on <paramref name="canvas"/>, relative to the canvas centre:
    /// the viewport position times the canvas size, less half the canvas size.
    /// </summary>
    public static Vector2 WorldToCanvas(GameObject canvas, Vector3 world_position, Camera? camera)
    {
        camera ??= Camera.main;
        var rect = canvas.GetComponent<RectTransform>();
        if (camera == null || rect == null) return Vector2.Zero;
        var d = rect.sizeDelta;
        var v = camera.WorldToViewportPoint(world_position);
        return new Vector2(v.X * d.X, v.Y * d.Y) - d / 2;
    }

    /// <summary>True unless the triangle turns counter-clockwise (degenerate triangles count as clockwise).</summary>
    public static bool IsTriangleOrientedClockwise(Vector2 p1, Vector2 p2, Vector2 p3)
        => !((p1.X * p2.Y + p2.X * p3.Y + p3.X * p1.Y) - (p1.X * p3.Y + p2.X * p1.Y + p3.X * p2.Y) > 0);

    /// <summary>The box with an unlimited depth, same centre and x, y extents.</summary>
    public static Bounds Get2DBounds(Bounds bounds)
    {
        bounds.extents = new Vector3(bounds.extents.X, bounds.extents.Y, float.PositiveInfinity);
        return bounds;
    }
}
