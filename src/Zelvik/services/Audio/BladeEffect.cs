using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// The blade and shuriken sounds of the level, on the blade player's own source (so a cut does not cut
/// off an interface effect). Gated by the "sound" setting like every effect.
/// </summary>
public sealed class BladeEffect : LongLivedPlayer<BladeEffect>
{
    public const string OBJECT_NAME = "BladeEffect";

    public List<AudioClip> blades = new();
    public AudioClip? shuriken;

    protected override void Become() => SoundClips.LoadInto(this);

    /// <summary>"blade" plays one of the blade sounds at random, "shuriken" the throw; other names nothing.</summary>
    public static void PlayEffect(string effect)
    {
        BladeEffect? player = Instance;
        if (player == null) return;
        AudioClip? clip = effect switch
        {
            "blade" => player.blades.Count > 0 ? player.blades[SoundClips.random.Next(player.blades.Count)] : null,
            "shuriken" => player.shuriken,
            _ => null,
        };
        PlayMusic(clip);
    }

    internal static void PlayMusic(AudioClip? clip) => SoundScript.PlayOn(_audioSource, clip);

    public static void StopMusic() => StopSource();
}
