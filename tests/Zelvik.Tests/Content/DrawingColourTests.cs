/*
 * Checks the colours of the 2D drawings from the formula up to the screen. Lab.DeltaE2000 measures
 * how different two colours look, Contrast.Measure applies it to neighbouring layers and to the
 * ground, and StagePlanner.CheckContrast turns a finding into a build failure. Palette.Assign is
 * checked from the other side: the shades it hands out must pass the same threshold. The last test
 * loads a model from a sandbox and checks the tints and drawing order that StructureTint gives it
 * for a stage.
 */
using Zelvik.Content;
using Zelvik.Content.Models;
using Zelvik.ContentBuilder.Models2D;
using Zelvik.Platform;
using Zelvik.Tests.Content;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Content;

/// <summary>The 2D drawings' fills: the colour difference, the builder's legibility measure and a stage's tints.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class DrawingColourTests
{
    // reference pairs of the CIEDE2000 formula's published test data (Sharma, Wu and Dalal, 2005)
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void CIEDE2000_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double want)
    {
        // Both orders are checked against the same value, since the difference must not depend on
        // which colour comes first.
        Assert.Equal(want, Lab.DeltaE2000(new Lab(l1, a1, b1), new Lab(l2, a2, b2)), 3);
        Assert.Equal(want, Lab.DeltaE2000(new Lab(l2, a2, b2), new Lab(l1, a1, b1)), 3);
    }

    [Fact]
    public void Lab_of_white_and_black()
    {
        var white = Lab.FromRgb(255, 255, 255);
        Assert.Equal(100, white.L, 2);
        // A looser tolerance than for L: white need only be neutral to one decimal place.
        Assert.Equal(0, white.A, 1);
        Assert.Equal(0, Lab.FromRgb(0, 0, 0).L, 3);
    }

    /// <summary>
    /// An axis-aligned rectangle with its corners in ring order. A higher order is drawn later and
    /// so lies on top.
    /// </summary>
    static Touching.Layer Square(string id, double x0, double y0, double x1, double y1, int order) =>
        new(id, new List<Vector2d> { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) }, order);

    /// <summary>
    /// Red and AlmostRed differ by 4 in two channels, close enough to fall below
    /// Palette.MinDifference; Yellow is far from both.
    /// </summary>
    static readonly int[] Red = { 200, 60, 60 }, AlmostRed = { 204, 64, 60 }, Yellow = { 240, 210, 110 };

    [Fact]
    public void The_measure_finds_touching_structures_too_alike_and_a_structure_like_the_ground()
    {
        var ground = Palette.GroundRgb;
        // a and b touch, c stands apart from both; d lies on a (drawn above it)
        var layers = new List<Contrast.Drawn>
        {
            new(Square("a", 0, 0, 1, 1, 1), Red, true),
            new(Square("b", 1, 0, 2, 1, 2), AlmostRed, true),
            new(Square("c", 3, 0, 4, 1, 3), Yellow, true),
            new(Square("d", 0.3, 0.3, 0.6, 0.6, 4), Yellow, false),
        };
        var found = Contrast.Measure(layers, 0.02);
        // Only a and b, which share the edge x = 1, are reported. The yellow d lies on the red a
        // but is different enough, and c has d's very colour but does not touch it.
        Assert.Equal(new[] { ("a", "b") }, found.Select(f => (f.A, f.B)));
        Assert.True(found[0].Difference < Palette.MinDifference);

        // the same structures apart, with c in the ground's own colour
        layers[1] = layers[1] with { Layer = Square("b", 1.5, 0, 2.5, 1, 2) };
        layers[2] = layers[2] with { Colour = ground.ToArray() };
        // A structure that touches no other is still compared with the ground, which is reported
        // under its own name as the first of the pair.
        found = Contrast.Measure(layers, 0.02);
        Assert.Equal(new[] { ("the ground", "c") }, found.Select(f => (f.A, f.B)));
    }

    [Fact]
    public void Hidden_structures_do_not_count_and_context_pairs_have_their_own_threshold()
    {
        // b lies wholly under a: nothing of it shows, so its colour does not matter
        var hidden = new List<Contrast.Drawn>
        {
            new(Square("b", 0.2, 0.2, 0.8, 0.8, 1), Red, true),
            new(Square("a", 0, 0, 1, 1, 2), Yellow, true),
        };
        Assert.Empty(Contrast.Measure(hidden, 0.02));

        // two context structures of slightly different greys: too alike for structures to cut, enough for context
        int[] grey1 = { 200, 200, 196 }, grey2 = { 214, 204, 186 };
        double d = Lab.DeltaE2000(Lab.FromRgb(grey1), Lab.FromRgb(grey2));
        // Makes sure the two greys lie between the thresholds. If a threshold moves past them,
        // this line fails first and shows that the sample colours need changing, not the measure.
        Assert.InRange(d, Palette.MinContextDifference, Palette.MinDifference);
        var context = new List<Contrast.Drawn>
        {
            new(Square("a", 0, 0, 1, 1, 1), grey1, false),
            new(Square("b", 1, 0, 2, 1, 2), grey2, false),
        };
        Assert.Empty(Contrast.Measure(context, 0.02));
        // One asked structure in a pair is enough to bring in the stricter threshold; the other is
        // still context.
        context[0] = context[0] with { Asked = true };
        Assert.Single(Contrast.Measure(context, 0.02));
    }

    [Fact]
    public void A_stage_whose_structures_to_cut_look_alike_fails_the_build_and_one_drawn_as_context_passes()
    {
        // Makes a rectangular layer from y -1 to 1 whose colour comes from the sprite's material.
        // The collider gives the measure its shape, so no picture is needed.
        static Model2DNode L(string id, float x0, float x1, int order, int[] colour) => new()
        {
            name = id, layer = "model", structure = id,
            sprite = new Model2DSprite { sortingOrder = order, material = new[] { colour[0], colour[1], colour[2], 255 } },
            collider = new Model2DPolygon { points = new[] { new[] { x0, -1f }, new[] { x1, -1f }, new[] { x1, 1f }, new[] { x0, 1f } } },
        };
        var template = new Model2DTemplate
        {
            name = "pair", size = new[] { 4f, 2f },
            root = new Model2DNode { name = "pair", children = new() { L("liver", -2, 0, 1, Red), L("spleen", 0, 2, 2, AlmostRed) } },
        };
        var m = new Zelvik.ContentBuilder.Catalogue.Model2DInfo(template);
        var all = m.Layers.ToList();
        // The list of ids holds the structures the stage asks for. With both of them asked, each
        // keeps its full colour and the two reds are too alike.
        var e = Assert.Throws<InvalidDataException>(() =>
            Zelvik.ContentBuilder.Catalogue.StagePlanner.CheckContrast(m, all, new List<string> { "liver", "spleen" }, null, "lvl/s1"));
        // The message has to name the stage and the pair, as this is what tells an author which
        // drawing to change.
        Assert.Contains("lvl/s1", e.Message);
        Assert.Contains("liver / spleen", e.Message);
        // the same stage asking only for the liver draws the spleen as context, pale enough apart
        Zelvik.ContentBuilder.Catalogue.StagePlanner.CheckContrast(m, all, new List<string> { "liver" }, null, "lvl/s2");
    }

    [Fact]
    public void Touching_structures_of_one_tissue_take_different_shades()
    {
        // Uses the repository's real palette, so an edit to its shades can fail this test without
        // any change in code.
        var palette = Palette.Load(Path.Combine(Zelvik.Tests.Support.ResourceTree.RepoRoot, "content-src"));
        // The heart lies beneath both chambers, and the diaphragm stands 2 units to the right of
        // the heart's edge.
        var layers = new List<Touching.Layer>
        {
            Square("left_ventricle", 0, 0, 1, 1, 1), Square("left_atrium", 1, 0, 2, 1, 2), Square("heart", -1, -1, 3, 2, 0),
            Square("diaphragm", 5, 0, 6, 1, 3),
        };
        // The pairs found here are the constraints for Assign: only structures listed together
        // must get distinct shades.
        var touching = Touching.Near(layers, 0.02);
        Assert.Contains(("left_ventricle", "left_atrium"), touching);
        Assert.Contains(("heart", "left_atrium"), touching);
        Assert.DoesNotContain(("diaphragm", "heart"), touching);
        var colours = palette.Assign(layers.Select(l => (l.Id, 1.0)).ToList(), touching);
        var ground = Palette.Ground;
        foreach (var (a, b) in touching)
            Assert.True(Lab.DeltaE2000(Lab.FromRgb(colours[a]), Lab.FromRgb(colours[b])) >= Palette.MinDifference, $"{a} / {b}");
        foreach (var c in colours.Values)
        {
            Assert.True(Lab.DeltaE2000(Lab.FromRgb(c), ground) >= Palette.MinDifference);
            // All four structures take their shades from the one muscle list, so the differences
            // above come from choosing within a tissue and not from borrowing another tissue's
            // colours.
            Assert.Contains(c, palette.Shades["muscle"]);
        }
    }

    [Fact]
    public void A_stage_draws_its_structures_to_cut_in_full_the_others_as_context_and_the_left_out_behind()
    {
        using var sandbox = new ContentSandbox();
        // Each layer covers the same square, so colour and sorting order are all that tells the
        // three apart.
        string Layer(string name, int order, string colour) => $$"""
            { "name": "{{name}}", "layer": "model", "structure": "{{name}}",
              "sprite": { "texture": "none", "rect": [0, 0, 1, 1], "sortingOrder": {{order}}, "material": [{{colour}}, 255] },
              "collider": { "points": [[-1, -1], [1, -1], [1, 1], [-1, 1]] } }
            """;
        sandbox.Write("Models/2d/three", $$"""
            { "name": "three", "size": [2, 2], "root": { "name": "three", "layer": "model", "children": [
              {{Layer("liver", 1, "150, 80, 60")}}, {{Layer("stomach", 2, "240, 200, 120")}}, {{Layer("spleen", 3, "170, 150, 210")}} ] } }
            """);
        // Log messages are captured only while the model is loaded and instantiated; its layers
        // name a texture that this test does not write.
        var log = new LogCapture();
        var model = GameObject.Instantiate(Resources.Load<GameObject>("Models/2d/three")!);
        log.Dispose();
        // Sets up three roles: the liver is a phase and is to be cut, the stomach is only an
        // association and becomes context, and the spleen is in neither list and counts as left
        // out.
        var stage = new StageData();
        stage.phases.Add(new Association("liver", "liver"));
        stage.allAssociations.Add(stage.phases[0]);
        stage.allAssociations.Add(new Association("stomach", "stomach"));
        for (int round = 0; round < 2; round++) // a model kept from the stage before is coloured afresh
        {
            // The second round would fail if the tint started from the current colour, because the
            // stomach and spleen would then be paled twice.
            StructureTint.ShowStage(model, stage);
            SpriteRenderer R(string n) => model.transform.Find(n)!.GetComponent<SpriteRenderer>()!;
            Assert.Equal(new Color32(150, 80, 60, 255), (Color32)R("liver").sharedMaterial.color);
            Assert.Equal(StructureTint.Context(new Color32(240, 200, 120, 255)), (Color32)R("stomach").sharedMaterial.color);
            Assert.Equal(StructureTint.Context(new Color32(170, 150, 210, 255)), (Color32)R("spleen").sharedMaterial.color);
            Assert.Equal(1, R("liver").sortingOrder);
            Assert.Equal(2, R("stomach").sortingOrder);
            // The spleen has order 3 in the file, above the others, and must drop below 0 to lie
            // behind them while still being drawn.
            Assert.True(R("spleen").sortingOrder < 0);
            Assert.True(R("spleen").enabled);
        }
        // The checks above compare with Context itself and would pass even if it returned its
        // input unchanged. This one demands that each channel gets lighter and that the colour
        // stays opaque.
        var pale = StructureTint.Context(new Color32(150, 80, 60, 255));
        Assert.True(pale.r > 150 && pale.g > 80 && pale.b > 60 && pale.a == 255);
    }
}
