/*
 * Tests how DBConnector answers name and description queries, installs its database copy, and
 * derives the passphrase. The connector is static: Configure gives it a data folder, a package
 * file and keys, and the first query copies the package into the data folder and opens it.
 * DBQueryTests shares one configured connection and checks language and entity fallbacks, while
 * DBInstallTests gives each test a new data folder and damages or withholds files. Both point the
 * connector at nothing before deleting their folders. PassphraseTests covers the derivation and
 * the settings it starts from.
 */
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;

namespace Zelvik.Tests.Knowledge;

/// <summary>
/// Connector, language tables and captured log are process-wide state. Test classes in the same
/// xUnit collection do not run in parallel with each other, which keeps them from changing that
/// state under one another.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class DBQueryTests : IClassFixture<DBQueryTests.Connected>, IDisposable
{
    /// <summary>One installed, open connection shared by the query tests (opening derives the key, which is slow).</summary>
    public sealed class Connected : IDisposable
    {
        /// <summary>
        /// Created before the constructor body runs, so the encrypted package file already exists
        /// when Configure is given its path.
        /// </summary>
        private readonly AnatomyFixture package = new();
        private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-data-" + Guid.NewGuid().ToString("N"));

        public Connected()
        {
            Directory.CreateDirectory(dataFolder);
            DBConnector.Configure(dataFolder, package.PackageFile, AnatomyFixture.Keys);
        }

        public void Dispose()
        {
            // Runs first so that the connector no longer points at the two folders deleted below.
            DBConnector.Configure(null, null, null);
            package.Dispose();
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private readonly LogCapture log = new();

    /// <summary>
    /// The connection outlives a single test, and so does the language chosen on it. Going back to
    /// EN and to a single known text here keeps tests independent of their order; some of them
    /// leave the database in French.
    /// </summary>
    public DBQueryTests(Connected connected)
    {
        Language.Reset();
        Language.UseTables(new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new() { ["noDescriptionFound"] = "No description found" },
        }, "EN");
        DBConnector.SetLanguageID("EN");
    }

    public void Dispose()
    {
        Language.Reset();
        log.Dispose();
    }

    /// <summary>
    /// The search goes from the id's own row in the current language, to another id of the same
    /// entity, to language 2, and then to a fixed error text. For EN and cor there is no own row,
    /// but heart shares entity E1 and has an English one, so the answer is heart. The id containing
    /// quotes is matched as plain text: it finds nothing instead of widening the query to other
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("FR", "heart", "cœur")]
    [InlineData("FR", "cor", "cor (fr)")]       // own _id wins over the entity's other names
    [InlineData("EN", "cor", "heart")]          // no own row in the language: another name of the entity
    [InlineData("FR", "aorta", "aorta")]        // only in language 2
    [InlineData("LA", "heart", "cor")]
    [InlineData("FR", "lung", "Error getting structure name")]
    [InlineData("EN", "nothing", "Error getting structure name")]
    [InlineData("EN", "x' OR '1'='1", "Error getting structure name")]
    public void Names_fall_back_through_the_entity_and_language_2(string lang, string id, string expected)
    {
        DBConnector.SetLanguageID(lang);
        Assert.Equal(expected, DBConnector.GetStructureByID(id));
    }

    /// <summary>
    /// Passing a language to GetStructureByID must leave langID and langName alone, so the second
    /// call answers in English again. CategoryData.ToString with a language behaves differently, as
    /// tested further down.
    /// </summary>
    [Fact]
    public void A_forced_language_is_used_for_one_name_only()
    {
        Assert.Equal("cœur", DBConnector.GetStructureByID("heart", "FR"));
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
        Assert.Equal((2, "EN"), (DBConnector.langID, DBConnector.langName));
    }

    /// <summary>
    /// Sources follow the description's own language. French aorta falls back to description 3,
    /// which is in language 2, but its only link is stored under French, so no source line is
    /// added. French cor has no description and takes the one of heart through their shared entity.
    /// </summary>
    [Theory]
    [InlineData("EN", "heart", "<p>The heart.</p>\nSource one\nSource two")]
    [InlineData("FR", "heart", "<p>Le cœur.</p>\nSource two")]
    [InlineData("FR", "cor", "<p>Le cœur.</p>\nSource two")]
    [InlineData("FR", "aorta", "<p>The aorta.</p>")]   // language-2 description, sources linked in language 2: none
    [InlineData("EN", "lung", "No description found")]
    public void Descriptions_carry_their_sources(string lang, string id, string expected)
    {
        DBConnector.SetLanguageID(lang);
        Assert.Equal(expected, DBConnector.GetDescriptionByID(id));
    }

    /// <summary>
    /// The two error texts tell two cases apart: lung has no translation row at all, while ghost
    /// has a row whose value is null. HiddenStructure has to print the same name as the association
    /// it wraps.
    /// </summary>
    [Theory]
    [InlineData("FR", "heart", "Cœur")]
    [InlineData("EN", "lung", "Error getting structure name")]
    [InlineData("EN", "ghost", "Error on getting name")]
    public void Association_names_are_capitalised(string lang, string id, string expected)
    {
        DBConnector.SetLanguageID(lang);
        Assert.Equal(expected, new Association("item", id).ToString());
        Assert.Equal(expected, new HiddenStructure(new Association("item", id), true).ToString());
    }

    /// <summary>
    /// The closing paragraph tag becomes two line breaks, and the one that already separates text
    /// and source stays, which makes three in a row.
    /// </summary>
    [Fact]
    public void Association_description_is_cleaned()
    {
        DBConnector.SetLanguageID("FR");
        Assert.Equal("Le cœur.\n\n\nSource two", new Association("i", "heart").GetDescription());
    }

    /// <summary>
    /// A category without a parent takes its name from the interface table under its id, or else
    /// keeps its name field. One with a parent looks up its name field, not its id, in the
    /// database: heart_region is found as heart. The last assertion depends on the switch to French
    /// made two steps earlier.
    /// </summary>
    [Fact]
    public void Category_and_level_display_names()
    {
        Language.UseTables(new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["trunk"] = "The trunk" } }, "EN");
        var trunk = new CategoryData { id = "trunk", name = "Trunk fallback" };
        var chest = new CategoryData { id = "chest", name = "Chest" };
        var sub = new CategoryData { id = "heart_region", name = "heart", parent = trunk };
        Assert.Equal("The trunk", trunk.ToString());
        Assert.Equal("Chest", chest.ToString());          // no interface entry: the name unchanged
        Assert.Equal("heart", sub.ToString());            // database name, not re-cased
        Assert.Equal("cœur", sub.ToString("FR"));         // forcing a language switches the database for good
        Assert.Equal("FR", DBConnector.langName);
        Assert.Equal("cœur", new LevelData { name = "heart" }.ToString());
    }

    /// <summary>
    /// An unknown code is logged and leaves the current language in place; it does not fall back to
    /// EN.
    /// </summary>
    [Fact]
    public void Language_ids_and_unknown_codes()
    {
        Assert.Equal(2, DBConnector.GetLangID("EN"));
        Assert.Equal(1, DBConnector.GetLangID("LA"));
        DBConnector.SetLanguageID("FR");
        DBConnector.SetLanguageID("XX");
        Assert.Equal("FR", DBConnector.langName);
        Assert.Contains(log.Lines, l => l.Contains("XX"));
    }
}

/// <summary>
/// The package file is built once for the class and only copied from, so damage done to the
/// installed copy in one test does not reach the next.
/// </summary>
[Collection(StaticServicesCollection.Name)]
public sealed class DBInstallTests : IClassFixture<AnatomyFixture>, IDisposable
{
    private readonly AnatomyFixture fixture;
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-data-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    /// <summary>
    /// Configure copies nothing by itself; the installed copy appears with the first query. Tests
    /// can therefore put a damaged file in its place beforehand.
    /// </summary>
    public DBInstallTests(AnatomyFixture fixture)
    {
        this.fixture = fixture;
        Directory.CreateDirectory(dataFolder);
        DBConnector.Configure(dataFolder, fixture.PackageFile, AnatomyFixture.Keys);
        Language.Reset();
        Language.UseTables(new Dictionary<string, Dictionary<string, string>>
        {
            ["en"] = new() { ["noDescriptionFound"] = "No description found" },
        }, "EN");
    }

    public void Dispose()
    {
        DBConnector.Configure(null, null, null);
        Language.Reset();
        log.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Where the connector puts its copy; tests plant, delete and look for the file under this
    /// exact name.
    /// </summary>
    private string InstalledCopy => Path.Combine(dataFolder, "anatomy_zelvik.db");

    [Fact]
    public void First_use_installs_and_a_deleted_copy_is_installed_again()
    {
        Assert.False(File.Exists(InstalledCopy));
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
        Assert.True(File.Exists(InstalledCopy));
        Assert.Contains("Database not in Persistent path", log.Lines);

        // The connection is closed before the delete because Windows refuses to delete a file that
        // is held open. The query after Reset then has to notice that the copy is gone and install
        // it again.
        DBConnector.CloseConnection();
        File.Delete(InstalledCopy);
        DBConnector.Reset();
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
        Assert.True(File.Exists(InstalledCopy));
    }

    [Fact]
    public void A_closed_connection_reopens_on_the_next_query()
    {
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
        DBConnector.CloseConnection();
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
    }

    /// <summary>
    /// Each case leaves a different unusable file where the copy belongs, and the query must still
    /// answer correctly after replacing it. The last case matters because the passphrase fits:
    /// opening alone is not enough, the tables have to be there too.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("other passphrase")]
    [InlineData("without tables")]
    public void A_copy_that_does_not_open_is_replaced_from_the_package(string damage)
    {
        File.Copy(fixture.PackageFile, InstalledCopy);
        if (damage == "truncated") File.WriteAllBytes(InstalledCopy, File.ReadAllBytes(InstalledCopy)[..1000]);
        else if (damage == "garbage") File.WriteAllText(InstalledCopy, "this is not a database");
        else if (damage == "other passphrase") AnatomyFixture.Content().Write(InstalledCopy, AnatomyFixture.WrongKeys);
        else
        {
            // Opens with the right passphrase but holds none of the tables (an unrelated or older file).
            File.Delete(InstalledCopy);
            // The copy was deleted just above, so ReadWriteCreate makes a new, empty database. The
            // connection is scoped to this block and is closed before the query below opens the
            // same file.
            using var c = DBConnector.TryOpen(InstalledCopy, AnatomyFixture.Keys, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate, out _)!;
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE other (x INTEGER);";
            cmd.ExecuteNonQuery();
        }

        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
        Assert.Contains(log.Lines, l => l.Contains("replacing it from the game package"));
    }

    /// <summary>
    /// The package was encrypted with Keys, so installing it again cannot help here. Queries return
    /// their fallback texts instead of throwing, the switch to FR leaves language 2 in place, and
    /// the derived passphrase must not show up in the captured log lines.
    /// </summary>
    [Fact]
    public void A_wrong_passphrase_gives_the_fallbacks_and_a_log_line()
    {
        DBConnector.Configure(dataFolder, fixture.PackageFile, AnatomyFixture.WrongKeys);
        Assert.Equal("Error getting structure name", DBConnector.GetStructureByID("heart"));
        Assert.Equal("No description found", DBConnector.GetDescriptionByID("heart"));
        DBConnector.SetLanguageID("FR");
        Assert.Equal(2, DBConnector.langID);
        Assert.Contains(log.Lines, l => l.Contains("cannot be opened"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(DBConnector.GetSources(AnatomyFixture.WrongKeys.PWD, AnatomyFixture.WrongKeys.KEY)));
    }

    [Fact]
    public void A_missing_package_gives_the_fallbacks()
    {
        DBConnector.Configure(dataFolder, Path.Combine(dataFolder, "absent.db"), AnatomyFixture.Keys);
        Assert.Equal("Error getting structure name", DBConnector.GetStructureByID("heart"));
        Assert.Contains(log.Lines, l => l.Contains("Could not install"));
    }

}

[Collection(StaticServicesCollection.Name)]
public class PassphraseTests
{
    /// <summary>
    /// Works out the expected value without calling GetSources, using letters whose hex codes show
    /// which part of the input was picked. The modulo first matters at i = 17, where 289 % 264
    /// gives index 25.
    /// </summary>
    [Fact]
    public void Passphrase_is_30_hex_characters_picked_at_square_indices()
    {
        string pwd = new string('A', 100);
        string key = new string('f', 32);
        // T = 32 'A', 32 'f', 68 'A'; H = "41" * 32 + "66" * 32 + "41" * 68 (264 characters).
        string h = string.Concat(Enumerable.Repeat("41", 32)) + string.Concat(Enumerable.Repeat("66", 32)) + string.Concat(Enumerable.Repeat("41", 68));
        string expected = new(Enumerable.Range(0, 30).Select(i => h[i * i % 264]).ToArray());
        Assert.Equal(expected, DBConnector.GetSources(pwd, key));
        Assert.Equal(30, expected.Length);
        Assert.Equal("4141414166664", expected[..13]); // i*i = 0, 1, 4, ..., 64 to 121 fall in the "66" run
    }

    /// <summary>
    /// Both settings have the same PWD, so the difference can come only from KEY.
    /// </summary>
    [Fact]
    public void Different_keys_give_different_passphrases()
    {
        var a = AnatomyFixture.Keys;
        var b = AnatomyFixture.WrongKeys;
        string pa = DBConnector.GetSources(a.PWD, a.KEY);
        Assert.Matches("^[0-9A-F]{30}$", pa);
        Assert.NotEqual(pa, DBConnector.GetSources(b.PWD, b.KEY));
    }

    /// <summary>
    /// One character too few in either value is enough to be refused.
    /// </summary>
    [Theory]
    [InlineData(100, 32, true)]
    [InlineData(99, 32, false)]
    [InlineData(100, 31, false)]
    public void Settings_shape_is_checked(int pwdLength, int keyLength, bool valid) =>
        Assert.Equal(valid, new KnowledgeSettings(new string('a', pwdLength), new string('0', keyLength)).IsValid(out _));

    /// <summary>
    /// Only KEY is overridden; PWD still comes from the file. Load has to read the environment on
    /// each call, since the variable changes between two calls. It belongs to the whole process, so
    /// the finally block removes it again, also after a failed assertion.
    /// </summary>
    [Fact]
    public void Environment_overrides_the_settings_file()
    {
        string file = Path.Combine(Path.GetTempPath(), "zelvik-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"PWD\": \"p\", \"KEY\": \"k\" }");
        try
        {
            Assert.Equal(("p", "k"), (KnowledgeSettings.Load(file).PWD, KnowledgeSettings.Load(file).KEY));
            Environment.SetEnvironmentVariable(KnowledgeSettings.KEY_VARIABLE, "k2");
            Assert.Equal(("p", "k2"), (KnowledgeSettings.Load(file).PWD, KnowledgeSettings.Load(file).KEY));
        }
        finally
        {
            Environment.SetEnvironmentVariable(KnowledgeSettings.KEY_VARIABLE, null);
            File.Delete(file);
        }
    }

    [Fact]
    public void The_shipped_settings_have_the_right_shape()
    {
        var shipped = KnowledgeSettings.LoadShipped();
        Assert.True(shipped.IsValid(out string? problem), problem);
    }

    /// <summary>
    /// Skipped, not failed, where the database has not been built. If opening fails, the
    /// connector's error becomes the test's message.
    /// </summary>
    [SkippableFact]
    public void The_shipped_database_opens_with_the_shipped_settings()
    {
        string package = Path.Combine(AppContext.BaseDirectory, "Resources", "anatomy_zelvik.db");
        Skip.IfNot(File.Exists(package), "the anatomy database has not been built");
        using var c = DBConnector.TryOpen(package, KnowledgeSettings.LoadShipped(), Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, out string? error);
        Assert.True(c != null, error);
    }
}
