/*
 * Plays clips through raylib on top of the silent device, whose base class hands out voice ids and
 * supplies the voices table used here. Play lets the base register the voice first, then hangs a
 * native handle on it: a Stream for streamed clips or a Decoded alias for short ones. The other
 * voice methods look that handle up, act on it, and pass the call on to the base. A voice without
 * a handle gets just the base behaviour. Update has to run regularly, because streams are refilled
 * there.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// Sound through Raylib's audio device: short clips decoded once and played through aliases (so one clip can
/// overlap itself), long clips streamed. Without a device it stays silent and says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : SilentAudioDevice, IDisposable
{
    private sealed class Decoded { public Sound Sound; }
    /// <summary>
    /// The stream decodes from the clip's encoded bytes while it plays, so Pin keeps that array in
    /// place until the music is unloaded.
    /// </summary>
    private sealed class Stream { public Music Music; public GCHandle Pin; }

    private bool ready;
    /// <summary>
    /// Clips whose Native holds a decoded Sound, kept so that Dispose can release them.
    /// </summary>
    private readonly List<AudioClip> decoded = new();

    public override bool IsReady => ready;

    public static RaylibAudio Open()
    {
        var audio = new RaylibAudio();
        RL.InitAudioDevice();
        audio.ready = RL.IsAudioDeviceReady();
        if (!audio.ready) Debug.LogWarning("no audio device; the game runs silently");
        return audio;
    }

    public override int Play(AudioClip clip, float volume, bool loop, float startTime)
    {
        int id = base.Play(clip, volume, loop, startTime);
        // Without a device the voice still exists in the base table, so callers get a usable id.
        if (!ready) return id;
        var v = voices[id];
        try
        {
            if (clip.Streamed)
            {
                var pin = GCHandle.Alloc(clip.Data, GCHandleType.Pinned);
                Music m;
                // The extension is needed just for this call, so a fixed block will do; the data
                // outlives the call and needs the pin.
                fixed (byte* ext = Ext(clip)) m = RL.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)pin.AddrOfPinnedObject(), clip.Data.Length);
                // A stream that fails to load gives its pin back here, since no Stream object will
                // own it.
                if (!RL.IsMusicValid(m)) { pin.Free(); return id; }
                m.Looping = loop;
                RL.SetMusicVolume(m, volume);
                RL.PlayMusicStream(m);
                if (startTime > 0) RL.SeekMusicStream(m, startTime);
                v.Native = new Stream { Music = m, Pin = pin };
            }
            else
            {
                var sound = SoundOf(clip);
                if (sound is not { } s) return id;
                var alias = RL.LoadSoundAlias(s);
                RL.SetSoundVolume(alias, volume);
                RL.PlaySound(alias);
                v.Native = new Decoded { Sound = alias };
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning($"cannot play {clip.name}: {e.Message}");
        }
        return id;
    }

    private static byte[] Ext(AudioClip clip) => clip.Format == "wav" ? ".wav\0"u8.ToArray() : ".ogg\0"u8.ToArray();

    private Sound? SoundOf(AudioClip clip)
    {
        // The decoded sound is cached on the clip, so later plays create only a new alias.
        if (clip.Native is Sound s) return s;
        Wave w;
        fixed (byte* ext = Ext(clip)) fixed (byte* data = clip.Data) w = RL.LoadWaveFromMemory((sbyte*)ext, data, clip.Data.Length);
        if (!RL.IsWaveValid(w)) { Debug.LogWarning($"cannot decode {clip.name}"); return null; }
        var sound = RL.LoadSoundFromWave(w);
        // The sound has its own copy of the samples, so the wave can go at once.
        RL.UnloadWave(w);
        clip.Native = sound;
        decoded.Add(clip);
        return sound;
    }

    public override void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) Free(v.Native);
        base.Stop(voice);
    }

    public override void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            if (v.Native is Stream st) RL.PauseMusicStream(st.Music);
            else if (v.Native is Decoded d) RL.PauseSound(d.Sound);
        }
        base.Pause(voice);
    }

    public override void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            if (v.Native is Stream st) RL.ResumeMusicStream(st.Music);
            else if (v.Native is Decoded d) RL.ResumeSound(d.Sound);
        }
        base.Resume(voice);
    }

    public override void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            if (v.Native is Stream st) RL.SetMusicVolume(st.Music, volume);
            else if (v.Native is Decoded d) RL.SetSoundVolume(d.Sound, volume);
        }
        base.SetVolume(voice, volume);
    }

    public override float Time(int voice)
    {
        if (voices.TryGetValue(voice, out var v) && v.Native is Stream st) return RL.GetMusicTimePlayed(st.Music);
        return base.Time(voice);
    }

    public override void Update(float dt)
    {
        // Music buffers are refilled only by this call; a playing stream that misses it runs dry.
        if (ready)
            foreach (var v in voices.Values)
                if (v.Native is Stream st && !v.Paused) RL.UpdateMusicStream(st.Music);
        base.Update(dt);
    }

    protected override void OnFinished(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) Free(v.Native);
        base.OnFinished(voice);
    }

    private static void Free(object? native)
    {
        // The pin goes last, because the stream may read the clip's bytes until it is unloaded.
        if (native is Stream st) { RL.StopMusicStream(st.Music); RL.UnloadMusicStream(st.Music); st.Pin.Free(); }
        else if (native is Decoded d) { RL.StopSound(d.Sound); RL.UnloadSoundAlias(d.Sound); }
    }

    public override void Release(AudioClip clip)
    {
        if (clip.Native is Sound s && ready) RL.UnloadSound(s);
        clip.Native = null;
        decoded.Remove(clip);
    }

    public void Dispose()
    {
        // Voices go before clips: an alias shares the sample data of the sound it was made from.
        foreach (var v in voices.Values) Free(v.Native);
        voices.Clear();
        // Release removes the clip from the list, so the loop walks a copy.
        foreach (var c in decoded.ToArray()) Release(c);
        if (ready) RL.CloseAudioDevice();
        ready = false;
    }
}
