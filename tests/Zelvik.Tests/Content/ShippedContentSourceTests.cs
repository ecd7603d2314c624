/*
 * Checks the shipped catalogue and its 2D and 3D models against each other, reading the records
 * through the game's loaders from the source tree. One test rebuilds the catalogue in check mode
 * and expects no differences; the others walk categories, levels and stages and test scores,
 * structure names, bounds, tap points, crop windows and framing. Most of them share the Levels
 * iterator and recompute positions with the same FramingMath and CropMath helpers, using the
 * reference frame size. The Resources root set in the constructor must stay in place while a test
 * enumerates, and Dispose restores it.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.ContentBuilder;
using Zelvik.ContentBuilder.Catalogue;
using Zelvik.ContentBuilder.Models3D;
using Zelvik.ContentBuilder.Steps;
using Zelvik.Level;
using Zelvik.Platform;
using Zelvik.Tests.Knowledge;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Content;

/// <summary>The shipped catalogue and 2D models, read through the game's own loaders.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ShippedContentSourceTests : IDisposable
{
    static string RepoRoot => ResourceTree.RepoRoot;
    readonly string previousRoot = Resources.Root;

    public ShippedContentSourceTests()
    {
        Resources.SetRoot(Path.Combine(RepoRoot, "src", "Zelvik", "Resources"));
        Debug.toStderr = false;
    }

    public void Dispose() => Resources.SetRoot(previousRoot);

    /// <summary>
    /// Records are loaded lazily while the caller loops, so the root must not change halfway. Each
    /// level comes with its complete stage list, including stages that are not valid; callers
    /// filter on isValid.
    /// </summary>
    static IEnumerable<(LevelData level, List<StageData> stages)> Levels()
    {
        foreach (var c in ExtensionMethod.LoadAllCategories())
            foreach (var l in ExtensionMethod.LoadAllLevels(c))
                yield return (l, ExtensionMethod.LoadAllStages(l));
    }

    [Fact]
    public void Committed_records_are_what_the_catalogue_sources_build()
    {
        // With check set, mismatches between the built and committed records are read from
        // ctx.Differences after the run. Last is likewise read only once Run has finished.
        var ctx = new BuildContext(RepoRoot, check: true);
        var step = new CatalogueStep();
        step.Run(ctx);
        Assert.Empty(ctx.Differences);
        var n = step.Last!;
        // These are lower limits, so the catalogue may grow without touching the test. The counts
        // are printed if one falls short.
        Assert.True(n.Categories >= 6 && n.Levels >= 24 && n.Stages >= 60 && n.StructureIds >= 100, n.ToString());
    }

    [Fact]
    public void Categories_form_two_levels_and_name_existing_records()
    {
        var all = ExtensionMethod.LoadAllCategories();
        var top = all.Where(c => c.parent == null).Select(c => c.id).ToHashSet();
        foreach (var id in new[] { "head_and_neck", "thorax", "heart", "abdomen", "pelvis", "body_systems", "upper_limb" })
            Assert.Contains(id, top);
        Assert.Contains(all, c => c.parent == null && c.categories.Count >= 2);
        foreach (var c in all)
        {
            // A subcategory must point back to this category and have no subcategories itself,
            // which keeps the tree at two levels.
            foreach (var sub in ExtensionMethod.LoadAllSubCategories(c))
            {
                Assert.NotNull(sub);
                Assert.Equal(c.id, sub.parent!.id);
                Assert.Empty(sub.categories);
            }
            var levels = ExtensionMethod.LoadAllLevels(c);
            Assert.All(levels, Assert.NotNull);
            // the progression order of the list agrees with the levels' order
            Assert.Equal(c.levels, levels.Select(l => l.id));
            // A category's maximum is the sum of its own levels' maxima: levels worth 100 and 150
            // must give 250.
            Assert.Equal(levels.Sum(l => l.maxScore), c.GetMaxScoreLevel());
            Assert.All(levels, l => Assert.Equal(c.id, l.category!.id));
        }
    }

    [Fact]
    public void Every_phase_structure_exists_in_its_model_and_has_bounds()
    {
        // Item and node names are cached per model, since several stages can use the same model
        // and building a 3D one again for each would be wasted work.
        var items3d = new Dictionary<string, HashSet<string>>();
        var nodes3d = new Dictionary<string, HashSet<string>>();
        bool any3d = false, any2d = false;
        foreach (var (level, stages) in Levels())
        {
            // The stage count includes invalid stages, while the phase total and the maximum score
            // below count valid ones only.
            Assert.InRange(stages.Count, 3, 6);
            Assert.True(stages.Where(s => s.isValid).Sum(s => s.phases.Count) >= 10, level.id);
            Assert.Equal(CatalogueStep.MaxScore(stages.Where(s => s.isValid).Sum(s => s.phases.Count)), level.maxScore);
            foreach (var stage in stages.Where(s => s.isValid))
            {
                string where = $"{level.id}/{stage.id}";
                Assert.NotEqual(Vector3.Zero, stage.bounds.size);
                HashSet<string> items;
                if (stage.is3dMode)
                {
                    any3d = true;
                    if (!items3d.TryGetValue(stage.model, out items!))
                        items3d[stage.model] = items = ModelBounds.Items(StagePlanner.Build3D(stage.model)!).ToHashSet();
                }
                else
                {
                    any2d = true;
                    var model = ExtensionMethod.LoadModel(stage);
                    Assert.True(model != null, where);
                    // For a 2D model, only direct children with a polygon collider count as
                    // structures; children without one are left out.
                    items = model!.transform.Cast<Transform>()
                        .Where(t => t.GetComponent<PolygonCollider2D>() != null).Select(t => t.name).ToHashSet();
                }
                foreach (var p in stage.phases)
                {
                    Assert.True(ExtensionMethod.ContainsPhase(stage.allAssociations, p), $"{where}: {p.item}");
                    Assert.True(items.Contains(p.item), $"{where}: {stage.model} has no {p.item}");
                    // SingleOrDefault gives null when the bounds are missing and throws when an
                    // item is listed twice, so both cases fail. Only width and height must be
                    // positive; depth is not checked.
                    var b = stage.associationsBounds.SingleOrDefault(x => x.item == p.item);
                    Assert.True(b != null && b.bounds.size.X > 0 && b.bounds.size.Y > 0, $"{where}: bounds of {p.item}");
                }
                // Items ending in "_parent" are skipped here; for hidden 3D structures they are
                // checked against node names further down.
                foreach (var a in stage.allAssociations.Where(a => !a.item.EndsWith("_parent")))
                    Assert.True(items.Contains(a.item), $"{where}: {stage.model} has no {a.item}");
                // a hidden 3D structure takes its always-drawn copy with it
                foreach (var h in stage.hiddenStructures)
                {
                    Assert.False(stage.phases.Any(p => p.id == h.association.id), $"{where}: {h.association.id} hidden and asked");
                    if (stage.is3dMode)
                    {
                        // For a hidden id "rib" the stage must list an association with item
                        // "rib_parent" and id "rib", and the model must have a node named
                        // "rib_parent".
                        Assert.Contains(stage.allAssociations, a => a.item == h.association.id + "_parent" && a.id == h.association.id);
                        if (!nodes3d.TryGetValue(stage.model, out var names))
                            nodes3d[stage.model] = names = NodeNames(StagePlanner.Build3D(stage.model)!).ToHashSet();
                        Assert.Contains(h.association.id + "_parent", names);
                    }
                }
            }
        }
        // Guards against an empty pass: at least one valid stage of each kind must have gone
        // through the loop.
        Assert.True(any2d && any3d);
    }

    /// <summary>
    /// Walks the tree recursively and puts each node's own name before those of its descendants, so
    /// group nodes are listed as well as leaves.
    /// </summary>
    static IEnumerable<string> NodeNames(ModelNode n) => n.Children.SelectMany(NodeNames).Prepend(n.Name);

    [Fact]
    public void Every_2d_phase_has_a_point_where_the_overlap_test_finds_it_alone()
    {
        using var world = new TestWorld();
        var layers = new Dictionary<string, Model2DInfo>();
        var instances = new Dictionary<string, GameObject>();
        world.Load("content", () => { });
        int mask = LayerMask.GetMask("model");
        foreach (var (level, stages) in Levels())
            foreach (var stage in stages.Where(s => s.isValid && !s.is3dMode))
            {
                // Each model is instantiated once and reused by later stages, together with its
                // layer information.
                if (!instances.TryGetValue(stage.model, out var instance))
                {
                    foreach (var other in instances.Values) other.SetActive(false);
                    instances[stage.model] = instance = GameObject.Instantiate(ExtensionMethod.LoadModel(stage)!);
                    instance.SetActive(true);
                    layers[stage.model] = Model2DInfo.Load(Resources.Root, stage.model)!;
                }
                // Only this stage's model stays active, because colliders of another model at the
                // same place would also be hit. A frame runs after the switch and before the
                // queries.
                foreach (var other in instances) other.Value.SetActive(other.Key == stage.model);
                world.Frames(1);
                // The search for a free point considers only layers the stage associates. Hits on
                // other layers are dropped below in the same way, by matching names against
                // allAssociations.
                var chosen = layers[stage.model].Layers.Where(l => stage.allAssociations.Any(a => a.item == l.Item)).ToList();
                foreach (var p in stage.phases)
                {
                    var reach = Reach.Find(chosen, p.id);
                    Assert.True(reach != null, $"{level.id}/{stage.id}: {p.id}");
                    var point = new Vector2((float)reach!.Value.Point.X, (float)reach.Value.Point.Y);
                    var hits = Physics2D.OverlapPointAll(point, mask).Select(c => c.gameObject.name).ToList();
                    // Hits are turned into ids before counting, so two overlapping items that
                    // share one id still count as a single answer. A second id at the point makes
                    // the test fail.
                    var ids = stage.allAssociations.Where(a => hits.Contains(a.item)).Select(a => a.id).Distinct().ToList();
                    Assert.True(ids.Count == 1 && ids[0] == p.id, $"{level.id}/{stage.id}: {p.id} at {point} hits {string.Join(",", hits)}");
                }
            }
    }

    [Fact]
    public void Crop_windows_select_the_stage_structures_through_the_level_crop_arithmetic()
    {
        var frame = new Vector2(StageFraming.ReferenceWidth, StageFraming.ReferenceHeight);
        int cropped = 0;
        foreach (var (level, stages) in Levels())
            foreach (var stage in stages.Where(s => s.isValid && s.isCropped))
            {
                cropped++;
                string where = $"{level.id}/{stage.id}";
                var template = Zelvik.Content.Models.Model2DTemplate.FromJson(Resources.ReadText("Models/2d/" + stage.model)!)!;
                var size = new Vector2(template.size[0], template.size[1]);
                float ppu = template.pixelsPerUnit, k = FramingMath.GetScale(stage.scaleAtCrop, frame, size);
                // Crop corners and position are stored as fractions of the frame, so multiplying
                // by the frame gives frame units.
                Vector2 tl = stage.topLeftPointCrop * frame, br = stage.bottomRightPointCrop * frame, q = stage.positionWithoutDraw * frame;
                // The drawing is centred, so its lower corner is at -size / 2 * k. A 10 by 8
                // drawing at 100 pixels per unit has that corner at (-5k, -4k) and a texture of
                // 1000 by 800 pixels.
                var (x, y, w, h) = CropMath.TextureRegion(tl, br, ppu, k, -size / 2 * k, q, size * ppu, false, false);
                // the region lies on the drawing's texture
                Assert.True(x >= -0.5f && y >= -0.5f && x + w <= size.X * ppu + 0.5f && y + h <= size.Y * ppu + 0.5f, $"{where}: {x},{y},{w},{h}");
                // the layers, shifted as the level shifts them, sit inside the stage bounds, which are centred
                var o = CropMath.LayerOffset(q, CropMath.WindowCentre(tl, br), k, false, false);
                // The squared length is compared, so the centre may be off by at most 0.001.
                Assert.True(stage.bounds.center.LengthSquared() < 1e-6f, where);
                foreach (var a in stage.allAssociations)
                {
                    // Single throws unless exactly one layer has this name, so a missing or
                    // repeated layer fails the test here.
                    var layer = template.root.children!.Single(c => c.name == a.item);
                    foreach (var p in layer.collider!.points)
                    {
                        var pt = new Vector3(p[0] + o.X, p[1] + o.Y, 0);
                        Assert.True(stage.bounds.Contains(pt), $"{where}: {a.item} point {pt} outside {stage.bounds}");
                        // and inside the texture region that is drawn
                        float px = (p[0] + size.X / 2) * ppu, py = (p[1] + size.Y / 2) * ppu;
                        Assert.True(px >= x - 1 && px <= x + w + 1 && py >= y - 1 && py <= y + h + 1, $"{where}: {a.item} not drawn");
                    }
                }
            }
        Assert.True(cropped > 0);
    }

    [Fact]
    public void Structures_to_cut_start_inside_a_landscape_frame()
    {
        var frame = new Vector2(StageFraming.ReferenceWidth, StageFraming.ReferenceHeight);
        // Misfits are gathered and asserted once at the end, so a single run lists them all.
        var outside = new List<string>();
        foreach (var (level, stages) in Levels())
            foreach (var stage in stages.Where(s => s.isValid && !s.continuousTranslation))
            {
                string where = $"{level.id}/{stage.id}";
                // A 3D stage is scaled by the width and height of its bounds, a 2D stage by the
                // full size of its drawing.
                Vector2 size = stage.is3dMode
                    ? new Vector2(stage.bounds.size.X, stage.bounds.size.Y)
                    : new Vector2(Zelvik.Content.Models.Model2DTemplate.FromJson(Resources.ReadText("Models/2d/" + stage.model)!)!.size[0],
                        Zelvik.Content.Models.Model2DTemplate.FromJson(Resources.ReadText("Models/2d/" + stage.model)!)!.size[1]);
                float k = FramingMath.GetScale(stage.scale, frame, size);
                // a cropped stage is moved to its window's centre, the frame's centre
                var pivot = stage.isCropped ? Vector2.Zero : FramingMath.ConvertPosition(stage.position, false, frame);
                var turn = Rotation.Euler(stage.rotation);
                foreach (var p in stage.phases)
                {
                    var b = stage.associationsBounds.Single(x => x.item == p.item).bounds;
                    // The limits start inverted so that the first corner replaces both.
                    var min = new Vector3(float.MaxValue);
                    var max = new Vector3(float.MinValue);
                    for (int i = 0; i < 8; i++)
                    {
                        // The three low bits of i choose the signs of x, y and z, so 0 to 7 visits
                        // all eight corners. For example i = 5 (binary 101) gives (+1, -1, +1).
                        var corner = b.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.extents;
                        // The corner is taken relative to the stage's centre before scaling and
                        // turning, because the stage rotates about that point. Turning about the
                        // origin would shift structures that lie off centre.
                        var q = Vector3.Transform((corner - stage.bounds.center) * k, turn);
                        min = Vector3.Min(min, q);
                        max = Vector3.Max(max, q);
                    }
                    // the whole structure is on screen
                    min += new Vector3(pivot, 0);
                    max += new Vector3(pivot, 0);
                    // The frame is centred on the origin, so its edges are at plus and minus half
                    // its size, with one unit of slack: a frame 1000 wide accepts -501 to 501.
                    if (!(min.X >= -frame.X / 2 - 1 && max.X <= frame.X / 2 + 1 && min.Y >= -frame.Y / 2 - 1 && max.Y <= frame.Y / 2 + 1))
                        outside.Add($"{where}: {p.item} spans {min}..{max}");
                }
            }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }
}
