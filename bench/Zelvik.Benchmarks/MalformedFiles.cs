using System.Diagnostics;
using Zelvik.Platform;

namespace Zelvik.Benchmarks;

/// <summary>
/// How each reader takes malformed copies of the shipped files: truncated, bytes flipped anywhere or in the
/// headers, and image sizes blown up. Counts what each reader does per copy (reads it, throws which exception,
/// takes longer than a second, allocates more than 256 MB). Run: <c>dotnet run -c Release --project bench/Zelvik.Benchmarks -- malformed [COPIES] [SEED]</c>.
/// </summary>
static class MalformedFiles
{
    public static void Run(int copies, int seed)
    {
        var rng = new Random(seed);
        var pngs = ShippedFiles.All("*.png");
        var glbs = ShippedFiles.All("*.glb");
        Console.WriteLine($"{copies} malformed copies of each kind, seed {seed}");
        Report("PNG, ours", pngs, copies, rng.Next(), f => PngDecoder.Decode(f, out _, out _));
        Report("PNG, StbImageSharp", pngs, copies, rng.Next(), f => global::StbImageSharp.ImageResult.FromMemory(f, global::StbImageSharp.ColorComponents.RedGreenBlueAlpha));
        Report("glTF, ours", glbs, copies, rng.Next(), f => GltfReader.Read(f));
        Report("glTF, SharpGLTF", glbs, copies, rng.Next(), f => GltfReadBenchmark.SharpGltfRead(new[] { f }, SharpGLTF.Validation.ValidationMode.Strict));
    }

    static void Report(string title, byte[][] files, int copies, int seed, Action<byte[]> read)
    {
        var rng = new Random(seed);
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int slow = 0, heavy = 0;
        double worstMs = 0;
        long worstBytes = 0;
        for (int i = 0; i < copies; i++)
        {
            byte[] copy = Mutate(files[rng.Next(files.Length)], rng, i % 4);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            string outcome;
            try { read(copy); outcome = "read"; }
            catch (Exception e) { outcome = e.GetType().Name; }
            double ms = watch.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            worstMs = Math.Max(worstMs, ms); worstBytes = Math.Max(worstBytes, bytes);
            if (ms > 1000) slow++;
            if (bytes > 256L << 20) heavy++;
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        Console.WriteLine($"{title}: " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"))
            + $"; over 1 s: {slow}, over 256 MB: {heavy}; worst {worstMs:F0} ms, {worstBytes / 1048576.0:F1} MB");
    }

    static byte[] Mutate(byte[] file, Random rng, int kind)
    {
        var copy = (byte[])file.Clone();
        switch (kind)
        {
            case 0: return copy[..rng.Next(copy.Length)]; // cut short
            case 1: for (int n = rng.Next(1, 9); n > 0; n--) copy[rng.Next(copy.Length)] = (byte)rng.Next(256); return copy;
            case 2: for (int n = rng.Next(1, 4); n > 0; n--) copy[rng.Next(Math.Min(copy.Length, 256))] = (byte)rng.Next(256); return copy;
            default:
                // A size field blown up: the PNG's width/height, or the glTF's JSON chunk length.
                int at = 16 + rng.Next(8);
                if (at < copy.Length) copy[at] = (byte)rng.Next(1, 256);
                return copy;
        }
    }
}
