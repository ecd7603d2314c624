namespace Zelvik.Level;

/// <summary>How a run's valid stages are cut into checkpoint segments, and how the gauge stacks them.</summary>
public static class CheckpointSegments
{
    /// <summary>
    /// Phase counts of the segments: a new segment opens at every stage marked as a checkpoint; the first stage
    /// always opens the first one.
    /// </summary>
    public static List<int> Split(IEnumerable<(int phases, bool isCheckpoint)> stagesInPlayOrder)
    {
        var segments = new List<int>();
        foreach (var (phases, isCheckpoint) in stagesInPlayOrder)
        {
            if (segments.Count == 0 || isCheckpoint) segments.Add(0);
            segments[^1] += phases;
        }
        return segments;
    }

    /// <summary>Height and offset of each segment in a holder of height <paramref name="height"/>, stacked from 0 in play order.</summary>
    public static List<(float height, float offset)> Layout(IReadOnlyList<int> segments, float height)
    {
        int total = segments.Sum();
        var result = new List<(float, float)>(segments.Count);
        float offset = 0;
        foreach (int n in segments)
        {
            float h = total == 0 ? 0 : height * n / total;
            result.Add((h, offset));
            offset += h;
        }
        return result;
    }
}
