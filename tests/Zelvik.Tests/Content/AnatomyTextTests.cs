/*
 * Runs the content builder's review over two kinds of input: the repository's own content-src
 * tree, and small texts or stages made up inside a test. Texts go through AnatomyTexts.Load and
 * then ContentReview.TextProblems, which yields problems carrying a fault, a language and an id.
 * The shipped texts are reviewed once and filtered by fault kind, while the made-up ones are
 * written to a temporary folder with one planted mistake per rule. The catalogue tests look for
 * repeated stages and check which categories come first and last.
 */
using Zelvik.ContentBuilder;
using Zelvik.ContentBuilder.Catalogue;
using Zelvik.Tests.Art;
using Fault = Zelvik.ContentBuilder.ContentReview.Fault;

namespace Zelvik.Tests.Content;

/// <summary>The anatomy texts and the catalogue as a reviewer checks them: names, descriptions, sources, stages.</summary>
public sealed class AnatomyTextTests : IDisposable
{
    static readonly string Source = Path.Combine(ResourceTree.RepoRoot, "content-src");
    /// <summary>
    /// xUnit makes a new instance of the class for each theory case, so the review is kept in a
    /// static: the first case that asks pays for loading all texts, and the others filter the same
    /// list.
    /// </summary>
    static readonly Lazy<List<ContentReview.Problem>> Shipped =
        new(() => ContentReview.TextProblems(AnatomyTexts.Load(Path.Combine(Source, "anatomy"))));

    /// <summary>
    /// A fresh name per instance keeps test cases apart; only the test that writes texts creates
    /// the folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "zelvik-texts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the tests that write nothing leave none
        // behind.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Cut at 40 lines so that a fault repeated across languages still gives a readable failure
    /// message.
    /// </summary>
    static string Report(IEnumerable<ContentReview.Problem> problems) => string.Join("\n", problems.Take(40));

    [Theory]
    [InlineData(Fault.NotNamedAsInGame)]
    [InlineData(Fault.SourcesDiffer)]
    [InlineData(Fault.NoTerminologiaAnatomica)]
    [InlineData(Fault.MissingName)]
    [InlineData(Fault.UnknownSource)]
    public void Shipped_texts_have_no(Fault fault)
    {
        // Each case looks at one fault alone, so a failing case names the rule that was broken and
        // lists only its offenders.
        var found = Shipped.Value.Where(p => p.Fault == fault).ToList();
        Assert.True(found.Count == 0, Report(found));
    }

    /// <summary>
    /// The true cases allow another letter case or, in longer words, another ending. The false ones
    /// lack words of the name ("of the hand"), match only the start of a word (Brust in
    /// Brustdrüse), or use a synonym, which counts as a different name even when it means the same
    /// structure.
    /// </summary>
    [Theory]
    [InlineData("heart", "Heart", true)]
    [InlineData("linke Vorhof", "Linker Vorhof", true)]          // German adjective after an article
    [InlineData("Tętnice wieńcowe", "Tętnica wieńcowa", true)]   // Polish plural
    [InlineData("Венечные артерии", "Венечная артерия", true)]   // Russian plural
    [InlineData("proximal phalanges", "Proximal phalanges of the hand", false)]
    [InlineData("frontal cortex", "Frontal lobe", false)]
    [InlineData("Brust", "Brustdrüse", false)]
    [InlineData("lungs", "Lung", false)]                         // short words must match exactly
    [InlineData("대뇌겉질", "대뇌피질", false)]                    // another Korean term for the cortex
    [InlineData("가슴막", "흉막", false)]
    [InlineData("前頭葉皮質", "前頭葉", false)]
    [InlineData("흉막", "흉막", true)]
    public void A_phrase_names_a_structure_as_the_game_does_only_with_its_words(string phrase, string name, bool expected) =>
        Assert.Equal(expected, ContentReview.NamesAs(phrase, name));

    [Fact]
    public void Each_fault_of_a_text_is_found_where_it_is()
    {
        // Creates the temporary folder as well, so the files written beside descriptions need no
        // call of their own.
        Directory.CreateDirectory(Path.Combine(folder, "descriptions"));
        File.WriteAllText(Path.Combine(folder, "sources.json"), """
            [ { "id": 1, "value": "Atlas" },
              { "id": 2, "value": "FIPAT. Terminologia Anatomica, 2nd ed." } ]
            """);
        // Gives the pleura a name in each of NameLanguages, so it can raise no MissingName. The
        // heart below has only LA and EN, which is why FR is reported for it.
        string AllNames(string la, string en, string ko) =>
            string.Join(", ", AnatomyTexts.NameLanguages.Select(l => $"\"{l}\": \"{(l == "LA" ? la : l == "KO" ? ko : en)}\""));
        File.WriteAllText(Path.Combine(folder, "names.json"),
            $$"""{ "pleura": { {{AllNames("Pleura", "Pleura", "흉막")}} }, "heart": { "LA": "Cor", "EN": "Heart" } }""");
        // The English heart cites only source 1, the atlas, and so lacks the Terminologia
        // Anatomica that source 2 stands for. The English pleura cites both and is the faultless
        // control.
        File.WriteAllText(Path.Combine(folder, "descriptions", "EN.json"), """
            { "pleura": { "text": "<p>The <b>pleura</b> is a membrane.</p>", "sources": [1, 2] },
              "heart": { "text": "<p>The <b>heart</b> pumps.</p>", "sources": [1] } }
            """);
        // One entry plants three faults: the bold term is 가슴막 where names.json has 흉막, its sources
        // [1, 2, 7] differ from the English [1, 2], and 7 is not in sources.json.
        File.WriteAllText(Path.Combine(folder, "descriptions", "KO.json"), """
            { "pleura": { "text": "<p><b>가슴막</b>은 장막입니다.</p>", "sources": [1, 2, 7] } }
            """);

        var problems = ContentReview.TextProblems(AnatomyTexts.Load(folder));

        // The message has to quote the game's own name, so that whoever corrects the text sees
        // which word is expected.
        Assert.Contains(problems, p => p is { Fault: Fault.NotNamedAsInGame, Language: "KO", Id: "pleura" } && p.Message.Contains("흉막"));
        Assert.Contains(problems, p => p is { Fault: Fault.SourcesDiffer, Language: "KO", Id: "pleura" });
        Assert.Contains(problems, p => p is { Fault: Fault.UnknownSource, Language: "KO", Id: "pleura" });
        Assert.Contains(problems, p => p is { Fault: Fault.NoTerminologiaAnatomica, Language: "EN", Id: "heart" });
        Assert.Contains(problems, p => p is { Fault: Fault.MissingName, Language: "FR", Id: "heart" });
        // the English pleura is right in every way
        Assert.DoesNotContain(problems, p => p is { Language: "EN", Id: "pleura" });
    }

    [Fact]
    public void The_shipped_catalogue_repeats_no_stage()
    {
        var duplicates = ContentReview.DuplicateStages(ContentReview.LoadCatalogue(Source));
        Assert.True(duplicates.Count == 0, string.Join("\n", duplicates));
    }

    [Fact]
    public void The_catalogue_opens_with_the_upper_limb_that_the_main_menu_names_and_ends_with_the_brain()
    {
        var top = ContentReview.LoadCatalogue(Source).OrderBy(c => c.numOrder).ToList();
        Assert.Equal("upper_limb", top[0].id);
        // A last category without sub-categories gives null here, and the comparison below then
        // fails with a plain message instead of an exception.
        var last = top[^1].categories.OrderBy(c => c.numOrder).LastOrDefault();
        Assert.Equal("brain", last?.id);
    }

    [Fact]
    public void A_stage_is_repeated_when_it_shows_the_same_model_the_same_way_and_asks_the_same_structures()
    {
        // Model and view are the same for all stages made here, so only the phases, and the
        // rotation or validity set afterwards, can tell them apart.
        static StageSource Stage(string id, params string[] phases) => new() { id = id, model = "brain", view = new[] { 0.5, 0, 1, 0.5 }, phases = phases.ToList() };
        var a = new LevelSource { id = "basal", stages = { Stage("axial", "putamen", "caudate_nucleus"), Stage("zoom", "caudate_nucleus", "putamen") } };
        var turned = Stage("turned", "putamen", "caudate_nucleus");
        turned.rotation = new float[] { 0, 180, 0 };
        var draft = Stage("draft", "putamen", "caudate_nucleus");
        draft.valid = false;
        var b = new LevelSource { id = "boss", stages = { Stage("axial", "caudate_nucleus", "putamen"), turned, draft, Stage("other", "putamen") } };
        var sub = new CategorySource { id = "brain", levels = { b } };
        var top = new CategorySource { id = "head", levels = { a }, categories = { sub } };

        // The order of phases does not matter, so basal/zoom repeats basal/axial, and boss/axial
        // does so from a nested category. Each repeat is paired with the first such stage, hence
        // no "basal/zoom = boss/axial". The turned stage, the invalid draft and the one asking
        // only for the putamen are not repeats.
        Assert.Equal(new[] { "basal/axial = basal/zoom", "basal/axial = boss/axial" }, ContentReview.DuplicateStages(new[] { top }));
    }
}
