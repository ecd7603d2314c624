using Zelvik.Knowledge;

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
                string xml = LanguageTables.ToXml(LanguageTables.ReadTexts(file));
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
}
