using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Screens;

/// <summary>
/// A headless world over the shipped content for one screen: the screens a button leads to are empty
/// stand-ins (so leaving is a scene name to check, not a level to play), given back to the game's own
/// builders afterwards; the interface language goes back to English.
/// </summary>
public sealed class ResultScreenWorld : IDisposable
{
    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Resources");
    public static readonly string[] Destinations = { "Level", "SelectionLevel", "MenuStart" };

    public readonly TestWorld World;
    private readonly string previousRoot = Resources.Root;
    private readonly Queue<Action<InputState>> pending = new();

    public ResultScreenWorld(int width = 1280, int height = 720)
    {
        World = new TestWorld(width, height);
        Resources.SetRoot(ShippedRoot);
        SaveSystem.UseFolder(World.DataDir);
        foreach (string name in Destinations) SceneManager.Register(name, () => new GameObject(name + "StandIn"));
    }

    public void Dispose()
    {
        Engine.InputFeed = null;
        SceneManager.Register("Level", Zelvik.Level.LevelScene.Build);
        SceneManager.Register("SelectionLevel", Zelvik.Screens.SelectionLevelScene.Build);
        SceneManager.Register("MenuStart", Zelvik.Screens.MenuStartScene.Build);
        if (Language.languageName != Language.ENGLISH) Language.SetLanguage(Language.ENGLISH);
        SaveSystem.UseFolder(null);
        Resources.SetRoot(previousRoot);
        World.Dispose();
    }

    /// <summary>Loads <paramref name="scene"/> with its builder and runs one frame (its controller has started).</summary>
    public void Open(string scene, Action build)
    {
        World.Load(scene, build);
        World.Frames(1);
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Runs frames until the seconds of frame time have passed.</summary>
    public void Seconds(float seconds) => World.Frames((int)MathF.Ceiling(seconds * 60));

    public void Queue(params Action<InputState>[] frames)
    {
        foreach (var f in frames) pending.Enqueue(f);
        Engine.InputFeed = input =>
        {
            if (pending.Count > 0) pending.Dequeue()(input);
        };
    }

    public void Tap(Vector2 screen)
    {
        Queue(i => { i.Pointer = screen; i.PressButton(0); }, i => { i.Pointer = screen; i.ReleaseButton(0); });
        World.Frames(3);
    }

    public void Key(KeyCode key)
    {
        Queue(i => i.SetKey(key, true), i => i.SetKey(key, false));
        World.Frames(3);
    }

    /// <summary>Screen pixels of the centre of a layout rectangle on an overlay canvas.</summary>
    public static Vector2 CentreOf(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
    }
}
