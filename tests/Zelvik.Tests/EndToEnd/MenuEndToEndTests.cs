using Zelvik.Tests.Support;

namespace Zelvik.Tests.EndToEnd;

/// <summary>
/// The main menu as a new player meets it: the game started with no flags, the settings opened from the
/// menu, German chosen in the language list, and the menu behind it re-labelled once the panel is closed
/// by a tap outside, in a landscape and a portrait window.
/// </summary>
[Trait("Category", "EndToEnd")]
public class MenuEndToEndTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    /// <summary>Where things are in one orientation: taps in canvas units, areas as fractions of the window.</summary>
    private sealed record Layout(string Settings, string German, Shot.Area PlayCaption, Shot.Area Category,
        Shot.Area VolumeCaption, Shot.Area Mascot, Shot.Area Panel);

    private static readonly Layout Landscape = new(
        Settings: "390 443", German: "624 390",
        PlayCaption: new(0.12f, 0.82f, 0.46f, 0.93f), Category: new(0.77f, 0.75f, 0.96f, 0.92f),
        VolumeCaption: new(0.15f, 0.64f, 0.35f, 0.74f), Mascot: new(0.79f, 0.12f, 0.94f, 0.45f),
        Panel: new(0.2f, 0.2f, 0.8f, 0.8f));

    private static readonly Layout Portrait = new(
        Settings: "375 1026", German: "163 501",
        PlayCaption: new(0.25f, 0.9f, 0.75f, 0.96f), Category: new(0.42f, 0.4f, 0.79f, 0.56f),
        VolumeCaption: new(0.3f, 0.79f, 0.7f, 0.84f), Mascot: new(0.22f, 0.2f, 0.4f, 0.32f),
        Panel: new(0.1f, 0.3f, 0.9f, 0.7f));

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Choosing_german_in_the_settings_relabels_the_open_menu(bool portrait)
    {
        Display.Require();
        var at = portrait ? Portrait : Landscape;
        using var run = new GameRun();
        string script = run.Script(
            "wait 1.5",
            $"screenshot {run.File("menu_en.png")}",
            $"tap {at.Settings}",
            "wait 0.8",
            $"screenshot {run.File("settings_en.png")}",
            $"tap {at.German}",
            "wait 0.5",
            $"screenshot {run.File("settings_de.png")}",
            "tap 8px 8px",
            "wait 0.8",
            $"screenshot {run.File("menu_de.png")}",
            "quit");
        var args = new List<string> { "--input-script", script, "--frames", "2000" };
        if (portrait) args.Add("--portrait");
        run.Run(Timeout, args.ToArray());

        run.AssertCleanEnd();
        Assert.Equal(new[] { "MenuStart" }, run.ScenesLoaded());
        Assert.Equal("DE", run.PrefString("language"));
        Assert.Equal(1, run.PrefInt("difficulty"));

        var menuEn = run.Shot("menu_en.png");
        var settingsEn = run.Shot("settings_en.png");
        var settingsDe = run.Shot("settings_de.png");
        var menuDe = run.Shot("menu_de.png");

        Assert.True(menuEn.InkPixels(at.PlayCaption) > 200, $"no play caption drawn in {at.PlayCaption}");
        Assert.True(menuEn.InkPixels(at.Category) > 200, $"no category word on the parchment in {at.Category}");
        Assert.True(settingsEn.ChangedPixels(menuEn, at.Panel) > settingsEn.PixelCount(at.Panel) / 3, "the settings panel did not open over the menu");
        Assert.True(settingsEn.MeanLuma(new Shot.Area(0, 0, 0.05f, 0.05f)) < menuEn.MeanLuma(new Shot.Area(0, 0, 0.05f, 0.05f)) - 20, "the menu behind the panel is not dimmed");

        // The panel's own captions follow the language at once.
        Assert.True(settingsDe.ChangedPixels(settingsEn, at.VolumeCaption) > 40, $"the volume caption did not change in {at.VolumeCaption}");

        // Closed by the tap outside: the menu is back, in German, the rest of it as it was.
        Assert.True(menuDe.ChangedPixels(menuEn, at.PlayCaption) > 60, $"the play caption is not re-labelled in {at.PlayCaption}");
        Assert.True(menuDe.ChangedPixels(menuEn, at.Category) > 60, $"the parchment's word is not re-labelled in {at.Category}");
        Assert.True(menuDe.ChangedPixels(menuEn, at.Mascot) < menuDe.PixelCount(at.Mascot) / 50, "the settings panel did not close on the tap outside");
    }
}
