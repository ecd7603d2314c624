/*
 * Turns a JSON sound-effect recipe into mono samples. EffectRecipe.Parse fills the spec classes,
 * whose initialisers stand in for properties left out of the JSON. EffectSynth.Render then expands
 * note lists into single-pitch layers, adds each layer into one shared dry buffer, optionally
 * blends in a reverb, and trims the end. Times are in seconds and frequencies in hertz throughout,
 * and are turned into sample counts only while rendering.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelvik.ContentBuilder.Audio;

/// <summary>A sound effect recipe: layers of oscillators or noise, each with an envelope, a pitch
/// sweep and an optional swept filter, mixed and sent through a small room.</summary>
public sealed class EffectRecipe
{
    public double Length { get; set; } = 0.5;
    public ReverbSpec? Reverb { get; set; }
    public List<Layer> Layers { get; set; } = new();

    /// <summary>
    /// Deserialize returns null for the JSON literal null, which is reported as an empty recipe;
    /// malformed JSON throws JsonException instead.
    /// </summary>
    public static EffectRecipe Parse(string json) =>
        JsonSerializer.Deserialize<EffectRecipe>(json, Json.Options) ?? throw new InvalidDataException("empty recipe");
}

public sealed class ReverbSpec
{
    public double Mix { get; set; } = 0.2;
    public double Room { get; set; } = 0.5;
    public double Damp { get; set; } = 0.4;
}

public sealed class EnvSpec
{
    public double Attack { get; set; } = 0.005;
    public double Decay { get; set; } = 0.1;
    public double Sustain { get; set; } = 1;
    public double Release { get; set; } = 0.05;
    public Adsr ToAdsr() => new(Attack, Decay, Sustain, Release);
}

public sealed class FilterSpec
{
    public string Type { get; set; } = "lowpass";
    public double Freq { get; set; } = 2000;
    public double? FreqEnd { get; set; }
    public double Q { get; set; } = 0.707;
}

/// <summary>
/// Rate is in hertz and Depth is a fraction. As vibrato, 0.01 swings the pitch 1% either way; as
/// tremolo, 0.3 dips the gain to 0.7 at the lowest point.
/// </summary>
public sealed class ModSpec
{
    public double Rate { get; set; }
    public double Depth { get; set; }
}

public sealed class Layer
{
    /// <summary>
    /// Matched case-sensitively in RenderLayer, unlike the filter type, which Kind lowercases
    /// first. An unknown name throws on the first sample.
    /// </summary>
    public string Wave { get; set; } = "sine";
    public double Start { get; set; }
    public double Duration { get; set; } = 0.1;
    public double Freq { get; set; } = 440;
    public double? FreqEnd { get; set; }
    /// <summary>MIDI notes played one after another, <see cref="NoteStep"/> seconds apart (overrides Freq).</summary>
    public List<double>? Notes { get; set; }
    public double NoteStep { get; set; } = 0.1;
    /// <summary>
    /// Ratio, Index and IndexEnd affect only the "fm" wave: the modulator runs at Ratio times the
    /// layer's frequency, and Index sets how far it bends the phase.
    /// </summary>
    public double Ratio { get; set; } = 2;
    public double Index { get; set; } = 2;
    public double? IndexEnd { get; set; }
    public EnvSpec Env { get; set; } = new();
    public double Gain { get; set; } = 0.5;
    public FilterSpec? Filter { get; set; }
    public ModSpec? Tremolo { get; set; }
    public ModSpec? Vibrato { get; set; }
    public int Seed { get; set; } = 1;
}

internal static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

public static class EffectSynth
{
    /// <summary>Renders a recipe to mono samples (reverb tail kept, trailing silence cut).</summary>
    public static float[] Render(EffectRecipe recipe)
    {
        int fs = Dsp.SampleRate;
        // Extra room after the nominal length for releases and echoes. A 0.5 s recipe with reverb
        // gets 1.7 s, or 74970 samples; whatever runs past that is cut off.
        double tail = recipe.Reverb != null ? 1.2 : 0.05;
        var dry = new float[(int)((recipe.Length + tail) * fs)];
        foreach (var layer in Expand(recipe.Layers)) RenderLayer(layer, dry);
        var output = dry;
        if (recipe.Reverb is { } rv)
        {
            var room = new Reverb(rv.Room, rv.Damp);
            output = new float[dry.Length];
            for (int i = 0; i < dry.Length; i++)
            {
                var (l, r) = room.Process(dry[i], dry[i]);
                // The dry part drops by only half of Mix, while the averaged wet part is boosted
                // by 3 to offset the low input gain in Reverb. Mix 0.2 gives 0.9 dry and 0.6 wet.
                output[i] = (float)(dry[i] * (1 - rv.Mix * 0.5) + (l + r) * 0.5 * rv.Mix * 3);
            }
        }
        return TrimSilence(output, fs);
    }

    static IEnumerable<Layer> Expand(IEnumerable<Layer> layers)
    {
        foreach (var layer in layers)
        {
            // A layer without notes passes through as it is; otherwise each note becomes its own
            // layer, and notes overlap when Duration plus release exceeds NoteStep.
            if (layer.Notes is not { Count: > 0 } notes) { yield return layer; continue; }
            for (int i = 0; i < notes.Count; i++)
            {
                var copy = (Layer)layer.MemberwiseCloneLayer();
                copy.Notes = null;
                copy.Start = layer.Start + i * layer.NoteStep;
                copy.Freq = Dsp.MidiToHz(notes[i]);
                // Keeps the sweep's interval rather than its end point: a layer going from 440 to
                // 880 makes a note at 261.6 Hz end at 523.3 Hz.
                copy.FreqEnd = layer.FreqEnd is { } end ? copy.Freq * end / layer.Freq : null;
                // A different seed per note stops repeated noise hits from being sample-for-sample
                // copies.
                copy.Seed = layer.Seed + i;
                yield return copy;
            }
        }
    }

    /// <summary>
    /// Copies by hand, so a property added to Layer must be added here or expanded notes fall back
    /// to its default. Notes is left out on purpose. Env, Filter and the modulation specs are
    /// shared by reference, so rendering must not change them.
    /// </summary>
    static object MemberwiseCloneLayer(this Layer l) => new Layer
    {
        Wave = l.Wave, Start = l.Start, Duration = l.Duration, Freq = l.Freq, FreqEnd = l.FreqEnd, NoteStep = l.NoteStep,
        Ratio = l.Ratio, Index = l.Index, IndexEnd = l.IndexEnd, Env = l.Env, Gain = l.Gain, Filter = l.Filter,
        Tremolo = l.Tremolo, Vibrato = l.Vibrato, Seed = l.Seed,
    };

    static void RenderLayer(Layer layer, float[] buffer)
    {
        int fs = Dsp.SampleRate;
        var env = layer.Env.ToAdsr();
        double length = env.Length(layer.Duration);
        int start = (int)(layer.Start * fs), count = (int)(length * fs);
        var noise = new Noise(layer.Seed);
        Biquad? filter = layer.Filter is { } f ? new Biquad(Kind(f.Type), f.Freq, f.Q) : null;
        double phase = 0, modPhase = 0;
        for (int i = 0; i < count && start + i < buffer.Length; i++)
        {
            double t = (double)i / fs;
            // Sweep progress goes from 0 to 1 over Duration and stays at 1 through the release, so
            // pitch, index and filter hold their end values while the sound fades.
            double u = Math.Clamp(t / Math.Max(layer.Duration, 1e-6), 0, 1);
            double freq = Sweep(layer.Freq, layer.FreqEnd, u);
            if (layer.Vibrato is { } vib) freq *= 1 + vib.Depth * Math.Sin(2 * Math.PI * vib.Rate * t);
            double dt = freq / fs;
            double v = layer.Wave switch
            {
                "sine" => Osc.Sine(phase),
                "triangle" => Osc.Triangle(phase),
                "saw" => Osc.Saw(phase, dt),
                "square" => Osc.Square(phase, dt),
                "noise" => noise.Next(),
                "fm" => Math.Sin(2 * Math.PI * phase + Sweep(layer.Index, layer.IndexEnd, u) * Math.Sin(2 * Math.PI * modPhase)),
                _ => throw new InvalidDataException($"unknown wave {layer.Wave}"),
            };
            // Adding up dt, rather than computing the phase from freq * t, keeps the wave
            // continuous while sweeps and vibrato change the frequency.
            phase = (phase + dt) % 1;
            modPhase = (modPhase + dt * layer.Ratio) % 1;
            if (filter != null)
            {
                var fsp = layer.Filter!;
                // Retunes every 16 samples, about 0.36 ms, which saves most of the trigonometry in
                // Set while the steps stay small.
                if (fsp.FreqEnd != null && (i & 15) == 0) filter.Set(Sweep(fsp.Freq, fsp.FreqEnd, u), fsp.Q);
                v = filter.Process((float)v);
            }
            double amp = env.At(t, layer.Duration) * layer.Gain;
            if (layer.Tremolo is { } tr) amp *= 1 - tr.Depth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * tr.Rate * t));
            // Adds rather than assigns, since layers overlap in the same buffer.
            buffer[start + i] += (float)(v * amp);
        }
    }

    /// <summary>Exponential move from a to b (linear when either is not positive).</summary>
    internal static double Sweep(double a, double? b, double u)
    {
        if (b is not { } end) return a;
        // Equal steps of u give equal pitch ratios: 200 to 800 passes 400 at u = 0.5, where a
        // linear move would be at 500.
        return a > 0 && end > 0 ? a * Math.Pow(end / a, u) : a + (end - a) * u;
    }

    internal static FilterKind Kind(string type) => type.ToLowerInvariant() switch
    {
        "lowpass" => FilterKind.LowPass,
        "highpass" => FilterKind.HighPass,
        "bandpass" => FilterKind.BandPass,
        _ => throw new InvalidDataException($"unknown filter {type}"),
    };

    static float[] TrimSilence(float[] x, int fs)
    {
        // The tail ends where it falls 55 dB below the peak.
        float floor = x.Max(v => Math.Abs(v)) * 0.0018f;
        // The loop below stops at one sample at the latest. An all-zero buffer has a floor of 0,
        // which no sample is below, so it keeps its full length.
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < floor) end--;
        // Keeps 10 ms past the last loud sample, so the 5 ms fade falls on material already under
        // the floor, unless the buffer ends first.
        end = Math.Min(x.Length, end + fs / 100);
        var y = x[..end];
        // 5 ms fade at the end so the cut never clicks.
        int fade = Math.Min(y.Length, fs / 200);
        // Counts back from the end: the last sample is multiplied by 0 and the gain rises towards
        // 1 going backwards.
        for (int i = 0; i < fade; i++) y[y.Length - 1 - i] *= (float)i / fade;
        return y;
    }
}
