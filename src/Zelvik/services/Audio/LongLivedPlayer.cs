using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// A sound player that exists once: the first copy becomes the instance, keeps its scene object across
/// scene loads and owns the object's audio source; a later copy (a scene built with its own player)
/// destroys its scene object and takes no part at all.
/// </summary>
public abstract class LongLivedPlayer<T> : Behaviour where T : LongLivedPlayer<T>
{
    protected static T? instance;
    protected static AudioSource? _audioSource;

    /// <summary>Whether this copy is the live player (false for a copy that is destroying itself).</summary>
    protected bool IsLive => ReferenceEquals(instance, this) && instance;

    /// <summary>The live player, or null when none exists.</summary>
    public static T? Instance => instance ? instance : null;

    protected override void Awake()
    {
        if (!ReferenceEquals(instance, this) && Exists)
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
        DontDestroyOnLoad(gameObject);
        _audioSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _audioSource.playOnAwake = false;
        Become();
    }

    /// <summary>Runs once, on the copy that became the live player.</summary>
    protected abstract void Become();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        Leave();
        instance = null;
        _audioSource = null;
    }

    /// <summary>Runs when the live player is destroyed.</summary>
    protected virtual void Leave() { }

    /// <summary>Whether a live player exists.</summary>
    public static bool Exists => instance;

    /// <summary>Stops the player's source.</summary>
    protected static void StopSource()
    {
        if (_audioSource) _audioSource!.Stop();
    }

    /// <summary>Forgets the player (a fresh engine in tests).</summary>
    internal static void ResetState()
    {
        instance = null;
        _audioSource = null;
    }
}
