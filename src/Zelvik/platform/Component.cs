using System.Collections;
using System.Reflection;

namespace Zelvik.Platform;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components are cloned by <see cref="EngineObject.Instantiate{T}(T)"/>
/// with a memberwise copy followed by fix-ups: fields (and arrays / lists) that refer to objects or
/// components inside the cloned tree are pointed at their clones; arrays and lists are copied; a field
/// whose value implements <see cref="ICloneable"/> gets its Clone(); delegates bound to objects of the tree are
/// bound to their clones; routine handles are dropped. Override <see cref="OnCloned"/> for
/// anything else (caches to drop, per-instance state to reset).
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObjectField = null!;

    public GameObject gameObject => gameObjectField;
    public Transform transform => gameObjectField.transformField;
    public override string name { get => gameObjectField?.name ?? ""; set { if (gameObjectField is not null) gameObjectField.name = value; } }
    public string tag { get => gameObjectField.tag; set => gameObjectField.tag = value; }
    public bool CompareTag(string t) => gameObjectField.tag == t;

    public T? GetComponent<T>() where T : class => gameObjectField.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObjectField.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => gameObjectField.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObjectField.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObjectField.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObjectField.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObjectField.GetComponentInParent<T>();

    /// <summary>Called once when the component is attached, before any lifecycle message.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Fix-up after cloning; <paramref name="map"/> maps originals of the cloned tree to their clones.</summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    internal virtual Component CloneComponent(GameObject target)
    {
        var c = (Component)MemberwiseClone();
        c.gameObjectField = target;
        c.ResetEngineState();
        return c;
    }

    internal virtual void ResetEngineState() { }
}

/// <summary>Originals of a cloned tree mapped to their clones.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    internal void Add(EngineObject original, EngineObject clone) => map[original] = clone;
    /// <summary>The clone of <paramref name="original"/> when it is part of the cloned tree, else the original.</summary>
    /// <summary>A delegate whose targets are objects of the cloned tree is pointed at their clones.</summary>
    Delegate? Rebind(Delegate d)
    {
        Delegate[] parts = d.GetInvocationList();
        bool changed = false;
        var rebound = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate p = parts[i];
            if (p.Target is EngineObject t && map.TryGetValue(t, out EngineObject? c))
            {
                rebound[i] = Delegate.CreateDelegate(p.GetType(), c, p.Method);
                changed = true;
            }
            else rebound[i] = p;
        }
        return changed ? Delegate.Combine(rebound) : d;
    }

    public T? Map<T>(T? original) where T : EngineObject =>
        original is not null && map.TryGetValue(original, out EngineObject? c) ? (T)c : original;

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Applies the default fix-ups to the fields a component type declares below the engine base classes.</summary>
    internal void FixFields(Component clone)
    {
        FieldInfo[] fields;
        lock (fieldCache)
        {
            if (!fieldCache.TryGetValue(clone.GetType(), out fields!))
            {
                var l = new List<FieldInfo>();
                for (Type? t = clone.GetType(); t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                    foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.FieldType.IsValueType || f.FieldType.IsGenericType)
                            l.Add(f);
                fields = l.ToArray();
                fieldCache[clone.GetType()] = fields;
            }
        }
        foreach (FieldInfo f in fields)
        {
            object? v = f.GetValue(clone);
            if (v is null) continue;
            object? nv = FixValue(v);
            if (!ReferenceEquals(nv, v)) f.SetValue(clone, nv);
        }
    }

    object? FixValue(object v)
    {
        switch (v)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out EngineObject? c) ? c : eo;
            case Coroutine:
                return null; // a routine belongs to the original
            case Delegate d:
                return Rebind(d);
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e) copy.SetValue(FixValue(e), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (object? item in list) copy.Add(item is EngineObject e ? FixValue(e) : item);
                return copy;
            }
            case ICloneable cl when v is not string:
                return cl.Clone();
            default:
                return v;
        }
    }
}

/// <summary>
/// A component with an enabled flag and the lifecycle messages. Override what you need (they are
/// protected virtual; the base versions do nothing):
/// <list type="bullet">
/// <item><c>Awake</c>: once, when the object is first active (at AddComponent on an active object).</item>
/// <item><c>OnEnable</c> / <c>OnDisable</c>: each time the component becomes live / stops being live
/// (enabled and its object active in the hierarchy).</item>
/// <item><c>Start</c>: once, before the first <c>FixedUpdate</c> or <c>Update</c> it receives.</item>
/// <item><c>FixedUpdate</c>: every physics step; <c>Update</c> and <c>LateUpdate</c>: every frame.</item>
/// <item><c>OnDestroy</c>: when destroyed (at the end of the frame of <c>Destroy</c>), if it ever woke.</item>
/// <item><c>OnApplicationPause(bool)</c>: the window lost (true) or regained (false) focus;
/// <c>OnApplicationQuit</c>: the app is about to end.</item>
/// </list>
/// Timed routines (<see cref="StartCoroutine"/>) end when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledField = true;
    internal bool awoken, live, started, destroyQueued;
    internal int routineCount;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly LifecycleFlags flags;

    protected Behaviour() { flags = LifecycleFlags.Of(GetType()); }

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            World.EnabledChanged(this);
        }
    }
    public bool isActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Engine hooks for engine components (colliders, renderers): run around the user messages.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallQuit() => OnApplicationQuit();

    internal override void ResetEngineState()
    {
        awoken = live = started = destroyQueued = false;
        routineCount = 0;
        updateSlot = fixedSlot = lateSlot = -1;
    }

    /// <summary>Starts a timed routine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Logs like <see cref="Debug.Log"/>.</summary>
    public static void print(object? message) => Debug.Log(message);
}

/// <summary>Which lifecycle messages a behaviour type overrides (so the loop skips empty ones).</summary>
internal readonly struct LifecycleFlags
{
    public readonly bool update, fixedUpdate, lateUpdate;
    LifecycleFlags(bool u, bool f, bool l) { update = u; fixedUpdate = f; lateUpdate = l; }

    static readonly Dictionary<Type, LifecycleFlags> cache = new();
    public static LifecycleFlags Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out LifecycleFlags f)) return f;
            f = new LifecycleFlags(Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"));
            cache[t] = f;
            return f;
        }
    }
    static bool Overrides(Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
