/*
 * Opens the category screen and then the level screen of each drawn category in eleven languages,
 * and compares the laid-out size of the visible labels with their rectangles. Overflowing gathers
 * the misfits of the screen now open, and the test joins them into one message, so a single run
 * reports them all. One world serves the whole run, with the language set before each group of
 * screens is opened.
 */
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens;

namespace Zelvik.Tests.Screens;

/// <summary>
/// Every text of the two selection screens fits its box in every interface language: card and level
/// names, headers, titles, the end-of-category notice, in landscape and in portrait.
/// </summary>
public sealed class SelectionTextFitTests
{
    static readonly string[] Languages = { "EN", "FR", "DE", "IT", "ES", "PT", "PL", "RU", "ZH", "JA", "KO" };

    /// <summary>Every shown label whose laid-out text is wider or taller than its rectangle.</summary>
    static List<string> Overflowing(string where)
    {
        var bad = new List<string>();
        foreach (var root in new[] { GameObject.Find("main_overlay") })
        {
            if (root == null) continue;
            foreach (var label in root.GetComponentsInChildren<Text>())
            {
                // Hidden and empty labels are skipped, since nothing of them is drawn.
                if (!label.gameObject.activeInHierarchy || label.text.Length == 0) continue;
                var r = label.rectTransform.rect;
                var layout = label.Layout();
                // Half a unit of slack keeps rounding in the layout from counting as overflow.
                if (layout.Width > r.width + 0.5f || layout.Height > r.height + 0.5f)
                    bad.Add($"{where} {Path(label.transform)} \"{label.text}\" {layout.Width:F0}x{layout.Height:F0} in {r.width:F0}x{r.height:F0}");
            }
        }
        return bad;
    }

    /// <summary>
    /// Climbs to the root, giving for instance main_overlay/panel/title, so a misfit can be found
    /// in the scene.
    /// </summary>
    static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void No_text_of_the_selection_screens_overflows_its_box_in_any_language(int width, int height)
    {
        using var screens = new SelectionScreens(width, height);
        var bad = new List<string>();
        var categories = SelectionLevel.LoadCategories().Where(SelectionCategory.IsDrawn).Select(c => c.id).ToList();
        foreach (string code in Languages)
        {
            Language.SetLanguage(code);
            SelectionScreens.Prefs(difficulty: 1);
            screens.Open<SelectionCategory>(SceneNames.SELECTION_CATEGORY, 4);
            bad.AddRange(Overflowing($"{code} categories"));
            foreach (string category in categories)
            {
                SelectionScreens.Prefs(difficulty: 1, category: category);
                // Set again for each category, because opening the level screen uses the marker up
                // and the notice's texts would otherwise go unmeasured.
                PlayerPrefs.SetInt(Zelvik.Progress.PrefKeys.END_CATEGORY, 1);
                screens.Open<SelectionLevel>(SceneNames.SELECTION_LEVEL, 4);
                bad.AddRange(Overflowing($"{code} {category}"));
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
