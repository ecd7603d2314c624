using System.Numerics;

namespace Zelvik.Level;

/// <summary>Clips a polygon against a convex clip polygon (Sutherland–Hodgman). Results are clockwise.</summary>
public static class SutherlandHodgman
{
    public readonly record struct Edge(Vector2 From, Vector2 To);

    /// <summary>The part of <paramref name="subjectPoly"/> inside the convex <paramref name="clipPoly"/>; empty when none.</summary>
    /// <exception cref="ArgumentException">Fewer than three points, or all points on one line.</exception>
    /// <exception cref="InvalidOperationException">A crossing segment parallel to a clip edge (no intersection).</exception>
    public static Vector2[] GetIntersectedPolygon(Vector2[] subjectPoly, Vector2[] clipPoly)
    {
        if (subjectPoly.Length < 3 || clipPoly.Length < 3)
            throw new ArgumentException(string.Format(
                "The polygons passed in must have at least 3 Vector2s: subject={0}, clip={1}", subjectPoly.Length, clipPoly.Length));

        var output = subjectPoly.ToList();
        if (!IsClockwise(subjectPoly)) output.Reverse();

        foreach (var clipEdge in IterateEdgesClockwise(clipPoly))
        {
            var input = output.ToList();
            output.Clear();
            if (input.Count == 0) break;

            Vector2 s = input[^1];
            foreach (var e in input)
            {
                if (IsInside(clipEdge, e))
                {
                    if (!IsInside(clipEdge, s)) output.Add(Intersect(s, e, clipEdge));
                    output.Add(e);
                }
                else if (IsInside(clipEdge, s))
                {
                    output.Add(Intersect(s, e, clipEdge));
                }
                s = e;
            }
        }
        return output.ToArray();

        static Vector2 Intersect(Vector2 s, Vector2 e, Edge edge)
            => GetIntersect(s, e, edge.From, edge.To)
               ?? throw new InvalidOperationException("No intersection between a polygon side and a clip edge");
    }

    /// <summary>The polygon's edges in clockwise order; the orientation is tested when the first edge is requested.</summary>
    public static IEnumerable<Edge> IterateEdgesClockwise(Vector2[] polygon)
    {
        if (IsClockwise(polygon))
        {
            for (int i = 0; i < polygon.Length - 1; i++) yield return new Edge(polygon[i], polygon[i + 1]);
            yield return new Edge(polygon[^1], polygon[0]);
        }
        else
        {
            for (int i = polygon.Length - 1; i > 0; i--) yield return new Edge(polygon[i], polygon[i - 1]);
            yield return new Edge(polygon[0], polygon[^1]);
        }
    }

    /// <summary>The intersection of the two infinite lines, or null when they are parallel.</summary>
    public static Vector2? GetIntersect(Vector2 line1From, Vector2 line1To, Vector2 line2From, Vector2 line2To)
    {
        Vector2 d1 = line1To - line1From, d2 = line2To - line2From;
        float den = d1.X * d2.Y - d1.Y * d2.X;
        if (IsNearZero(den)) return null;
        Vector2 c = line2From - line1From;
        float t = (c.X * d2.Y - c.Y * d2.X) / den;
        return line1From + t * d1;
    }

    /// <summary>Inside a clockwise edge: on its right or on its line.</summary>
    public static bool IsInside(Edge edge, Vector2 test) => IsLeftOf(edge, test) is not true;

    /// <summary>Whether the polygon turns clockwise, from its first edge and its first point off that edge's line.</summary>
    public static bool IsClockwise(Vector2[] polygon)
    {
        for (int i = 2; i < polygon.Length; i++)
        {
            if (IsLeftOf(new Edge(polygon[0], polygon[1]), polygon[i]) is bool left) return !left;
        }
        throw new ArgumentException("All the Vector2s in the polygon are colinear");
    }

    /// <summary>True left of the directed edge, false right of it, null on its line.</summary>
    public static bool? IsLeftOf(Edge edge, Vector2 test)
    {
        Vector2 a = edge.To - edge.From, b = test - edge.To;
        float z = a.X * b.Y - a.Y * b.X;
        if (z < 0) return false;
        if (z > 0) return true;
        return null;
    }

    public static bool IsNearZero(double testValue) => Math.Abs(testValue) <= 1e-9;
}
