/*
 * Drives the main menu and its settings panel through simulated key and gamepad presses and reads
 * the result from the focused object, the stored preferences and the widgets. OpenMenu loads the
 * scene and returns its controller, and Focused and TabTo follow the event system's current focus.
 * Opening and closing the panel takes time, so tests wait half a second before they look at it.
 * Preferences that the menu reads at its start have to be written before OpenMenu.
 */
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Panels;
using Zelvik.Tests.Keyboard;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Screens;

/// <summary>The main menu and its settings panel with the keyboard and the gamepad alone.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class KeyboardMenuTests : IDisposable
{
    private readonly ScreenWorld world = new();
    public void Dispose() => world.Dispose();

    private MenuStart OpenMenu()
    {
        world.Open(SceneNames.MENU_START);
        return GameObject.Find("menuController")!.GetComponent<MenuStart>()!;
    }

    private static string? Focused => EventSystem.current!.focused?.name;

    /// <summary>Tabs until <paramref name="name"/> has focus (at most 40 presses).</summary>
    private void TabTo(string name)
    {
        // No key is pressed when the name already has focus. If 40 presses do not reach it, the
        // assertion below fails and shows where the focus ended.
        for (int i = 0; i < 40 && Focused != name; i++) world.World.Key(KeyCode.Tab);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void Tab_walks_the_menu_skipping_a_disabled_continue_and_return_opens_the_settings_with_focus_kept_inside()
    {
        var w = OpenMenu().widgets!;
        var order = new List<string?>();
        // Four presses from a fresh menu give the whole expected order. The disabled continue
        // button would appear in the list if Tab stopped on it.
        for (int i = 0; i < 4; i++) { world.World.Key(KeyCode.Tab); order.Add(Focused); }
        Assert.Equal(new[] { w.Play.name, w.Difficulty.name, w.Settings.name, w.Credits.name }, order);

        world.World.Key(KeyCode.Tab, shift: true);
        Assert.Equal(w.Settings.name, Focused);
        world.World.Key(KeyCode.Return);
        world.Wait(0.5f);
        Assert.True(w.SettingsPanel.Panel.activeSelf);
        var panel = w.SettingsPanel.Panel.transform;
        Assert.True(EventSystem.current!.focused!.transform.IsChildOf(panel), "focus moves into the opened panel");
        var seen = new HashSet<string>();
        // The panel has 18 stops, so 30 presses go once round and 12 further, which also tests the
        // wrap from the last stop to the first. The set counts a name met twice only once.
        for (int i = 0; i < 30; i++)
        {
            world.World.Key(KeyCode.Tab);
            Assert.True(EventSystem.current.focused!.transform.IsChildOf(panel), $"focus left the panel for {Focused}");
            seen.Add(Focused!);
        }
        // The close button, the two switches, the twelve languages, the two access rows and the second name.
        Assert.Equal(18, seen.Count);

        world.World.Key(KeyCode.Escape);
        world.Wait(0.5f);
        Assert.False(w.SettingsPanel.Panel.activeSelf);
        // Closing must hand the focus to something outside the panel. No focus at all fails here
        // too.
        Assert.False(EventSystem.current.focused!.transform.IsChildOf(panel));
    }

    [Fact]
    public void The_access_rows_store_the_text_size_and_the_safe_palette_and_apply_the_size_at_once()
    {
        var w = OpenMenu().widgets!;
        var script = w.SettingsPanel.Script;
        // Shows the panel and calls Open directly, so this test does not depend on the settings
        // button.
        w.SettingsPanel.Panel.SetActive(true);
        script.Open(null);
        world.Wait(0.5f);
        var sizes = new List<int>();
        TabTo("btnTextSize");
        // Each press moves to the next size and the third comes back to 100, so the list proves
        // the cycle closes. The default of -1 would show up in it if a press stored nothing.
        for (int i = 0; i < 3; i++)
        {
            world.World.Key(KeyCode.Return);
            sizes.Add(PlayerPrefs.GetInt(PrefKeys.TEXT_SIZE, -1));
            Assert.Equal(sizes[^1] / 100f, Text.sizeScale);
            Assert.Equal(sizes[^1] + " %", script.btnTextSize!.GetComponentInChildren<Text>()!.text);
        }
        Assert.Equal(new[] { 125, 150, 100 }, sizes);

        TabTo("btnPalette");
        // The gamepad switches the palette on and Return switches it off again, so both devices
        // are seen to work the same toggle.
        world.World.Pad(PadButton.A);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SAFE_PALETTE, -1));
        Assert.Equal("On", script.btnPalette!.GetComponentInChildren<Text>()!.text);
        world.World.Key(KeyCode.Return);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SAFE_PALETTE, -1));
    }

    [Theory]
    [InlineData(150, 1.5f)]
    [InlineData(125, 1.25f)]
    [InlineData(130, 1f)] // not one of the sizes: the designed size
    public void A_stored_text_size_is_applied_when_the_game_starts(int stored, float scale)
    {
        // Has to come before OpenMenu, because the stored size is applied while the menu starts.
        PlayerPrefs.SetInt(PrefKeys.TEXT_SIZE, stored);
        OpenMenu();
        Assert.Equal(scale, Text.sizeScale);
    }

    [Fact]
    public void The_gamepad_moves_with_the_d_pad_clicks_with_a_and_b_closes_the_panel()
    {
        var w = OpenMenu().widgets!;
        // Nothing has been focused yet, so the first press only brings the focus to the play
        // button. Movement starts with the second.
        world.World.Pad(PadButton.Down);
        Assert.Equal(w.Play.name, Focused);
        world.World.Pad(PadButton.Down); // straight below the play button, past the disabled continue
        Assert.Equal(w.Settings.name, Focused);
        world.World.Pad(PadButton.Right);
        Assert.Equal(w.Credits.name, Focused);
        world.World.Pad(PadButton.Left);
        Assert.Equal(w.Settings.name, Focused);
        world.World.Pad(PadButton.A);
        world.Wait(0.5f);
        Assert.True(w.SettingsPanel.Panel.activeSelf);
        world.World.Pad(PadButton.B);
        world.Wait(0.5f);
        Assert.False(w.SettingsPanel.Panel.activeSelf);
    }
}
