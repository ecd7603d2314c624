using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Services;

/// <summary>
/// The interface and scoring effects, played by name on the sound player's one source: "button" on every
/// button, "hitWin" on a right cut (one sound drawn per level), "win" and "lose". A new effect cuts off the
/// one playing. Nothing plays while the "sound" setting is off or before the player exists.
/// </summary>
public sealed class SoundScript : LongLivedPlayer<SoundScript>
{
    public const string OBJECT_NAME = "SoundManager";

    public AudioClip? currentHitWin;
    public AudioClip? button;
    public List<AudioClip> hitsWin = new();
    public AudioClip? win;
    public AudioClip? lose;

    protected override void Become() => SoundClips.LoadInto(this);

    /// <summary>Plays the effect of that name ("button", "hitWin", "win", "lose"); any other name plays nothing.</summary>
    public static void PlayEffect(string effect)
    {
        SoundScript? player = Instance;
        if (player == null) return;
        AudioClip? clip = effect switch
        {
            "button" => player.button,
            "hitWin" => player.currentHitWin,
            "win" => player.win,
            "lose" => player.lose,
            _ => null,
        };
        PlayMusic(clip);
    }

    /// <summary>Plays the clip from its start when the "sound" setting is on.</summary>
    internal static void PlayMusic(AudioClip? clip) => PlayOn(_audioSource, clip);

    /// <summary>Draws the right-cut sound for the level about to be played.</summary>
    public static void SetHitWin()
    {
        SoundScript? player = Instance;
        if (player == null) return;
        player.currentHitWin = player.hitsWin.Count > 0 ? player.hitsWin[SoundClips.random.Next(player.hitsWin.Count)] : null;
    }

    public static void StopMusic() => StopSource();

    /// <summary>Shared by the effect players: plays <paramref name="clip"/> from its start on <paramref name="source"/>
    /// when both exist and "sound" is 1.</summary>
    internal static void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (!source || clip == null) return;
        if (PlayerPrefs.GetInt(PrefKeys.SOUND, PrefKeys.SOUND_DEFAULT) != 1) return;
        source!.clip = clip;
        source.Play();
    }
}
