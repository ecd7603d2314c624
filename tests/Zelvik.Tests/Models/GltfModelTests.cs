using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Models;

/// <summary>The shipped 3D models load as templates the level can cut, and a damaged file does not crash.</summary>
public sealed class GltfModelTests : IDisposable
{
    readonly TestWorld world = new();

    public GltfModelTests() => GltfModel.EnsureRegistered();
    public void Dispose() => world.Dispose();

    static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Models", "3d", name + ".glb"));

    public static TheoryData<string, string[]> Models => new()
    {
        { "upper_limb", new[] { "clavicle", "scapula", "humerus", "radius", "ulna", "scaphoid", "lunate", "triquetrum", "pisiform",
            "trapezium", "trapezoid", "capitate", "hamate", "metacarpal_1", "metacarpal_2", "metacarpal_3", "metacarpal_4",
            "metacarpal_5", "proximal_phalanges", "middle_phalanges", "distal_phalanges" } },
        { "trunk", new[] { "vertebral_column", "rib_cage", "sternum", "trachea", "bronchus", "left_lung", "right_lung", "heart",
            "aorta", "esophagus", "thyroid_gland", "diaphragm", "liver", "gall_bladder", "stomach", "spleen", "pancreas",
            "duodenum", "left_kidney", "right_kidney", "adrenal_gland", "small_intestine", "colon", "caecum", "appendix",
            "rectum", "urinary_bladder" } },
        { "heart_chambers", new[] { "left_ventricle", "right_ventricle", "right_atrium", "left_atrium", "atrial_appendage",
            "aorta", "pulmonary_valve", "coronary_artery" } },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_structure_is_a_collider_with_an_always_drawn_copy(string model, string[] items)
    {
        var template = GltfModel.Load(Shipped(model), "Models/3d/" + model);
        Assert.NotNull(template);
        Assert.True(template!.isTemplate);
        int modelLayer = LayerMask.NameToLayer(GltfModel.MODEL_LAYER);
        foreach (string item in items)
        {
            var structure = template.transform.Find(item)?.gameObject;
            var drawn = template.transform.Find(item + "_parent")?.gameObject;
            Assert.True(structure != null, $"{model} lacks {item}");
            Assert.True(drawn != null, $"{model} lacks {item}_parent");
            Assert.NotNull(structure!.GetComponent<MeshCollider>());
            Assert.False(structure.GetComponent<MeshRenderer>()!.enabled);
            Assert.Equal(modelLayer, structure.layer);
            Assert.Equal("parentStructure", drawn!.tag);
            Assert.True(drawn.GetComponent<MeshRenderer>()!.enabled);
            Assert.Null(drawn.GetComponent<MeshCollider>());
            Assert.Same(structure.GetComponent<MeshFilter>()!.sharedMesh, drawn.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.True(structure.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0);
        }
    }

    [Fact]
    public void Models_face_the_camera_and_keep_the_body_left_on_the_viewer_right()
    {
        var trunk = GltfModel.Load(Shipped("trunk"), "Models/3d/trunk")!;
        Bounds Of(string item) => trunk.transform.Find(item)!.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        // The camera looks along +z: the front of the body has the smaller z.
        Assert.True(Of("sternum").center.Z < Of("vertebral_column").center.Z);
        // Seen from the front, the body's left (heart, stomach, spleen) is on the right (+x).
        Assert.True(Of("spleen").center.X > 0 && Of("liver").center.X < 0);
    }

    [Fact]
    public void A_sphere_swept_from_the_front_hits_the_structure_under_it()
    {
        world.Load("ModelTest", () => { });
        var template = GltfModel.Load(Shipped("trunk"), "Models/3d/trunk")!;
        var model = EngineObject.Instantiate(template);
        world.Frames(1);
        var liver = model.transform.Find("liver")!.GetComponent<MeshFilter>()!.sharedMesh!.bounds.center;
        var hits = Physics.CapsuleCastAll(new Vector3(liver.X, liver.Y, -1), new Vector3(liver.X, liver.Y, -1), 0.005f,
            Vector3.UnitZ, float.PositiveInfinity, LayerMask.GetMask(GltfModel.MODEL_LAYER));
        Assert.Contains(hits, h => h.collider.gameObject.name == "liver");
        // The drawn copies have no colliders: nothing named *_parent is ever hit.
        Assert.DoesNotContain(hits, h => h.collider.gameObject.name.EndsWith("_parent"));
        for (int i = 1; i < hits.Length; i++) Assert.True(hits[i - 1].distance <= hits[i].distance);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(400)]
    [InlineData(-1)]
    public void A_damaged_file_loads_as_nothing_with_a_log_line(int keep)
    {
        byte[] glb = Shipped("heart_chambers");
        byte[] damaged = keep >= 0 ? glb[..keep] : glb.Select((b, i) => i > 12 && i < 200 ? (byte)'#' : b).ToArray();
        var logged = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) logged.Add(message); }
        Application.logMessageReceived += OnLog;
        try
        {
            Assert.Null(GltfModel.Load(damaged, "Models/3d/broken"));
        }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Contains(logged, m => m.Contains("Models/3d/broken"));
    }
}
