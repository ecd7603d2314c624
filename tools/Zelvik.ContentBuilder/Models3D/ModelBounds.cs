using System.Numerics;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// Bounds of generated 3D models as the game sees them: in the engine's coordinates (the file's z negated, see
/// GltfReader), relative to the model's root. Stage records take their <c>bounds</c> and
/// <c>associationsBounds</c> from here.
/// </summary>
public static class ModelBounds
{
    public readonly record struct Box(Vector3 Center, Vector3 Extents)
    {
        public static Box FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);
    }

    /// <summary>The box around every mesh of the model.</summary>
    public static Box Of(ModelNode model) => Of(Meshes(model).Select(m => m.mesh));

    /// <summary>The box around one structure's mesh (by node name), or null when the model has no such node.</summary>
    public static Box? OfItem(ModelNode model, string item)
    {
        var meshes = Meshes(model).Where(m => m.node.Name == item).Select(m => m.mesh).ToList();
        return meshes.Count == 0 ? null : Of(meshes);
    }

    /// <summary>The structure items of a model: nodes with their own collider (not the always-drawn copies).</summary>
    public static IEnumerable<string> Items(ModelNode model) =>
        Meshes(model).Where(m => m.node.Collider).Select(m => m.node.Name);

    static Box Of(IEnumerable<MeshData> meshes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in meshes)
        foreach (var p in mesh.Positions)
        {
            var q = new Vector3(p.X, p.Y, -p.Z);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return Box.FromMinMax(min, max);
    }

    static IEnumerable<(ModelNode node, MeshData mesh)> Meshes(ModelNode node)
    {
        var mesh = (node.SharesMeshOf ?? node).Mesh;
        if (mesh != null) yield return (node, mesh);
        foreach (var c in node.Children)
        foreach (var m in Meshes(c)) yield return m;
    }
}
