/*
 * Shows the player's accuracy in three tables and as a tinted body drawing. Start wires the
 * buttons, loads the structure memory, has Compute turn it into table figures and BestDrawing pick
 * the first drawing, then runs ShowDrawing, Layout and UpdateLanguage in that order. The figures
 * stay as computed until the scene is left; later events only redraw them. Layout, run again
 * whenever the window size changes, places the frame and panel and then calls FitDrawing and
 * ShowTab, which both measure what it has just placed. The fields tab and drawing hold what is
 * selected, so a layout or language change keeps the selection.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Statistics;

/// <summary>
/// The statistics screen: accuracy (asks answered right first time) and mean reaction time per top-level
/// category and per level played, the ten structures missed most often with what was cut instead, and the
/// heat map: a 2D body drawing whose structure layers are tinted by <see cref="HeatMap.Colour"/>. Reads the
/// structure memory once when the screen opens. Escape or back returns to the main menu.
/// </summary>
public sealed class StatisticsScreen : Behaviour, IObserverLanguage
{
    /// <summary>
    /// LevelRows sorts by ascending accuracy before it cuts to this count, so the weakest levels
    /// are the ones kept.
    /// </summary>
    public const int MAX_LEVEL_ROWS = 12;
    /// <summary>Alpha of a tinted layer over the drawing, of a structure asked and never asked.</summary>
    public const byte TINT_ALPHA = 215, NEVER_ASKED_ALPHA = 120;

    /// <summary>
    /// Assigned by StatisticsScene.Build just after the component is added. UpdateLanguage
    /// tolerates null; the other methods that use it need it set.
    /// </summary>
    public StatisticsWidgets? widgets;
    /// <summary>
    /// 0 is categories, 1 levels, 2 most missed, matching the order of StatisticsScene.TAB_WORDS.
    /// ShowTab keeps it in range.
    /// </summary>
    public int tab;
    /// <summary>
    /// Index into StatisticsData.DRAWINGS; ShowDrawing wraps it into range.
    /// </summary>
    public int drawing;
    /// <summary>
    /// The instance in the world, or null when its template did not load; FitDrawing then does
    /// nothing.
    /// </summary>
    public GameObject? shownDrawing;
    /// <summary>The structure memory as the screen read it.</summary>
    public StructureMemory memory = new();

    /// <summary>
    /// Holds every top-level category, even those with no asks, whereas levels holds only those
    /// with at least one ask.
    /// </summary>
    private List<GroupFigures> categories = new();
    private List<GroupFigures> levels = new();
    private List<MissedStructure> missed = new();
    private Dictionary<string, string> categoryNames = new();
    /// <summary>
    /// Window size in pixels at the last Layout; Update compares against it to notice a resize or
    /// turn.
    /// </summary>
    private Vector2 laidOutFor;

    protected override void Awake() => Language.Subscribe(this);

    protected override void OnDestroy()
    {
        // Pairs with the Subscribe in Awake, so the language service does not keep notifying a
        // destroyed screen.
        Language.Unsubscribe(this);
    }

    protected override void Start()
    {
        var w = widgets!;
        w.Back.onClick.AddListener(Back);
        w.PreviousDrawing.onClick.AddListener(() => ShowDrawing(drawing - 1));
        w.NextDrawing.onClick.AddListener(() => ShowDrawing(drawing + 1));
        for (int i = 0; i < w.Tabs.Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, so with three tabs all
            // handlers would see 3 after the loop and ShowTab would clamp that to the last tab.
            int index = i;
            w.Tabs[i].onClick.AddListener(() =>
            {
                SoundScript.PlayEffect("button");
                ShowTab(index);
            });
        }
        // Must come before the first GetWord, which ShowDrawing already reaches through
        // UpdateDrawingName.
        if (Language.languageName == null) Language.Init();
        // Compute and BestDrawing both read this field, so it has to be filled before them.
        memory = StructureMemoryStore.Load();
        Compute();
        drawing = BestDrawing();
        ShowDrawing(drawing);
        Layout();
        UpdateLanguage();
    }

    /// <summary>The figures of the three tables from the memory and the catalogue.</summary>
    private void Compute()
    {
        var levelGroups = StatisticsData.Levels();
        // Safe to key by level because Levels groups by level id; a duplicate key would throw
        // here.
        var structuresOfLevel = levelGroups.ToDictionary(l => l.level, l => l.structures);
        levels = StatisticsReport.PerGroup(memory, levelGroups.Select(l => (l.level, (IEnumerable<string>)l.structures)))
            .Where(f => f.asked > 0).ToList();
        var categoryGroups = StatisticsData.Categories();
        categoryNames = categoryGroups.ToDictionary(c => c.category.id, c => c.category.ToString());
        // Joins the structures of all the category's levels; a level that asks nothing adds none.
        // PerGroup removes duplicates, so a structure asked in two levels of one category counts
        // once in that category's figures.
        categories = StatisticsReport.PerGroup(memory, categoryGroups.Select(c => (c.category.id,
            c.levels.SelectMany(l => structuresOfLevel.TryGetValue(l, out var s) ? s : new List<string>()))));
        missed = StatisticsReport.MostMissed(memory);
    }

    /// <summary>The drawing with the most structures the player has been asked.</summary>
    private int BestDrawing()
    {
        // Starting at -1 lets drawing 0 win even with a count of 0, so a new player gets the first
        // drawing. The strict comparison below gives ties to the earlier one.
        int best = 0, bestCount = -1;
        for (int i = 0; i < StatisticsData.DRAWINGS.Count; i++)
        {
            // Distinct, because several layers may show the same structure. A structure without a
            // record compares as false and is not counted.
            int count = StatisticsData.DrawingStructures(StatisticsData.DRAWINGS[i]).Values.Distinct().Count(id => memory.Get(id)?.asked > 0);
            if (count > bestCount)
            {
                best = i;
                bestCount = count;
            }
        }
        return best;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
        var size = new Vector2(Screen.width, Screen.height);
        // Layout stores the new size, so this fires once per change and not on each frame.
        if (size != laidOutFor) Layout();
    }

    private void Back()
    {
        SoundScript.PlayEffect("button");
        // Finds the overlay by the name Build gives it, so the two names must stay equal. It is
        // shown before the scene load is requested.
        GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
        SceneManager.LoadScene(SceneNames.MENU_START);
    }

    // ---- heat map ----

    /// <summary>Shows drawing <paramref name="index"/> (wrapping round), each structure layer tinted by its accuracy.</summary>
    public void ShowDrawing(int index)
    {
        var w = widgets!;
        int count = StatisticsData.DRAWINGS.Count;
        // The remainder of a negative number is negative in C#, hence the second step: with 9
        // drawings, -1 gives -1, then 8, the last one; 9 gives 0.
        drawing = ((index % count) + count) % count;
        if (shownDrawing != null) GameObject.Destroy(shownDrawing);
        // Cleared before loading, so that the early return below leaves no reference to the
        // destroyed drawing.
        shownDrawing = null;
        string name = StatisticsData.DRAWINGS[drawing];
        var template = Resources.Load<GameObject>(Content.Models.Model2DLoader.FOLDER + name);
        if (template == null)
        {
            Debug.LogWarning($"Statistics: no 2D drawing \"{name}\"");
            return;
        }
        var instance = GameObject.Instantiate(template, w.World);
        instance.name = name;
        instance.SetActive(true);
        var structures = StatisticsData.DrawingStructures(name);
        foreach (Transform layer in instance.transform)
        {
            // Layers the template file ties to no structure keep their own look.
            if (!structures.TryGetValue(layer.name, out string? id)) continue;
            var accuracy = memory.Get(id)?.Accuracy;
            var colour = HeatMap.Colour(accuracy);
            // HeatMap.Colour returns opaque colours; the alpha set here lets the drawing show
            // through, more so for structures never asked.
            colour.a = accuracy == null ? NEVER_ASKED_ALPHA : TINT_ALPHA;
            var renderer = layer.GetComponent<SpriteRenderer>();
            if (renderer != null)
            {
                // A new material per layer keeps one layer's tint from reaching others that shared
                // the template's material.
                renderer.sharedMaterial = new Material { name = "heat/" + layer.name, color = colour };
                renderer.color = colour;
            }
            foreach (var collider in layer.GetComponents<Collider2D>()) collider.enabled = false;
        }
        // Set before FitDrawing, which works on this field.
        shownDrawing = instance;
        FitDrawing();
        UpdateDrawingName();
    }

    /// <summary>Scales and places the drawing inside the heat-map frame.</summary>
    private void FitDrawing()
    {
        var w = widgets!;
        if (shownDrawing == null) return;
        var renderer = shownDrawing.GetComponent<SpriteRenderer>();
        var sprite = renderer?.sprite;
        if (sprite == null) return;
        // Size in world units at scale 1: 1000 pixels at 100 pixels per unit make 10 units.
        Vector2 modelSize = new(sprite.rect.width / sprite.pixelsPerUnit, sprite.rect.height / sprite.pixelsPerUnit);
        var corners = new Vector3[4];
        w.HeatFrame.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite ones, bottom left and top right. The depth of 10 matches
        // the camera's z of -10, so both points land on the plane z = 0 where the drawing stands.
        var a = w.Camera.ScreenToWorldPoint(new Vector3(corners[0].X, corners[0].Y, 10));
        var b = w.Camera.ScreenToWorldPoint(new Vector3(corners[2].X, corners[2].Y, 10));
        var frame = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        if (modelSize.X <= 0 || modelSize.Y <= 0 || frame.X <= 0 || frame.Y <= 0) return;
        // The smaller ratio keeps the aspect and fits both sides: a 10 by 12 drawing in a 4 by 6
        // frame gets min(0.4, 0.5) = 0.4 and becomes 4 by 4.8.
        float scale = MathF.Min(frame.X / modelSize.X, frame.Y / modelSize.Y);
        shownDrawing.transform.localScale = new Vector3(scale, scale, 1);
        // The position places the sprite's pivot, not its middle. With the pivot at the bottom
        // edge, height 12 and scale 0.4, the offset is -0.5 * 12 * 0.4 = -2.4, which puts the
        // middle at the frame's centre.
        var pivotOffset = new Vector2((sprite.pivot.X / sprite.rect.width - 0.5f) * modelSize.X, (sprite.pivot.Y / sprite.rect.height - 0.5f) * modelSize.Y) * scale;
        shownDrawing.transform.position = new Vector3((a.X + b.X) / 2 + pivotOffset.X, (a.Y + b.Y) / 2 + pivotOffset.Y, 0);
    }

    private void UpdateDrawingName()
    {
        var w = widgets!;
        string key = "drawing_" + StatisticsData.DRAWINGS[drawing];
        w.DrawingName.text = Language.GetWord(key);
    }

    // ---- tables ----

    public void ShowTab(int index)
    {
        var w = widgets!;
        tab = Math.Clamp(index, 0, w.Tabs.Length - 1);
        // Comes after tab is set, since column widths and alignment depend on it.
        PlaceColumns();
        for (int i = 0; i < w.Tabs.Length; i++)
            if (w.Tabs[i].GetComponent<Image>() is Image image)
                image.sprite = Resources.Load<Sprite>(i == tab ? PanelArt.BUTTON_TEAL : PanelArt.BUTTON_NORMAL);
        var rows = tab switch
        {
            0 => CategoryRows(),
            1 => LevelRows(),
            _ => MissedRows(),
        };
        // The first row is the headings; the others fill the columns.
        for (int c = 0; c < 3; c++) w.Headings[c].text = rows.Count > 0 ? rows[0][c] : "";
        var columns = new StringBuilder[3] { new(), new(), new() };
        foreach (var row in rows.Skip(1))
            for (int c = 0; c < 3; c++)
            {
                // The break is added only once the column holds text, so a first cell must not be
                // empty when more rows follow, or the column would slip up a line. The row
                // builders write a dash for missing figures.
                if (columns[c].Length > 0) columns[c].Append('\n');
                columns[c].Append(row[c]);
            }
        for (int c = 0; c < 3; c++) w.Columns[c].text = columns[c].ToString();
        // At least 1, so a table without rows does not divide by zero below.
        int lines = Math.Max(1, rows.Count - 1);
        float height = w.TablePanel.sizeDelta.Y - 190;
        // Fits the lines into the height at 1.45 times the font size each. A panel 600 high leaves
        // 410: 12 rows give 410 / 17.4, so 23; 4 rows give about 70, capped at 30.
        int size = (int)Math.Clamp(height / (lines * 1.45f), 14, 30);
        foreach (var column in w.Columns) column.fontSize = size;
    }

    /// <summary>The tabs along the panel's top and the three columns under them (widths per tab).</summary>
    private void PlaceColumns()
    {
        var w = widgets!;
        var panel = w.TablePanel.sizeDelta;
        // Three tabs with gaps of 12, centred by the (i - 1) factor below. A panel 760 wide gives
        // 233.3 each, 724 in total.
        float tabWidth = Math.Min(240, (panel.X - 60) / 3);
        for (int i = 0; i < w.Tabs.Length; i++)
            PanelArt.Place(w.Tabs[i], new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((i - 1) * (tabWidth + 12), -20), new Vector2(tabWidth, 64));
        float inner = panel.X - 60;
        // Each set of shares must add up to 1 to fill the inner width. The most missed tab has a
        // wider last column because it holds a structure name, not a time.
        float[] widths = { inner * 0.46f, inner * 0.2f, inner * 0.34f };
        if (tab != 2) widths = new[] { inner * 0.56f, inner * 0.2f, inner * 0.24f };
        float x = 30;
        for (int c = 0; c < 3; c++)
        {
            var r = w.Columns[c].rectTransform;
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(0, 1);
            r.pivot = new Vector2(0, 1);
            float gap = tab == 2 && c == 2 ? 24 : 0;   // a left-aligned column after a right-aligned one
            // The column stretches with the panel: 170 less than its height, starting 150 below
            // its top, which leaves 20 free at the bottom.
            r.sizeDelta = new Vector2(widths[c] - gap, -170);
            r.anchoredPosition = new Vector2(x + gap, -150);
            var alignment = c == 0 || (tab == 2 && c == 2) ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
            w.Columns[c].alignment = alignment;
            var h = w.Headings[c].rectTransform;
            h.anchorMin = h.anchorMax = new Vector2(0, 1);
            h.pivot = new Vector2(0, 1);
            h.sizeDelta = new Vector2(widths[c] - 8, 44);
            // The shift of 8 makes up for the 8 taken off the width, so a right-aligned heading
            // ends at the same edge as its column.
            h.anchoredPosition = new Vector2(x + (c == 0 ? 0 : 8) + gap, -98);
            w.Headings[c].alignment = alignment == TextAnchor.UpperLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            x += widths[c];
        }
    }

    private List<string[]> CategoryRows()
    {
        var rows = new List<string[]> { Header("statistics_category") };
        foreach (var f in categories)
            rows.Add(new[] { SafeText.ForDisplay(categoryNames.GetValueOrDefault(f.id, f.id), 30), Percent(f.Accuracy), Seconds(f.meanReaction) });
        return rows;
    }

    private List<string[]> LevelRows()
    {
        var rows = new List<string[]> { Header("statistics_level") };
        if (levels.Count == 0)
        {
            rows.Add(new[] { Language.GetWord("statistics_nothing"), "", "" });
            return rows;
        }
        // The sort is stable, so levels of equal accuracy stay in catalogue order.
        foreach (var f in levels.OrderBy(f => f.Accuracy ?? 1f).Take(MAX_LEVEL_ROWS))
        {
            var record = ExtensionMethod.LoadLevel(f.id);
            string name = record?.ToString() ?? f.id;
            rows.Add(new[] { SafeText.ForDisplay(name, 30), Percent(f.Accuracy), Seconds(f.meanReaction) });
        }
        return rows;
    }

    private List<string[]> MissedRows()
    {
        var rows = new List<string[]> { new[] { Bold(Language.GetWord("statistics_structure")), Bold(Language.GetWord("statistics_misses")), Bold(Language.GetWord("statistics_cut_instead")) } };
        if (missed.Count == 0)
        {
            rows.Add(new[] { Language.GetWord("statistics_nothing_missed"), "", "" });
            return rows;
        }
        foreach (var m in missed)
        {
            // Names only the most frequent wrong cut, as MostMissed sorts the list by count. The
            // count is added from 2 up: three times reads "×3", once shows the name alone.
            string instead = string.Join(", ", m.cutInstead.Take(1).Select(c => Name(c.id) + (c.count > 1 ? " ×" + c.count.ToString(CultureInfo.InvariantCulture) : "")));
            rows.Add(new[] { Name(m.id), m.misses.ToString(CultureInfo.InvariantCulture) + " / " + m.asked.ToString(CultureInfo.InvariantCulture), instead.Length == 0 ? "–" : instead });
        }
        return rows;
    }

    /// <summary>
    /// Falls back to the id when the database has no name for the structure.
    /// </summary>
    private static string Name(string id) => SafeText.ForDisplay(ExtensionMethod.ToUpperFisrtLetter(DBConnector.GetStructureByID(id) ?? id), 26);

    private static string[] Header(string first) => new[]
    {
        Bold(Language.GetWord(first)), Bold(Language.GetWord("statistics_accuracy")), Bold(Language.GetWord("statistics_reaction")),
    };

    private static string Bold(string text) => "<b>" + text + "</b>";

    /// <summary>
    /// Null gives a dash, which keeps "never asked" apart from "0 %". Halves round to the even
    /// number, so 0.125 gives "12 %".
    /// </summary>
    public static string Percent(float? accuracy) =>
        accuracy is float a ? MathF.Round(a * 100).ToString(CultureInfo.InvariantCulture) + " %" : "–";

    public static string Seconds(double? seconds) =>
        seconds is double s ? s.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "–";

    public void UpdateLanguage()
    {
        // A language change may arrive before Build has assigned the widgets or after the screen
        // is destroyed.
        if (!this || widgets == null) return;
        var w = widgets;
        w.Title.text = Language.GetWord("statistics");
        for (int i = 0; i < w.Tabs.Length; i++)
            if (w.Tabs[i].GetComponentInChildren<Text>(true) is Text t) t.text = Language.GetWord(StatisticsScene.TAB_WORDS[i]);
        // Writes the colour as rich-text hex without alpha: HeatMap.Missed (214, 48, 39) becomes
        // D63027.
        string Tinted(Color32 c, string text) => $"<color=#{c.r:X2}{c.g:X2}{c.b:X2}>{text}</color>";
        // Darker than the HeatMap.NeverAsked tint it stands for, so changing that tint does not
        // change the legend.
        var grey = new Color32(120, 120, 120, 255);
        w.Legend.text = "<b>" + Tinted(HeatMap.Missed, "0 %") + "   " + Tinted(HeatMap.Halfway, "50 %") + "   " + Tinted(HeatMap.Known, "100 %") +
                        "   " + Tinted(grey, Language.GetWord("statistics_never_asked")) + "</b>";
        // Category names are read again here, before ShowTab builds the rows from them; level and
        // structure names are looked up as the rows are built.
        categoryNames = StatisticsData.Categories().ToDictionary(c => c.category.id, c => c.category.ToString());
        UpdateDrawingName();
        ShowTab(tab);
    }

    // ---- layout ----

    /// <summary>Landscape: heat map on the left, tables on the right; portrait: heat map above the tables.</summary>
    public void Layout()
    {
        var w = widgets!;
        laidOutFor = new Vector2(Screen.width, Screen.height);
        Canvas.ForceUpdateCanvases();
        // A square window counts as landscape.
        bool portrait = Screen.height > Screen.width;
        // Canvas units per pixel, chosen so that the window's shorter side measures
        // DefaultShortSide; the inner Max avoids dividing by zero. The positions below are in
        // these units.
        float scale = CanvasScaler.DefaultShortSide / Math.Max(1, Math.Min(Screen.width, Screen.height));
        Vector2 size = new(Screen.width * scale, Screen.height * scale);

        var top = w.TopBar;
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(0, 96);
        top.anchoredPosition = Vector2.Zero;
        PanelArt.At(w.Title, Vector2.Zero, new Vector2(Math.Min(700, size.X - 240), 80));
        PanelArt.Place(w.Back, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(76, 76));

        if (portrait)
        {
            // Stacked from the top: the frame starts at 170, the legend ends at 210 + mapHeight,
            // and the panel, 14 above the bottom, begins at 236 + mapHeight. A change to one of
            // these numbers has to be carried into the others.
            float mapHeight = Math.Min(560, size.Y * 0.42f);
            PanelArt.Place(w.HeatFrame.gameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(size.X - 60, mapHeight));
            PanelArt.Place(w.DrawingName, new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -134), new Vector2(420, 56));
            PanelArt.Place(w.PreviousDrawing, new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-260, -134), new Vector2(70, 60));
            PanelArt.Place(w.NextDrawing, new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(260, -134), new Vector2(70, 60));
            PanelArt.Place(w.Legend, new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -190 - mapHeight), new Vector2(size.X - 40, 40));
            float panelHeight = size.Y - mapHeight - 250;
            PanelArt.Place(w.TablePanel.gameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(size.X - 28, panelHeight));
        }
        else
        {
            // The frame spans 20 to 20 + mapWidth and the panel begins at mapWidth + 48, a gap of
            // 28. The pager buttons are placed by their centres, so 55 and mapWidth - 15 line
            // their outer edges up with the frame's.
            float mapWidth = Math.Min(520, size.X * 0.38f);
            PanelArt.Place(w.HeatFrame.gameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -176), new Vector2(mapWidth, size.Y - 236));
            PanelArt.Place(w.DrawingName, new Vector2(0, 1), new Vector2(0.5f), new Vector2(20 + mapWidth / 2, -136), new Vector2(mapWidth - 160, 56));
            PanelArt.Place(w.PreviousDrawing, new Vector2(0, 1), new Vector2(0.5f), new Vector2(55, -136), new Vector2(70, 60));
            PanelArt.Place(w.NextDrawing, new Vector2(0, 1), new Vector2(0.5f), new Vector2(mapWidth - 15, -136), new Vector2(70, 60));
            PanelArt.Place(w.Legend, new Vector2(0, 0), new Vector2(0.5f), new Vector2(20 + mapWidth / 2, 30), new Vector2(mapWidth + 20, 40));
            PanelArt.Place(w.TablePanel.gameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(size.X - mapWidth - 64, size.Y - 128));
        }

        // Brings the rectangles up to date before FitDrawing reads the frame's corners. ShowTab
        // follows because column widths and font size come from the panel's new size.
        Canvas.ForceUpdateCanvases();
        FitDrawing();
        ShowTab(tab);
    }
}
