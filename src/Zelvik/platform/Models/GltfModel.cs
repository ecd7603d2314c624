namespace Zelvik.Platform;

/// <summary>
/// Turns a glTF binary into a template object tree: one object per node with its local transform; a node with a
/// mesh gets a mesh filter, a mesh renderer (enabled as the node's "renderer" flag says) and, when its "collider"
/// flag is set, a mesh collider. Nodes tagged in their extras keep that tag. Mesh objects are on the "model" layer.
/// </summary>
public static class GltfModel
{
    public const string MODEL_LAYER = "model";

    static bool registered;

    /// <summary>Lets <c>Resources.Load&lt;GameObject&gt;</c> read ".glb" files (once).</summary>
    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Resources.RegisterLoader<GameObject>(new[] { ".glb" }, f => Load(f.ReadAllBytes(), f.Path));
    }

    /// <summary>The template, or null with a log line when the file is not a readable glTF binary.</summary>
    public static GameObject? Load(byte[] bytes, string resourcePath)
    {
        GltfReader.NodeData root;
        try
        {
            root = GltfReader.Read(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException
                                      or InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            Debug.LogError($"Model \"{resourcePath}\" is not a readable glTF binary: {e.Message}");
            return null;
        }
        int layer = LayerMask.NameToLayer(MODEL_LAYER);
        var meshes = new Dictionary<GltfReader.MeshPart, (Mesh mesh, Material material)>();
        using (GameObject.TemplateScope())
        {
            var go = Build(root, null, layer, meshes);
            go.name = Path.GetFileName(resourcePath);
            return go;
        }
    }

    static GameObject Build(GltfReader.NodeData node, Transform? parent, int layer, Dictionary<GltfReader.MeshPart, (Mesh, Material)> meshes)
    {
        var go = new GameObject(node.Name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = node.Translation;
        go.transform.localRotation = node.Rotation;
        go.transform.localScale = node.Scale;
        if (node.Tag != null) go.tag = node.Tag;
        if (node.Mesh != null)
        {
            if (!meshes.TryGetValue(node.Mesh, out var shared))
            {
                var mesh = new Mesh { name = node.Mesh.Name };
                mesh.vertices = node.Mesh.Positions;
                mesh.normals = node.Mesh.Normals;
                mesh.triangles = node.Mesh.Indices;
                if (node.Mesh.Orientation is int orientation) mesh.SetClosedOrientation(orientation);
                var material = new Material { name = node.Mesh.Name, color = node.Mesh.Color };
                if (node.Mesh.Translucent) material.renderQueue = 3000;
                shared = (mesh, material);
                meshes[node.Mesh] = shared;
            }
            go.layer = layer;
            go.AddComponent<MeshFilter>().sharedMesh = shared.Item1;
            var renderer = go.AddComponent<MeshRenderer>();
            // A structure's own renderer draws over its always-drawn copy (same mesh) while highlighted.
            renderer.sharedMaterial = node.Tag == null && !node.RendererEnabled
                ? new Material(shared.Item2) { renderQueue = shared.Item2.renderQueue + 1 }
                : shared.Item2;
            renderer.enabled = node.RendererEnabled;
            if (node.Collider) go.AddComponent<MeshCollider>().sharedMesh = shared.Item1;
        }
        foreach (var child in node.Children) Build(child, go.transform, layer, meshes);
        return go;
    }
}
