using Zelvik.Content;

namespace Zelvik.Screens.Review;

/// <summary>A stage of the catalogue a review can borrow: its level and the stage record.</summary>
public sealed record CatalogueStage(string levelId, StageData stage);

/// <summary>One stage of a review run and the structures it asks there, in the order they are due.</summary>
public sealed record ReviewStage(string levelId, string stageId, List<Association> phases);

/// <summary>
/// Builds a review run from the structures that are due: it borrows existing stages of the catalogue that ask
/// them, each time the stage that asks the most due structures not yet placed (on a tie the one first in the
/// catalogue), and asks there only those due structures. A structure no valid stage asks is left out; the
/// run ends when every due structure is placed or it holds <see cref="MAX_STAGES"/> stages.
/// </summary>
public static class ReviewPlanner
{
    public const int MAX_STAGES = 6;
    public const int MAX_STRUCTURES = 24;

    public static List<ReviewStage> Plan(IReadOnlyList<string> due, IReadOnlyList<CatalogueStage> catalogue)
    {
        var run = new List<ReviewStage>();
        var rank = new Dictionary<string, int>();
        foreach (string id in due)
            if (!rank.ContainsKey(id) && rank.Count < MAX_STRUCTURES) rank[id] = rank.Count;
        var open = new HashSet<string>(rank.Keys);
        var used = new HashSet<(string, string)>();
        while (open.Count > 0 && run.Count < MAX_STAGES)
        {
            CatalogueStage? best = null;
            int bestCount = 0;
            foreach (var candidate in catalogue)
            {
                if (!candidate.stage.isValid || used.Contains((candidate.levelId, candidate.stage.id))) continue;
                int count = candidate.stage.phases.Select(p => p.id).Distinct().Count(open.Contains);
                if (count > bestCount)
                {
                    best = candidate;
                    bestCount = count;
                }
            }
            if (best == null) break;
            used.Add((best.levelId, best.stage.id));
            var phases = new List<Association>();
            foreach (var phase in best.stage.phases.OrderBy(p => rank.TryGetValue(p.id, out int r) ? r : int.MaxValue))
                if (open.Remove(phase.id)) phases.Add(phase);
            run.Add(new ReviewStage(best.levelId, best.stage.id, phases));
        }
        return run;
    }
}
