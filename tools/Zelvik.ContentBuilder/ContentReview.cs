using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvik.ContentBuilder.Catalogue;
using Row = Zelvik.Knowledge.AnatomyDatabase;

namespace Zelvik.ContentBuilder;

/// <summary>
/// The authored anatomy texts as a reviewer reads them (content-src/anatomy/): the names of every structure
/// per language code, the descriptions per interface language, and the sources.
/// </summary>
public sealed class AnatomyTexts
{
    public sealed record Description(string Text, IReadOnlyList<int> Sources);

    /// <summary>Structure id -> language code -> name.</summary>
    public Dictionary<string, Dictionary<string, string>> Names { get; } = new(StringComparer.Ordinal);
    /// <summary>Interface language code -> structure id -> description.</summary>
    public Dictionary<string, Dictionary<string, Description>> Descriptions { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> Sources { get; } = new();

    /// <summary>Every language code of the names, Latin first.</summary>
    public static IReadOnlyList<string> NameLanguages { get; } = Row.StandardLanguages.Select(l => l.lang).ToList();
    /// <summary>The languages the game's interface and descriptions come in (all but Latin).</summary>
    public static IReadOnlyList<string> InterfaceLanguages { get; } = NameLanguages.Where(l => l != "LA").ToList();

    public static AnatomyTexts Load(string anatomyDir)
    {
        var t = new AnatomyTexts();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        string namesFile = Path.Combine(anatomyDir, "names.json");
        if (File.Exists(namesFile))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(namesFile), options);
            foreach (var s in doc.RootElement.EnumerateObject())
                t.Names[s.Name] = s.Value.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String)
                    .ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
        }
        foreach (var lang in InterfaceLanguages)
        {
            string file = Path.Combine(anatomyDir, "descriptions", lang + ".json");
            if (!File.Exists(file)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            var byId = new Dictionary<string, Description>(StringComparer.Ordinal);
            foreach (var s in doc.RootElement.EnumerateObject())
            {
                string text = s.Value.TryGetProperty("text", out var x) ? x.GetString() ?? "" : "";
                var sources = s.Value.TryGetProperty("sources", out var src)
                    ? src.EnumerateArray().Select(e => e.GetInt32()).ToList() : new List<int>();
                byId[s.Name] = new Description(text, sources);
            }
            t.Descriptions[lang] = byId;
        }
        string sourcesFile = Path.Combine(anatomyDir, "sources.json");
        if (File.Exists(sourcesFile))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sourcesFile), options);
            foreach (var s in doc.RootElement.EnumerateArray())
                t.Sources[s.GetProperty("id").GetInt32()] = s.GetProperty("value").GetString() ?? "";
        }
        return t;
    }

    /// <summary>The source that the Latin names come from (Terminologia Anatomica), if it is listed.</summary>
    public int? TerminologiaAnatomica =>
        Sources.Where(s => s.Value.Contains("Terminologia Anatomica", StringComparison.Ordinal)).Select(s => (int?)s.Key).FirstOrDefault();
}

/// <summary>
/// Consistency checks of the anatomy texts and the catalogue, shared by the tests and the review sheets.
/// </summary>
public static class ContentReview
{
    static readonly Regex Bold = new("<b>(.*?)</b>", RegexOptions.Singleline);
    static readonly Regex Tag = new("<[^>]*>");

    /// <summary>The first bold phrase of a description: the name the text gives its structure.</summary>
    public static string? NamedStructure(string markup)
    {
        var m = Bold.Match(markup);
        return m.Success ? WebUtility.HtmlDecode(Tag.Replace(m.Groups[1].Value, "")).Trim() : null;
    }

    /// <summary>
    /// Whether a phrase of running text names a structure as the game does: the same words, ignoring case
    /// (a name opens with a capital in the menus, in mid-sentence it need not). Words of alphabetic scripts
    /// may take a case or number ending in the sentence (German "linke Vorhof" for "Linker Vorhof", Polish
    /// "Tętnice" for "Tętnica"): the word keeps all but its last two letters and its length within two.
    /// Words of other scripts (Chinese, Japanese, Korean) must be the same.
    /// </summary>
    public static bool NamesAs(string phrase, string name)
    {
        var a = Words(phrase);
        var b = Words(name);
        if (a.Length != b.Length || a.Length == 0) return false;
        for (int i = 0; i < a.Length; i++)
        {
            string x = a[i], y = b[i];
            if (x == y) continue;
            bool alphabetic = y.All(c => c < 0x2000 && (char.IsLetter(c) || c == '\'' || c == '-'));
            if (!alphabetic || y.Length < 5 || Math.Abs(x.Length - y.Length) > 2) return false;
            int stem = y.Length - 2;
            if (x.Length < stem || string.CompareOrdinal(x, 0, y, 0, stem) != 0) return false;
        }
        return true;
    }

    static string[] Words(string s) =>
        s.Normalize(NormalizationForm.FormC).ToLower(CultureInfo.InvariantCulture).Replace('’', '\'')
            .Split(new[] { ' ', '\u00a0' }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>What is wrong with a text.</summary>
    public enum Fault { MissingName, NotNamedAsInGame, SourcesDiffer, NoTerminologiaAnatomica, UnknownSource }

    public sealed record Problem(Fault Fault, string Language, string Id, string Message)
    {
        public override string ToString() => $"{Language} {Id}: {Message}";
    }

    /// <summary>
    /// Every problem of the texts: a structure without a name in some language, a description that names its
    /// structure otherwise than the game does, sources that differ from the English description's, a
    /// description (the place the game shows the sources of the names, the Latin among them) that does not
    /// cite Terminologia Anatomica.
    /// </summary>
    public static List<Problem> TextProblems(AnatomyTexts t)
    {
        var problems = new List<Problem>();
        int? ta = t.TerminologiaAnatomica;
        if (ta == null) problems.Add(new(Fault.NoTerminologiaAnatomica, "", "sources.json", "Terminologia Anatomica is not listed"));
        t.Descriptions.TryGetValue("EN", out var english);
        foreach (var (id, names) in t.Names)
            foreach (var lang in AnatomyTexts.NameLanguages)
                if (!names.TryGetValue(lang, out var n) || string.IsNullOrWhiteSpace(n)) problems.Add(new(Fault.MissingName, lang, id, "no name"));
        foreach (var (lang, byId) in t.Descriptions)
            foreach (var (id, d) in byId)
            {
                if (!t.Names.TryGetValue(id, out var names) || !names.TryGetValue(lang, out var name))
                {
                    problems.Add(new(Fault.MissingName, lang, id, "described but not named"));
                    continue;
                }
                string? named = NamedStructure(d.Text);
                if (named == null) problems.Add(new(Fault.NotNamedAsInGame, lang, id, "the text names no structure in bold"));
                else if (!NamesAs(named, name)) problems.Add(new(Fault.NotNamedAsInGame, lang, id, $"the text says \"{named}\" where the game says \"{name}\""));
                if (english != null && english.TryGetValue(id, out var en) && !en.Sources.SequenceEqual(d.Sources))
                    problems.Add(new(Fault.SourcesDiffer, lang, id, $"cites [{string.Join(", ", d.Sources)}], the English text [{string.Join(", ", en.Sources)}]"));
                if (ta != null && !d.Sources.Contains(ta.Value))
                    problems.Add(new(Fault.NoTerminologiaAnatomica, lang, id, "does not cite Terminologia Anatomica for the names"));
                foreach (int s in d.Sources)
                    if (!t.Sources.ContainsKey(s)) problems.Add(new(Fault.UnknownSource, lang, id, $"cites unknown source {s}"));
            }
        return problems;
    }

    /// <summary>What makes a stage the same exercise as another: the model, seen the same way, asking the same structures.</summary>
    public static string StageKey(StageSource s) =>
        string.Join("|", s.model, string.Join(",", s.phases.Distinct().Order(StringComparer.Ordinal)),
            s.view == null ? "" : string.Join(",", s.view.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            string.Join(",", s.rotation.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            s.mirror ?? "", s.rotate?.axis ?? "", s.translate?.axis ?? "");

    /// <summary>Pairs of playable stages (within a level or across levels) that are the same exercise, as "level/stage = level/stage".</summary>
    public static List<string> DuplicateStages(IEnumerable<CategorySource> categories)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        foreach (var level in categories.SelectMany(Levels))
            foreach (var stage in level.stages.Where(s => s.valid))
            {
                string where = $"{level.id}/{stage.id}";
                string key = StageKey(stage);
                if (seen.TryGetValue(key, out var first)) duplicates.Add($"{first} = {where}");
                else seen[key] = where;
            }
        return duplicates;
    }

    static IEnumerable<LevelSource> Levels(CategorySource c) => c.levels.Concat(c.categories.SelectMany(Levels));

    /// <summary>The authored catalogue, one file per top-level category, in file-name order.</summary>
    public static List<CategorySource> LoadCatalogue(string sourceDir) =>
        Directory.GetFiles(Path.Combine(sourceDir, "catalogue"), "*.json").Order(StringComparer.Ordinal)
            .Select(CategorySource.Load).ToList();
}
