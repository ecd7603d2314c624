/*
 * Loads each shipped category, level and stage through the game's loaders and checks that
 * references resolve without logged errors, then looks up the structure ids in the anatomy
 * database. Both tests skip when the built content they need is absent. The Resources root, the
 * log capture and the DBConnector configuration are shared state, set up per test and undone in
 * Dispose.
 */
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Tests.Knowledge;

namespace Zelvik.Tests.Content;

/// <summary>The shipped records load through the game's own loaders, and the database names every structure they ask for.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class ShippedContentTests : IDisposable
{
    private readonly string previousRoot = Resources.Root;
    private readonly string resources;
    /// <summary>
    /// A fresh GUID keeps runs apart. Only the path is made here; the database test creates the
    /// folder, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-shipped-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Capture starts with the object, before any record is loaded, so messages from every load in
    /// the test are seen.
    /// </summary>
    private readonly LogCapture log = new();

    public ShippedContentTests()
    {
        resources = ResourceTree.Root;
        Resources.SetRoot(resources);
        Debug.toStderr = false;
    }

    public void Dispose()
    {
        log.Dispose();
        Resources.SetRoot(previousRoot);
        // The connector is reset before the folder it was configured with is deleted.
        DBConnector.Configure(null, null, null);
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    private List<StageData> AllStages()
    {
        var stages = new List<StageData>();
        foreach (var category in ExtensionMethod.LoadAllCategories())
            foreach (var level in ExtensionMethod.LoadAllLevels(category))
                stages.AddRange(ExtensionMethod.LoadAllStages(level));
        return stages;
    }

    /// <summary>
    /// Skip.If works by throwing, and SkippableFact is what turns that into a skipped result
    /// instead of a failure.
    /// </summary>
    [SkippableFact]
    public void Every_record_loads_with_its_references()
    {
        var categories = ExtensionMethod.LoadAllCategories();
        Skip.If(categories.Count == 0, "no catalogue built");
        foreach (var category in categories)
        {
            // Same compares references: the parent must be the very object loaded above, not an
            // equal copy.
            foreach (var sub in ExtensionMethod.LoadAllSubCategories(category)) Assert.Same(category, sub.parent);
            foreach (var level in ExtensionMethod.LoadAllLevels(category))
            {
                Assert.Same(category, level.category);
                Assert.NotEmpty(ExtensionMethod.LoadAllStages(level));
            }
        }
        Assert.NotEmpty(AllStages());
        // This must come after the loads, since it searches the log for the messages they leave
        // behind.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Missing record") || l.Contains("not a readable") || l.Contains("not found"));
        var orientations = RecordJson.Read<JSONOrientationFile>(File.ReadAllText(Path.Combine(resources, "orientations_level.json")));
        Assert.NotNull(orientations);
    }

    [SkippableFact]
    public void The_database_names_every_structure_the_stages_ask_for()
    {
        string package = Path.Combine(resources, DBConnector.databaseName);
        Skip.IfNot(File.Exists(package), "the anatomy database has not been built");
        // Covers structures that are asked as well as those merely associated, and removes repeats
        // so each id is looked up once.
        var ids = AllStages().SelectMany(s => s.phases.Concat(s.allAssociations)).Select(a => a.id).Distinct().ToList();
        Skip.If(ids.Count == 0, "no catalogue built");
        Directory.CreateDirectory(dataFolder);
        DBConnector.Configure(dataFolder, package, KnowledgeSettings.LoadShipped());
        // A failed lookup is recognised by the STRUCTURE_NAME_ERROR value. Collecting the ids
        // first lets the failure show the unnamed ones together.
        var unnamed = ids.Where(id => DBConnector.GetStructureByID(id) == DBConnector.STRUCTURE_NAME_ERROR).ToList();
        Assert.Empty(unnamed);
        // The "stage-phase" preference joins stage and structure with '-', so a hyphen inside an
        // id would make the stored pair ambiguous.
        Assert.DoesNotContain(ids, id => id.Contains('-'));
    }
}
