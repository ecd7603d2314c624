using System.Text.Json;
using Zelvik.Content;
using Zelvik.Screens.Credits;

namespace Zelvik.ContentBuilder.Steps;

/// <summary>
/// The credits screen's cards: every entry { title, author, licence, link } of content-src/credits/*.json,
/// files in name order, entries in file order, written as the text resource "credits" (Resources/credits.json,
/// the cards in the "Items" array). A card's header is the entry's title; its names are the author, the
/// licence and the link, one per line.
/// </summary>
public sealed class CreditsStep : IBuildStep
{
    public const string RESOURCE = "credits.json";

    public string Name => "credits";

    public sealed class Entry
    {
        public string title = "";
        public string author = "";
        public string licence = "";
        public string link = "";
    }

    public static List<Credit> Read(string creditsFolder)
    {
        var cards = new List<Credit>();
        if (!Directory.Exists(creditsFolder)) return cards;
        var options = new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (string file in Directory.GetFiles(creditsFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var entries = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(file), options) ?? new();
            foreach (var e in entries)
            {
                var lines = new[] { e.author, e.licence, e.link }.Where(l => !string.IsNullOrWhiteSpace(l)).Select(l => l.Trim());
                cards.Add(new Credit(e.title.Trim(), string.Join("\n", lines)));
            }
        }
        return cards;
    }

    public void Run(BuildContext ctx)
    {
        var cards = Read(Path.Combine(ctx.SourceDir, "credits"));
        ctx.WriteResourceText(RESOURCE, JSONHelper.ToJson(cards.ToArray(), true) + "\n");
        BuildContext.Log(Name, $"{cards.Count} credit cards");
    }
}
