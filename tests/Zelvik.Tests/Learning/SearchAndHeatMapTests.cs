/*
 * Checks three helpers behind the learning screens, each with data built in memory: a search over
 * names in several languages, the colour given to an accuracy, and the figures of the statistics
 * report. The tests share no changing state, so their order does not matter.
 */
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Statistics;

namespace Zelvik.Tests.Learning;

public class StructureSearchTests
{
    /// <summary>
    /// One index serves all rows. An id appears once per language, and femur matches through three
    /// names, so the search has to merge matches by id.
    /// </summary>
    private static readonly StructureSearch Search = new(new StructureName[]
    {
        new("femur", "EN", "Femur"), new("femur", "LA", "Femur"), new("femur", "FR", "Fémur"),
        new("clavicle", "EN", "Clavicle"), new("clavicle", "DE", "Schlüsselbein"), new("clavicle", "PL", "Obojczyk"),
        new("hip", "PL", "Kość łonowa"), new("heart", "RU", "Сердце"), new("heart", "JA", "心臓"),
        new("left_atrium", "EN", "Left atrium"), new("right_atrium", "EN", "Right atrium"), new("atrium", "LA", "Atrium cordis"),
        new("greater_omentum", "DE", "Großes Netz"),
    });

    /// <summary>
    /// The ids are compared as a sequence, so the rows check rank as well as matches. For "atrium",
    /// "Atrium cordis" begins with the query and comes first; "Left atrium" and "Right atrium"
    /// match only at a later word.
    /// </summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        { "femur", new[] { "femur" } },
        { "FÉMUR", new[] { "femur" } },                 // case and accents ignored, one hit per structure
        { "schlussel", new[] { "clavicle" } },          // ü folds to u
        { "kosc lon", new[] { "hip" } },                // ł spelled l, ś folds
        { "grosses", new[] { "greater_omentum" } },      // ß spelled ss
        { "сердц", new[] { "heart" } },
        { "心", new[] { "heart" } },
        { "atrium", new[] { "atrium", "left_atrium", "right_atrium" } },   // start of name, then start of a word
        { "  left   ATRIUM! ", new[] { "left_atrium" } },
        { "xyz", new string[0] },
        { "   ", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Finds_structures_by_any_language_ignoring_case_and_marks(string query, string[] ids)
    {
        Assert.Equal(ids, Search.Find(query).Select(h => h.id));
    }

    [Fact]
    public void The_limit_bounds_the_hits()
    {
        // "atrium" has three hits without a limit, so both limits really cut the list; zero gives
        // an empty list, not an unlimited one.
        Assert.Single(Search.Find("atrium", limit: 1));
        Assert.Empty(Search.Find("atrium", limit: 0));
    }
}

public class HeatMapTests
{
    /// <summary>
    /// Null and NaN mean there is no accuracy and get their own colour, while values outside 0 to 1
    /// take the colour of the nearer end. The rows at 0.25 and 0.75 pin the blend between the three
    /// fixed colours.
    /// </summary>
    public static TheoryData<float?, Color32> Colours => new()
    {
        { null, HeatMap.NeverAsked },
        { float.NaN, HeatMap.NeverAsked },
        { 0f, HeatMap.Missed },
        { -1f, HeatMap.Missed },
        { 0.5f, HeatMap.Halfway },
        { 1f, HeatMap.Known },
        { 3f, HeatMap.Known },
        { 0.25f, new Color32(229, 109, 40, 255) },
        { 0.75f, new Color32(145, 165, 54, 255) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Accuracy_runs_from_red_through_amber_to_green(float? accuracy, Color32 expected)
    {
        Assert.Equal(expected, HeatMap.Colour(accuracy));
    }

    [Fact]
    public void More_accuracy_never_looks_redder()
    {
        // Both start values lie outside the range of a colour byte, so the first step has nothing
        // to fail against.
        int previousRed = 256, previousGreen = -1;
        for (int i = 0; i <= 100; i++)
        {
            var c = HeatMap.Colour(i / 100f);
            // A step fails only if green falls and red rises together; either channel may stay put
            // while the other moves.
            Assert.True(c.g >= previousGreen || c.r <= previousRed);
            previousRed = c.r;
            previousGreen = c.g;
        }
    }
}

public class StatisticsReportTests
{
    /// <summary>
    /// Misses are asks minus right first answers: heart 1, aorta 2, lung 2, liver 0. Lung has no
    /// reactions, and the counts of the others differ, so a plain average of means would show up as
    /// wrong.
    /// </summary>
    private static Zelvik.Progress.StructureMemory Memory()
    {
        var m = new Zelvik.Progress.StructureMemory();
        m.structures["heart"] = new() { asked = 4, rightFirstTime = 3, meanReaction = 1.0, reactionCount = 4 };
        m.structures["aorta"] = new() { asked = 2, rightFirstTime = 0, meanReaction = 4.0, reactionCount = 1, cutInstead = { ["heart"] = 1, ["vena_cava"] = 3 } };
        m.structures["lung"] = new() { asked = 3, rightFirstTime = 1, cutInstead = { ["heart"] = 2 } };
        m.structures["liver"] = new() { asked = 1, rightFirstTime = 1, meanReaction = 2.0, reactionCount = 1 };
        return m;
    }

    [Fact]
    public void Groups_add_their_structures_asks_and_weigh_reactions_by_count()
    {
        var figures = StatisticsReport.PerGroup(Memory(), new (string, IEnumerable<string>)[]
        {
            ("heart_level", new[] { "heart", "aorta", "aorta" }),
            ("untouched", new[] { "femur" }),
        });
        // aorta is listed twice but counted once: 4 + 2 asks and 3 + 0 right answers.
        Assert.Equal((6, 3), (figures[0].asked, figures[0].rightFirstTime));
        Assert.Equal(0.5f, figures[0].Accuracy);
        // Each mean is weighed by its number of reactions: (1.0 × 4 + 4.0 × 1) / 5 = 1.6.
        Assert.Equal(8.0 / 5.0, figures[0].meanReaction!.Value, 6);
        // A group without asks has no accuracy and no mean; null keeps it apart from a group that
        // got everything wrong.
        Assert.Equal((0, null, null), (figures[1].asked, figures[1].Accuracy, figures[1].meanReaction));
    }

    [Fact]
    public void Most_missed_ranks_by_misses_and_lists_what_was_cut_instead()
    {
        var missed = StatisticsReport.MostMissed(Memory());
        // aorta and lung tie on two misses, and the lower accuracy goes first. liver has no misses
        // and is left out.
        Assert.Equal(new[] { "aorta", "lung", "heart" }, missed.Select(m => m.id));   // 2 misses (0 %), 2 (33 %), 1
        // Sorted by count, highest first, not in the order of insertion.
        Assert.Equal(new[] { ("vena_cava", 3), ("heart", 1) }, missed[0].cutInstead);
        Assert.Single(StatisticsReport.MostMissed(Memory(), 1));
    }
}
