/*
 * Scales a rendered sound to a loudness target, holds its peaks under a fixed ceiling, and writes
 * it as 16-bit WAV or, through the external oggenc program, as Ogg Vorbis. Normalise changes the
 * caller's arrays in place, alternating a gain computed from Loudness with a pass of Limit. Ogg
 * hands the result of Wav to the encoder through a file in the work directory. Channels are planar
 * and must be equally long, since the first one sets the length.
 */
using System.Diagnostics;

namespace Zelvik.ContentBuilder.Audio;

/// <summary>Brings a rendered sound to its loudness target without clipping, and encodes it to Ogg Vorbis.</summary>
public static class Mastering
{
    const float Ceiling = 0.94f;

    /// <summary>Scales the channels to <paramref name="targetLufs"/>; peaks above the ceiling go through a
    /// look-ahead limiter (wrapping around the end when the sound loops). Returns the final loudness.</summary>
    public static double Normalise(float[][] channels, double targetLufs, bool loops)
    {
        double measured = 0;
        // Limiting takes energy away, so the loudness then falls short of the target and another
        // round measures and lifts again. A round that needs no limiting ends the loop early.
        for (int pass = 0; pass < 4; pass++)
        {
            measured = Loudness.Integrated(channels, Dsp.SampleRate);
            if (double.IsNegativeInfinity(measured)) throw new InvalidDataException("silent sound");
            float gain = (float)Dsp.DbToGain(targetLufs - measured);
            foreach (var c in channels) for (int i = 0; i < c.Length; i++) c[i] *= gain;
            if (Peak(channels) <= Ceiling) break;
            Limit(channels, loops);
        }
        return Loudness.Integrated(channels, Dsp.SampleRate);
    }

    public static float Peak(float[][] channels) => channels.Max(c => c.Max(v => Math.Abs(v)));

    static void Limit(float[][] channels, bool loops)
    {
        int n = channels[0].Length, look = Dsp.SampleRate / 500; // 2 ms
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            // One gain for both sides, taken from the loudest channel, keeps the stereo balance. A
            // peak of 1.88 needs 0.94 / 1.88 = 0.5.
            float peak = channels.Max(c => Math.Abs(c[i]));
            need[i] = peak > Ceiling ? Ceiling / peak : 1;
        }
        // Gain = the smallest need within the look-ahead window, released slowly afterwards.
        var gain = new float[n];
        float release = (float)Math.Exp(-1.0 / (0.08 * Dsp.SampleRate)), g = 1;
        // The second lap of a looping sound starts with the release still active at the end of the
        // first, and overwrites the first lap's gains.
        int laps = loops ? 2 : 1;
        var windowMin = new float[n];
        for (int i = 0; i < n; i++)
        {
            float m = 1;
            for (int k = 0; k <= look; k++)
            {
                int j = i + k;
                if (j >= n) { if (!loops) break; j -= n; }
                m = Math.Min(m, need[j]);
            }
            windowMin[i] = m;
        }
        for (int lap = 0; lap < laps; lap++)
            for (int i = 0; i < n; i++)
            {
                // The gain drops at once to a lower window minimum, up to 2 ms ahead of the peak.
                // Otherwise its distance from 1 shrinks by a factor of e per 80 ms, and the next
                // line stops that recovery at what the window allows.
                g = windowMin[i] < g ? windowMin[i] : 1 - (1 - g) * release;
                if (g > windowMin[i]) g = windowMin[i];
                gain[i] = g;
            }
        foreach (var c in channels) for (int i = 0; i < n; i++) c[i] *= gain[i];
    }

    public static byte[] Wav(float[][] channels)
    {
        int n = channels[0].Length, ch = channels.Length;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * ch * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(Dsp.SampleRate);
        w.Write(Dsp.SampleRate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(n * ch * 2);
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++)
                w.Write((short)Math.Clamp(Math.Round(channels[c][i] * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Encodes with Debian's vorbis-tools (oggenc), with a fixed stream serial so builds repeat exactly.</summary>
    public static byte[] Ogg(float[][] channels, string workDir, string name, double quality)
    {
        Directory.CreateDirectory(workDir);
        string wav = Path.Combine(workDir, name + ".wav"), ogg = Path.Combine(workDir, name + ".ogg");
        File.WriteAllBytes(wav, Wav(channels));
        // string.GetHashCode differs between processes, so the serial is folded from the
        // characters; the mask keeps it non-negative.
        int serial = name.Aggregate(7, (h, c) => unchecked(h * 31 + c)) & 0x7fffffff;
        var psi = new ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--serial", serial.ToString(), "-o", ogg, wav })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("oggenc not found: install Debian's vorbis-tools (apt-get install vorbis-tools)");
        }
        // Reading comes before the wait, as a child blocked on a full error pipe would not exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed for {name}: {err}");
        var bytes = File.ReadAllBytes(ogg);
        File.Delete(wav);
        return bytes;
    }
}
