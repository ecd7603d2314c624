/*
 * Plans and writes the playable catalogue: one record per category, level and stage, plus the list
 * of level orientations. Run loads the category sources in a fixed order, and the local function
 * BuildCategory walks each tree depth first, handling a category's own levels before its
 * sub-categories. All calls share the counters, the set of written paths and the list of planning
 * errors, so the walking order decides the numbers a level receives. Only when that list is empty
 * at the end does Run write the orientations, remove stale files and publish the Summary.
 */
using Zelvik.Content;
using Zelvik.ContentBuilder.Catalogue;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Builds Resources/Categories/, Resources/Levels/ and Resources/orientations_level.json from
/// content-src/catalogue/ and the built models (needs no download: it reads the committed 2D templates
/// and regenerates the 3D shapes).
/// </summary>
public sealed class CatalogueStep : IBuildStep
{
    /// <summary>Authoring time of the catalogue (fixed, so builds are reproducible).</summary>
    public const long BaseTimestamp = 1766534400;

    public string Name => "catalogue";

    /// <summary>
    /// StructureIds counts distinct ids: a structure used by several levels or stages counts once.
    /// </summary>
    public sealed record Summary(int Categories, int Levels, int Stages, int Phases, int StructureIds);

    /// <summary>
    /// Assigned near the end of Run, so it stays null until a run has got past every check.
    /// </summary>
    public Summary? Last { get; private set; }

    public void Run(BuildContext ctx)
    {
        var anatomy = Anatomy.Load(ctx.SourceDir);
        var planner = new StagePlanner(ctx, anatomy);
        // The second sort is stable, so categories with equal numOrder keep the ordinal order of
        // their file paths, whatever order the file system lists them in.
        var sources = Directory.GetFiles(Path.Combine(ctx.SourceDir, "catalogue"), "*.json")
            .Order(StringComparer.Ordinal).Select(CategorySource.Load).OrderBy(c => c.numOrder).ToList();
        var written = new HashSet<string>(StringComparer.Ordinal);
        var orientations = new JSONOrientationFile();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int levels = 0, stages = 0, phases = 0, categories = 0, levelIndex = 0;
        var errors = new List<string>();

        // Ends the text with a newline and records the path; a file that bypassed this helper
        // would be missing from the set given to RemoveStale.
        void Write(string rel, string json)
        {
            ctx.WriteResourceText(rel, json.EndsWith('\n') ? json : json + "\n");
            written.Add(rel);
        }

        int BuildCategory(CategorySource c, CategorySource? parent)
        {
            // Only sub-categories must be named after a structure; a top category may have any
            // name, which is why its name is not added to ids below either.
            if (parent != null && !anatomy.ById.ContainsKey(c.name))
                throw new InvalidDataException($"sub-category {c.id}: name '{c.name}' is not a structure id");
            categories++;
            int own = 0, order = 0;
            foreach (var level in c.levels)
            {
                if (!anatomy.ById.ContainsKey(level.name))
                    throw new InvalidDataException($"level {level.id}: name '{level.name}' is not a structure id");
                // Runs across all categories and advances even for a level that fails. The first
                // level is 1, so its stages are planned with 100, 101, 102 and its timestamp is
                // BaseTimestamp + 100. Inserting a level shifts these numbers for every level
                // after it.
                levelIndex++;
                var built = new List<StageData>();
                for (int i = 0; i < level.stages.Count; i++)
                {
                    // Planning errors are collected so that one run reports them all, while the
                    // other checks here stop the build at once.
                    try { built.Add(planner.Plan(level, level.stages[i], levelIndex * 100 + i)); }
                    catch (InvalidDataException e) { errors.Add(e.Message); }
                }
                // A level with a failed stage writes nothing; the collected error makes Run throw
                // later.
                if (built.Count != level.stages.Count) continue;
                for (int i = 0; i < built.Count; i++) built[i].numOrder = i + 1;
                // Invalid stages are still numbered, written and counted towards the 3 to 6, but
                // their phases count neither for the minimum of 10 nor for the score.
                var valid = built.Where(s => s.isValid).ToList();
                int n = valid.Sum(s => s.phases.Count);
                if (built.Count is < 3 or > 6) throw new InvalidDataException($"level {level.id}: {built.Count} stages (3 to 6)");
                if (n < 10) throw new InvalidDataException($"level {level.id}: {n} phases (at least 10)");
                var record = new LevelData
                {
                    id = level.id,
                    name = level.name,
                    isBoss = level.isBoss,
                    randomStage = level.randomStage,
                    timestamp = BaseTimestamp + levelIndex * 100,
                    imagePath = level.image,
                    categoryPath = "Categories/" + c.id,
                    maxScore = MaxScore(n),
                    numOrder = ++order,
                };
                Write($"Levels/{level.id}.json", RecordJson.Write(record));
                foreach (var s in built) Write($"Levels/{level.id}/{s.id}.json", RecordJson.Write(s));
                if (level.orientation != null)
                    orientations.listOrientations.Add(new JSONOrientation { id = level.id, orientation = level.orientation });
                // With 10 phases a level adds 500 * 10 + 100 * 3 = 5300.
                own += record.maxScore;
                levels++;
                stages += built.Count;
                phases += n;
                foreach (var s in valid)
                    foreach (var a in s.allAssociations) ids.Add(a.id);
                ids.Add(level.name);
            }
            int sub = 0;
            foreach (var child in c.categories) sub += BuildCategory(child, c);
            var cat = new CategoryData
            {
                id = c.id,
                name = c.name,
                parentPath = parent == null ? null : "Categories/" + parent.id,
                imagePath = c.image,
                numOrder = c.numOrder,
                levels = c.levels.Select(l => l.id).ToList(),
                categories = c.categories.Select(x => x.id).ToList(),
                maxScore = own,
            };
            Write($"Categories/{c.id}.json", RecordJson.Write(cat));
            if (parent != null) ids.Add(c.name);
            return own + sub;
        }

        foreach (var c in sources) BuildCategory(c, null);
        // Must come before the stale sweep: failed levels are absent from written, so their
        // existing files would count as stale.
        if (errors.Count > 0)
            throw new InvalidDataException("catalogue:\n  " + string.Join("\n  ", errors));
        Write("orientations_level.json", RecordJson.Write(orientations));
        ctx.RemoveStale("Categories", written, "*.json");
        ctx.RemoveStale("Levels", written, "*.json");
        Last = new Summary(categories, levels, stages, phases, ids.Count);
        BuildContext.Log(Name, $"{categories} categories, {levels} levels, {stages} stages, {phases} phases, {ids.Count} structure ids");
    }

    /// <summary>
    /// The best possible run of n cuts: every cut within a second of the one before (lightning, 500) and
    /// every third one a combo (600), at the full difficulty coefficient.
    /// </summary>
    public static int MaxScore(int phases) => 500 * phases + 100 * (phases / 3);
}
