using System.Numerics;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.Tests.Models;

/// <summary>
/// The bowel, the urinary tract and the kidney in section keep the body's relations (trunk units: metres, +X the
/// body's left, +Y up, +Z forward, origin at the carina).
/// </summary>
public sealed class AbdomenModelTests
{
    static readonly ModelNode Bowel = Anatomy3D.Bowel();
    static readonly ModelNode Urinary = Anatomy3D.UrinaryTract();
    static readonly ModelNode Section = Anatomy3D.KidneySection();

    static List<Vector3> Points(ModelNode model, string item) => model.Children.Single(c => c.Name == item).Mesh!.Positions;
    static Vector3 Centre(ModelNode model, string item) => Points(model, item).Aggregate(Vector3.Zero, (s, p) => s + p) / Points(model, item).Count;
    static float Gap(ModelNode model, string a, string b) =>
        Points(model, a).Min(p => Points(model, b).Min(q => Vector3.DistanceSquared(p, q))) is var d ? MathF.Sqrt(d) : 0;

    [Fact]
    public void The_measuring_step_follows_a_curved_tube_along_its_middle()
    {
        // a tube bowed sideways by 3 cm over 20 cm of length, 1 cm thick
        Vector3 Path(float t) => new(0.03f * MathF.Sin(t * MathF.PI), -0.2f * t, 0.05f);
        var mesh = MeshBuilder.Tube(Enumerable.Range(0, 11).Select(i => Path(i / 10f)).ToList(), t => new Vector2(0.01f, 0.01f), rings: 40, segments: 12);
        var line = ReferenceAtlas.Centreline(mesh);
        Assert.Equal(8, line.Count);
        // in order along the tube (an upright one from below upward), each point near its middle line, not on its wall
        for (int k = 1; k < line.Count; k++) Assert.True(line[k].Y > line[k - 1].Y);
        foreach (var p in line)
        {
            float nearest = Enumerable.Range(0, 201).Min(i => Vector3.Distance(p, Path(i / 200f)));
            Assert.True(nearest < 0.004f, $"{p} is {nearest * 100:F1} cm off the middle");
        }
        Assert.True(line.Max(p => p.X) > 0.02f, "the bow is followed, not cut across");
        Assert.True(ReferenceAtlas.IsTube("VH_M_ureter_L") && ReferenceAtlas.IsTube("VH_M_sigmoid_colon") && !ReferenceAtlas.IsTube("VH_M_kidney_capsule_L"));
    }

    [Fact]
    public void The_colon_runs_as_one_tube_from_the_caecum_round_the_abdomen_to_the_rectum()
    {
        string[] order = { "caecum", "ascending_colon", "right_colic_flexure", "transverse_colon", "left_colic_flexure", "descending_colon", "sigmoid_colon", "rectum" };
        for (int i = 1; i < order.Length; i++)
            Assert.True(Gap(Bowel, order[i - 1], order[i]) < 0.004f, $"{order[i - 1]} and {order[i]} do not meet");
        // ascending on the right, descending on the left, the flexures high, the left one higher
        Assert.True(Centre(Bowel, "ascending_colon").X < -0.05f && Centre(Bowel, "descending_colon").X > 0.05f);
        Assert.True(Centre(Bowel, "left_colic_flexure").Y > Centre(Bowel, "right_colic_flexure").Y);
        Assert.True(Points(Bowel, "rectum").Min(p => p.Y) < Points(Bowel, "sigmoid_colon").Min(p => p.Y));
        // the small intestine runs from the duodenum into the caecum
        Assert.True(Gap(Bowel, "duodenum", "jejunum") < 0.004f && Gap(Bowel, "jejunum", "ileum") < 0.004f && Gap(Bowel, "ileum", "caecum") < 0.004f);
        Assert.True(Centre(Bowel, "jejunum").Y > Centre(Bowel, "ileum").Y, "the jejunum lies above the ileum");
    }

    [Fact]
    public void The_section_shows_the_kidney_cut_in_the_coronal_plane_with_its_hilum_toward_the_midline()
    {
        string[] inside = { "renal_capsule", "renal_cortex", "renal_columns", "renal_pyramids", "renal_papillae", "renal_sinus", "minor_calyces", "major_calyces", "renal_pelvis" };
        var cortex = Points(Section, "renal_cortex");
        float cut = Points(Section, "renal_pyramids").Max(p => p.Z);
        float back = cortex.Min(p => p.Z);
        foreach (var item in inside)
            Assert.True(Points(Section, item).Max(p => p.Z) <= cut + 0.001f, $"{item} reaches in front of the cut");
        Assert.InRange(cut - back, 0.015f, 0.03f);
        // a right kidney: on the body's right, the pelvis and the vessels toward the midline (+X), the ureter going down
        float kidneyX = Centre(Section, "renal_cortex").X;
        Assert.True(kidneyX < -0.05f);
        Assert.True(Centre(Section, "renal_pelvis").X > kidneyX && Centre(Section, "renal_vein").X > kidneyX);
        Assert.True(Points(Section, "ureter").Min(p => p.Y) < Points(Section, "renal_capsule").Min(p => p.Y));
        // the medulla lies inside the cortex's outline, the papillae closer to the sinus than the pyramids' bases
        var cortexBox = (cortex.Aggregate(Vector3.Min), cortex.Aggregate(Vector3.Max));
        Assert.All(Points(Section, "renal_pyramids"), p => Assert.True(p.Y > cortexBox.Item1.Y && p.Y < cortexBox.Item2.Y));
        var sinus = Centre(Section, "renal_sinus");
        Assert.True(Vector3.Distance(Centre(Section, "renal_papillae"), sinus) < Vector3.Distance(Centre(Section, "renal_pyramids"), sinus));
    }

    [Fact]
    public void The_ureters_run_from_each_renal_pelvis_down_to_the_bladder_and_the_right_kidney_lies_lower()
    {
        var ureters = Points(Urinary, "ureter");
        var bladder = Points(Urinary, "urinary_bladder");
        Assert.True(ureters.Max(p => p.Y) > Points(Urinary, "urinary_bladder").Max(p => p.Y) + 0.15f);
        Assert.True(Gap(Urinary, "ureter", "urinary_bladder") < 0.004f, "the ureters end in the bladder");
        Assert.True(Gap(Urinary, "ureter", "renal_pelvis") < 0.004f, "the ureters leave the renal pelvis");
        Assert.True(Gap(Urinary, "urethra", "urinary_bladder") < 0.004f, "the urethra leaves the bladder");
        Assert.True(Centre(Urinary, "right_kidney").Y < Centre(Urinary, "left_kidney").Y);
        // the kidney's length as measured, about 11 to 13 cm
        var left = Points(Urinary, "left_kidney");
        float length = left.Max(p => left.Max(q => Vector3.Distance(p, q)));
        Assert.InRange(length, 0.10f, 0.13f);
        Assert.True(Points(Urinary, "adrenal_gland").Max(p => p.Y) > left.Max(p => p.Y), "the adrenal glands cap the kidneys");
    }
}
