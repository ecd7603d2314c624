namespace Zelvik.Level;

/// <summary>
/// The level's sound entry points. The sound and blade players are long-lived services of their own; until
/// they exist these calls reach nothing. Hooks let them (and tests) listen.
/// </summary>
public static class LevelAudio
{
    public static Action<string>? effect;
    public static Action<string>? blade;
    public static Action? hitWinPicked;

    /// <summary>An interface or scoring effect ("hitWin", "button").</summary>
    public static void PlayEffect(string name) => effect?.Invoke(name);

    /// <summary>A blade sound ("blade", "shuriken").</summary>
    public static void PlayBlade(string name) => blade?.Invoke(name);

    /// <summary>Picks the right-cut sound for this level.</summary>
    public static void SetHitWin() => hitWinPicked?.Invoke();
}
