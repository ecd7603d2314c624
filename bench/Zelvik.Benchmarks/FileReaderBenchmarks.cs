/*
 * Times the game's PNG decoder and glTF reader against libraries doing the same job on the same
 * shipped files. ShippedFiles finds the Resources folder and reads the matching files into memory;
 * each benchmark class does this once in its GlobalSetup, which keeps disk access out of the timed
 * methods. A timed method walks the whole set and returns a sum of sizes and counts, so its work
 * cannot be optimised away. The two SharpGLTF variants share SharpGltfRead, which MalformedFiles
 * calls as well.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvik.Platform;

namespace Zelvik.Benchmarks;

/// <summary>The shipped files the game reads at load, in the repository's Resources folder.</summary>
static class ShippedFiles
{
    /// <summary>
    /// Climbs from the running program's own folder, since BenchmarkDotNet may run it from a build
    /// folder deeper down. The nearest parent holding src/Zelvik/Resources wins, and passing the
    /// root throws.
    /// </summary>
    public static string Resources
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "src", "Zelvik", "Resources");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("src/Zelvik/Resources not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Ordinal order makes the list the same on each run, whatever order the file system gives;
    /// MalformedFiles picks files by seeded index and relies on it.
    /// </summary>
    public static byte[][] All(string pattern) =>
        Directory.GetFiles(Resources, pattern, SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
}

/// <summary>Every shipped PNG (sprites, 2D model pictures, previews) decoded to RGBA: the game's decoder against bare
/// StbImageSharp (its rows flipped bottom-up, as the engine keeps them) and Raylib's loader.</summary>
[MemoryDiagnoser]
public class PngDecodeBenchmark
{
    byte[][] files = Array.Empty<byte[]>();

    [GlobalSetup]
    public void Setup() => files = ShippedFiles.All("*.png");

    /// <summary>The game's decoder (StbImageSharp since it measured faster and safer than the hand-written one).</summary>
    [Benchmark(Baseline = true)]
    public long Game()
    {
        long sum = 0;
        foreach (var f in files) sum += PngDecoder.Decode(f, out int w, out int h).Length + w + h;
        return sum;
    }

    [Benchmark]
    public long StbImageSharp()
    {
        long sum = 0;
        foreach (var f in files)
        {
            var image = global::StbImageSharp.ImageResult.FromMemory(f, global::StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color32[image.Width * image.Height];
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan());
            // The library gives the top row first, so row y is copied from row height - 1 - y: for
            // three rows, 2, 1, 0.
            for (int y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * image.Width, image.Width).CopyTo(pixels.AsSpan(y * image.Width, image.Width));
            sum += pixels.Length + image.Width + image.Height;
        }
        return sum;
    }

    [Benchmark]
    public long RaylibLoader()
    {
        long sum = 0;
        foreach (var f in files)
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", f);
            sum += image.Width * image.Height + image.Width + image.Height;
            // The pixels are native memory, which the garbage collector does not free and
            // MemoryDiagnoser does not count.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        return sum;
    }
}

/// <summary>The three shipped glTF binaries read into node trees and triangle meshes, ours against SharpGLTF.Core
/// (parsed, then the same data taken out: names, transforms, positions, normals, indices, colours, extras).</summary>
[MemoryDiagnoser]
public class GltfReadBenchmark
{
    byte[][] files = Array.Empty<byte[]>();

    [GlobalSetup]
    public void Setup() => files = ShippedFiles.All("*.glb");

    [Benchmark(Baseline = true)]
    public long Ours()
    {
        long sum = 0;
        foreach (var f in files) sum += Count(GltfReader.Read(f));
        return sum;
        // Adds up the indices of a node and its whole subtree; a node without a mesh adds 0
        // itself.
        static long Count(GltfReader.NodeData n) => (n.Mesh?.Indices.Length ?? 0) + n.Children.Sum(Count);
    }

    [Benchmark]
    public long SharpGltf() => SharpGltfRead(files, SharpGLTF.Validation.ValidationMode.Strict);

    [Benchmark]
    public long SharpGltfWithoutValidation() => SharpGltfRead(files, SharpGLTF.Validation.ValidationMode.Skip);

    internal static long SharpGltfRead(byte[][] files, SharpGLTF.Validation.ValidationMode mode)
    {
        long sum = 0;
        var settings = new SharpGLTF.Schema2.ReadSettings { Validation = mode };
        foreach (var f in files)
        {
            var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(new ArraySegment<byte>(f), settings);
            foreach (var node in model.LogicalNodes)
            {
                var t = node.LocalTransform;
                sum += node.Name?.Length ?? 0;
                sum += (long)(t.Translation.X + t.Scale.X + t.Rotation.W);
                // The text is dropped: it is built only so that reading the extras is part of the
                // measured work.
                _ = node.Extras?.ToJsonString();
            }
            foreach (var mesh in model.LogicalMeshes)
            {
                var prim = mesh.Primitives[0];
                // ToArray copies the values out; the accessor alone is a view over the file's
                // buffer and would leave the decoding undone.
                Vector3[] positions = prim.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
                Vector3[] normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? new Vector3[positions.Length];
                uint[] indices = prim.GetIndices().ToArray();
                var colour = prim.Material?.FindChannel("BaseColor")?.Color ?? Vector4.One;
                sum += positions.Length + normals.Length + indices.Length + (long)colour.W;
            }
        }
        return sum;
    }
}
