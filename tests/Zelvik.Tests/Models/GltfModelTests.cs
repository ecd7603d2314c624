/*
 * Loads glTF binaries, both the shipped ones and small ones built in memory, and checks the
 * templates that GltfModel.Load makes of them: their structure, mesh orientation, axes, behaviour
 * under a sphere cast, and refusal of bad input. GltfReader.Read is used beside it where a test
 * needs the raw mesh parts to compare with the loaded meshes. xUnit creates an instance per test
 * case, so each case gets its own TestWorld, registers the model loader in it and disposes the
 * world afterwards. Input that cannot be read must give null, not an exception.
 */
using System.Numerics;
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Models;

/// <summary>The shipped 3D models load as templates the level can cut, and a damaged file does not crash.</summary>
public sealed class GltfModelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// constructor registers the loader.
    /// </summary>
    readonly TestWorld world = new();

    public GltfModelTests() => GltfModel.EnsureRegistered();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads from the Resources folder beside the test assembly; a model that was not copied there
    /// throws and fails the test.
    /// </summary>
    static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Models", "3d", name + ".glb"));

    /// <summary>
    /// Pairs a model file with the structures it must contain. The lists are a minimum: a structure
    /// in the file but not named here goes unchecked.
    /// </summary>
    public static TheoryData<string, string[]> Models => new()
    {
        { "upper_limb", new[] { "clavicle", "scapula", "humerus", "radius", "ulna", "scaphoid", "lunate", "triquetrum", "pisiform",
            "trapezium", "trapezoid", "capitate", "hamate", "metacarpal_1", "metacarpal_2", "metacarpal_3", "metacarpal_4",
            "metacarpal_5", "proximal_phalanges", "middle_phalanges", "distal_phalanges" } },
        { "trunk", new[] { "vertebral_column", "rib_cage", "sternum", "trachea", "bronchus", "left_lung", "right_lung", "heart",
            "aorta", "esophagus", "thyroid_gland", "diaphragm", "liver", "gall_bladder", "stomach", "spleen", "pancreas",
            "duodenum", "left_kidney", "right_kidney", "adrenal_gland", "small_intestine", "colon", "caecum", "appendix",
            "rectum", "urinary_bladder", "sacrum", "costal_cartilages" } },
        { "heart_chambers", new[] { "left_ventricle", "right_ventricle", "right_atrium", "left_atrium", "atrial_appendage",
            "aorta", "pulmonary_valve", "coronary_artery", "aortic_valve", "mitral_valve", "tricuspid_valve", "pulmonary_trunk",
            "superior_vena_cava", "inferior_vena_cava", "pulmonary_veins" } },
        { "bowel", new[] { "stomach", "duodenum", "jejunum", "ileum", "caecum", "appendix", "ascending_colon", "right_colic_flexure",
            "transverse_colon", "left_colic_flexure", "descending_colon", "sigmoid_colon", "rectum", "liver", "gall_bladder", "pancreas", "spleen" } },
        { "kidney_section", new[] { "renal_capsule", "renal_cortex", "renal_pyramids", "renal_columns", "renal_papillae", "minor_calyces",
            "major_calyces", "renal_pelvis", "renal_sinus", "ureter", "renal_artery", "renal_vein" } },
        { "urinary_tract", new[] { "left_kidney", "right_kidney", "adrenal_gland", "renal_pelvis", "ureter", "urinary_bladder", "urethra",
            "prostate_gland", "aorta", "inferior_vena_cava", "renal_artery", "renal_vein" } },
        { "larynx_airway", new[] { "hyoid_bone", "thyroid_cartilage", "cricoid_cartilage", "epiglottis", "arytenoid_cartilages",
            "vocal_folds", "trachea", "tracheal_cartilages", "carina", "right_main_bronchus", "left_main_bronchus",
            "right_superior_lobar_bronchus", "right_middle_lobar_bronchus", "right_inferior_lobar_bronchus",
            "left_superior_lobar_bronchus", "left_inferior_lobar_bronchus", "bronchus", "aorta", "superior_vena_cava",
            "pulmonary_trunk", "thymus" } },
        { "heart_section", new[] { "left_ventricle", "right_ventricle", "left_atrium", "right_atrium", "interventricular_septum",
            "interatrial_septum", "fossa_ovalis", "mitral_valve", "tricuspid_valve", "aortic_valve", "aorta", "superior_vena_cava",
            "pulmonary_veins", "papillary_muscles", "chordae_tendineae", "trabeculae_carneae", "septomarginal_trabecula",
            "coronary_sinus" } },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_structure_is_a_collider_with_an_always_drawn_copy(string model, string[] items)
    {
        // The second argument is the path the loader names in its error log, as the damaged-file
        // test relies on.
        var template = GltfModel.Load(Shipped(model), "Models/3d/" + model);
        Assert.NotNull(template);
        Assert.True(template!.isTemplate);
        int modelLayer = LayerMask.NameToLayer(GltfModel.MODEL_LAYER);
        foreach (string item in items)
        {
            var structure = template.transform.Find(item)?.gameObject;
            // In spite of the suffix, the drawn copy is looked up beside the structure, from the
            // same template transform, and not above it.
            var drawn = template.transform.Find(item + "_parent")?.gameObject;
            Assert.True(structure != null, $"{model} lacks {item}");
            Assert.True(drawn != null, $"{model} lacks {item}_parent");
            Assert.NotNull(structure!.GetComponent<MeshCollider>());
            // The pair splits the work: the structure has the collider and a disabled renderer,
            // the copy an enabled renderer and no collider. A cast can thus hit a structure while
            // the picture comes from its copy.
            Assert.False(structure.GetComponent<MeshRenderer>()!.enabled);
            Assert.Equal(modelLayer, structure.layer);
            Assert.Equal("parentStructure", drawn!.tag);
            Assert.True(drawn.GetComponent<MeshRenderer>()!.enabled);
            Assert.Null(drawn.GetComponent<MeshCollider>());
            // Same, not Equal: both objects must hold one mesh instance, so the shape that is hit
            // and the shape that is drawn cannot differ.
            Assert.Same(structure.GetComponent<MeshFilter>()!.sharedMesh, drawn.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.True(structure.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0);
        }
    }

    [Theory]
    [InlineData("upper_limb")]
    [InlineData("trunk")]
    [InlineData("heart_chambers")]
    [InlineData("bowel")]
    [InlineData("kidney_section")]
    [InlineData("urinary_tract")]
    [InlineData("larynx_airway")]
    [InlineData("heart_section")]
    public void Each_mesh_carries_the_closed_orientation_the_game_would_measure(string model)
    {
        var parts = new List<GltfReader.MeshPart>();
        // Visits a node before its children, so parts[0] is the first mesh in file order; the last
        // assertion of the test relies on this.
        void Walk(GltfReader.NodeData n) { if (n.Mesh != null) parts.Add(n.Mesh); n.Children.ForEach(Walk); }
        Walk(GltfReader.Read(Shipped(model)));
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            // A missing value and 0 are different things: 0 is a statement that the mesh is open,
            // no value means that nothing was stated.
            Assert.True(part.Orientation.HasValue, $"{model}: mesh {part.Name} states no orientation (run the models3d step)");
            // Measuring the positions and indices afresh catches a file whose geometry changed
            // while its stated orientation did not.
            Assert.Equal(Mesh.ClosedOrientation(part.Positions, part.Indices), part.Orientation);
        }
        var template = GltfModel.Load(Shipped(model), "Models/3d/" + model)!;
        // The argument true takes in inactive objects. The first filter found must belong to the
        // same mesh as parts[0] for the comparison to hold.
        var mesh = template.GetComponentsInChildren<MeshFilter>(true).First().sharedMesh!;
        Assert.Equal(parts[0].Orientation, mesh.closedOrientation);
    }

    [Fact]
    public void A_stated_orientation_holds_only_for_the_geometry_it_was_stated_for()
    {
        // A closed box, outward faces by the right-hand rule, told wrong on purpose: the statement is kept until
        // the geometry changes, then the mesh is measured again.
        var v = new List<Vector3>();
        // The bits of i are the corner's coordinates, x lowest: i = 5 is binary 101 and gives (1,
        // 0, 1).
        for (int i = 0; i < 8; i++) v.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1));
        // Four corner indices to a face, in order round its edge. The first face, 0 2 3 1, lies in
        // z = 0, and its turn gives the normal (0, 0, -1), which points out of the box.
        int[] quads = { 0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5 };
        var tris = new List<int>();
        // A quad a b c d becomes the triangles a b c and a c d, so 0 2 3 1 gives 0 2 3 and 0 3 1.
        // Six faces make 36 indices.
        for (int q = 0; q < 24; q += 4) tris.AddRange(new[] { quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3] });
        var mesh = new Mesh { vertices = v.ToArray() };
        mesh.triangles = tris.ToArray();
        int measured = Mesh.ClosedOrientation(mesh.VertexSpan, mesh.TriangleSpan);
        // A closed box must not measure 0; otherwise the negated value below would equal the
        // measured one and the rest would prove nothing.
        Assert.NotEqual(0, measured);
        Assert.Equal(measured, mesh.closedOrientation);
        mesh.SetClosedOrientation(-measured);
        Assert.Equal(-measured, mesh.closedOrientation);
        // The values stay the same, but assigning them counts as a change of geometry and drops
        // the stated orientation.
        mesh.vertices = mesh.vertices;
        Assert.Equal(measured, mesh.closedOrientation);
        // One face removed: open, drawn from both sides.
        mesh.triangles = tris.Take(30).ToArray();
        // Thirty indices are ten triangles, five of the six faces. The 0 also shows that setting
        // the triangles leads to a new measurement.
        Assert.Equal(0, mesh.closedOrientation);
    }

    /// <summary>
    /// The builder's trunk has +Z forward, while a loaded model has its front at the smaller z; x
    /// keeps its direction. A change to the axis conversion that mirrors the body left to right
    /// would show up here.
    /// </summary>
    [Fact]
    public void Models_face_the_camera_and_keep_the_body_left_on_the_viewer_right()
    {
        var trunk = GltfModel.Load(Shipped("trunk"), "Models/3d/trunk")!;
        // These are the bounds of the mesh itself, so a transform on the structure's node would
        // not be seen.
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
        // The cast runs against an instance placed in the empty scene, after one frame, and not
        // against the template.
        var model = EngineObject.Instantiate(template);
        world.Frames(1);
        // A mesh-space centre used as a world position, which holds while the instance stands
        // unmoved and unturned at the origin.
        var liver = model.transform.Find("liver")!.GetComponent<MeshFilter>()!.sharedMesh!.bounds.center;
        // Both end points of the capsule are the same, which makes it a sphere of 5 mm radius. It
        // starts at z = -1, in front of the body, and sweeps backward through it; the mask limits
        // the hits to the model layer.
        var hits = Physics.CapsuleCastAll(new Vector3(liver.X, liver.Y, -1), new Vector3(liver.X, liver.Y, -1), 0.005f,
            Vector3.UnitZ, float.PositiveInfinity, LayerMask.GetMask(GltfModel.MODEL_LAYER));
        Assert.Contains(hits, h => h.collider.gameObject.name == "liver");
        // The drawn copies have no colliders: nothing named *_parent is ever hit.
        Assert.DoesNotContain(hits, h => h.collider.gameObject.name.EndsWith("_parent"));
        // Hits must come nearest first; equal distances are allowed.
        for (int i = 1; i < hits.Length; i++) Assert.True(hits[i - 1].distance <= hits[i].distance);
    }

    /// <summary>
    /// The number is how many bytes are kept. 0 is an empty file, 19 ends inside the first chunk's
    /// header (12 bytes of file header and 7 of 8), and 400 is cut later on. -1 keeps the full
    /// length and overwrites bytes 13 to 199, so the file header stays whole but the chunk's length
    /// and type do not.
    /// </summary>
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
        // The event is static, so the handler is removed in the finally block; left in place, it
        // would go on collecting messages from later tests.
        Application.logMessageReceived += OnLog;
        try
        {
            Assert.Null(GltfModel.Load(damaged, "Models/3d/broken"));
        }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Contains(logged, m => m.Contains("Models/3d/broken"));
    }

    /// <summary>One node with one triangle whose positions sit behind a leading unused vertex, read through an
    /// accessor offset into a view that ends the binary chunk.</summary>
    static byte[] TriangleBehindAccessorOffset(int accessorCount = 3)
    {
        // Four points of three floats, 48 bytes in all. The accessor's offset of 12 bytes skips
        // exactly the first point, the nines, which must not turn up in the result.
        float[] floats = { 9, 9, 9, 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        byte[] bin = new byte[floats.Length * 4];
        Buffer.BlockCopy(floats, 0, bin, 0, bin.Length);
        // The view's length is taken from the data, so its end is also the end of the binary
        // chunk. The primitive has no indices: the vertices form the triangle in their stored
        // order.
        string json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}]," +
                      "\"nodes\":[{\"name\":\"tri\",\"mesh\":0}]," +
                      "\"meshes\":[{\"name\":\"tri\",\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}]," +
                      $"\"accessors\":[{{\"bufferView\":0,\"byteOffset\":12,\"componentType\":5126,\"count\":{accessorCount},\"type\":\"VEC3\"}}]," +
                      $"\"bufferViews\":[{{\"buffer\":0,\"byteOffset\":0,\"byteLength\":{bin.Length}}}]," +
                      $"\"buffers\":[{{\"byteLength\":{bin.Length}}}]}}";
        // Chunks in this format are aligned to 4 bytes: a text of 401 characters is padded with
        // spaces to 404. The text is plain ASCII, so characters and bytes count the same.
        byte[] jsonBytes = System.Text.Encoding.UTF8.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        var glb = new List<byte>();
        void U32(uint v) => glb.AddRange(BitConverter.GetBytes(v));
        // The total length covers the 12-byte file header and, for both chunks, an 8-byte header
        // plus the data. It must be known before the chunks are written.
        U32(0x46546C67u); U32(2); U32((uint)(12 + 8 + jsonBytes.Length + 8 + bin.Length));
        U32((uint)jsonBytes.Length); U32(0x4E4F534Au); glb.AddRange(jsonBytes);
        U32((uint)bin.Length); U32(0x004E4942u); glb.AddRange(bin);
        return glb.ToArray();
    }

    [Fact]
    public void An_accessor_offset_reads_from_inside_its_view_and_never_past_it()
    {
        // With a single node in the file, the mesh sits on the loaded object itself and not on a
        // child. The points have z = 0, so the conversion of the z axis leaves them as they are.
        var tri = GltfModel.Load(TriangleBehindAccessorOffset(), "Models/3d/tri")!;
        Vector3[] v = tri.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, v);
        // One vertex more would read past the end of the view: refused, not read from beyond it.
        Assert.Null(GltfModel.Load(TriangleBehindAccessorOffset(4), "Models/3d/tri"));
        // A negative count is refused in the same way. For comparison, three vertices end at 12 +
        // 36 = 48 bytes, exactly the view's length, and four would need 60.
        Assert.Null(GltfModel.Load(TriangleBehindAccessorOffset(-1), "Models/3d/tri"));
    }
}
