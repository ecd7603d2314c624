/*
 * Runs explore mode: shows a level's stages, lets the user point, turn, zoom and search, and fills
 * the panel with the selected structure's texts. Start connects the widgets, lays them out and
 * opens the level held by ExploreLaunch; OpenLevel calls ShowStage, which creates the model,
 * measures it at rest and fits it to the view. Update then turns input into yaw, pitch and zoom
 * for Fit, or into a structure for Select. Search results arrive through OpenHit and
 * OpenStructure. ShowStage and Select both restore the saved materials before anything new is
 * highlighted.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Explore;

/// <summary>
/// Explore mode: a level's stages without a timer. Pointing at (or tapping) a structure highlights it and shows
/// its name in the interface language, its Latin name (and the second name, when one is chosen), its
/// description with sources, and the other levels it appears in. A 3D stage turns with a drag and zooms with
/// the wheel (a 2D stage zooms). The search field finds a structure by any of its names in the twelve
/// languages (case and marks ignored) and opens a stage that shows it. Escape (or back) returns to the screen
/// explore mode was opened from.
/// </summary>
public sealed class ExploreScreen : Behaviour, IObserverLanguage
{
    /// <summary>
    /// A drag of 100 pixels turns the model by 40 degrees.
    /// </summary>
    public const float DRAG_DEGREES_PER_PIXEL = 0.4f;
    /// <summary>
    /// Factors on the fitted size: at 1 the whole resting model fits the view.
    /// </summary>
    public const float MIN_ZOOM = 0.5f, MAX_ZOOM = 4f;
    public static readonly Color32 HighlightColour = new(255, 196, 0, 200);
    public const int MAX_ALSO_IN = 6;

    public ExploreWidgets? widgets;
    public LevelData? level;
    public List<StageData> stages = new();
    /// <summary>
    /// Index into stages, which holds only valid ones; ShowStage wraps it into range.
    /// </summary>
    public int stageIndex;
    public StageData? stage;
    /// <summary>
    /// The current model instance, or null when the stage's model could not be loaded; Update then
    /// ignores pointing, turning and zooming.
    /// </summary>
    public GameObject? shown;
    /// <summary>The structure whose texts the panel shows, and its highlighted object.</summary>
    public string selected = "";
    /// <summary>
    /// Can be null while selected is set, when the structure has no active object in this stage.
    /// </summary>
    public GameObject? highlighted;
    /// <summary>
    /// The user's turn in degrees, added to the stage's own rotation, and the zoom factor.
    /// ShowStage resets all three.
    /// </summary>
    public float yaw, pitch, zoom = 1;

    /// <summary>
    /// The materials that highlighting replaced, by object, so that ClearHighlight can put them
    /// back.
    /// </summary>
    private readonly Dictionary<GameObject, Material> savedMaterials = new();
    /// <summary>
    /// Entry i belongs to result button i.
    /// </summary>
    private List<SearchHit> hits = new();
    /// <summary>
    /// Centre and half-size are taken with the pivot at scale 1, so Fit can work out the scale
    /// afresh whatever the current zoom.
    /// </summary>
    private Vector3 modelCentre;
    private Vector2 modelExtent = Vector2.One;
    /// <summary>
    /// NaN until Update first stores a position. It differs from every pointer, so the first frame
    /// may pick a structure, while the NaN test keeps it from turning the model.
    /// </summary>
    private Vector2 lastPointer = new(float.NaN);
    private bool dragging;
    /// <summary>
    /// The window size of the last Layout; Update lays out again when it differs.
    /// </summary>
    private Vector2 laidOutFor;
    private bool searchFocused;
    /// <summary>
    /// A mask with the model layer's bit alone, so picking ignores colliders on other layers.
    /// </summary>
    private static readonly int ModelMask = 1 << LayerMask.NameToLayer(Level.LevelScript.MODEL_LAYER);

    /// <summary>
    /// Subscribing this early means a language change can arrive before widgets is set, which
    /// UpdateLanguage checks for.
    /// </summary>
    protected override void Awake() => Language.Subscribe(this);
    protected override void OnDestroy() => Language.Unsubscribe(this);

    protected override void Start()
    {
        var w = widgets!;
        w.Back.onClick.AddListener(Back);
        w.PreviousStage.onClick.AddListener(() => ShowStage(stageIndex - 1));
        w.NextStage.onClick.AddListener(() => ShowStage(stageIndex + 1));
        w.Search.onValueChanged.AddListener(OnSearch);
        for (int i = 0; i < w.ResultButtons.Length; i++)
        {
            // A copy for each button: the lambdas would otherwise share i, and after the loop all
            // of them would pass the button count.
            int index = i;
            w.ResultButtons[i].onClick.AddListener(() => OpenHit(index));
        }
        if (Language.languageName == null) Language.Init();
        // Has to come before OpenLevel, because fitting the model reads the view frame's corners.
        Layout();
        // Opened by name (--scene Explore) rather than through ExploreLaunch: the level last played.
        string levelId = ExploreLaunch.levelId.Length > 0 ? ExploreLaunch.levelId : PlayerPrefs.GetString(Progress.PrefKeys.LEVEL, Progress.PrefKeys.LEVEL_DEFAULT);
        if (!OpenLevel(levelId, ExploreLaunch.stageId))
        {
            Debug.LogWarning($"Explore: no level \"{SafeText.ForLog(levelId, 64)}\" to show; back");
            Back();
            return;
        }
        // Only possible once the stage is shown, since Select searches the model for the object to
        // highlight.
        if (ExploreLaunch.structureId.Length > 0) Select(ExploreLaunch.structureId);
        // Also fills the panel, or writes the pointing hint when nothing is selected.
        UpdateLanguage();
    }

    /// <summary>Loads a level's valid stages and shows the one named (else the first).</summary>
    public bool OpenLevel(string levelId, string stageId)
    {
        // The fields change only after both checks pass, so a level that cannot be opened leaves
        // the present one on show.
        var record = string.IsNullOrEmpty(levelId) ? null : ExtensionMethod.LoadLevel(levelId);
        if (record == null) return false;
        var valid = ExtensionMethod.LoadAllStages(record).Where(s => s.isValid).ToList();
        if (valid.Count == 0) return false;
        level = record;
        stages = valid;
        // FindIndex gives -1 for an empty or unknown stage id, which Max turns into 0, the first
        // stage.
        int index = Math.Max(0, stages.FindIndex(s => s.id == stageId));
        ShowStage(index);
        if (widgets != null) widgets.Title.text = SafeText.ForDisplay(level.ToString(), 60);
        return true;
    }

    // ---- the stage view ----

    /// <summary>Shows stage <paramref name="index"/> (wrapping round) at rest: no turn, no zoom, nothing selected.</summary>
    public void ShowStage(int index)
    {
        var w = widgets!;
        if (stages.Count == 0) return;
        // C#'s remainder keeps the sign, hence the added count: with 3 stages, -1 becomes 2 and 3
        // becomes 0.
        stageIndex = ((index % stages.Count) + stages.Count) % stages.Count;
        stage = stages[stageIndex];
        // Done before the old model is destroyed, while its renderers can still take their
        // materials back.
        ClearHighlight();
        if (shown != null) GameObject.Destroy(shown);
        shown = null;
        yaw = pitch = 0;
        zoom = 1;
        var template = ExtensionMethod.LoadModel(stage);
        if (template == null)
        {
            Debug.LogWarning($"Explore: stage {stage.id} has no model \"{stage.model}\"");
            return;
        }
        // MeasureModel needs the pivot unscaled and at the origin; a scale left from the previous
        // stage would distort the measured size.
        w.Pivot.localScale = Vector3.One;
        w.Pivot.rotation = Quaternion.Identity;
        w.Pivot.position = Vector3.Zero;
        var instance = GameObject.Instantiate(template, w.Pivot);
        instance.name = stage.model;
        instance.transform.localPosition = Vector3.Zero;
        instance.SetActive(true);
        foreach (var hidden in stage.hiddenStructures)
            if (hidden.hidden && FindStructure(instance, hidden.association.item) is GameObject go) go.SetActive(false);
        // Every structure of the stage can be pointed at (the level enables only the ones it asks).
        foreach (var a in stage.allAssociations)
        {
            if (FindStructure(instance, a.item) is not GameObject go) continue;
            // 3D and 2D colliders are separate component types, and Pick uses one or the other
            // depending on the stage's mode.
            foreach (var c in go.GetComponents<Collider>()) c.enabled = true;
            foreach (var c in go.GetComponents<Collider2D>()) c.enabled = true;
        }
        shown = instance;
        // Turned before measuring, because the bounds must be those of the model as it is seen.
        w.Pivot.rotation = StageRotation();
        MeasureModel();
        Fit();
        w.StageLabel.text = LearningText.Format("explore_stage", stageIndex + 1, stages.Count);
        // With a single stage the pager would only lead back to it, so its buttons are hidden.
        bool several = stages.Count > 1;
        w.PreviousStage.gameObject.SetActive(several);
        w.NextStage.gameObject.SetActive(several);
    }

    /// <summary>
    /// The stage's resting rotation, from angles in degrees. A 2D stage turns only about Z, so it
    /// stays flat to the camera.
    /// </summary>
    private Quaternion StageRotation()
    {
        if (stage == null) return Quaternion.Identity;
        var r = stage.rotation;
        const float deg = MathF.PI / 180f;
        return stage.is3dMode ? Quaternion.CreateFromYawPitchRoll(r.Y * deg, r.X * deg, r.Z * deg) : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z * deg);
    }

    /// <summary>The model's centre and half-size as drawn at rest (its renderers' bounds, the stage's turn applied).</summary>
    private void MeasureModel()
    {
        if (shown == null) return;
        Bounds? all = null;
        foreach (var renderer in shown.GetComponentsInChildren<Renderer>())
        {
            // Objects that are switched off or hidden, and lines, are left out so that they do not
            // make the model appear smaller.
            if (!renderer.enabled || !renderer.gameObject.activeInHierarchy || renderer is LineRenderer) continue;
            var b = renderer.bounds;
            if (all is Bounds a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        // A model with nothing to measure gets a unit box, so that Fit still has a size to work
        // with.
        var bounds = all ?? new Bounds(Vector3.Zero, Vector3.One);
        modelCentre = bounds.center;
        // Fit divides by these, so a flat model gets a small size instead of zero.
        modelExtent = new Vector2(Math.Max(0.01f, bounds.extents.X), Math.Max(0.01f, bounds.extents.Y));
        // Turn about the model's centre: the instance sits so that its centre is at the pivot.
        var inverse = Quaternion.Inverse(widgets!.Pivot.rotation);
        // The pivot's rotation will be applied to this offset, so it is turned back first. With a
        // 90 degree turn about Z and the centre at (1, 0, 0), the offset is (0, 1, 0), which the
        // pivot turns into (-1, 0, 0), cancelling the centre.
        shown.transform.localPosition = -Vector3.Transform(modelCentre, inverse);
    }

    /// <summary>Places and scales the pivot so the model fills the view frame (times the zoom).</summary>
    private void Fit()
    {
        var w = widgets!;
        var corners = new Vector3[4];
        w.ViewFrame.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite ones, lower left and upper right, and so give the frame's
        // whole extent.
        var a = w.Camera.ScreenToWorldPoint(new Vector3(corners[0].X, corners[0].Y, 10));
        var b = w.Camera.ScreenToWorldPoint(new Vector3(corners[2].X, corners[2].Y, 10));
        var frame = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        // A frame without area would give a zero scale, so the pivot is left as it is.
        if (frame.X <= 0 || frame.Y <= 0) return;
        // The smaller ratio makes both directions fit, and 0.92 leaves a margin. A frame of 8 x 6
        // and a half-size of 2 x 1 give ratios 2 and 3, so the scale is 1.84 at zoom 1.
        float scale = MathF.Min(frame.X / (2 * modelExtent.X), frame.Y / (2 * modelExtent.Y)) * 0.92f * zoom;
        w.Pivot.localScale = new Vector3(scale);
        w.Pivot.position = new Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, 0);
        // The right-hand rotation is applied first: the stage's own turn, then the user's about
        // the world's axes, so a drag feels the same on every stage.
        w.Pivot.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0) * StageRotation();
    }

    /// <summary>
    /// Finds the first object whose name is the item's or its lower-case form, inactive ones
    /// included. Returns null when the model has none.
    /// </summary>
    private static GameObject? FindStructure(GameObject root, string item)
    {
        string lower = item.ToLowerInvariant();
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.name == item || t.name == lower) return t.gameObject;
        return null;
    }

    // ---- pointing, turning, zooming ----

    protected override void Update()
    {
        var w = widgets!;
        // Escape while typing only ends the entry (the field may have seen it first this frame).
        if (Input.GetKeyDown(KeyCode.Escape) && !w.Search.isFocused && !searchFocused)
        {
            // The first Escape closes an open result list; the next one leaves the screen.
            if (w.Results.gameObject.activeSelf) CloseResults();
            else Back();
            return;
        }
        if (new Vector2(Screen.width, Screen.height) != laidOutFor) Layout();
        if (stage == null || shown == null) return;

        var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        bool inView = InView(pointer);
        // A drag must begin in the view but may continue outside it until the button is released.
        if (Input.GetMouseButtonDown(0)) dragging = inView;
        if (Input.GetMouseButtonUp(0)) dragging = false;
        if (dragging && Input.GetMouseButton(0) && stage.is3dMode && !float.IsNaN(lastPointer.X) && pointer != lastPointer)
        {
            var delta = pointer - lastPointer;
            yaw -= delta.X * DRAG_DEGREES_PER_PIXEL;
            // Kept short of 90 degrees, so the model cannot tip over backwards.
            pitch = Math.Clamp(pitch + delta.Y * DRAG_DEGREES_PER_PIXEL, -89f, 89f);
            Fit();
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (inView && wheel != 0 && float.IsFinite(wheel))
        {
            // Each wheel step multiplies the zoom by 1.15, so two steps give about 1.32 and equal
            // steps back undo them, within the limits.
            zoom = Math.Clamp(zoom * MathF.Pow(1.15f, wheel), MIN_ZOOM, MAX_ZOOM);
            Fit();
        }
        // Picks only when the pointer moves or is pressed, so a resting pointer does not replace a
        // structure selected from the search. While a 3D model is being turned, only the initial
        // press picks.
        if (inView && (pointer != lastPointer || Input.GetMouseButtonDown(0)) && !(dragging && stage.is3dMode && Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)))
        {
            string? id = Pick(pointer, out var go);
            // Pointing at empty space keeps the selection, and staying on the same object does not
            // reload its texts.
            if (id != null && go != null && (id != selected || go != highlighted)) Select(id, go);
        }
        // Stored last, so the next frame's movement is measured from here.
        lastPointer = pointer;
    }

    /// <summary>
    /// Records the focus after this frame's updates, so the next Update can tell that the field was
    /// focused even if Escape has just ended the entry.
    /// </summary>
    protected override void LateUpdate() => searchFocused = widgets?.Search.isFocused ?? false;

    /// <summary>
    /// The result list and the search field can lie over the view, so pointers on them do not count
    /// as being in it.
    /// </summary>
    private bool InView(Vector2 pointer)
    {
        var w = widgets!;
        if (!RectTransformUtility.RectangleContainsScreenPoint(w.ViewFrame, pointer, null)) return false;
        if (w.Results.gameObject.activeSelf && RectTransformUtility.RectangleContainsScreenPoint(w.Results, pointer, null)) return false;
        return !RectTransformUtility.RectangleContainsScreenPoint((RectTransform)w.Search.transform, pointer, null);
    }

    /// <summary>The structure of the stage under the pointer: the nearest in 3D, the top-most drawn in 2D.</summary>
    public string? Pick(Vector2 screen, out GameObject? picked)
    {
        picked = null;
        var w = widgets!;
        if (stage == null) return null;
        var world = w.Camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10));
        string? best = null;
        if (stage.is3dMode)
        {
            // The camera is orthographic, so the ray runs straight along Z, from a start far in
            // front of the model.
            var origin = new Vector3(world.X, world.Y, -10000f);
            var rayHits = Physics.RaycastAll(origin, Vector3.UnitZ, float.PositiveInfinity, ModelMask);
            float nearest = float.PositiveInfinity;
            foreach (var hit in rayHits)
            {
                var go = hit.collider.gameObject;
                // Hits come in no set order, so the nearest is tracked. Objects that are no
                // structure are passed over, and one behind them can still be picked.
                if (hit.distance >= nearest || !go.activeInHierarchy || IdOf(go) is not string id) continue;
                nearest = hit.distance;
                best = id;
                picked = go;
            }
            return best;
        }
        int top = int.MinValue;
        foreach (var collider in Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), ModelMask))
        {
            var go = collider.gameObject;
            if (IdOf(go) is not string id) continue;
            int order = go.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            // On equal sorting orders the later collider wins; one without a sprite counts as
            // order 0.
            if (order < top) continue;
            top = order;
            best = id;
            picked = go;
        }
        return best;
    }

    /// <summary>
    /// The reverse of FindStructure, with the same rule for names; null for objects that belong to
    /// no association of the stage.
    /// </summary>
    private string? IdOf(GameObject go)
    {
        if (stage == null) return null;
        foreach (var a in stage.allAssociations)
            if (a.item == go.name || a.item.ToLowerInvariant() == go.name) return a.id;
        return null;
    }

    // ---- the selected structure ----

    /// <summary>Selects a structure of the stage: highlights it and fills the panel with its texts.</summary>
    public void Select(string id, GameObject? go = null)
    {
        // Kept even when no object is found, in which case the texts appear without a highlight.
        selected = id;
        if (go == null && stage != null && shown != null)
            foreach (var a in stage.allAssociations)
                if (a.id == id && FindStructure(shown, a.item) is GameObject found && found.activeInHierarchy) { go = found; break; }
        ClearHighlight();
        if (go != null) Highlight(go);
        ShowTexts();
    }

    private void Highlight(GameObject go)
    {
        // Remembered even for an object without a renderer or with only a line, whose look stays
        // unchanged; Update compares against it.
        highlighted = go;
        if (go.GetComponent<Renderer>() is Renderer renderer && renderer is not LineRenderer)
        {
            savedMaterials[go] = renderer.sharedMaterial;
            Color32 colour = HighlightColour;
            if (renderer is MeshRenderer) colour.a = 255;   // an opaque mesh stays in the opaque pass
            // Colours a copy, because the shared material may be in use on other objects.
            renderer.sharedMaterial = new Material(renderer.sharedMaterial) { color = colour };
            if (renderer is SpriteRenderer sprite) sprite.color = HighlightColour;
        }
    }

    private void ClearHighlight()
    {
        foreach (var (go, material) in savedMaterials)
        {
            // A destroyed object compares equal to null and is skipped.
            if (go == null || go.GetComponent<Renderer>() is not Renderer renderer) continue;
            renderer.sharedMaterial = material;
            if (renderer is SpriteRenderer sprite) sprite.color = material.color;
        }
        savedMaterials.Clear();
        highlighted = null;
    }

    /// <summary>Name, Latin and second names, description with its sources, other levels.</summary>
    private void ShowTexts()
    {
        var w = widgets!;
        w.Hint.enabled = selected.Length == 0;
        if (selected.Length == 0)
        {
            w.Name.text = w.OtherNames.text = w.Description.text = w.AlsoIn.text = "";
            w.Hint.text = Language.GetWord("explore_hint");
            return;
        }
        // Without a name in the database the id itself is shown.
        w.Name.text = SafeText.ForDisplay(ExtensionMethod.ToUpperFisrtLetter(DBConnector.GetStructureByID(selected) ?? selected), 120);
        var others = new List<string>();
        // Left out when the interface is already in Latin or the database answers with its error
        // text.
        if (DBConnector.langName != Language.LATIN && DBConnector.GetStructureByID(selected, Language.LATIN) is string latin && latin != DBConnector.STRUCTURE_NAME_ERROR)
            others.Add("<i>" + SafeText.ForDisplay(latin, 120) + "</i>");
        // A second name in Latin would repeat the line above.
        if (SecondName.Code != Language.LATIN && SecondName.For(selected) is string second) others.Add(second);
        w.OtherNames.text = string.Join("\n", others);
        // The description, then each source on a line of its own (the screen-safe form works line by line).
        var lines = HTMLParser.Parse(DBConnector.GetDescriptionByID(selected)).Split('\n').Select(l => SafeText.ForDisplay(l, 1200));
        w.Description.text = string.Join("\n", lines).Trim();
        // The current level is left out. With 8 others, six names and an ellipsis are shown, and
        // only those six levels are loaded.
        var levels = ExploreIndex.LevelsOf(selected).Where(l => l != level?.id).ToList();
        var names = levels.Take(MAX_ALSO_IN).Select(l => ExtensionMethod.LoadLevel(l)?.ToString() ?? l).Select(n => SafeText.ForDisplay(n, 40));
        w.AlsoIn.text = levels.Count == 0 ? "" : "<b>" + Language.GetWord("explore_also_in") + ":</b> " + string.Join(", ", names) + (levels.Count > MAX_ALSO_IN ? ", …" : "");
    }

    // ---- search ----

    private void OnSearch(string query)
    {
        var w = widgets!;
        if (string.IsNullOrWhiteSpace(query))
        {
            CloseResults();
            return;
        }
        hits = ExploreIndex.Search().Find(query, ExploreScene.RESULTS);
        w.Results.gameObject.SetActive(true);
        // One row of 60 per hit plus margins: 3 hits give 200. No hits still give 80, room for the
        // "no match" line.
        w.Results.sizeDelta = new Vector2(w.Results.sizeDelta.X, 20 + 60 * Math.Max(1, hits.Count));
        w.NoMatch.gameObject.SetActive(hits.Count == 0);
        w.NoMatch.text = Language.GetWord("explore_no_match");
        for (int i = 0; i < w.ResultButtons.Length; i++)
        {
            var button = w.ResultButtons[i];
            button.gameObject.SetActive(i < hits.Count);
            if (i >= hits.Count || button.GetComponentInChildren<Text>(true) is not Text caption) continue;
            string own = ExtensionMethod.ToUpperFisrtLetter(DBConnector.GetStructureByID(hits[i].id) ?? hits[i].id);
            string matched = ExtensionMethod.ToUpperFisrtLetter(hits[i].name);
            // A hit found under another name shows both, the matched one first, so the user sees
            // why it is listed.
            caption.text = SafeText.ForDisplay(matched == own ? own : matched + "  ·  " + own, 80);
        }
    }

    private void CloseResults()
    {
        widgets!.Results.gameObject.SetActive(false);
        hits.Clear();
    }

    /// <summary>Opens the first stage that shows the chosen result, and selects it there.</summary>
    public void OpenHit(int index)
    {
        // Guards against a button whose hit is gone, since closing the list empties hits.
        if (index < 0 || index >= hits.Count) return;
        SoundScript.PlayEffect("button");
        // Read before CloseResults, which clears the list.
        string id = hits[index].id;
        CloseResults();
        widgets!.Search.DeactivateInputField();
        OpenStructure(id);
    }

    /// <summary>Shows a stage that shows the structure (the current level's first, else the catalogue's first) and selects it.</summary>
    public bool OpenStructure(string id)
    {
        // False when no stage shows the structure; the view then stays as it is.
        if (!ExploreIndex.Showing().TryGetValue(id, out var places) || places.Count == 0) return false;
        var place = places.FirstOrDefault(p => p.levelId == level?.id) ?? places[0];
        // Another level is opened at the stage found; within the same level only the stage
        // changes. If that stage is already on show, its turn and zoom are kept.
        if (place.levelId != level?.id)
        {
            if (!OpenLevel(place.levelId, place.stageId)) return false;
        }
        else if (stage?.id != place.stageId) ShowStage(stages.FindIndex(s => s.id == place.stageId));
        // Comes last because ShowStage clears the highlight.
        Select(id);
        return true;
    }

    /// <summary>
    /// Shows the loading cover, if there is one, and then loads the scene ExploreLaunch noted when
    /// explore mode was opened.
    /// </summary>
    private void Back()
    {
        SoundScript.PlayEffect("button");
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        SceneManager.LoadScene(ExploreLaunch.returnScene);
    }

    public void UpdateLanguage()
    {
        if (!this || widgets == null) return;
        var w = widgets;
        if (level != null) w.Title.text = SafeText.ForDisplay(level.ToString(), 60);
        if (w.Search.placeholder != null) w.Search.placeholder.text = Language.GetWord("explore_search");
        if (stages.Count > 0) w.StageLabel.text = LearningText.Format("explore_stage", stageIndex + 1, stages.Count);
        ShowTexts();
        // Repeats the search, as the result captions contain names in the interface language.
        if (w.Results.gameObject.activeSelf) OnSearch(w.Search.text);
    }

    // ---- layout ----

    /// <summary>Landscape: view on the left, search and texts on the right; portrait: search, view, texts from the top.</summary>
    public void Layout()
    {
        var w = widgets!;
        // Noted first, so that Update does not lay out again until the size changes.
        laidOutFor = new Vector2(Screen.width, Screen.height);
        bool portrait = Screen.height > Screen.width;
        // Converts pixels to canvas units, in which the window's short side is DefaultShortSide.
        // Max avoids dividing by zero for a window without size.
        float scale = CanvasScaler.DefaultShortSide / Math.Max(1, Math.Min(Screen.width, Screen.height));
        Vector2 size = new(Screen.width * scale, Screen.height * scale);

        var top = w.TopBar;
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(0, 96);
        top.anchoredPosition = Vector2.Zero;
        // The title is centred, so 240 less than the width leaves 120 on each side; the back
        // button needs 92.
        PanelArt.At(w.Title, Vector2.Zero, new Vector2(Math.Min(800, size.X - 240), 80));
        PanelArt.Place(w.Back, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(76, 76));

        Vector2 viewMin, viewSize, panelPos, panelSize, searchPos;
        float searchWidth;
        if (portrait)
        {
            searchWidth = size.X - 40;
            searchPos = new Vector2(size.X / 2, size.Y - 140);
            float viewHeight = Math.Min(540, size.Y * 0.38f);
            // Most positions count from the lower left corner. For a canvas of 720 x 1280 the view
            // is 486.4 high and starts at 533.6, with the pager below it and the hint above.
            viewMin = new Vector2(10, size.Y - 220 - viewHeight - 40);
            viewSize = new Vector2(size.X - 20, viewHeight);
            // With its bottom at 14, the panel's top ends 76 below the view, which leaves room for
            // the pager.
            panelSize = new Vector2(size.X - 28, viewMin.Y - 90);
            panelPos = new Vector2(size.X / 2, 14 + panelSize.Y / 2);
        }
        else
        {
            float panelWidth = Math.Min(540, size.X * 0.4f);
            searchWidth = panelWidth;
            searchPos = new Vector2(size.X - 16 - panelWidth / 2, size.Y - 140);
            viewMin = new Vector2(16, 80);
            // The 48 is three gaps of 16: left of the view, between view and panel, and right of
            // the panel.
            viewSize = new Vector2(size.X - panelWidth - 48, size.Y - 96 - 140);
            panelSize = new Vector2(panelWidth, size.Y - 96 - 110);
            panelPos = new Vector2(size.X - 16 - panelWidth / 2, 16 + panelSize.Y / 2);
        }
        PanelArt.Place(w.ViewFrame.gameObject, Vector2.Zero, Vector2.Zero, viewMin, viewSize);
        PanelArt.Place(w.Search, Vector2.Zero, new Vector2(0.5f), searchPos, new Vector2(searchWidth, 64));
        // Hangs from its top edge 36 below the field's centre, so 4 below the field, and grows
        // downwards.
        PanelArt.Place(w.Results, Vector2.Zero, new Vector2(0.5f, 1), searchPos - new Vector2(0, 36), new Vector2(searchWidth, 60 * ExploreScene.RESULTS + 20));
        // Passes each button its own position back, so the rows stay in place and only their width
        // follows the panel.
        foreach (var button in w.ResultButtons)
            PanelArt.Place(button, new Vector2(0.5f, 1), new Vector2(0.5f, 1), button.GetComponent<RectTransform>()!.anchoredPosition, new Vector2(searchWidth - 20, 56));
        float pagerY = viewMin.Y - 36;
        float centreX = viewMin.X + viewSize.X / 2;
        PanelArt.Place(w.StageLabel, Vector2.Zero, new Vector2(0.5f), new Vector2(centreX, pagerY), new Vector2(300, 56));
        PanelArt.Place(w.PreviousStage, Vector2.Zero, new Vector2(0.5f), new Vector2(centreX - 200, pagerY), new Vector2(70, 60));
        PanelArt.Place(w.NextStage, Vector2.Zero, new Vector2(0.5f), new Vector2(centreX + 200, pagerY), new Vector2(70, 60));
        PanelArt.Place(w.Hint, Vector2.Zero, new Vector2(0.5f), new Vector2(centreX, viewMin.Y + viewSize.Y + 22), new Vector2(Math.Min(640, viewSize.X), 40));

        PanelArt.Place(w.InfoPanel.gameObject, Vector2.Zero, new Vector2(0.5f), panelPos, panelSize);
        float inner = panelSize.X - 50;
        PanelArt.Place(w.Name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(inner, 56));
        PanelArt.Place(w.OtherNames, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(inner, 70));
        var alsoInHeight = 64f;
        var d = w.Description.rectTransform;
        d.anchorMin = Vector2.Zero;
        d.anchorMax = Vector2.One;
        d.pivot = new Vector2(0.5f);
        // Fills what the other texts leave: the names end 152 below the panel's top, and the "also
        // in" line reaches 92 above its bottom.
        d.offsetMin = new Vector2(34, 34 + alsoInHeight);
        d.offsetMax = new Vector2(-34, -160);
        PanelArt.Place(w.AlsoIn, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(inner - 24, alsoInHeight));
        // Fit reads the view frame's corners, which must reflect the new layout first.
        Canvas.ForceUpdateCanvases();
        if (shown != null) Fit();
    }
}
