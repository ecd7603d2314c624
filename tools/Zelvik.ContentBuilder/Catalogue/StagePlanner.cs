/*
 * Measures an authored stage against its built model and fills a StageData record, throwing
 * InvalidDataException with the level and stage id when the two don't fit. Plan copies the
 * authored settings, hands over to Plan2D or Plan3D to choose associations and measure boxes, and
 * lets Focus move an uncropped stage by those boxes. In 2D, Reach tells which layer of a phase can
 * be cut and which covering structure has to go, and CheckContrast then judges the colours of what
 * remains. Loaded models are kept in the planner, so stages planned by one instance share them.
 */
using System.Numerics;
using Zelvik.Content;
using Zelvik.ContentBuilder.Models2D;
using Zelvik.ContentBuilder.Models3D;
using Zelvik.Platform;
using Rect = Zelvik.ContentBuilder.Models2D.Rect;
using Geometry = Zelvik.ContentBuilder.Models2D.Geometry;
using Zelvik.ContentBuilder.Steps;

namespace Zelvik.ContentBuilder.Catalogue;

/// <summary>Turns one authored stage into a stage record: resolves items, picks associations, measures.</summary>
public sealed class StagePlanner
{
    readonly BuildContext ctx;
    readonly Anatomy anatomy;
    /// <summary>
    /// Null is stored too: a name without a 2D file is looked up on disk once, and later calls get
    /// the remembered null.
    /// </summary>
    readonly Dictionary<string, Model2DInfo?> models2d = new();
    readonly Dictionary<string, ModelNode?> models3d = new();

    public StagePlanner(BuildContext ctx, Anatomy anatomy)
    {
        this.ctx = ctx;
        this.anatomy = anatomy;
    }

    public Model2DInfo? Model2D(string name)
    {
        if (!models2d.TryGetValue(name, out var m)) models2d[name] = m = Model2DInfo.Load(ctx.ResourcesDir, name);
        return m;
    }

    /// <summary>
    /// Maps a stage's model name to the code that generates its meshes. Null means no such 3D
    /// model, which Plan reports as an error, so a new generated model has to be added here before
    /// a stage can name it.
    /// </summary>
    public static ModelNode? Build3D(string name) => name switch
    {
        "upper_limb" => Anatomy3D.UpperLimb(),
        "trunk" => Anatomy3D.Trunk(),
        "heart_chambers" => Anatomy3D.Heart(),
        "lower_limb" => Anatomy3D.LowerLimb(),
        "upper_limb_muscles" => Anatomy3D.UpperLimbMuscles(),
        "lower_limb_muscles" => Anatomy3D.LowerLimbMuscles(),
        "upper_limb_vessels" => Anatomy3D.UpperLimbVessels(),
        "lower_limb_vessels" => Anatomy3D.LowerLimbVessels(),
        "trunk_vessels" => Anatomy3D.TrunkVessels(),
        "bowel" => Anatomy3D.Bowel(),
        "kidney_section" => Anatomy3D.KidneySection(),
        "urinary_tract" => Anatomy3D.UrinaryTract(),
        "larynx_airway" => Anatomy3D.LarynxAirway(),
        "heart_section" => Anatomy3D.HeartSection(),
        "skull" => Anatomy3D.Skull(),
        "vertebral_column" => Anatomy3D.VertebralColumn(),
        "pelvic_girdle" => Anatomy3D.PelvicGirdle(),
        _ => null,
    };

    ModelNode? Model3D(string name)
    {
        if (!models3d.TryGetValue(name, out var m)) models3d[name] = m = Build3D(name);
        return m;
    }

    /// <summary>
    /// The order matters: mirroring changes the rotation before Focus uses it, and Focus needs the
    /// phases and boxes that Plan2D or Plan3D fills in. The index only offsets the base timestamp.
    /// </summary>
    public StageData Plan(LevelSource level, StageSource src, int index)
    {
        string where = $"{level.id}/{src.id}";
        foreach (var id in src.phases.Concat(src.others ?? new()).Concat(src.hidden ?? new()))
            if (!anatomy.ById.ContainsKey(id)) throw new InvalidDataException($"{where}: unknown structure id '{id}'");
        if (src.id.Contains('-')) throw new InvalidDataException($"{where}: stage ids never hold '-'");

        var stage = new StageData
        {
            isValid = src.valid,
            id = src.id,
            model = src.model,
            position = V2(src.position),
            rotation = V3(src.rotation),
            scale = src.scale,
            randomPhase = src.randomPhase,
            isCheckpoint = src.checkpoint,
            fullImage = src.fullImage,
            pathRender = $"Sprites/Renders/{level.id}_{src.id}.png",
            timestamp = CatalogueStep.BaseTimestamp + index,
        };
        // Mirroring is a half turn added to the authored rotation: about y for horizontal, about x
        // for vertical. Both half turns together equal one about z, so "both" with an authored
        // rotation of (0, 0, 30) gives (0, 0, 210).
        switch (src.mirror)
        {
            case "horizontal": stage.horizontalMirroring = true; stage.rotation += new Vector3(0, 180, 0); break;
            case "vertical": stage.verticalMirroring = true; stage.rotation += new Vector3(180, 0, 0); break;
            case "both":
                stage.horizontalMirroring = stage.verticalMirroring = true;
                stage.rotation += new Vector3(0, 0, 180);
                break;
            case null: break;
            default: throw new InvalidDataException($"{where}: mirror '{src.mirror}'");
        }
        if (src.rotate != null)
        {
            stage.continuousRotation = true;
            stage.speedRotation = src.rotate.speed;
            // Enum.Parse is case-sensitive and throws on an unknown name, so the authored axis has
            // to be spelled like the enum member.
            stage.axeRotation = Enum.Parse<StageData.axes3d>(src.rotate.axis);
        }
        if (src.translate is { } t)
        {
            stage.continuousTranslation = true;
            stage.speedTranslation = t.speed;
            stage.axeTranslation = Enum.Parse<StageData.axes2d>(t.axis);
            stage.lockTranslation = t.@lock;
            stage.loopTranslation = t.loop;
            // Movement between two pivots needs both ends; with only one of them given, the stage
            // keeps the plain translation set above.
            if (t.start != null && t.end != null)
            {
                stage.advancedTranslation = true;
                stage.startPositionTranslation = V2(t.start);
                stage.endPositionTranslation = V2(t.end);
            }
        }

        // The 2D file is tried first, so a built drawing takes precedence over a generated 3D
        // model of the same name.
        if (Model2D(src.model) is { } m2) Plan2D(stage, src, m2, where);
        else if (Model3D(src.model) is { } m3) Plan3D(stage, src, m3, where);
        else throw new InvalidDataException($"{where}: no model '{src.model}'");
        // Runs last because it reads the measured boxes. A cropped stage is left out: its position
        // already centres the crop window, and the crop corners were computed to go with it.
        if (src.focus && !stage.isCropped) Focus(stage);
        return stage;
    }

    /// <summary>
    /// Narrows the model's layers in steps (view, authored ids, crop window, coverage) and only
    /// then builds the associations, so that the record lists just the layers that survive.
    /// </summary>
    void Plan2D(StageData stage, StageSource src, Model2DInfo m, string where)
    {
        stage.is3dMode = false;
        // Without a view the box is twice the drawing's width and height around the origin, so
        // layers reaching past the drawing's edge still count.
        var view = src.view != null ? m.FromFractions(src.view) : new Rect(-m.Width, -m.Height, m.Width, m.Height);
        // A layer belongs to the view when the centre of its box does, even if part of it sticks
        // out.
        var inView = m.Layers.Where(l => view.Contains(l.Box.Center)).ToList();
        var phaseIds = src.phases.Distinct().ToList();
        // With no authored list, all structures in the view take part. Phase ids are taken out, so
        // the two lists never share an id.
        var otherIds = (src.others ?? inView.Select(l => l.Id).Distinct().ToList()).Where(id => !phaseIds.Contains(id)).ToList();
        foreach (var id in phaseIds.Concat(src.others ?? new()))
            if (!inView.Any(l => l.Id == id)) throw new InvalidDataException($"{where}: model {m.Name} has no '{id}' in the view");

        var chosen = inView.Where(l => phaseIds.Contains(l.Id) || otherIds.Contains(l.Id)).ToList();
        var win = default(Rect);
        if (src.crop)
        {
            // the window: the phases' structures with a margin, the same on both sides so the window stays
            // centred on them, and never past the drawing's edge; other structures take part only when the
            // window holds them whole
            var box = chosen.Where(l => phaseIds.Contains(l.Id)).Select(l => l.Box).Aggregate((a, b) => a.Union(b));
            double margin = src.cropMargin * Math.Max(m.Width, m.Height);
            // The margin shrinks to the smaller gap between box and drawing edge. With a drawing
            // 10 wide (-5 to 5), a box from -4.8 to -3 and a margin of 0.5, the gaps are 0.2 and
            // 8, so mx is 0.2 and the window runs from -5 to -2.8. A box already past the edge
            // gets 0.
            double mx = Math.Max(0, Math.Min(margin, Math.Min(box.X0 + m.Width / 2, m.Width / 2 - box.X1)));
            double my = Math.Max(0, Math.Min(margin, Math.Min(box.Y0 + m.Height / 2, m.Height / 2 - box.Y1)));
            win = new Rect(box.X0 - mx, box.Y0 - my, box.X1 + mx, box.Y1 + my);
            var w = win;
            chosen = chosen.Where(l => phaseIds.Contains(l.Id) ||
                (l.Box.X0 >= w.X0 && l.Box.X1 <= w.X1 && l.Box.Y0 >= w.Y0 && l.Box.Y1 <= w.Y1)).ToList();
        }
        var phaseItem = new Dictionary<string, Layer2D>();
        // leave out the other structures that cover a phase's structure everywhere
        while (true)
        {
            // Each pass checks the phases afresh and then ends the loop, throws, or removes at
            // least one layer, so the loop terminates. On the last pass phaseItem holds, for each
            // phase, a layer with an uncovered point.
            string? blocked = null;
            foreach (var id in phaseIds)
            {
                var reach = Reach.Find(chosen, id);
                if (reach != null) { phaseItem[id] = reach.Value.Layer; continue; }
                blocked = id;
                break;
            }
            if (blocked == null) break;
            var target = chosen.Where(l => l.Id == blocked).OrderByDescending(l => l.Area).First();
            // Picks the non-phase layer hiding the most sample points of the blocked structure's
            // largest layer, the larger area winning a tie. Phases are never candidates, since the
            // player has to cut them.
            var cover = chosen.Where(l => l.Id != blocked && !phaseIds.Contains(l.Id))
                .Select(l => (l, n: Reach.Covered(target, l))).Where(x => x.n > 0)
                .OrderByDescending(x => x.n).ThenByDescending(x => x.l.Area).Select(x => x.l.Id).FirstOrDefault();
            if (cover == null)
                throw new InvalidDataException($"{where}: '{blocked}' is covered by other phases of the stage");
            // Removes the covering structure with all its layers, not just the one that covers, so
            // no structure stays in the stage half drawn.
            chosen.RemoveAll(l => l.Id == cover);
        }

        // Item names must be unique among the chosen layers: ToDictionary throws on a duplicate.
        var assocByItem = chosen.ToDictionary(l => l.Item, l => new Association(l.Item, l.Id));
        foreach (var id in phaseIds) assocByItem[phaseItem[id].Item] = new Association(phaseItem[id].Item, id);
        // Walks the authored list, not the distinct one, so an id given twice becomes two phases;
        // allAssociations below still lists it once.
        foreach (var id in src.phases)
        {
            var a = assocByItem[phaseItem[id].Item];
            if (src.offset != null && src.offset.TryGetValue(id, out var off)) a.offset = off;
            stage.phases.Add(a);
        }
        // phases first, then the others in drawing order
        foreach (var a in stage.phases.Distinct()) stage.allAssociations.Add(a);
        foreach (var l in chosen.OrderBy(l => l.SortingOrder))
            if (!stage.allAssociations.Contains(assocByItem[l.Item])) stage.allAssociations.Add(assocByItem[l.Item]);

        // measured boxes, in the model's coordinates (after the crop shift for a cropped stage)
        var shift = new Vector2d(0, 0);
        if (src.crop)
        {
            double fw = StageFraming.ReferenceWidth, fh = StageFraming.ReferenceHeight;
            float pct = src.scaleAtCrop > 0 ? src.scaleAtCrop : src.scale;
            // A positive fit overrides the authored scale and scaleAtCrop; zero keeps them.
            if (src.fit > 0)
            {
                // the window is drawn at the zoom it is played at, so that the level clips the layers to the
                // window it shows; no more than four times the drawing's own fit (the sprites would blur)
                double kMax = src.fit / 100 * Math.Min(fw / win.Width, fh / win.Height);
                // Turns the wanted zoom into a whole per cent of the drawing's own fit. For a 10
                // by 6.5 drawing the fit is 100 canvas units per model unit. A 5 by 2.6 window
                // with fit 90 wants 0.9 * min(216.67, 250) = 195, so pct is 195.
                pct = (float)Math.Min(400, Math.Round(100 * kMax / StageFraming.GetScale(100, m.Width, m.Height)));
                stage.scale = pct;
            }
            double k = StageFraming.GetScale(pct, m.Width, m.Height);
            var c = win.Center;
            stage.isCropped = true;
            stage.scaleAtCrop = pct;
            // Positions are fractions of the reference frame, negated to bring the window's centre
            // to the frame's centre. With a centre at x = 2 and k = 195, x becomes -390 / 1083.33
            // = -0.36.
            stage.positionWithoutDraw = new Vector2((float)(-c.X * k / fw), (float)(-c.Y * k / fh));
            stage.position = stage.positionWithoutDraw;
            // Corners are measured from the window's centre, with y up, so the top-left takes Y1
            // and the bottom-right Y0. A window 5 wide at k = 195 gives x from -0.45 to 0.45,
            // which is 90 % of the frame.
            stage.topLeftPointCrop = new Vector2((float)((win.X0 - c.X) * k / fw), (float)((win.Y1 - c.Y) * k / fh));
            stage.bottomRightPointCrop = new Vector2((float)((win.X1 - c.X) * k / fw), (float)((win.Y0 - c.Y) * k / fh));
            shift = new Vector2d(-c.X, -c.Y);
            // the window, centred on the model's origin once the layers are shifted, frames the stage
            stage.bounds = ToBounds(Shift(win, shift));
        }
        else stage.bounds = ToBounds(m.AllBox);

        // Written before the contrast check, so a stage that fails it still leaves its picture to
        // look at. Check mode skips the picture but not the contrast test.
        if (!ctx.Check) WriteDebug(stage, m, chosen, phaseIds, shift, where);
        CheckContrast(m, chosen, phaseIds, src.crop ? win : null, where);

        // Boxes are collected by structure id rather than by item, so a phase drawn in several
        // chosen layers gets a box for each of them, not only for the layer picked to be cut.
        var items = src.fullImage ? stage.allAssociations : stage.phases;
        var names = new List<string>();
        foreach (var a in items)
            foreach (var b in stage.allAssociations.Where(b => b.id == a.id))
                if (!names.Contains(b.item)) names.Add(b.item);
        foreach (var name in names)
        {
            var l = m.Layers.First(x => x.Item == name);
            stage.associationsBounds.Add(new AssociationBounds(name, ToBounds(Shift(l.Box, shift))));
        }
    }

    /// <summary>
    /// In 3D an item's name is its structure id, so there is no layer to choose and no coverage
    /// test: each authored id has to exist in the model as it stands.
    /// </summary>
    void Plan3D(StageData stage, StageSource src, ModelNode model, string where)
    {
        stage.is3dMode = true;
        var items = ModelBounds.Items(model).ToHashSet();
        Association Assoc(string id) =>
            items.Contains(id) ? new Association(id, id) : throw new InvalidDataException($"{where}: model {src.model} has no '{id}'");
        // Holds one association per id, so a structure named in several lists is added to
        // allAssociations once.
        var byId = new Dictionary<string, Association>();
        foreach (var id in src.phases.Concat(src.others ?? new()).Concat(src.hidden ?? new()))
            if (!byId.ContainsKey(id)) byId[id] = Assoc(id);
        foreach (var id in src.phases)
        {
            var a = byId[id];
            if (src.offset != null && src.offset.TryGetValue(id, out var off)) a.offset = off;
            stage.phases.Add(a);
        }
        foreach (var a in byId.Values) stage.allAssociations.Add(a);
        foreach (var id in src.hidden ?? new())
        {
            if (src.phases.Contains(id)) throw new InvalidDataException($"{where}: '{id}' is both hidden and to cut");
            // the always-drawn copy of a hidden structure goes too
            stage.allAssociations.Add(new Association(id + "_parent", id));
            stage.hiddenStructures.Add(new HiddenStructure(byId[id], true));
        }
        var all = ModelBounds.Of(model);
        // Extents are half sizes while Bounds takes the full size, hence the doubling.
        stage.bounds = new Bounds(all.Center, all.Extents * 2);
        var list = src.fullImage ? stage.allAssociations : stage.phases;
        var names = new List<string>();
        // The "_parent" associations added above may name items that the model does not list.
        // Filtering by items keeps them out, because OfItem below is expected to return a box.
        foreach (var a in list)
            foreach (var b in stage.allAssociations.Where(b => b.id == a.id && items.Contains(b.item)))
                if (!names.Contains(b.item)) names.Add(b.item);
        foreach (var name in names)
        {
            var box = ModelBounds.OfItem(model, name)!.Value;
            stage.associationsBounds.Add(new AssociationBounds(name, new Bounds(box.Center, box.Extents * 2)));
        }
    }

    /// <summary>Moves the model so the phases' box is centred in the reference frame.</summary>
    void Focus(StageData stage)
    {
        // Needs at least one phase with a measured box, as Aggregate throws on an empty list.
        var boxes = stage.associationsBounds.Where(b => stage.phases.Any(p => p.item == b.item)).Select(b => b.bounds).ToList();
        var min = boxes.Select(b => b.center - b.extents).Aggregate(Vector3.Min);
        var max = boxes.Select(b => b.center + b.extents).Aggregate(Vector3.Max);
        // where the phases' centre lands once the holder turns the model
        var c = Vector3.Transform((min + max) / 2 - stage.bounds.center, Rotation.Euler(stage.rotation));
        // The scale must come from the size the model is fitted by: the whole drawing in 2D, not
        // the box of its colliders held in stage.bounds.
        var size = stage.is3dMode ? stage.bounds.extents * 2
            : new Vector3((float)Model2D(stage.model)!.Width, (float)Model2D(stage.model)!.Height, 0);
        double k = StageFraming.GetScale(stage.scale, size.X, size.Y);
        // Same convention as the crop position: a negated offset as a fraction of the frame. An
        // offset of 1 at k = 100 gives -100 / 1083.33, rounded to -0.0923.
        stage.position = new Vector2((float)Math.Round(-c.X * k / StageFraming.ReferenceWidth, 4),
            (float)Math.Round(-c.Y * k / StageFraming.ReferenceHeight, 4));
    }

    /// <summary>The stage as the game draws it must be legible (see <see cref="Contrast"/>); fails the build when not.</summary>
    public static void CheckContrast(Model2DInfo m, List<Layer2D> chosen, List<string> phaseIds, Rect? window, string where)
    {
        // The second argument is the length of two sprite pixels in model units. The window is
        // null for an uncropped stage.
        var shortfalls = Contrast.Measure(Drawn(m, chosen, phaseIds), 2 / Model2DImporter.PixelsPerUnit, window);
        if (shortfalls.Count > 0)
            throw new InvalidDataException($"{where}: colours too close (CIEDE2000): " +
                string.Join("; ", shortfalls.Select(f => $"{f.A} / {f.B} {f.Difference} < {f.Least}")));
    }

    /// <summary>The layers of a 2D stage as the game draws them: order, and colour in full or as context.</summary>
    public static List<Contrast.Drawn> Drawn(Model2DInfo m, IReadOnlyCollection<Layer2D> chosen, ICollection<string> phaseIds) =>
        m.Layers.Select(l =>
        {
            // Only a chosen layer of a phase keeps its full colour. Layers left out of the stage
            // are still listed, in context colour and with their order lowered by LEFT_OUT_DEPTH.
            bool inStage = chosen.Contains(l), asked = inStage && phaseIds.Contains(l.Id);
            int order = inStage ? l.SortingOrder : l.SortingOrder - Zelvik.Content.Models.StructureTint.LEFT_OUT_DEPTH;
            return new Contrast.Drawn(new Touching.Layer(l.Id, l.Polygon, order), asked ? l.Colour : Palette.Context(l.Colour), asked);
        }).ToList();

    /// <summary>A picture of a 2D stage (associations, phases in red, cut points, window) in .cache/debug/stages/.</summary>
    void WriteDebug(StageData stage, Model2DInfo m, List<Layer2D> chosen, List<string> phaseIds, Vector2d shift, string where)
    {
        string tplPath = Path.Combine(ctx.ResourcesDir, "Models", "2d", m.Name + ".json");
        string pngPath = Path.Combine(ctx.ResourcesDir, "Models", "2d", m.Name, m.Name + ".png");
        // Without the drawing's picture there is nothing to draw over, so the stage is planned
        // without a debug image.
        if (!File.Exists(pngPath)) return;
        var t = Zelvik.Content.Models.Model2DTemplate.FromJson(File.ReadAllText(tplPath))!;
        var pts = phaseIds.Select(id => Reach.Find(chosen, id)).Where(r => r != null).Select(r => ((float)r!.Value.Point.X, (float)r.Value.Point.Y)).ToList();
        var boxes = new List<(float, float, float, float, SkiaSharp.SKColor)>();
        if (stage.isCropped)
        {
            var b = stage.bounds;
            // The bounds of a cropped stage are centred on the origin; subtracting the shift takes
            // the window back to the drawing's own coordinates.
            boxes.Add(((float)(b.center.X - b.extents.X - shift.X), (float)(b.center.Y - b.extents.Y - shift.Y),
                (float)(b.center.X + b.extents.X - shift.X), (float)(b.center.Y + b.extents.Y - shift.Y), SkiaSharp.SKColors.Blue));
        }
        DebugOverlay.Write(Path.Combine(ctx.CacheDir, "debug", "stages", where.Replace('/', '_') + ".png"), t, File.ReadAllBytes(pngPath), boxes,
            chosen.Select(l => l.Item).ToHashSet(), stage.phases.Select(p => p.item).ToHashSet(), pts);
    }

    static Rect Shift(Rect r, Vector2d d) => new(r.X0 + d.X, r.Y0 + d.Y, r.X1 + d.X, r.Y1 + d.Y);

    /// <summary>
    /// Gives a flat box with no depth, its centre and full size rounded to four decimals.
    /// </summary>
    static Bounds ToBounds(Rect r) =>
        new(new Vector3(R(r.Center.X), R(r.Center.Y), 0), new Vector3(R(r.Width), R(r.Height), 0));

    static float R(double v) => (float)Math.Round(v, 4);
    static Vector2 V2(float[] a) => new(a[0], a[1]);
    static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);
}

/// <summary>Where a structure of a 2D stage can be cut without touching another structure of the stage.</summary>
public static class Reach
{
    /// <summary>A point inside one of the structure's layers that no layer of another structure covers.</summary>
    public static (Layer2D Layer, Vector2d Point)? Find(IReadOnlyList<Layer2D> layers, string id)
    {
        // Tries the largest layer first, so a smaller piece is used only when the larger ones are
        // covered.
        foreach (var l in layers.Where(l => l.Id == id).OrderByDescending(l => l.Area))
        {
            // The box test only spares the costlier polygon test. Drawing order plays no part: a
            // layer beneath the structure blocks a point just as one above does.
            var others = layers.Where(o => o.Id != id && o.Box.Intersects(l.Box)).ToList();
            var p = Geometry.InteriorPoint(l.Polygon, q => others.All(o => !Geometry.Contains(o.Polygon, q)));
            if (p != null) return (l, p.Value);
        }
        return null;
    }

    /// <summary>How many sample points of <paramref name="target"/> the layer covers.</summary>
    public static int Covered(Layer2D target, Layer2D layer)
    {
        // Samples an 11 by 11 grid inside the target's box, leaving out its edges: a box 12 wide
        // is sampled at 1 to 11 from its left. Points outside the target's polygon don't count, so
        // the result ranges from 0 to 121.
        int n = 0;
        var b = target.Box;
        for (int i = 1; i < 12; i++)
            for (int j = 1; j < 12; j++)
            {
                var p = new Vector2d(b.X0 + b.Width * i / 12, b.Y0 + b.Height * j / 12);
                if (Geometry.Contains(target.Polygon, p) && Geometry.Contains(layer.Polygon, p)) n++;
            }
        return n;
    }
}
