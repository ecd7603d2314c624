using System.Numerics;
using System.Text.Json;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// The committed reference figures (content-src/models3d/landmarks.json, written by the optional 'measure'
/// command): per reference part its centre, box and principal axes. The builder fits its own shapes to them.
/// </summary>
public sealed class Landmarks
{
    public readonly record struct Axis(Vector3 Dir, float Sd, float From, float To);
    public sealed record Part(Vector3 Centre, Vector3 Min, Vector3 Max, Axis[] Axes, Vector3[]? Line = null)
    {
        /// <summary>The half-axes of a solid ellipsoid whose surface spreads as measured (a sphere's surface spreads r/√3).</summary>
        public Vector3 Radii(float k = 1f) => new Vector3(Axes[0].Sd, Axes[1].Sd, Axes[2].Sd) * (MathF.Sqrt(3) * k);
        /// <summary>Half the measured extent along each principal axis.</summary>
        public Vector3 HalfExtents => new((Axes[0].To - Axes[0].From) / 2, (Axes[1].To - Axes[1].From) / 2, (Axes[2].To - Axes[2].From) / 2);

        /// <summary>The same part mirrored to the body's other side (x negated).</summary>
        public Part Mirrored()
        {
            static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
            return new Part(M(Centre), new Vector3(-Max.X, Min.Y, Min.Z), new Vector3(-Min.X, Max.Y, Max.Z),
                Axes.Select(a => a with { Dir = M(a.Dir) }).ToArray(), Line?.Select(M).ToArray());
        }

        /// <summary>The rotation taking x, y, z onto the principal axes (longest first), right-handed.</summary>
        public Quaternion Rotation()
        {
            var a = Axes[0].Dir;
            var b = Vector3.Normalize(Axes[1].Dir - Vector3.Dot(Axes[1].Dir, a) * a);
            var c = Vector3.Cross(a, b);
            var m = new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, c.X, c.Y, c.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    readonly Dictionary<string, Part> parts = new();
    static Landmarks? shared;

    public static Landmarks Shared => shared ??= Load(Path.Combine(RepoRoot(), "content-src", "models3d", "landmarks.json"));

    public Part this[string name] => parts.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"landmarks.json has no part '{name}' (run the builder's measure command)");

    public static Landmarks Load(string path)
    {
        var result = new Landmarks();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var part in doc.RootElement.GetProperty("parts").EnumerateObject())
        {
            Vector3 V(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
            var axes = part.Value.GetProperty("axes").EnumerateArray().Select(a =>
                new Axis(Vector3.Normalize(V(a.GetProperty("dir"))), a.GetProperty("sd").GetSingle(), a.GetProperty("from").GetSingle(), a.GetProperty("to").GetSingle())).ToArray();
            var line = part.Value.TryGetProperty("line", out var l) ? l.EnumerateArray().Select(V).ToArray() : null;
            result.parts[part.Name] = new Part(V(part.Value.GetProperty("centre")), V(part.Value.GetProperty("min")), V(part.Value.GetProperty("max")), axes, line);
        }
        return result;
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvik.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
