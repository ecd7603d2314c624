using System.Globalization;
using System.Text;

namespace Zelvik.Knowledge;

/// <summary>One name of one structure in one language code ("LA", "EN", ...).</summary>
public sealed record StructureName(string id, string code, string name);

/// <summary>A structure found by a search, with the name that matched.</summary>
public sealed record SearchHit(string id, string code, string name);

/// <summary>
/// Finds structures by name in any of the game's languages. Names and the query are folded first: case,
/// accents and other marks are ignored ("Fémur" = "femur", "Schlüsselbein" = "schlusselbein"), a few letters
/// that are not a base letter plus a mark are spelled out (ß, æ, œ, ø, ł, đ), and runs of spaces and
/// punctuation count as one space. Names that start with the query come first, then names with a word that
/// starts with it, then names that contain it; each structure is listed once, by its best-matching name.
/// </summary>
public sealed class StructureSearch
{
    private readonly List<(StructureName entry, string folded)> names = new();

    public StructureSearch(IEnumerable<StructureName> entries)
    {
        foreach (var entry in entries)
            if (!string.IsNullOrWhiteSpace(entry.name) && !string.IsNullOrEmpty(entry.id))
                names.Add((entry, Fold(entry.name)));
    }

    public int Count => names.Count;

    /// <summary>The structures whose name in any language matches <paramref name="query"/>, best first.</summary>
    public List<SearchHit> Find(string query, int limit = 20)
    {
        string q = Fold(query);
        var hits = new List<SearchHit>();
        if (q.Length == 0 || limit <= 0) return hits;
        var best = new Dictionary<string, (int rank, int order, StructureName entry)>();
        for (int i = 0; i < names.Count; i++)
        {
            var (entry, folded) = names[i];
            int rank = Rank(folded, q);
            if (rank < 0) continue;
            if (!best.TryGetValue(entry.id, out var current) || rank < current.rank)
                best[entry.id] = (rank, i, entry);
        }
        foreach (var (_, found) in best.OrderBy(p => p.Value.rank).ThenBy(p => p.Value.entry.name.Length).ThenBy(p => p.Value.order))
        {
            hits.Add(new SearchHit(found.entry.id, found.entry.code, found.entry.name));
            if (hits.Count == limit) break;
        }
        return hits;
    }

    private static int Rank(string name, string query)
    {
        if (name.StartsWith(query, StringComparison.Ordinal)) return 0;
        int at = name.IndexOf(query, StringComparison.Ordinal);
        if (at < 0) return -1;
        return name[at - 1] == ' ' ? 1 : 2;
    }

    /// <summary>Lower case without marks, a few letters spelled out, spaces and punctuation collapsed.</summary>
    public static string Fold(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string decomposed = text.Normalize(NormalizationForm.FormKD);
        var sb = new StringBuilder(decomposed.Length);
        bool space = true;
        foreach (char raw in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(raw);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
                continue;
            char c = char.ToLowerInvariant(raw);
            string? spelled = c switch
            {
                'ß' => "ss", 'æ' => "ae", 'œ' => "oe", 'ø' => "o", 'ł' => "l", 'đ' => "d", 'ı' => "i",
                _ => null,
            };
            if (spelled != null)
            {
                sb.Append(spelled);
                space = false;
            }
            else if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
                space = false;
            }
            else if (!space)
            {
                sb.Append(' ');
                space = true;
            }
        }
        if (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
        return sb.ToString();
    }
}
