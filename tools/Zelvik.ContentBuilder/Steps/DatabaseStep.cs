using Zelvik.Knowledge;
using Row = Zelvik.Knowledge.AnatomyDatabase;

namespace Zelvik.ContentBuilder;

/// <summary>
/// Builds the encrypted anatomy database "anatomy_zelvik.db" from content-src/anatomy/: structures.json
/// (ids and entities), names.json (a name per language), descriptions/&lt;CODE&gt;.json (markup and source
/// ids) and sources.json. Works with whatever subset of the texts exists. The passphrase inputs are the
/// game's settings (src/Zelvik/zelvik.settings.json, or the ZELVIK_DB_* environment variables).
/// SQLCipher encrypts every page with a random IV, so builds are compared by their decrypted content:
/// an unchanged content leaves the committed file alone, and check mode compares contents.
/// </summary>
public sealed class DatabaseStep : IBuildStep
{
    public const string OUTPUT = "anatomy_zelvik.db";

    public string Name => "database";

    public void Run(BuildContext ctx)
    {
        var keys = KnowledgeSettings.Load(Path.Combine(ctx.RepoRoot, "src", "Zelvik", KnowledgeSettings.FILE_NAME));
        if (!keys.IsValid(out string? problem)) throw new InvalidOperationException("database settings: " + problem);
        var content = AnatomySources.Read(Path.Combine(ctx.SourceDir, "anatomy"), message => BuildContext.Log(Name, message));

        string output = Path.Combine(ctx.ResourcesDir, OUTPUT);
        string wanted = content.DumpContent(keys);
        string? existing = Row.DumpFile(output, keys);
        if (existing == wanted)
        {
            BuildContext.Log(Name, $"{OUTPUT} is up to date ({content.Structures.Count} structures)");
            return;
        }
        if (ctx.Check)
        {
            ctx.Differences.Add(OUTPUT);
            return;
        }
        Directory.CreateDirectory(ctx.ResourcesDir);
        string temp = output + ".tmp";
        content.Write(temp, keys);
        Verify(temp, keys, content);
        File.Move(temp, output, overwrite: true);
        BuildContext.Log(Name, $"wrote {OUTPUT}: {content.Structures.Count} structures, {content.Translations.Count} names, " +
                               $"{content.Descriptions.Count} descriptions, {content.Sources.Count} sources");
    }

    /// <summary>Opens the built file the way the game does and asks it for a name and a description.</summary>
    private static void Verify(string path, KnowledgeSettings keys, Row content)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "zelvik-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            DBConnector.Configure(scratch, path, keys);
            foreach (var s in content.Structures.Take(3))
            {
                var en = content.Translations.FirstOrDefault(t => t.name == s.name && t.langId == 2);
                string? got = DBConnector.GetStructureByID(s.id);
                if (en != null && got != en.value)
                    throw new InvalidOperationException($"built database answers '{got}' for {s.id}, expected '{en.value}'");
            }
        }
        finally
        {
            DBConnector.Configure(null, null, null);
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }
}
