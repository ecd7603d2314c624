using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Content.Models;
using Zelvik.Platform;

namespace Zelvik.Level;

// Stage construction: reuse or clone the model, place and turn it, order a drawing's layers, hide the
// structures the stage hides, and switch on the blade of the stage's dimension.
public partial class LevelScript
{
    public const float PIVOT_DEPTH = 20000f;

    /// <summary>Puts <see cref="currentStage"/> on screen; <paramref name="stage"/> is the stage shown before, if any.</summary>
    public IEnumerator InitializeStage(StageData? stage)
    {
        var current = currentStage;
        if (current == null) yield break;
        CrashReporter.SetAnnotation("stage", current.id);
        CrashReporter.SetAnnotation("phase", currentIndexPhase.ToString());
        var pivot = GameObject.Find("pivot");
        if (pivot == null) yield break;
        bool mirroringHV = false;

        bool sameModel = stage != null && model != null && stage.model == current.model && !stage.isCropped && !current.isCropped;
        if (sameModel)
        {
            sameCenter = MotionMath.Same(stage!.bounds.center, current.bounds.center);
            ResetColor();
            if (!stage.is3dMode && !MotionMath.Same(stage.rotation, current.rotation))
            {
                if (current.rotation.Z != 0)
                    pivot.transform.localEulerAngles = new Vector3(current.rotation.X, current.rotation.Y, 0);
                else
                {
                    pivot.transform.localEulerAngles = new Vector3(current.rotation.X, current.rotation.Y, stage.rotation.Z);
                    current.rotation = new Vector3(current.rotation.X, current.rotation.Y, -stage.rotation.Z);
                }
                if (current.rotation.X != 0 || current.rotation.Y != 0) mirroringHV = true;
            }
            float asked = stage.scale != current.scale ? GetScalePortrait(current.scale) : model!.transform.localScale.X;
            (transitionLocalScale, transitionTarget) = Framing(current, asked, current.rotation);
            startPositionTransition = pivot.transform.localPosition;
            startRotationTransition = pivot.transform.rotation;
            startScaleTransition = model!.transform.localScale;
            startLocalPosition = model.transform.localPosition;
            init = true;
            if (current.is3dMode) RestoreHiddenStructures(stage);
        }
        else
        {
            StopCutting();
            if (model != null) GameObject.Destroy(model);
            model = null;
            if (!stagesModel.TryGetValue(current.id, out var template))
            {
                Debug.LogWarning($"Level: no model template for stage '{current.id}'");
                yield break;
            }
            model = GameObject.Instantiate(template, pivot.transform);
            model.SetActive(true);
            contextParts.Clear();
            CheckCropping();
            MaskToFrame();
            if (!current.is3dMode)
            {
                yield return new WaitForFixedUpdate();
                if (currentStage != current || model == null) yield break;
            }
            UpdateScale(GetScalePortrait(current.scale));
            pivot.transform.localEulerAngles = current.rotation;
            speedTranslation = current.speedTranslation;
        }

        if (current.is3dMode) HideStructures();
        if (!current.is3dMode && current.isCropped && current.topLeftPointCrop != Vector2.Zero && current.bottomRightPointCrop != Vector2.Zero)
            ToggleVisibilityCollider();
        ShowContext();
        SetTextStructure();
        if (!current.is3dMode && model != null)
        {
            float z = FramingMath.LayerDepth(current.rotation, current.horizontalMirroring, current.verticalMirroring, mirroringHV);
            foreach (Transform child in model.transform)
            {
                var p = child.localPosition;
                child.localPosition = new Vector3(p.X, p.Y, z);
            }
        }
        if (!current.is3dMode && model != null) StructureTint.ShowStage(model, current);
        bladeBody?.gameObject.SetActive(current.is3dMode);
        bladeBody2d?.gameObject.SetActive(!current.is3dMode);
    }

    /// <summary>Share of its colour a drawn part that is not one of the stage's structures keeps (the rest fades to grey).</summary>
    public const float CONTEXT_COLOUR_SHARE = 0.35f;
    /// <summary>Opacity of a 2D context part's fill, relative to a structure's.</summary>
    public const float CONTEXT_ALPHA_SHARE = 0.2f;
    public static readonly Color CONTEXT_GREY = new(0.55f, 0.6f, 0.66f, 1f);

    /// <summary>Names of the model's parts drawn as context for the current stage.</summary>
    private static readonly HashSet<string> contextParts = new();

    /// <summary>
    /// Parts of the model that are not structures of the stage (the lungs drawn around a heart stage, the radius
    /// above the wrist bones) cannot be cut: a cut over them is neither right nor wrong. They are drawn as context,
    /// faded to grey, without outline and without collider, so they never look like something to cut. On a
    /// same-model change, parts that become structures get their own look back.
    /// </summary>
    public static void ShowContext()
    {
        var stage = currentStage;
        if (stage == null || model == null || !stagesModel.TryGetValue(stage.id, out var template)) return;
        var structures = stage.allAssociations.Select(a => a.item.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        var parts = stage.is3dMode
            ? model.GetComponentsInChildren<Renderer>(true).Select(r => r.gameObject).Where(g => g != model).Distinct().ToList()
            : model.transform.Cast<Transform>().Select(t => t.gameObject).ToList();
        foreach (var part in parts)
        {
            if (part.GetComponent<Renderer>() is SpriteMask) continue;
            bool context = !IsStructurePart(part, structures);
            bool shown = contextParts.Contains(part.name);
            if (context == shown) continue;
            var original = FindDeep(template.transform, part.name)?.gameObject;
            if (context)
            {
                contextParts.Add(part.name);
                Fade(part, stage.is3dMode);
            }
            else
            {
                contextParts.Remove(part.name);
                if (original != null) Restore(part, original);
            }
        }
    }

    /// <summary>
    /// Whether a part is a structure of the stage, or a piece of one: a child of a named structure, or the drawn
    /// shell ("name_parent") of a 3D structure.
    /// </summary>
    private static bool IsStructurePart(GameObject part, HashSet<string> structures)
    {
        for (var t = part.transform; t != null && t.gameObject != model; t = t.parent)
        {
            if (structures.Contains(t.name)) return true;
            if (t.name.EndsWith(SHELL_SUFFIX, StringComparison.Ordinal) && structures.Contains(t.name[..^SHELL_SUFFIX.Length])) return true;
        }
        return false;
    }

    /// <summary>Suffix of the drawn shell of a 3D structure (tagged "parentStructure"), after the structure's name.</summary>
    public const string SHELL_SUFFIX = "_parent";

    private static Color Faded(Color c, bool flat) =>
        new(CONTEXT_GREY.r + (c.r - CONTEXT_GREY.r) * CONTEXT_COLOUR_SHARE,
            CONTEXT_GREY.g + (c.g - CONTEXT_GREY.g) * CONTEXT_COLOUR_SHARE,
            CONTEXT_GREY.b + (c.b - CONTEXT_GREY.b) * CONTEXT_COLOUR_SHARE,
            flat ? c.a * CONTEXT_ALPHA_SHARE : c.a);

    private static void Fade(GameObject part, bool is3d)
    {
        foreach (var r in part.GetComponents<Renderer>())
        {
            if (r is SpriteMask) continue;
            r.sharedMaterial = new Material(r.sharedMaterial) { color = Faded(r.sharedMaterial.color, !is3d) };
            if (r is SpriteRenderer sprite) sprite.color = Faded(sprite.color, !is3d);
            if (r is LineRenderer own && !is3d) own.enabled = false;
        }
        if (is3d) return;
        if (part.transform.Find("stroke")?.GetComponent<LineRenderer>() is LineRenderer stroke) stroke.enabled = false;
        if (part.GetComponent<Collider2D>() is Collider2D collider) collider.enabled = false;
    }

    private static void Restore(GameObject part, GameObject original)
    {
        var renderers = part.GetComponents<Renderer>();
        var sources = original.GetComponents<Renderer>();
        for (int i = 0; i < renderers.Length && i < sources.Length; i++)
        {
            renderers[i].sharedMaterial = sources[i].sharedMaterial;
            if (renderers[i] is SpriteRenderer sprite && sources[i] is SpriteRenderer source) sprite.color = source.color;
            if (renderers[i] is LineRenderer line && sources[i] is LineRenderer sourceLine) line.enabled = sourceLine.enabled;
        }
        var stroke = part.transform.Find("stroke")?.GetComponent<LineRenderer>();
        var sourceStroke = original.transform.Find("stroke")?.GetComponent<LineRenderer>();
        if (stroke != null && sourceStroke != null) stroke.enabled = sourceStroke.enabled;
        if (part.GetComponent<Collider2D>() is Collider2D collider && original.GetComponent<Collider2D>() is Collider2D source2) collider.enabled = source2.enabled;
    }

    public void HideStructures()
    {
        if (currentStage == null) return;
        foreach (var entry in currentStage.hiddenStructures) ToggleHideStructure(entry);
    }

    /// <summary>
    /// Applies one entry to the structures of the current stage whose association id matches.
    /// Hiding switches off both collider and mesh, so the part can be neither seen nor hit. A
    /// non-hidden entry yields to any other entry that hides the same object; otherwise it enables
    /// the collider, and the renderer only for names containing "parent".
    /// </summary>
    public static void ToggleHideStructure(HiddenStructure hiddenStructure)
    {
        if (currentStage == null || hiddenStructure.association == null) return;
        foreach (var association in currentStage.allAssociations)
        {
            if (association.id != hiddenStructure.association.id) continue;
            string name = association.item.ToLowerInvariant();
            var go = FindStructure(name);
            if (go == null)
            {
                Debug.Log("DEBUG : { " + name + ", " + association.id + " }");
                continue;
            }
            var collider = go.GetComponent<Collider>();
            var renderer = go.GetComponent<MeshRenderer>();
            if (hiddenStructure.hidden)
            {
                if (collider != null) collider.enabled = false;
                if (renderer != null) renderer.enabled = false;
            }
            else if (!ObjectIsHidden(go))
            {
                if (go.name.ToLowerInvariant().Contains("parent"))
                {
                    var any = go.GetComponent<Renderer>();
                    if (any != null) any.enabled = true;
                }
                if (collider != null) collider.enabled = true;
            }
        }
    }

    /// <summary>
    /// On a same-model change, shows again what the previous stage hid and this one does not: otherwise a
    /// structure hidden earlier could be asked for and never be cut.
    /// </summary>
    private static void RestoreHiddenStructures(StageData previous)
    {
        // The flags are copied from the previous stage's template instead of being set to true, so
        // a part the template keeps switched off stays off.
        var stage = currentStage;
        if (stage == null || model == null || !stagesModel.TryGetValue(previous.id, out var template)) return;
        foreach (var entry in previous.hiddenStructures)
        {
            if (!entry.hidden || entry.association == null || ExtensionMethod.IsHidden(stage.hiddenStructures, entry.association)) continue;
            // The id is looked up in both stages' associations, as either may name the item; a
            // match in both merely repeats the same copy.
            foreach (var association in previous.allAssociations.Concat(stage.allAssociations))
            {
                if (association.id != entry.association.id) continue;
                string name = association.item.ToLowerInvariant();
                var go = FindStructure(name);
                var original = FindDeep(template.transform, name);
                if (go == null || original == null) continue;
                var collider = go.GetComponent<Collider>();
                var sourceCollider = original.GetComponent<Collider>();
                if (collider != null && sourceCollider != null) collider.enabled = sourceCollider.enabled;
                var renderer = go.GetComponent<MeshRenderer>();
                var sourceRenderer = original.GetComponent<MeshRenderer>();
                if (renderer != null && sourceRenderer != null) renderer.enabled = sourceRenderer.enabled;
            }
        }
    }

    /// <summary>
    /// The object's name is compared as it stands against a lower-cased item, so it must already be
    /// lower case, as names matched by FindDeep are.
    /// </summary>
    public static bool ObjectIsHidden(GameObject go)
    {
        if (currentStage == null) return false;
        foreach (var a in currentStage.allAssociations)
            if (a.item.ToLowerInvariant() == go.name && ExtensionMethod.IsHidden(currentStage.hiddenStructures, a)) return true;
        return false;
    }

    /// <summary>The blade's thickness follows the current phase's offset (per cent of the scene's blade).</summary>
    public void SetOffsetCollider()
    {
        var association = CurrentAssociation;
        if (association == null) return;
        // An offset of 100 gives the authored thickness. With an authored radius of 0.2,
        // sizeCollider is 0.4; an offset of 150 then gives a 3D radius of 0.3 and a 2D size of 0.6
        // by 0.6, the same width.
        float f = association.offset / 100f;
        var capsule = bladeBody?.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.radius = f * sizeCollider * 0.5f;
        var capsule2d = bladeBody2d?.GetComponent<CapsuleCollider2D>();
        if (capsule2d != null) capsule2d.size = new Vector2(f * sizeCollider, f * sizeCollider);
    }

    public static Vector3 NormalizeDegree(Vector3 rotationVector) => FramingMath.NormalizeDegree(rotationVector);

    /// <summary>A structure of the current model by its (lower-case) name, searched in the model first.</summary>
    internal static GameObject? FindStructure(string name)
    {
        if (model != null)
        {
            var found = FindDeep(model.transform, name);
            if (found != null) return found.gameObject;
        }
        // Without a model, or when it lacks the name, the whole scene is searched, so the result
        // may lie outside the model.
        return GameObject.Find(name);
    }

    /// <summary>
    /// Depth-first search with an exact, case-sensitive match. The root's own name is not tested,
    /// and among duplicates the first wins: a child before its descendants, and an earlier
    /// sibling's whole branch before the next sibling.
    /// </summary>
    private static Transform? FindDeep(Transform root, string name)
    {
        foreach (Transform child in root)
        {
            if (child.name == name) return child;
            var deeper = FindDeep(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
