using Zelvik.Content;
using Zelvik.Level;
using Zelvik.Platform;

namespace Zelvik.Tests.Level;

/// <summary>
/// The name tests the hit test makes at every physics step, written without allocating, give the answers of
/// their plain forms: an object's name against a structure id in lower case, and "every object under the blade
/// is named among those already counted".
/// </summary>
public class HitNamesTests
{
    [Theory]
    [InlineData("rib_left_3", "Rib_Left_3")]
    [InlineData("rib_left_3", "rib_left_3")]
    [InlineData("Rib_left_3", "Rib_Left_3")]
    [InlineData("rib_left", "rib_left_3")]
    [InlineData("", "")]
    [InlineData("côte", "CÔTE")]
    [InlineData("ıi", "Iİ")]
    [InlineData("\U00010428x", "\U00010400X")]
    [InlineData("\U00010400x", "\U00010400X")]
    public void A_name_is_the_lower_case_of_an_id_as_string_casing_says(string name, string item)
    {
        Assert.Equal(name == item.ToLowerInvariant(), LevelScript.IsLowerCaseOf(name, item));
    }

    [Fact]
    public void Contains_all_for_lists_answers_as_the_set_form()
    {
        using var world = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var b2 = new GameObject("b");
        var c = new GameObject("c");
        var gone = new GameObject("a");
        EngineObject.DestroyImmediate(gone);
        var cases = new (List<GameObject> counted, List<GameObject> under)[]
        {
            (new() { a, b }, new() { a }),
            (new() { a, b }, new() { b2 }),
            (new() { a }, new() { a, c }),
            (new() { a }, new()),
            (new(), new() { a }),
            (new() { gone }, new() { a }),
            (new() { a }, new() { gone }),
            (new() { a, gone, b }, new() { b, a }),
        };
        foreach (var (counted, under) in cases)
            Assert.Equal(ExtensionMethod.ContainsAll(counted.AsEnumerable(), under.AsEnumerable()), ExtensionMethod.ContainsAll(counted, under));
    }
}
