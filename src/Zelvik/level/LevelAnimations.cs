using System.Numerics;
using System.Runtime.CompilerServices;
using Zelvik.Platform;

namespace Zelvik.Level;

/// <summary>
/// The level's animator controllers: the pause menu slides in and out through the top or the bottom edge,
/// the how-to panel pops in and fades out, the structure label shakes, blinks or slides in from the left at
/// each phase, and a thrown shuriken spins, then fades. Each clip fits the wait the level keeps after firing
/// it (<see cref="LevelScript.PAUSE_HIDE_TIME"/>, <see cref="LevelScript.PANEL_SWITCH_TIME"/>, the shuriken's
/// lifetime), so a panel is out of sight when the level hides it.
/// </summary>
public static class LevelAnimations
{
    public const string PAUSE_MENU = "PauseMenu";
    public const string HOW_TO = "HowTo";
    public const string STRUCTURE_LABEL = "StructureLabel";
    public const string SHURIKEN = "Shuriken";

    /// <summary>Pause menu coming in at a pause, and leaving on continue (within the 0.31 s the level waits).</summary>
    public const float PAUSE_SLIDE_TIME = 0.3f;
    /// <summary>Pause menu and how-to switching with another panel (within the 0.2 s the level waits).</summary>
    public const float PANEL_SLIDE_TIME = 0.2f;
    public const float HOW_TO_HIDDEN_SCALE = 0.8f;
    public const float LABEL_SHAKE_TIME = 0.5f;
    public const float LABEL_SHAKE_AMPLITUDE = 14f;
    public const float LABEL_FLASH_TIME = 0.6f;
    public const int LABEL_FLASH_BLINKS = 2;
    public const float LABEL_SLIDE_TIME = 0.4f;
    public const float SHURIKEN_SPIN_DEGREES = 720f;
    public const float SHURIKEN_FADE_TIME = 0.3f;

    public static readonly Color LabelFlashColour = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>How long a thrown shuriken stays before the level destroys it.</summary>
    public static float ShurikenLifetime => LevelScript.SHURIKEN_FEEDBACK_DELAY + LevelScript.animationTransitionStage - 0.267f;

    /// <summary>Adds the controllers to the registry (idempotent; the level scene calls it when it builds).</summary>
    public static void Register()
    {
        AnimatorControllers.Register(PAUSE_MENU, a =>
        {
            a.OnTrigger("DisplayTop", Slide("DisplayTop", +1, true, PAUSE_SLIDE_TIME));
            a.OnTrigger("HideTop", Slide("HideTop", +1, false, PAUSE_SLIDE_TIME));
            a.OnTrigger("DisplayBot", Slide("DisplayBot", -1, true, PANEL_SLIDE_TIME));
            a.OnTrigger("HideBot", Slide("HideBot", -1, false, PANEL_SLIDE_TIME));
        });
        AnimatorControllers.Register(HOW_TO, a =>
        {
            a.OnTrigger("Display", Pop("Display", true, PANEL_SLIDE_TIME));
            a.OnTrigger("Hide", Pop("Hide", false, PANEL_SLIDE_TIME));
        });
        AnimatorControllers.Register(STRUCTURE_LABEL, a =>
        {
            a.OnTrigger("DoShake", LabelShake());
            a.OnTrigger("DoFlash", LabelFlash());
            a.OnTrigger("DoLeftToRight", LabelLeftToRight());
        });
        AnimatorControllers.Register(SHURIKEN, a =>
        {
            a.OnTrigger("DoRotationLeft", Spin("DoRotationLeft", +1));
            a.OnTrigger("DoRotationRight", Spin("DoRotationRight", -1));
        });
    }

    /// <summary>Gives <paramref name="go"/>'s animator the named controller (adding the animator if missing).</summary>
    public static Animator Attach(GameObject go, string controller)
    {
        Register();
        var animator = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    // ---- panels ----

    /// <summary>Distance that takes a panel fully past its parent's top or bottom edge.</summary>
    private static float OffscreenDistance(GameObject go)
    {
        var rt = go.transform as RectTransform;
        float parentHeight = (go.transform.parent as RectTransform)?.rect.height ?? 0;
        if (parentHeight <= 0) parentHeight = Screen.height;
        float own = rt != null ? rt.rect.height * MathF.Abs(go.transform.localScale.Y) : 0;
        return parentHeight * 0.5f + own * 0.5f + 20f;
    }

    /// <summary>Slides a panel between its place (anchored at the origin) and past the top (+1) or bottom (−1).</summary>
    private static AnimationClip Slide(string name, int side, bool display, float duration)
    {
        float from = 0, to = 0;
        return Clips.Custom(name, duration,
            go =>
            {
                float off = side * OffscreenDistance(go);
                from = display ? off : Y(go);
                to = display ? 0 : off;
            },
            (go, t) => SetY(go, from + (to - from) * Clips.Apply(display ? Ease.Out : Ease.In, t)));
    }

    private static float Y(GameObject go) => go.transform is RectTransform rt ? rt.anchoredPosition.Y : go.transform.localPosition.Y;

    private static void SetY(GameObject go, float y)
    {
        if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        else go.transform.localPosition = new Vector3(go.transform.localPosition.X, y, go.transform.localPosition.Z);
    }

    /// <summary>Pops a panel in (scale up with a slight overshoot, fade in) or out (shrink a little, fade out).
    /// The panel fades through its canvas group, added when missing.</summary>
    private static AnimationClip Pop(string name, bool display, float duration)
    {
        float fromAlpha = 0, fromScale = HOW_TO_HIDDEN_SCALE;
        return Clips.Custom(name, duration,
            go =>
            {
                var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
                fromAlpha = display ? 0 : group.alpha;
                fromScale = display ? HOW_TO_HIDDEN_SCALE : go.transform.localScale.X;
            },
            (go, t) =>
            {
                float toAlpha = display ? 1 : 0, toScale = display ? 1 : HOW_TO_HIDDEN_SCALE;
                float s = fromScale + (toScale - fromScale) * Clips.Apply(display ? Ease.OutBack : Ease.In, t);
                go.transform.localScale = new Vector3(s, s, 1);
                Clips.SetAlpha(go, fromAlpha + (toAlpha - fromAlpha) * Clips.Apply(Ease.Out, t));
            });
    }

    // ---- the structure label ----

    /// <summary>Where the label rests and how it looks at rest, taken the first time one of its clips starts;
    /// every clip starts from it and ends on it, so a clip cut short by the next phase leaves nothing behind.</summary>
    private sealed class Rest
    {
        public Vector2 position;
        public Color colour;
    }

    private static readonly ConditionalWeakTable<GameObject, Rest> rests = new();

    private static Rest RestOf(GameObject go)
    {
        if (rests.TryGetValue(go, out var rest)) return rest;
        rest = new Rest
        {
            position = go.transform is RectTransform rt ? rt.anchoredPosition : new Vector2(go.transform.localPosition.X, go.transform.localPosition.Y),
            colour = go.GetComponent<Graphic>()?.color ?? Color.white,
        };
        rests.AddOrUpdate(go, rest);
        return rest;
    }

    private static void Put(GameObject go, Vector2 p)
    {
        if (go.transform is RectTransform rt) rt.anchoredPosition = p;
        else go.transform.localPosition = new Vector3(p, go.transform.localPosition.Z);
    }

    private static void Tint(GameObject go, Color c)
    {
        if (go.GetComponent<Graphic>() is { } g) g.color = c;
    }

    private static void BackToRest(GameObject go)
    {
        var rest = RestOf(go);
        Put(go, rest.position);
        Tint(go, rest.colour);
    }

    /// <summary>Shakes sideways (and a little up and down), dying down, back at rest at the end.</summary>
    private static AnimationClip LabelShake() => Clips.Custom("DoShake", LABEL_SHAKE_TIME, BackToRest, (go, t) =>
    {
        var rest = RestOf(go);
        if (t >= 1) { Put(go, rest.position); return; }
        float time = t * LABEL_SHAKE_TIME, damp = 1 - t;
        var off = new Vector2(MathF.Sin(time * 20f * 2 * MathF.PI), MathF.Cos(time * 20f * 1.7f * 2 * MathF.PI) * 0.4f);
        Put(go, rest.position + off * LABEL_SHAKE_AMPLITUDE * damp);
    });

    /// <summary>Blinks to the flash colour and back, twice, ending in its own colour.</summary>
    private static AnimationClip LabelFlash() => Clips.Custom("DoFlash", LABEL_FLASH_TIME, BackToRest, (go, t) =>
    {
        var rest = RestOf(go);
        float w = t >= 1 ? 0 : MathF.Sin(t * LABEL_FLASH_BLINKS * MathF.PI);
        w *= w;
        Tint(go, Color.Lerp(rest.colour, LabelFlashColour, w));
    });

    /// <summary>Comes in from the left of its band, fading in, and settles at rest.</summary>
    private static AnimationClip LabelLeftToRight() => Clips.Custom("DoLeftToRight", LABEL_SLIDE_TIME, BackToRest, (go, t) =>
    {
        var rest = RestOf(go);
        float width = (go.transform as RectTransform)?.rect.width ?? 0;
        if (width <= 0) width = Screen.width;
        float e = Clips.Apply(Ease.Out, t);
        Put(go, rest.position + new Vector2(-width * (1 - e), 0));
        var c = rest.colour;
        c.a = rest.colour.a * e;
        Tint(go, c);
    });

    // ---- the shuriken ----

    /// <summary>Spins while it lives (counter-clockwise for the left one), grows in at the start and fades at
    /// the end. Writes absolute values only: the two templates' clones share their clips.</summary>
    private static AnimationClip Spin(string name, int direction)
    {
        float life = ShurikenLifetime;
        return Clips.Custom(name, life, _ => { }, (go, t) =>
        {
            go.transform.localEulerAngles = new Vector3(0, 0, direction * SHURIKEN_SPIN_DEGREES * Clips.Apply(Ease.Out, t));
            float s = 0.6f + 0.4f * Clips.Apply(Ease.OutBack, Math.Clamp(t * life / 0.12f, 0, 1));
            go.transform.localScale = new Vector3(s, s, 1);
            float fadeStart = 1 - SHURIKEN_FADE_TIME / life;
            if (go.GetComponent<Graphic>() is { } g)
            {
                var c = g.color;
                c.a = t <= fadeStart ? 1 : Math.Clamp(1 - (t - fadeStart) / (1 - fadeStart), 0, 1);
                g.color = c;
            }
            // The splash sits on the shuriken but is drawn upright.
            foreach (var blood in go.GetComponentsInChildren<Zelvik.Services.BloodAnimation>(true)) blood.transform.rotation = Quaternion.Identity;
        });
    }
}
