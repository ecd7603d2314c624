namespace Zelvik.ContentBuilder.Audio;

/// <summary>
/// Integrated loudness in LUFS: K-weighting (a high shelf near 1.7 kHz and a high-pass near 38 Hz),
/// mean square over 400 ms blocks with 75 % overlap, an absolute gate at -70 LUFS and a relative gate
/// 10 LU below the ungated mean. Clips shorter than one block are measured as a single block.
/// Compiled into the content builder and into the tests, so both measure alike.
/// </summary>
public static class Loudness
{
    /// <summary>Loudness the builder gives every sound effect.</summary>
    public const double EffectTarget = -16;
    /// <summary>Loudness the builder gives every music track.</summary>
    public const double MusicTarget = -20;

    /// <summary>Integrated loudness of planar channels (one array per channel) at a sample rate.</summary>
    public static double Integrated(IReadOnlyList<float[]> channels, int sampleRate)
    {
        int n = channels[0].Length;
        if (n == 0) return double.NegativeInfinity;
        var weighted = channels.Select(c => KWeight(c, sampleRate)).ToArray();
        int block = Math.Min(n, (int)(0.4 * sampleRate));
        int step = Math.Max(1, block / 4);
        var blocks = new List<double>();
        for (int start = 0; start + block <= n; start += step)
        {
            double sum = 0;
            foreach (var w in weighted)
            {
                double ms = 0;
                for (int i = start; i < start + block; i++) ms += w[i] * w[i];
                sum += ms / block;
            }
            blocks.Add(sum);
        }
        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = blocks.Where(p => p > 0 && Lufs(p) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var gated = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(gated.Average());
    }

    static double[] KWeight(float[] x, int fs)
    {
        // High shelf (head acoustics).
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / fs), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0;
        double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
        var y = Filter(x.Select(v => (double)v).ToArray(), b0, b1, b2, a1, a2);
        // High-pass (revised low-frequency B curve).
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / fs);
        a0 = 1 + k / q + k * k;
        return Filter(y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    static double[] Filter(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v; y[i] = v;
        }
        return y;
    }
}
