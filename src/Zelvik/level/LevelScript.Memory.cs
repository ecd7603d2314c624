using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Screens.Review;

namespace Zelvik.Level;

// The structure memory of the run: every ask (a phase shown), wrong cut, right cut with its reaction time and
// timeout is gathered in memory and written to "structures.sav" at the end of each stage and of the level,
// never during play. Training runs are not recorded. A review run (level id "review") is played here too: its
// stages are borrowed from other levels and it ends on the review's own screen.
public partial class LevelScript
{
    /// <summary>What this run asked, not yet written.</summary>
    internal readonly StructureRunLog memoryLog = new();
    private StageData? memoryStage;
    private int memoryPhase = -1;
    private float memoryAskTime;
    internal int runAsked, runRightFirstTime;

    private bool Records => trainingMode != 1;

    /// <summary>A phase is shown: opens its ask once (calling again for the same phase changes nothing).</summary>
    private void MemoryAsk()
    {
        var association = CurrentAssociation;
        if (!Records || association == null || currentStage == null) return;
        if (ReferenceEquals(memoryStage, currentStage) && memoryPhase == currentIndexPhase) return;
        memoryStage = currentStage;
        memoryPhase = currentIndexPhase;
        memoryAskTime = time;
        memoryLog.Ask(association.id, StructureMemoryStore.Now());
    }

    /// <summary>A wrong cut: every structure under the blade that is not the asked one.</summary>
    private void MemoryWrong(List<GameObject> candidates)
    {
        if (!Records || currentStage == null) return;
        var cut = new HashSet<string>();
        foreach (var candidate in candidates)
        {
            if (CheckItemPhase(candidate)) continue;
            foreach (var a in currentStage.allAssociations)
                if (a.item == candidate.name && cut.Add(a.id)) memoryLog.Wrong(a.id);
        }
    }

    /// <summary>The asked structure was cut: its reaction time is the play time since the phase was shown.</summary>
    private void MemoryRight()
    {
        if (!Records) return;
        int before = memoryLog.Asks.Count;
        memoryLog.Right(Math.Max(0, time - memoryAskTime));
        if (memoryLog.Asks.Count == before) return;
        runAsked++;
        if (memoryLog.Asks[^1].outcome == AskOutcome.RightFirstTime) runRightFirstTime++;
    }

    /// <summary>The timer ended the run while a structure was asked.</summary>
    private void MemoryTimeout()
    {
        if (!Records) return;
        int before = memoryLog.Asks.Count;
        memoryLog.Timeout();
        if (memoryLog.Asks.Count > before) runAsked++;
    }

    /// <summary>Writes the finished asks (end of a stage, of the level, or leaving the scene).</summary>
    private void MemoryRecord()
    {
        if (!Records || memoryLog.Asks.Count == 0) return;
        StructureMemoryStore.Record(memoryLog);
    }

    // ---- second name ----

    /// <summary>Adds the asked structure's name in the second language under its name, the two lines shrunk to fit the band.</summary>
    private void ShowSecondName(Association association)
    {
        if (itemToSelect == null) return;
        string line = SecondName.Line(association.id);
        if (line.Length == 0) return;
        itemToSelect.text += line;
        if (!itemToSelect.resizeTextForBestFit)
        {
            itemToSelect.resizeTextMaxSize = itemToSelect.fontSize;
            itemToSelect.resizeTextMinSize = Math.Min(14, itemToSelect.fontSize);
            itemToSelect.resizeTextForBestFit = true;
        }
    }

    // ---- review runs ----

    internal bool IsReview => level?.id == ReviewRun.LEVEL_ID;

    /// <summary>The level id names a review, or a review was opened: plan it and load its borrowed stages.</summary>
    private static bool WantsReview(string id) => id == ReviewRun.LEVEL_ID || ReviewRun.IsActive;

    private bool LoadReview()
    {
        // A review is always a timed, recorded run: training would leave every structure due for ever.
        if (trainingMode == 1)
        {
            trainingMode = 0;
            DestroyByName("help");
        }
        var plan = ReviewRun.Plan(StructureMemoryStore.Now());
        stages = ReviewRun.Stages(plan);
        stagesModel = new Dictionary<string, GameObject>();
        level = ReviewRun.Level();
        CrashReporter.SetAnnotation("level", level.id);
        foreach (var stage in stages)
        {
            var template = stage.isValid ? ExtensionMethod.LoadModel(stage) : null;
            if (template != null) stagesModel[stage.id] = template;
            else stage.isValid = false;
        }
        if (!stages.Any(s => s.isValid && s.phases.Count > 0))
        {
            Debug.Log("Review: nothing is due; back to the main menu");
            isPlaying = false;
            isPaused = true;
            currentStage = null;
            SceneManager.LoadScene(SceneNames.MENU_START);
            return false;
        }
        Debug.Log($"Review: {stages.Sum(s => s.phases.Count)} structures in {stages.Count} stages: " +
                  string.Join(", ", stages.Select(s => s.id + " (" + string.Join(" ", s.phases.Select(p => p.id)) + ")")));
        return true;
    }

    /// <summary>Leaving a review (pause menu, back key) goes to the main menu it was opened from. False outside a review.</summary>
    private bool LeaveReview()
    {
        if (!IsReview) return false;
        SceneManager.LoadScene(SceneNames.MENU_START);
        return true;
    }

    /// <summary>The end of a review run: records it and shows the review's end screen. False outside a review.</summary>
    private bool EndReview(bool won)
    {
        if (!IsReview) return false;
        MemoryRecord();
        isPlaying = false;
        isPaused = true;
        StopCutting();
        currentStage = null;
        if (model != null) GameObject.Destroy(model);
        model = null;
        ReviewRun.last = new ReviewResult(won, runAsked, runRightFirstTime);
        Debug.Log($"Review: {(won ? "done" : "time up")}, {runRightFirstTime} of {runAsked} right first time");
        ShowLoading();
        SceneManager.LoadScene(ReviewEndScene.NAME);
        return true;
    }
}
