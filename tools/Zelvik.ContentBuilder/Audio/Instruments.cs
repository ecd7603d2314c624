/*
 * Synthesises single notes for the music, one voice per instrument name. Note is the way in: Raw
 * picks the voice and its settings, the voice fills a buffer it sizes itself, and Note fades the
 * end. Pitched voices other than the plucked one last for the hold plus a release, while the
 * plucked and percussion voices have fixed lengths. A voice creates its own filters, noise and
 * phases on each call, so notes share no state and the same arguments give the same samples.
 */
namespace Zelvik.ContentBuilder.Audio;

/// <summary>The music's voices: each renders one note (mono) from its pitch, held time and velocity.</summary>
public static class Instruments
{
    const int Fs = Dsp.SampleRate;

    /// <summary>
    /// Has to stay in step with the switch in Raw: a name listed only here would throw when played.
    /// </summary>
    public static readonly string[] Names =
    {
        "koto", "epiano", "bell", "pad", "strings", "flute", "lead", "bass", "synthbass",
        "kick", "snare", "hat", "openhat", "shaker", "taiko", "clap", "rim",
    };

    /// <summary>One note; its last 15 ms fade out so no note ends on a click.</summary>
    public static float[] Note(string instrument, double freq, double hold, double velocity, int seed)
    {
        var y = Raw(instrument, freq, hold, velocity, seed);
        int fade = Math.Min(y.Length, (int)(0.015 * Fs));
        // Half a cosine, running backwards from the end: the last sample gets 0, and the gain
        // levels out near 1 where the fade meets the untouched part. 15 ms is 661 samples.
        for (int i = 0; i < fade; i++) y[y.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
        return y;
    }

    /// <summary>
    /// Arguments a voice does not take are dropped here: "koto" ignores hold, and the percussion
    /// voices ignore both freq and hold. "hat" and "openhat" are one voice with different decay
    /// times.
    /// </summary>
    static float[] Raw(string instrument, double freq, double hold, double velocity, int seed) => instrument switch
    {
        "koto" => Pluck(freq, velocity, seed, decay: 0.996, bright: 0.55, length: 2.2),
        "epiano" => Fm(freq, hold, velocity, ratio: 1, index: 2.2, indexDecay: 0.35, new Adsr(0.004, 1.4, 0.0, 0.25), tine: 0.08),
        "bell" => Fm(freq, hold, velocity, ratio: 3.5, index: 3.0, indexDecay: 0.6, new Adsr(0.002, 1.8, 0.0, 0.8), tine: 0),
        "pad" => Ensemble(freq, hold, velocity, seed, new Adsr(0.7, 1.5, 0.8, 1.2), cutoff: 1300, detune: 0.006, vibrato: 0),
        "strings" => Ensemble(freq, hold, velocity, seed, new Adsr(0.12, 0.8, 0.85, 0.35), cutoff: 3200, detune: 0.004, vibrato: 0.003),
        "flute" => Flute(freq, hold, velocity, seed),
        "lead" => Lead(freq, hold, velocity),
        "bass" => Bass(freq, hold, velocity),
        "synthbass" => SynthBass(freq, hold, velocity),
        "kick" => Kick(velocity),
        "snare" => Snare(velocity, seed),
        "hat" => Hat(velocity, seed, 0.045),
        "openhat" => Hat(velocity, seed, 0.28),
        "shaker" => Shaker(velocity, seed),
        "taiko" => Taiko(velocity, seed),
        "clap" => Clap(velocity, seed),
        "rim" => Rim(velocity),
        _ => throw new InvalidDataException($"unknown instrument {instrument}"),
    };

    static float[] Buffer(double seconds) => new float[(int)(seconds * Fs)];

    /// <summary>Plucked string (Karplus-Strong): a koto-like voice.</summary>
    static float[] Pluck(double freq, double velocity, int seed, double decay, double bright, double length)
    {
        var y = Buffer(length);
        // The delay line holds one cycle, so pitch is rounded to whole samples: 440 Hz gives 100.
        // The minimum of 2 keeps very high pitches from leaving the line too short.
        int period = Math.Max(2, (int)Math.Round(Fs / freq));
        var line = new float[period];
        var noise = new Noise(seed);
        // Softens the noise burst before it enters the string, at eight times the pitch and at
        // most 12 kHz, so low notes start darker than high ones.
        var tone = new Biquad(FilterKind.LowPass, Math.Min(12000, freq * 8), 0.7);
        for (int i = 0; i < period; i++) line[i] = tone.Process(noise.Next());
        int p = 0; float last = 0;
        double s = bright;
        for (int i = 0; i < y.Length; i++)
        {
            float cur = line[p];
            // Each trip round the line blends a sample with its neighbour, which wears away treble
            // first, and scales it by decay. At 440 Hz, 0.996 per cycle leaves about 17% after one
            // second, and lower notes ring longer because they make fewer trips.
            float next = (float)(decay * ((1 - s) * cur + s * last));
            last = cur;
            line[p] = next;
            if (++p == period) p = 0;
            y[i] = cur;
        }
        // Lifts the second harmonic by 3 dB, colouring the finished string sound outside the
        // feedback loop so that the boost cannot build up.
        var body = new Biquad(FilterKind.Peak, freq * 2, 1.2, 3);
        for (int i = 0; i < y.Length; i++)
        {
            // A 2 ms rise hides the abrupt start of the noise burst, and a 50 ms fall closes the
            // fixed-length buffer even if the string is still sounding.
            double fadeIn = Math.Min(1, i / (0.002 * Fs));
            double fadeOut = Math.Min(1, (y.Length - i) / (0.05 * Fs));
            y[i] = (float)(body.Process(y[i]) * velocity * 0.9 * fadeIn * fadeOut);
        }
        return y;
    }

    /// <summary>Two-operator FM with a decaying index: electric piano and bells.</summary>
    static float[] Fm(double freq, double hold, double velocity, double ratio, double index, double indexDecay, Adsr env, double tine)
    {
        // The cap limits notes with long releases. The envelopes passed by Raw add 0.375 s and 1.2
        // s to the hold, so they stay under it.
        var y = Buffer(Math.Min(env.Length(hold), hold + 3));
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // Brightness starts full and settles to a quarter, and softer notes are duller: at
            // velocity 1 an index of 2.2 falls towards 0.55, while velocity 0.5 scales both by
            // 0.8.
            double idx = index * (0.25 + 0.75 * Math.Exp(-t / indexDecay)) * (0.6 + 0.4 * velocity);
            double v = Math.Sin(2 * Math.PI * freq * t + idx * Math.Sin(2 * Math.PI * freq * ratio * t));
            // A faint partial at seven times the pitch, gone within a fraction of a second, gives
            // the attack a metallic strike.
            if (tine > 0) v += tine * Math.Sin(2 * Math.PI * freq * 7 * t) * Math.Exp(-t / 0.08);
            y[i] = (float)(v * env.At(t, hold) * velocity * 0.5);
        }
        return y;
    }

    /// <summary>Detuned saws through a low-pass: pads and strings.</summary>
    static float[] Ensemble(double freq, double hold, double velocity, int seed, Adsr env, double cutoff, double detune, double vibrato)
    {
        var y = Buffer(env.Length(hold));
        // Three voices, below, on and above the pitch. A detune of 0.006 at 440 Hz gives about
        // 437.4, 440 and 442.6 Hz, and their slow beating thickens the sound.
        double[] spread = { -detune, 0, detune };
        var rng = new Random(seed);
        // Random starting phases keep the three saws from lining up their edges at the first
        // sample; the seed makes them repeatable.
        var phases = spread.Select(_ => rng.NextDouble()).ToArray();
        var lp = new Biquad(FilterKind.LowPass, cutoff, 0.8);
        var lp2 = new Biquad(FilterKind.LowPass, cutoff * 1.5, 0.6);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // Vibrato depth grows over the first 0.4 s, so the note starts in tune. With vibrato 0
            // the factor stays at 1.
            double vib = 1 + vibrato * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.4);
            double v = 0;
            for (int k = 0; k < spread.Length; k++)
            {
                double f = freq * (1 + spread[k]) * vib, dt = f / Fs;
                v += Osc.Saw(phases[k], dt);
                phases[k] = (phases[k] + dt) % 1;
            }
            // Dividing by 3 averages the saws, and the two low-passes in series cut treble more
            // steeply than one would.
            y[i] = (float)(lp2.Process(lp.Process((float)(v / 3))) * env.At(t, hold) * velocity * 0.45);
        }
        return y;
    }

    /// <summary>Breathy flute: sine with a little second harmonic, band-passed breath and late vibrato.</summary>
    static float[] Flute(double freq, double hold, double velocity, int seed)
    {
        var env = new Adsr(0.06, 0.3, 0.85, 0.18);
        var y = Buffer(env.Length(hold));
        var noise = new Noise(seed);
        var breath = new Biquad(FilterKind.BandPass, freq * 2, 2.5);
        double phase = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // No vibrato for the first 0.25 s, then it grows to its full 0.6% at 0.55 s.
            double vib = 1 + 0.006 * Math.Sin(2 * Math.PI * 5 * t) * Math.Clamp((t - 0.25) / 0.3, 0, 1);
            phase = (phase + freq * vib / Fs) % 1;
            // The harmonics are derived from the same phase, so they follow the vibrato exactly
            // and stay locked to the fundamental.
            double v = Osc.Sine(phase) + 0.18 * Osc.Sine(phase * 2 % 1) + 0.05 * Osc.Sine(phase * 3 % 1);
            v += breath.Process(noise.Next()) * 0.35;
            // Draws a second noise value per sample, unfiltered, for a burst at the start. Both
            // draws share one sequence, so adding or reordering calls changes the rendered breath
            // as well.
            double attackChiff = Math.Exp(-t / 0.03) * 0.3 * noise.Next();
            y[i] = (float)((v + attackChiff) * env.At(t, hold) * velocity * 0.4);
        }
        return y;
    }

    /// <summary>Driving lead: saw and square with a filter that opens on each note.</summary>
    static float[] Lead(double freq, double hold, double velocity)
    {
        var env = new Adsr(0.01, 0.25, 0.7, 0.12);
        var y = Buffer(env.Length(hold));
        var lp = new Biquad(FilterKind.LowPass, 3000, 1.1);
        // The second oscillator starts at a different phase and runs 0.3% sharp, so the pair
        // drifts slowly: at 440 Hz the beat is about 1.3 Hz.
        double p1 = 0, p2 = 0.3;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            double vib = 1 + 0.005 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Clamp((t - 0.15) / 0.2, 0, 1);
            double f = freq * vib, dt = f / Fs;
            double v = 0.6 * Osc.Saw(p1, dt) + 0.4 * Osc.Square(p2, dt * 1.003);
            p1 = (p1 + dt) % 1; p2 = (p2 + dt * 1.003) % 1;
            // Runs at i = 0 before the first Process, so the constructor's 3000 Hz is never heard.
            // The cutoff starts at 4700 Hz and falls towards 1200, updated every 32 samples.
            if ((i & 31) == 0) lp.Set(1200 + 3500 * Math.Exp(-t / 0.15), 1.1);
            y[i] = (float)(lp.Process((float)v) * env.At(t, hold) * velocity * 0.32);
        }
        return y;
    }

    static float[] Bass(double freq, double hold, double velocity)
    {
        var env = new Adsr(0.006, 0.35, 0.6, 0.07);
        var y = Buffer(env.Length(hold));
        var lp = new Biquad(FilterKind.LowPass, 700, 0.9);
        double p = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs, dt = freq / Fs;
            // The sine carries the weight and the quieter saw adds overtones, which the fixed 700
            // Hz low-pass then keeps soft.
            double v = Osc.Sine(p) * 0.8 + Osc.Saw(p, dt) * 0.35;
            p = (p + dt) % 1;
            y[i] = (float)(lp.Process((float)v) * env.At(t, hold) * velocity * 0.6);
        }
        return y;
    }

    static float[] SynthBass(double freq, double hold, double velocity)
    {
        var env = new Adsr(0.003, 0.18, 0.55, 0.05);
        var y = Buffer(env.Length(hold));
        var lp = new Biquad(FilterKind.LowPass, 1800, 1.6);
        double p = 0, p2 = 0.5;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs, dt = freq / Fs;
            // The square runs at half the step, so it sounds an octave below the note and needs
            // its own phase.
            double v = Osc.Saw(p, dt) * 0.6 + Osc.Square(p2, dt * 0.5) * 0.3 + Osc.Sine(p) * 0.4;
            p = (p + dt) % 1; p2 = (p2 + dt * 0.5) % 1;
            // A quick pluck of the filter: the cutoff drops from 2050 Hz towards 250 with a 70 ms
            // time constant, closing faster and lower than in Lead.
            if ((i & 31) == 0) lp.Set(250 + 1800 * Math.Exp(-t / 0.07), 1.6);
            y[i] = (float)(lp.Process((float)v) * env.At(t, hold) * velocity * 0.55);
        }
        return y;
    }

    static float[] Kick(double velocity)
    {
        var y = Buffer(0.8);
        double phase = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // Pitch falls from 158 Hz towards 48 within a few hundredths of a second, which makes
            // the thump. The phase is accumulated because the frequency changes at each sample.
            double f = 48 + 110 * Math.Exp(-t / 0.035);
            phase = (phase + f / Fs) % 1;
            // The second term is a click at three times the pitch with a 4 ms decay, giving the
            // hit a sharp front.
            double v = Osc.Sine(phase) * Math.Exp(-t / 0.16) + 0.3 * Math.Exp(-t / 0.004) * Osc.Sine(phase * 3 % 1);
            y[i] = (float)(v * velocity * 0.9);
        }
        return y;
    }

    static float[] Snare(double velocity, int seed)
    {
        var y = Buffer(0.3);
        var noise = new Noise(seed);
        var hp = new Biquad(FilterKind.HighPass, 1400, 0.7);
        var bp = new Biquad(FilterKind.BandPass, 3200, 0.8);
        double phase = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            phase = (phase + (185 + 40 * Math.Exp(-t / 0.02)) / Fs) % 1;
            // Noise stands for the wires and the sine below for the drum head. The noise decays
            // more slowly, 75 ms against 45, so the hit ends as a rattle.
            double n = bp.Process(hp.Process(noise.Next())) * 2.2 * Math.Exp(-t / 0.075);
            double tone = Osc.Sine(phase) * Math.Exp(-t / 0.045) * 0.55;
            y[i] = (float)((n + tone) * velocity * 0.6);
        }
        return y;
    }

    static float[] Hat(double velocity, int seed, double decay)
    {
        // Five decay times bring the level down to about 0.7%, so the buffer ends near silence:
        // 0.225 s for "hat" and 1.4 s for "openhat".
        var y = Buffer(decay * 5);
        var noise = new Noise(seed);
        var hp = new Biquad(FilterKind.HighPass, 7500, 0.8);
        var hp2 = new Biquad(FilterKind.HighPass, 6000, 0.6);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            y[i] = (float)(hp2.Process(hp.Process(noise.Next())) * Math.Exp(-t / decay) * velocity * 0.5);
        }
        return y;
    }

    static float[] Shaker(double velocity, int seed)
    {
        var y = Buffer(0.14);
        var noise = new Noise(seed);
        var bp = new Biquad(FilterKind.BandPass, 6500, 1.2);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // The 12 ms ramp avoids a hard hit and makes a soft swish, already at about 74% when
            // the ramp completes because the decay runs from the start.
            double env = Math.Min(1, t / 0.012) * Math.Exp(-t / 0.04);
            y[i] = (float)(bp.Process(noise.Next()) * env * velocity * 0.7);
        }
        return y;
    }

    static float[] Taiko(double velocity, int seed)
    {
        var y = Buffer(1.4);
        var noise = new Noise(seed);
        var lp = new Biquad(FilterKind.LowPass, 500, 0.7);
        double phase = 0, phase2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            double f = 70 + 45 * Math.Exp(-t / 0.05);
            phase = (phase + f / Fs) % 1;
            // The overtone is not a whole multiple of the pitch, so wrapping a scaled copy of the
            // first phase would jump; it keeps its own phase instead.
            phase2 = (phase2 + f * 1.58 / Fs) % 1;
            double v = Osc.Sine(phase) * Math.Exp(-t / 0.3) + 0.3 * Osc.Sine(phase2) * Math.Exp(-t / 0.12);
            // A short burst of low-passed noise, with a 30 ms decay, adds the stick's impact over
            // the two tones.
            v += lp.Process(noise.Next()) * 1.5 * Math.Exp(-t / 0.03);
            y[i] = (float)(v * velocity * 0.85);
        }
        return y;
    }

    static float[] Clap(double velocity, int seed)
    {
        var y = Buffer(0.3);
        var noise = new Noise(seed);
        var bp = new Biquad(FilterKind.BandPass, 1500, 1.0);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            double env = 0;
            // Three bursts 11 ms apart imitate several hands. Taking the maximum restarts the
            // level at 1 each time: the first has sunk to about 0.25 when the second begins.
            foreach (double o in new[] { 0, 0.011, 0.022 }) if (t >= o) env = Math.Max(env, Math.Exp(-(t - o) / 0.008));
            // After 30 ms a slower tail takes over at 0.6, above the roughly 0.37 left of the
            // third burst.
            env = Math.Max(env, t > 0.03 ? 0.6 * Math.Exp(-(t - 0.03) / 0.09) : 0);
            y[i] = (float)(bp.Process(noise.Next()) * env * velocity * 1.3);
        }
        return y;
    }

    static float[] Rim(double velocity)
    {
        var y = Buffer(0.08);
        for (int i = 0; i < y.Length; i++)
        {
            double t = (double)i / Fs;
            // Two fixed tones with a 12 ms decay; the level is near 0.1% when the 80 ms buffer
            // ends. Without noise there is no seed, so hits differ only by velocity.
            y[i] = (float)((Math.Sin(2 * Math.PI * 1700 * t) * 0.6 + Math.Sin(2 * Math.PI * 820 * t) * 0.4) * Math.Exp(-t / 0.012) * velocity * 0.6);
        }
        return y;
    }
}
