/*
 * Pins down the small helpers of ExtensionMethod in three groups: rounding and vectors, shuffling,
 * and lookups, text and sorting. The cases work on values built in memory, without a sandbox or
 * resource files. The shuffle tests are statistical but use seeded generators, so a given
 * implementation gives the same result on each run.
 */
using System.Numerics;
using Zelvik.Content;

namespace Zelvik.Tests.Content;

public class RoundingTests
{
    /// <summary>
    /// The value is scaled by a power of ten, rounded and scaled back: 0.125 at 2 places becomes
    /// 12.5, then 12, then 0.12. Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4.
    /// The last argument of Assert.Equal compares to five decimals, which absorbs float error.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(1.26f, 1, 1.3f)]
    [InlineData(7.77f, -1, 8f)]     // d <= 0 scales by 1
    public void Round_halves_to_even_on_the_scaled_value(float f, int places, float expected) =>
        Assert.Equal(expected, ExtensionMethod.Round(f, places), 5);

    /// <summary>
    /// Floor moves towards negative infinity, so -0.01 gives -1, not 0. With places, 1.239 becomes
    /// 123.9, then 123, then 1.23.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 0, 2f)]
    [InlineData(-0.01f, 0, -1f)]
    [InlineData(1.239f, 2, 1.23f)]
    [InlineData(5.5f, 0, 5f)]
    public void Floor_goes_down_on_the_scaled_value(float f, int places, float expected) =>
        Assert.Equal(expected, ExtensionMethod.Floor(f, places), 5);

    [Fact]
    public void Vector_helpers_work_per_component()
    {
        Assert.Equal(new Vector3(2, 4, -2), ExtensionMethod.Round(new Vector3(2.5f, 3.5f, -2.5f), 0));
        // Int drops the fraction towards zero: -2.9 becomes -2, where Floor would give -3.
        Assert.Equal(new Vector3(1, -2, 0), ExtensionMethod.Int(new Vector3(1.9f, -2.9f, 0.1f)));
        Assert.Equal(new Vector2(1, -2), ExtensionMethod.Int(new Vector2(1.9f, -2.9f)));
        // The absolute difference per component: |0 - 1|, |5 - 3| and |-1 - 2|.
        Assert.Equal(new Vector3(1, 2, 3), ExtensionMethod.GetAbsoluteVector3Soustraction(new Vector3(0, 5, -1), new Vector3(1, 3, 2)));
        // A larger z is enough here although x and y are smaller, so the comparison does not need
        // every component to exceed. Equal vectors do not pass.
        Assert.True(ExtensionMethod.SuperiorTo(new Vector3(0, 0, 2), new Vector3(1, 1, 1)));
        Assert.False(ExtensionMethod.SuperiorTo(new Vector3(1, 1, 1), new Vector3(1, 1, 1)));
    }

    /// <summary>
    /// The first quaternion is held against 0.5 in each component by magnitude. Only exceeding it
    /// counts: 0.1 passes far below, while 0.52 in a single component fails.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, true)]
    [InlineData(0.1f, 0.1f, 0.1f, 0.1f, true)]     // smaller in magnitude always passes
    [InlineData(-0.5f, 0.5f, 0.5f, 0.5f, true)]    // signs do not matter
    [InlineData(0.52f, 0.5f, 0.5f, 0.5f, false)]
    public void Check_is_one_sided(float x, float y, float z, float w, bool expected) =>
        Assert.Equal(expected, ExtensionMethod.Check(new Quaternion(x, y, z, w), new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)));
}

public class ShuffleTests
{
    [Fact]
    public void Two_elements_swap_about_half_the_time()
    {
        // The fixed seed makes the count repeatable, and one generator serves all runs because
        // reseeding inside the loop would repeat the same draw.
        var rng = new Random(12345);
        int swapped = 0;
        const int runs = 20000;
        for (int i = 0; i < runs; i++)
        {
            // A fresh list each time keeps one run's order from carrying over into the next.
            var list = new List<int> { 1, 2 };
            ExtensionMethod.Shuffle(list, rng);
            if (list[0] == 2) swapped++;
        }
        // 5 standard deviations of a fair coin over 20000 draws is about 354.
        Assert.InRange(swapped, runs / 2 - 354, runs / 2 + 354);
    }

    /// <summary>
    /// Three elements expose a bias that two may hide. Swapping each position with any of the three
    /// gives 27 equally likely paths, which cannot divide evenly among 6 orders.
    /// </summary>
    [Fact]
    public void Every_order_of_three_is_about_equally_likely()
    {
        var rng = new Random(777);
        var counts = new Dictionary<string, int>();
        const int runs = 60000;
        for (int i = 0; i < runs; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            ExtensionMethod.Shuffle(list, rng);
            string key = new(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // All 3! = 6 orders must occur; an order that never came up would have no entry and so be
        // absent from the sum below.
        Assert.Equal(6, counts.Count);
        // Chi-square with 5 degrees of freedom: 20.5 is the 0.1 % critical value.
        double expected = runs / 6.0;
        // Each order is expected 10,000 times. One seen 10,100 times adds 100 * 100 / 10,000 = 1
        // to the sum.
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 20.5, $"chi-square {chi}");
    }

    /// <summary>
    /// With nothing to swap, the shuffle must neither throw nor change the list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Short_lists_stay_as_they_are(int n)
    {
        var list = Enumerable.Range(0, n).ToList();
        ExtensionMethod.Shuffle(list, new Random(1));
        Assert.Equal(Enumerable.Range(0, n), list);
    }
}

public class CollectionHelperTests
{
    private static readonly Association Heart = new("heart_item", "heart");

    [Fact]
    public void Hidden_lookup_goes_on_past_a_visible_entry_with_the_same_id()
    {
        // Both entries share "heart" as second argument, and the visible one comes first. A lookup
        // that stopped at the first match would answer false.
        var list = new List<HiddenStructure>
        {
            new(new Association("other", "heart"), false),
            new(new Association("heart_item", "heart"), true),
        };
        Assert.True(ExtensionMethod.IsHidden(list, Heart));
        Assert.True(ExtensionMethod.Contains(list, Heart));
        // Take(1) leaves only the visible entry, so being in the list is not enough to count as
        // hidden.
        Assert.False(ExtensionMethod.IsHidden(list.Take(1), Heart));
        Assert.False(ExtensionMethod.Contains(list, new Association("x", "lung")));
    }

    [Fact]
    public void ContainsPhase_needs_both_id_and_item()
    {
        // Each entry matches Heart in one half only. Finding the two halves in different entries
        // must not count as a match.
        var list = new List<Association> { new("a", "heart"), new("heart_item", "lung") };
        Assert.False(ExtensionMethod.ContainsPhase(list, Heart));
        list.Add(new Association("heart_item", "heart"));
        Assert.True(ExtensionMethod.ContainsPhase(list, Heart));
    }

    /// <summary>
    /// Covers an accented first letter, an empty string, which must come back without an index
    /// error, and a word that is already capitalised.
    /// </summary>
    [Theory]
    [InlineData("cœur", "Cœur")]
    [InlineData("épaule", "Épaule")]
    [InlineData("", "")]
    [InlineData("Aorta", "Aorta")]
    public void First_letter_upper_cased(string s, string expected) =>
        Assert.Equal(expected, ExtensionMethod.ToUpperFisrtLetter(s));

    /// <summary>
    /// Marks go from any script, not just Latin, while a character without one, such as 脳, stays as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("Épaule", "Epaule")]
    [InlineData("Mózgowie", "Mozgowie")]
    [InlineData("Encéphale", "Encephale")]
    [InlineData("Головной", "Головнои")] // й is и with a breve
    [InlineData("脳", "脳")]
    public void Diacritics_are_removed(string text, string expected) =>
        Assert.Equal(expected, ExtensionMethod.RemoveDiacritics(text));

    [Fact]
    public void Category_by_id_is_the_first_match()
    {
        var a = new CategoryData { id = "head" };
        var b = new CategoryData { id = "head" };
        // The null entry must be skipped, not dereferenced. Assert.Same compares references, so
        // returning b would fail although its id is equal.
        Assert.Same(a, ExtensionMethod.GetCategoryById(new[] { null, a, b }, "head"));
        Assert.Null(ExtensionMethod.GetCategoryById(new[] { a }, "Head"));
    }

    [Fact]
    public void Sorts_by_order_and_date_both_ways()
    {
        // The order numbers and timestamps rank the stages differently, abc against bca, so
        // sorting by the wrong field shows up. The lists are sorted in place, and true as second
        // argument means descending.
        var stages = new List<StageData> { new() { id = "b", numOrder = 2, timestamp = 10 }, new() { id = "a", numOrder = 1, timestamp = 30 }, new() { id = "c", numOrder = 3, timestamp = 20 } };
        ExtensionMethod.SortByOrder(stages, false);
        Assert.Equal("abc", string.Concat(stages.Select(s => s.id)));
        ExtensionMethod.SortByOrder(stages, true);
        Assert.Equal("cba", string.Concat(stages.Select(s => s.id)));
        ExtensionMethod.SortByDate(stages, false);
        Assert.Equal("bca", string.Concat(stages.Select(s => s.id)));
        ExtensionMethod.SortByDate(stages, true);
        Assert.Equal("acb", string.Concat(stages.Select(s => s.id)));
    }
}
