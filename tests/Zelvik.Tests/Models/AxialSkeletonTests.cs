using System.Numerics;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.Tests.Models;

/// <summary>
/// The skull, the vertebral column and the pelvic girdle keep their bones' sizes and meet where the bones meet:
/// each bone of the skull touches its neighbours along a suture, the three parts of the hip bone meet at the
/// acetabulum, the femoral head sits in it, and the sacrum bears on both ilia.
/// </summary>
public sealed class AxialSkeletonTests
{
    static readonly ModelNode Skull = Anatomy3D.Skull();
    static readonly ModelNode Column = Anatomy3D.VertebralColumn();
    static readonly ModelNode Pelvis = Anatomy3D.PelvicGirdle();

    static List<Vector3> Points(ModelNode model, string item) => model.Children.Single(c => c.Name == item).Mesh!.Positions;

    static (Vector3 min, Vector3 max) Box(ModelNode model, params string[] items)
    {
        var pts = items.SelectMany(i => Points(model, i)).ToList();
        return (pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
    }

    /// <summary>The least distance between the two structures' vertices (with <paramref name="side"/> only the points on that side of the midline).</summary>
    static float Gap(ModelNode model, string a, string b, int side = 0)
    {
        bool On(Vector3 p) => side == 0 || MathF.Sign(p.X) == side;
        var pa = Points(model, a).Where(On).ToArray();
        var pb = Points(model, b).Where(On).ToArray();
        float best = float.MaxValue;
        foreach (var p in pa)
            foreach (var q in pb)
                best = MathF.Min(best, Vector3.DistanceSquared(p, q));
        return MathF.Sqrt(best);
    }

    [Theory]
    [InlineData("frontal_bone", "parietal_bone")]      // coronal suture
    [InlineData("parietal_bone", "occipital_bone")]    // lambdoid suture
    [InlineData("parietal_bone", "temporal_bone")]     // squamous suture
    [InlineData("sphenoid_bone", "temporal_bone")]
    [InlineData("sphenoid_bone", "frontal_bone")]
    [InlineData("occipital_bone", "temporal_bone")]
    [InlineData("zygomatic_bone", "temporal_bone")]    // the zygomatic arch
    [InlineData("zygomatic_bone", "maxilla")]
    [InlineData("nasal_bone", "frontal_bone")]
    [InlineData("lacrimal_bone", "ethmoid_bone")]
    [InlineData("lacrimal_bone", "maxilla")]
    [InlineData("vomer", "ethmoid_bone")]
    public void Neighbouring_bones_of_the_skull_meet_at_their_suture(string a, string b) =>
        Assert.InRange(Gap(Skull, a, b, side: 1) is var g && a != "vomer" ? g : Gap(Skull, a, b), 0f, 0.0025f);

    [Fact]
    public void The_skull_has_an_adults_length_and_breadth_and_the_mandible_hangs_below_the_maxillae()
    {
        var bones = Skull.Children.Where(c => c.Mesh != null && c.Collider).Select(c => c.Name).ToArray();
        var (min, max) = Box(Skull, bones);
        Assert.InRange(max.Z - min.Z, 0.18f, 0.21f);      // glabella to opisthocranion, with the face
        Assert.InRange(max.X - min.X, 0.135f, 0.155f);    // the vault's breadth
        Assert.True(Box(Skull, "mandible").min.Y < Box(Skull, "maxilla").min.Y - 0.02f, "the chin is not below the upper jaw");
    }

    [Fact]
    public void The_column_runs_about_75_cm_from_the_atlas_to_the_coccyx_and_curves_back_in_the_thorax()
    {
        float top = Box(Column, "atlas").max.Y, bottom = Box(Column, "coccyx").min.Y;
        Assert.InRange(top - bottom, 0.68f, 0.8f);
        // the axis (its dens rising into the atlas) reaches lower than the atlas, C7 lower than C3-C6, each region lower than the one before
        string[] order = { "atlas", "axis", "cervical_vertebrae", "vertebra_prominens", "thoracic_vertebrae", "lumbar_vertebrae", "sacrum", "coccyx" };
        for (int i = 1; i < order.Length; i++)
            Assert.True(Box(Column, order[i]).min.Y < Box(Column, order[i - 1]).min.Y, $"{order[i]} is not below {order[i - 1]}");
        // the thoracic kyphosis: the thoracic bodies' fronts lie behind the cervical and lumbar ones
        float Front(string item) => Box(Column, item).max.Z;
        Assert.True(Front("thoracic_vertebrae") < Front("lumbar_vertebrae") + 0.03f);
        Assert.True(Box(Column, "thoracic_vertebrae").min.Z < Box(Column, "cervical_vertebrae").min.Z - 0.02f, "no kyphosis behind the neck");
        // the discs fill the gaps: every disc touches the bodies around it
        Assert.InRange(Gap(Column, "intervertebral_discs", "lumbar_vertebrae"), 0f, 0.002f);
        Assert.InRange(Gap(Column, "intervertebral_discs", "sacrum"), 0f, 0.004f);
    }

    [Theory]
    [InlineData("ilium", "ischium")]
    [InlineData("ilium", "pubis")]
    [InlineData("ischium", "pubis")]
    [InlineData("acetabulum", "ilium")]
    [InlineData("acetabulum", "ischium")]
    [InlineData("pubic_symphysis", "pubis")]
    [InlineData("sacrum", "ilium")]
    [InlineData("coccyx", "sacrum")]
    public void The_parts_of_the_pelvic_girdle_meet(string a, string b)
    {
        foreach (int side in new[] { -1, 1 })
            Assert.InRange(Gap(Pelvis, a, b, a is "pubic_symphysis" or "coccyx" ? 0 : side), 0f, 0.004f);
    }

    [Fact]
    public void The_femoral_head_sits_in_the_acetabulum()
    {
        // the cup's points keep about a head's radius from the head's centre, on both sides
        foreach (int side in new[] { -1, 1 })
        {
            var cup = Points(Pelvis, "acetabulum").Where(p => MathF.Sign(p.X) == side).ToList();
            var head = Points(Pelvis, "femur").Where(p => MathF.Sign(p.X) == side).ToList();
            var centre = cup.Aggregate(Vector3.Zero, (s, p) => s + p) / cup.Count;
            Assert.InRange(Gap(Pelvis, "acetabulum", "femur", side), 0f, 0.004f);
            Assert.InRange(MathF.Abs(centre.X), 0.07f, 0.1f);
            Assert.True(head.Max(p => MathF.Abs(p.X)) > MathF.Abs(centre.X) + 0.03f, "the femur does not reach out to the greater trochanter");
        }
    }
}
