/*
 * Compares vertex positions of the generated trunk, heart, limb, airway and heart-section models
 * with the sizes and relations expected of a body. The tests look a structure up by node name
 * through Points, reduce its vertices to a bounding box, a centre or a filtered subset, and assert
 * on distances or on which coordinate is greater. The axis signs carry the meaning: lower is
 * smaller Y, in front is larger Z, the body's right is negative X. Several models are static and
 * shared between tests, so the tests must only read them.
 */
using System.Numerics;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.Tests.Models;

/// <summary>
/// The generated 3D models keep the body's true proportions and relations (trunk units: metres, +X the body's left,
/// +Y up, +Z forward, origin at the carina).
/// </summary>
public sealed class AnatomyProportionsTests
{
    /// <summary>
    /// These three models are built once, when the static fields are initialised. An exception in
    /// one of the builders therefore fails every test that touches a static field of this class,
    /// not just the tests of that model.
    /// </summary>
    static readonly ModelNode Trunk = Anatomy3D.Trunk();
    static readonly ModelNode Heart = Anatomy3D.Heart();
    static readonly ModelNode Limb = Anatomy3D.UpperLimb();

    /// <summary>
    /// Single throws when no direct child, or more than one, has the name, so a renamed or doubled
    /// structure fails the test instead of being passed over.
    /// </summary>
    static List<Vector3> Points(ModelNode model, string item) =>
        model.Children.Single(c => c.Name == item).Mesh!.Positions;

    /// <summary>
    /// The box is aligned to the axes and built component by component, so its corners need not be
    /// vertices of the mesh. Aggregate has no seed here and throws on an empty mesh.
    /// </summary>
    static (Vector3 min, Vector3 max) Box(ModelNode model, string item)
    {
        var pts = Points(model, item);
        return (pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
    }

    [Fact]
    public void The_column_runs_about_45_cm_from_T1_to_L5_with_bodies_growing_downward()
    {
        var levels = Anatomy3D.VertebralLevels();
        // Twelve thoracic and five lumbar vertebrae, listed from the top down; the index
        // arithmetic in these tests depends on that order.
        Assert.Equal(17, levels.Count);
        Assert.Equal("T1", levels[0].name);
        Assert.Equal("L5", levels[^1].name);
        float length = levels[0].top - levels[^1].bottom;
        Assert.InRange(length, 0.42f, 0.48f);
        // Heights may stay equal from one vertebra to the next; the 1e-5 only absorbs float
        // rounding in the subtractions.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].top - levels[i].bottom >= levels[i - 1].top - levels[i - 1].bottom - 1e-5f, $"{levels[i].name} is smaller than the vertebra above");
        // the drawn column spans the same levels
        var (min, max) = Box(Trunk, "vertebral_column");
        // The drawn top may lie from 5 mm below to 10 mm above the upper face of T1.
        Assert.InRange(max.Y - levels[0].top, -0.005f, 0.01f);
    }

    [Fact]
    public void The_twelfth_rib_meets_T12_and_the_sacrum_follows_L5_above_the_bladder()
    {
        var levels = Anatomy3D.VertebralLevels();
        // T1 has index 0, so T12 has index 11.
        var t12 = levels[11];
        // the rib heads are the rib cage's points beside the vertebral bodies; the lowest belongs to the 12th rib
        float lowestHead = Points(Trunk, "rib_cage").Where(p => MathF.Abs(p.X) < 0.035f && p.Z < -0.06f).Min(p => p.Y);
        Assert.InRange(lowestHead, t12.bottom - 0.01f, t12.top + 0.005f);
        var sacrum = Box(Trunk, "sacrum");
        // A positive difference is a gap under L5, a negative one an overlap: up to 2 mm of
        // overlap and 12 mm of gap pass.
        Assert.InRange(levels[^1].bottom - sacrum.max.Y, -0.002f, 0.012f);
        Assert.True(levels[^1].bottom > Box(Trunk, "urinary_bladder").max.Y + 0.05f, "L5 sits level with the bladder");
        Assert.True(Points(Trunk, "costal_cartilages").Count > 0);
    }

    [Fact]
    public void The_trachea_is_10_to_12_cm_and_the_right_main_bronchus_is_the_steeper()
    {
        var (tmin, tmax) = Box(Trunk, "trachea");
        Assert.InRange(tmax.Y - tmin.Y, 0.10f, 0.125f);
        // Returns a bronchus's angle from the vertical in degrees, 0 being straight down; side is
        // -1 for the right and 1 for the left. A mean of (-0.007, -0.0165) gives atan(0.007 /
        // 0.0165), about 23°. The forward lean (Z) does not enter. With no vertices in range the
        // mean is NaN, and the comparison below then fails.
        float Angle(float side)
        {
            // the main bronchus's wall 1.4 to 2.2 cm from the carina: its centroid lies on the centreline
            var near = Points(Trunk, "bronchus").Where(p => p.Length() is > 0.014f and < 0.022f && side * p.X > 0).ToList();
            // Wall points lie all round the tube, so their sideways offsets largely cancel in the
            // mean.
            var mean = near.Aggregate(Vector3.Zero, (a, b) => a + b) / near.Count;
            return MathF.Atan2(MathF.Abs(mean.X), -mean.Y) * 180 / MathF.PI;
        }
        float right = Angle(-1), left = Angle(1);
        // The right side must be steeper by more than 8°: 25° against 40° passes, 25° against 30°
        // does not.
        Assert.True(right + 8 < left, $"right {right:F0}°, left {left:F0}° from the vertical");
    }

    [Fact]
    public void The_diaphragm_is_a_thin_dome_higher_on_the_right_with_the_heart_resting_on_it()
    {
        var dome = Points(Trunk, "diaphragm");
        // Highest minus lowest vertex within a 2.4 cm square around the vertical axis through the
        // origin. If no vertex falls in the square, both terms become 0 and the thickness misses
        // the 1 mm minimum, so a hole in the middle fails too.
        float centreThickness = dome.Where(p => MathF.Abs(p.X) < 0.012f && MathF.Abs(p.Z) < 0.012f).Select(p => p.Y).DefaultIfEmpty(0).Max()
            - dome.Where(p => MathF.Abs(p.X) < 0.012f && MathF.Abs(p.Z) < 0.012f).Select(p => p.Y).DefaultIfEmpty(0).Min();
        Assert.InRange(centreThickness, 0.001f, 0.01f);
        // The middle 6 cm are left out, so the two cupolas are compared and not the saddle between
        // them.
        float rightTop = dome.Where(p => p.X < -0.03f).Max(p => p.Y), leftTop = dome.Where(p => p.X > 0.03f).Max(p => p.Y);
        Assert.True(rightTop > leftTop + 0.005f, $"right cupola {rightTop:F3}, left {leftTop:F3}");
        // the heart's lowest point sits on the dome, not inside it and not floating above it
        var heartBottom = Points(Trunk, "heart").MinBy(p => p.Y);
        // Only dome vertices within 2 cm horizontally of the heart's lowest point count, and the
        // highest of them stands for the upper surface. Max throws if there are none, so a heart
        // that hangs beside the dome fails as well.
        float domeUnder = dome.Where(p => Vector2.Distance(new(p.X, p.Z), new(heartBottom.X, heartBottom.Z)) < 0.02f).Max(p => p.Y);
        Assert.InRange(heartBottom.Y - domeUnder, -0.004f, 0.015f);
        // the lungs' bases stay above the dome
        foreach (var lung in new[] { "left_lung", "right_lung" })
        {
            var low = Points(Trunk, lung).MinBy(p => p.Y);
            // A lung's lowest point may lie outside the dome's outline; then nothing is under it
            // and the check is skipped. Otherwise the point is held against the dome's lowest
            // nearby vertex, with 4 mm of tolerance.
            var under = dome.Where(p => Vector2.Distance(new(p.X, p.Z), new(low.X, low.Z)) < 0.015f).ToList();
            if (under.Count > 0) Assert.True(low.Y > under.Min(p => p.Y) - 0.004f, $"{lung} reaches through the diaphragm");
        }
    }

    [Fact]
    public void The_coronary_arteries_leave_the_aortic_sinuses_and_the_heart_has_its_valves_and_great_vessels()
    {
        // Points already throws for a missing structure; the count catches one that is present but
        // has no vertices.
        foreach (var item in new[] { "aortic_valve", "pulmonary_valve", "mitral_valve", "tricuspid_valve", "pulmonary_trunk",
                     "superior_vena_cava", "inferior_vena_cava", "pulmonary_veins", "aorta", "coronary_artery" })
            Assert.True(Points(Heart, item).Count > 0, item);
        // The middle of the bounding box, not the mean of the vertices, so a denser mesh on one
        // side does not shift it.
        Vector3 Centre(string item) { var (a, b) = Box(Heart, item); return (a + b) / 2; }
        var coronary = Points(Heart, "coronary_artery");
        float toAortic = coronary.Min(p => Vector3.Distance(p, Centre("aortic_valve")));
        float toPulmonary = coronary.Min(p => Vector3.Distance(p, Centre("pulmonary_valve")));
        // Two conditions: the nearest coronary vertex is within 2 cm of the aortic valve's centre,
        // and the pulmonary valve's centre is further from the artery than that.
        Assert.True(toAortic < 0.02f && toAortic < toPulmonary, $"nearest coronary point: aortic valve {toAortic:F3}, pulmonary valve {toPulmonary:F3}");
        // the superior vena cava is above the right atrium, the inferior one below it, both on the right
        Assert.True(Centre("superior_vena_cava").Y > Centre("right_atrium").Y && Centre("inferior_vena_cava").Y < Centre("right_atrium").Y);
        Assert.True(Centre("superior_vena_cava").X < 0 && Centre("inferior_vena_cava").X < 0);
    }

    [Fact]
    public void The_lower_limb_has_true_lengths_and_the_lateral_malleolus_lies_lower()
    {
        var leg = Anatomy3D.LowerLimb();
        var femur = Box(leg, "femur");
        var tibia = Box(leg, "tibia");
        var fibula = Box(leg, "fibula");
        // Lengths are vertical extents, which match the bones' true lengths only while the limb is
        // modelled upright.
        Assert.InRange(femur.max.Y - femur.min.Y, 0.44f, 0.50f);
        Assert.InRange(tibia.max.Y - tibia.min.Y, 0.37f, 0.44f);
        Assert.True(fibula.min.Y < tibia.min.Y - 0.005f, "the lateral malleolus reaches lower than the medial one");
        Assert.True(fibula.min.X < tibia.min.X, "the fibula is lateral (the right limb: lateral is -x)");
        Assert.True(Box(leg, "patella").max.Z > femur.max.Z, "the patella lies in front of the femur");
        // the foot: tarsal bones behind the metatarsals, the toes in front of them, all below the ankle
        foreach (var tarsal in new[] { "talus", "calcaneus", "navicular", "cuboid", "medial_cuneiform", "intermediate_cuneiform", "lateral_cuneiform" })
        {
            // A tarsal's top may rise 1 cm above the tibia's lowest point, since the ankle joint
            // overlaps in height. Its middle, not its front edge, must lie behind the front end of
            // the metatarsals.
            var b = Box(leg, tarsal);
            Assert.True(b.max.Y < tibia.min.Y + 0.01f && (b.min.Z + b.max.Z) / 2 < Box(leg, "metatarsals").max.Z, tarsal);
        }
        Assert.True(Box(leg, "phalanges_of_foot").max.Z > Box(leg, "metatarsals").max.Z);
        Assert.True(Box(leg, "calcaneus").min.Z < Box(leg, "talus").min.Z, "the heel juts out behind the talus");
    }

    [Fact]
    public void The_measuring_step_finds_the_centre_and_long_axis_of_a_part()
    {
        // an ellipsoid 10 x 4 x 2 cm turned 30° about z, away from the origin
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        // The second vector holds half-axes: 0.05 gives the 10 cm length that the last assertion
        // expects.
        var mesh = MeshBuilder.Blob(new Vector3(0.1f, 0.2f, -0.05f), new Vector3(0.05f, 0.02f, 0.01f), rotation: turn, lat: 24, lon: 36);
        var m = ReferenceAtlas.Measure(mesh);
        var c = m["centre"]!.AsArray();
        // Precision 3 compares after rounding to three decimals, that is to the millimetre.
        Assert.Equal(0.1, (double)c[0]!, 3);
        Assert.Equal(0.2, (double)c[1]!, 3);
        Assert.Equal(-0.05, (double)c[2]!, 3);
        var axis = m["axes"]![0]!;
        var dir = axis["dir"]!.AsArray();
        var expected = Vector3.Transform(Vector3.UnitX, turn);
        // An axis has no preferred direction, so the sign of the dot product is dropped. Above
        // 0.999 means within about 2.6° of the expected (0.866, 0.5, 0).
        Assert.True(MathF.Abs(Vector3.Dot(new Vector3((float)(double)dir[0]!, (float)(double)dir[1]!, (float)(double)dir[2]!), expected)) > 0.999f);
        Assert.Equal(0.1, (double)axis["to"]! - (double)axis["from"]!, 3);
    }

    [Fact]
    public void The_radial_styloid_reaches_further_down_than_the_ulna()
    {
        Assert.True(Box(Limb, "radius").min.Y < Box(Limb, "ulna").min.Y - 0.005f);
    }

    /// <summary>
    /// Built on first use and then shared by the tests that read Value, so a failing builder here
    /// does not disturb tests of other models.
    /// </summary>
    static readonly Lazy<ModelNode> Airway = new(Anatomy3D.LarynxAirway);
    static readonly Lazy<ModelNode> Section = new(Anatomy3D.HeartSection);

    static Vector3 Centre(ModelNode model, string item) { var (a, b) = Box(model, item); return (a + b) / 2; }

    [Fact]
    public void The_larynx_stacks_hyoid_thyroid_cricoid_with_the_vocal_folds_between_arytenoids_and_thyroid_angle()
    {
        var m = Airway.Value;
        var hyoid = Box(m, "hyoid_bone"); var thyroid = Box(m, "thyroid_cartilage"); var cricoid = Box(m, "cricoid_cartilage");
        // The 4 mm here and in the checks below allow neighbouring cartilages to overlap slightly
        // in height.
        Assert.True(hyoid.min.Y > thyroid.max.Y - 0.004f, "the hyoid lies above the thyroid cartilage");
        Assert.True(cricoid.min.Y < thyroid.min.Y, "the cricoid lies below the thyroid cartilage");
        Assert.InRange(thyroid.max.X - thyroid.min.X, 0.04f, 0.07f);
        Assert.True(Box(m, "epiglottis").max.Y > hyoid.min.Y, "the epiglottis rises above the hyoid");
        var folds = Box(m, "vocal_folds"); var arytenoids = Box(m, "arytenoid_cartilages");
        // Only the front end of the folds is placed: it must lie ahead of the arytenoids and stay
        // behind the foremost point of the thyroid cartilage.
        Assert.True(folds.max.Z > arytenoids.max.Z && folds.max.Z < thyroid.max.Z, "the folds run forward from the arytenoids to the thyroid angle");
        Assert.True(arytenoids.min.Y > cricoid.max.Y - 0.004f, "the arytenoids sit on the cricoid lamina");
        // the trachea hangs from the cricoid down to the carina, about 9 to 12 cm
        var trachea = Box(m, "trachea");
        Assert.InRange(trachea.max.Y - trachea.min.Y, 0.08f, 0.12f);
        Assert.True(Box(m, "tracheal_cartilages").max.Y < cricoid.min.Y + 0.004f);
    }

    [Fact]
    public void The_right_main_bronchus_is_shorter_wider_and_steeper_and_the_thymus_lies_in_front_of_the_great_vessels()
    {
        var m = Airway.Value;
        var right = Box(m, "right_main_bronchus"); var left = Box(m, "left_main_bronchus");
        // Drop and sideways extent stand for length and slope: 2 cm down over 1.5 cm across is a
        // slope of 1.33, while 2.2 cm over 4.5 cm is 0.49. The front-to-back extent stands for the
        // width, because the tube's course shows mainly in the other two axes.
        float rightDrop = right.max.Y - right.min.Y, rightAcross = right.max.X - right.min.X;
        float leftDrop = left.max.Y - left.min.Y, leftAcross = left.max.X - left.min.X;
        Assert.True(rightAcross < leftAcross, "the right main bronchus is the shorter");
        Assert.True(rightDrop / rightAcross > leftDrop / leftAcross, "the right main bronchus is the steeper");
        Assert.True(right.max.Z - right.min.Z > left.max.Z - left.min.Z, "the right main bronchus is the wider");
        foreach (var lobar in new[] { "right_superior_lobar_bronchus", "right_middle_lobar_bronchus", "right_inferior_lobar_bronchus" })
            Assert.True(Centre(m, lobar).X < 0, lobar);
        foreach (var lobar in new[] { "left_superior_lobar_bronchus", "left_inferior_lobar_bronchus" })
            Assert.True(Centre(m, lobar).X > 0, lobar);
        Assert.True(Centre(m, "right_superior_lobar_bronchus").Y > Centre(m, "right_middle_lobar_bronchus").Y);
        var thymus = Box(m, "thymus");
        // Only the part of the trachea level with the thymus is measured, because the rest does
        // not lie behind it. Max throws if the two share no heights.
        float tracheaFront = Points(m, "trachea").Where(p => p.Y > thymus.min.Y && p.Y < thymus.max.Y).Max(p => p.Z);
        Assert.True(thymus.min.Z > tracheaFront && thymus.min.Z > Centre(m, "aorta").Z, "the thymus lies in front of the trachea and the aorta");
    }

    [Fact]
    public void The_four_chamber_cut_shows_the_posterior_half_with_the_tricuspid_ring_nearer_the_apex()
    {
        var m = Section.Value;
        // The cut lies near Z = 0 with the front half taken away, so no vertex of any meshed node
        // may reach 4 mm in front of it.
        foreach (var item in m.Children.Where(c => c.Mesh != null))
            Assert.True(item.Mesh!.Positions.Max(p => p.Z) < 0.004f, $"{item.Name} reaches in front of the cut");
        // The lowest vertex of the left ventricle serves as the apex.
        var apex = Points(m, "left_ventricle").OrderBy(p => p.Y).First();
        float ToApex(string item) => Vector3.Distance(Centre(m, item), apex);
        // Distances run from the box centres of the valves, with 1 cm of slack.
        Assert.True(ToApex("tricuspid_valve") < ToApex("mitral_valve") + 0.01f, "the tricuspid ring sits lower than the mitral ring");
        Assert.True(Centre(m, "left_atrium").Y > Centre(m, "left_ventricle").Y && Centre(m, "right_atrium").Y > Centre(m, "right_ventricle").Y);
        var septum = Centre(m, "interventricular_septum");
        Assert.True(Centre(m, "right_ventricle").X < septum.X && septum.X < Centre(m, "left_ventricle").X, "the septum lies between the ventricles");
        // The back is the smaller Z: the sinus's rearmost point must come within 1 cm of the left
        // atrium's, or lie behind it.
        Assert.True(Box(m, "coronary_sinus").min.Z < Box(m, "left_atrium").min.Z + 0.01f, "the coronary sinus runs on the back of the heart");
    }
}
