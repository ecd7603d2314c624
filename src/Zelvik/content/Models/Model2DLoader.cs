using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Content.Models;

/// <summary>
/// Turns a 2D model template file ("Models/2d/&lt;name&gt;.json") into an inactive template object tree:
/// the drawing on the root, one structure layer per direct child with its polygon collider and its
/// outline stroke. Registered with the resource system, so <c>Resources.Load&lt;GameObject&gt;</c> and
/// <see cref="ExtensionMethod.LoadModel"/> return it.
/// </summary>
public static partial class Model2DLoader
{
    public const string FOLDER = "Models/2d/";
    private static bool registered;

    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        Resources.RegisterLoader<GameObject>(new[] { ".json" }, Load);
    }

    private static GameObject? Load(ResourceFile file)
    {
        if (!file.Path.Replace('\\', '/').StartsWith(FOLDER, StringComparison.Ordinal)) return null;
        Model2DTemplate? template;
        try { template = Model2DTemplate.FromJson(file.ReadAllText()); }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning($"2D model \"{file.Path}\" is not readable: {e.Message}");
            return null;
        }
        if (template == null) return null;
        return Build(template);
    }

    /// <summary>The template as an inactive object tree (a template: instantiating copies it).</summary>
    public static GameObject Build(Model2DTemplate template)
    {
        using var scope = GameObject.TemplateScope();
        var root = BuildNode(template.root, null, template);
        return root;
    }

    private static GameObject BuildNode(Model2DNode node, Transform? parent, Model2DTemplate template)
    {
        var go = new GameObject(node.name) { tag = node.tag };
        int layer = LayerMask.NameToLayer(node.layer);
        if (layer >= 0) go.layer = layer;
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = V3(node.position);
        go.transform.localEulerAngles = V3(node.rotation);
        go.transform.localScale = V3(node.scale, 1);
        if (node.collider != null)
        {
            var collider = go.AddComponent<PolygonCollider2D>();
            collider.points = node.collider.points.Select(p => new Vector2(p[0], p[1])).ToArray();
            collider.enabled = node.collider.enabled;
        }
        AddRenderers(go, node, template);
        foreach (var child in node.children ?? new List<Model2DNode>()) BuildNode(child, go.transform, template);
        if (!node.active) go.SetActive(false);
        return go;
    }

    /// <summary>Sprite renderer and outline stroke of a node; provided where the engine draws sprites.</summary>
    static partial void AddRenderers(GameObject go, Model2DNode node, Model2DTemplate template);

    private static Vector3 V3(float[]? a, float fill = 0) =>
        a == null ? new Vector3(fill) : new Vector3(a.Length > 0 ? a[0] : fill, a.Length > 1 ? a[1] : fill, a.Length > 2 ? a[2] : fill);
}
