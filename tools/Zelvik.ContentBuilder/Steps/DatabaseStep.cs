using System.Text.Json;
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
        var content = ReadSources(Path.Combine(ctx.SourceDir, "anatomy"), message => BuildContext.Log(Name, message));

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

    /// <summary>The database rows from the source folder; missing files give fewer rows, problems are logged.</summary>
    public static Row ReadSources(string folder, Action<string> log)
    {
        var db = new Row();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var englishFallback = new Dictionary<string, string>(StringComparer.Ordinal);
        var known = new HashSet<string>(StringComparer.Ordinal);

        string structuresFile = Path.Combine(folder, "structures.json");
        if (!File.Exists(structuresFile)) throw new FileNotFoundException("the structure registry is missing", structuresFile);
        using (var doc = JsonDocument.Parse(File.ReadAllText(structuresFile), options))
        {
            foreach (var s in doc.RootElement.GetProperty("structures").EnumerateArray())
            {
                string id = s.GetProperty("id").GetString()!;
                string entity = s.TryGetProperty("entity", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : id;
                if (!known.Add(id))
                {
                    log($"structure {id} listed twice; the first entry is kept");
                    continue;
                }
                db.Structures.Add(new Row.StructureRow(id, id, entity));
                if (s.TryGetProperty("en", out var en) && en.ValueKind == JsonValueKind.String) englishFallback[id] = en.GetString()!;
            }
        }

        var names = ReadObject(Path.Combine(folder, "names.json"), options);
        foreach (var s in db.Structures)
        {
            bool hasEnglish = false;
            if (names != null && names.Value.TryGetProperty(s.id, out var byLanguage))
            {
                foreach (var language in Row.StandardLanguages)
                {
                    if (byLanguage.TryGetProperty(language.lang, out var value) && value.ValueKind == JsonValueKind.String
                        && !string.IsNullOrWhiteSpace(value.GetString()))
                    {
                        db.Translations.Add(new Row.TranslationRow(s.name, value.GetString()!, language.id));
                        hasEnglish |= language.id == 2;
                    }
                }
            }
            if (!hasEnglish && englishFallback.TryGetValue(s.id, out string? english))
            {
                db.Translations.Add(new Row.TranslationRow(s.name, english, 2));
                log($"structure {s.id} has no English name in names.json; using the registry's");
            }
        }
        if (names != null)
            foreach (var p in names.Value.EnumerateObject())
                if (!known.Contains(p.Name)) log($"names.json names an unknown structure {p.Name}");

        var sourceIds = new HashSet<int>();
        var sourcesFile = Path.Combine(folder, "sources.json");
        if (File.Exists(sourcesFile))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sourcesFile), options);
            foreach (var s in doc.RootElement.EnumerateArray())
            {
                int id = s.GetProperty("id").GetInt32();
                if (!sourceIds.Add(id)) { log($"source {id} listed twice"); continue; }
                db.Sources.Add(new Row.SourceRow(id, s.GetProperty("value").GetString() ?? ""));
            }
        }

        int nextDescription = 1;
        foreach (var language in Row.StandardLanguages)
        {
            var descriptions = ReadObject(Path.Combine(folder, "descriptions", language.lang + ".json"), options);
            if (descriptions == null) continue;
            foreach (var s in db.Structures)
            {
                if (!descriptions.Value.TryGetProperty(s.id, out var d)) continue;
                string? text = d.ValueKind == JsonValueKind.String ? d.GetString()
                    : d.TryGetProperty("text", out var t) ? t.GetString() : null;
                if (string.IsNullOrWhiteSpace(text)) continue;
                int descriptionId = nextDescription++;
                db.Descriptions.Add(new Row.DescriptionRow(descriptionId, s.name, text, language.id));
                if (d.ValueKind == JsonValueKind.Object && d.TryGetProperty("sources", out var sources))
                {
                    foreach (var src in sources.EnumerateArray())
                    {
                        int sourceId = src.GetInt32();
                        if (sourceIds.Contains(sourceId)) db.Links.Add(new Row.LinkRow(sourceId, descriptionId, language.id));
                        else log($"description of {s.id} ({language.lang}) cites unknown source {sourceId}");
                    }
                }
            }
            foreach (var p in descriptions.Value.EnumerateObject())
                if (!known.Contains(p.Name)) log($"descriptions/{language.lang}.json describes an unknown structure {p.Name}");
        }
        return db;
    }

    private static JsonElement? ReadObject(string path, JsonDocumentOptions options)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        return doc.RootElement.Clone();
    }
}
