/*
 * Describes timed changes to a GameObject and how to combine them. The Animator calls Begin once,
 * samples at time 0, then samples again each frame with a later time. Most factories return a
 * Lambda clip, which turns that time into progress from 0 to 1, while sequences and parallels hand
 * times on to their parts. A starting value captured in Begin is stored with the clip and not with
 * the object, so Begin must come before Sample and one clip instance can drive only one object at
 * a time.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>A timed change of an object, written in code. Begin captures the starting state; Sample applies
/// the state at a time from 0 to <see cref="length"/>.</summary>
public abstract class AnimationClip
{
    public string name { get; set; } = "";
    public float length { get; protected set; }
    /// <summary>
    /// Read by the Animator on the clip it plays; a sequence or parallel does not look at the flag
    /// of its parts.
    /// </summary>
    public bool loop { get; set; }
    internal abstract void Begin(GameObject go);
    internal abstract void Sample(GameObject go, float time);

    /// <summary>
    /// A clip without length counts as finished at once, which also avoids dividing by zero. With
    /// length 2, time 0.5 gives 0.25.
    /// </summary>
    protected float Progress(float time) => length <= 0 ? 1 : Math.Clamp(time / length, 0, 1);
}

public enum Ease { Linear, InOut, Out, In, OutBack }

/// <summary>Clips for the usual widget moves: move, scale, fade, rotate, shake, and sequences of them.</summary>
public static class Clips
{
    /// <summary>
    /// Every curve gives 0 at 0 and 1 at 1. OutBack passes its target on the way: at 0.5 it gives 1
    /// - 0.338 + 0.425, about 1.09. The default arm serves InOut.
    /// </summary>
    public static float Apply(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.In => t * t,
        Ease.Out => 1 - (1 - t) * (1 - t),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t * t * (3 - 2 * t),
    };

    private sealed class Lambda : AnimationClip
    {
        private readonly Action<GameObject> begin;
        private readonly Action<GameObject, float> sample;
        public Lambda(string name, float length, Action<GameObject> begin, Action<GameObject, float> sample)
        { this.name = name; this.length = length; this.begin = begin; this.sample = sample; }
        internal override void Begin(GameObject go) => begin(go);
        internal override void Sample(GameObject go, float time) => sample(go, Progress(time));
    }

    /// <summary>Any clip from two functions: what to capture, and what to do at progress 0..1.</summary>
    public static AnimationClip Custom(string name, float duration, Action<GameObject> begin, Action<GameObject, float> sample) => new Lambda(name, duration, begin, sample);

    /// <summary>Moves the local position (or a layout rectangle's anchored position) from <paramref name="from"/>
    /// (null = where it is) to <paramref name="to"/>.</summary>
    public static AnimationClip Move(Vector3? from, Vector3 to, float duration, Ease ease = Ease.InOut, string name = "Move")
    {
        Vector3 start = default;
        // The start is read when the clip begins, not when it is created, so a null from picks up
        // wherever the object is by then.
        return new Lambda(name, duration,
            go => start = from ?? Get(go),
            (go, t) => Set(go, Vector3.Lerp(start, to, Apply(ease, t))));
        static Vector3 Get(GameObject go) => go.transform is RectTransform rt ? new Vector3(rt.anchoredPosition, go.transform.localPosition.Z) : go.transform.localPosition;
        static void Set(GameObject go, Vector3 v)
        {
            // A layout rectangle takes only X and Y; the Z of the target is dropped.
            if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
            else go.transform.localPosition = v;
        }
    }

    public static AnimationClip Scale(Vector3? from, Vector3 to, float duration, Ease ease = Ease.InOut, string name = "Scale")
    {
        Vector3 start = default;
        return new Lambda(name, duration, go => start = from ?? go.transform.localScale,
            (go, t) => go.transform.localScale = Vector3.Lerp(start, to, Apply(ease, t)));
    }

    public static AnimationClip Rotate(Vector3? fromEuler, Vector3 toEuler, float duration, Ease ease = Ease.InOut, string name = "Rotate")
    {
        Vector3 start = default;
        // Each Euler angle is interpolated as a plain number, not by the shortest turn: 350 to 10
        // goes back through 180, and 0 to 360 makes a full turn.
        return new Lambda(name, duration, go => start = fromEuler ?? go.transform.localEulerAngles,
            (go, t) => go.transform.localEulerAngles = Vector3.Lerp(start, toEuler, Apply(ease, t)));
    }

    /// <summary>Fades a canvas group's alpha when the object has one, else its graphic's or sprite's colour alpha.</summary>
    public static AnimationClip Fade(float? from, float to, float duration, Ease ease = Ease.InOut, string name = "Fade")
    {
        float start = 0;
        return new Lambda(name, duration, go => start = from ?? GetAlpha(go),
            (go, t) => SetAlpha(go, start + (to - start) * Apply(ease, t)));
    }

    /// <summary>
    /// Must look for components in the same order as SetAlpha, or a fade would start from one
    /// component's alpha and write to another's. An object with none of them reads as 1, and
    /// SetAlpha leaves it unchanged.
    /// </summary>
    internal static float GetAlpha(GameObject go)
    {
        if (go.GetComponent<CanvasGroup>() is { } g) return g.alpha;
        if (go.GetComponent<Graphic>() is { } gr) return gr.color.a;
        if (go.GetComponent<SpriteRenderer>() is { } sr) return sr.color.a;
        return 1;
    }

    internal static void SetAlpha(GameObject go, float a)
    {
        if (go.GetComponent<CanvasGroup>() is { } g) { g.alpha = a; return; }
        if (go.GetComponent<Graphic>() is { } gr) { var c = gr.color; c.a = a; gr.color = c; return; }
        if (go.GetComponent<SpriteRenderer>() is { } sr) { var c = sr.color; c.a = a; sr.color = c; }
    }

    /// <summary>Shakes the position around where it is, dying down, and puts it back at the end.</summary>
    public static AnimationClip Shake(float amplitude, float duration, float frequency = 25f, string name = "Shake")
    {
        Vector3 start = default;
        return new Lambda(name, duration, go => start = go.transform.localPosition,
            (go, t) =>
            {
                // The last sample writes the captured position exactly, so no offset remains.
                if (t >= 1) { go.transform.localPosition = start; return; }
                float time = t * duration, damp = 1 - t;
                // The vertical wave runs 1.7 times as fast and 0.6 times as high as the horizontal
                // one. The cosine is 1 at time 0, so amplitude 10 starts with an offset of (0, 6,
                // 0); halfway through, damping has halved the swing.
                var off = new Vector3(MathF.Sin(time * frequency * 2 * MathF.PI), MathF.Cos(time * frequency * 1.7f * 2 * MathF.PI) * 0.6f, 0) * amplitude * damp;
                go.transform.localPosition = start + off;
            });
    }

    /// <summary>
    /// With length 0, progress is 1 on the first sample and the change is immediate. The check
    /// matters in a sequence, which samples its past parts again on every frame.
    /// </summary>
    public static AnimationClip SetActive(bool active, string name = "SetActive") =>
        new Lambda(name, 0, _ => { }, (go, t) => { if (go.activeSelf != active) go.SetActive(active); });

    public static AnimationClip Wait(float duration, string name = "Wait") => new Lambda(name, duration, _ => { }, (_, _) => { });

    /// <summary>Plays clips one after another.</summary>
    public static AnimationClip Sequence(string name, params AnimationClip[] parts) => new SequenceClip(name, parts);

    /// <summary>Plays clips together; lasts as long as the longest.</summary>
    public static AnimationClip Parallel(string name, params AnimationClip[] parts) => new ParallelClip(name, parts);

    private sealed class SequenceClip : AnimationClip
    {
        private readonly AnimationClip[] parts;
        /// <summary>
        /// Number of parts already begun. Begin resets it, so a replay captures every starting
        /// state afresh.
        /// </summary>
        private int begun;
        public SequenceClip(string name, AnimationClip[] parts) { this.name = name; this.parts = parts; length = parts.Sum(p => p.length); }
        internal override void Begin(GameObject go) { begun = 0; }
        internal override void Sample(GameObject go, float time)
        {
            float at = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                if (time < at) break;
                // A part begins only when its turn comes, after earlier parts were sampled at
                // their ends in this same loop, so it captures the state they leave. A long frame
                // that skips over a part therefore still begins and completes it in order.
                if (i >= begun) { p.Begin(go); begun = i + 1; }
                // Capping the time holds past parts at their end. With parts of 1 and 2 seconds,
                // time 1.5 samples the first at 1 and the second at 0.5.
                p.Sample(go, Math.Min(time - at, p.length));
                at += p.length;
            }
        }
    }

    private sealed class ParallelClip : AnimationClip
    {
        private readonly AnimationClip[] parts;
        /// <summary>
        /// Max throws on an empty array, so a parallel without parts gets length 0 explicitly.
        /// </summary>
        public ParallelClip(string name, AnimationClip[] parts) { this.name = name; this.parts = parts; length = parts.Length == 0 ? 0 : parts.Max(p => p.length); }
        /// <summary>
        /// All parts begin before any is sampled, so each captures the object as it was beforehand.
        /// </summary>
        internal override void Begin(GameObject go) { foreach (var p in parts) p.Begin(go); }
        /// <summary>
        /// Shorter parts hold their end state until the longest is done. Where two parts write the
        /// same property, the later one in the array wins.
        /// </summary>
        internal override void Sample(GameObject go, float time) { foreach (var p in parts) p.Sample(go, Math.Min(time, p.length)); }
    }
}
