/*
 * Draws a sound as a PNG with time running across and frequency rising on a logarithmic scale. Png
 * windows overlapping slices, transforms each with Fft and colours one pixel column per slice.
 */
using System.Numerics;
using SkiaSharp;

namespace Zelvik.ContentBuilder.Audio;

/// <summary>A log-frequency spectrogram picture of a sound, written to the build cache to look at what was synthesised.</summary>
public static class Spectrogram
{
    public static byte[] Png(float[] mono, int height = 400, int hop = 2048)
    {
        const int size = 4096;
        int frames = Math.Max(1, (mono.Length - size) / hop);
        using var bmp = new SKBitmap(frames, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // A Hann window fades each slice to zero at its ends, which reduces smearing between
        // frequencies.
        var window = Enumerable.Range(0, size).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size)).ToArray();
        var buf = new Complex[size];
        double fLow = 40, fHigh = 10000;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < size; i++) buf[i] = mono[f * hop + i] * window[i];
            Fft(buf);
            for (int y = 0; y < height; y++)
            {
                // The top row is 10 kHz; halfway down is 40 * sqrt(250) = 632 Hz.
                double freq = fLow * Math.Pow(fHigh / fLow, 1 - (double)y / height);
                int bin = (int)(freq * size / Dsp.SampleRate);
                // A full-scale sine peaks near size / 4 under this window, so it reads about 0 dB.
                double mag = buf[bin].Magnitude / (size / 4);
                double db = 20 * Math.Log10(mag + 1e-9);
                // Maps -90 dB to 0 and -10 dB to 1.
                double v = Math.Clamp((db + 90) / 80, 0, 1);
                bmp.SetPixel(f, y, new SKColor((byte)(255 * Math.Min(1, v * 1.6)), (byte)(255 * v * v), (byte)(255 * Math.Max(0, v * 2 - 1.2))));
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// In-place radix-2 transform; the length must be a power of two.
    /// </summary>
    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Swapping only when i < j keeps a pair from being swapped back.
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k]; var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v; a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
