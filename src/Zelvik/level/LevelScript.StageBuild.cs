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
            transitionLocalScale = stage.scale != current.scale ? GetScalePortrait(current.scale) : model!.transform.localScale.X;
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
            CheckCropping();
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

    public void HideStructures()
    {
        if (currentStage == null) return;
        foreach (var entry in currentStage.hiddenStructures) ToggleHideStructure(entry);
    }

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
        var stage = currentStage;
        if (stage == null || model == null || !stagesModel.TryGetValue(previous.id, out var template)) return;
        foreach (var entry in previous.hiddenStructures)
        {
            if (!entry.hidden || entry.association == null || ExtensionMethod.IsHidden(stage.hiddenStructures, entry.association)) continue;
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
        return GameObject.Find(name);
    }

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
