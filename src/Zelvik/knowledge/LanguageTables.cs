using System.Text;
using System.Text.Json;
using System.Xml;

namespace Zelvik.Knowledge;

/// <summary>
/// Writes interface tables in the form <see cref="Language"/> reads: one "resources" element holding one
/// "string" element per key, from the authored texts content-src/ui/&lt;CODE&gt;.json ({ key: text }).
/// </summary>
public static class LanguageTables
{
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
