/*
 * Tests the interface language: parsing string tables, choosing a language at start-up, switching
 * it, and telling observers. LanguageTableTests calls functions that need only their arguments.
 * LanguageTests replaces the table source and the device language with its own and leaves the
 * database absent, so only texts, the stored choice and notifications count. LanguageDatabaseTests
 * adds a real database to check that both sides move together. Language, DBConnector and
 * PlayerPrefs are shared static state, so constructors and Dispose reset them around each test.
 */
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Tests.Content;

namespace Zelvik.Tests.Knowledge;

public class LanguageTableTests
{
    /// <summary>
    /// Any child element with a name attribute counts, whatever its tag, and its nested markup is
    /// reduced to text. The second resources element is ignored, so other is missing from the
    /// result. The raw string strips its indentation, which puts the XML declaration at the very
    /// start, where XML requires it.
    /// </summary>
    [Fact]
    public void Entries_come_from_the_first_resources_element()
    {
        var table = Language.ParseTable("""
            <?xml version="1.0" encoding="utf-8"?>
            <root><resources>
              <string name="play">Jouer</string>
              <!-- a comment is not an entry -->
              <string>no name: skipped</string>
              <item name="rich">Le <b>cœur</b> &amp; les poumons</item>
              <string name="play">repeated: the first one is kept</string>
            </resources><resources><string name="other">x</string></resources></root>
            """, "fr")!;
        Assert.Equal(new Dictionary<string, string> { ["play"] = "Jouer", ["rich"] = "Le cœur & les poumons" }, table);
    }

    /// <summary>
    /// Refusal means a null result, not an exception, so callers have to check for null.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE r [<!ENTITY x \"boom\">]><resources><string name=\"a\">&x;</string></resources>")]
    [InlineData("<resources><string name=\"a\">unclosed</resources>")]
    public void A_table_with_a_DTD_or_broken_XML_is_refused(string xml) => Assert.Null(Language.ParseTable(xml, "xx"));

    /// <summary>
    /// The language is the part before the first underscore, dot or at sign. C and POSIX are
    /// locales without a language and give null, also when an encoding follows, as in C.UTF-8.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("pt_BR", "pt")]
    [InlineData("zh_TW.UTF-8", "zh")]
    [InlineData("de", "de")]
    [InlineData("sr@latin", "sr")]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    public void Locale_names_give_their_language(string locale, string? language) =>
        Assert.Equal(language, Language.LanguageOfLocale(locale));

    /// <summary>
    /// A device language without an interface, such as nl, and an unknown one (null) both become
    /// EN.
    /// </summary>
    [Theory]
    [InlineData("fr", "FR")]
    [InlineData("zh", "ZH")]
    [InlineData("ja", "JA")]
    [InlineData("en", "EN")]
    [InlineData("nl", "EN")]
    [InlineData(null, "EN")]
    public void Device_languages_map_to_interface_codes(string? device, string code) =>
        Assert.Equal(code, Language.MapDeviceLanguage(device));
}

[Collection(StaticServicesCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly ContentSandbox sandbox = new();

    /// <summary>
    /// French and Japanese lack noDescriptionFound, and there is no Polish table, so the start-up
    /// case for PL has to take its words from English.
    /// </summary>
    private static readonly (string, string)[] Tables =
    {
        ("en", "<resources><string name=\"play\">Play</string><string name=\"noDescriptionFound\">No description</string></resources>"),
        ("fr", "<resources><string name=\"play\">Jouer</string></resources>"),
        ("ja", "<resources><string name=\"play\">プレイ</string></resources>"),
    };

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-lang-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public LanguageTests()
    {
        Language.Reset();
        Language.tableSource = () => Tables;
        Language.deviceLanguage = () => "en";
        // Without this, a choice stored by an earlier test would win over the device language set
        // above.
        PlayerPrefs.DeleteKey(PrefKeys.LANGUAGE);
        // No database here: language switches only log. The database side has its own tests.
        DBConnector.Configure(dataFolder, Path.Combine(dataFolder, "absent.db"), AnatomyFixture.Keys);
    }

    public void Dispose()
    {
        Language.Reset();
        DBConnector.Configure(null, null, null);
        log.Dispose();
        sandbox.Dispose();
        // This class never creates the folder itself, so it may not exist.
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// A null stored value means that no preference is written at all, unlike the empty string.
    /// Init also saves its result, so the preference ends up equal to languageName. A stored XX
    /// leads to EN and not to the French of the device, while PL stays selected although its words
    /// come from English.
    /// </summary>
    [Theory]
    [InlineData(null, "fr", "FR", "Jouer")]      // first start on a French device
    [InlineData(null, "en", "EN", "Play")]
    [InlineData(null, "nl", "EN", "Play")]       // a language the game does not offer
    [InlineData(null, null, "EN", "Play")]
    [InlineData("", "fr", "FR", "Jouer")]        // empty stored choice follows the device
    [InlineData("JA", "fr", "JA", "プレイ")]     // the stored choice wins
    [InlineData("PL", "fr", "PL", "Play")]       // no Polish table: English texts
    [InlineData("XX", "fr", "EN", "Play")]       // a stored code the game does not offer
    public void Start_up_language(string? stored, string? device, string expected, string word)
    {
        if (stored != null) PlayerPrefs.SetString(PrefKeys.LANGUAGE, stored);
        Language.deviceLanguage = () => device;
        Language.Init();
        Assert.Equal(expected, Language.languageName);
        Assert.Equal(expected, PlayerPrefs.GetString(PrefKeys.LANGUAGE, ""));
        Assert.Equal(word, Language.GetWord("play"));
    }

    /// <summary>
    /// Init is deliberately not called: the first GetWord has to load the tables itself.
    /// </summary>
    [Fact]
    public void GetWord_loads_the_tables_on_first_use_and_gives_empty_for_unknown_keys()
    {
        Assert.Equal("Play", Language.GetWord("play"));
        Assert.Equal("", Language.GetWord("absent_key"));
        Assert.Equal("", Language.GetWord(""));
    }

    /// <summary>
    /// A refused code also leaves the stored preference at EN, so a bad value is not kept for the
    /// next start.
    /// </summary>
    [Theory]
    [InlineData("FR", "FR", "Jouer")]
    [InlineData("fr", "EN", "Play")]   // codes are upper case
    [InlineData("XX", "EN", "Play")]
    [InlineData("LA", "EN", "Play")]   // Latin: anatomical names only, the interface stays English
    public void Switching_language(string asked, string expected, string word)
    {
        Language.Init();
        Language.SetLanguage(asked);
        Assert.Equal(expected, Language.languageName);
        Assert.Equal(expected, PlayerPrefs.GetString(PrefKeys.LANGUAGE, ""));
        Assert.Equal(word, Language.GetWord("play"));
    }

    [Fact]
    public void Asian_languages_are_flagged()
    {
        Language.Init();
        Language.SetLanguage("JA");
        Assert.True(Language.IsAsianLanguage());
        Language.SetLanguage("FR");
        Assert.False(Language.IsAsianLanguage());
    }

    /// <summary>
    /// Notes the language at the moment of the call, so an entry such as b:FR also proves that the
    /// switch was complete before observers were told.
    /// </summary>
    private sealed class Recorder : IObserverLanguage
    {
        private readonly List<string> calls;
        private readonly string name;
        public Recorder(List<string> calls, string name) { this.calls = calls; this.name = name; }
        public void UpdateLanguage() => calls.Add(name + ":" + Language.languageName);
    }

    /// <summary>
    /// Subscribing twice keeps the first position and gives one call, so b comes before a.
    /// Unsubscribing and subscribing again moves b to the end, which reverses the order for the
    /// second switch.
    /// </summary>
    [Fact]
    public void Observers_are_told_once_each_in_subscription_order()
    {
        var calls = new List<string>();
        var a = new Recorder(calls, "a");
        var b = new Recorder(calls, "b");
        var c = new Recorder(calls, "c");
        Language.Subscribe(b);
        Language.Subscribe(a);
        Language.Subscribe(b); // already there
        Language.Subscribe(c);
        Language.Unsubscribe(c);
        Language.Init(); // start-up notifies nobody
        Assert.Empty(calls);
        Language.SetLanguage("FR");
        Assert.Equal(new[] { "b:FR", "a:FR" }, calls);
        Language.Unsubscribe(b);
        Language.Subscribe(b); // enabled again: listed once, now last
        calls.Clear();
        Language.SetLanguage("EN");
        Assert.Equal(new[] { "a:EN", "b:EN" }, calls);
    }
}

/// <summary>The database follows the interface language, and Latin only switches the database.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class LanguageDatabaseTests : IClassFixture<AnatomyFixture>, IDisposable
{
    private readonly ContentSandbox sandbox = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zelvik-langdb-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The stored choice is cleared so that the device language decides at start-up, and the data
    /// folder is created for the database copy that the first query installs.
    /// </summary>
    public LanguageDatabaseTests(AnatomyFixture fixture)
    {
        Language.Reset();
        Language.tableSource = () => new[] { ("en", "<resources><string name=\"play\">Play</string></resources>"), ("fr", "<resources><string name=\"play\">Jouer</string></resources>") };
        PlayerPrefs.DeleteKey(PrefKeys.LANGUAGE);
        Directory.CreateDirectory(dataFolder);
        DBConnector.Configure(dataFolder, fixture.PackageFile, AnatomyFixture.Keys);
    }

    public void Dispose()
    {
        Language.Reset();
        DBConnector.Configure(null, null, null);
        sandbox.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Choosing Latin from French puts the interface back to English and stores EN, so Latin is not
    /// remembered as the choice. The last switch asks for EN while the interface is already in EN;
    /// it must still reach the database, or names would stay Latin.
    /// </summary>
    [Fact]
    public void Start_up_and_switches_move_the_database_language()
    {
        Language.deviceLanguage = () => "fr";
        Language.Init();
        Assert.Equal(("FR", "cœur"), (DBConnector.langName, DBConnector.GetStructureByID("heart")));

        Language.SetLanguage("LA");
        Assert.Equal("cor", DBConnector.GetStructureByID("heart"));
        Assert.Equal(("EN", "Play", "EN"), (Language.languageName, Language.GetWord("play"), PlayerPrefs.GetString(PrefKeys.LANGUAGE, "")));

        Language.SetLanguage("EN");
        Assert.Equal("heart", DBConnector.GetStructureByID("heart"));
    }
}
