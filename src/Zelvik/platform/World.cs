/*
 * Keeps the tree of scene roots and transforms, and drives behaviours from creation through
 * enabling, starting and updating to destruction. Two flags carry the state:
 * activeInHierarchyField on an object and live on a behaviour; SetHierarchyActive turns a change
 * of the first into Awake, Enable and Disable calls, and Enable files a behaviour in the update
 * lists and the start queue. FlushStarts must run before a new behaviour gets its first update,
 * because the Run methods skip whatever has not started. Destroy only queues, and ApplyDestroys
 * does the work later. Callbacks may change the world while it is being walked, so flags are set
 * before the calls and checked again after them.
 */
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// The object world: scenes and their roots, the live behaviours in update order, the lifecycle
/// transitions, parenting, destruction and cloning. Engine-internal; the public faces are GameObject,
/// Transform, Behaviour, SceneManager and Engine.
/// </summary>
internal static class World
{
    internal static Scene ActiveScene = new("", loaded: true);
    internal static Scene KeptScene = new("DontDestroyOnLoad", loaded: true);
    /// <summary>
    /// Not loaded, so SceneIsLive is false for it and objects stored here stay inactive and get no
    /// Awake. Reset leaves this scene in place.
    /// </summary>
    internal static Scene TemplateStore = new("Templates", loaded: false) { isTemplateStore = true };
    /// <summary>
    /// While above 0, new roots and clones without a parent go to TemplateStore instead of
    /// ActiveScene.
    /// </summary>
    internal static int templateDepth;

    /// <summary>
    /// The number selects which slot field of the behaviour the list uses, so one behaviour can be
    /// in all three lists at once.
    /// </summary>
    internal static readonly BehaviourList updaters = new(0), fixedUpdaters = new(1), lateUpdaters = new(2);
    /// <summary>
    /// Filled by Enable and drained by FlushStarts. Disable does not take entries out, so an entry
    /// can be stale or duplicated.
    /// </summary>
    static readonly List<Behaviour> pendingStart = new();
    static readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// The time is absolute, on the scale of Time.timeAsDouble, not a remaining delay.
    /// </summary>
    static readonly List<(EngineObject obj, double time)> timedDestroys = new();
    static readonly List<Behaviour> broadcastScratch = new();

    /// <summary>Forgets the world. Objects of the old scenes count as destroyed from now on (so a singleton
    /// held by a static field makes a new instance), without lifecycle messages; templates stay usable.</summary>
    internal static void Reset()
    {
        // Marking comes before the scenes are replaced, since the old root lists are the way to
        // reach these objects.
        foreach (Transform t in ActiveScene.roots) MarkDestroyed(t.gameObjectField);
        foreach (Transform t in KeptScene.roots) MarkDestroyed(t.gameObjectField);
        ActiveScene = new Scene("", loaded: true);
        KeptScene = new Scene("DontDestroyOnLoad", loaded: true);
        templateDepth = 0;
        // Clearing also resets the slot stored in each listed behaviour, which a plain new list
        // would leave behind.
        updaters.Clear(); fixedUpdaters.Clear(); lateUpdaters.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        timedDestroys.Clear();
    }

    static bool SceneIsLive(Scene? s) => s is not null && s.isLoaded && !s.isTemplateStore;

    // ---- creation and lifecycle ----

    internal static void AddNewRoot(GameObject go)
    {
        Scene s = templateDepth > 0 ? TemplateStore : ActiveScene;
        s.roots.Add(go.transformField);
        go.sceneField = s;
        // The flag is written directly, without SetHierarchyActive, so no lifecycle message is
        // sent here.
        go.activeInHierarchyField = SceneIsLive(s) && go.activeSelf;
    }

    /// <summary>
    /// On an inactive object nothing happens yet; SetHierarchyActive wakes the behaviour when the
    /// object first becomes active.
    /// </summary>
    internal static void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        GameObject go = c.gameObjectField;
        if (!go.activeInHierarchyField) return;
        Awake(b);
        // Everything is checked again because Awake can disable or destroy the behaviour,
        // deactivate the object, or already have led to Enable through EnabledChanged.
        if (b.enabled && !b.live && !b.destroyed && go.activeInHierarchyField) Enable(b);
    }

    static void Awake(Behaviour b)
    {
        // Set before the call, so an activation triggered from inside Awake does not wake the
        // behaviour a second time.
        b.awoken = true;
        b.CallAwake();
    }

    /// <summary>
    /// Registration precedes CallOnEnable, so a behaviour that disables itself in that callback is
    /// already live and listed, and Disable can undo all of it.
    /// </summary>
    static void Enable(Behaviour b)
    {
        b.live = true;
        b.EngineEnable();
        if (b.flags.update) updaters.Add(b);
        if (b.flags.fixedUpdate) fixedUpdaters.Add(b);
        if (b.flags.lateUpdate) lateUpdaters.Add(b);
        // Enabling, disabling and enabling again before the first start leaves two entries;
        // FlushStarts acts on one and skips the other.
        if (!b.started) pendingStart.Add(b);
        b.CallOnEnable();
    }

    /// <summary>
    /// Leaves the lists before the callback runs, so if CallOnDisable enables the behaviour again,
    /// the new registration is not removed afterwards.
    /// </summary>
    static void Disable(Behaviour b)
    {
        b.live = false;
        updaters.Remove(b); fixedUpdaters.Remove(b); lateUpdaters.Remove(b);
        b.CallOnDisable();
        b.EngineDisable();
    }

    internal static void EnabledChanged(Behaviour b)
    {
        // A behaviour that is not awake yet is ignored; its enabled value is read when
        // ComponentAdded or SetHierarchyActive wakes it.
        if (b.destroyed || b.gameObjectField is null || !b.gameObjectField.activeInHierarchyField || !b.awoken) return;
        if (b.enabled && !b.live) Enable(b);
        else if (!b.enabled && b.live) Disable(b);
    }

    /// <summary>
    /// Recomputes the state from above: a root depends on whether its scene is live, a child on its
    /// parent's hierarchy flag.
    /// </summary>
    internal static void RefreshActive(GameObject go)
    {
        Transform? p = go.transformField.parentField;
        bool parentActive = p is null ? SceneIsLive(go.sceneField) : p.gameObjectField.activeInHierarchyField;
        SetHierarchyActive(go, parentActive);
    }

    static void SetHierarchyActive(GameObject go, bool parentActive)
    {
        // A dying object cannot be revived by its own callbacks, and a clone under construction
        // stays silent until CloneTree has finished it.
        bool now = parentActive && go.activeSelf && !go.dying && !go.constructing && !go.destroyed;
        // An unchanged object ends the recursion, so its subtree is not visited.
        if (now == go.activeInHierarchyField) return;
        // Written before any message goes out, so a nested call that asks for the same state
        // returns at once.
        go.activeInHierarchyField = now;
        List<Component> comps = go.components;
        if (now)
        {
            // Count is read on each pass, so components added by a callback are reached too, and
            // the loop ends if a callback deactivates the object.
            for (int i = 0; i < comps.Count && go.activeInHierarchyField; i++)
            {
                if (comps[i] is not Behaviour b || b.destroyed) continue;
                if (!b.awoken) Awake(b);
                if (b.enabled && !b.live && go.activeInHierarchyField && !b.destroyed) Enable(b);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                if (b.live) Disable(b);
                // Coroutines are stopped even for a behaviour that was not live, since one can
                // still have routines while disabled.
                if (b.routineCount > 0) Coroutines.StopAll(b);
            }
        }
        // The children get the object's present flag rather than the value computed above, because
        // a callback may have flipped it in the meantime.
        List<Transform> children = go.transformField.children;
        for (int i = 0; i < children.Count; i++)
            SetHierarchyActive(children[i].gameObjectField, go.activeInHierarchyField);
    }

    /// <summary>
    /// Count is read on each pass, so a behaviour enabled during CallStart is started in the same
    /// flush. One that is not live is dropped, and Enable queues it again later.
    /// </summary>
    internal static void FlushStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Behaviour b = pendingStart[i];
            if (b.started || !b.live || b.destroyed) continue;
            b.started = true;
            b.CallStart();
        }
        pendingStart.Clear();
    }

    internal static void RunFixedUpdate()
    {
        // Count and array are captured first, so behaviours added during the pass wait for the
        // next one. If an addition resizes the list, this loop keeps the old array, where later
        // removals leave no null; the live check catches those.
        int n = fixedUpdaters.count;
        Behaviour?[] items = fixedUpdaters.items;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = items[i];
            if (b is not null && b.started && b.live) b.CallFixedUpdate();
        }
    }

    /// <summary>
    /// Same scheme as RunFixedUpdate: a behaviour enabled in mid-pass lies beyond n, and one not
    /// yet started is skipped until FlushStarts has handled it.
    /// </summary>
    internal static void RunUpdate()
    {
        int n = updaters.count;
        Behaviour?[] items = updaters.items;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = items[i];
            if (b is not null && b.started && b.live) b.CallUpdate();
        }
    }

    internal static void RunLateUpdate()
    {
        int n = lateUpdaters.count;
        Behaviour?[] items = lateUpdaters.items;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = items[i];
            if (b is not null && b.started && b.live) b.CallLateUpdate();
        }
    }

    /// <summary>
    /// Must not run inside one of the update passes: entries move to lower indexes, so a running
    /// loop would step over some of them.
    /// </summary>
    internal static void CompactLists()
    {
        updaters.Compact(); fixedUpdaters.Compact(); lateUpdaters.Compact();
    }

    /// <summary>
    /// Gathers into a separate list first, so the callbacks that follow can change the hierarchy
    /// without disturbing the walk.
    /// </summary>
    static void CollectLive(List<Behaviour> into)
    {
        into.Clear();
        ForEachObject(false, go =>
        {
            foreach (Component c in go.components)
                if (c is Behaviour b && b.live) into.Add(b);
            return true;
        });
    }

    internal static void BroadcastPause(bool paused)
    {
        CollectLive(broadcastScratch);
        // Checked again because an earlier receiver may have disabled this one.
        foreach (Behaviour b in broadcastScratch) if (b.live) b.CallPause(paused);
        broadcastScratch.Clear();
    }

    internal static void BroadcastQuit()
    {
        CollectLive(broadcastScratch);
        // Only destruction excludes a receiver here, so a behaviour disabled by an earlier quit
        // callback is still told.
        foreach (Behaviour b in broadcastScratch) if (!b.destroyed) b.CallQuit();
        broadcastScratch.Clear();
    }

    // ---- hierarchy ----

    internal static List<Transform> SiblingList(Transform t) =>
        t.parentField?.children ?? (t.gameObjectField.sceneField ?? ActiveScene).roots;

    internal static void SiblingsReordered(Transform t) { t.hasChanged = true; }

    internal static void SetParent(Transform t, Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(t.parentField, newParent)) return;
        GameObject go = t.gameObjectField;
        // A cycle would make the recursive walks, such as SetSceneRecursive, run without end.
        if (newParent is not null && newParent.IsChildOf(t))
        {
            Debug.LogError($"Cannot make \"{go.name}\" a child of its own descendant \"{newParent.gameObjectField.name}\"");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read while the old parent is still linked, because world values depend on the parent
        // chain.
        if (worldPositionStays) { wp = t.position; wr = t.rotation; ws = t.lossyScale; }

        if (t.parentField is not null) t.parentField.children.Remove(t);
        else go.sceneField?.roots.Remove(t);

        t.parentField = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(t);
            Scene? s = newParent.gameObjectField.sceneField;
            if (!ReferenceEquals(s, go.sceneField)) SetSceneRecursive(go, s);
        }
        else
        {
            // A detached object becomes a root of the scene it was already in; ActiveScene serves
            // only when it had none.
            Scene s = go.sceneField ?? ActiveScene;
            s.roots.Add(t);
            go.sceneField = s;
        }
        t.MarkDirtyForce();
        if (worldPositionStays)
        {
            t.rotation = wr;
            t.position = wp;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // Local scale is world scale divided by the new parent's, per axis: 6 under a parent
            // of 2 gives 3.
            t.localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        t.ParentChanged();
        // Comes last, so lifecycle callbacks see the finished links and placement.
        RefreshActive(go);
    }

    /// <summary>
    /// A divisor closer to zero than 1e-12 returns the dividend unchanged, avoiding infinite or NaN
    /// scales under a flattened parent.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static void SetSceneRecursive(GameObject go, Scene? s)
    {
        go.sceneField = s;
        foreach (Transform c in go.transformField.children) SetSceneRecursive(c.gameObjectField, s);
    }

    /// <summary>
    /// Swaps the transform in place: the new one takes the same sibling index, the children and
    /// component index 0, which CloneNode relies on being the transform.
    /// </summary>
    internal static RectTransform ReplaceTransformWithRect(GameObject go)
    {
        Transform old = go.transformField;
        var rt = new RectTransform { gameObjectField = go, parentField = old.parentField };
        List<Transform> siblings = SiblingList(old);
        int idx = siblings.IndexOf(old);
        if (idx >= 0) siblings[idx] = rt;
        foreach (Transform c in old.children) { c.parentField = rt; rt.children.Add(c); }
        old.children.Clear();
        go.components[0] = rt;
        go.transformField = rt;
        old.destroyed = true;
        rt.CopyLocalFrom(old);
        return rt;
    }

    /// <summary>
    /// The whole tree moves, starting from the root, even when a child or a component is passed.
    /// Templates and trees already kept are left alone.
    /// </summary>
    internal static void KeepAcrossLoads(EngineObject? obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObjectField;
        if (go is null || go.destroyed) return;
        GameObject root = go.transformField.root.gameObjectField;
        if (root.isTemplate || ReferenceEquals(root.sceneField, KeptScene)) return;
        root.sceneField?.roots.Remove(root.transformField);
        KeptScene.roots.Add(root.transformField);
        SetSceneRecursive(root, KeptScene);
        RefreshActive(root);
    }

    // ---- search ----

    /// <summary>Visits objects of the active scene, then the kept ones, depth first in sibling order.
    /// The visitor returns false to stop.</summary>
    internal static void ForEachObject(bool includeInactive, Func<GameObject, bool> visit)
    {
        if (!Visit(ActiveScene.roots, includeInactive, visit)) return;
        Visit(KeptScene.roots, includeInactive, visit);
    }

    static bool Visit(List<Transform> list, bool includeInactive, Func<GameObject, bool> visit)
    {
        for (int i = 0; i < list.Count; i++)
        {
            GameObject go = list[i].gameObjectField;
            // Skipping an object skips its subtree as well.
            if (go.destroyed || (!includeInactive && !go.activeInHierarchyField)) continue;
            if (!visit(go)) return false;
            if (!Visit(go.transformField.children, includeInactive, visit)) return false;
        }
        return true;
    }

    /// <summary>
    /// Without a slash, returns the first active object of that name. "A/B" looks for B below an A
    /// at any depth; "/A/B" accepts only a root A. Null or empty gives null.
    /// </summary>
    internal static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            GameObject? found = null;
            ForEachObject(false, go => { if (go.name == name) { found = go; return false; } return true; });
            return found;
        }
        bool anchored = slash == 0;
        string path = anchored ? name[1..] : name;
        int s2 = path.IndexOf('/');
        string first = s2 < 0 ? path : path[..s2];
        // For "/A/B/C", first is "A" and rest is "B/C".
        string rest = s2 < 0 ? "" : path[(s2 + 1)..];
        GameObject? result = null;
        ForEachObject(false, go =>
        {
            if (go.name != first || (anchored && go.transformField.parentField is not null)) return true;
            Transform? t = rest.Length == 0 ? go.transformField : go.transformField.Find(rest);
            // An inactive or missing target does not end the search; the next object called first
            // is tried.
            if (t is not null && t.gameObjectField.activeInHierarchyField) { result = t.gameObjectField; return false; }
            return true;
        });
        return result;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        ForEachObject(false, go => { if (go.tag == tag) { found = go; return false; } return true; });
        return found;
    }

    // ---- destruction ----

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        // A delayed request does not set destroyQueued, so the object can also be queued directly;
        // whichever comes second finds it destroyed and does nothing.
        if (delay > 0f) { timedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        switch (obj)
        {
            case GameObject go:
                if (go.destroyQueued) return;
                go.destroyQueued = true;
                break;
            case Transform:
                Debug.LogError("A Transform cannot be destroyed; destroy its GameObject instead");
                return;
            case Behaviour b:
                if (b.destroyQueued) return;
                b.destroyQueued = true;
                break;
        }
        destroyQueue.Add(obj);
    }

    internal static void ApplyDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Runs backwards because RemoveAt shifts the later entries down.
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
                if (timedDestroys[i].time <= now + 1e-6)
                {
                    EngineObject o = timedDestroys[i].obj;
                    timedDestroys.RemoveAt(i);
                    Destroy(o, 0f);
                }
        }
        // Count is read on each pass, so objects queued by destruction callbacks are destroyed in
        // this same run.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform:
                Debug.LogError("A Transform cannot be destroyed; destroy its GameObject instead");
                break;
            case Component c:
                if (c is Behaviour b)
                {
                    // Order matters: the disable message precedes the destroy message, and
                    // coroutines are stopped last, which also catches any started by those
                    // callbacks.
                    if (b.live) Disable(b);
                    if (b.awoken) b.CallOnDestroy();
                    if (b.routineCount > 0) Coroutines.StopAll(b);
                }
                c.destroyed = true;
                c.gameObjectField.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    /// <summary>
    /// Messages go out while the tree is still linked, so callbacks can reach parents and children;
    /// only then is it detached and marked destroyed.
    /// </summary>
    static void DestroyTree(GameObject go)
    {
        MarkDying(go);
        SetHierarchyActive(go, false);
        CallOnDestroy(go);
        Transform t = go.transformField;
        if (t.parentField is not null) t.parentField.children.Remove(t);
        else go.sceneField?.roots.Remove(t);
        MarkDestroyed(go);
    }

    static void MarkDying(GameObject go)
    {
        go.dying = true;
        foreach (Transform c in go.transformField.children) MarkDying(c.gameObjectField);
    }

    static void CallOnDestroy(GameObject go)
    {
        List<Component> comps = go.components;
        // Marked before the call, so a behaviour gets the message once. One that never woke gets
        // none. Parents are told before their children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken && !b.destroyed) { b.destroyed = true; b.CallOnDestroy(); }
        List<Transform> ch = go.transformField.children;
        for (int i = 0; i < ch.Count; i++) CallOnDestroy(ch[i].gameObjectField);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (Component c in go.components)
        {
            c.destroyed = true;
            if (c is Behaviour b && b.routineCount > 0) Coroutines.StopAll(b);
        }
        foreach (Transform c in go.transformField.children) MarkDestroyed(c.gameObjectField);
    }

    // ---- cloning ----

    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to instantiate is null");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, position, rotation, out _);
            case Component comp:
                CloneTree(comp.gameObjectField, parent, worldPositionStays, position, rotation, out CloneMap map);
                // The whole object is cloned, and the map then yields the counterpart of the
                // component that was passed in.
                return map.Map((T)original)!;
            default:
                EngineObject copy = original.CloneObject();
                copy.destroyed = false;
                copy.name = original.name + "(Clone)";
                return (T)copy;
        }
    }

    static GameObject CloneTree(GameObject original, Transform? parent, bool stays, Vector3? position, Quaternion? rotation, out CloneMap map)
    {
        map = new CloneMap();
        var clonedComponents = new List<(Component orig, Component clone)>();
        GameObject root = CloneNode(original, map, clonedComponents);
        root.name = original.name + "(Clone)";
        // Runs after the whole tree is copied, since a field may refer to an object cloned later.
        // OnCloned has its own loop, so it sees all fields already fixed.
        foreach ((Component orig, Component clone) in clonedComponents) map.FixFields(clone);
        foreach ((Component orig, Component clone) in clonedComponents) clone.OnCloned(orig, map);

        Transform rt = root.transformField;
        Scene scene = parent?.gameObjectField.sceneField ?? (templateDepth > 0 ? TemplateStore : ActiveScene);
        if (parent is not null) { rt.parentField = parent; parent.children.Add(rt); }
        else scene.roots.Add(rt);
        SetSceneRecursive(root, scene);
        rt.MarkDirtyForce();
        // An explicit position is in world space and brings the given rotation or identity.
        // Otherwise a clone that stays under a parent takes the original's world pose, and in the
        // remaining cases the copied local values stand.
        if (position.HasValue)
        {
            rt.rotation = rotation ?? Quaternion.Identity;
            rt.position = position.Value;
        }
        else if (parent is not null && stays)
        {
            rt.rotation = original.transformField.rotation;
            rt.position = original.transformField.position;
        }
        if (rt is RectTransform rr) rr.Relayout();
        // Until here the constructing flag blocked activation; now RefreshActive wakes the
        // complete, placed tree in one sweep.
        ClearConstructing(root);
        RefreshActive(root);
        return root;
    }

    static GameObject CloneNode(GameObject o, CloneMap map, List<(Component, Component)> cloned)
    {
        Transform ot = o.transformField;
        Transform nt = ot is RectTransform ? new RectTransform() : new Transform();
        var go = new GameObject(o.name, nt, constructing: true) { tag = o.tag, layer = o.layer };
        go.SetActiveSilently(o.activeSelf);
        nt.CopyLocalFrom(ot);
        if (ot is RectTransform ort) ((RectTransform)nt).CopyRectFrom(ort);
        map.Add(o, go);
        map.Add(ot, nt);
        // Starts at 1 because the transform at index 0 was created above.
        for (int i = 1; i < o.components.Count; i++)
        {
            Component c = o.components[i];
            if (c.destroyed) continue;
            Component cc = c.CloneComponent(go);
            go.components.Add(cc);
            map.Add(c, cc);
            cloned.Add((c, cc));
        }
        foreach (Transform child in ot.children)
        {
            if (child.destroyed || child.gameObjectField.destroyed) continue;
            GameObject cg = CloneNode(child.gameObjectField, map, cloned);
            // Linked by hand rather than through SetParent, which would refresh activity and
            // notify the transform.
            cg.transformField.parentField = nt;
            nt.children.Add(cg.transformField);
        }
        return go;
    }

    static void ClearConstructing(GameObject go)
    {
        go.constructing = false;
        foreach (Transform c in go.transformField.children) ClearConstructing(c.gameObjectField);
    }
}

/// <summary>A list of behaviours in registration order with O(1) removal (holes compacted at frame end).</summary>
internal sealed class BehaviourList
{
    readonly int kind;
    internal Behaviour?[] items = new Behaviour?[64];
    /// <summary>
    /// Slots in use including holes, so it can exceed the number of registered behaviours.
    /// </summary>
    internal int count;
    bool holes;

    internal BehaviourList(int kind) { this.kind = kind; }

    /// <summary>
    /// Returns a reference so callers can write the index stored in the behaviour itself; that
    /// index makes removal possible without a search. A negative value means not listed.
    /// </summary>
    ref int Slot(Behaviour b)
    {
        if (kind == 0) return ref b.updateSlot;
        if (kind == 1) return ref b.fixedSlot;
        return ref b.lateSlot;
    }

    internal void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        // Doubles from 64 to 128 and so on; a pass already running keeps reading the old array.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count++;
    }

    internal void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        // Leaves a hole instead of shifting, so the indexes of a running pass stay valid.
        items[slot] = null;
        slot = -1;
        holes = true;
    }

    /// <summary>
    /// Keeps the order while closing holes: A, null, C with count 3 becomes A, C with count 2, and
    /// C's slot changes from 2 to 1.
    /// </summary>
    internal void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            Behaviour? b = items[r];
            if (b is null) continue;
            items[w] = b;
            Slot(b) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    internal void Clear()
    {
        // Without this reset, Add would take the behaviours for registered and ignore them.
        for (int i = 0; i < count; i++) if (items[i] is { } b) Slot(b) = -1;
        Array.Clear(items);
        count = 0;
        holes = false;
    }
}

/// <summary>A loaded scene: a name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();
    internal bool isTemplateStore;

    internal Scene(string name, bool loaded) { this.name = name; isLoaded = loaded; }

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int buildIndex { get; internal set; } = -1;
    public int rootCount => roots.Count;
    /// <summary>
    /// True for any scene but the template store, whether loaded or not.
    /// </summary>
    public bool IsValid() => !isTemplateStore;
    public GameObject[] GetRootGameObjects()
    {
        // A fresh array, so the caller can reparent or destroy roots while looping over it.
        var a = new GameObject[roots.Count];
        for (int i = 0; i < a.Length; i++) a[i] = roots[i].gameObjectField;
        return a;
    }
    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        foreach (Transform t in roots) into.Add(t.gameObjectField);
    }
    public override string ToString() => name;
}
