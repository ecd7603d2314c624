using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The optional measuring step: reads the reference atlas meshes (when the folder is there), measures each named
/// part (centre, box, principal axes and their spreads) and writes those figures to
/// <c>content-src/models3d/landmarks.json</c>. Nothing of the reference's own geometry is kept: only the few
/// figures per part, which the builder then uses as targets for its own shapes. Also renders the reference parts
/// into <c>.cache/models3d/reference/</c> to compare with the generated models by eye.
/// </summary>
public static class ReferenceAtlas
{
    public const string DefaultFolder = "reference/hra";

    /// <summary>The reference folder beside the repository's parent (shared/reference/hra), or null.</summary>
    public static string? Find(string repoRoot)
    {
        foreach (var dir in new[] { Path.Combine(repoRoot, "..", "shared", DefaultFolder), Path.Combine(repoRoot, "..", "..", "shared", DefaultFolder) })
            if (Directory.Exists(dir)) return Path.GetFullPath(dir);
        return null;
    }

    /// <summary>Every named mesh node of one glb file, as positions only (no transforms in these files).</summary>
    public static List<(string name, MeshData mesh)> Load(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        int jsonLength = BitConverter.ToInt32(b, 12);
        var doc = JsonNode.Parse(Encoding.UTF8.GetString(b, 20, jsonLength))!;
        int binStart = 20 + jsonLength + 8;
        var views = doc["bufferViews"]!.AsArray();
        var accessors = doc["accessors"]!.AsArray();
        var result = new List<(string, MeshData)>();
        foreach (var node in doc["nodes"]!.AsArray())
        {
            if (node?["mesh"] is not { } meshRef) continue;
            var mesh = new MeshData();
            foreach (var prim in doc["meshes"]![(int)meshRef]!["primitives"]!.AsArray())
            {
                int offset = mesh.Positions.Count;
                var pos = accessors[(int)prim!["attributes"]!["POSITION"]!]!;
                var view = views[(int)pos["bufferView"]!]!;
                int start = binStart + (int)(view["byteOffset"] ?? 0) + (int)(pos["byteOffset"] ?? 0);
                int stride = (int?)view["byteStride"] ?? 12;
                int count = (int)pos["count"]!;
                for (int i = 0; i < count; i++)
                {
                    int o = start + i * stride;
                    mesh.Positions.Add(new Vector3(BitConverter.ToSingle(b, o), BitConverter.ToSingle(b, o + 4), BitConverter.ToSingle(b, o + 8)));
                }
                if (prim["indices"] is { } idxRef)
                {
                    var acc = accessors[(int)idxRef]!;
                    var iv = views[(int)acc["bufferView"]!]!;
                    int s = binStart + (int)(iv["byteOffset"] ?? 0) + (int)(acc["byteOffset"] ?? 0);
                    int type = (int)acc["componentType"]!;
                    for (int i = 0; i < (int)acc["count"]!; i++)
                        mesh.Indices.Add(offset + (type == 5125 ? (int)BitConverter.ToUInt32(b, s + i * 4) : type == 5123 ? BitConverter.ToUInt16(b, s + i * 2) : b[s + i]));
                }
            }
            MeshBuilder.ComputeNormals(mesh);
            result.Add(((string)node["name"]!, mesh));
        }
        return result;
    }

    /// <summary>Centre, box and principal axes (unit vectors, longest first) with the spread (standard deviation) along each.</summary>
    public static JsonObject Measure(MeshData mesh)
    {
        // Area-weighted surface samples so that dense patches do not pull the centre.
        double area = 0;
        var c = Vector3.Zero;
        var tris = new List<(Vector3 centre, float area)>();
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], p = mesh.Positions[mesh.Indices[i + 1]], q = mesh.Positions[mesh.Indices[i + 2]];
            float w = Vector3.Cross(p - a, q - a).Length() / 2;
            tris.Add(((a + p + q) / 3, w));
            area += w;
        }
        foreach (var (tc, w) in tris) c += tc * (float)(w / area);
        var cov = new double[3, 3];
        foreach (var (tc, w) in tris)
        {
            var d = tc - c;
            double[] v = { d.X, d.Y, d.Z };
            for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) cov[i, j] += w / area * v[i] * v[j];
        }
        var (values, vectors) = Eigen(cov);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var axes = new JsonArray();
        for (int k = 0; k < 3; k++)
        {
            // a stable sign: the largest component positive
            var v = new Vector3((float)vectors[0, k], (float)vectors[1, k], (float)vectors[2, k]);
            float big = MathF.Abs(v.X) >= MathF.Abs(v.Y) && MathF.Abs(v.X) >= MathF.Abs(v.Z) ? v.X : MathF.Abs(v.Y) >= MathF.Abs(v.Z) ? v.Y : v.Z;
            if (big < 0) v = -v;
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in mesh.Positions) { float t = Vector3.Dot(p - c, v); lo = MathF.Min(lo, t); hi = MathF.Max(hi, t); }
            axes.Add(new JsonObject { ["dir"] = Arr(v, 3), ["sd"] = R(MathF.Sqrt((float)Math.Max(0, values[k]))), ["from"] = R(lo), ["to"] = R(hi) });
        }
        return new JsonObject { ["centre"] = Arr(c), ["min"] = Arr(min), ["max"] = Arr(max), ["axes"] = axes };
    }

    /// <summary>Parts shaped like tubes (the gut, the ureters, the urethra), whose centreline is measured too.</summary>
    public static bool IsTube(string name) =>
        new[] { "colon", "flexure", "rectum", "caecum", "appendix", "ileum", "jejunum", "duodenum_", "ureter_", "urethra" }.Any(name.Contains);

    /// <summary>
    /// The centreline of a tube-like part: the part cut into <paramref name="count"/> equal slabs across its longest
    /// principal axis, and the area-weighted centre of the surface in each slab, in order along that axis (its largest
    /// component positive, as for the axes).
    /// </summary>
    public static List<Vector3> Centreline(MeshData mesh, int count = 8)
    {
        var tris = new List<(Vector3 centre, float area)>();
        var c = Vector3.Zero; float total = 0;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], p = mesh.Positions[mesh.Indices[i + 1]], q = mesh.Positions[mesh.Indices[i + 2]];
            float w = Vector3.Cross(p - a, q - a).Length() / 2;
            tris.Add(((a + p + q) / 3, w)); c += (a + p + q) / 3 * w; total += w;
        }
        var line = new List<Vector3>();
        if (total <= 0) return line;
        c /= total;
        var cov = new double[3, 3];
        foreach (var (tc, w) in tris)
        {
            var d = tc - c; double[] v = { d.X, d.Y, d.Z };
            for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) cov[i, j] += w / total * v[i] * v[j];
        }
        var (_, vectors) = Eigen(cov);
        var axis = new Vector3((float)vectors[0, 0], (float)vectors[1, 0], (float)vectors[2, 0]);
        // the same stable sign as the axes: the largest component positive (an upright tube is listed from below upward)
        float big = MathF.Abs(axis.X) >= MathF.Abs(axis.Y) && MathF.Abs(axis.X) >= MathF.Abs(axis.Z) ? axis.X : MathF.Abs(axis.Y) >= MathF.Abs(axis.Z) ? axis.Y : axis.Z;
        if (big < 0) axis = -axis;
        float lo = tris.Min(t => Vector3.Dot(t.centre - c, axis)), hi = tris.Max(t => Vector3.Dot(t.centre - c, axis));
        var sums = new Vector3[count]; var weights = new float[count];
        foreach (var (tc, w) in tris)
        {
            int k = Math.Clamp((int)((Vector3.Dot(tc - c, axis) - lo) / (hi - lo + 1e-9f) * count), 0, count - 1);
            sums[k] += tc * w; weights[k] += w;
        }
        for (int k = 0; k < count; k++) if (weights[k] > 0) line.Add(sums[k] / weights[k]);
        return line;
    }

    static double R(float v) => Math.Round(v, 4);
    static JsonArray Arr(Vector3 v, int digits = 4) => new(Math.Round(v.X, digits), Math.Round(v.Y, digits), Math.Round(v.Z, digits));

    /// <summary>Eigen-decomposition of a symmetric 3×3 matrix by Jacobi rotations; values sorted largest first.</summary>
    static (double[] values, double[,] vectors) Eigen(double[,] m)
    {
        var a = (double[,])m.Clone();
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 50; sweep++)
        {
            for (int p = 0; p < 2; p++)
            for (int q = p + 1; q < 3; q++)
            {
                if (Math.Abs(a[p, q]) < 1e-15) continue;
                double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                double t = Math.Sign(theta == 0 ? 1 : theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                double cs = 1 / Math.Sqrt(t * t + 1), sn = t * cs;
                for (int k = 0; k < 3; k++)
                {
                    double akp = a[k, p], akq = a[k, q];
                    a[k, p] = cs * akp - sn * akq; a[k, q] = sn * akp + cs * akq;
                }
                for (int k = 0; k < 3; k++)
                {
                    double apk = a[p, k], aqk = a[q, k];
                    a[p, k] = cs * apk - sn * aqk; a[q, k] = sn * apk + cs * aqk;
                }
                for (int k = 0; k < 3; k++)
                {
                    double vkp = v[k, p], vkq = v[k, q];
                    v[k, p] = cs * vkp - sn * vkq; v[k, q] = sn * vkp + cs * vkq;
                }
            }
        }
        var order = new[] { 0, 1, 2 }.OrderByDescending(i => a[i, i]).ToArray();
        var values = order.Select(i => a[i, i]).ToArray();
        var vectors = new double[3, 3];
        for (int k = 0; k < 3; k++) for (int r = 0; r < 3; r++) vectors[r, k] = v[r, order[k]];
        return (values, vectors);
    }

    /// <summary>Measures every file of the folder into one landmarks document and renders the parts into the cache.</summary>
    public static void Run(string folder, string landmarksPath, string cacheDir)
    {
        var parts = new JsonObject();
        string renders = Path.Combine(cacheDir, "models3d", "reference");
        Directory.CreateDirectory(renders);
        foreach (var file in Directory.GetFiles(folder, "*.glb").OrderBy(f => f, StringComparer.Ordinal))
        {
            var meshes = Load(file);
            foreach (var (name, mesh) in meshes)
                if (mesh.Indices.Count > 0)
                {
                    var figures = Measure(mesh);
                    if (IsTube(name)) figures["line"] = new JsonArray(Centreline(mesh).Select(p => (JsonNode)Arr(p)).ToArray());
                    parts[name] = figures;
                }
            var drawn = meshes.Where(m => m.mesh.Indices.Count > 0).Select((m, i) => (m.mesh, Palette(i))).ToList();
            foreach (var (view, rot) in new[] { ("front", Quaternion.Identity), ("side", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)) })
                File.WriteAllBytes(Path.Combine(renders, $"{Path.GetFileNameWithoutExtension(file)}-{view}.png"),
                    PreviewRenderer.RenderPng(drawn, 500, 600, rot, new SkiaSharp.SKColor(40, 44, 52)));
            BuildContext.Log("measure", $"{Path.GetFileName(file)}: {meshes.Count} parts");
        }
        var doc = new JsonObject
        {
            ["note"] = "Figures measured from the Human Reference Atlas 3D reference object library (CC BY 4.0, see content-src/credits/) by the builder's optional 'measure' command. Metres, the atlas's whole-body frame (y up). centre: area-weighted surface centroid; min/max: box; axes: principal axes longest first, with the standard deviation of the surface along each and its extent (from/to) about the centre; line (tube-like parts): the centres of the surface in eight equal slabs across the longest axis. Only these figures are kept; the builder's own shapes are fitted to them.",
            ["parts"] = parts,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(landmarksPath)!);
        File.WriteAllText(landmarksPath, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    static Vector4 Palette(int i)
    {
        Vector4[] p = { new(0.85f, 0.35f, 0.3f, 1), new(0.35f, 0.55f, 0.85f, 1), new(0.9f, 0.8f, 0.4f, 1), new(0.45f, 0.8f, 0.5f, 1), new(0.8f, 0.5f, 0.85f, 1), new(0.9f, 0.6f, 0.3f, 1) };
        return p[i % p.Length];
    }
}
