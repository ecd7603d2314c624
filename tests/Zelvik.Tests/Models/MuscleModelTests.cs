/*
 * Checks the limb muscle models against the bones of the same model. Both models are built once
 * into a static table, and the tests look parts up by child name. The theory pools a muscle's mesh
 * points with those of its tendons and measures the smallest distance to each named bone. The fact
 * walks the children whose names end in "_parent", pairs each with its muscle structure and
 * compares the tendons below it with that muscle.
 */
using System.Numerics;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.Tests.Models;

/// <summary>
/// The limbs' muscle models: each muscle reaches from its origin to its insertion on the model's own bones, and
/// its long tendons hang, paler and without a collider, under the muscle's always-drawn copy.
/// </summary>
public sealed class MuscleModelTests
{
    static readonly Dictionary<string, ModelNode> Models = new()
    {
        ["upper"] = Anatomy3D.UpperLimbMuscles(),
        ["lower"] = Anatomy3D.LowerLimbMuscles(),
    };

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a misspelt or duplicated part
    /// fails the test instead of being skipped.
    /// </summary>
    static ModelNode Node(ModelNode model, string name) => model.Children.Single(c => c.Name == name);

    /// <summary>The muscle's points, its tendons' with them.</summary>
    static List<Vector3> MusclePoints(ModelNode model, string id)
    {
        // Copied into a new list, because the AddRange below would otherwise grow the mesh's own
        // points, and the models are shared between cases.
        var points = new List<Vector3>(Node(model, id).Mesh!.Positions);
        foreach (var tendon in Node(model, id + "_parent").Children) points.AddRange(tendon.Mesh!.Positions);
        return points;
    }

    static float Gap(List<Vector3> a, List<Vector3> b)
    {
        float best = float.MaxValue;
        // Compares every pair of vertices by squared distance and takes the root once at the end.
        // An empty list leaves best at float.MaxValue, a huge gap that fails the caller's limit.
        foreach (var p in a)
        foreach (var q in b)
            best = MathF.Min(best, Vector3.DistanceSquared(p, q));
        return MathF.Sqrt(best);
    }

    public static TheoryData<string, string, string, string> Attachments => new()
    {
        { "upper", "deltoid", "clavicle", "humerus" },
        { "upper", "biceps_brachii", "scapula", "radius" },
        { "upper", "brachialis", "humerus", "ulna" },
        { "upper", "coracobrachialis", "scapula", "humerus" },
        { "upper", "triceps_brachii", "scapula", "ulna" },
        { "upper", "brachioradialis", "humerus", "radius" },
        { "upper", "pronator_teres", "humerus", "radius" },
        { "upper", "flexor_carpi_radialis", "humerus", "metacarpal_2" },
        { "upper", "flexor_carpi_ulnaris", "humerus", "pisiform" },
        { "upper", "extensor_carpi_radialis_longus", "humerus", "metacarpal_2" },
        { "upper", "extensor_digitorum", "humerus", "proximal_phalanges" },
        { "lower", "rectus_femoris", "patella", "patella" },  // from the hip bone, which the model leaves out
        { "lower", "vastus_lateralis", "femur", "patella" },
        { "lower", "vastus_medialis", "femur", "patella" },
        { "lower", "adductor_longus", "femur", "femur" },
        { "lower", "sartorius", "tibia", "tibia" },
        { "lower", "gracilis", "tibia", "tibia" },
        { "lower", "biceps_femoris", "femur", "fibula" },
        { "lower", "semitendinosus", "tibia", "tibia" },
        { "lower", "semimembranosus", "tibia", "tibia" },
        { "lower", "gluteus_maximus", "femur", "femur" },
        { "lower", "gastrocnemius", "femur", "calcaneus" },
        { "lower", "soleus", "fibula", "calcaneus" },
        { "lower", "tibialis_anterior", "tibia", "medial_cuneiform" },
        { "lower", "fibularis_longus", "fibula", "medial_cuneiform" },
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void A_muscle_reaches_the_bones_it_arises_from_and_inserts_on(string model, string muscle, string origin, string insertion)
    {
        var m = Models[model];
        var points = MusclePoints(m, muscle);
        // Rows that name one bone twice, such as patella and patella, are measured once.
        foreach (var bone in new[] { origin, insertion }.Distinct())
        {
            float gap = Gap(points, Node(m, bone).Mesh!.Positions);
            Assert.True(gap < 0.012f, $"{muscle} is {gap * 100:F1} cm from the {bone}");
        }
    }

    [Fact]
    public void Tendons_hang_paler_under_the_drawn_copy_without_a_collider()
    {
        int tendons = 0;
        foreach (var model in Models.Values)
        foreach (var drawn in model.Children.Where(c => c.Name.EndsWith("_parent")))
        {
            // Cuts the suffix off to find the structure: "soleus_parent" gives "soleus".
            var structure = Node(model, drawn.Name[..^"_parent".Length]);
            Assert.True(structure.Collider && drawn.SharesMeshOf == structure);
            foreach (var tendon in drawn.Children)
            {
                tendons++;
                Assert.Equal(structure.Name + "_tendon", tendon.Name);
                Assert.False(tendon.Collider);
                Assert.True(tendon.RendererEnabled);
                Assert.True(tendon.Mesh!.TriangleCount > 0);
                float Light(Vector4 c) => c.X + c.Y + c.Z;
                // Sums the three colour channels and leaves W out. A muscle of 0.5, 0.2, 0.2 sums
                // to 0.9, so its tendon must come to more than 1.5.
                Assert.True(Light(tendon.Color) > Light(structure.Color) + 0.6f, $"{tendon.Name} is not paler than its muscle");
            }
        }
        // Without this count the test would pass when no drawn copy had any tendon.
        Assert.True(tendons > 0, "no tendon drawn");
    }
}
