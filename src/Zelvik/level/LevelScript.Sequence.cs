using System.Collections;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Services;

namespace Zelvik.Level;

// The stage sequence: loading the level, the time budget, the first stage or checkpoint, phase and stage
// advance, and the two endings.
public partial class LevelScript
{
    /// <summary>Loads the level named by the "level" preference, its stages and their model templates.</summary>
    private bool LoadLevel()
    {
        string id = PlayerPrefs.GetString(PrefKeys.LEVEL, PrefKeys.LEVEL_DEFAULT);
        if (WantsReview(id)) return LoadReview();
        level = string.IsNullOrEmpty(id) ? null : ExtensionMethod.LoadLevel(id);
        if (level == null)
        {
            LeaveForSelection($"no level named '{id}'");
            return false;
        }
        CrashReporter.SetAnnotation("level", level.id);

        // Working copies: shuffling and cropping change the copies, never the loaded (shared) records.
        stages = ExtensionMethod.LoadAllStages(level).Select(s => s.Clone()).ToList();
        stagesModel = new Dictionary<string, GameObject>();
        for (int i = 0; i < stages.Count; i++)
        {
            var stage = stages[i];
            var template = ExtensionMethod.LoadModel(stage);
            if (template != null)
            {
                stagesModel[stage.id] = template;
            }
            else if (stage.isValid)
            {
                // A stage whose model cannot be found is played as an invalid one (skipped).
                Debug.LogWarning($"Level {level.id}: stage '{stage.id}' has no model '{stage.model}'; skipped");
                stage.isValid = false;
            }
        }

        if (!stages.Any(s => s.isValid))
        {
            LeaveForSelection($"level '{level.id}' has no valid stage");
            return false;
        }
        return true;
    }

    /// <summary>The whole budget: seconds per phase of the difficulty times every phase of every stage.</summary>
    public void InitializeTime()
    {
        int phases = stages.Sum(s => s.phases.Count);
        initalTime = TimeBudget.Budget((int)difficulty, phases, initalTime);
        timeLeft = initalTime;
    }

    /// <summary>Resumes from the stored checkpoint, or shuffles and takes the first valid stage.</summary>
    public bool FirstStage()
    {
        var checkpoint = SaveSystem.LoadCheckpoints().GetCheckpoint(level!.id, difficulty);
        var resumed = checkpoint != null ? ResumeOrder(checkpoint) : null;
        if (resumed != null)
        {
            var (order, index) = resumed.Value;
            stages = order;
            if (scoreText != null) scoreText.text = string.Format("{0}", checkpoint!.score);
            currentIndexStage = index;
            currentStage = stages[currentIndexStage].Clone();

            int remaining = 0, done = 0;
            for (int i = 0; i < stages.Count; i++)
            {
                if (i >= currentIndexStage) remaining += stages[i].phases.Count;
                // The gauge holds the valid stages only: a skipped stage's phases were never played.
                else if (stages[i].isValid) done += stages[i].phases.Count;
            }
            if (TimeBudget.SecondsPerPhase((int)difficulty) is float perPhase) timeLeft = perPhase * remaining;

            DisplayCheckpoints();
            for (int i = 0; i < done; i++) UpdateCheckpoint(0, false);
            currentIndexStage += 1;
        }
        else
        {
            ShuffleAll();
            currentStage = GetValidStage();
            DisplayCheckpoints();
        }

        if (currentStage == null || !currentStage.isValid)
        {
            LeaveForSelection($"level '{level.id}' has no stage to play");
            return false;
        }
        if (Utils.debug) SetDebugStageName(currentStage.id);
        // The first phase's blade thickness, as every later phase gets it from Next.
        SetOffsetCollider();
        StartCoroutine(InitializeStage(null));
        return true;
    }

    /// <summary>
    /// The stage order and start index of a stored checkpoint, or null when the checkpoint no longer fits the
    /// level (a stage id the level lacks, an index outside the list, or nothing valid left from there).
    /// An invalid stage at the stored index is passed over to the next valid one.
    /// </summary>
    internal (List<StageData> order, int index)? ResumeOrder(CheckpointData checkpoint)
    {
        var order = new List<StageData>(checkpoint.stages.Count);
        foreach (string id in checkpoint.stages)
        {
            var stage = GetStageByID(id);
            if (stage == null)
            {
                Debug.LogWarning($"Level {level!.id}: checkpoint names stage '{id}', which the level no longer has; starting afresh");
                return null;
            }
            order.Add(stage);
        }
        int index = checkpoint.indexStage;
        if (index < 0 || index >= order.Count)
        {
            Debug.LogWarning($"Level {level!.id}: checkpoint stage index {index} is outside its {order.Count} stages; starting afresh");
            return null;
        }
        while (index < order.Count && !order[index].isValid) index++;
        if (index >= order.Count)
        {
            Debug.LogWarning($"Level {level!.id}: checkpoint leaves no valid stage to play; starting afresh");
            return null;
        }
        return (order, index);
    }

    /// <summary>Shuffles the stage order (when the level asks) and each stage's phases (when the stage asks).</summary>
    public void ShuffleAll()
    {
        if (level == null || trainingMode == 1) return;
        if (level.randomStage) ExtensionMethod.Shuffle(stages);
        foreach (var stage in stages)
            if (stage.randomPhase) ExtensionMethod.Shuffle(stage.phases);
    }

    /// <summary>A copy of the next valid stage from the cursor on; an invalid copy when only invalid ones are left.</summary>
    public StageData? GetValidStage()
    {
        if (currentIndexStage >= stages.Count) return null;
        while (true)
        {
            var copy = stages[currentIndexStage].Clone();
            currentIndexStage += 1;
            if (copy.isValid || currentIndexStage >= stages.Count) return copy;
        }
    }

    /// <summary>Every stage the run will play, in order (ending with an invalid one when the level does).</summary>
    public List<StageData> GetAllValidStages()
    {
        int saved = currentIndexStage;
        currentIndexStage = 0;
        var result = new List<StageData>();
        if (stages.Count > 0)
        {
            while (currentIndexStage < stages.Count)
            {
                var stage = GetValidStage();
                if (stage != null) result.Add(stage);
            }
        }
        currentIndexStage = saved;
        return result;
    }

    public StageData? GetStageByID(string id) => stages.FirstOrDefault(s => string.Equals(s.id, id, StringComparison.Ordinal));

    /// <summary>The current phase's association, or null when there is none.</summary>
    internal Association? CurrentAssociation =>
        currentStage != null && currentIndexPhase >= 0 && currentIndexPhase < currentStage.phases.Count
            ? currentStage.phases[currentIndexPhase]
            : null;

    private static readonly string[] LabelTriggers = { "DoShake", "DoFlash", "DoLeftToRight" };

    /// <summary>Shows the name of the structure to cut and sizes the top band to it.</summary>
    public void SetTextStructure()
    {
        var association = CurrentAssociation;
        if (itemToSelect == null || association == null) return;
        MemoryAsk();
        itemToSelect.text = association.ToString();
        ShowSecondName(association);

        var top = GameObject.Find("top")?.GetComponent<RectTransform>();
        var frame = GameObject.Find("modelContainer")?.GetComponent<RectTransform>();
        float band = LabelBand(IsPortrait());
        if (top != null) top.sizeDelta = new System.Numerics.Vector2(top.sizeDelta.X, band);
        if (frame != null && frame.offsetMax.Y != -band)
        {
            frame.offsetMax = new System.Numerics.Vector2(frame.offsetMax.X, -band);
            // A taller label band makes the frame shorter: frame the model again inside it.
            RefitModel();
        }

        string trigger = LabelTriggers[ExtensionMethod.random.Next(0, LabelTriggers.Length)];
        if (isPlaying && !isPaused) itemToSelect.GetComponent<Animator>()?.SetTrigger(trigger);
    }

    /// <summary>Moves to the next phase, the next valid stage, or ends the run as won.</summary>
    public void Next()
    {
        if (currentStage == null) return;
        if (currentIndexPhase < currentStage.phases.Count - 1)
        {
            currentIndexPhase += 1;
            CrashReporter.SetAnnotation("phase", currentIndexPhase.ToString());
            SetTextStructure();
            SetOffsetCollider();
            return;
        }

        MemoryRecord();
        if (currentIndexStage < stages.Count)
        {
            var previous = stages[currentIndexStage - 1];
            currentIndexPhase = 0;
            int j = currentIndexStage;
            while (j < stages.Count && !stages[j].isValid) j++;
            if (j < stages.Count)
            {
                currentStage = stages[j].Clone();
                if (Utils.debug) SetDebugStageName(currentStage.id);
                StartCoroutine(InitializeStage(previous));
                currentIndexStage = j + 1;
                SetOffsetCollider();
                oldSelectedItems.Clear();
                return;
            }
        }

        WinRun();
    }

    /// <summary>The last phase of the last stage is done: checkpoint gone, best score kept, win screen.</summary>
    private void WinRun()
    {
        if (EndReview(true)) return;
        SaveSystem.RemoveCheckpoint(level!.id, difficulty);
        StopCutting();
        int score = CurrentScore();
        if (score > 0 && trainingMode != 1 && score > level.GetScorePlayer()) SaveSystem.SaveScore(level.id, score);
        PlayerPrefs.SetInt(PrefKeys.SCORE, score);
        Debug.Log($"Level {level.id}: won with {score} points, {timeLeft:F1} s of {initalTime:F1} s left");
        Win();
    }

    /// <summary>Debug: steps back one phase, or to the last phase of the stage before.</summary>
    public void Previous()
    {
        if (currentIndexPhase > 0)
        {
            currentIndexPhase -= 1;
            SetTextStructure();
            SetOffsetCollider();
            return;
        }
        if (currentIndexStage < 2) return;
        currentIndexStage -= 2;
        var stage = stages[currentIndexStage];
        currentIndexPhase = Math.Max(0, stage.phases.Count - 1);
        currentStage = stage.Clone();
        if (currentStage.isValid)
        {
            StartCoroutine(InitializeStage(null));
            currentIndexStage += 1;
            SetOffsetCollider();
        }
        else
        {
            // Left unbuilt; keep the cursor one past the stage so a later Next moves on from it.
            currentIndexStage += 1;
        }
        oldSelectedItems.Clear();
    }

    /// <summary>After a right cut: wait for the highlight, then ask the next phase.</summary>
    public IEnumerator NextStage()
    {
        lastHitObjects.Clear();
        yield return new WaitForSeconds(animationTransitionStage);
        Next();
    }

    /// <summary>The timer ran out: show the missed structure, then the lose screen.</summary>
    public IEnumerator GameOver()
    {
        MemoryTimeout();
        MemoryRecord();
        isPlaying = false;
        isPaused = true;
        var association = CurrentAssociation;
        var stage = currentStage;
        if (association != null) StartCoroutine(ColorizeAssociation(association, true));
        yield return new WaitForSeconds(animationTransitionStage);
        if (model != null) GameObject.Destroy(model);
        model = null;
        ShowLoading();
        if (stage != null && association != null)
        {
            PlayerPrefs.SetString(PrefKeys.STAGE_PHASE, stage.id + PrefKeys.STAGE_PHASE_SEPARATOR + association.id);
            Debug.Log($"Level {level?.id}: lost at stage {stage.id}, structure {association.id}");
        }
        if (EndReview(false)) yield break;
        SceneManager.LoadScene(SceneNames.LOSE);
    }

    public void Win()
    {
        isPlaying = false;
        isPaused = true;
        currentStage = null;
        if (model != null) GameObject.Destroy(model);
        model = null;
        ShowLoading();
        SceneManager.LoadScene(SceneNames.WIN);
    }

    /// <summary>Reloads the level; without <paramref name="checkpoint"/> the stored checkpoint is dropped first.</summary>
    public void Restart(bool checkpoint)
    {
        ShowLoading();
        if (!checkpoint && level != null) SaveSystem.RemoveCheckpoint(level.id, difficulty);
        SceneManager.LoadScene(SceneNames.LEVEL);
    }

    public void NextDebug() => Next();
    public void PreviousDebug() => Previous();

    public void UpdateLanguage()
    {
        var association = CurrentAssociation;
        if (itemToSelect != null && association != null) itemToSelect.text = association.ToString();
        if (association != null) ShowSecondName(association);
        var bestScore = GameObject.Find("bestScore")?.GetComponent<Text>();
        if (bestScore != null && bestScore.text.Contains(':'))
        {
            string after = bestScore.text[(bestScore.text.IndexOf(':') + 1)..].Trim();
            bestScore.text = Language.GetWord("my_record") + " : " + after;
        }
        SetPauseMenuLabels();
    }

    /// <summary>The running score, read back from the score label.</summary>
    internal int CurrentScore() => scoreText != null && int.TryParse(scoreText.text, out int s) ? s : 0;

    private void SetDebugStageName(string id)
    {
        var label = debugStageName?.GetComponent<Text>();
        if (label != null) label.text = id;
    }

    private static void ShowLoading() => GameObject.Find("Loading")?.GetComponent<LoadingScene>()?.Display();
}
