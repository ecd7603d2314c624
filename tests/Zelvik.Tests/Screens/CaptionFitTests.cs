/*
 * Opens each of the three screens in 11 languages and both orientations, 22 cases a screen, and
 * measures the labels as laid out. Prepare has to come before Open, so that the screen is built
 * under the chosen language and window size. Some time or frames then pass, and AssertAllFit
 * checks the labels shown at that moment. The credits test puts each card in turn through the same
 * check.
 */
using System.Text.RegularExpressions;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens.Credits;
using Zelvik.Screens.Lose;
using Zelvik.Screens.Win;

namespace Zelvik.Tests.Screens;

/// <summary>No text of the win, lose and credits screens is cut or spills out of its place, in any interface language or orientation.</summary>
[Collection(Zelvik.Tests.Support.StaticServicesCollection.Name)]
public sealed class CaptionFitTests : IDisposable
{
    private static readonly string[] Languages = { "EN", "FR", "DE", "IT", "ES", "PT", "PL", "RU", "ZH", "JA", "KO" };
    private readonly ResultScreenWorld screen = new();
    public void Dispose() => screen.Dispose();

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string language in Languages)
        {
            // False is landscape, 1280 by 720; true is portrait, 720 by 1280.
            data.Add(language, false);
            data.Add(language, true);
        }
        return data;
    }

    private void Prepare(string language, bool portrait)
    {
        Language.SetLanguage(language);
        screen.World.Backend.RequestSize(portrait ? 720 : 1280, portrait ? 1280 : 720);
        screen.World.Frames(2);
    }

    /// <summary>Every shown label with a text: all of its glyphs laid out, inside its rectangle.</summary>
    private static void AssertAllFit(string where)
    {
        foreach (var label in EngineObject.FindObjectsOfType<Text>())
        {
            if (!label.isActiveAndEnabled || label.text.Length == 0) continue;
            var layout = label.Layout();
            var r = label.rectTransform.rect;
            // Tags are dropped only where the label treats them as markup, and whitespace is not
            // counted: the words Hi you inside bold tags need at least 5 glyphs.
            string visible = Regex.Replace(label.supportRichText ? Regex.Replace(label.text, "<[^>]+>", "") : label.text, @"\s", "");
            // Swapping each line break for one space keeps the length, so the 40-character limit
            // taken from the raw text fits the slice.
            string name = $"{where}: \"{label.gameObject.name}\" ({label.text.Replace("\n", " ")[..Math.Min(40, label.text.Length)]}...)";
            Assert.True(layout.GlyphCount >= visible.Length, $"{name} is cut: {layout.GlyphCount} of {visible.Length} glyphs");
            // A layout may exceed its rectangle by one unit in either dimension before it counts
            // as a spill.
            Assert.True(layout.Width <= r.width + 1 && layout.Height <= r.height + 1,
                $"{name} spills out: {layout.Width:F0} x {layout.Height:F0} in {r.width:F0} x {r.height:F0}");
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Win_screen(string language, bool portrait)
    {
        Prepare(language, portrait);
        PlayerPrefs.SetString(PrefKeys.LEVEL, "thoracic_skeleton");
        PlayerPrefs.SetInt(PrefKeys.SCORE, 123456);
        screen.Open("Win", WinScene.Build);
        screen.Seconds(2);
        AssertAllFit($"Win {language} {(portrait ? "portrait" : "landscape")}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lose_screen(string language, bool portrait)
    {
        Prepare(language, portrait);
        PlayerPrefs.SetString(PrefKeys.LEVEL, "endocrine");
        PlayerPrefs.SetString(PrefKeys.STAGE_PHASE, "s1-adrenal_gland");
        screen.Open("Lose", LoseScene.Build);
        screen.World.Frames(3);
        AssertAllFit($"Lose {language} {(portrait ? "portrait" : "landscape")}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Credits_screen_with_every_card(string language, bool portrait)
    {
        Prepare(language, portrait);
        screen.Open("Credits", CreditsScene.Build);
        var credits = EngineObject.FindObjectOfType<CreditsScript>()!;
        // The script's coroutines are stopped so they cannot change the labels while the test
        // writes the cards itself.
        credits.StopAllCoroutines();
        foreach (var card in credits.credits)
        {
            credits.widgets!.Headers.text = card.headers;
            credits.widgets.Names.text = card.names;
            screen.World.Frames(1);
            AssertAllFit($"Credits {language} {(portrait ? "portrait" : "landscape")} card \"{card.headers}\"");
        }
    }
}
