using Zelvik.Knowledge;
using Row = Zelvik.Knowledge.AnatomyDatabase;

namespace Zelvik.Tests.Support;

/// <summary>
/// A small encrypted anatomy database with the tests' own passphrase inputs, built once per test class
/// (key derivation is deliberately slow) and copied into a fresh "package" folder for each test.
/// </summary>
public sealed class AnatomyFixture : IDisposable
{
    public static readonly KnowledgeSettings Keys = new(
        "TestPwd0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstu",
        "0123456789abcdef0123456789abcdef");

    public static readonly KnowledgeSettings WrongKeys = new(Keys.PWD, "fedcba9876543210fedcba9876543210");

    public string PackageFile { get; }
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zelvik-anatomy-" + Guid.NewGuid().ToString("N"));

    public AnatomyFixture()
    {
        Directory.CreateDirectory(folder);
        PackageFile = Path.Combine(folder, "anatomy_zelvik.db");
        Content().Write(PackageFile, Keys);
    }

    public static AnatomyDatabase Content()
    {
        int en = 2, fr = Row.LanguageId("FR"), la = Row.LanguageId("LA");
        var db = new AnatomyDatabase();
        db.Structures.AddRange(new Row.StructureRow[]
        {
            new("heart", "heart", "E1"),
            new("cor", "cor", "E1"),        // another name of the same entity
            new("aorta", "aorta", "E2"),
            new("lung", "lung", "E3"),
            new("ghost", "ghost", "E4"),    // a name row without text
        });
        db.Translations.AddRange(new Row.TranslationRow[]
        {
            new("cor", "cor (fr)", fr),
            new("heart", "heart", en),
            new("heart", "cœur", fr),
            new("heart", "cor", la),
            new("aorta", "aorta", en),
            new("ghost", null!, en),
        });
        db.Descriptions.AddRange(new Row.DescriptionRow[]
        {
            new(1, "heart", "<p>The heart.</p>", en),
            new(2, "heart", "<p>Le cœur.</p>", fr),
            new(3, "aorta", "<p>The aorta.</p>", en),
        });
        db.Sources.AddRange(new Row.SourceRow[] { new(1, "Source one"), new(2, "Source two") });
        db.Links.AddRange(new Row.LinkRow[] { new(1, 1, en), new(2, 1, en), new(2, 2, fr), new(1, 3, fr) });
        return db;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
