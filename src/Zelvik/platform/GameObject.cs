/*
 * Holds one scene node's component list, active flag and links to its transform and scene, and
 * answers component lookups on the node, its descendants or its ancestors. Tree-wide work is
 * handed to World: registering roots, refreshing active state, announcing new components and
 * searching by name or tag. Descendant searches recurse through the transform's children and
 * ancestor searches follow its parent links. TemplateScope raises a counter in World for as long
 * as it is open.
 */
namespace Zelvik.Platform;

/// <summary>
/// A named node of the scene tree. It always has a <see cref="Transform"/> (or a <see cref="RectTransform"/>)
/// as its first component. New root objects go into the active scene, or into the template store while a
/// <see cref="TemplateScope"/> is open.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal Transform transformField;
    internal Scene? sceneField;
    bool activeSelfField = true;
    /// <summary>
    /// Only read in this class; activeSelf is the object's own switch, while this is the effective
    /// state that lookups test.
    /// </summary>
    internal bool activeInHierarchyField;
    internal bool constructing, dying, destroyQueued;

    public string tag { get; set; } = "Untagged";
    /// <summary>Layer number 0..31 (see <see cref="LayerMask.NameToLayer"/>).</summary>
    public int layer { get; set; }
    public Transform transform => transformField;
    public bool activeSelf => activeSelfField;
    public bool activeInHierarchy => activeInHierarchyField;
    /// <summary>
    /// With no scene assigned, this reports whichever scene is active at the time of the call, so
    /// the answer can change.
    /// </summary>
    public Scene scene => sceneField ?? World.ActiveScene;
    public bool isTemplate => sceneField is not null && sceneField.isTemplateStore;

    public GameObject() : this("New Game Object") { }
    public GameObject(string name) : this(name, false) { }
    /// <summary>
    /// The whole list is checked for RectTransform before anything is added, so its position among
    /// the types does not matter. Both transform types are then skipped because the private
    /// constructor has already made the one transform.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, components.Contains(typeof(RectTransform)))
    {
        foreach (Type t in components)
            if (t != typeof(Transform) && t != typeof(RectTransform)) AddComponent(t);
    }

    GameObject(string name, bool rect)
    {
        base.name = name;
        transformField = rect ? new RectTransform() : new Transform();
        // The back link and list entry are set before World receives the object, so it arrives
        // with a usable transform.
        transformField.gameObjectField = this;
        components.Add(transformField);
        World.AddNewRoot(this);
    }

    /// <summary>
    /// Adopts a transform made by the caller and does not register with World, so the caller has to
    /// place the object in a tree.
    /// </summary>
    internal GameObject(string name, Transform transform, bool constructing)
    {
        base.name = name;
        this.constructing = constructing;
        transformField = transform;
        transform.gameObjectField = this;
        components.Add(transform);
    }

    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        // Stored before the refresh, which receives only the object and must read the new value
        // from it.
        activeSelfField = value;
        World.RefreshActive(this);
    }

    /// <summary>
    /// Changes only the own flag; activeInHierarchy keeps its old value until something refreshes
    /// it.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelfField = value;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // An object keeps exactly one transform: asking for a RectTransform returns the present
        // one or has World replace the plain one, and asking for Transform returns whichever kind
        // is there.
        if (type == typeof(RectTransform))
        {
            if (transformField is RectTransform existing) return existing;
            return World.ReplaceTransformWithRect(this);
        }
        if (type == typeof(Transform)) return transformField;
        // A type that cannot be constructed or is not a Component throws here, before the list
        // changes. The component's constructor runs with no owner set yet.
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"Cannot create component {type}"));
        // Owner and list entry come first, so OnAttached and World can already reach the object
        // and find the component on it.
        c.gameObjectField = this;
        components.Add(c);
        c.OnAttached();
        World.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The earliest added match wins when a type occurs twice. T may also be an interface, and
    /// destroyed components still in the list are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }
    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l, append: true);
        return l.ToArray();
    }
    public void GetComponents<T>(List<T> results) where T : class => GetComponents(results, append: false);
    internal void GetComponents<T>(List<T> results, bool append) where T : class
    {
        if (!append) results.Clear();
        foreach (Component c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt, since their trees are inactive and a lookup on a prefab-like root
        // would otherwise find nothing.
        if (!includeInactive && !activeInHierarchyField && !isTemplate) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in transformField.children)
        {
            // Prunes branches by their own flag, which still matters for templates, where the
            // check above is waived.
            if (!includeInactive && !child.gameObjectField.activeSelf) continue;
            T? found = child.gameObjectField.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l.ToArray();
    }
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }
    void CollectInChildren<T>(List<T> l, bool includeInactive) where T : class
    {
        // Tests the own flag, not the hierarchy: an object switched on below a switched-off parent
        // still yields its components here, while GetComponentInChildren returns null for it
        // unless it is a template.
        if (!includeInactive && !activeSelf) return;
        GetComponents(l, append: true);
        foreach (Transform child in transformField.children)
            child.gameObjectField.CollectInChildren(l, includeInactive);
    }
    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and ignores active state all the way up.
        for (Transform? t = transformField; t is not null; t = t.parent)
        {
            T? c = t.gameObjectField.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes and the kept objects.
    /// A name with '/' is a path ("canvas/pauseMenu"); a leading '/' anchors it at a root.</summary>
    public static GameObject? Find(string name) => World.Find(name);
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var l = new List<GameObject>();
        // Inactive objects are left out and tags match case-sensitively; no match gives an empty
        // array.
        World.ForEachObject(false, go => { if (go.tag == tag) l.Add(go); return true; });
        return l.ToArray();
    }

    /// <summary>While the returned scope is open, new root objects become templates: inactive trees
    /// outside every scene, found by no search, waiting to be instantiated.</summary>
    public static TemplateScope TemplateScope() => new();
}

/// <summary>See <see cref="GameObject.TemplateScope"/>.</summary>
public sealed class TemplateScope : IDisposable
{
    bool open = true;
    /// <summary>
    /// A counter rather than a flag lets scopes nest. A scope that is not disposed leaves the count
    /// raised, so later roots keep becoming templates.
    /// </summary>
    internal TemplateScope() => World.templateDepth++;
    public void Dispose()
    {
        // Makes a repeated Dispose harmless: with two scopes open the count is 2, and disposing
        // the inner one twice leaves 1, so the outer scope still holds.
        if (!open) return;
        open = false;
        World.templateDepth--;
    }
}
