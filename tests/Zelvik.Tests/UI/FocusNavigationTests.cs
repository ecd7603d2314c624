/*
 * Drives keyboard, pad and pointer input through simulated frames and checks which button ends up
 * focused, which were clicked and whether the focus outline shows. Build lays out the grid and the
 * closed pop-up and runs one frame, so it comes first in each test but the scroll view one, which
 * lays out a scene of its own. Input goes in through the shared world, focus is read back from the
 * current EventSystem, and button listeners append their names to the clicks list. The pop-up
 * tests then activate the pop-up and run frames, because focus moves as frames run and not inside
 * SetActive.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Keyboard;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.UI;

/// <summary>
/// Keyboard focus on a headless 1280x720 window: a 3 x 2 grid of buttons (top row a b c, bottom row d e f, "e"
/// disabled) and a pop-up with two buttons that opens over a dimming layer.
/// </summary>
public sealed class FocusNavigationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, the button table and
    /// the click list start fresh, and Dispose ends the world after each test.
    /// </summary>
    private readonly TestWorld world = new();
    private readonly Dictionary<string, Button> buttons = new();
    private readonly List<string> clicks = new();
    private GameObject popup = null!;
    public void Dispose() => world.Dispose();

    private void Build()
    {
        var root = DemoScenes.Overlay("screen");
        string[] names = { "a", "b", "c", "d", "e", "f" };
        // The column is i % 3 and the row is i < 3, which puts a at (100, 500), b at (400, 508), c
        // at (700, 516) and d, e, f at y 200 under them. Y counts upwards, so the larger y is the
        // top row.
        for (int i = 0; i < names.Length; i++)
        {
            // Rows a little uneven, as real screens are: the reading order must still be by rows.
            var go = DemoScenes.Place(root, names[i], new Vector4(100 + (i % 3) * 300, i < 3 ? 500 + i * 8 : 200, 200, 100));
            go.AddComponent<Image>();
            buttons[names[i]] = Click(go, names[i]);
        }
        // This leaves a hole in the middle of the bottom row, straight below b, which both the Tab
        // order and the arrows have to step over.
        buttons["e"].interactable = false;

        var layer = DemoScenes.Overlay("popupCanvas");
        layer.GetComponent<Canvas>()!.sortingOrder = 5;
        // At 0.96 pixels a unit the window is about 1333 x 750 units, so a 1400 x 800 layer covers
        // it and no grid button sticks out from under the dimming.
        popup = DemoScenes.Place(layer, "popup", new Vector4(0, 0, 1400, 800));
        popup.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f); // the dimming layer blocks what is below
        // The buttons span x 300..500 and 700..900 at y 350..440. That puts cancel straight below
        // c of the grid, which the Up arrow check relies on.
        foreach (var (name, x) in new[] { ("ok", 300f), ("cancel", 700f) })
        {
            var go = DemoScenes.Place(popup, name, new Vector4(x, 350, 200, 90));
            go.AddComponent<Image>();
            buttons[name] = Click(go, name);
        }
        // The pop-up is closed before the first frame runs, so a test begins with just the grid in
        // reach and nothing focused.
        popup.SetActive(false);
        world.Frames(1);
    }

    /// <summary>
    /// The listener captures the name parameter of this call, so each button records its own name,
    /// and the list keeps the order of the clicks.
    /// </summary>
    private Button Click(GameObject go, string name)
    {
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Asks the current event system afresh at each read, and gives null while nothing has focus.
    /// </summary>
    private string? Focused => EventSystem.current!.focused?.name;

    [Fact]
    public void Tab_walks_the_interactable_buttons_in_reading_order_and_wraps_and_shift_tab_goes_back()
    {
        Build();
        Assert.Null(Focused);
        var seen = new List<string?>();
        // Five buttons are enabled, so the sixth Tab is the one that shows the wrap from f back to
        // a.
        for (int i = 0; i < 6; i++) { world.Key(KeyCode.Tab); seen.Add(Focused); }
        Assert.Equal(new[] { "a", "b", "c", "d", "f", "a" }, seen);
        // Going back from a crosses the same wrap the other way and lands on f, the last enabled
        // button.
        world.Key(KeyCode.Tab, shift: true);
        Assert.Equal("f", Focused);
        Assert.True(EventSystem.current!.focusVisible);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The odd target in the second row is a marker, not a button name. Below b (centre x 500) lies
    /// the disabled e, while d (centre 200) and f (centre 800) are equally far to either side, so
    /// the test accepts both.
    /// </summary>
    [Theory]
    [InlineData("a", KeyCode.RightArrow, "b")]
    [InlineData("b", KeyCode.DownArrow, "e_skipped_to_d_or_f")]
    [InlineData("c", KeyCode.LeftArrow, "b")]
    [InlineData("d", KeyCode.UpArrow, "a")]
    [InlineData("f", KeyCode.UpArrow, "c")]
    [InlineData("c", KeyCode.RightArrow, "c")]
    public void Arrows_go_to_the_nearest_button_in_their_direction_and_stay_at_an_edge(string from, KeyCode arrow, string to)
    {
        Build();
        // Places focus directly, so that the arrow under test is the first key pressed and its
        // result does not depend on the Tab order.
        EventSystem.current!.SetSelectedGameObject(buttons[from].gameObject);
        world.Key(arrow);
        if (to == "e_skipped_to_d_or_f") Assert.True(Focused is "d" or "f", $"focus went to {Focused}");
        else Assert.Equal(to, Focused);
    }

    [Fact]
    public void Return_keypad_enter_and_the_pad_clicks_the_focused_button_and_the_d_pad_moves()
    {
        Build();
        world.Key(KeyCode.Return); // nothing focused: the first Return only shows focus
        Assert.Equal("a", Focused);
        Assert.Empty(clicks);
        // The second Return clicks a, the pad's Right moves to b, and keypad Enter and the pad's A
        // click b once each, which gives a, b, b.
        world.Key(KeyCode.Return);
        world.Pad(PadButton.Right);
        world.Key(KeyCode.KeypadEnter);
        world.Pad(PadButton.A);
        Assert.Equal(new[] { "a", "b", "b" }, clicks);
    }

    [Fact]
    public void An_open_pop_up_keeps_focus_and_gives_it_back_when_closed()
    {
        Build();
        world.Key(KeyCode.Tab);
        Assert.Equal("a", Focused);
        // Activating the pop-up does not move focus by itself; the frame that follows does.
        popup.SetActive(true);
        world.Frames(1);
        Assert.Equal("ok", Focused); // focus moves into the pop-up at once
        var seen = new List<string?>();
        // Three Tabs over two buttons pass the wrap, so a grid button slipping into the order
        // would show up in the list.
        for (int i = 0; i < 3; i++) { world.Key(KeyCode.Tab); seen.Add(Focused); }
        Assert.Equal(new[] { "cancel", "ok", "cancel" }, seen);
        // Button c lies straight above cancel, so without the dimming layer Up would have a
        // target. Focus staying put shows that the arrows respect the layer as well as Tab does.
        world.Key(KeyCode.UpArrow);
        Assert.Equal("cancel", Focused);
        world.Key(KeyCode.Return);
        Assert.Equal(new[] { "cancel" }, clicks);

        // The listener on cancel merely records the click, so the test closes the pop-up itself.
        // Focus then returns to a, which held it before the pop-up opened.
        popup.SetActive(false);
        world.Frames(1);
        Assert.Equal("a", Focused);
    }

    [Fact]
    public void Focus_given_by_itself_settles_on_the_first_button_of_a_pop_up_that_slides_in()
    {
        Build();
        world.Key(KeyCode.Tab);
        // The extra button sits at y 600, above ok and cancel at y 350, so it comes first in
        // reading order as soon as it is active.
        var top = DemoScenes.Place(popup, "top", new Vector4(300, 600, 200, 90));
        top.AddComponent<Image>();
        top.AddComponent<Button>();
        top.SetActive(false);
        popup.SetActive(true);
        world.Frames(2);
        Assert.Equal("ok", Focused); // only the lower buttons are in view yet
        // Focus came to ok by itself and not by a key, so it may still move up to the better first
        // button when that one appears.
        top.SetActive(true);
        world.Frames(2);
        Assert.Equal("top", Focused);
        // Lets the settling period run out before the Tab, which then moves on from top to the
        // next button in reading order.
        world.Frames(EventSystem.SettleFrames);
        world.Key(KeyCode.Tab);
        Assert.Equal("ok", Focused);
    }

    [Fact]
    public void Arrows_at_the_edge_of_a_scroll_view_scroll_it_on_and_focus_the_item_it_brings_into_view()
    {
        // The view is 650 units wide over 1600 units of content, so three whole 200-unit tiles fit
        // and the content can travel 950 units.
        var root = DemoScenes.Overlay("screen");
        var view = DemoScenes.Place(root, "view", new Vector4(100, 100, 650, 200));
        view.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Clamped movement stops the content at its ends, so the normalized position can be
        // compared with exactly 1 once the last tile is reached.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = DemoScenes.Place(view, "content", new Vector4(0, 0, 8 * 200, 200));
        scroll.content = (RectTransform)content.transform;
        for (int i = 0; i < 8; i++)
        {
            var tile = DemoScenes.Place(content, "tile" + i, new Vector4(i * 200 + 10, 10, 180, 180));
            tile.AddComponent<Image>();
            tile.AddComponent<Button>();
        }
        // It stands right of the view's edge at x 750 and level with the tiles, so it is a target
        // to the right from the start. Arrows must still prefer scrolling while there is content
        // left.
        var outside = DemoScenes.Place(root, "outside", new Vector4(1000, 150, 100, 100));
        outside.AddComponent<Image>();
        outside.AddComponent<Button>();
        world.Frames(1);

        world.Key(KeyCode.Tab);
        Assert.Equal("tile0", Focused);
        var seen = new List<string?>();
        // Seven presses walk from tile0 to tile7. Of the two more, just the last is checked, so
        // focus may leave the view on the eighth or the ninth.
        for (int i = 0; i < 9; i++) { world.Key(KeyCode.RightArrow); world.Frames(2); seen.Add(Focused); }
        // Three tiles show at a time: past the third the view scrolls; once it has scrolled to its end focus leaves it.
        Assert.Equal(new[] { "tile1", "tile2", "tile3", "tile4", "tile5", "tile6", "tile7" }, seen.Take(7));
        Assert.Equal("outside", seen[^1]);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 2);
        world.Key(KeyCode.LeftArrow);
        Assert.Equal("tile7", Focused);
    }

    [Fact]
    public void A_focus_scope_traps_focus_without_a_dimming_layer()
    {
        Build();
        // With its raycast target off the layer no longer blocks the grid, which leaves the scope
        // as the one thing holding focus in the pop-up.
        popup.GetComponent<Image>()!.raycastTarget = false;
        popup.SetActive(true);
        FocusScope.Enter(popup);
        // From no focus, three Tabs go ok, cancel, ok. With the grid in reach they would go a, b,
        // c instead.
        world.Key(KeyCode.Tab);
        world.Key(KeyCode.Tab);
        world.Key(KeyCode.Tab);
        Assert.Equal("ok", Focused);
        // The pop-up stays open, yet once the scope is left the Left arrow moves between grid
        // buttons again.
        FocusScope.Leave(popup);
        EventSystem.current!.SetSelectedGameObject(buttons["c"].gameObject);
        world.Key(KeyCode.LeftArrow);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void The_outline_frames_the_focused_button_and_a_pointer_press_hides_it()
    {
        Build();
        world.Key(KeyCode.Tab);
        world.Key(KeyCode.Tab);
        var outline = GameObject.Find("focusOutline");
        Assert.NotNull(outline);
        Assert.True(outline!.activeSelf);
        // The frame is built from four bars of this name, one for each side, so their joint bounds
        // give the outline's rectangle.
        var bars = outline.GetComponentsInChildren<RectTransform>().Where(t => t.name == "bright").ToList();
        Assert.Equal(4, bars.Count);
        // b sits at x 400..600, y 508..608 canvas units, 0.96 pixels each: every bright bar lies just outside it.
        var (x0, y0) = (400 * 0.96f, 508 * 0.96f);
        var (x1, y1) = (600 * 0.96f, 608 * 0.96f);
        // A bar's anchored position is taken as its lower-left corner in pixels, so its right and
        // top edges are position plus size.
        float minX = bars.Min(b => b.anchoredPosition.X), maxX = bars.Max(b => b.anchoredPosition.X + b.sizeDelta.X);
        float minY = bars.Min(b => b.anchoredPosition.Y), maxY = bars.Max(b => b.anchoredPosition.Y + b.sizeDelta.Y);
        // Button b starts at 384 pixels, so the outline's left edge has to fall between 372 and
        // 380. The other three sides allow the same 4 to 12 pixels.
        Assert.InRange(x0 - minX, 4, 12);
        Assert.InRange(maxX - x1, 4, 12);
        Assert.InRange(y0 - minY, 4, 12);
        Assert.InRange(maxY - y1, 4, 12);

        // The point (5, 5) is far from the buttons, so the press hides the outline without landing
        // on one of them.
        world.Backend.Pending = s => { s.Pointer = new Vector2(5, 5); s.PressButton(0); };
        world.Frames(1);
        world.Backend.Pending = s => s.ReleaseButton(0);
        world.Frames(1);
        // Uses the reference taken earlier, because GameObject.Find gives null for an outline that
        // is hidden.
        Assert.False(outline.activeSelf);
        Assert.False(EventSystem.current!.focusVisible);
    }

    [Fact]
    public void The_keyboard_cursor_takes_the_arrows_from_navigation_while_a_scene_wants_it()
    {
        Build();
        world.Key(KeyCode.Tab);
        // While this static flag is on, Right and Return no longer reach navigation: the selection
        // stays on a and no click is recorded.
        VirtualPointer.active = true;
        world.Key(KeyCode.RightArrow);
        world.Key(KeyCode.Return);
        Assert.Equal("a", EventSystem.current!.currentSelectedGameObject?.name);
        Assert.Empty(clicks);
        Assert.Null(GameObject.Find("focusOutline")); // hidden
        // The selection was kept meanwhile, so the next Right goes on from a to b.
        VirtualPointer.active = false;
        world.Key(KeyCode.RightArrow);
        Assert.Equal("b", Focused);
    }
}
