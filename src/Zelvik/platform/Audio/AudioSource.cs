namespace Zelvik.Platform;

/// <summary>Plays one clip at a time on the sound device: play, pause, stop, volume, loop, playing flag and position.</summary>
public sealed class AudioSource : Behaviour
{
    private int voice;
    private float volumeField = 1f;
    private bool pausedByUser;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }
    public float pitch { get; set; } = 1f;
    public float spatialBlend { get; set; }
    public float priority { get; set; } = 128;

    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = Math.Clamp(value, 0f, 1f);
            if (voice != 0) AudioDevice.Current.SetVolume(voice, mute ? 0 : volumeField);
        }
    }

    public bool isPlaying => voice != 0 && AudioDevice.Current.IsPlaying(voice);

    /// <summary>Playing position in seconds.</summary>
    public float time
    {
        get => voice != 0 ? AudioDevice.Current.Time(voice) : 0f;
        set { if (clip != null) { var c = clip; Stop(); StartVoice(c, value); } }
    }

    protected override void Start()
    {
        if (playOnAwake && clip != null && voice == 0) Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        StartVoice(clip, 0);
    }

    private void StartVoice(AudioClip c, float at)
    {
        voice = AudioDevice.Current.Play(c, mute ? 0 : volumeField, loop, at);
        pausedByUser = false;
    }

    /// <summary>Plays a clip once on top of whatever this source plays (the clip's own voice).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        AudioDevice.Current.Play(oneShot, (mute ? 0 : volumeField) * volumeScale, false, 0);
    }

    public void Stop()
    {
        if (voice != 0) AudioDevice.Current.Stop(voice);
        voice = 0;
        pausedByUser = false;
    }

    public void Pause()
    {
        if (voice == 0) return;
        AudioDevice.Current.Pause(voice);
        pausedByUser = true;
    }

    public void UnPause()
    {
        if (voice == 0 || !pausedByUser) return;
        AudioDevice.Current.Resume(voice);
        pausedByUser = false;
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected internal override void OnCloned(Component original, CloneMap map) { base.OnCloned(original, map); voice = 0; }
}

/// <summary>Loads clips without stopping the frame: the read happens over the next frame and the callback
/// runs on the main thread when the clip is ready (null when it could not be read).</summary>
public static class AudioLoader
{
    public static void LoadInBackground(string resourcePath, Action<AudioClip?> done)
    {
        Engine.StartRoutine(Load(resourcePath, done));
    }

    private static System.Collections.IEnumerator Load(string path, Action<AudioClip?> done)
    {
        yield return null;
        done(Resources.Load<AudioClip>(path));
    }
}
