using Zelvik.Platform;

namespace Zelvik.Content.Models;

/// <summary>
/// A structure layer's colour lives in its renderers' materials: the level's highlight gives them coloured
/// copies and its reset puts the saved ones back. The sprite and line renderers draw their own colour, so
/// this keeps the drawn colour of the layer's sprite and of its "stroke" outline equal to their materials'.
/// </summary>
public sealed class StructureTint : Behaviour
{
    /// <summary>Light grey that context structures are drawn towards.</summary>
    public static readonly Color32 ContextGrey = new(228, 228, 224, 255);
    /// <summary>How far a context structure's colour goes towards <see cref="ContextGrey"/>.</summary>
    public const float CONTEXT_FADE = 0.55f;

    /// <summary>The layer's colour by tissue (its template material's colour).</summary>
    public Color32 restColor = new(204, 204, 204, 255);
    /// <summary>The layer's place in the drawing's order (its template sorting order).</summary>
    public int restOrder;

    /// <summary>How far behind the stage's own structures the layers it leaves out are drawn.</summary>
    public const int LEFT_OUT_DEPTH = 10000;

    private SpriteRenderer? sprite;
    private LineRenderer? stroke;

    /// <summary>A context structure's colour: the tissue colour paler and greyer, still opaque.</summary>
    public static Color32 Context(Color32 c) => new(
        Fade(c.r, ContextGrey.r), Fade(c.g, ContextGrey.g), Fade(c.b, ContextGrey.b), c.a);

    private static byte Fade(byte v, byte grey) => (byte)MathF.Round(v + (grey - v) * CONTEXT_FADE);

    /// <summary>
    /// Colours a 2D stage's drawing: the structures it asks for in their tissue colours, its other structures as
    /// context, and the layers the stage leaves out as context behind all of them (drawn in front, they could
    /// hide a structure to cut).
    /// </summary>
    public static void ShowStage(GameObject model, StageData stage)
    {
        var asked = stage.phases.Select(p => p.id).ToHashSet();
        var drawn = new Dictionary<string, string>();
        foreach (var a in stage.allAssociations) drawn.TryAdd(a.item.ToLowerInvariant(), a.id);
        foreach (Transform child in model.transform)
        {
            var tint = child.GetComponent<StructureTint>();
            var renderer = child.GetComponent<SpriteRenderer>();
            if (tint == null || renderer == null) continue;
            bool inStage = drawn.TryGetValue(child.name.ToLowerInvariant(), out var id);
            renderer.sortingOrder = inStage ? tint.restOrder : tint.restOrder - LEFT_OUT_DEPTH;
            var colour = inStage && asked.Contains(id!) ? tint.restColor : Context(tint.restColor);
            renderer.sharedMaterial = new Material(renderer.sharedMaterial) { color = colour };
            renderer.color = colour;
        }
    }

    protected override void LateUpdate()
    {
        // a clone starts with the template's references; find this object's own renderers
        if (sprite == null || sprite.gameObject != gameObject) sprite = GetComponent<SpriteRenderer>();
        if (stroke == null || stroke.gameObject == null || stroke.transform.parent != transform)
            stroke = transform.Find("stroke")?.GetComponent<LineRenderer>();
        if (sprite != null) sprite.color = sprite.sharedMaterial.color;
        if (stroke != null) stroke.startColor = stroke.endColor = stroke.sharedMaterial.color;
    }
}
