/*
 * Exercises layout groups, button states, pointer clicks, page snapping and scroll dragging on
 * small canvases made inside each test. Layout tests run a frame and then measure children with
 * Box; pointer tests queue input in the backend's Pending action, which takes effect in the next
 * frame, and compare the clicks list. State tests call ForceState or set properties and read the
 * result from the image or the animator. Positions are written in canvas units and multiplied by
 * 0.96 wherever they become pointer pixels.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.UI;

/// <summary>Layout groups, colour states and pointer routing on a headless 1280x720 window (canvas scale 0.96).</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order goes into the name as well, so two canvases in one test can be told apart.
    /// </summary>
    private static GameObject Canvas(int order = 0)
    {
        var go = DemoScenes.Overlay("canvas" + order);
        go.GetComponent<Canvas>()!.sortingOrder = order;
        return go;
    }

    /// <summary>
    /// Creates the object with a RectTransform from the start, which the cast below needs, and
    /// parents it without keeping its world position. It has no image, so it takes part in layout
    /// but draws nothing itself.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Left and top edges of a child relative to its parent's top-left corner (y down).</summary>
    private static (float left, float top, float w, float h) Box(RectTransform parent, RectTransform child)
    {
        // Corners come in the order bottom-left, top-left, top-right, bottom-right. Bringing them
        // into the parent's space takes out the canvas scale, so the result is in canvas units
        // whatever the window size.
        var pc = new Vector3[4]; var cc = new Vector3[4];
        parent.GetWorldCorners(pc); child.GetWorldCorners(cc);
        var pl = parent.InverseTransformPoint(pc[1]); // top-left
        var cl = parent.InverseTransformPoint(cc[1]);
        var cr = parent.InverseTransformPoint(cc[3]); // bottom-right
        return (cl.X - pl.X, pl.Y - cl.Y, cr.X - cl.X, cl.Y - cr.Y);
    }

    [Fact]
    public void Horizontal_group_lines_children_up_with_padding_spacing_and_expansion()
    {
        var root = Canvas();
        var group = DemoScenes.Place(root, "row", new Vector4(0, 0, 500, 100));
        var h = group.AddComponent<HorizontalLayoutGroup>();
        // The arguments are left, right, top and bottom, so the row starts 5 units in and 10 units
        // down.
        h.padding = new RectOffset(5, 5, 10, 0);
        h.spacing = 10;
        // Without forced expansion the children keep their own widths and stand packed from the
        // left.
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        var kids = new[] { Child(group, "a", 100, 40), Child(group, "b", 50, 40), Child(group, "c", 100, 40) };
        world.Frames(1);
        var rt = (RectTransform)group.transform;
        Assert.Equal((5f, 10f, 100f, 40f), Round(Box(rt, kids[0])));
        // The left edge is 5 padding + 100 for a + 10 spacing = 115; c follows at 115 + 50 + 10 =
        // 175.
        Assert.Equal((115f, 10f, 50f, 40f), Round(Box(rt, kids[1])));
        Assert.Equal((175f, 10f, 100f, 40f), Round(Box(rt, kids[2])));

        // Controlling and expanding widths shares the row: (500 - 10 - 20) / 3 each.
        h.childControlWidth = true;
        h.childForceExpandWidth = true;
        world.Frames(1);
        var b = Box(rt, kids[2]);
        // The old widths of 100, 50 and 100 no longer count: each share is about 156.67, which
        // puts the third child at 5 + 2 x 166.67 = 338.33.
        Assert.Equal(470f / 3, b.w, 2);
        Assert.Equal(5 + 2 * (470f / 3 + 10), b.left, 2);
    }

    /// <summary>
    /// Tuples compare exactly, so the float noise from the corner transforms is rounded away first.
    /// </summary>
    private static (float, float, float, float) Round((float a, float b, float c, float d) t) =>
        (MathF.Round(t.a, 2), MathF.Round(t.b, 2), MathF.Round(t.c, 2), MathF.Round(t.d, 2));

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_a_fitter_sizes_its_content()
    {
        var root = Canvas();
        // The content starts just 10 units high, so the height checked below can only come from
        // the fitter.
        var content = DemoScenes.Place(root, "content", new Vector4(0, 0, 400, 10));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The 10 x 10 size of the cells is overruled by the grid's cell size of 100 x 50.
        var cells = Enumerable.Range(0, 5).Select(i => Child(content, "cell" + i, 10, 10)).ToArray();
        world.Frames(1);
        var rt = (RectTransform)content.transform;
        // Five cells in two columns make three rows, so the height is three cells plus two gaps,
        // 190.
        Assert.Equal(3 * 50 + 2 * 20, rt.rect.height, 2);
        Assert.Equal((0f, 0f, 100f, 50f), Round(Box(rt, cells[0])));
        Assert.Equal((110f, 0f, 100f, 50f), Round(Box(rt, cells[1])));
        // Cell 4 is the first of the third row, at a top of 2 x (50 + 20) = 140.
        Assert.Equal((0f, 140f, 100f, 50f), Round(Box(rt, cells[4])));
    }

    /// <summary>
    /// Each row holds the pressed, inside and interactable flags and then the tint, in the order of
    /// the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> States()
    {
        // pressed?, inside?, interactable?, expected tint (multiplier 1.5, clamped)
        yield return new object[] { false, false, true, new Color(0.6f, 0.6f, 0.6f, 1) };
        yield return new object[] { false, true, true, new Color(0.9f, 0.9f, 0.9f, 1) };
        yield return new object[] { true, true, true, new Color(0.3f, 0.45f, 0.6f, 1) };
        // Disabled wins over pressed. Its red 0.9 x 1.5 = 1.35 is clamped to 1, while alpha 0.5
        // rises to 0.75 because the multiplier covers alpha too.
        yield return new object[] { true, true, false, new Color(1f, 0.75f, 0.15f, 0.75f) };
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Button_tint_follows_its_state_times_the_multiplier(bool down, bool inside, bool interactable, Color want)
    {
        var root = Canvas();
        var go = DemoScenes.Place(root, "btn", new Vector4(0, 0, 100, 100));
        var img = go.AddComponent<Image>();
        var btn = go.AddComponent<Button>();
        // With a fade of zero the tint reaches its target as soon as the state changes, so no
        // frame has to run before it is read.
        btn.colors = new ColorBlock
        {
            normalColor = new Color(0.4f, 0.4f, 0.4f, 1), highlightedColor = new Color(0.6f, 0.6f, 0.6f, 1),
            pressedColor = new Color(0.2f, 0.3f, 0.4f, 1), selectedColor = new Color(0.4f, 0.4f, 0.4f, 1),
            disabledColor = new Color(0.9f, 0.5f, 0.1f, 0.5f), colorMultiplier = 1.5f, fadeDuration = 0,
        };
        btn.interactable = interactable;
        btn.ForceState(down, inside);
        var t = img.tintColor;
        // Compares channel by channel with a small tolerance, since products such as 0.3 x 1.5 are
        // not exact in floats.
        Assert.True(MathF.Abs(t.r - want.r) < 1e-3 && MathF.Abs(t.g - want.g) < 1e-3 && MathF.Abs(t.b - want.b) < 1e-3 && MathF.Abs(t.a - want.a) < 1e-3, $"tint {t}, wanted {want}");
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_and_a_group_can_disable_buttons()
    {
        var root = Canvas();
        var go = DemoScenes.Place(root, "btn", new Vector4(0, 0, 100, 100));
        var img = go.AddComponent<Image>();
        var btn = go.AddComponent<Button>();
        var c = ColorBlock.defaultColorBlock;
        c.pressedColor = new Color(0, 0, 0, 1);
        c.fadeDuration = 0.5f;
        btn.colors = c;
        world.Frames(1);
        // The pointer enters before it presses, because a pressed look needs it both down and
        // inside.
        btn.OnPointerEnter(new PointerEventData());
        btn.OnPointerDown(new PointerEventData());
        world.Frames(15); // a quarter second of the half-second fade
        Assert.InRange(img.tintColor.r, 0.3f, 0.7f);
        // Thirty more frames bring the total to three quarters of a second, past the end of the
        // fade.
        world.Frames(30);
        Assert.Equal(0f, img.tintColor.r, 3);

        // The group sits on the canvas and not on the button, so this shows that a parent's
        // setting reaches down to it.
        var group = root.AddComponent<CanvasGroup>();
        group.interactable = false;
        world.Frames(1);
        Assert.Equal(Selectable.SelectionState.Disabled, btn.currentSelectionState);
        Assert.False(btn.IsInteractable());
    }

    private readonly List<string> clicks = new();

    /// <summary>
    /// The image is what the pointer hits; the listener adds this call's name, so the list shows
    /// both who was clicked and in what order.
    /// </summary>
    private Button ClickButton(GameObject parent, string name, Vector4 rect)
    {
        var go = DemoScenes.Place(parent, name, rect);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Presses and releases at a canvas point (canvas units are 0.96 pixels here).</summary>
    private void Tap(float x, float y)
    {
        var p = new Vector2(x, y) * 0.96f;
        // Press and release get a frame each, so the button goes through its pressed state as with
        // a real tap.
        world.Backend.Pending = s => { s.Pointer = p; s.PressButton(0); };
        world.Frames(1);
        world.Backend.Pending = s => { s.Pointer = p; s.ReleaseButton(0); };
        world.Frames(1);
    }

    [Fact]
    public void Clicks_go_to_the_top_most_target_only()
    {
        var low = Canvas(0);
        var high = Canvas(5);
        ClickButton(low, "under", new Vector4(100, 100, 300, 300));
        var over = ClickButton(low, "over", new Vector4(200, 200, 300, 300));   // later sibling: drawn on top
        ClickButton(high, "popup", new Vector4(450, 450, 100, 100));             // higher sorting order
        world.Frames(1);

        // The four points lie in under alone, in under and over, in over and popup, and in empty
        // space. The last one must add nothing to the list.
        Tap(150, 150); Tap(250, 250); Tap(475, 475); Tap(900, 700);
        Assert.Equal(new[] { "under", "over", "popup" }, clicks);

        clicks.Clear();
        over.GetComponent<Image>()!.raycastTarget = false;
        Tap(250, 250);
        // Switched back on before the group is added, so that the second tap passes through
        // because of blocksRaycasts alone.
        over.GetComponent<Image>()!.raycastTarget = true;
        over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Tap(250, 250);
        over.interactable = true;
        over.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
        // The button takes rays again but is disabled, so the third tap ends here and adds no
        // name.
        over.interactable = false;
        Tap(250, 250);
        // Passing through, the press reaches the button below; a non-interactable button swallows it.
        Assert.Equal(new[] { "under", "under" }, clicks);
    }

    [Fact]
    public void Several_presses_and_releases_in_one_frame_click_in_their_order_where_each_happened()
    {
        var root = Canvas();
        ClickButton(root, "a", new Vector4(0, 0, 100, 100));
        ClickButton(root, "b", new Vector4(200, 0, 100, 100));
        world.Frames(1);
        Vector2 a = new Vector2(50, 50) * 0.96f, b = new Vector2(250, 50) * 0.96f, aside = new Vector2(700, 500) * 0.96f;
        // A click on a, then one on b, both since the last frame; the pointer has moved on since.
        world.Backend.Pending = s =>
        {
            // Each event carries the place where it happened, so the clicks land on a and b
            // although the pointer ends up aside, over neither.
            s.PressButton(0, a); s.ReleaseButton(0, a);
            s.PressButton(0, b); s.ReleaseButton(0, b);
            s.Pointer = aside;
        };
        world.Frames(1);
        Assert.Equal(new[] { "a", "b" }, clicks);
        // Two presses and two releases are kept as separate events, not merged into one state for
        // the frame.
        Assert.Equal(4, Input.buttonEvents.Count);

        // A release and a new press in one frame: the old press ends (no click off its button), the new one holds.
        clicks.Clear();
        world.Backend.Pending = s => s.PressButton(0, a);
        world.Frames(1);
        // The order matters: the release away from a ends the old press without a click, and then
        // the press on b begins a new one that lasts into the next frame.
        world.Backend.Pending = s => { s.ReleaseButton(0, aside); s.PressButton(0, b); s.Pointer = b; };
        world.Frames(1);
        Assert.Empty(clicks);
        world.Backend.Pending = s => s.ReleaseButton(0, b);
        world.Frames(1);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Press_and_release_on_different_buttons_is_no_click()
    {
        var root = Canvas();
        ClickButton(root, "a", new Vector4(0, 0, 100, 100));
        ClickButton(root, "b", new Vector4(200, 0, 100, 100));
        world.Frames(1);
        // The press lands on a, and the release a frame later on b. A click needs both on the same
        // button, so neither listener runs.
        world.Backend.Pending = s => { s.Pointer = new Vector2(50, 50) * 0.96f; s.PressButton(0); };
        world.Frames(1);
        world.Backend.Pending = s => { s.Pointer = new Vector2(250, 50) * 0.96f; s.ReleaseButton(0); };
        world.Frames(1);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Pointer_click_trigger_and_toggle_receive_taps()
    {
        var root = Canvas();
        var go = DemoScenes.Place(root, "bullet", new Vector4(0, 0, 100, 100));
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        // The trigger shares its object with the toggle, so one tap has to reach both and neither
        // may use it up.
        var trigger = go.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        int triggered = 0;
        entry.callback.AddListener(_ => triggered++);
        trigger.triggers.Add(entry);
        world.Frames(1);
        Tap(50, 50);
        Tap(50, 50);
        // The toggle starts off, so two taps report on and then off.
        Assert.Equal(new[] { true, false }, values);
        Assert.Equal(2, triggered);
        // The value really changes here, from off to on, yet the count stays at 2 because this
        // setter does not notify.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, values.Count);
    }

    [Theory]
    // start page, content moved (units, negative = toward the next page), release speed (units/s), expected page
    [InlineData(1, -15f, 0f, 2)]    // past 10 % of a 100-unit page
    [InlineData(1, -9f, 0f, 1)]     // not far enough: back to its page
    [InlineData(1, 12f, 0f, 0)]     // the other way
    [InlineData(1, -5f, -150f, 2)]  // short but fast: a flick
    [InlineData(1, -5f, 150f, 0)]   // a flick back (the speed decides)
    [InlineData(3, -50f, 0f, 3)]    // the last page stays the last
    [InlineData(0, 50f, 0f, 0)]     // the first stays the first
    public void Snap_picks_the_page_from_distance_or_flick(int start, float moved, float speed, int want)
    {
        // The page is 100 units and the fraction 0.1, so a move must pass 10 units to turn the
        // page. With four pages the result stays within 0..3.
        Assert.Equal(want, ScrollSnap.TargetPage(start, moved, 100f, speed, 0.1f, 1f, 4));
    }

    [Fact]
    public void Snap_glides_to_a_page_and_says_when_done()
    {
        var root = Canvas();
        var view = DemoScenes.Place(root, "view", new Vector4(0, 0, 200, 100));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = Child(view, "content", 800, 100);
        // Anchors and pivot at the left edge make the position read as scroll distance: 0 shows
        // page 0 and page n is at -200 x n.
        content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        for (int i = 0; i < 4; i++) Child(content.gameObject, "page" + i, 200, 100);
        var snap = view.AddComponent<ScrollSnap>();
        int done = 0;
        snap.onSnapComplete.AddListener(() => done++);
        world.Frames(1);
        snap.GoToPage(2);
        // Six frames are about 0.1 s, a third of the glide, so it must still be under way.
        world.Frames(6);
        Assert.True(snap.isAnimating);
        world.Frames(20); // 0.3 s glide
        Assert.False(snap.isAnimating);
        Assert.Equal(1, done);
        // Page 2 of 200-unit pages is at -400.
        Assert.Equal(-400f, content.anchoredPosition.X, 1);
        // Without animation the content is in place when the call returns, so no frame runs before
        // the checks.
        snap.GoToPage(0, animate: false);
        Assert.Equal(0f, content.anchoredPosition.X, 1);
        Assert.Equal(0, snap.currentPage);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_does_not_click_the_button_under_the_press()
    {
        var root = Canvas();
        var view = DemoScenes.Place(root, "view", new Vector4(0, 0, 400, 200));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Without inertia the content moves with the pointer alone and does not drift on after the
        // release.
        scroll.inertia = false;
        var content = Child(view, "content", 1200, 200);
        content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        scroll.content = content;
        ClickButton(content.gameObject, "tile", new Vector4(0, 0, 200, 200));
        world.Frames(1);
        var from = new Vector2(150, 100) * 0.96f;
        world.Backend.Pending = s => { s.Pointer = from; s.PressButton(0); };
        world.Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            var p = from - new Vector2(20 * i, 0);
            // The button is kept down while the pointer moves, and p is declared inside the loop,
            // so each frame's action has its own point.
            world.Backend.Pending = s => { s.Pointer = p; s.SetButton(0, true); };
            world.Frames(1);
        }
        // The pointer ends at 44 pixels, still over the tile, which moved along with it. The
        // release is therefore on the pressed button, and it is the drag that prevents the click.
        world.Backend.Pending = s => s.ReleaseButton(0);
        world.Frames(1);
        Assert.Empty(clicks);
        // Five steps of 20 pixels are about 104 canvas units, so the limit of 80 leaves some
        // slack.
        Assert.True(content.anchoredPosition.X < -80, $"content at {content.anchoredPosition.X}");
    }

    /// <summary>
    /// Makes a new sprite on each call; the swap test tells sprites apart by reference, not by
    /// content.
    /// </summary>
    private static Sprite Plain() => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Sprite_swap_shows_the_sprite_of_each_state_and_the_own_sprite_when_normal()
    {
        var go = DemoScenes.Place(Canvas(), "btn", new Vector4(0, 0, 100, 100));
        var img = go.AddComponent<Image>();
        var own = Plain(); img.sprite = own;
        Sprite over = Plain(), down = Plain(), off = Plain();
        var btn = go.AddComponent<Button>();
        btn.transition = Selectable.Transition.SpriteSwap;
        btn.spriteState = new SpriteState { highlightedSprite = over, pressedSprite = down, disabledSprite = off };
        // Taken before the first state change, so the last check can show that the tint never took
        // part in the swaps.
        var tint = img.tintColor;

        btn.ForceState(false, true);
        Assert.Same(over, img.activeSprite);
        btn.ForceState(true, true);
        Assert.Same(down, img.activeSprite);
        btn.ForceState(false, false);
        Assert.Same(own, img.activeSprite);
        // Setting the property updates the sprite at once, with no forced state or frame in
        // between.
        btn.interactable = false;
        Assert.Same(off, img.activeSprite);
        Assert.Equal(tint, img.tintColor); // no tint with a sprite swap
    }

    [Fact]
    public void Animation_transition_fires_the_trigger_of_each_state_on_the_animator()
    {
        var go = DemoScenes.Place(Canvas(), "btn", new Vector4(0, 0, 100, 100));
        go.AddComponent<Image>();
        var animator = go.AddComponent<Animator>();
        var btn = go.AddComponent<Button>();
        btn.transition = Selectable.Transition.Animation;
        // Just this trigger is renamed, which shows that the name is read from the button's
        // settings; the other states keep their default names.
        btn.animationTriggers.pressedTrigger = "Push";

        btn.ForceState(false, true);
        Assert.True(animator.IsTriggerSet("Highlighted"));
        btn.ForceState(true, true);
        Assert.True(animator.IsTriggerSet("Push"));
        Assert.False(animator.IsTriggerSet("Highlighted")); // the state left has its trigger reset
        btn.interactable = false;
        Assert.True(animator.IsTriggerSet("Disabled"));
        Assert.False(animator.IsTriggerSet("Push"));

        var clip = Clips.Wait(0.5f, "normal");
        // Ties the Normal trigger to a clip, so the return to normal can be seen from what the
        // animator plays and not merely from a flag.
        animator.OnTrigger("Normal", clip);
        // The button has to be enabled first, since a disabled one would stay in its disabled
        // state whatever is forced.
        btn.interactable = true;
        btn.ForceState(false, false);
        Assert.Equal("normal", animator.currentClipName);
    }
}
