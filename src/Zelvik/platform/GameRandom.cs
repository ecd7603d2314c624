namespace Zelvik.Platform;

/// <summary>
/// The one source of every random choice in a run: a seed, fixed in a headless run (so that a run repeats
/// exactly) and drawn afresh for a window run unless <c>--seed N</c> gives it, logged at start. Each concern
/// (stage order, sounds, music...) draws from a generator of its own made from the seed and its name, so
/// that one concern drawing more or less often does not change another's draws.
/// </summary>
public static class GameRandom
{
    /// <summary>The seed of a headless run without <c>--seed</c>.</summary>
    public const int HeadlessSeed = 1;

    public static int Seed { get; private set; } = HeadlessSeed;

    /// <summary>Sets the run's seed; generators made afterwards follow it.</summary>
    public static void Reset(int seed) => Seed = seed;

    /// <summary>A seed for a run that was given none (a window run).</summary>
    public static int FreshSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    /// <summary>A generator for one concern, from the run's seed and the concern's name.</summary>
    public static Random For(string concern) => new(Mix(Seed, concern));

    /// <summary>A stable mix of the seed and the name (string hash codes change from run to run, so not those).</summary>
    internal static int Mix(int seed, string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        ulong z = h ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}
