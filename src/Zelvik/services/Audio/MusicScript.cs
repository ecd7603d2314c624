using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Services;

/// <summary>
/// The background music: numbered ambience and combat tracks drawn at random, switched with a short
/// fade-out / fade-in. Menus play ambience; the level, win and lose scenes of a boss level play combat
/// music. Ten seconds before a track ends the next ambience track is loaded in the background, and one
/// second before the end the player fades over to it. The "music" setting decides whether the source
/// plays; with music off, scene changes only swap the clip.
/// </summary>
public sealed class MusicScript : LongLivedPlayer<MusicScript>
{
    public enum TypeMusic { Ambiance = 0, Combat = 1 }

    public const string OBJECT_NAME = "MusicManager";
    /// <summary>The scenes that play combat music for a boss level.</summary>
    public static readonly IReadOnlyList<string> COMBAT_SCENES = new[] { "Level", "Win", "Lose" };
    /// <summary>Seconds before a track's end when the next track starts loading.</summary>
    public const float PREPARE_NEXT_SECONDS = 10f;
    /// <summary>Seconds before a track's end when the fade to the next track starts.</summary>
    public const float FADE_TO_NEXT_SECONDS = 1f;

    /// <summary>A fade is over at this progress (summed frame steps fall a hair short of 1).</summary>
    const float FADE_DONE = 0.9999f;

    public bool fadeOut;
    public bool fadeIn;
    public float lerpFade;
    public float durationFade = 0.25f;
    public AudioClip? newClip;
    public TypeMusic currentTypeMusic = TypeMusic.Ambiance;
    public bool isLoadingAMusic;
    public float maxSound = 0.8f;

    /// <summary>The clip whose successor was already loaded, so the end of a track loads one successor only.</summary>
    AudioClip? nextLoadedFor;

    /// <summary>The music source (null before the player exists).</summary>
    public static AudioSource? Source => _audioSource ? _audioSource : null;

    static bool MusicOn => PlayerPrefs.GetInt(PrefKeys.MUSIC, PrefKeys.MUSIC_DEFAULT) == 1;

    protected override void Become()
    {
        _audioSource!.loop = true;
        _audioSource.volume = maxSound;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void Leave() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        if (!IsLive) return;
        _audioSource!.clip = GetMusic(TypeMusic.Ambiance);
        if (MusicOn) _audioSource.Play();
        LogTrack(_audioSource.clip);
    }

    /// <summary>Draws a track of the kind and loads it now; null for another kind or a missing track.</summary>
    public AudioClip? GetMusic(TypeMusic type)
    {
        string? path = ChooseTrack(type);
        if (path == null) return null;
        AudioClip? clip = Resources.Load<AudioClip>(path);
        if (clip == null) Debug.LogWarning($"Music track \"{path}\" is missing");
        return clip;
    }

    /// <summary>Draws a track of the kind and loads it in the background; <see cref="MusicLoaded"/> takes it.</summary>
    public void GetMusicAsync(TypeMusic type)
    {
        string? path = ChooseTrack(type);
        if (path == null)
        {
            isLoadingAMusic = false;
            return;
        }
        AudioLoader.LoadInBackground(path, clip =>
        {
            if (clip == null) Debug.LogWarning($"Music track \"{path}\" is missing");
            if (IsLive) MusicLoaded(clip);
        });
    }

    void MusicLoaded(AudioClip? clip)
    {
        isLoadingAMusic = false;
        newClip = clip;
    }

    string? ChooseTrack(TypeMusic type)
    {
        if (MusicTracks.Folder(type) == null) return null;
        currentTypeMusic = type;
        if (MusicTracks.ReadCount(type) is not int count) return null;
        if (MusicTracks.ChooseTrackNumber(count, _audioSource ? _audioSource!.clip?.name : null, MusicTracks.random) is not int n)
        {
            Debug.LogWarning($"Music: the {type} count {count} leaves no track to play");
            return null;
        }
        return MusicTracks.TrackPath(type, n);
    }

    /// <summary>Fades out and switches to <paramref name="music"/>.</summary>
    public void ChangeMusic(AudioClip? music)
    {
        newClip = music;
        fadeOut = true;
    }

    /// <summary>Sets the clip without playing it (music is off). A missing track keeps the clip there is.</summary>
    public void ChangeMusicWhenOff(AudioClip? music)
    {
        if (!_audioSource || music == null) return;
        _audioSource!.Stop();
        _audioSource.clip = music;
        LogTrack(music);
    }

    /// <summary>Plays the source's clip when it is not already playing (the settings panel turning music on).</summary>
    public void PlayMusic()
    {
        if (_audioSource && !_audioSource!.isPlaying) _audioSource.Play();
    }

    /// <summary>Stops the music (the settings panel turning music off).</summary>
    public void StopMusic() => StopSource();

    /// <summary>The kind of music a scene wants: combat in the level, win and lose scenes of a boss level.</summary>
    public static TypeMusic WantedMusic(string sceneName)
    {
        if (!COMBAT_SCENES.Contains(sceneName)) return TypeMusic.Ambiance;
        string level = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        if (string.IsNullOrEmpty(level)) return TypeMusic.Ambiance;
        return ExtensionMethod.LoadLevel(level)?.isBoss == true ? TypeMusic.Combat : TypeMusic.Ambiance;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!IsLive)
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            return;
        }
        TypeMusic wanted = WantedMusic(scene.name);
        if (currentTypeMusic == wanted) return;
        if (MusicOn)
        {
            newClip = GetMusic(wanted);
            fadeOut = true;
        }
        else ChangeMusicWhenOff(GetMusic(wanted));
    }

    protected override void Update()
    {
        if (!IsLive) return;
        AudioSource source = _audioSource!;
        float step = durationFade > 0f ? Time.deltaTime / durationFade : 1f;

        if (fadeOut && fadeIn)
        {
            // A new switch during a fade-in fades out from the volume reached.
            fadeIn = false;
            lerpFade = maxSound > 0f ? 1f - Math.Clamp(source.volume / maxSound, 0f, 1f) : 1f;
        }
        if (fadeOut)
        {
            lerpFade += step;
            source.volume = Lerp(maxSound, 0f, lerpFade);
            if (lerpFade >= FADE_DONE) EndFadeOut(source);
        }
        else if (fadeIn)
        {
            lerpFade += step;
            source.volume = Lerp(0f, maxSound, lerpFade);
            if (lerpFade >= FADE_DONE)
            {
                source.volume = maxSound;
                fadeIn = false;
                lerpFade = 0f;
            }
        }

        AudioClip? clip = source.clip;
        if (clip == null || !source.isPlaying) return;
        float left = clip.length - source.time;
        if (left < PREPARE_NEXT_SECONDS && !isLoadingAMusic && !ReferenceEquals(nextLoadedFor, clip))
        {
            nextLoadedFor = clip;
            isLoadingAMusic = true;
            GetMusicAsync(TypeMusic.Ambiance);
        }
        if (left < FADE_TO_NEXT_SECONDS && newClip != null) fadeOut = true;
    }

    /// <summary>The fade-out is over: switch to the new clip (when there is one) and fade in.</summary>
    void EndFadeOut(AudioSource source)
    {
        source.volume = 0f;
        fadeOut = false;
        fadeIn = true;
        lerpFade = 0f;
        if (newClip == null) return;
        source.Stop();
        source.clip = newClip;
        newClip = null;
        if (MusicOn) PlayMusic();
        LogTrack(source.clip);
    }

    static void LogTrack(AudioClip? clip)
    {
        if (clip != null) Debug.Log($"Music: {clip.name}" + (MusicOn ? "" : " (music off)"));
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
