using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Zelvik.Knowledge;

namespace Zelvik.Benchmarks;

/// <summary>
/// The anatomy database as the game uses it: opening the encrypted file (the key derivation runs then),
/// then a structure name and a description on the open connection. Uses the built database of the repo
/// (src/Zelvik/Resources/anatomy_zelvik.db) with the shipped settings.
/// </summary>
[MemoryDiagnoser]
public class KnowledgeBenchmarks
{
    private string dataFolder = "";
    private string package = "";
    private KnowledgeSettings keys = new();

    [GlobalSetup]
    public void Setup()
    {
        string root = RepoRoot();
        package = Path.Combine(root, "src", "Zelvik", "Resources", "anatomy_zelvik.db");
        keys = KnowledgeSettings.Load(Path.Combine(root, "src", "Zelvik", KnowledgeSettings.FILE_NAME));
        dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        DBConnector.Configure(dataFolder, package, keys);
        if (DBConnector.GetStructureByID("heart") == DBConnector.STRUCTURE_NAME_ERROR)
            throw new InvalidOperationException("the built database does not answer; run the content builder first");
        DBConnector.SetLanguageID("FR");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DBConnector.Configure(null, null, null);
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>Open, key (PBKDF2 of SQLCipher 4) and first read of the installed copy.</summary>
    [Benchmark]
    public void FirstOpen()
    {
        using SqliteConnection? c = DBConnector.TryOpen(Path.Combine(dataFolder, DBConnector.databaseName), keys, SqliteOpenMode.ReadWrite, out _);
    }

    [Benchmark]
    public string? StructureName() => DBConnector.GetStructureByID("left_ventricle");

    [Benchmark]
    public string Description() => DBConnector.GetDescriptionByID("heart");

    [Benchmark]
    public string CleanedDescription() => HTMLParser.Parse(DBConnector.GetDescriptionByID("heart"));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvik.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Zelvik.sln not found above " + AppContext.BaseDirectory);
    }
}
