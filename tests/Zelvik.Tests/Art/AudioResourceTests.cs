using NVorbis;
using Zelvik.ContentBuilder.Audio;

namespace Zelvik.Tests.Art;

/// <summary>The shipped effects and music decode, sit at their loudness and (music) loop without a seam.</summary>
public class AudioResourceTests
{
    public static TheoryData<string> Effects => new()
    {
        "Sounds/button", "Sounds/hitWin_1", "Sounds/hitWin_2", "Sounds/hitWin_3", "Sounds/win", "Sounds/lose",
        "Sounds/blade_1", "Sounds/blade_2", "Sounds/blade_3", "Sounds/blade_4", "Sounds/shuriken",
    };

    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>();
        foreach (var kind in new[] { "Ambiance", "Combat" })
            foreach (var file in ResourceTree.FilesIn($"Musics/{kind}").Where(f => f.EndsWith(".ogg")))
                data.Add($"Musics/{kind}/{Path.GetFileNameWithoutExtension(file)}");
        return data;
    }

    static (float[][] Channels, int Rate) Decode(string resourcePath)
    {
        string? file = ResourceTree.FileFor(resourcePath);
        Assert.True(file != null, $"no file for {resourcePath}");
        Assert.Equal(".ogg", Path.GetExtension(file));
        using var reader = new VorbisReader(file);
        int ch = reader.Channels;
        var interleaved = new List<float>();
        var buf = new float[4096 * ch];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) interleaved.AddRange(buf.AsSpan(0, n).ToArray());
        var channels = Enumerable.Range(0, ch).Select(c => new float[interleaved.Count / ch]).ToArray();
        for (int i = 0; i < interleaved.Count / ch; i++)
            for (int c = 0; c < ch; c++) channels[c][i] = interleaved[i * ch + c];
        return (channels, reader.SampleRate);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_at_the_effect_loudness(string path)
    {
        var (channels, rate) = Decode(path);
        Assert.InRange(channels[0].Length, rate / 20, rate * 5);
        Assert.InRange(Loudness.Integrated(channels, rate), Loudness.EffectTarget - 2, Loudness.EffectTarget + 2);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_is_a_minute_long_loop_at_the_music_loudness(string path)
    {
        var (channels, rate) = Decode(path);
        Assert.True(channels[0].Length >= 60 * rate, $"{path} lasts {channels[0].Length / (double)rate:0.0} s");
        Assert.InRange(Loudness.Integrated(channels, rate), Loudness.MusicTarget - 2, Loudness.MusicTarget + 2);
        foreach (var c in channels)
        {
            // No fade to silence at either end: the end flows straight into the start.
            int half = rate / 2;
            double Rms(int from) => Math.Sqrt(c.Skip(from).Take(half).Average(v => (double)v * v));
            double start = 20 * Math.Log10(Rms(0)), end = 20 * Math.Log10(Rms(c.Length - half));
            Assert.True(start > -45 && end > -45, $"{path}: start {start:0.0} dBFS, end {end:0.0} dBFS");
            // The jump from the last sample to the first is no bigger than steps inside the music.
            double largestStep = 0;
            for (int i = c.Length - rate / 10; i < c.Length - 1; i++) largestStep = Math.Max(largestStep, Math.Abs(c[i + 1] - c[i]));
            double seam = Math.Abs(c[0] - c[^1]);
            Assert.True(seam <= largestStep * 1.5 + 1e-3, $"{path}: seam {seam:0.0000} against steps up to {largestStep:0.0000}");
        }
    }

    [Theory]
    [InlineData("Ambiance", "ambiance_music_", 3)]
    [InlineData("Combat", "combat_music_", 2)]
    public void Count_covers_every_track_the_player_can_draw(string kind, string prefix, int atLeast)
    {
        string? countFile = ResourceTree.FileFor($"Musics/{kind}/count");
        Assert.True(countFile != null, $"Musics/{kind}/count is missing");
        int count = int.Parse(File.ReadAllText(countFile!).Trim());
        // The player draws 1 .. count - 1.
        Assert.True(count - 1 >= atLeast, $"count {count} gives {count - 1} tracks");
        for (int n = 1; n < count; n++)
            Assert.True(ResourceTree.FileFor($"Musics/{kind}/{prefix}{n}") != null, $"track {n} of {kind} is missing");
        Assert.Null(ResourceTree.FileFor($"Musics/{kind}/{prefix}0"));
    }

    [Theory]
    [InlineData(997, 1, 1.0, -3.01)]   // full-scale sine in one channel
    [InlineData(997, 2, 1.0, 0.0)]     // the same in both channels
    [InlineData(997, 1, 0.1, -23.01)]  // 20 dB down
    [InlineData(100, 1, 1.0, -4.83)]   // the 38 Hz high-pass takes 1.13 dB off a 100 Hz tone
    public void Meter_reads_known_tones(double freq, int channelCount, double amplitude, double expected)
    {
        int rate = 44100;
        var tone = Enumerable.Range(0, rate * 3).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / rate))).ToArray();
        var channels = Enumerable.Repeat(tone, channelCount).ToArray();
        Assert.InRange(Loudness.Integrated(channels, rate), expected - 0.25, expected + 0.25);
    }

    [Fact]
    public void Meter_gates_out_silence()
    {
        int rate = 44100;
        var x = new float[rate * 4];
        for (int i = 0; i < rate; i++) x[i] = (float)(0.1 * Math.Sin(2 * Math.PI * 997 * i / rate));
        // One second of tone then three of silence reads close to the tone alone (-23 LUFS; only the
        // blocks straddling its end pull it down a little), not 6 dB lower as an ungated mean would.
        Assert.InRange(Loudness.Integrated(new[] { x }, rate), -24.5, -22.5);
    }
}
