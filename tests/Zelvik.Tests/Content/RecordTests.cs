/*
 * Checks the record types in memory: the defaults a new object carries, how deep Clone goes, and
 * how JSON text maps to fields. The clone tests change the copy and then look at the source, so a
 * list or element that is wrongly shared shows up as a change there. The JSON tests go through
 * RecordJson, whose Read answers bad input with null and a reason, and through JSONHelper, which
 * wraps an array in an object. Each test builds its own records, so they can run in any order.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;

namespace Zelvik.Tests.Content;

public class RecordDefaultsTests
{
    [Fact]
    public void A_new_stage_has_its_authored_defaults()
    {
        // Flags are grouped by their expected value, so a failure says that some default has moved
        // but not which one.
        var s = new StageData();
        Assert.True(s.is3dMode && s.loopTranslation && s.lockTranslation && s.randomPhase);
        Assert.False(s.isValid || s.continuousRotation || s.isCropped || s.fullImage || s.isCheckpoint);
        Assert.Equal(1f, s.scale);
        Assert.Equal(1f, s.scaleAtCrop);
        Assert.Equal(StageData.axes3d.x, s.axeRotation);
        Assert.Equal(StageData.axes2d.x, s.axeTranslation);
        Assert.Empty(s.phases);
        Assert.Empty(s.allAssociations);
        Assert.Empty(s.hiddenStructures);
        Assert.Empty(s.associationsBounds);
    }

    [Fact]
    public void A_new_association_keeps_the_base_collider_size()
    {
        // Both constructors have to give 100, because a JSON association that leaves out its
        // offset is expected to end up with the same value.
        var a = new Association("item", "heart");
        Assert.Equal(100f, a.offset);
        Assert.Equal(100f, new Association().offset);
    }
}

public class CloneTests
{
    /// <summary>
    /// Builds a fresh stage on each call. The same two associations sit in both lists, and the
    /// first is also inside the hidden structure, so tests can tell shared references from copied
    /// ones. The collection initialisers call Add on lists that StageData has already created, so a
    /// list that defaulted to null would make this throw.
    /// </summary>
    private static StageData Stage()
    {
        var a = new Association("i1", "s1");
        var b = new Association("i2", "s2");
        return new StageData
        {
            id = "st",
            model = "heart",
            rotation = new Vector3(1, 2, 3),
            bounds = new Bounds { center = Vector3.One, extents = new Vector3(2) },
            phases = { a, b },
            allAssociations = { a, b },
            hiddenStructures = { new HiddenStructure(a, false) },
            associationsBounds = { new AssociationBounds("i1", new Bounds { center = Vector3.Zero, extents = Vector3.One }) },
            numOrder = 4,
        };
    }

    [Fact]
    public void Reordering_a_copy_leaves_the_source_order()
    {
        var source = Stage();
        var copy = source.Clone();
        // Reverse works in place: the copy now reads s2, s1, which is why the source's item 0 is
        // looked for at index 1 of the copy below.
        copy.phases.Reverse();
        copy.allAssociations.RemoveAt(0);
        Assert.Equal(new[] { "s1", "s2" }, source.phases.Select(p => p.id));
        Assert.Equal(2, source.allAssociations.Count);
        // The associations themselves are shared.
        Assert.Same(source.phases[0], copy.phases[1]);
    }

    [Fact]
    public void Hidden_structures_and_bounds_are_copied_element_by_element()
    {
        var source = Stage();
        var copy = source.Clone();
        // These writes go into the elements and not the lists. A Clone that made new lists but
        // reused their elements would pass the reordering test and fail here.
        copy.hiddenStructures[0].hidden = true;
        copy.associationsBounds[0].bounds.center = new Vector3(9);
        Assert.False(source.hiddenStructures[0].hidden);
        Assert.Equal(Vector3.Zero, source.associationsBounds[0].bounds.center);
        // Only the wrapper is duplicated; the association inside it stays the same object as in
        // the source.
        Assert.Same(source.hiddenStructures[0].association, copy.hiddenStructures[0].association);
    }

    [Fact]
    public void Every_value_field_reaches_the_copy()
    {
        var source = Stage();
        // GetFields without arguments returns the public fields, so a field added to StageData is
        // covered without editing this test if its type has a branch below. For a type without a
        // branch, the comparison still runs on whatever value Stage or the default gave it.
        foreach (var field in typeof(StageData).GetFields())
        {
            // Flipping gives each flag the opposite of its default, for example is3dMode becomes
            // false and isValid true. A flag that Clone forgot would fall back to the default and
            // differ from the source.
            if (field.FieldType == typeof(bool)) field.SetValue(source, !(bool)field.GetValue(source)!);
            else if (field.FieldType == typeof(float)) field.SetValue(source, 7.5f);
            else if (field.FieldType == typeof(int)) field.SetValue(source, 7);
            else if (field.FieldType == typeof(long)) field.SetValue(source, 7L);
            else if (field.FieldType == typeof(string)) field.SetValue(source, "v-" + field.Name);
            else if (field.FieldType == typeof(Vector2)) field.SetValue(source, new Vector2(7, 8));
            else if (field.FieldType == typeof(Vector3)) field.SetValue(source, new Vector3(7, 8, 9));
        }
        // Both axes default to x, so they are moved off it by hand; at x, a copy that missed them
        // would still look equal.
        source.axeRotation = StageData.axes3d.z;
        source.axeTranslation = StageData.axes2d.y;
        var copy = source.Clone();
        foreach (var field in typeof(StageData).GetFields())
        {
            // The generic fields are the lists. Clone makes new ones, and Equals on two lists
            // compares references, so they would fail here even with equal contents; the tests
            // above check them instead.
            if (field.FieldType.IsGenericType) continue;
            Assert.True(Equals(field.GetValue(source), field.GetValue(copy)), field.Name);
        }
    }

    [Fact]
    public void Category_copy_has_its_own_lists()
    {
        // Copying a category does not copy the tree above it: the lists become separate, while
        // parent must still be the very same object.
        var parent = new CategoryData { id = "p" };
        var c = new CategoryData { id = "c", name = "n", parent = parent, numOrder = 3, maxScore = 9, levels = { "l1" }, categories = { "s1" } };
        var copy = c.Clone();
        copy.levels.Add("l2");
        copy.categories.Clear();
        Assert.Equal(new[] { "l1" }, c.levels);
        Assert.Equal(new[] { "s1" }, c.categories);
        Assert.Same(parent, copy.parent);
        Assert.Equal((3, 9, "n"), (copy.numOrder, copy.maxScore, copy.name));
    }

    [Fact]
    public void Level_copy_is_a_separate_record()
    {
        // The later change to maxScore shows that the two objects are separate, and isBoss, set
        // before the clone, that values were carried over.
        var level = new LevelData { id = "l", maxScore = 5, isBoss = true };
        var copy = level.Clone();
        copy.maxScore = 6;
        Assert.Equal(5, level.maxScore);
        Assert.True(copy.isBoss);
    }
}

public class RecordJsonTests
{
    [Fact]
    public void A_stage_reads_its_documented_form()
    {
        // Covers the forms the reader has to accept: vectors as arrays of numbers, an axis given
        // by name ("z") or by number (1 stands for y), a comment, an unknown key, and a comma
        // after the last member.
        const string json = """
        {
          "isValid": true, "id": "s1", "model": "heart",
          "position": [0.5, 0.25], "rotation": [0, 180, 0], "scale": 80,
          "bounds": { "center": [0, 0.1, 0], "extents": [0.6, 0.7, 0.5] },
          "axeRotation": "z", "axeTranslation": 1,
          "phases": [ { "item": "aorta", "id": "aorta", "offset": 120 } ],
          "allAssociations": [ { "item": "aorta", "id": "aorta" } ],
          "hiddenStructures": [ { "association": { "item": "p", "id": "pericardium" }, "hidden": true } ],
          "associationsBounds": [ { "item": "aorta", "bounds": { "center": [1, 2, 3], "extents": [4, 5, 6] } } ],
          "timestamp": 1766534400, // comments are accepted
          "unknownKey": 3,
        }
        """;
        var s = RecordJson.Read<StageData>(json, out string? error);
        Assert.Null(error);
        Assert.NotNull(s);
        Assert.True(s!.isValid);
        Assert.True(s.is3dMode); // absent: default kept
        Assert.True(s.randomPhase);
        Assert.Equal(new Vector2(0.5f, 0.25f), s.position);
        Assert.Equal(new Vector3(0, 180, 0), s.rotation);
        Assert.Equal(new Vector3(0.6f, 0.7f, 0.5f), s.bounds.extents);
        Assert.Equal(StageData.axes3d.z, s.axeRotation);
        Assert.Equal(StageData.axes2d.y, s.axeTranslation);
        Assert.Equal(120f, s.phases[0].offset);
        // This entry has no offset in the text and keeps 100, while the phase entry for the same
        // structure states 120. The two are read as separate objects.
        Assert.Equal(100f, s.allAssociations[0].offset);
        Assert.True(s.hiddenStructures[0].hidden);
        Assert.Equal("pericardium", s.hiddenStructures[0].association.id);
        Assert.Equal(new Vector3(4, 5, 6), s.associationsBounds[0].bounds.extents);
        Assert.Equal(1766534400L, s.timestamp);
    }

    [Fact]
    public void Records_survive_a_write_and_read()
    {
        var stage = new StageData { id = "s", position = new Vector2(1, 2), axeRotation = StageData.axes3d.y, phases = { new Association("a", "b") { offset = 50 } } };
        var back = RecordJson.Read<StageData>(RecordJson.Write(stage))!;
        // Comparing the two written texts covers each field that Write puts out, without needing
        // an equality rule on StageData.
        Assert.Equal(RecordJson.Write(stage), RecordJson.Write(back));

        var category = new CategoryData { id = "c", parentPath = "Categories/p", imagePath = "Sprites/c", levels = { "l" } };
        string text = RecordJson.Write(category);
        // The keys in the text are parent and image although the fields are parentPath and
        // imagePath. The expected text has a space after the colon, so it also depends on the
        // spaced layout that Write uses.
        Assert.Contains("\"parent\": \"Categories/p\"", text);
        Assert.Contains("\"image\": \"Sprites/c\"", text);
        var c2 = RecordJson.Read<CategoryData>(text)!;
        Assert.Equal("Categories/p", c2.parentPath);
        Assert.Equal(new[] { "l" }, c2.levels);
    }

    /// <summary>
    /// Each case breaks at a different place: a vector with too few numbers, a number where an
    /// object belongs, text that is not JSON, and an axis name that does not exist. None of them
    /// may escape as an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"position\": [1] }")]
    [InlineData("{ \"bounds\": 3 }")]
    [InlineData("not json")]
    [InlineData("{ \"axeRotation\": \"w\" }")]
    public void Bad_records_give_none_and_a_reason(string json)
    {
        Assert.Null(RecordJson.Read<StageData>(json, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Arrays_travel_as_items()
    {
        // The array is wrapped in an object under Items and written without spaces, and FromJson
        // unwraps the same shape.
        string json = JSONHelper.ToJson(new[] { new JSONOrientation { id = "a", orientation = "portrait" } });
        Assert.Equal("{\"Items\":[{\"id\":\"a\",\"orientation\":\"portrait\"}]}", json);
        var back = JSONHelper.FromJson<JSONOrientation>(json);
        Assert.Equal("portrait", Assert.Single(back).orientation);
    }

    [Fact]
    public void Orientation_table_takes_the_first_entry_of_a_level()
    {
        // Id a is listed twice and the first entry, portrait, wins. An id that is not listed gives
        // null, so callers have to be ready for it.
        var table = RecordJson.Read<JSONOrientationFile>(
            "{ \"listOrientations\": [ { \"id\": \"a\", \"orientation\": \"portrait\" }, { \"id\": \"a\", \"orientation\": \"landscape\" } ] }")!;
        Assert.Equal("portrait", table.OrientationOf("a"));
        Assert.Null(table.OrientationOf("b"));
    }
}
