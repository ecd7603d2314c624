using Zelvik.Progress;

namespace Zelvik.Screens.Statistics;

/// <summary>Accuracy and mean reaction time over a group of structures (a level or a category).</summary>
public sealed record GroupFigures(string id, int asked, int rightFirstTime, double? meanReaction)
{
    /// <summary>Share of asks answered right first time, or null when nothing was asked.</summary>
    public float? Accuracy => asked > 0 ? (float)rightFirstTime / asked : null;
}

/// <summary>A structure often missed: how often, and what was cut instead, most often first.</summary>
public sealed record MissedStructure(string id, int misses, int asked, IReadOnlyList<(string id, int count)> cutInstead);

/// <summary>
/// The figures of the statistics screen, from the structure memory and the catalogue's map of which
/// structures each level asks (a structure asked in several levels counts in each of them).
/// </summary>
public static class StatisticsReport
{
    public const int MOST_MISSED = 10;

    /// <summary>Figures per group; a group with no structure asked yet has zero asks and no mean.</summary>
    public static List<GroupFigures> PerGroup(StructureMemory memory, IEnumerable<(string group, IEnumerable<string> structures)> groups)
    {
        var figures = new List<GroupFigures>();
        foreach (var (group, structures) in groups)
        {
            int asked = 0, right = 0, reactions = 0;
            double reactionSum = 0;
            foreach (string id in structures.Distinct())
            {
                var r = memory.Get(id);
                if (r == null) continue;
                asked += r.asked;
                right += r.rightFirstTime;
                reactionSum += r.meanReaction * r.reactionCount;
                reactions += r.reactionCount;
            }
            figures.Add(new GroupFigures(group, asked, right, reactions > 0 ? reactionSum / reactions : null));
        }
        return figures;
    }

    /// <summary>
    /// The structures missed most often (asks not answered right first time), most misses first, then the
    /// lower accuracy, then by id; structures never missed are left out.
    /// </summary>
    public static List<MissedStructure> MostMissed(StructureMemory memory, int count = MOST_MISSED)
    {
        return memory.structures
            .Select(p => (id: p.Key, r: p.Value, misses: p.Value.asked - p.Value.rightFirstTime))
            .Where(x => x.misses > 0)
            .OrderByDescending(x => x.misses)
            .ThenBy(x => (double)x.r.rightFirstTime / Math.Max(1, x.r.asked))
            .ThenBy(x => x.id, StringComparer.Ordinal)
            .Take(Math.Max(0, count))
            .Select(x => new MissedStructure(x.id, x.misses, x.r.asked,
                x.r.cutInstead.OrderByDescending(c => c.Value).ThenBy(c => c.Key, StringComparer.Ordinal)
                    .Select(c => (c.Key, c.Value)).ToList()))
            .ToList();
    }
}
