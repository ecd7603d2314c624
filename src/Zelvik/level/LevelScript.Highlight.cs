/*
 * Recolours the pieces of one structure for a limited time and then puts their looks back.
 * ColorizeAssociation drives the cycle for a right cut or for help: it pauses play, calls
 * ChangeColorAssociation, waits, then calls ResetColor. Going in, ChangeMaterial and Tint record
 * what they overwrite in oldMaterial and oldTint, keyed by object name; going out, SetOldMaterial
 * and Untint take those entries back. oldSelectedItems links the two halves by listing the names
 * to restore, so the records must survive until ResetColor has run.
 */
using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

// Highlighting: every piece of the current structure takes one colour, with bubbles (right cut, help) or
// the rising skull (loss), and the colours come back after the highlight time.
public partial class LevelScript
{
    /// <summary>
    /// Play is off for the whole highlight and comes back only when the highlight was not a loss
    /// and a stage is still loaded; after a loss it stays off.
    /// </summary>
    public IEnumerator ColorizeAssociation(Association association, bool lose)
    {
        isPlaying = false;
        ChangeColorAssociation(association, lose);
        yield return new WaitForSeconds(animationTransitionStage);
        ResetColor();
        if (currentStage != null && !lose) isPlaying = true;
    }

    /// <summary>Training help: shows the structure to cut, for the highlight time, at no cost.</summary>
    public void Help()
    {
        var association = CurrentAssociation;
        if (association != null) StartCoroutine(ColorizeAssociation(association, false));
    }

    /// <summary>
    /// Colours each piece whose association shares the given id, since one structure can consist of
    /// several items.
    /// </summary>
    public void ChangeColorAssociation(Association association, bool lose)
    {
        // Undo any earlier highlight first; otherwise the records would mix two structures and the
        // highlight colour could be taken for a piece's own.
        ResetColor();
        var stage = currentStage;
        if (stage == null) return;
        var palette = HighlightPalette(stage.is3dMode);
        // Drawn once, before the loop, so that the pieces of the structure match; Next excludes
        // its upper bound, which keeps the index inside the palette.
        var colour = palette[ExtensionMethod.random.Next(0, palette.Length)];
        var overlay = GameObject.Find("main_overlay");

        foreach (var a in stage.allAssociations)
        {
            if (a.id != association.id) continue;
            string name = a.item.ToLowerInvariant();
            var go = FindStructure(name);
            if (go != null)
            {
                // A piece without a collider has no box to place an effect on, but is still
                // coloured below.
                Bounds? b = stage.is3dMode ? go.GetComponent<Collider>()?.bounds : go.GetComponent<Collider2D>()?.bounds;
                if (b is Bounds bounds)
                {
                    if (lose)
                    {
                        var skull = skullHeadLose?.GetComponent<SkullLoseAnimation>();
                        if (skull != null && overlay != null)
                        {
                            var at = ExtensionMethod.WorldToCanvas(overlay, bounds.center, null);
                            skull.Initialize(new Vector3(at.X, at.Y, 0), animationTransitionStage);
                        }
                    }
                    else PlayAnimationBubble(bounds);
                }
                if (stage.is3dMode)
                {
                    // A 3D piece's mesh may be hidden, so it is switched on here; ResetColor
                    // switches it off again unless the piece carries the parent tag.
                    var mesh = go.GetComponent<MeshRenderer>();
                    if (mesh != null) mesh.enabled = true;
                    ChangeMaterial(go, colour);
                }
                else if (go.GetComponent<LineRenderer>() != null || go.GetComponent<SpriteRenderer>() != null)
                {
                    ChangeMaterial(go, colour);
                }
            }
            // Recorded even when no object was found: the reset looks the name up again and skips
            // a missing one.
            oldSelectedItems.Add(name);
        }
    }

    private static Renderer? RendererOf(GameObject go) =>
        (Renderer?)go.GetComponent<MeshRenderer>() ?? (Renderer?)go.GetComponent<SpriteRenderer>() ?? go.GetComponent<LineRenderer>();

    public void ChangeMaterial(GameObject? go, Color32 colour)
    {
        if (go == null) return;
        var renderer = RendererOf(go);
        if (renderer == null) return;
        var bubbleRenderer = bubblesParticles?.GetComponent<ParticleSystemRenderer>();
        // The bubbles take the highlight colour by a change to their shared material itself, which
        // is not saved or restored.
        if (bubbleRenderer?.sharedMaterial != null) bubbleRenderer.sharedMaterial.color = colour;

        // Colour a copy, because other renderers may use the same shared material; the untouched
        // one is kept under the object's name, and only the first time, so a second call cannot
        // save a coloured copy.
        var material = new Material(renderer.sharedMaterial) { color = colour };
        if (!oldMaterial.ContainsKey(go.name)) oldMaterial[go.name] = renderer.sharedMaterial;

        // In 2D, a piece whose polygon collider is enabled also shows its outline. The outline's
        // saved key, such as "rib.stroke" for a piece "rib", later tells SetOldMaterial to hide
        // that line again.
        if (currentStage != null && !currentStage.is3dMode && go.GetComponent<PolygonCollider2D>()?.enabled == true)
        {
            var stroke = go.transform.Find("stroke");
            var line = stroke?.GetComponent<LineRenderer>();
            if (stroke != null && line != null)
            {
                line.enabled = true;
                string key = go.name + "." + stroke.name;
                if (!oldMaterial.ContainsKey(key)) oldMaterial[key] = line.sharedMaterial;
                line.sharedMaterial = new Material(line.sharedMaterial) { color = colour };
            }
        }
        renderer.sharedMaterial = material;
        Tint(go, colour);
    }

    /// <summary>Colours sprites and lines keep apart from their material (the 2D drawing's fills and strokes), by name.</summary>
    private static readonly Dictionary<string, (Color start, Color end)> oldTint = new();

    /// <summary>Sprites and lines draw with their own colour, not the material's: they take the highlight colour too.</summary>
    private static void Tint(GameObject go, Color32 colour)
    {
        if (go.GetComponent<SpriteRenderer>() is SpriteRenderer sprite)
        {
            // TryAdd keeps the first colour seen, so tinting twice still restores the original. A
            // sprite has one colour, stored as both start and end.
            oldTint.TryAdd(go.name, (sprite.color, sprite.color));
            sprite.color = colour;
        }
        foreach (var line in LinesOf(go))
        {
            oldTint.TryAdd(go.name + "." + line.gameObject.name + ".line", (line.startColor, line.endColor));
            // Color32 channels run from 0 to 255 and Color's from 0 to 1, so 51 becomes 0.2; alpha
            // is forced to 1 to keep lines solid whatever the highlight's alpha.
            var opaque = new Color(colour.r / 255f, colour.g / 255f, colour.b / 255f, 1f);
            line.startColor = opaque;
            line.endColor = opaque;
        }
    }

    /// <summary>
    /// Removing each entry as it is used makes a second call harmless: without an entry, the
    /// current colour stays.
    /// </summary>
    private static void Untint(GameObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is SpriteRenderer sprite && oldTint.Remove(go.name, out var fill))
            sprite.color = fill.start;
        foreach (var line in LinesOf(go))
            if (oldTint.Remove(go.name + "." + line.gameObject.name + ".line", out var c))
            {
                line.startColor = c.start;
                line.endColor = c.end;
            }
    }

    /// <summary>
    /// Tint and Untint both walk this list, so the keys they build from it agree.
    /// </summary>
    private static IEnumerable<LineRenderer> LinesOf(GameObject go)
    {
        if (go.GetComponent<LineRenderer>() is LineRenderer own) yield return own;
        if (go.transform.Find("stroke")?.GetComponent<LineRenderer>() is LineRenderer stroke) yield return stroke;
    }

    /// <summary>
    /// With no stage loaded nothing is restored, yet the records are still dropped, so they cannot
    /// leak into the next stage.
    /// </summary>
    public void ResetColor()
    {
        if (oldSelectedItems.Count == 0) return;
        foreach (string name in oldSelectedItems)
        {
            if (currentStage == null) continue;
            var go = FindStructure(name);
            if (currentStage.is3dMode)
            {
                if (go == null) continue;
                SetOldMaterial(go);
                if (!go.CompareTag(PARENT_STRUCTURE_TAG))
                {
                    var mesh = go.GetComponent<MeshRenderer>();
                    if (mesh != null) mesh.enabled = false;
                }
                // Children are reset too; one with a renderer but no saved material ends up in
                // defaultColor.
                foreach (Transform child in go.transform) SetOldMaterial(child.gameObject);
            }
            else SetOldMaterial(go);
        }
        oldSelectedItems.Clear();
        oldMaterial.Clear();
        oldTint.Clear();
    }

    /// <summary>
    /// Puts back the saved material or, when there is none, gives the renderer a copy of its
    /// current one in defaultColor.
    /// </summary>
    public void SetOldMaterial(GameObject? go)
    {
        if (go == null) return;
        Untint(go);
        var renderer = RendererOf(go);
        if (renderer != null)
        {
            if (oldMaterial.Remove(go.name, out var saved)) renderer.sharedMaterial = saved;
            else renderer.sharedMaterial = new Material(renderer.sharedMaterial) { color = defaultColor };
        }
        if (currentStage != null && !currentStage.is3dMode)
        {
            var stroke = go.transform.Find("stroke");
            if (stroke == null) return;
            string key = go.name + "." + stroke.name;
            var line = stroke.GetComponent<LineRenderer>();
            // Only an outline that ChangeMaterial switched on has an entry here, so other outlines
            // keep their state.
            if (line != null && oldMaterial.Remove(key, out var savedLine))
            {
                line.enabled = false;
                line.sharedMaterial = savedLine;
            }
        }
    }

    /// <summary>Bubbles fill the structure's bounding box.</summary>
    public void PlayAnimationBubble(Bounds b)
    {
        if (bubblesParticles == null) return;
        var rect = bubblesParticles.GetComponent<RectTransform>();
        var canvas = GameObject.Find("canvas");
        var s = rect != null ? new Vector2(rect.sizeDelta.X, rect.sizeDelta.Y) : Vector2.One;
        var v = canvas != null ? canvas.transform.InverseTransformVector(b.size) : b.size;
        var shape = bubblesParticles.shape;
        // The shape's scale is relative to the particle object's own size: a box 300 canvas units
        // wide over a size delta of 100 gives 3. A zero size gives 0 instead of a division by
        // zero.
        shape.scale = new Vector3(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, 0);
        bubblesParticles.transform.position = new Vector3(b.center.X, b.center.Y, 0);
        bubblesParticles.Play();
    }
}
