/*
 * Loads the structure list from JSON and indexes it, so callers can go from an id to its structure
 * or from an entity to an id.
 */
using System.Text.Json;

namespace Zelvik.ContentBuilder;

/// <summary>The registry of structure ids (content-src/anatomy/structures.json).</summary>
public sealed class Anatomy
{
    public sealed record Structure(string id, string entity, string en);

    public IReadOnlyList<Structure> Structures { get; }
    public IReadOnlyDictionary<string, Structure> ById { get; }
    /// <summary>The first structure id listed for each entity (ontology id).</summary>
    public IReadOnlyDictionary<string, string> IdByEntity { get; }

    Anatomy(List<Structure> list)
    {
        Structures = list;
        // Throws on a duplicate id, so ids must be unique in the file.
        ById = list.ToDictionary(s => s.id);
        var byEntity = new Dictionary<string, string>();
        // Entities may repeat: if structures a and b share one, TryAdd keeps a, the earlier in
        // file order.
        foreach (var s in list) byEntity.TryAdd(s.entity, s.id);
        IdByEntity = byEntity;
    }

    public static Anatomy Load(string sourceDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(sourceDir, "anatomy", "structures.json")));
        // A missing id or entity throws; a missing or null en becomes an empty string.
        var list = doc.RootElement.GetProperty("structures").EnumerateArray()
            .Select(e => new Structure(e.GetProperty("id").GetString()!, e.GetProperty("entity").GetString()!,
                e.TryGetProperty("en", out var en) ? en.GetString() ?? "" : ""))
            .ToList();
        return new Anatomy(list);
    }
}
