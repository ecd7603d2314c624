/*
 * Builds an AnatomyDatabase from a folder of JSON files, in an order that later steps depend on.
 * The structure registry comes first, because names and descriptions are looked up by its ids and
 * entries for other ids are only logged. Source ids are collected next, so that citations in the
 * descriptions can be checked before links are made. Bad references and duplicates in the registry
 * or the source list are logged and skipped, whereas malformed JSON or a missing required property
 * throws.
 */
using System.Text.Json;
using Row = Zelvik.Knowledge.AnatomyDatabase;

namespace Zelvik.Knowledge;

/// <summary>
/// Reads the authored anatomy texts (content-src/anatomy/) into database rows: structures.json (ids and
/// the entity each belongs to), names.json ({ id: { code: name } }), descriptions/&lt;CODE&gt;.json
/// ({ id: { "text": markup, "sources": [source ids] } }) and sources.json ([{ "id", "value" }]).
/// Any of the text files may be missing; problems are reported through the log callback.
/// </summary>
public static class AnatomySources
{
    /// <summary>The database rows from the source folder; missing files give fewer rows, problems are logged.</summary>
    public static Row Read(string folder, Action<string> log)
    {
        var db = new Row();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // Filled from the registry's "en" values and used only for structures that get no English
        // name from names.json.
        var englishFallback = new Dictionary<string, string>(StringComparer.Ordinal);
        var known = new HashSet<string>(StringComparer.Ordinal);

        string structuresFile = Path.Combine(folder, "structures.json");
        // The registry is the one required file, since without its ids no other text could be
        // attached to anything.
        if (!File.Exists(structuresFile)) throw new FileNotFoundException("the structure registry is missing", structuresFile);
        using (var doc = JsonDocument.Parse(File.ReadAllText(structuresFile), options))
        {
            foreach (var s in doc.RootElement.GetProperty("structures").EnumerateArray())
            {
                string id = s.GetProperty("id").GetString()!;
                // A structure without an entity forms its own, so its id doubles as the struct_id.
                string entity = s.TryGetProperty("entity", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : id;
                // The id becomes a primary key, so a second row would make Write fail. Skipping
                // here also keeps the duplicate's "en" value from replacing the first one.
                if (!known.Add(id))
                {
                    log($"structure {id} listed twice; the first entry is kept");
                    continue;
                }
                // The id also serves as the name that translations and descriptions join on, so
                // each structure keeps its own texts even when several share an entity.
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
                // Going through the standard languages fixes the row order and ignores other codes
                // in names.json. Blank names are treated as absent, so a blank "EN" still leads to
                // the registry's name.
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
                // The column is NOT NULL, so a JSON null is stored as empty text.
                db.Sources.Add(new Row.SourceRow(id, s.GetProperty("value").GetString() ?? ""));
            }
        }

        // Ids run on across languages, because a link identifies its description by this number.
        // If the Latin file yields two texts, they get 1 and 2 and the first English one gets 3.
        // Languages and structures are visited in a fixed order, so unchanged input gives
        // unchanged ids and comparable dumps.
        int nextDescription = 1;
        foreach (var language in Row.StandardLanguages)
        {
            var descriptions = ReadObject(Path.Combine(folder, "descriptions", language.lang + ".json"), options);
            if (descriptions == null) continue;
            foreach (var s in db.Structures)
            {
                if (!descriptions.Value.TryGetProperty(s.id, out var d)) continue;
                // An entry may be a bare string, which has no sources, or an object with "text"
                // and optional "sources".
                string? text = d.ValueKind == JsonValueKind.String ? d.GetString()
                    : d.TryGetProperty("text", out var t) ? t.GetString() : null;
                // Skipped before an id is taken, so blank texts leave no gap in the numbering, and
                // their sources are not linked.
                if (string.IsNullOrWhiteSpace(text)) continue;
                int descriptionId = nextDescription++;
                db.Descriptions.Add(new Row.DescriptionRow(descriptionId, s.name, text, language.id));
                if (d.ValueKind == JsonValueKind.Object && d.TryGetProperty("sources", out var sources))
                {
                    foreach (var src in sources.EnumerateArray())
                    {
                        int sourceId = src.GetInt32();
                        // An unknown id would leave a link pointing at no source row, so only the
                        // citation is dropped and the description stays.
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

    /// <summary>
    /// Null means the file does not exist, which callers treat as no entries; an existing file with
    /// broken JSON throws.
    /// </summary>
    private static JsonElement? ReadObject(string path, JsonDocumentOptions options)
    {
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        // The clone outlives the document, whose memory is released when this method returns.
        return doc.RootElement.Clone();
    }
}
