/*
 * Turns a JSON recipe into a stereo music loop in two stages. Compose walks the sections bar by
 * bar and emits timed notes, choosing for each voice a drum, pad, arpeggio, stab, bass or melody
 * part. Render then synthesises each note through Instruments, mixes it into buffers that wrap at
 * the loop length, and adds reverb. The random sources are seeded from the recipe, so the same
 * recipe composes the same notes. Score and Balance reuse these stages to print the notes and the
 * relative loudness of the voices.
 */
using System.Text.Json;

namespace Zelvik.ContentBuilder.Audio;

/// <summary>A music track recipe: tempo, key, chord progressions, voices and the sections that use them.</summary>
public sealed class MusicRecipe
{
    public double Tempo { get; set; } = 90;
    public string Key { get; set; } = "C";
    public string Scale { get; set; } = "major";
    public int Seed { get; set; } = 1;
    public double Swing { get; set; }
    public double ReverbRoom { get; set; } = 0.7;
    public double ReverbDamp { get; set; } = 0.45;
    public Dictionary<string, List<string>> Progressions { get; set; } = new();
    public Dictionary<string, VoiceSpec> Voices { get; set; } = new();
    public List<SectionSpec> Sections { get; set; } = new();

    /// <summary>
    /// The JSON literal null deserialises to a null object, which is reported here as an empty
    /// recipe.
    /// </summary>
    public static MusicRecipe Parse(string json) =>
        JsonSerializer.Deserialize<MusicRecipe>(json, Json.Options) ?? throw new InvalidDataException("empty recipe");

    public int Bars => Sections.Sum(s => s.Bars);
    /// <summary>
    /// Each bar has four beats: 8 bars at tempo 90 last 8 * 4 * 60 / 90 = 21.33 seconds.
    /// </summary>
    public double Seconds => Bars * 4 * 60 / Tempo;
}

/// <summary>
/// The Instrument "drums" selects the drum part; for other instruments the Pattern decides what the
/// voice plays, and Instrument only sets the sound.
/// </summary>
public sealed class VoiceSpec
{
    public string Instrument { get; set; } = "pad";
    public double Gain { get; set; } = 0.5;
    public double Pan { get; set; }
    public double Reverb { get; set; } = 0.3;
    public int Octave { get; set; } = 4;
    /// <summary>Arpeggio, bass or stab pattern name; for drums the default pattern.</summary>
    public string Pattern { get; set; } = "";
    /// <summary>Melody: share of sixteenth slots that start a note (0..1).</summary>
    public double Density { get; set; } = 0.45;
    /// <summary>Drums: pattern name to instrument to a 16-step string per bar ('x' accent, 'o' normal, 'g' ghost).</summary>
    public Dictionary<string, Dictionary<string, string>> Patterns { get; set; } = new();
    /// <summary>Stabs: a 16-step rhythm.</summary>
    public string Rhythm { get; set; } = "x...x...x...x...";
}

/// <summary>
/// The progression starts from its first chord in each section and repeats when the section has
/// more bars than chords.
/// </summary>
public sealed class SectionSpec
{
    public int Bars { get; set; } = 8;
    public string Progression { get; set; } = "A";
    /// <summary>Voices that play, as "name" or "name:variant" (melody motif, drum pattern, bass or arp pattern).</summary>
    public List<string> Voices { get; set; } = new();
    /// <summary>Drum pattern for the section's last bar.</summary>
    public string? Fill { get; set; }
}

/// <summary>Composes and renders a <see cref="MusicRecipe"/> to a stereo loop whose end flows into its start.</summary>
public static class MusicSynth
{
    const int Fs = Dsp.SampleRate;

    /// <summary>
    /// Semitone offsets from the tonic within one octave.
    /// </summary>
    static readonly Dictionary<string, int[]> Scales = new()
    {
        ["major"] = new[] { 0, 2, 4, 5, 7, 9, 11 },
        ["minor"] = new[] { 0, 2, 3, 5, 7, 8, 10 },
        ["dorian"] = new[] { 0, 2, 3, 5, 7, 9, 10 },
        ["lydian"] = new[] { 0, 2, 4, 6, 7, 9, 11 },
        ["harmonicMinor"] = new[] { 0, 2, 3, 5, 7, 8, 11 },
        ["phrygian"] = new[] { 0, 1, 3, 5, 7, 8, 10 },
    };

    /// <summary>
    /// Semitone offsets from the root, keyed by the chord suffix; 14 is the ninth, above the
    /// octave. The arpeggio and the walking bass read the second entry, so a new shape needs at
    /// least two tones.
    /// </summary>
    static readonly Dictionary<string, int[]> ChordShapes = new()
    {
        [""] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 }, ["7"] = new[] { 0, 4, 7, 10 },
        ["maj7"] = new[] { 0, 4, 7, 11 }, ["m7"] = new[] { 0, 3, 7, 10 }, ["sus2"] = new[] { 0, 2, 7 },
        ["sus4"] = new[] { 0, 5, 7 }, ["dim"] = new[] { 0, 3, 6 }, ["add9"] = new[] { 0, 4, 7, 14 },
        ["madd9"] = new[] { 0, 3, 7, 14 }, ["5"] = new[] { 0, 7 },
    };

    /// <summary>
    /// Root is a pitch class from 0 to 11. Intervals is the array held in ChordShapes, so changing
    /// it would alter later chords of that shape.
    /// </summary>
    public readonly record struct Chord(int Root, int[] Intervals);

    /// <summary>
    /// Starts from the natural note and moves a semitone for each sharp or flat. The final modulo
    /// folds negative results back: "Cb" gives 0 - 1 = -1, then 11.
    /// </summary>
    public static int PitchClass(string name)
    {
        int[] natural = { 9, 11, 0, 2, 4, 5, 7 }; // A..G
        int pc = natural[char.ToUpperInvariant(name[0]) - 'A'];
        foreach (char c in name[1..]) pc += c == '#' ? 1 : c == 'b' ? -1 : 0;
        return ((pc % 12) + 12) % 12;
    }

    /// <summary>
    /// A second character of # or b belongs to the root and the rest must match a chord shape
    /// exactly, so "Bbm7" splits into "Bb" and "m7".
    /// </summary>
    public static Chord ParseChord(string text)
    {
        int len = text.Length > 1 && (text[1] == '#' || text[1] == 'b') ? 2 : 1;
        string suffix = text[len..];
        if (!ChordShapes.TryGetValue(suffix, out var shape)) throw new InvalidDataException($"unknown chord {text}");
        return new Chord(PitchClass(text[..len]), shape);
    }

    /// <summary>
    /// Time and Hold are in seconds, and Time may fall slightly below zero because of timing
    /// jitter.
    /// </summary>
    sealed record NoteEvent(string Voice, double Time, double Hold, double Midi, double Velocity);

    /// <summary>Renders the loop: planar stereo, exactly <see cref="MusicRecipe.Seconds"/> long.</summary>
    public static float[][] Render(MusicRecipe recipe, string? onlyVoice = null)
    {
        // The whole recipe is composed before filtering, so a voice played alone keeps the timing,
        // pitches and velocities it has in the full mix.
        var events = Compose(recipe).Where(e => onlyVoice == null || e.Voice.Split('|')[0] == onlyVoice).ToList();
        int length = (int)Math.Round(recipe.Seconds * Fs);
        const double tailSeconds = 4;
        int total = length + (int)(tailSeconds * Fs);
        var left = new float[total]; var right = new float[total];
        var sendL = new float[total]; var sendR = new float[total];
        int seed = recipe.Seed * 1000;
        foreach (var e in events)
        {
            // Drum hits are named "voice|instrument".
            var parts = e.Voice.Split('|');
            var voice = recipe.Voices[parts[0]];
            string instrument = parts.Length > 1 ? parts[1] : voice.Instrument;
            // The seed counts the kept events, so a note's seed depends on how many notes come
            // before it.
            var samples = Instruments.Note(instrument, Dsp.MidiToHz(e.Midi), e.Hold, e.Velocity, seed++);
            double pan = voice.Pan + (instrument is "hat" or "openhat" or "shaker" ? 0.25 : 0);
            // Constant-power panning, scaled so that a centred voice keeps its gain: at pan 0 both
            // factors are 0.7071 * 1.4142 = 1. At pan 1 the left is 0 and the right 1.41.
            double gl = Math.Cos((pan + 1) * Math.PI / 4) * voice.Gain * Math.Sqrt(2);
            double gr = Math.Sin((pan + 1) * Math.PI / 4) * voice.Gain * Math.Sqrt(2);
            // Jitter can make this negative for a note on the first beat; the wrap below then puts
            // its onset at the end of the loop.
            int start = (int)Math.Round(e.Time * Fs);
            for (int i = 0; i < samples.Length; i++)
            {
                // Notes that ring past the end wrap to the start, so the loop joins without a seam.
                int at = ((start + i) % length + length) % length;
                float s = samples[i];
                left[at] += (float)(s * gl); right[at] += (float)(s * gr);
                sendL[at] += (float)(s * gl * voice.Reverb); sendR[at] += (float)(s * gr * voice.Reverb);
            }
        }
        // The room runs over the send twice around the loop; the second lap starts with the first lap's
        // tail already in the room, which is what a listener hears when the track loops.
        var room = new Reverb(recipe.ReverbRoom, recipe.ReverbDamp);
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < length; i++)
            {
                var (rl, rr) = room.Process(sendL[i], sendR[i]);
                // The first lap only fills the room, so its output is dropped.
                if (lap == 1) { left[i] += rl * 2.2f; right[i] += rr * 2.2f; }
            }
        var outL = left[..length]; var outR = right[..length];
        RemoveDc(outL); RemoveDc(outR);
        return new[] { outL, outR };
    }

    /// <summary>
    /// Subtracting the mean centres the wave on zero, as an offset would use up headroom on one
    /// side. The sum runs in double to keep precision over long tracks.
    /// </summary>
    static void RemoveDc(float[] x)
    {
        double mean = x.Average(v => (double)v);
        for (int i = 0; i < x.Length; i++) x[i] -= (float)mean;
    }

    /// <summary>Loudness of each voice played alone, in LU relative to the full mix (for balancing recipes).</summary>
    public static IEnumerable<string> Balance(MusicRecipe recipe)
    {
        // Renders the full mix once and then each voice again, so the cost grows with the number
        // of voices. As an iterator it does nothing until it is enumerated.
        double mix = Loudness.Integrated(Render(recipe), Fs);
        foreach (var name in recipe.Voices.Keys)
        {
            double alone = Loudness.Integrated(Render(recipe, name), Fs);
            yield return $"{name,-8} {alone - mix,6:0.0} LU";
        }
    }

    /// <summary>The composed score as text, one line per bar and voice (for reading what a recipe makes).</summary>
    public static IEnumerable<string> Score(MusicRecipe recipe)
    {
        string[] names = { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" };
        double bar = 4 * 60 / recipe.Tempo;
        // The 0.01 bar of tolerance keeps a note that jitter placed just before a bar line in the
        // bar it was written for: at tempo 90, 4 ms early is 0.0015 of a bar. Drum hits are left
        // out by their '|'.
        foreach (var g in Compose(recipe).Where(e => !e.Voice.Contains('|')).GroupBy(e => ((int)(e.Time / bar + 0.01), e.Voice)).OrderBy(g => g.Key.Item1))
            yield return $"{g.Key.Item1,3} {g.Key.Voice,-8} " + string.Join(" ", g.OrderBy(e => e.Time).Select(e =>
                $"{names[(int)e.Midi % 12]}{(int)e.Midi / 12 - 1}@{(e.Time - g.Key.Item1 * bar) / (bar / 16):0}"));
    }

    /// <summary>
    /// One random source feeds timing and velocity in the order the notes are made, so adding or
    /// reordering voices changes these details for later notes. Melody pitches come from motifs
    /// with their own seeds. The previous pad voicing and the last melody note are shared by the
    /// voices of that role and carry over from section to section.
    /// </summary>
    static List<NoteEvent> Compose(MusicRecipe recipe)
    {
        var events = new List<NoteEvent>();
        int tonic = PitchClass(recipe.Key);
        var scale = Scales[recipe.Scale];
        double beat = 60 / recipe.Tempo, step = beat / 4;
        var rng = new Random(recipe.Seed);
        var motifs = new Dictionary<string, Motif>();
        int bar = 0;
        int[]? lastVoicing = null;
        double lastMelody = double.NaN;
        foreach (var section in recipe.Sections)
        {
            var progression = recipe.Progressions[section.Progression].Select(ParseChord).ToArray();
            for (int b = 0; b < section.Bars; b++, bar++)
            {
                double barTime = bar * 4 * beat;
                var chord = progression[b % progression.Length];
                // Looks ahead within the section's own progression, wrapping to its first chord.
                var nextChord = progression[(b + 1) % progression.Length];
                bool lastBar = b == section.Bars - 1;
                foreach (var entry in section.Voices)
                {
                    var parts = entry.Split(':');
                    string name = parts[0];
                    string variant = parts.Length > 1 ? parts[1] : "";
                    var voice = recipe.Voices[name];
                    // Moves a note by up to 4 ms either way. Some parts take the absolute value,
                    // so their notes come only late.
                    double Jitter() => (rng.NextDouble() - 0.5) * 0.008;
                    double Vel(double v) => Math.Clamp(v + (rng.NextDouble() - 0.5) * 0.12, 0.05, 1);
                    // Swing delays only the off-beat eighths, slots 2, 6, 10 and 14. With a swing
                    // of 0.33, slot 2 sounds at 2.33 sixteenths.
                    double Swung(int s) => s * step + (s % 4 == 2 ? recipe.Swing * step : 0);
                    switch (voice.Instrument)
                    {
                        case "drums":
                        {
                            // A fill in the section's last bar wins over the entry's variant,
                            // which wins over the voice's default pattern.
                            string patternName = lastBar && section.Fill != null ? section.Fill : variant.Length > 0 ? variant : voice.Pattern;
                            foreach (var (instrument, line) in voice.Patterns[patternName])
                            {
                                // Lines longer than 16 steps spread over several bars, counted
                                // from the start of the track and not of the section. With 32
                                // steps, bar 3 gives 48 % 32 = 16, the second half.
                                int offset = (bar * 16) % line.Length / 16 * 16;
                                for (int s = 0; s < 16; s++)
                                {
                                    char c = line[(offset + s) % line.Length];
                                    // The values are base velocities; any other character is a
                                    // rest.
                                    double v = c switch { 'x' => 1.0, 'o' => 0.72, 'g' => 0.35, _ => 0 };
                                    if (v > 0) events.Add(new NoteEvent($"{name}|{instrument}", barTime + Swung(s) + Jitter() * 0.5, step, 60, Vel(v)));
                                }
                            }
                            break;
                        }
                        default:
                            string role = RoleOf(voice, variant);
                            if (role == "pad")
                            {
                                var voicing = Voice(chord, voice.Octave, lastVoicing);
                                // Remembered so that the next pad chord can move as little as
                                // possible from this one.
                                lastVoicing = voicing;
                                foreach (var m in voicing) events.Add(new NoteEvent(name, barTime + Math.Abs(Jitter()), 4 * beat - 0.05, m, Vel(0.7)));
                            }
                            else if (role == "arp")
                            {
                                var tones = Voice(chord, voice.Octave, null).OrderBy(m => m).ToList();
                                // Repeats the two lowest tones an octave up, so a C triad at
                                // octave 4 becomes 60, 64, 67, 72, 76 and the patterns can climb
                                // past the chord.
                                tones.Add(tones[0] + 12); tones.Add(tones[1] + 12);
                                string pattern = variant.Length > 0 ? variant : voice.Pattern;
                                foreach (var (s, idx, len) in ArpPattern(pattern))
                                    events.Add(new NoteEvent(name, barTime + Swung(s) + Math.Abs(Jitter()), len * step, tones[idx % tones.Count], Vel(s % 4 == 0 ? 0.8 : 0.6)));
                            }
                            else if (role == "stab")
                            {
                                var voicing = Voice(chord, voice.Octave, null);
                                // Stabs take neither swing nor jitter, so the chord tones start
                                // together.
                                for (int s = 0; s < 16; s++)
                                    if (voice.Rhythm[s % voice.Rhythm.Length] is 'x' or 'o')
                                        foreach (var m in voicing) events.Add(new NoteEvent(name, barTime + s * step, step * 1.6, m, Vel(voice.Rhythm[s] == 'x' ? 0.9 : 0.65)));
                            }
                            else if (role == "bass")
                            {
                                string pattern = variant.Length > 0 ? variant : voice.Pattern;
                                foreach (var (s, midi, len, vel) in BassPattern(pattern, chord, nextChord, voice.Octave))
                                    events.Add(new NoteEvent(name, barTime + Swung(s) + Math.Abs(Jitter()) * 0.5, len * step, midi, Vel(vel)));
                            }
                            else // melody
                            {
                                // "a" plays motif a; "a^" plays it an octave up; "a~" answers it (the
                                // contour turned over in the first half of the phrase instead of the second).
                                string id = variant.TrimEnd('^', '~');
                                if (id.Length == 0) id = "a";
                                bool up = variant.EndsWith('^'), answer = variant.EndsWith('~');
                                // Motifs are kept by id for the whole track, so the first voice to
                                // use an id fixes its density and later voices with that id play
                                // the same idea.
                                if (!motifs.TryGetValue(id, out var motif))
                                    motifs[id] = motif = Motif.Create(recipe.Seed * 31 + id.GetHashCodeStable(), voice.Density);
                                // Phrases last eight bars and restart with the section. The
                                // two-bar motif alternates its halves, is turned over in bars 4
                                // and 5 (0 and 1 for an answer), and closes with a cadence in bar
                                // 7 or the section's last bar.
                                int phraseBar = b % 8;
                                bool cadence = phraseBar == 7 || lastBar;
                                bool invert = answer ? phraseBar < 2 : phraseBar >= 4 && phraseBar < 6;
                                var notes = motif.Realise(phraseBar % 2, invert, cadence, chord, tonic, scale, voice.Octave + (up ? 1 : 0), ref lastMelody);
                                foreach (var (s, len, midi, vel) in notes)
                                    events.Add(new NoteEvent(name, barTime + Swung(s) + Jitter(), len * step, midi, Vel(vel)));
                            }
                            break;
                    }
                }
            }
        }
        return events;
    }

    /// <summary>
    /// The bass names must be tested before the arpeggio case, which takes any other non-empty
    /// pattern. A misspelt bass name not starting with "bass" therefore fails later as an unknown
    /// arpeggio.
    /// </summary>
    static string RoleOf(VoiceSpec voice, string variant) => voice.Pattern switch
    {
        "pad" => "pad",
        "melody" => "melody",
        "stab" => "stab",
        var p when p.StartsWith("bass") || p is "root1" or "root2" or "pulse8" or "drive16" or "walk" => "bass",
        var p when p.Length > 0 => "arp",
        _ => "pad",
    };

    /// <summary>Chord tones around the voice's octave, moved to the inversion nearest the previous chord.</summary>
    static int[] Voice(Chord chord, int octave, int[]? previous)
    {
        // Octave 4 starts at MIDI 60, so an A chord there has its root at 69.
        int baseNote = (octave + 1) * 12 + chord.Root;
        var tones = chord.Intervals.Select(i => baseNote + i).ToArray();
        if (previous == null) return tones;
        int[]? best = null; double bestCost = double.MaxValue;
        // Tries each inversion at pitch and an octave lower, and keeps the cheapest: the summed
        // movement of the tones plus 0.3 per semitone between the chord's average and the middle
        // of the octave. That pull stops pads from drifting. From 60, 64, 67 to F major, root
        // position costs 15.8 but 60, 65, 69 costs 3.4.
        for (int inv = 0; inv < tones.Length; inv++)
            for (int shift = -12; shift <= 0; shift += 12)
            {
                var cand = tones.Select((t, k) => t + shift + (k < inv ? 12 : 0)).OrderBy(t => t).ToArray();
                double cost = cand.Zip(previous.OrderBy(t => t), (a, p) => Math.Abs(a - p)).Sum() + Math.Abs(cand.Average() - ((octave + 1) * 12 + 6)) * 0.3;
                if (cost < bestCost) { bestCost = cost; best = cand; }
            }
        return best!;
    }

    /// <summary>
    /// Step and Len count sixteenths and Index picks a chord tone. Lengths above the spacing let
    /// notes overlap. Indices reach 4, so the caller wraps them when the chord offers only four
    /// tones.
    /// </summary>
    static IEnumerable<(int Step, int Index, double Len)> ArpPattern(string pattern) => pattern switch
    {
        "up8" => Enumerable.Range(0, 8).Select(i => (i * 2, i % 4, 3.0)),
        "updown8" => new[] { 0, 1, 2, 3, 4, 3, 2, 1 }.Select((idx, i) => (i * 2, idx, 3.0)),
        "broken16" => new[] { 0, 2, 1, 3, 2, 4, 3, 1, 0, 2, 1, 3, 2, 4, 3, 2 }.Select((idx, i) => (i, idx, 2.0)),
        "sparse" => new[] { (0, 0, 6.0), (6, 2, 4.0), (10, 1, 6.0) },
        "gallop" => new[] { 0, 2, 3, 4, 6, 7, 8, 10, 11, 12, 14, 15 }.Select((s, i) => (s, (i * 2) % 5, 1.5)),
        _ => throw new InvalidDataException($"unknown arpeggio {pattern}"),
    };

    static IEnumerable<(int Step, double Midi, double Len, double Vel)> BassPattern(string pattern, Chord chord, Chord next, int octave)
    {
        int root = (octave + 1) * 12 + chord.Root;
        int fifth = root + 7;
        switch (pattern)
        {
            case "root1": yield return (0, root, 15, 0.8); break;
            case "root2": yield return (0, root, 7, 0.85); yield return (8, fifth - 12 < root - 5 ? fifth : fifth - 12, 7, 0.7); break;
            case "pulse8":
                for (int s = 0; s < 16; s += 2) yield return (s, s == 14 ? root + 12 : root, 1.6, s % 4 == 0 ? 0.9 : 0.65);
                break;
            case "drive16":
                // Leaves out the last sixteenth of each beat and jumps an octave on steps 6 and
                // 14.
                for (int s = 0; s < 16; s++)
                    if (s % 4 != 3) yield return (s, s is 6 or 14 ? root + 12 : root, 0.8, s % 4 == 0 ? 1.0 : 0.6);
                break;
            case "walk":
                // The second chord tone, which is a third in most shapes but the fourth in a sus4
                // and the fifth in a "5" chord.
                int third = root + chord.Intervals[1];
                int nextRoot = (octave + 1) * 12 + next.Root;
                // Moves the next root to the octave nearest this one, at most 6 semitones away:
                // from 48, a B at 59 becomes 47.
                if (nextRoot - root > 6) nextRoot -= 12;
                if (root - nextRoot > 6) nextRoot += 12;
                yield return (0, root, 3.5, 0.85); yield return (4, third, 3.5, 0.7);
                // The last beat leads in from a semitone short of the next root: going from 48 to
                // 53 it plays 52. An unchanged root is approached from above.
                yield return (8, fifth, 3.5, 0.75); yield return (12, nextRoot + (nextRoot > root ? -1 : 1), 3.5, 0.7);
                break;
            default: throw new InvalidDataException($"unknown bass pattern {pattern}");
        }
    }

    /// <summary>A two-bar melodic idea: a rhythm and a contour, re-fitted to each chord it meets.</summary>
    sealed class Motif
    {
        /// <summary>
        /// Indexed by bar of the motif. The contour holds one move in scale steps for each note of
        /// the rhythm, so both lists must stay equally long.
        /// </summary>
        readonly List<(int Step, int Len)>[] rhythm = new List<(int, int)>[2];
        readonly List<int>[] contour = new List<int>[2];

        public static Motif Create(int seed, double density)
        {
            var rng = new Random(seed);
            var m = new Motif();
            // Rhythm cells in sixteenths; denser melodies draw from the quicker cells.
            int[][] quick = { new[] { 2, 2 }, new[] { 1, 1, 2 }, new[] { 3, 1 }, new[] { 2, 1, 1 }, new[] { 4 } };
            int[][] calm = { new[] { 4 }, new[] { 2, 2 }, new[] { 6, 2 }, new[] { 3, 1 }, new[] { 8 } };
            for (int half = 0; half < 2; half++)
            {
                var notes = new List<(int, int)>();
                int s = 0;
                while (s < 16)
                {
                    // Density is the chance, for each cell, of drawing from the quicker pool.
                    var pool = rng.NextDouble() < density ? quick : calm;
                    var cell = pool[rng.Next(pool.Length)];
                    // A rest silences a whole cell, and the first cell is exempt so that each bar
                    // opens with a note. At density 0.45 the chance is 0.22 * 0.55 = 0.12.
                    bool rest = s > 0 && rng.NextDouble() < 0.22 * (1 - density);
                    foreach (int len in cell)
                    {
                        if (s >= 16) break;
                        // Cuts a cell at the bar line: a length of 4 starting on step 14 becomes
                        // 2.
                        int l = Math.Min(len, 16 - s);
                        if (!rest) notes.Add((s, l));
                        s += l;
                    }
                }
                if (notes.Count == 0) notes.Add((0, 8));
                if (half == 1 && notes.Count > 1) notes[^1] = (notes[^1].Item1, 16 - notes[^1].Item1); // phrase ends long
                m.rhythm[half] = notes;
                // An arch: the first bar tends upward, the second comes back down.
                int[] up = { 1, 1, 2, -1, 1, 3, 2 }, down = { -1, -1, -2, 1, -1, -3, -2 };
                // The motif's very first note has move 0, so it starts from the pitch where the
                // melody last stood.
                m.contour[half] = notes.Select((_, k) => k == 0 && half == 0 ? 0 : (half == 0 ? up : down)[rng.Next(up.Length)]).ToList();
            }
            return m;
        }

        public List<(int Step, double Len, double Midi, double Vel)> Realise(int half, bool invert, bool cadence, Chord chord,
            int tonic, int[] scale, int octave, ref double last)
        {
            // The range spans 17 semitones from three below the tonic: 57 to 74 for C at octave 4.
            // A missing or out-of-range last note, such as one left by a melody in another octave,
            // restarts at low + 8.
            int low = (octave + 1) * 12 + tonic - 3, high = low + 17;
            if (double.IsNaN(last) || last < low || last > high) last = low + 8;
            var chordPcs = chord.Intervals.Select(i => (chord.Root + i) % 12).ToHashSet();
            var scaleNotes = Enumerable.Range(low, high - low + 1).Where(n => scale.Contains(((n - tonic) % 12 + 12) % 12)).ToList();
            // Includes chord tones outside the scale, such as the G# of an E major chord in A
            // minor.
            var chordNotes = scaleNotes.Concat(Enumerable.Range(low, high - low + 1)).Distinct().Where(n => chordPcs.Contains(n % 12)).OrderBy(n => n).ToList();
            var result = new List<(int, double, double, double)>();
            var notes = rhythm[half];
            double prev = last;
            for (int k = 0; k < notes.Count; k++)
            {
                var (s, len) = notes[k];
                int move = contour[half][k] * (invert ? -1 : 1);
                double from = prev;
                // The previous pitch may be a chord tone outside the scale, so the move counts
                // from the nearest scale note.
                int here = scaleNotes.IndexOf(scaleNotes.OrderBy(n => Math.Abs(n - from)).First());
                int idx = here + move;
                // With 11 scale notes, a move of +3 from index 10 would reach 13 and goes to 7
                // instead.
                if (idx < 0 || idx >= scaleNotes.Count) idx = here - move; // bounce off the range
                idx = Math.Clamp(idx, 0, scaleNotes.Count - 1);
                double midi = scaleNotes[idx];
                bool strong = s % 8 == 0 || len >= 6;
                bool final = cadence && k == notes.Count - 1;
                double target = midi;
                // The last note of a cadence resolves to the chord root nearest the target: over a
                // G chord, 69 becomes 67.
                if (final)
                    midi = chordNotes.Where(n => (n - chord.Root) % 12 == 0).DefaultIfEmpty((int)midi).OrderBy(n => Math.Abs(n - target)).First();
                else if (strong)
                {
                    // Land on a chord tone, still moving the way the contour goes.
                    var ahead = chordNotes.Where(n => move > 0 ? n >= target : move < 0 ? n <= target : true).ToList();
                    // Near the edge of the range there may be no chord tone in that direction, so
                    // the nearest one on either side is used.
                    if (ahead.Count == 0) ahead = chordNotes;
                    midi = ahead.OrderBy(n => Math.Abs(n - target)).First();
                }
                // Continues from the adjusted pitch, so the next move starts from the note that is
                // heard.
                prev = midi;
                result.Add((s, len * 0.92, midi, strong ? 0.85 : 0.68));
            }
            last = prev;
            return result;
        }
    }

    /// <summary>
    /// Gives the same value in every run, which string.GetHashCode does not, so motif seeds stay
    /// repeatable. The mask keeps the result non-negative after overflow.
    /// </summary>
    static int GetHashCodeStable(this string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h & 0x7fffffff;
    }
}
