/*
 * Checks the life of scene objects: the order of their callbacks, deferred destruction, lookup by
 * name, cloning, scene changes, layers and which links may be opened. Tests build objects in a
 * fresh TestWorld, step it by frames, and read either the state of the objects or the log that
 * Life writes. Destruction and scene loads asked for during a frame are carried out at its end, so
 * many tests look once before stepping and once after.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Platform;

public class SceneObjectTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Static so that the nested Life components can reach it. It outlives a single test, so each
    /// test that reads it clears it first.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Life : Behaviour
    {
        protected override void Awake() => log.Add($"{name}.Awake");
        protected override void OnEnable() => log.Add($"{name}.OnEnable");
        protected override void Start() => log.Add($"{name}.Start");
        protected override void Update() => log.Add($"{name}.Update");
        protected override void OnDisable() => log.Add($"{name}.OnDisable");
        protected override void OnDestroy() => log.Add($"{name}.OnDestroy");
    }

    /// <summary>
    /// Calls Destroy from inside a frame's Update, so that it can record whether the object is
    /// still found right after the call.
    /// </summary>
    sealed class Destroyer : Behaviour
    {
        public GameObject? target;
        public bool foundBefore, foundAfterCall;
        protected override void Update()
        {
            // Idle until a test sets the target, and idle again after one run, because the target
            // is cleared below.
            if (target == null) return;
            foundBefore = GameObject.Find(target.name) != null;
            Destroy(target);
            foundAfterCall = GameObject.Find(target.name) != null && target != null;
            target = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_tree()
    {
        var victim = new GameObject("victim");
        victim.AddComponent<Life>();
        var child = new GameObject("victimChild");
        child.transform.SetParent(victim.transform);
        child.AddComponent<Life>();
        var d = new GameObject("d").AddComponent<Destroyer>();
        world.Frames(1);
        // Drops the waking and first update lines, leaving only those of the frame that destroys.
        log.Clear();
        d.target = victim;
        world.Frames(1);
        Assert.True(d.foundBefore);
        Assert.True(d.foundAfterCall);
        Assert.Contains("victim.Update", log);
        // The whole tree is disabled before anything in it is destroyed, with the parent ahead of
        // the child in both rounds. An OnDestroy can therefore count on the tree having been
        // disabled.
        Assert.Equal(new[] { "victim.OnDisable", "victimChild.OnDisable", "victim.OnDestroy", "victimChild.OnDestroy" }, log.Skip(log.Count - 4));
        // The C# references still point at the objects; the comparison with null is what reports a
        // destroyed object as gone.
        Assert.True(victim == null && child == null);
        Assert.Null(GameObject.Find("victimChild"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_the_game_clock()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // Half a second is 30 frames of 1/60 s, so the object must outlast the 29th and be gone
        // after the 30th.
        world.Frames(29);
        Assert.True(go != null);
        world.Frames(1);
        Assert.True(go == null);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_are_not_found()
    {
        log.Clear();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        // On an inactive object even Awake is held back, so adding the component logs nothing.
        go.AddComponent<Life>();
        Assert.Empty(log);
        Assert.Null(GameObject.Find("sleeper"));
        world.Frames(1);
        Assert.Empty(log);
        // Awake and OnEnable run inside this call, while Start waits for the next frame and comes
        // just before the first Update.
        go.SetActive(true);
        Assert.Equal(new[] { "sleeper.Awake", "sleeper.OnEnable" }, log);
        world.Frames(1);
        Assert.Equal(new[] { "sleeper.Awake", "sleeper.OnEnable", "sleeper.Start", "sleeper.Update" }, log);
        Assert.Same(go, GameObject.Find("sleeper"));
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_starts_when_enabled()
    {
        log.Clear();
        var go = new GameObject("b");
        Life l = go.AddComponent<Life>();
        // Adding the component to an active object has already run Awake and OnEnable, so this
        // logs OnDisable. Start is still owed and is delivered in the first frame after the
        // behaviour is enabled again.
        l.enabled = false;
        world.Frames(2);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.OnDisable" }, log);
        l.enabled = true;
        world.Frames(1);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.OnDisable", "b.OnEnable", "b.Start", "b.Update" }, log);
    }

    /// <summary>
    /// One field for each way a clone can treat a value: a reference into the copied tree, one out
    /// of it, an array of references, a list of values and a plain number.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? inner;
        public Holder? outer;
        public Transform[] parts = Array.Empty<Transform>();
        public List<Vector2> points = new();
        public int number;
    }

    [Fact]
    public void Instantiate_deep_copies_the_tree_and_points_inner_references_at_the_clones()
    {
        GameObject template;
        // Made before the scope opens, so it is an ordinary object that does not belong to the
        // template's tree.
        Holder outside = new GameObject("outside").AddComponent<Holder>();
        // Objects made within the scope become templates: they are not active in the hierarchy and
        // Find does not see them, yet a clone of one is live.
        using (GameObject.TemplateScope())
        {
            template = new GameObject("btnPage");
            var label = new GameObject("label");
            label.transform.SetParent(template.transform);
            label.SetActive(false);
            label.transform.localPosition = new Vector3(1, 2, 3);
            Holder h = template.AddComponent<Holder>();
            h.inner = label;
            h.outer = outside;
            h.parts = new[] { label.transform };
            h.points.Add(new Vector2(1, 1));
            h.number = 7;
        }
        Assert.Null(GameObject.Find("btnPage"));
        Assert.False(template.activeInHierarchy);

        GameObject clone = EngineObject.Instantiate(template);
        Assert.Equal("btnPage(Clone)", clone.name);
        Assert.True(clone.activeInHierarchy);
        Assert.Same(clone, GameObject.Find("btnPage(Clone)"));
        Transform cl = clone.transform.Find("label")!;
        Assert.NotSame(template.transform.GetChild(0), cl);
        // The child's own inactive flag is copied, although the clone's root is active.
        Assert.False(cl.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), cl.localPosition);

        Holder ch = clone.GetComponent<Holder>()!;
        // References into the tree, whether in a field or in an array, are redirected to the
        // matching clones, while the one that leaves the tree keeps its target. Without that, a
        // cloned page would change its template's label.
        Assert.Same(cl.gameObject, ch.inner);
        Assert.Same(outside, ch.outer);
        Assert.Same(cl, ch.parts[0]);
        Assert.Equal(7, ch.number);
        // The clone has a list of its own, so the template still holds one point after this.
        ch.points.Add(Vector2.Zero);
        Assert.Single(template.GetComponent<Holder>()!.points);

        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        // Cloning a component clones its whole object and returns the matching component. The
        // template's root sits at its local origin, so under the parent it lands at (100, 0, 0).
        Holder second = EngineObject.Instantiate(template.GetComponent<Holder>()!, parent);
        Assert.Same(parent, second.transform.parent);
        Assert.Equal(new Vector3(100, 0, 0), second.transform.position);
    }

    [Fact]
    public void Find_searches_active_objects_by_name_or_path()
    {
        var a = new GameObject("canvas");
        var b = new GameObject("pauseMenu");
        b.transform.SetParent(a.transform);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(b.transform);
        hidden.SetActive(false);
        Assert.Same(b, GameObject.Find("pauseMenu"));
        Assert.Same(b, GameObject.Find("canvas/pauseMenu"));
        // A leading slash ties the path to a root object, which is why /pauseMenu, the name of a
        // child, finds nothing below.
        Assert.Same(b, GameObject.Find("/canvas/pauseMenu"));
        Assert.Null(GameObject.Find("/pauseMenu"));
        Assert.Null(GameObject.Find("hidden"));
        // A search from a transform does reach inactive children, unlike GameObject.Find.
        Assert.Same(hidden.transform, a.transform.Find("pauseMenu/hidden"));
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_keeps_objects_marked_to_stay()
    {
        int loaded = 0;
        SceneManager.Register("One", () => { new GameObject("one"); });
        SceneManager.Register("Two", () => { new GameObject("two"); });
        Engine.LoadFirstScene("One");
        var music = new GameObject("music");
        EngineObject.DontDestroyOnLoad(music);
        // Marked twice on purpose of the later Single check: the object must still be listed only
        // once after the scene change.
        EngineObject.DontDestroyOnLoad(music);
        GameObject one = GameObject.Find("one")!;
        // Kept in a variable so that the same delegate can be removed again; the event is static
        // and would otherwise go on calling it in later tests.
        Action<Scene, LoadSceneMode> onLoaded = (s, _) => { if (s.name == "Two") loaded++; };
        SceneManager.sceneLoaded += onLoaded;
        try
        {
            SceneManager.LoadScene("Two");
            // The request alone changes nothing: the old scene and its objects stay until the
            // frame ends.
            Assert.Equal("One", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("one"));
            world.Frames(1);
            Assert.Equal("Two", SceneManager.GetActiveScene().name);
            Assert.Equal(1, loaded);
            Assert.True(one == null);
            Assert.NotNull(GameObject.Find("two"));
            Assert.Same(music, GameObject.Find("music"));
            Assert.Single(FindAll("music"));

            SceneManager.LoadScene("Nowhere"); // logged, nothing changes
            world.Frames(1);
            Assert.Equal("Two", SceneManager.GetActiveScene().name);

            // One scene at a time: an additive load is refused with an error line, not loaded as single.
            var errors = new List<string>();
            Action<string, string, LogType> onLog = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
            Application.logMessageReceived += onLog;
            try
            {
                var op = SceneManager.LoadSceneAsync("One", LoadSceneMode.Additive);
                SceneManager.LoadScene("One", LoadSceneMode.Additive);
                world.Frames(1);
                // A refused load still counts as done, so code waiting for the operation does not
                // wait forever.
                Assert.True(op.isDone);
            }
            finally { Application.logMessageReceived -= onLog; }
            Assert.Equal("Two", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("two"));
            // One line for each of the two calls, so the asynchronous and the direct form both
            // refuse.
            Assert.Equal(2, errors.Count(e => e.Contains("additive", StringComparison.Ordinal)));
        }
        finally { SceneManager.sceneLoaded -= onLoaded; }
    }

    /// <summary>
    /// The first pass adds the scene's matching roots without removing repeats, so an object listed
    /// twice as a root would be counted twice. The second adds objects found by type only if they
    /// are not in the list yet, such as children.
    /// </summary>
    static List<GameObject> FindAll(string name)
    {
        var l = new List<GameObject>();
        foreach (Transform t in SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.transform)) if (t.name == name) l.Add(t.gameObject);
        foreach (GameObject g in EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject)) if (g.name == name && !l.Contains(g)) l.Add(g);
        return l;
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_in_place()
    {
        var parent = new GameObject("p");
        var go = new GameObject("x");
        go.transform.SetParent(parent.transform);
        var kid = new GameObject("kid");
        kid.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(5, 6, 7);
        // The new component takes over the old transform's identity: the parent's child entry, the
        // child's parent link and the local position must all move to it, or the tree would still
        // point at the replaced one.
        RectTransform rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(rt, parent.transform.GetChild(0));
        Assert.Same(rt, kid.transform.parent);
        Assert.Equal(new Vector3(5, 6, 7), rt.localPosition);
    }

    [Fact]
    public void Layers_by_name_and_tags()
    {
        int item = LayerMask.NameToLayer("Item");
        // A layer number is also a bit position in a 32-bit mask, so it cannot exceed 31. Asking
        // again must give the same number, since masks built earlier depend on it.
        Assert.InRange(item, 8, 31);
        Assert.Equal(item, LayerMask.NameToLayer("Item"));
        Assert.Equal("Item", LayerMask.LayerToName(item));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(1 << item, LayerMask.GetMask("Item"));
        var g = new GameObject("t") { tag = "Player" };
        Assert.Same(g, GameObject.FindWithTag("Player"));
        Assert.True(g.CompareTag("Player"));
    }
}

public class CloneHookTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Clone returns an empty set instead of a copy, so an empty list on the cloned widget proves
    /// that the field was filled by calling Clone.
    /// </summary>
    sealed class Listeners : ICloneable
    {
        public readonly List<Action> actions = new();
        public object Clone() => new Listeners();
    }

    sealed class Widget : Behaviour
    {
        public Listeners onClick = new();
        public Action? onPressed;
        public Action? external;
        public int pressed;
        public void Press() => pressed++;
        public int clonedFrom = -1;
        public int cacheBuilt;
        /// <summary>
        /// Runs on the clone after its fields are copied: the copied value 5 in cacheBuilt is
        /// overwritten with 0, and the original keeps its 5.
        /// </summary>
        protected internal override void OnCloned(Component original, CloneMap map)
        {
            clonedFrom = original.GetInstanceID();
            cacheBuilt = 0;
        }
    }

    [Fact]
    public void Clones_get_their_own_cloneable_fields_and_the_hook_runs()
    {
        var w = new GameObject("w").AddComponent<Widget>();
        w.onClick.actions.Add(() => { });
        w.cacheBuilt = 5;
        // A delegate bound to the widget itself. The clone's copy must be bound to the clone, so
        // calling it raises c.pressed and leaves w.pressed at 0.
        w.onPressed = w.Press;
        int externalCalls = 0;
        // This delegate captures a local variable and no component, so the clone calls the same
        // one and the shared counter goes to 1.
        w.external = () => externalCalls++;
        Widget c = EngineObject.Instantiate(w);
        c.onPressed!();
        c.external!();
        Assert.Equal((1, 0, 1), (c.pressed, w.pressed, externalCalls));
        Assert.NotSame(w.onClick, c.onClick);
        Assert.Empty(c.onClick.actions);
        Assert.Equal(w.GetInstanceID(), c.clonedFrom);
        Assert.Equal(0, c.cacheBuilt);
        Assert.Equal(5, w.cacheBuilt);
    }
}

public class LinkTests : IDisposable
{
    readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The scheme decides, and the return value tells whether the link was accepted. An address
    /// without a scheme, such as example.org, is refused and not completed to http.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/licence", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("example.org", false)]
    public void Only_http_and_https_links_open(string url, bool opens) => Assert.Equal(opens, Application.OpenURL(url));
}
