/*
 * Tests the two steps that turn editable content into what the game reads: JSON files into the
 * anatomy database, and interface texts into XML tables. The anatomy tests write small source
 * files into a temporary folder, let AnatomySources.Read build an in-memory AnatomyDatabase from
 * them, and check its rows and the messages sent to the log callback. One of them goes on to write
 * the encrypted file and compares it with the memory it came from. The table test pairs
 * LanguageTables.ToXml with Language.ParseTable, so writer and reader have to agree.
 */
using Zelvik.Knowledge;

namespace Zelvik.Tests.Knowledge;

/// <summary>
/// xUnit makes a new instance for each test, so a test starts with an empty log and a folder
/// holding only the descriptions subfolder, and source files written by one test cannot leak into
/// another.
/// </summary>
public sealed class AnatomySourcesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zelvik-src-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public AnatomySourcesTests() => Directory.CreateDirectory(Path.Combine(folder, "descriptions"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(folder, name), json);

    /// <summary>
    /// heart and cor share an entity id, so the reader has to keep them as two structures with the
    /// same structId instead of merging them.
    /// </summary>
    private const string Structures = """
        { "structures": [
          { "id": "heart", "entity": "UBERON_0000948", "en": "heart" },
          { "id": "cor", "entity": "UBERON_0000948", "en": "heart (Latin)" },
          { "id": "aorta", "entity": "UBERON_0000947", "en": "aorta" } ] }
        """;

    /// <summary>
    /// No other source file is written here, so the test also pins that names, sources and
    /// descriptions may be absent. The language table is still complete, with 12 rows, although
    /// only language 2 has any names.
    /// </summary>
    [Fact]
    public void Only_the_registry_gives_structures_with_their_registry_names()
    {
        Write("structures.json", Structures);
        var db = AnatomySources.Read(folder, log.Add);
        Assert.Equal(new[] { ("heart", "UBERON_0000948"), ("cor", "UBERON_0000948"), ("aorta", "UBERON_0000947") },
            db.Structures.Select(s => (s.id, s.structId)));
        Assert.All(db.Translations, t => Assert.Equal(2, t.langId));
        Assert.Equal("aorta", db.Translations.Single(t => t.name == "aorta").value);
        Assert.Empty(db.Descriptions);
        Assert.Equal(12, db.Languages.Count);
        Assert.Equal("EN", db.Languages.Single(l => l.id == 2).lang);
    }

    /// <summary>
    /// Bad references are logged and do not stop the build: ghost is missing from the registry, and
    /// source 9 is missing from sources.json, so the cited list 2, 1, 9 gives links to 2 and 1
    /// only.
    /// </summary>
    [Fact]
    public void Names_descriptions_and_sources_become_rows()
    {
        Write("structures.json", Structures);
        Write("names.json", """{ "heart": { "EN": "Heart", "FR": "Cœur", "LA": "Cor" }, "aorta": { "FR": "Aorte" }, "ghost": { "EN": "x" } }""");
        Write("sources.json", """[ { "id": 1, "value": "Atlas" }, { "id": 2, "value": "Handbook" } ]""");
        Write("descriptions/EN.json", """{ "heart": { "text": "<p>Heart.</p>", "sources": [2, 1, 9] } }""");
        Write("descriptions/FR.json", """{ "heart": { "text": "<p>Cœur.</p>", "sources": [1] }, "aorta": { "text": "  " } }""");
        var db = AnatomySources.Read(folder, log.Add);

        Assert.Contains(db.Translations, t => t is { name: "heart", value: "Cœur", langId: 3 });
        Assert.Contains(db.Translations, t => t is { name: "aorta", value: "aorta", langId: 2 }); // registry English
        Assert.Equal(2, db.Descriptions.Count); // the blank French aorta text is left out
        var en = db.Descriptions.Single(d => d.langId == 2);
        Assert.Equal(new[] { 2, 1 }, db.Links.Where(l => l.descKey == en.id).Select(l => l.srcId)); // cited order
        Assert.Contains(log, l => l.Contains("ghost"));
        Assert.Contains(log, l => l.Contains("unknown source 9"));
    }

    [Fact]
    public void A_built_database_keeps_its_content_and_opens_only_with_its_keys()
    {
        Write("structures.json", Structures);
        Write("names.json", """{ "heart": { "EN": "Heart", "FR": "Cœur" }, "cor": { "FR": "Cor (fr)" } }""");
        Write("sources.json", """[ { "id": 1, "value": "Atlas" }, { "id": 2, "value": "Handbook" } ]""");
        Write("descriptions/EN.json", """{ "heart": { "text": "<p>Heart.</p>", "sources": [2, 1] } }""");
        var db = AnatomySources.Read(folder, log.Add);
        string file = Path.Combine(folder, "built.db");
        db.Write(file, AnatomyFixture.Keys);

        // Contents compare equal although SQLCipher's bytes differ from build to build.
        Assert.Equal(db.DumpContent(AnatomyFixture.Keys), AnatomyDatabase.DumpFile(file, AnatomyFixture.Keys));
        Assert.Null(AnatomyDatabase.DumpFile(file, AnatomyFixture.WrongKeys));

        // Disposed when the method ends, which is before Dispose deletes the folder that holds the
        // open file.
        using var c = DBConnector.TryOpen(file, AnatomyFixture.Keys, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, out string? error);
        Assert.Null(error);
    }
}

public class LanguageTableWriterTests
{
    [Fact]
    public void Written_tables_read_back_key_for_key()
    {
        // The markup entry needs escaping by the writer: ParseTable keeps only the text of nested
        // elements, so an unescaped b element would come back without its tags. The empty text
        // must survive as an entry, not vanish.
        var texts = new List<KeyValuePair<string, string>>
        {
            new("play", "Jouer"),
            new("markup", "a < b & <b>c</b> \"quoted\""),
            new("lines", "one\ntwo"),
            new("empty", ""),
        };
        string xml = LanguageTables.ToXml(texts);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<resources>", xml);
        var table = Language.ParseTable(xml, "fr")!;
        Assert.Equal(texts.ToDictionary(t => t.Key, t => t.Value), table);
    }

    [Fact]
    public void A_source_with_a_non_text_value_is_refused()
    {
        // One number among the values refuses the whole file, although the play entry beside it is
        // valid.
        string file = Path.Combine(Path.GetTempPath(), "zelvik-ui-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "play": "Play", "count": 3 }""");
        try { Assert.Throws<InvalidDataException>(() => LanguageTables.ReadTexts(file)); }
        finally { File.Delete(file); }
    }
}
