/*
 * Gives a template node's object its sprite and line renderers, called by BuildNode before the
 * node's children are built. The two parts are independent, so a node may get both, one or
 * neither. Colours go into materials too, because StructureTint copies them back onto the
 * renderers in LateUpdate.
 */
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Content.Models;

public static partial class Model2DLoader
{
    static partial void AddRenderers(GameObject go, Model2DNode node, Model2DTemplate template)
    {
        if (node.sprite is { } s)
        {
            var renderer = go.AddComponent<SpriteRenderer>();
            var texture = Resources.Load<Texture2D>(s.texture);
            // A missing texture costs only the sprite; colour, tint and sorting order are still
            // set.
            if (texture == null) Debug.LogWarning($"2D model {template.name}: no texture \"{s.texture}\"");
            else
                renderer.sprite = Sprite.Create(texture, new Rect(s.rect[0], s.rect[1], s.rect[2], s.rect[3]),
                    new Vector2(s.pivot[0], s.pivot[1]), s.pixelsPerUnit);
            renderer.color = ToColor(s.color);
            if (s.material != null)
            {
                renderer.sharedMaterial = new Material { name = template.name + "/" + node.name, color = ToColor(s.material) };
                // Replaces the colour set from s.color, so the first drawn colour already matches
                // the material.
                renderer.color = renderer.sharedMaterial.color;
                var tint = go.AddComponent<StructureTint>();
                // ShowStage derives a layer's stage colour and order from these rest values.
                tint.restColor = renderer.sharedMaterial.color;
                tint.restOrder = s.sortingOrder;
            }
            renderer.sortingOrder = s.sortingOrder;
            renderer.enabled = s.enabled;
        }
        if (node.line is { } l)
        {
            var line = go.AddComponent<LineRenderer>();
            line.useWorldSpace = false;
            line.loop = l.loop;
            line.startWidth = line.endWidth = l.width;
            line.startColor = line.endColor = ToColor(l.color);
            line.sharedMaterial = new Material { name = template.name + "/" + node.name, color = ToColor(l.color) };
            line.SetPositions(l.points.Select(p => new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0)).ToArray());
            line.sortingOrder = l.sortingOrder;
            line.enabled = l.enabled;
        }
    }

    /// <summary>
    /// Alpha is optional: {204, 204, 204} gives (204, 204, 204, 255), while fewer than three
    /// entries throw.
    /// </summary>
    private static Color ToColor(int[] c) => new Color32((byte)c[0], (byte)c[1], (byte)c[2], (byte)(c.Length > 3 ? c[3] : 255));
}
