using Zelvik.Content;

namespace Zelvik.Progress;

/// <summary>Best score of every level at every difficulty (the content of "scores.sav").</summary>
public sealed class LevelScore
{
    public Dictionary<string, Dictionary<Difficulty, int>> scoresByLevelAndDifficulty = new();

    /// <summary>Sets the score of (level, difficulty), replacing any stored one; the caller decides it is a best.</summary>
    public void AddScore(string levelID, Difficulty difficulty, int score)
    {
        if (!scoresByLevelAndDifficulty.TryGetValue(levelID, out var inner))
            scoresByLevelAndDifficulty[levelID] = inner = new Dictionary<Difficulty, int>();
        inner[difficulty] = score;
    }

    /// <summary>The stored score, 0 when there is none.</summary>
    public int GetScore(string levelID, Difficulty difficulty) =>
        scoresByLevelAndDifficulty.TryGetValue(levelID, out var inner) && inner.TryGetValue(difficulty, out int score)
            ? score
            : 0;
}

/// <summary>One checkpoint: the run's stage order, its score and where it resumes.</summary>
public sealed class CheckpointData
{
    public List<string> stages = new();
    public int score;
    public int indexStage;
    /// <summary>Creation time in whole Unix seconds (UTC).</summary>
    public long timestamp;

    public CheckpointData() { }

    public CheckpointData(List<string> stagesOrder, int score, int stageCheckpoint)
    {
        stages = stagesOrder;
        this.score = score;
        indexStage = stageCheckpoint;
        timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }
}

/// <summary>At most one checkpoint per level and difficulty (the content of "checkpoints.sav").</summary>
public sealed class CheckpointSave
{
    public Dictionary<string, Dictionary<Difficulty, CheckpointData>> checkpointsByLevelAndDifficulty = new();

    public void AddCheckpoint(string levelID, Difficulty difficulty, int score, List<StageData> stages, int stageCheckpoint)
    {
        var ids = new List<string>(stages.Count);
        foreach (var stage in stages) ids.Add(stage.id);
        Put(levelID, difficulty, new CheckpointData(ids, score, stageCheckpoint));
    }

    internal void Put(string levelID, Difficulty difficulty, CheckpointData checkpoint)
    {
        if (!checkpointsByLevelAndDifficulty.TryGetValue(levelID, out var inner))
            checkpointsByLevelAndDifficulty[levelID] = inner = new Dictionary<Difficulty, CheckpointData>();
        inner[difficulty] = checkpoint;
    }

    /// <summary>Removes the inner entry; the level's outer entry stays even when it becomes empty.</summary>
    public bool RemoveCheckpoint(string levelID, Difficulty difficulty) =>
        checkpointsByLevelAndDifficulty.TryGetValue(levelID, out var inner) && inner.Remove(difficulty);

    public CheckpointData? GetCheckpoint(string levelID, Difficulty difficulty) =>
        checkpointsByLevelAndDifficulty.TryGetValue(levelID, out var inner) && inner.TryGetValue(difficulty, out var c)
            ? c
            : null;

    /// <summary>
    /// The level whose checkpoint at <paramref name="difficulty"/> is the newest, or "". The first level in
    /// enumeration order wins a tie; a time stamp not above 0 is never chosen.
    /// </summary>
    public string LoadLastCheckpoint(Difficulty difficulty)
    {
        string best = "";
        long bestTime = 0;
        foreach (var (level, inner) in checkpointsByLevelAndDifficulty)
        {
            if (inner.TryGetValue(difficulty, out var c) && c.timestamp > bestTime)
            {
                bestTime = c.timestamp;
                best = level;
            }
        }
        return best;
    }
}
