/*
 * Holds one mesh's arrays together with a version counter that lets dependents notice geometry
 * changes. Each array setter stores a private copy and raises the counter; assigning triangles
 * also checks the indices against the current vertices and refreshes the bounds, so vertices have
 * to go in first. The cached orientation is keyed to the same counter: closedOrientation measures
 * again through the static ClosedOrientation once the counter has moved on, unless
 * SetClosedOrientation supplied a value for the current version. Readers can use the spans to
 * avoid the getters' copies.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>Triangle mesh data: vertices, triangles (three indices each), normals, uvs, colours, bounds.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] verticesField = Array.Empty<Vector3>();
    int[] trianglesField = Array.Empty<int>();
    Vector3[] normalsField = Array.Empty<Vector3>();
    Vector2[] uvField = Array.Empty<Vector2>();
    Color32[] colorsField = Array.Empty<Color32>();
    /// <summary>
    /// Raised by the array setters, Clear and RecalculateNormals. A geometry change that skipped it
    /// would leave closedOrientation answering for the old triangles.
    /// </summary>
    int versionField;

    public Bounds bounds { get; set; }
    /// <summary>Changes whenever the geometry changes (colliders and renderers rebuild their caches).</summary>
    public int version => versionField;
    public bool isReadable => true;

    /// <summary>Copies in; the getters return copies too, as the familiar API does.</summary>
    public Vector3[] vertices { get => (Vector3[])verticesField.Clone(); set { verticesField = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); versionField++; } }
    /// <summary>
    /// Goes through SetTriangles, so null becomes an empty array and a bad index throws before the
    /// stored triangles change.
    /// </summary>
    public int[] triangles { get => (int[])trianglesField.Clone(); set { SetTriangles(value ?? Array.Empty<int>()); } }
    public Vector3[] normals { get => (Vector3[])normalsField.Clone(); set { normalsField = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); versionField++; } }
    public Vector2[] uv { get => (Vector2[])uvField.Clone(); set { uvField = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); versionField++; } }
    public Color32[] colors32 { get => (Color32[])colorsField.Clone(); set { colorsField = (Color32[])(value ?? Array.Empty<Color32>()).Clone(); versionField++; } }
    public int vertexCount => verticesField.Length;

    /// <summary>
    /// The geometry version starts at 0, so -1 matches none and the first read measures.
    /// </summary>
    int knownOrientation, knownOrientationVersion = -1;

    /// <summary>
    /// Whether the triangles close a volume, and its sign: +1 outward faces by the right-hand rule, -1 the other
    /// way, 0 open. Told by the model file when it knows (the content builder measures it), else measured here;
    /// either way kept until the geometry changes.
    /// </summary>
    public int closedOrientation
    {
        get
        {
            if (knownOrientationVersion != versionField)
            {
                knownOrientation = ClosedOrientation(verticesField, trianglesField);
                knownOrientationVersion = versionField;
            }
            return knownOrientation;
        }
    }

    /// <summary>The orientation as measured elsewhere for the current geometry (a model file's).</summary>
    internal void SetClosedOrientation(int orientation)
    {
        // Only the sign is kept. Call this after the last array is set, because any later setter
        // raises the version and the value is dropped.
        knownOrientation = Math.Sign(orientation);
        knownOrientationVersion = versionField;
    }

    /// <summary>
    /// Whether the triangles close a volume (every edge, with vertices welded by position, shared by exactly two
    /// triangles) and, if so, the sign of that volume; 0 for an open surface.
    /// </summary>
    public static int ClosedOrientation(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        // The smallest closed surface is a tetrahedron: four triangles, 12 indices.
        if (tris.Length < 12 || verts.Length == 0) return 0;
        var weld = new Dictionary<(int, int, int), int>(verts.Length);
        var id = new int[verts.Length];
        var min = verts[0]; var max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // Weld cell size: a hundred-thousandth of the box diagonal, but at least 1e-6. A diagonal
        // of 10 gives cells of 0.0001, so vertices repeated at one position for different normals
        // or uvs become one.
        float q = MathF.Max(1e-6f, (max - min).Length() * 1e-5f);
        for (int i = 0; i < verts.Length; i++)
        {
            var k = ((int)MathF.Round(verts[i].X / q), (int)MathF.Round(verts[i].Y / q), (int)MathF.Round(verts[i].Z / q));
            if (!weld.TryGetValue(k, out int w)) { w = weld.Count; weld[k] = w; }
            id[i] = w;
        }
        var edges = new Dictionary<long, int>(tris.Length);
        double volume = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = id[tris[t]], b = id[tris[t + 1]], c = id[tris[t + 2]];
            // A triangle with corners welded together has no area, and counting its edges would
            // upset the tally for its neighbours.
            if (a == b || b == c || a == c) continue;
            CountEdge(edges, a, b);
            CountEdge(edges, b, c);
            CountEdge(edges, c, a);
            // Measuring from the box corner keeps the products small for a mesh far from the
            // origin. Each triple product is six times a tetrahedron's signed volume, hence the
            // division by 6 below.
            var va = verts[tris[t]] - min; var vb = verts[tris[t + 1]] - min; var vc = verts[tris[t + 2]] - min;
            volume += Vector3.Dot(va, Vector3.Cross(vb, vc));
        }
        foreach (var n in edges.Values) if (n != 2) return 0;
        var size = max - min;
        // A flattened shell can pass the edge test yet enclose almost nothing, so less than a
        // millionth of the box volume counts as open. The 1e-12 floor keeps the threshold above
        // zero when the box itself is flat.
        if (Math.Abs(volume) / 6 < 1e-6 * Math.Max(1e-12, size.X * size.Y * size.Z)) return 0;
        return volume > 0 ? 1 : -1;
    }

    static void CountEdge(Dictionary<long, int> edges, int x, int y)
    {
        // The smaller id goes in the upper 32 bits, so both directions of an edge share a key: (5,
        // 2) and (2, 5) each give 2 above and 5 below.
        long key = x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(edges, key, out _)++;
    }

    /// <summary>Read-only views without copying (for colliders and renderers).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => verticesField;
    public ReadOnlySpan<int> TriangleSpan => trianglesField;
    public ReadOnlySpan<Vector3> NormalSpan => normalsField;
    public ReadOnlySpan<Vector2> UvSpan => uvField;
    public ReadOnlySpan<Color32> ColorSpan => colorsField;

    void SetTriangles(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes");
        // The unsigned comparison rejects negative indices too, since -1 turns into the largest
        // uint.
        foreach (int i in tris)
            if ((uint)i >= (uint)verticesField.Length) throw new ArgumentOutOfRangeException(nameof(tris), $"Triangle index {i} is outside the {verticesField.Length} vertices");
        trianglesField = (int[])tris.Clone();
        versionField++;
        // The vertices setter does not do this, so moving vertices without reassigning triangles
        // needs its own RecalculateBounds call.
        RecalculateBounds();
    }

    /// <summary>
    /// Unlike the properties, these list versions throw on null, because ToArray runs before the
    /// setter can replace it.
    /// </summary>
    public void SetVertices(IReadOnlyList<Vector3> v) => vertices = v.ToArray();
    public void SetTriangles(IReadOnlyList<int> t, int submesh) => triangles = t.ToArray();
    public void SetNormals(IReadOnlyList<Vector3> n) => normals = n.ToArray();
    public void SetUVs(int channel, IReadOnlyList<Vector2> u) => uv = u.ToArray();

    public void Clear()
    {
        verticesField = Array.Empty<Vector3>();
        trianglesField = Array.Empty<int>();
        normalsField = Array.Empty<Vector3>();
        uvField = Array.Empty<Vector2>();
        colorsField = Array.Empty<Color32>();
        bounds = default;
        versionField++;
    }

    public void RecalculateBounds()
    {
        if (verticesField.Length == 0) { bounds = default; return; }
        Vector3 mn = verticesField[0], mx = verticesField[0];
        foreach (Vector3 v in verticesField) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Area-weighted vertex normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verticesField.Length];
        for (int i = 0; i + 2 < trianglesField.Length; i += 3)
        {
            int a = trianglesField[i], b = trianglesField[i + 1], c = trianglesField[i + 2];
            // The cross product's length is twice the triangle's area, so summing it unnormalised
            // gives larger triangles more weight. Corners (0,0,0), (1,0,0), (0,1,0) add (0,0,1),
            // length 1 for an area of 0.5.
            Vector3 fn = Vector3.Cross(verticesField[b] - verticesField[a], verticesField[c] - verticesField[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normalsField = n;
        versionField++;
    }

    internal override EngineObject CloneObject()
    {
        // The memberwise copy brings over version, bounds and cached orientation, which still fit
        // because the arrays hold the same values. The arrays are then cloned so the two meshes
        // share none.
        var m = (Mesh)MemberwiseClone();
        m.verticesField = (Vector3[])verticesField.Clone();
        m.trianglesField = (int[])trianglesField.Clone();
        m.normalsField = (Vector3[])normalsField.Clone();
        m.uvField = (Vector2[])uvField.Clone();
        m.colorsField = (Color32[])colorsField.Clone();
        return m;
    }
}
