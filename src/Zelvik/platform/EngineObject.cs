using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// Base of scene objects, components and assets. A destroyed object compares equal to null
/// (<c>obj == null</c> and <c>if (obj)</c>), as in the familiar engines; <c>is null</c> still tests the
/// reference itself.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    readonly int instanceId = Interlocked.Increment(ref nextId);
    internal bool destroyed;

    public virtual string name { get; set; } = "";
    public int GetInstanceID() => instanceId;

    /// <summary>Copy used by Instantiate for assets; scene objects override the whole process.</summary>
    internal virtual EngineObject CloneObject() => (EngineObject)MemberwiseClone();

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = a is null || a.destroyed, bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game clock).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Destroy(obj, delay);
    /// <summary>Destroys now. Prefer <see cref="Destroy"/> inside the frame loop.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);
    /// <summary>Keeps a root object (or the root of a child) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => World.KeepAcrossLoads(obj);

    /// <summary>Deep copy: a scene object is cloned with its children and components; the root is named name + "(Clone)".</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => World.Instantiate(original, null, false, null, null);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        World.Instantiate(original, parent, worldPositionStays, null, null);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        World.Instantiate(original, parent, true, position, rotation);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        World.ForEachObject(includeInactive, go => { found ??= go.GetComponent<T>(); return found is null; });
        return found;
    }
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        World.ForEachObject(includeInactive, go => { go.GetComponents(list, append: true); return true; });
        return list.ToArray();
    }
}
