using System.Text;
using System.Text.Json;
using System.Xml;

namespace Zelvik.ContentBuilder;

/// <summary>
/// Turns the interface texts content-src/ui/&lt;CODE&gt;.json ({ key: text }) into the tables the game
/// reads: Resources/Languages/&lt;code&gt;.xml, one "resources" element with one string element per key.
/// Tables without a source are removed (reported in check mode).
/// </summary>
public sealed class LanguagesStep : IBuildStep
{
    public const string FOLDER = "Languages";

    public string Name => "languages";

    public void Run(BuildContext ctx)
    {
        string sourceFolder = Path.Combine(ctx.SourceDir, "ui");
        var written = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(sourceFolder))
        {
            foreach (string file in Directory.GetFiles(sourceFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                string code = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
                string xml = ToXml(ReadTexts(file));
                string relative = FOLDER + "/" + code + ".xml";
                ctx.WriteResourceText(relative, xml);
                written.Add(code + ".xml");
            }
        }
        string outputFolder = Path.Combine(ctx.ResourcesDir, FOLDER);
        if (!Directory.Exists(outputFolder)) return;
        foreach (string stale in Directory.GetFiles(outputFolder, "*.xml").Where(f => !written.Contains(Path.GetFileName(f))))
        {
            if (ctx.Check) ctx.Differences.Add(FOLDER + "/" + Path.GetFileName(stale));
            else File.Delete(stale);
        }
        BuildContext.Log(Name, $"{written.Count} interface tables");
    }

    /// <summary>The key/text pairs of one source file in file order; non-text values are refused.</summary>
    public static List<KeyValuePair<string, string>> ReadTexts(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var texts = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{Path.GetFileName(file)}: the value of '{p.Name}' is not a text");
            if (!seen.Add(p.Name)) throw new InvalidDataException($"{Path.GetFileName(file)}: key '{p.Name}' repeated");
            texts.Add(new(p.Name, p.Value.GetString()!));
        }
        return texts;
    }

    public static string ToXml(IEnumerable<KeyValuePair<string, string>> texts)
    {
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            Encoding = new UTF8Encoding(false),
            OmitXmlDeclaration = true,
        };
        using (var w = XmlWriter.Create(sb, settings))
        {
            w.WriteStartElement("resources");
            foreach (var (key, text) in texts)
            {
                w.WriteStartElement("string");
                w.WriteAttributeString("name", key);
                w.WriteString(text);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + sb + "\n";
    }
}
