using Zelvik.Platform;

namespace Zelvik.Content.Models;

/// <summary>
/// A structure layer's colour lives in its renderers' materials: the level's highlight gives them coloured
/// copies and its reset puts the saved ones back. The sprite and line renderers draw their own colour, so
/// this keeps the drawn colour of the layer's sprite and of its "stroke" outline equal to their materials'.
/// </summary>
public sealed class StructureTint : Behaviour
{
    private SpriteRenderer? sprite;
    private LineRenderer? stroke;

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
