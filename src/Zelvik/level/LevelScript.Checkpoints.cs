using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Level;

// Checkpoints: one gauge segment per checkpoint group, filled phase by phase; the run is saved at the end
// of every group but the last.
public partial class LevelScript
{
    public const string CHECKPOINT_CLONE = "checkpoint(Clone)";

    public void DisplayCheckpoints()
    {
        var container = GameObject.Find("checkpointContainer");
        nbTotalPhases = 0;
        if (container == null) return;
        var segments = CheckpointSegments.Split(GetAllValidStages().Select(s => (s.phases.Count, s.isCheckpoint)));
        foreach (int n in segments)
        {
            CreateCheckpoint(n, container.transform);
            nbTotalPhases += n;
        }
        UpdateSizeCheckpoint();
    }

    public GameObject? CreateCheckpoint(int nbPhases, Transform parent)
    {
        if (checkpointPrefab == null) return null;
        var clone = GameObject.Instantiate(checkpointPrefab, parent);
        clone.SetActive(true);
        clone.transform.SetAsFirstSibling();
        var gauge = clone.GetComponent<CheckpointScript>();
        gauge?.Initialize(nbPhases);
        return clone;
    }

    /// <summary>Stacks the segments from 0 in play order, each as tall as its share of the run's phases.</summary>
    public void UpdateSizeCheckpoint()
    {
        var container = Rect("checkpointContainer");
        if (container == null || nbTotalPhases == 0) return;
        float h = container.rect.height;
        float offset = 0;
        var children = container.transform.Cast<Transform>().ToList();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.name != CHECKPOINT_CLONE) continue;
            var gauge = child.GetComponent<CheckpointScript>();
            var rect = child as RectTransform ?? child.GetComponent<RectTransform>();
            if (gauge == null || rect == null) continue;
            float height = h * gauge.nbPhases / nbTotalPhases;
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, height);
            var p = rect.localPosition;
            rect.localPosition = new Vector3(p.X, offset, p.Z);
            offset += height;
        }
    }

    /// <summary>Validates one phase on the first segment not yet full; saves at the end of a segment when asked.</summary>
    public void UpdateCheckpoint(int score, bool save)
    {
        var container = GameObject.Find("checkpointContainer");
        if (container == null) return;
        var children = container.transform.Cast<Transform>().ToList();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var gauge = children[i].GetComponent<CheckpointScript>();
            if (gauge == null || gauge.IsFull()) continue;
            gauge.AddPhaseValid(save);
            if (save && trainingMode != 1 && gauge.nbPhasesValid == gauge.nbPhases && currentIndexStage < stages.Count)
                SaveSystem.SaveCheckpoint(level!.id, stages, score, currentIndexStage);
            return;
        }
    }
}
