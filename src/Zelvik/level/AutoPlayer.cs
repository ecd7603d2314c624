using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Level;

/// <summary>
/// Plays the level by itself: for the phase being asked it finds a point where a tap would be judged right
/// and taps there (or, when told to lose, waits for the timer). It writes the pointer through
/// <see cref="Feed"/>, which the engine calls with each frame's input.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public enum Mode { Win, Lose }

    public static Mode mode = Mode.Win;
    /// <summary>Frames to wait between two taps, so each tap is a press and a release on separate frames.</summary>
    public int framesBetweenTaps = 2;

    private enum Step { Idle, Pressed, Released }

    private static Step step;
    private static Vector2 target;
    private int cooldown;
    private LevelScript? level;
    private bool closedHowTo;

    /// <summary>Writes the pending press or release into this frame's input.</summary>
    public static void Feed(InputState input)
    {
        switch (step)
        {
            case Step.Pressed:
                input.Pointer = target;
                input.PressButton(0);
                step = Step.Released;
                break;
            case Step.Released:
                input.Pointer = target;
                input.ReleaseButton(0);
                step = Step.Idle;
                break;
        }
    }

    private static bool installed;
    private static bool active;

    /// <summary>Plays every "Level" scene from now on, writing its taps through the engine's input feed.</summary>
    public static void Install(Mode playMode)
    {
        mode = playMode;
        active = true;
        Engine.InputFeed = Feed;
        if (installed) return;
        installed = true;
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (active && scene.name == LevelScene.NAME) new GameObject("autoPlayer").AddComponent<AutoPlayer>();
        };
    }

    /// <summary>Stops playing the coming level scenes.</summary>
    public static void Uninstall()
    {
        active = false;
        step = Step.Idle;
        if (Engine.InputFeed == Feed) Engine.InputFeed = null;
    }

    protected override void Start()
    {
        step = Step.Idle;
        level = FindObjectOfType<LevelScript>();
    }

    protected override void Update()
    {
        if (level == null || step != Step.Idle) return;
        if (level.howTo != null && level.howTo.activeSelf && !closedHowTo)
        {
            closedHowTo = true;
            level.CloseHowTo();
        }
        if (mode == Mode.Lose) return;
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        if (!level.isPlaying || level.isPaused || level.init) return;
        var point = level.FindRightPoint();
        var camera = Camera.main;
        if (point is not Vector3 world || camera == null) return;
        var screen = camera.WorldToScreenPoint(world);
        target = new Vector2(screen.X, screen.Y);
        step = Step.Pressed;
        cooldown = framesBetweenTaps;
    }
}
