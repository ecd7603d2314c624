using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Panels;
using Zelvik.Services;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Screens;

/// <summary>
/// A headless engine for screen tests: the game's static services reset (language in English, no
/// observers, saves in the test's own folder), stand-ins for the scenes a screen leads to, the
/// presentation services, and input in canvas units.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public TestWorld World { get; }
    public readonly List<string> Loaded = new();

    /// <summary>Scenes the menu leads to, replaced by empty scenes that record their loading.</summary>
    private static readonly string[] Elsewhere = { SceneNames.LEVEL, SceneNames.SELECTION_CATEGORY, SceneNames.CREDITS };

    public ScreenWorld(int width = 1280, int height = 720)
    {
        World = new TestWorld(width, height);
        SaveSystem.UseFolder(World.DataDir);
        PresentationServices.ResetState();
        Language.Reset();
        Language.deviceLanguage = () => "en";
        DifficultyScript.ResetObservers();
        TrainingScript.ResetState();
        foreach (string name in Elsewhere)
            SceneManager.Register(name, () => { Loaded.Add(name); new GameObject(name + "Stub"); });
        SceneManager.Register(SceneNames.MENU_START, MenuStartScene.Build);
    }

    /// <summary>Canvas units per pixel: the shorter side is 750 units.</summary>
    private float PixelsPerUnit => Math.Min(Screen.width, Screen.height) / 750f;

    /// <summary>Loads a scene now, with the long-lived players, and runs a few frames.</summary>
    public void Open(string scene)
    {
        Engine.LoadFirstScene(scene);
        PresentationServices.CreateServices();
        World.Frames(4);
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>Lets <paramref name="seconds"/> of frame time pass.</summary>
    public void Wait(float seconds) => World.Frames((int)Math.Ceiling(seconds * 60) + 1);

    /// <summary>Presses and releases at a canvas point (origin bottom-left).</summary>
    public void Tap(float x, float y)
    {
        var p = new Vector2(x, y) * PixelsPerUnit;
        World.Backend.Pending = s => { s.Pointer = p; s.PressButton(0); };
        World.Frames(1);
        World.Backend.Pending = s => { s.Pointer = p; s.ReleaseButton(0); };
        World.Frames(1);
    }

    /// <summary>Taps the middle of a widget.</summary>
    public void Tap(Component widget)
    {
        var rect = (RectTransform)widget.transform;
        var centre = RectTransformUtility.WorldToScreenPoint(null, rect.TransformPoint(new Vector3(rect.rect.center, 0)));
        World.Backend.Pending = s => { s.Pointer = centre; s.PressButton(0); };
        World.Frames(1);
        World.Backend.Pending = s => { s.Pointer = centre; s.ReleaseButton(0); };
        World.Frames(1);
    }

    public void Key(KeyCode key)
    {
        World.Backend.Pending = s => s.SetKey(key, true);
        World.Frames(1);
        World.Backend.Pending = s => s.SetKey(key, false);
        World.Frames(1);
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void Dispose()
    {
        SaveSystem.UseFolder(null);
        Language.Reset();
        DifficultyScript.ResetObservers();
        World.Dispose();
    }
}
