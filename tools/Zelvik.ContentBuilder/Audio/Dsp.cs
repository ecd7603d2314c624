/*
 * Supplies the building blocks for synthesis: unit conversions, seeded noise, a second-order
 * filter, an envelope, oscillator shapes and a reverb. Callers work one sample at a time at the
 * shared SampleRate. Noise, Biquad and Reverb carry state from sample to sample, so each signal
 * needs its own instance, fed in time order. Adsr and Osc hold no running state: the caller passes
 * the time, or keeps a phase from 0 up to 1 and advances it by dt, the cycles per sample.
 */
namespace Zelvik.ContentBuilder.Audio;

/// <summary>Small signal-processing blocks shared by the effect and music synthesisers.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Note 69 is 440 Hz and each 12 notes double it, so 81 gives 880 Hz. Fractional notes work
    /// too.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Amplitude gain, not power: -20 dB gives 0.1.
    /// </summary>
    public static double DbToGain(double db) => Math.Pow(10, db / 20);
}

/// <summary>Deterministic white noise (xorshift), so the build gives the same files every time.</summary>
public sealed class Noise
{
    uint state;
    /// <summary>
    /// Zero must be avoided because shifting and xoring zero yields zero again, which would freeze
    /// the sequence.
    /// </summary>
    public Noise(int seed) { state = (uint)seed * 2654435761u + 12345u; if (state == 0) state = 1; }
    public float Next()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }
}

public enum FilterKind { LowPass, HighPass, BandPass, Peak }

/// <summary>Second-order filter (audio-EQ-cookbook), coefficients settable per sample for sweeps.</summary>
public sealed class Biquad
{
    /// <summary>
    /// The b and a values are the normalised coefficients; z1 and z2 are the signal memory. Set
    /// replaces only the coefficients, so a sweep can retune the filter mid-signal without
    /// restarting it.
    /// </summary>
    double b0, b1, b2, a1, a2, z1, z2;
    readonly FilterKind kind;

    public Biquad(FilterKind kind, double freq, double q, double gainDb = 0)
    {
        this.kind = kind;
        Set(freq, q, gainDb);
    }

    public void Set(double freq, double q, double gainDb = 0)
    {
        // Keeps the frequency between 10 Hz and 19845 Hz, clear of zero and of half the sample
        // rate, where sin(w) and so alpha would vanish.
        freq = Math.Clamp(freq, 10, Dsp.SampleRate * 0.45);
        double w = 2 * Math.PI * freq / Dsp.SampleRate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double n0, n1, n2, d0, d1, d2;
        switch (kind)
        {
            case FilterKind.LowPass: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case FilterKind.HighPass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            case FilterKind.BandPass: n0 = alpha; n1 = 0; n2 = -alpha; break;
            default:
                // Divides by 40 rather than 20 because the gain at the centre frequency is a
                // squared: 3 dB gives a of about 1.19 and a peak gain of about 1.41. Only this
                // case uses gainDb.
                double a = Math.Pow(10, gainDb / 40);
                n0 = 1 + alpha * a; n1 = -2 * cos; n2 = 1 - alpha * a;
                d0 = 1 + alpha / a; d1 = -2 * cos; d2 = 1 - alpha / a;
                b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0; a1 = d1 / d0; a2 = d2 / d0;
                return;
        }
        d0 = 1 + alpha; d1 = -2 * cos; d2 = 1 - alpha;
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0; a1 = d1 / d0; a2 = d2 / d0;
    }

    public float Process(float x)
    {
        double y = b0 * x + z1;
        // The order matters: z1 needs the old z2, so z2 is updated last, and both need the y
        // computed from the old z1.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return (float)y;
    }
}

/// <summary>Attack / decay / sustain / release envelope evaluated at a time since the note began.</summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at time t (seconds) for a note held for <paramref name="hold"/> seconds.</summary>
    public double At(double t, double hold)
    {
        if (t < 0) return 0;
        if (t < hold) return Held(t);
        double r = t - hold;
        // Release starts from the level reached at the end of the hold, so a note let go during
        // its attack does not jump. With Attack 0.1 and hold 0.05 it fades from 0.5.
        return Held(hold) * Math.Exp(-r / Math.Max(Release, 1e-6) * 4.6); // -40 dB after Release
    }

    double Held(double u)
    {
        return u < Attack ? u / Math.Max(Attack, 1e-6)
            : Sustain + (1 - Sustain) * Math.Exp(-(u - Attack) / Math.Max(Decay, 1e-6));
    }

    /// <summary>
    /// At 1.5 releases the exponent is -6.9, leaving about 0.001 of the level at note end, so
    /// cutting there is barely audible.
    /// </summary>
    public double Length(double hold) => hold + Release * 1.5;
}

/// <summary>Band-limited oscillator shapes (polyBLEP for the edges).</summary>
public static class Osc
{
    static double Blep(double t, double dt)
    {
        // Rounds off the step at the phase wrap over one sample on either side. At phase 0 it
        // returns -1, so Saw gives 0 there, midway between its two extremes, instead of jumping
        // from 1 to -1.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1 : -1;
        v += Blep(phase, dt);
        // The falling edge sits at phase 0.5; shifting by half a cycle moves it to the wrap point
        // that Blep handles, and the sign flips because the step goes down.
        v -= Blep((phase + 0.5) % 1, dt);
        return v;
    }

    /// <summary>
    /// Runs from -1 at phase 0 to 1 at phase 0.5 and back; it has no jumps, hence no Blep.
    /// </summary>
    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);
}

/// <summary>A stereo room: parallel damped combs into series all-passes per channel (Schroeder/Moorer).</summary>
public sealed class Reverb
{
    readonly Comb[] combsL, combsR;
    readonly AllPass[] passL, passR;

    public Reverb(double room, double damp)
    {
        int[] combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
        int[] passes = { 556, 441, 341, 225 };
        // Maps room 0..1 to feedback 0.70..0.98. Staying below 1 is what makes the echoes die out.
        double feedback = 0.7 + 0.28 * Math.Clamp(room, 0, 1);
        combsL = combs.Select(n => new Comb(n, feedback, damp)).ToArray();
        // Both sides receive the same mono sum, so the 23 extra samples of delay are what make
        // right differ from left.
        combsR = combs.Select(n => new Comb(n + 23, feedback, damp)).ToArray();
        passL = passes.Select(n => new AllPass(n)).ToArray();
        passR = passes.Select(n => new AllPass(n + 23)).ToArray();
    }

    public (float L, float R) Process(float inL, float inR)
    {
        float x = (inL + inR) * 0.015f, l = 0, r = 0;
        foreach (var c in combsL) l += c.Process(x);
        foreach (var c in combsR) r += c.Process(x);
        foreach (var a in passL) l = a.Process(l);
        foreach (var a in passR) r = a.Process(r);
        return (l, r);
    }

    sealed class Comb
    {
        readonly float[] buf; int i; float store; readonly float fb, d1, d2;
        public Comb(int n, double fb, double damp) { buf = new float[n]; this.fb = (float)fb; d1 = (float)damp; d2 = 1 - d1; }
        public float Process(float x)
        {
            float y = buf[i];
            // A one-pole low-pass inside the loop: a higher damp keeps more of the previous value,
            // so treble fades faster than bass on each pass.
            store = y * d2 + store * d1;
            buf[i] = x + store * fb;
            if (++i == buf.Length) i = 0;
            return y;
        }
    }

    sealed class AllPass
    {
        readonly float[] buf; int i;
        public AllPass(int n) { buf = new float[n]; }
        public float Process(float x)
        {
            float b = buf[i], y = -x + b;
            buf[i] = x + b * 0.5f;
            if (++i == buf.Length) i = 0;
            return y;
        }
    }
}
