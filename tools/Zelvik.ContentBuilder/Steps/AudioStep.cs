/*
 * Turns audio recipes into Ogg resources, writes a track count per music folder and reports length
 * and loudness. Run handles effects one by one, then renders the tracks of each music folder in
 * parallel into an array and writes them out in sorted order. Resources go through the build
 * context in both modes, while the spectrograms, scores and loudness report go to the cache
 * folder, and only when not checking.
 */
using System.Globalization;
using Zelvik.ContentBuilder.Audio;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Synthesises every recipe under content-src/audio/ into Ogg Vorbis at the same relative path under
/// Resources/: "Sounds/*.json" are effects (mono, at the effect loudness), "Musics/{kind}/*.json" are
/// loops (stereo, at the music loudness). Writes each music folder's "count" text (tracks + 1, since
/// the player draws track numbers from 1 to count - 1).
/// </summary>
public sealed class AudioStep : IBuildStep
{
    /// <summary>
    /// Program matches this against the step names on the command line, ignoring case, and it
    /// prefixes the log lines.
    /// </summary>
    public string Name => "audio";

    public void Run(BuildContext ctx)
    {
        string audioDir = Path.Combine(ctx.SourceDir, "audio");
        string work = Path.Combine(ctx.CacheDir, "audio");
        var report = new List<string>();
        foreach (var file in Recipes(audioDir, "Sounds"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var samples = EffectSynth.Render(EffectRecipe.Parse(File.ReadAllText(file)));
            var channels = new[] { samples };
            // Must precede Ogg and Peak, which are given the same channel arrays.
            double lufs = Mastering.Normalise(channels, Loudness.EffectTarget, loops: false);
            var ogg = Mastering.Ogg(channels, work, name, quality: 4);
            ctx.WriteResource($"Sounds/{name}.ogg", ogg);
            report.Add(Line($"Sounds/{name}", samples.Length, lufs, Mastering.Peak(channels), ogg.Length));
        }
        foreach (var kind in new[] { "Ambiance", "Combat" })
        {
            // A fixed list, because the tracks are addressed by index below and counted at the
            // end.
            var tracks = Recipes(audioDir, $"Musics/{kind}").ToList();
            // Tracks are independent, so they render side by side; files are written in name order.
            var built = new (string Name, MusicRecipe Recipe, float[][] Channels, double Lufs, byte[] Ogg)[tracks.Count];
            // Each iteration fills only its own slot, so no lock is needed, and the order of
            // completion doesn't affect the result.
            Parallel.For(0, tracks.Count, i =>
            {
                string name = Path.GetFileNameWithoutExtension(tracks[i]);
                var recipe = MusicRecipe.Parse(File.ReadAllText(tracks[i]));
                var channels = MusicSynth.Render(recipe);
                double lufs = Mastering.Normalise(channels, Loudness.MusicTarget, loops: true);
                built[i] = (name, recipe, channels, lufs, Mastering.Ogg(channels, work, name, quality: 2));
            });
            // Parallel.For has returned by now, so the context and the report are used from one
            // thread.
            foreach (var (name, recipe, channels, lufs, ogg) in built)
            {
                ctx.WriteResource($"Musics/{kind}/{name}.ogg", ogg);
                if (!ctx.Check)
                {
                    Directory.CreateDirectory(work);
                    File.WriteAllBytes(Path.Combine(work, name + ".png"), Spectrogram.Png(channels[0]));
                    File.WriteAllLines(Path.Combine(work, name + ".score.txt"), MusicSynth.Score(recipe));
                    if (Environment.GetEnvironmentVariable("ZELVIK_AUDIO_BALANCE") == "1")
                        File.WriteAllLines(Path.Combine(work, name + ".balance.txt"), MusicSynth.Balance(recipe));
                }
                report.Add(Line($"Musics/{kind}/{name}", channels[0].Length, lufs, Mastering.Peak(channels), ogg.Length));
            }
            // Three tracks give "4"; an empty or missing folder gives "1".
            ctx.WriteResourceText($"Musics/{kind}/count.txt", (tracks.Count + 1).ToString(CultureInfo.InvariantCulture));
        }
        foreach (var line in report) BuildContext.Log(Name, line);
        if (!ctx.Check)
        {
            // Repeated here because the loop above creates the folder only when there is a music
            // track.
            Directory.CreateDirectory(work);
            File.WriteAllLines(Path.Combine(work, "loudness.txt"), report);
        }
    }

    /// <summary>
    /// Peak is converted to decibels relative to full scale, so 0.5 shows as -6.0. The invariant
    /// culture keeps the decimal point the same on every machine.
    /// </summary>
    static string Line(string path, int samples, double lufs, float peak, int bytes) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{path,-40} {samples / (double)Dsp.SampleRate,6:0.00} s  {lufs,6:0.00} LUFS  peak {20 * Math.Log10(peak),6:0.0} dBFS  {bytes / 1024,5} KiB");

    /// <summary>
    /// Sorted by ordinal comparison, since the file system promises no order. Subfolders are not
    /// searched, and a missing folder counts as empty.
    /// </summary>
    static IEnumerable<string> Recipes(string audioDir, string folder)
    {
        string dir = Path.Combine(audioDir, folder);
        return Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal)
            : Enumerable.Empty<string>();
    }
}
