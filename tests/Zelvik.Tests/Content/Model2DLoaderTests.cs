/*
 * Loads 2D model JSON through Resources.Load and checks that the resulting GameObject trees agree
 * with it: sprite sizes, polygon colliders, tints and outline strokes. The Resources root is
 * global, so each test points it at the shipped tree or at a temporary sandbox, and Dispose puts
 * the previous root back. One test runs over the shipped models, others use small hand-written
 * files for failures and cloning, and the last steps a TestWorld to see material colours reach the
 * renderers.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.Content.Models;
using Zelvik.Platform;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Content;

/// <summary>2D model templates become object trees whose sprites, colliders and strokes line up.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class Model2DLoaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this is the root as it
    /// was before this class touched it.
    /// </summary>
    readonly string previousRoot = Resources.Root;
    static readonly string ShippedRoot = ResourceTree.Root;

    public Model2DLoaderTests()
    {
        Debug.toStderr = false;
        RecordLoaders.EnsureRegistered();
    }

    public void Dispose() => Resources.SetRoot(previousRoot);

    /// <summary>
    /// Gives one test case per JSON file. The list is sorted because GetFiles promises no order,
    /// and the name without its extension serves as both resource name and case label.
    /// </summary>
    public static IEnumerable<object[]> Models() =>
        Directory.GetFiles(Path.Combine(ShippedRoot, "Models", "2d"), "*.json").Order()
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) });

    [Theory]
    [MemberData(nameof(Models))]
    public void Shipped_model_sprites_sit_on_their_colliders(string name)
    {
        Resources.SetRoot(ShippedRoot);
        // The JSON is parsed directly as the expected side, while the model below comes through
        // the loader, so the asserts compare two separate readings of the file.
        var template = Model2DTemplate.FromJson(File.ReadAllText(Path.Combine(ShippedRoot, "Models", "2d", name + ".json")))!;
        var model = Resources.Load<GameObject>("Models/2d/" + name);
        Assert.NotNull(model);
        Assert.True(model!.isTemplate);
        var drawing = model.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(drawing.sprite);
        // The last argument is a number of decimals: the sizes must match after rounding to two
        // places.
        Assert.Equal(template.size[0], drawing.sprite!.bounds.size.X, 2);
        Assert.Equal(template.size[1], drawing.sprite.bounds.size.Y, 2);
        int modelLayer = LayerMask.NameToLayer("model");
        int children = 0;
        foreach (Transform child in model.transform)
        {
            children++;
            var collider = child.GetComponent<PolygonCollider2D>();
            Assert.NotNull(collider);
            Assert.Equal(modelLayer, child.gameObject.layer);
            var pts = collider!.points;
            Assert.True(pts.Length >= 3, child.name);
            var renderer = child.GetComponent<SpriteRenderer>()!;
            // at rest a layer is an opaque fill in its tissue colour, which its tint keeps for the stage to start from
            Assert.Equal(1f, renderer.sharedMaterial.color.a);
            var tint = child.GetComponent<StructureTint>();
            Assert.NotNull(tint);
            Assert.Equal((Color32)renderer.sharedMaterial.color, tint!.restColor);
            var sprite = renderer.sprite!;
            var b = sprite.bounds; // in the layer's own coordinates
            // Tolerance in model units: points may lie 0.025 outside the sprite box, and the
            // sprite may be up to 4 * 0.025 = 0.1 wider than its collider.
            const float px = 0.025f;
            Assert.True(pts.All(p => p.X >= b.min.X - px && p.X <= b.max.X + px && p.Y >= b.min.Y - px && p.Y <= b.max.Y + px),
                $"{name}/{child.name}: collider outside its sprite {b}");
            // the sprite hugs the piece: its box is the collider's box give or take a few pixels
            Assert.True(b.size.X <= pts.Max(p => p.X) - pts.Min(p => p.X) + 4 * px, $"{name}/{child.name}: sprite wider than its piece");
            var stroke = child.Find("stroke")!.GetComponent<LineRenderer>()!;
            // The outline starts switched off. It uses local coordinates, so it follows its layer
            // when the layer moves.
            Assert.False(stroke.enabled);
            Assert.False(stroke.useWorldSpace);
            Assert.True(stroke.loop && stroke.positionCount >= 3);
        }
        // The loop would pass on a model without children, so the count is compared with the JSON
        // to catch dropped layers.
        Assert.Equal(template.root.children!.Count, children);
    }

    [Fact]
    public void Unreadable_or_misplaced_files_give_no_model()
    {
        using var sandbox = new ContentSandbox();
        // The JSON stops in the middle of an object, so parsing fails. The load must then return
        // null and log the resource path, not throw.
        sandbox.Write("Models/2d/broken", "{ \"root\": ");
        // This one is well-formed but lies outside Models/2d, so asking for it as a GameObject
        // must give null.
        sandbox.Write("Levels/notamodel", "{ \"name\": \"x\", \"root\": { \"name\": \"x\" } }");
        var log = new LogCapture();
        var broken = Resources.Load<GameObject>("Models/2d/broken");
        // Capture ends before the asserts; the lines already collected stay readable.
        log.Dispose();
        Assert.Null(broken);
        Assert.Contains(log.Lines, l => l.Contains("Models/2d/broken"));
        Assert.Null(Resources.Load<GameObject>("Levels/notamodel"));
    }

    [Fact]
    public void A_template_clones_into_a_live_tree_with_the_same_layers()
    {
        using var sandbox = new ContentSandbox();
        // A 2 by 2 square with one layer set at z = -1. Its four corners are listed once each,
        // without repeating the first, so collider and stroke must both report 4 points in the
        // clone.
        sandbox.Write("Models/2d/square", """
            { "name": "square", "size": [2, 2], "root": { "name": "square", "layer": "model", "children": [
              { "name": "liver", "layer": "model", "position": [0, 0, -1],
                "collider": { "points": [[-1, -1], [1, -1], [1, 1], [-1, 1]] },
                "children": [ { "name": "stroke", "line": { "points": [[-1, -1], [1, -1], [1, 1], [-1, 1]], "enabled": false } } ] } ] } }
            """);
        var template = Resources.Load<GameObject>("Models/2d/square")!;
        var clone = GameObject.Instantiate(template);
        Assert.Equal("square(Clone)", clone.name);
        var liver = clone.transform.Find("liver")!;
        Assert.Equal(new Vector3(0, 0, -1), liver.localPosition);
        Assert.Equal(4, liver.GetComponent<PolygonCollider2D>()!.points.Length);
        Assert.Equal(4, liver.Find("stroke")!.GetComponent<LineRenderer>()!.positionCount);
    }

    [Fact]
    public void A_highlighted_material_colours_the_drawn_layer_and_its_outline()
    {
        Resources.SetRoot(ShippedRoot);
        using var world = new Zelvik.Tests.Support.TestWorld();
        GameObject? model = null;
        // The model is instantiated inside the load callback, and two frames pass before its
        // resting colour is read.
        world.Load("tint", () => model = GameObject.Instantiate(Resources.Load<GameObject>("Models/2d/abdomen")!));
        world.Frames(2);
        var liver = model!.transform.Find("liver")!;
        var sprite = liver.GetComponent<SpriteRenderer>()!;
        var line = liver.Find("stroke")!.GetComponent<LineRenderer>()!;
        var rest = (Color32)sprite.color;
        Assert.Equal(255, rest.a);
        var saved = sprite.sharedMaterial;
        // Alpha 180 differs from the resting 255, so the comparisons below also show that
        // transparency is carried over.
        Color32 green = new(53, 217, 118, 180);
        // The colour goes on new Material copies. Editing the shared material in place would
        // change the saved one too, and the return to the resting colour could not be tested.
        sprite.sharedMaterial = new Material(saved) { color = green };
        line.sharedMaterial = new Material(line.sharedMaterial) { color = green };
        world.Frames(1);
        Assert.Equal(green, (Color32)sprite.color);
        Assert.Equal(green, (Color32)line.startColor);
        sprite.sharedMaterial = saved;
        // The renderer's colour follows its material only after a frame has run, so each material
        // change is followed by one before the assert.
        world.Frames(1);
        Assert.Equal(rest, (Color32)sprite.color);
    }
}
