namespace Zelvik.Platform;

/// <summary>
/// What sources need of a sound device. A voice is one playing clip; ids are never reused within a run.
/// The backend installs its device in <see cref="AudioDevice.Current"/>; without one, <see cref="SilentAudioDevice"/>
/// keeps time so playing flags and positions behave as with sound.
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    int Play(AudioClip clip, float volume, bool loop, float startTime);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Playing position in seconds.</summary>
    float Time(int voice);
    /// <summary>Advances streams and clocks; called once per frame with the unscaled frame time.</summary>
    void Update(float dt);
    void Release(AudioClip clip);
}

public static class AudioDevice
{
    private static IAudioDevice current = new SilentAudioDevice();
    public static IAudioDevice Current { get => current; set => current = value ?? new SilentAudioDevice(); }
}

/// <summary>No sound; keeps each voice's clock so a source reports playing until its clip has run out.</summary>
public class SilentAudioDevice : IAudioDevice
{
    protected sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Time;
        public bool Loop;
        public bool Paused;
        public bool Done;
        public float Volume;
        public object? Native;
    }

    protected readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice;

    public virtual bool IsReady => false;

    public virtual int Play(AudioClip clip, float volume, bool loop, float startTime)
    {
        int id = ++nextVoice;
        voices[id] = new Voice { Clip = clip, Loop = loop, Time = Math.Max(0, startTime), Volume = volume };
        return id;
    }

    public virtual void Stop(int voice) => voices.Remove(voice);
    public virtual void Pause(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public virtual void Resume(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public virtual void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public virtual bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused && !v.Done;
    public virtual float Time(int voice) => voices.TryGetValue(voice, out var v) ? v.Time : 0f;

    public virtual void Update(float dt)
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused || v.Done) continue;
            v.Time += dt;
            float len = v.Clip.length;
            if (len <= 0) continue;
            if (v.Time >= len)
            {
                if (v.Loop) v.Time %= len;
                else { v.Done = true; finished.Add(id); }
            }
        }
        foreach (var id in finished) OnFinished(id);
    }

    protected virtual void OnFinished(int voice) => voices.Remove(voice);
    public virtual void Release(AudioClip clip) { }
}
