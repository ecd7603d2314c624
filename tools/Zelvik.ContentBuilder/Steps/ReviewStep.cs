/*
 * Checks the anatomy texts and the stage catalogue, logs what it finds and, outside check mode,
 * writes linked HTML pages with pictures for a human reader. Run first draws every built stage and
 * remembers it in a list, then derives one crop per structure from that list, and last passes both
 * to the page builders. Index, StagesSheet and LanguageSheet only assemble strings and share Page
 * for the frame and E for escaping. Picture paths are kept relative to the review folder, since
 * they serve both as file names and as image sources in the pages.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvik.ContentBuilder.Art;
using Zelvik.ContentBuilder.Catalogue;
using Zelvik.ContentBuilder.Models3D;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// Proofreading sheets for a reviewer, in .cache/review/ (never shipped): index.html with the problems the
/// content checks find (texts and repeated stages); one sheet per interface language, &lt;code&gt;.html, with
/// every structure's names in all languages, its description, its sources and a crop of a stage that asks
/// for it; stages.html with a picture of every stage, the structures to cut coloured and listed in play
/// order. Reads the built stage records, so it runs after the catalogue. In check mode it only logs the problems.
/// </summary>
public sealed class ReviewStep : IBuildStep
{
    public string Name => "review";
    /// <summary>
    /// Pixel sizes used both for rendering and for the img attributes. The style sheet leaves 340px
    /// for a stage and a 210px column for a crop, so raising these means widening those too.
    /// </summary>
    const int StageSize = 320, CropSize = 200;

    public void Run(BuildContext ctx)
    {
        var texts = AnatomyTexts.Load(Path.Combine(ctx.SourceDir, "anatomy"));
        var problems = ContentReview.TextProblems(texts);
        // Stages sorts only nested categories, so the top level has to be sorted here to get play
        // order.
        var catalogue = ContentReview.LoadCatalogue(ctx.SourceDir).OrderBy(c => c.numOrder).ToList();
        var duplicates = ContentReview.DuplicateStages(catalogue);
        // The log is cut at 20 text problems; the count below and index.html cover the full list.
        foreach (var p in problems.Take(20)) BuildContext.Log(Name, "text: " + p);
        foreach (var d in duplicates) BuildContext.Log(Name, "repeated stage: " + d);
        BuildContext.Log(Name, $"{problems.Count} text problems, {duplicates.Count} repeated stages");
        // The problems are logged but not added to the differences, and everything after this
        // point only produces cache files.
        if (ctx.Check) return;

        string dir = Path.Combine(ctx.CacheDir, "review");
        Directory.CreateDirectory(Path.Combine(dir, "stages"));
        Directory.CreateDirectory(Path.Combine(dir, "crops"));
        var anatomy = Anatomy.Load(ctx.SourceDir);
        // A null value records that no model could be built for that name, so it is not tried
        // again.
        var models = new Dictionary<string, ModelNode?>();
        var stages = new List<StageEntry>();
        foreach (var (level, src) in Stages(catalogue))
        {
            string file = Path.Combine(ctx.ResourcesDir, "Levels", level.id, src.id + ".json");
            // Stages marked invalid or without a built record are left out, so the page totals
            // count drawn stages and not catalogue entries.
            if (!src.valid || !File.Exists(file)) continue;
            string json = File.ReadAllText(file);
            var stage = StagePreview.Read(json);
            // "phases" holds what the player is asked for and "allAssociations" what the stage
            // shows; the crops below depend on the difference.
            var phases = Phases(json, "phases");
            var shown = Phases(json, "allAssociations");
            string picture = $"stages/{level.id}_{src.id}.png";
            File.WriteAllBytes(Path.Combine(dir, picture), Render(ctx, models, stage, StageSize));
            stages.Add(new StageEntry(level.id, src.id, stage, phases, shown, picture));
        }

        // a crop per structure: the first stage (in play order) that asks for it, else one that shows it,
        // framed on it alone
        var crops = new Dictionary<string, (string Picture, string Where)>();
        foreach (var s in anatomy.Structures)
        {
            // Asked stages are searched first over the whole list, so a late stage that asks for
            // the structure wins over an early one that merely shows it. As the list is in play
            // order, the first hit is the earliest. A structure found in neither search gets no
            // crop.
            var entry = stages.FirstOrDefault(e => e.Phases.Any(p => p.Id == s.id));
            bool asked = entry != null;
            entry ??= stages.FirstOrDefault(e => e.Shown.Any(p => p.Id == s.id));
            if (entry == null) continue;
            // One structure may map to several items, or to the same item in several phases, hence
            // the list and the Distinct. Names are lower-cased as in StagesSheet, where they are
            // compared with the stage's Items.
            var items = (asked ? entry.Phases : entry.Shown).Where(p => p.Id == s.id).Select(p => p.Item.ToLowerInvariant()).Distinct().ToList();
            string picture = $"crops/{s.id}.png";
            // The with expression makes a copy, so the entry keeps its full Items, which
            // StagesSheet still needs for its colours.
            File.WriteAllBytes(Path.Combine(dir, picture), Render(ctx, models, entry.Stage with { Items = items }, CropSize));
            crops[s.id] = (picture, (asked ? "asked in " : "shown, not asked, in ") + $"{entry.Level}/{entry.Id}");
        }
        // This can be lower than the number of crops, which also includes structures that are
        // shown but never asked.
        int askedCount = anatomy.Structures.Count(s => stages.Any(e => e.Phases.Any(p => p.Id == s.id)));

        File.WriteAllText(Path.Combine(dir, "index.html"), Index(problems, duplicates, stages.Count, askedCount, anatomy.Structures.Count));
        File.WriteAllText(Path.Combine(dir, "stages.html"), StagesSheet(stages, texts));
        foreach (var lang in AnatomyTexts.InterfaceLanguages)
            File.WriteAllText(Path.Combine(dir, lang + ".html"), LanguageSheet(lang, anatomy, texts, problems, crops));
        BuildContext.Log(Name, $"wrote .cache/review/: {AnatomyTexts.InterfaceLanguages.Count} language sheets, {stages.Count} stage pictures, {crops.Count} structure crops");
    }

    /// <summary>
    /// Item names the part in the stage's model; Id is the structure's key in the anatomy texts.
    /// </summary>
    sealed record Phase(string Item, string Id);
    sealed record StageEntry(string Level, string Id, StagePreview.Stage Stage, List<Phase> Phases, List<Phase> Shown, string Picture);

    /// <summary>
    /// Depth first: a category's own levels come before those of its subcategories. With category A
    /// holding level 1 and subcategory B holding level 2, followed by category C, the order is 1,
    /// 2, then C's levels. Levels and stages keep their source order, and the caller sorts the
    /// categories it passes in.
    /// </summary>
    static IEnumerable<(LevelSource, StageSource)> Stages(IEnumerable<CategorySource> categories)
    {
        foreach (var c in categories)
        {
            foreach (var l in c.levels)
                foreach (var s in l.stages) yield return (l, s);
            foreach (var x in Stages(c.categories.OrderBy(k => k.numOrder))) yield return x;
        }
    }

    /// <summary>
    /// A record without the named list gives an empty result, but an entry that lacks "item" or
    /// "id" throws, which ends the step.
    /// </summary>
    static List<Phase> Phases(string json, string list)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty(list, out var items)) return new List<Phase>();
        return items.EnumerateArray()
            .Select(p => new Phase(p.GetProperty("item").GetString()!, p.GetProperty("id").GetString()!)).ToList();
    }

    /// <summary>
    /// Draws a stage as PNG bytes, building each 3D model once per run through the shared
    /// dictionary. When no model can be built the result is an empty array, so the stage is still
    /// listed, with an empty picture file.
    /// </summary>
    static byte[] Render(BuildContext ctx, Dictionary<string, ModelNode?> models, StagePreview.Stage stage, int size)
    {
        if (!stage.Is3D) return StagePreview.Render2D(ctx.ResourcesDir, stage, size);
        if (!models.TryGetValue(stage.Model, out var model)) models[stage.Model] = model = StagePlanner.Build3D(stage.Model);
        return model == null ? Array.Empty<byte>() : StagePreview.Render3D(model, stage, size);
    }

    // ---- the sheets ----

    const string Style = """
        <style>
        body { font-family: "DejaVu Sans", "Noto Sans CJK SC", sans-serif; margin: 2em; max-width: 70em; color: #222; }
        .structure { border-top: 1px solid #bbb; padding: 1em 0; display: grid; grid-template-columns: 210px 1fr; gap: 1.5em; }
        .names td { padding: 0 .8em 0 0; font-size: 90%; } .names td.code { color: #888; } .names tr.here { font-weight: bold; }
        .problem { color: #b00; } .where { color: #666; font-size: 85%; } .id { color: #888; font-weight: normal; font-size: 70%; }
        .stage { display: inline-block; vertical-align: top; width: 340px; margin: 0 1em 1.5em 0; }
        .stage img, .structure img { background: #eef0f2; border: 1px solid #ccc; }
        .swatch { display: inline-block; width: .9em; height: .9em; border-radius: 2px; margin-right: .4em; vertical-align: middle; }
        </style>
        """;

    /// <summary>
    /// The title is escaped here but the body is inserted as it is, so callers must escape any text
    /// they put into it.
    /// </summary>
    static string Page(string title, string body) =>
        $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{E(title)}</title>\n{Style}</head>\n<body>\n<h1>{E(title)}</h1>\n{body}</body></html>\n";

    static string Index(List<ContentReview.Problem> problems, List<string> duplicates, int stages, int asked, int structures)
    {
        var b = new StringBuilder();
        b.Append("<p>Language sheets: ");
        b.Append(string.Join(" · ", AnatomyTexts.InterfaceLanguages.Select(l => $"<a href=\"{l}.html\">{l}</a>")));
        b.Append($"</p>\n<p><a href=\"stages.html\">Every stage</a> ({stages} pictures, the structures to cut coloured); {asked} of {structures} structures are asked in some stage.</p>\n");
        b.Append($"<h2>Text problems ({problems.Count})</h2>\n<ul>\n");
        foreach (var p in problems) b.Append($"<li class=\"problem\">{E(p.ToString())}</li>\n");
        b.Append($"</ul>\n<h2>Repeated stages ({duplicates.Count})</h2>\n<ul>\n");
        foreach (var d in duplicates) b.Append($"<li class=\"problem\">{E(d)}</li>\n");
        b.Append("</ul>\n");
        return Page("Zelvik content review", b.ToString());
    }

    /// <summary>
    /// Expects the stages of a level to be adjacent, as Stages delivers them: a heading is written
    /// whenever the level changes, so a level split in two would get two headings.
    /// </summary>
    static string StagesSheet(List<StageEntry> stages, AnatomyTexts texts)
    {
        var b = new StringBuilder();
        string? level = null;
        foreach (var s in stages)
        {
            if (s.Level != level)
            {
                level = s.Level;
                b.Append($"<h2>{E(level)}</h2>\n");
            }
            b.Append($"<div class=\"stage\"><img src=\"{s.Picture}\" width=\"{StageSize}\" height=\"{StageSize}\" alt=\"\"><br><b>{E(s.Id)}</b> ({s.Stage.Model}{(s.Stage.Is3D ? ", 3D" : "")})<ol>");
            var items = s.Stage.Items.ToList();
            foreach (var p in s.Phases)
            {
                // The colour follows the item's position in the stage's Items, not its place in
                // the play order. An item at position 2 takes colour 2, and positions past the end
                // of the palette wrap round to the start. IndexOf gives -1 for an item that is not
                // listed, which Max turns into 0, the first colour.
                int i = Math.Max(0, items.IndexOf(p.Item.ToLowerInvariant()));
                var c = StagePreview.AccentColors[i % StagePreview.AccentColors.Count];
                // Without an English name the id stands in, so a gap in the texts stays visible on
                // the sheet.
                string name = texts.Names.TryGetValue(p.Id, out var n) && n.TryGetValue("EN", out var en) ? en : p.Id;
                b.Append($"<li><span class=\"swatch\" style=\"background: rgb({c.Red},{c.Green},{c.Blue})\"></span>{E(name)} <span class=\"id\">{E(p.Id)}</span></li>");
            }
            b.Append("</ol></div>\n");
        }
        return Page("Zelvik stages: the structures to cut", b.ToString());
    }

    /// <summary>
    /// Builds one language's page with an entry for each structure, even one that lacks names, a
    /// description or a picture, so that the gaps show up while proofreading.
    /// </summary>
    static string LanguageSheet(string lang, Anatomy anatomy, AnatomyTexts texts, List<ContentReview.Problem> problems,
        Dictionary<string, (string Picture, string Where)> crops)
    {
        var b = new StringBuilder();
        // If the language has no descriptions at all this leaves null, and each structure then
        // reports "No description."
        texts.Descriptions.TryGetValue(lang, out var descriptions);
        foreach (var s in anatomy.Structures)
        {
            texts.Names.TryGetValue(s.id, out var names);
            string title = names != null && names.TryGetValue(lang, out var n) ? n : s.id;
            b.Append($"<div class=\"structure\" id=\"{E(s.id)}\"><div>");
            if (crops.TryGetValue(s.id, out var crop))
                b.Append($"<img src=\"{crop.Picture}\" width=\"{CropSize}\" height=\"{CropSize}\" alt=\"\"><br><span class=\"where\">{E(crop.Where)}</span>");
            else b.Append("<span class=\"where\">in no stage</span>");
            b.Append($"</div><div><h2>{E(title)} <span class=\"id\">{E(s.id)}</span></h2>\n<table class=\"names\">");
            foreach (var code in AnatomyTexts.NameLanguages)
            {
                string value = names != null && names.TryGetValue(code, out var v) ? v : "—";
                // The sheet's own language and Latin are set in bold, the two names to compare
                // first.
                b.Append($"<tr{(code == lang || code == "LA" ? " class=\"here\"" : "")}><td class=\"code\">{code}</td><td>{E(value)}</td></tr>");
            }
            b.Append("</table>\n");
            if (descriptions != null && descriptions.TryGetValue(s.id, out var d))
            {
                b.Append(Markup(d.Text));
                b.Append("<p class=\"where\">Sources:</p><ol class=\"where\">");
                // The value attribute makes the list show the source ids themselves: sources 3 and
                // 7 appear as 3 and 7 rather than 1 and 2.
                foreach (int src in d.Sources)
                    b.Append($"<li value=\"{src}\">{E(texts.Sources.TryGetValue(src, out var t) ? t : "unknown source")}</li>");
                b.Append("</ol>");
            }
            else b.Append("<p class=\"problem\">No description.</p>");
            // Latin problems are repeated on every language sheet; those of other languages are
            // left to index.html and their own sheets.
            foreach (var p in problems.Where(p => p.Id == s.id && (p.Language == lang || p.Language == "LA")))
                b.Append($"<p class=\"problem\">{E(p.ToString())}</p>");
            b.Append("</div></div>\n");
        }
        return Page($"Zelvik anatomy texts: {lang}", b.ToString());
    }

    /// <summary>
    /// Matches tags after escaping, so Markup has to escape first. Only the bare lower-case forms
    /// of these five are turned back into tags; one with an attribute, or any other element, stays
    /// on the page as readable text.
    /// </summary>
    static readonly Regex AllowedTag = new("&lt;(/?)(p|b|i|ul|li)&gt;");

    /// <summary>A description's markup for the sheet: everything escaped, then the game's own tags let through.</summary>
    static string Markup(string text) => AllowedTag.Replace(E(text), "<$1$2>");

    /// <summary>
    /// HtmlEncode also escapes quotation marks, which the id attribute in LanguageSheet relies on.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s);
}
