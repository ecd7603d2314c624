using System.Numerics;

namespace Zelvik.Platform;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays clips written in code when named triggers fire or booleans change ("Display", "Hide", "DoShake").
/// A controller name picks a set of rules registered with <see cref="AnimatorControllers"/>; rules can also be
/// added to one animator directly. A trigger nobody listens to stays set until reset, as a flag.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> onTrigger = new();
    private readonly Dictionary<string, (AnimationClip? on, AnimationClip? off)> onBool = new();
    private readonly Dictionary<string, AnimationClip> states = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly HashSet<string> triggers = new();
    private AnimationClip? playing;
    private float clipTime;
    private string? controllerName;

    public float speed { get; set; } = 1f;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    public bool isPlaying => playing != null;
    public string? currentClipName => playing?.name;
    /// <summary>Raised with the clip's name when a clip ends.</summary>
    public event Action<string>? clipFinished;

    /// <summary>Name of a registered controller; setting it installs that controller's rules.</summary>
    public string? runtimeAnimatorController
    {
        get => controllerName;
        set
        {
            controllerName = value;
            onTrigger.Clear(); onBool.Clear(); states.Clear();
            if (value != null) AnimatorControllers.Apply(value, this);
        }
    }

    public void OnTrigger(string trigger, AnimationClip clip) => onTrigger[trigger] = clip;
    public void OnBool(string name, AnimationClip? whenTrue, AnimationClip? whenFalse) => onBool[name] = (whenTrue, whenFalse);
    public void AddState(string name, AnimationClip clip) => states[name] = clip;

    public void SetTrigger(string name)
    {
        if (onTrigger.TryGetValue(name, out var clip)) { triggers.Remove(name); Start(clip); }
        else triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        bool had = bools.TryGetValue(name, out var old);
        bools[name] = value;
        if (had && old == value) return;
        if (onBool.TryGetValue(name, out var pair))
        {
            var clip = value ? pair.on : pair.off;
            if (clip != null) Start(clip);
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => floats[name] = v;
    public int GetInteger(string name) => (int)GetFloat(name);

    public void Play(string stateName)
    {
        if (states.TryGetValue(stateName, out var clip) || onTrigger.TryGetValue(stateName, out clip)) Start(clip);
    }

    public void Play(AnimationClip clip) => Start(clip);

    /// <summary>Ends the playing clip where it is.</summary>
    public void StopPlayback() => playing = null;

    private void Start(AnimationClip clip)
    {
        playing = clip;
        clipTime = 0;
        clip.Begin(gameObject);
        clip.Sample(gameObject, 0);
    }

    /// <summary>Advances the playing clip (called every frame; tests may call it with their own step).</summary>
    public void Step(float dt)
    {
        var clip = playing;
        if (clip == null) return;
        clipTime += dt * speed;
        if (clip.loop && clip.length > 0) { clip.Sample(gameObject, clipTime % clip.length); return; }
        clip.Sample(gameObject, Math.Min(clipTime, clip.length));
        if (clipTime >= clip.length && ReferenceEquals(playing, clip))
        {
            playing = null;
            clipFinished?.Invoke(clip.name);
        }
    }

    protected override void Update() => Step(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        clipFinished = null;
        playing = null;
    }
}

/// <summary>Named sets of animator rules (a controller per kind of widget); screens add theirs at start-up.</summary>
public static class AnimatorControllers
{
    private static readonly Dictionary<string, Action<Animator>> controllers = new();

    public static void Register(string name, Action<Animator> setup) => controllers[name] = setup;
    public static bool Exists(string name) => controllers.ContainsKey(name);

    internal static void Apply(string name, Animator a)
    {
        if (controllers.TryGetValue(name, out var setup)) setup(a);
        else Debug.LogWarning($"no animator controller named {name}");
    }
}
