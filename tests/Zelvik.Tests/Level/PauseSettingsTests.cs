/*
 * Runs a small fixture level into its pause menu and reads captions and panel states there. The
 * constructor swaps the static language tables for a short English and German pair, so the
 * expected captions are fixed here and do not depend on shipped texts. Each test then starts the
 * level, waits for play, pauses, and lets frames pass before it looks. Dispose resets the language
 * first and tears the world down after.
 */
using Zelvik.Knowledge;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Level;

/// <summary>The pause menu's settings: the shared settings panel, its way back, and captions that follow the language.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class PauseSettingsTests : IDisposable
{
    private readonly LevelFixture fx = new();

    public PauseSettingsTests()
    {
        Language.Reset();
        var en = new Dictionary<string, string> { ["settings"] = "Settings", ["how_to_play"] = "How to play", ["volume"] = "Volume", ["continue"] = "Continue" };
        var de = new Dictionary<string, string> { ["settings"] = "Einstellungen", ["how_to_play"] = "So wird gespielt", ["volume"] = "Lautstärke", ["continue"] = "Weiter" };
        Language.UseTables(new() { ["en"] = en, ["de"] = de }, "EN");
    }

    public void Dispose()
    {
        Language.Reset();
        fx.Dispose();
    }

    /// <summary>
    /// Takes the first Text under the named object, inactive ones included; a missing button or
    /// caption fails the test with a null reference.
    /// </summary>
    private static Text CaptionOf(string button) => GameObject.Find(button)!.GetComponentInChildren<Text>(true)!;

    [Fact]
    public void The_pause_menu_opens_the_shared_settings_panel_which_a_tap_outside_leaves_open_and_its_close_goes_back()
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "b"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        level.Pause();
        fx.World.Frames(30);
        Assert.Equal("Settings", CaptionOf("btnSettings").text);
        Assert.Equal("How to play", CaptionOf("btnHowTo").text);

        level.OpenSettingsPanel();
        fx.World.Frames(30);
        var panel = level.settingsPanel!;
        var script = panel.GetComponent<SettingsScript>();
        Assert.NotNull(script);
        Assert.True(panel.activeSelf);
        Assert.False(level.pauseMenu!.activeSelf);
        Assert.Equal("Volume", script!.volumeText!.text);

        // A tap outside does nothing here: the way back to the pause menu is the close control.
        fx.World.Backend.Pending = s => { s.Pointer = new System.Numerics.Vector2(4, 4); s.PressButton(0); };
        // The press gets a frame of its own, so the release below arrives in a later one and the
        // two make a full tap.
        fx.World.Frames(1);
        fx.World.Backend.Pending = s => { s.Pointer = new System.Numerics.Vector2(4, 4); s.ReleaseButton(0); };
        fx.World.Frames(30);
        Assert.True(panel.activeSelf);

        // Calls the button's handlers directly, so this checks what closing does and not where the
        // button lies.
        script.btnClose!.onClick.Invoke();
        fx.World.Frames(30);
        Assert.False(panel.activeSelf);
        Assert.True(level.pauseMenu.activeSelf);
        // Closing leads back to the menu, not into play.
        Assert.True(level.isPaused);
    }

    [Fact]
    public void A_language_change_relabels_the_pause_menu()
    {
        fx.WriteLevel("fx", false, LevelFixture.Stage2D("s1", 1, "b"));
        var level = fx.Start();
        Assert.True(fx.RunUntil(() => level.isPlaying));
        level.Pause();
        fx.World.Frames(5);
        // The new dictionary keeps both tables, so only the chosen language changes, from EN to
        // DE.
        Language.UseTables(new(Language.languages), "DE");
        Language.Notify();
        fx.World.Frames(1);
        Assert.Equal("Einstellungen", CaptionOf("btnSettings").text);
        Assert.Equal("So wird gespielt", CaptionOf("btnHowTo").text);
        Assert.Equal("Weiter", CaptionOf("btnContinue").text);
    }
}
