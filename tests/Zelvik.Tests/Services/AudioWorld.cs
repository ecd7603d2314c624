/*
 * Provides the audio tests with a complete small world: generated clips and level files on disk,
 * preferences, empty scenes and the running audio services. The constructor prepares everything in
 * order and ends one frame into the start menu. Tests then change scene with `Go`, let time pass
 * with `Seconds`, and inspect the players through the static accessors. Much of the state is
 * static, so `Dispose` has to put it back.
 */
using System.Text;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Services;

/// <summary>
/// A headless engine with a resource root of short WAV clips: three 30 s ambience tracks (count 4), two
/// 30 s combat tracks (count 3), the effects, a boss level "boss" and a plain level "plain". The game's
/// scenes are registered empty; the players are created at start-up as in the app.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public const float TRACK_SECONDS = 30f;
    public const double FRAME = 0.05;

    public readonly TestWorld world;
    readonly string root = Path.Combine(Path.GetTempPath(), "zelvik-audio-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before the constructor switches the root, so `Dispose` can
    /// restore it.
    /// </summary>
    readonly string previousRoot = Resources.Root;

    /// <summary>
    /// Files, preferences and random seeds must be in place before the services are created and the
    /// first scene loads, since those may read them.
    /// </summary>
    public AudioWorld(bool withCombat = true, bool music = true, bool sound = true, string level = "")
    {
        world = new TestWorld(frameTime: FRAME);
        PresentationServices.ResetState();
        Resources.SetRoot(root);
        for (int n = 1; n <= 3; n++) Wav($"Musics/Ambiance/ambiance_music_{n}", TRACK_SECONDS);
        // The count is one more than the number of files written, here and for combat.
        Text("Musics/Ambiance/count", "4");
        if (withCombat)
        {
            for (int n = 1; n <= 2; n++) Wav($"Musics/Combat/combat_music_{n}", TRACK_SECONDS);
            // The trailing line break makes the reader of the count cope with white space.
            Text("Musics/Combat/count", "3\n");
        }
        foreach (string s in new[] { "button", "win", "lose", "shuriken", "hitWin_1", "hitWin_2", "hitWin_3", "blade_1", "blade_2" })
            Wav("Sounds/" + s, 0.2f);
        Text("Levels/boss", "{ \"id\": \"boss\", \"name\": \"boss\", \"isBoss\": true }", ".json");
        Text("Levels/plain", "{ \"id\": \"plain\", \"name\": \"plain\", \"isBoss\": false }", ".json");

        PlayerPrefs.SetInt(PrefKeys.MUSIC, music ? 1 : 0);
        PlayerPrefs.SetInt(PrefKeys.SOUND, sound ? 1 : 0);
        PlayerPrefs.SetString(PrefKeys.LEVEL, level);
        // Fixed seeds make the random choice of tracks and clips repeatable.
        MusicTracks.random = new Random(7);
        SoundClips.random = new Random(7);

        foreach (string scene in new[] { "MenuStart", "SelectionCategory", "SelectionLevel", "Level", "Win", "Lose", "Credits" })
            SceneManager.Register(scene, () => { });
        PresentationServices.CreateServices();
        Engine.LoadFirstScene("MenuStart");
        world.Frames(1);
    }

    public void Dispose()
    {
        // The services are reset while the test's resources and world still exist. A folder that
        // cannot be deleted yet is left behind rather than failing the test.
        PresentationServices.ResetState();
        Resources.SetRoot(previousRoot);
        world.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// These look up the live object at each call and are valid once the constructor has run.
    /// </summary>
    public static AudioSource Music => MusicScript.Source!;
    public static MusicScript Player => MusicScript.Instance!;
    public static AudioSource Effects => GameObject.Find(SoundScript.OBJECT_NAME)!.GetComponent<AudioSource>()!;
    public static AudioSource Blades => GameObject.Find(BladeEffect.OBJECT_NAME)!.GetComponent<AudioSource>()!;

    /// <summary>Asks for a scene and runs the frame that loads it.</summary>
    public void Go(string scene)
    {
        SceneManager.LoadScene(scene);
        world.Frames(1);
    }

    /// <summary>
    /// Rounding matters: 0.15 / 0.05 comes out just below 3 and a plain cast would run 2 frames. A
    /// 30 s track takes 600.
    /// </summary>
    public void Seconds(double seconds) => world.Frames((int)Math.Round(seconds / FRAME));

    void Text(string path, string text, string ext = ".txt")
    {
        string file = Path.Combine(root, path + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A silent 8-bit mono WAV of this length (1 kHz, so a 30 s track is 30 kB).</summary>
    void Wav(string path, float seconds)
    {
        const int rate = 1000;
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            // With one byte per sample, `samples` is also the data size. The RIFF size counts what
            // follows it: 4 for the WAVE tag, 24 for the format chunk, 8 for the data header, plus
            // the data. A 30 s clip gives 30036.
            w.Write("RIFF"u8); w.Write(36 + samples); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
            w.Write("data"u8); w.Write(samples);
            // Unsigned 8-bit audio has its zero level at 128, so this is silence.
            w.Write(Enumerable.Repeat((byte)128, samples).ToArray());
        }
        string file = Path.Combine(root, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ms.ToArray());
    }
}
