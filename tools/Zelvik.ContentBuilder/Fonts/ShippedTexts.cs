using System.Text.Json;

namespace Zelvik.ContentBuilder.Fonts;

/// <summary>Which face shows a text: the occidental faces, the CJK face, or both (texts every language shows).</summary>
public enum Script { Occidental, Asian, Both }

/// <summary>
/// Every text the game ships, read from content-src/: interface tables, structure names, descriptions,
/// their sources and the credits, each tagged with the face that shows it. Compiled into the content
/// builder (to subset the fonts) and into the tests (to prove the fonts cover the texts).
/// </summary>
public static class ShippedTexts
{
    static readonly HashSet<string> AsianCodes = new() { "ZH", "JA", "KO" };
    static readonly HashSet<string> Codes = new() { "LA", "EN", "FR", "DE", "IT", "ES", "PT", "PL", "RU", "ZH", "JA", "KO" };

    public readonly record struct Entry(string Source, Script Script, string Text);

    public static List<Entry> Read(string contentSrc)
    {
        var entries = new List<Entry>();
        void File(string path, Script script)
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, script, Path.GetRelativePath(contentSrc, path), entries);
        }
        Script ByCode(string path) => AsianCodes.Contains(Path.GetFileNameWithoutExtension(path).ToUpperInvariant()) ? Script.Asian : Script.Occidental;
        foreach (var f in Files(contentSrc, "ui")) File(f, ByCode(f));
        foreach (var f in Files(contentSrc, "anatomy/descriptions")) File(f, ByCode(f));
        string names = Path.Combine(contentSrc, "anatomy", "names.json");
        if (System.IO.File.Exists(names)) File(names, Script.Both); // per-language keys decide below
        string sources = Path.Combine(contentSrc, "anatomy", "sources.json");
        if (System.IO.File.Exists(sources)) File(sources, Script.Both);
        foreach (var f in Files(contentSrc, "credits")) File(f, Script.Both);
        return entries;
    }

    static IEnumerable<string> Files(string contentSrc, string folder)
    {
        string dir = Path.Combine(contentSrc, folder);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    static void Walk(JsonElement e, Script script, string source, List<Entry> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Inside a per-language map ("ZH": "...") the key names the language.
                    var s = Codes.Contains(p.Name) ? (AsianCodes.Contains(p.Name) ? Script.Asian : Script.Occidental) : script;
                    Walk(p.Value, s, source, into);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, script, source, into);
                break;
            case JsonValueKind.String:
                string text = e.GetString()!;
                if (text.Length > 0) into.Add(new Entry(source, script, text));
                break;
        }
    }

    /// <summary>The characters of a text as code points (surrogate pairs joined), without controls.</summary>
    public static IEnumerable<int> CodePoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 0x20 && !(cp >= 0x7F && cp < 0xA0) && cp != 0xFEFF) yield return cp;
        }
    }
}
