using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Lose;

/// <summary>
/// The lose screen teaches from the failure: it rebuilds the stage that was lost, colours every piece of
/// the structure that was asked for, zooms and centres the model on it inside the box, and shows the
/// structure's name and its description with its sources on the parchment. Retry replays the level (a
/// saved checkpoint is kept); back returns to the level selection.
/// </summary>
public class LoseScript : ResultScreen
{
    /// <summary>The highlight colour: translucent green.</summary>
    public static readonly Color32 SelectedColor = new(44, 120, 44, 180);
    /// <summary>Drawn after the camera-space canvas (queue 3000), so the model shows on the parchment.</summary>
    public const int MODEL_RENDER_QUEUE = 3002;
    public const int MODEL_SORTING_OFFSET = 1000;
    /// <summary>Share of the box the structure's larger side takes, and of its height for a flat one.</summary>
    public const float FILL_SHARE = 0.4f;
    public const float FLAT_FILL_SHARE = 0.2f;
    public const int DESCRIPTION_MAX_SIZE = 26;
    public const int DESCRIPTION_MIN_SIZE = 12;
    /// <summary>Least share of the text column the model's box keeps.</summary>
    public const float BOX_MIN_SHARE = 0.3f;
    /// <summary>Share of the parchment's width and height inside its rollers and edges (the dashed frame).</summary>
    public const float SCROLL_SHARE = 0.74f;
    public const float TEXT_MARGIN = 10f;

    public LoseWidgets? widgets;

    public LevelData? level;
    public StageData? currentStage;
    public Association? phase;
    public Color32 selectedColor = SelectedColor;
    public Bounds boundsStructure;
    public GameObject? model;

    private (int width, int height) laidOutSize;
    private Texture2D? maskTexture;

    protected override void Start()
    {
        var w = widgets!;
        lastScreenHeight = Screen.height;
        boundsStructure = default;
        InitializeInterface();

        string id = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        level = string.IsNullOrEmpty(id) ? null : ExtensionMethod.LoadLevel(id);
        (currentStage, phase) = MissedPhase(level, PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, PrefKeys.STAGE_PHASE_DEFAULT));
        if (currentStage == null || phase == null)
            Debug.LogWarning($"Lose screen: no stage and structure for level '{id}' and \"{PlayerPrefs.GetString(PrefKeys.STAGE_PHASE, "")}\"");

        if (currentStage != null) DisplayModel(currentStage);
        if (phase != null)
        {
            ChangeColorAssociation(phase);
            w.PhaseName.text = phase.ToString() + SecondName.Line(phase.id);
            // The same text as the association's cleaned description, its sources set apart.
            w.PhaseDescription.text = DescriptionText(DBConnector.GetDescriptionByID(phase.id));
        }

        w.BtnRestart.onClick.AddListener(Restart);
        w.BtnBack.onClick.AddListener(Back);
        w.BtnExplore.onClick.AddListener(Explore);
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
        StartCoroutine(UpdateUI(false));
    }


    public void InitializeInterface()
    {
        var w = widgets!;
        w.Title.text = Language.GetWord("lose");
        w.BackCaption.text = Language.GetWord("menu");
        w.RestartCaption.text = Language.GetWord("retry");
        w.ExploreCaption.text = Language.GetWord("explore");
        w.AnswerWas.text = Language.GetWord("answer_was");
    }

    /// <summary>
    /// The stage and structure named by "stage-phase" (stage id, "-", structure id): the first stage of the
    /// level with that id, and the first of its phases with that structure id. Ids never hold the separator.
    /// </summary>
    public static (StageData? stage, Association? phase) MissedPhase(LevelData? level, string stagePhase)
    {
        if (level == null) return (null, null);
        int dash = stagePhase.IndexOf(PrefKeys.STAGE_PHASE_SEPARATOR);
        string stageId = dash < 0 ? stagePhase : stagePhase[..dash];
        string structureId = dash < 0 ? "" : stagePhase[(dash + 1)..];
        var stage = ExtensionMethod.LoadAllStages(level).FirstOrDefault(s => s.id == stageId);
        return (stage, stage?.phases.FirstOrDefault(a => a.id == structureId));
    }

    /// <summary>
    /// The description shown: the stored text (its markup, then one line per source) cleaned, with the
    /// sources set apart under the interface word "sources". A stored description is one line of markup,
    /// so its sources are the lines after the first.
    /// </summary>
    public static string DescriptionText(string stored)
    {
        int end = stored.IndexOf('\n');
        string body = HTMLParser.Parse(end < 0 ? stored : stored[..end]).Trim();
        if (end < 0) return body;
        var sources = stored[(end + 1)..].Split('\n').Select(line => HTMLParser.Parse(line).Replace("<", "").Replace(">", "").Trim()).Where(line => line.Length > 0).ToList();
        if (sources.Count == 0) return body;
        return body + "\n\n<b>" + Language.GetWord("sources") + "</b>\n<i>" + string.Join("\n", sources) + "</i>";
    }

    // ---- the model ----

    /// <summary>Clones the stage's model under "pivot", drawn after the parchment, with the stage's hidden structures hidden.</summary>
    public void DisplayModel(StageData stage)
    {
        var template = ExtensionMethod.LoadModel(stage);
        if (template == null)
        {
            Debug.LogWarning($"Lose screen: stage '{stage.id}' has no model '{stage.model}'");
            return;
        }
        model = GameObject.Instantiate(template, widgets!.Pivot);
        model.SetActive(true);
        foreach (var renderer in model.GetComponentsInChildren<Renderer>(true))
        {
            renderer.sharedMaterial = new Material(renderer.sharedMaterial) { renderQueue = MODEL_RENDER_QUEUE };
            renderer.sortingOrder += MODEL_SORTING_OFFSET;
            renderer.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        }
        if (stage.is3dMode)
            foreach (var hidden in stage.hiddenStructures) ToggleHideStructure(hidden);
    }

    public void ToggleHideStructure(HiddenStructure hiddenStructure)
    {
        if (currentStage == null || model == null || hiddenStructure.association == null) return;
        foreach (var a in currentStage.allAssociations)
        {
            if (a.id != hiddenStructure.association.id) continue;
            var go = Find(a.item);
            if (go == null)
            {
                Debug.Log("DEBUG : { " + a.item + ", " + a.id + " }");
                continue;
            }
            var collider = go.GetComponent<Collider>();
            var renderer = go.GetComponent<Renderer>();
            if (hiddenStructure.hidden)
            {
                if (collider != null) collider.enabled = false;
                if (renderer != null) renderer.enabled = false;
            }
            else if (!ObjectIsHidden(go))
            {
                if (renderer != null && go.name.ToLowerInvariant().Contains("parent")) renderer.enabled = true;
                if (collider != null) collider.enabled = true;
            }
        }
    }

    public bool ObjectIsHidden(GameObject go) =>
        currentStage != null && currentStage.allAssociations.Any(a => a.item == go.name && ExtensionMethod.IsHidden(currentStage.hiddenStructures, a));

    /// <summary>Colours every piece of the structure (every association with its id).</summary>
    public void ChangeColorAssociation(Association association)
    {
        if (currentStage == null || model == null) return;
        foreach (var a in currentStage.allAssociations)
        {
            if (a.id != association.id) continue;
            var go = Find(a.item.ToLowerInvariant()) ?? Find(a.item);
            if (go == null) continue;
            if (currentStage.is3dMode)
            {
                var mesh = go.GetComponent<MeshRenderer>();
                if (mesh != null) mesh.enabled = true;
                ChangeMaterial(go);
            }
            else if (go.GetComponent<SpriteRenderer>() != null || go.transform.Find("stroke") != null || go.GetComponent<LineRenderer>() != null)
                ChangeMaterial(go);
        }
    }

    /// <summary>A coloured copy of the object's material; on a drawing its outline shows in the colour too.</summary>
    public void ChangeMaterial(GameObject go)
    {
        Color colour = selectedColor;
        if (go.GetComponent<Renderer>() is Renderer renderer)
        {
            renderer.sharedMaterial = new Material(renderer.sharedMaterial) { color = colour };
            if (renderer is SpriteRenderer sprite) sprite.color = colour;
            if (renderer is LineRenderer ownLine) ownLine.startColor = ownLine.endColor = colour;
        }
        if (currentStage != null && !currentStage.is3dMode && go.transform.Find("stroke")?.GetComponent<LineRenderer>() is LineRenderer line)
        {
            var opaque = new Color(colour.r, colour.g, colour.b, 1f);
            line.enabled = true;
            line.sharedMaterial = new Material(line.sharedMaterial) { color = opaque };
            line.startColor = line.endColor = opaque;
        }
    }

    /// <summary>
    /// Frames the structure named by the phase's own item: turned as the stage shows it, scaled so its
    /// larger side takes 40 % of the box (20 % of the height for a flat one), its centre in the box's middle.
    /// </summary>
    public void SetPositionModel()
    {
        if (model == null || phase == null || currentStage == null) return;
        var structure = Find(phase.item.ToLowerInvariant()) ?? Find(phase.item);
        if (structure == null) return;
        var pivot = widgets!.Pivot;
        var box = widgets.Box;
        model.transform.localScale = Vector3.One;
        model.transform.localPosition = Vector3.Zero;
        pivot.localScale = Vector3.One;
        pivot.localEulerAngles = currentStage.rotation;

        boundsStructure = BoundsOf(structure, currentStage.is3dMode);
        float k = GetScale(boundsStructure, box);
        model.transform.localScale = new Vector3(k, k, k);
        var centre = pivot.InverseTransformPoint(BoundsOf(structure, currentStage.is3dMode).center);
        if (!currentStage.is3dMode) centre.Z = 0;
        model.transform.localPosition = -centre;
    }

    private static Bounds BoundsOf(GameObject structure, bool is3d)
    {
        if (is3d && structure.GetComponent<MeshRenderer>() is MeshRenderer mesh) return mesh.bounds;
        if (!is3d && structure.GetComponent<PolygonCollider2D>() is PolygonCollider2D polygon) return polygon.bounds;
        return structure.GetComponent<Renderer>()?.bounds ?? new Bounds(structure.transform.position, Vector3.Zero);
    }

    /// <summary>The scale that makes <paramref name="bounds"/> (world) take its share of <paramref name="box"/>.</summary>
    public static float GetScale(Bounds bounds, RectTransform box)
    {
        var b = new Vector2(box.rect.width, box.rect.height);
        var size = box.InverseTransformVector(bounds.size);
        return ScaleToFit(b, new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)));
    }

    /// <summary>
    /// The framing rule on sizes: the larger side of <paramref name="structure"/> takes 40 % of the box when
    /// that fits, else its height takes 40 % of the box's; a structure with no width takes 20 % of the height.
    /// </summary>
    public static float ScaleToFit(Vector2 box, Vector2 structure)
    {
        float f = structure.X > 0.0001f ? FILL_SHARE : FLAT_FILL_SHARE;
        if (structure.X > structure.Y)
        {
            float r = box.X * f / structure.X;
            if (structure.Y * r < box.Y) return r;
        }
        return structure.Y > 0 ? box.Y * f / structure.Y : 1f;
    }

    private GameObject? Find(string name)
    {
        if (model == null) return null;
        if (model.name == name) return model;
        return FindDeep(model.transform, name)?.gameObject;
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (Transform child in root)
        {
            if (child.name == name) return child;
            if (FindDeep(child, name) is Transform deeper) return deeper;
        }
        return null;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !leaving)
        {
            Back();
            return;
        }
        if (laidOutSize != (Screen.width, Screen.height)) StartCoroutine(UpdateUI(false));
        if (currentStage != null && currentStage.continuousRotation) Rotation();
    }

    /// <summary>A turning 3D stage keeps turning here, as in the level.</summary>
    public void Rotation()
    {
        if (currentStage == null || !currentStage.is3dMode || model == null) return;
        var axis = currentStage.axeRotation switch
        {
            StageData.axes3d.x => Vector3.UnitX,
            StageData.axes3d.y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        widgets!.Pivot.Rotate(axis, currentStage.speedRotation);
    }

    public void Restart()
    {
        Leave(widgets?.Loading, SceneNames.LEVEL);
    }

    /// <summary>Opens the lost stage in explore mode, to look at the missed structure and its neighbours at leisure.</summary>
    public void Explore()
    {
        if (leaving || currentStage == null) return;
        leaving = true;
        Screens.Explore.ExploreLaunch.Open(PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT), currentStage.id);
        if (phase != null) Screens.Explore.ExploreLaunch.structureId = phase.id;
    }

    public void Back()
    {
        Leave(widgets?.Loading, SceneNames.SELECTION_LEVEL);
    }


    // ---- layout ----

    public override IEnumerator UpdateUI(bool wait)
    {
        var turn = base.UpdateUI(wait);
        while (turn.MoveNext()) yield return turn.Current;
        // The labels take their language's font when they start: measure the texts again with it.
        yield return null;
        Layout(ResultScreenParts.IsPortrait());
    }

    protected override void Layout(bool portrait)
    {
        var w = widgets!;
        laidOutSize = (Screen.width, Screen.height);
        Canvas.ForceUpdateCanvases();
        var canvas = ResultScreenParts.SizeOf(w.Overlay);
        ResultScreenParts.CoverScreen(w.Background, canvas);
        var parchment = w.Parchment.rectTransform;
        if (portrait)
        {
            ResultScreenParts.Place(w.TitlePlate, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(440, 84));
            parchment.anchorMin = new Vector2(0, 0);
            parchment.anchorMax = new Vector2(1, 0);
            parchment.pivot = new Vector2(1, 0);
            parchment.sizeDelta = new Vector2(0, canvas.Y - 170 - 105 + 20);
            parchment.anchoredPosition = new Vector2(0, 150);
            parchment.offsetMin = new Vector2(20, parchment.offsetMin.Y);
            parchment.offsetMax = new Vector2(-20, parchment.offsetMax.Y);
            w.Parchment.preserveAspect = false;
            Canvas.ForceUpdateCanvases();
            var p = parchment.rect;
            w.Scroll.anchorMin = w.Scroll.anchorMax = w.Scroll.pivot = new Vector2(0.5f, 0.5f);
            w.Scroll.anchoredPosition = Vector2.Zero;
            w.Scroll.sizeDelta = new Vector2(p.width * SCROLL_SHARE, p.height * SCROLL_SHARE);
            float third = (canvas.X - 80) / 3;
            ResultScreenParts.Place((RectTransform)w.BtnRestart.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-(third + 20), 28), new Vector2(third, 96));
            ResultScreenParts.Place((RectTransform)w.BtnExplore.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero + new Vector2(0, 28), new Vector2(third, 96));
            ResultScreenParts.Place((RectTransform)w.BtnBack.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(third + 20, 28), new Vector2(third, 96));
            w.Mascot.SetActive(false);
        }
        else
        {
            // A wide scroll in the middle; the title and the mascot on its left, the buttons on its right.
            float width = MathF.Min(canvas.X * 0.6f, 820);
            float side = (canvas.X - width) / 2;
            parchment.anchorMin = parchment.anchorMax = new Vector2(0.5f, 0.5f);
            parchment.pivot = new Vector2(0.5f, 0.5f);
            parchment.sizeDelta = new Vector2(width, canvas.Y - 40);
            parchment.anchoredPosition = Vector2.Zero;
            w.Parchment.preserveAspect = false;
            Canvas.ForceUpdateCanvases();
            var p = parchment.rect;
            w.Scroll.anchorMin = w.Scroll.anchorMax = w.Scroll.pivot = new Vector2(0.5f, 0.5f);
            w.Scroll.anchoredPosition = Vector2.Zero;
            w.Scroll.sizeDelta = new Vector2(p.width * SCROLL_SHARE, p.height * SCROLL_SHARE);
            float columnWidth = MathF.Min(340, side - 40);
            ResultScreenParts.Place(w.TitlePlate, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(side / 2, -30), new Vector2(columnWidth, 120));
            ResultScreenParts.Place((RectTransform)w.BtnRestart.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-side / 2, 120), new Vector2(columnWidth, 92));
            ResultScreenParts.Place((RectTransform)w.BtnExplore.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-side / 2, 0), new Vector2(columnWidth, 92));
            ResultScreenParts.Place((RectTransform)w.BtnBack.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-side / 2, -120), new Vector2(columnWidth, 92));
            w.Mascot.SetActive(true);
            float mascot = MathF.Min(320, side - 40);
            ResultScreenParts.Place(w.Mascot.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(side / 2, 30), new Vector2(mascot, mascot));
        }
        Canvas.ForceUpdateCanvases();
        UpdateInterface();
        SetPositionModel();
    }

    /// <summary>
    /// The text column: the caption, the name (up to two lines), the model's box and the description at the
    /// bottom, its size brought down until it fits under the box's least height.
    /// </summary>
    public void UpdateInterface()
    {
        var w = widgets!;
        float width = w.Scroll.rect.width, height = w.Scroll.rect.height;
        const float gap = 8;
        SetSize(w.AnswerWas.rectTransform, width, 34);
        SetSize(w.PhaseName.rectTransform, width, 80);
        float nameHeight = MathF.Min(w.PhaseName.preferredHeight + 10, 110);
        SetSize(w.PhaseName.rectTransform, width, nameHeight);

        var description = w.PhaseDescription;
        // The description keeps a little margin inside the dashed frame.
        float textWidth = width - 2 * TEXT_MARGIN;
        SetSize(description.rectTransform, textWidth, 80);
        float room = height - 34 - nameHeight - height * BOX_MIN_SHARE - 3 * gap;
        int size = DESCRIPTION_MAX_SIZE;
        description.fontSize = size;
        while (size > DESCRIPTION_MIN_SIZE && description.preferredHeight > room) description.fontSize = --size;
        float descriptionHeight = MathF.Min(description.preferredHeight, MathF.Max(room, 0));
        SetSize(description.rectTransform, textWidth, descriptionHeight);

        float boxHeight = MathF.Max(0, height - 34 - nameHeight - descriptionHeight - 3 * gap);
        SetSize(w.Box, width, boxHeight);
        // The mask's sprite is only a rectangle: its size is the box's, in the box's own units.
        maskTexture ??= new Texture2D(1, 1);
        w.BoxMask.sprite = Sprite.Create(maskTexture, new Rect(0, 0, width, MathF.Max(boxHeight, 1)), w.Box.pivot, 1f);
        float y = 0;
        foreach (var (r, h) in new[] { (w.AnswerWas.rectTransform, 34f), (w.PhaseName.rectTransform, nameHeight), (w.Box, boxHeight), (description.rectTransform, descriptionHeight) })
        {
            r.anchoredPosition = new Vector2(0, -y);
            y += h + gap;
        }
        w.Container.sizeDelta = new Vector2(width, height);
        w.Container.anchoredPosition = Vector2.Zero;
        Canvas.ForceUpdateCanvases();
    }

    private static void SetSize(RectTransform r, float width, float height) => r.sizeDelta = new Vector2(width, height);
}
