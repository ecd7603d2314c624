/*
 * Checks which font a translated label shows and how labels register with the static language
 * service. The font rule is tested as a pure function; the other tests build labels in a test
 * scene, run frames so that they start up, then switch language or toggle the label. Language, the
 * database connector and the two cached fonts are static, so the constructor puts them in a known
 * state and Dispose clears them before the sandbox and world go.
 */
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Tests.Content;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Knowledge;

public class TextTranslationFontTests
{
    /// <summary>
    /// The language decides first: an Asian one gives the same key for both labels. The label's
    /// name matters just for Western text, where "phaseDescription" gets the light face and "title"
    /// the regular one.
    /// </summary>
    [Theory]
    [InlineData(true, "title", TextTranslation.ASIAN_FONT)]
    [InlineData(true, "phaseDescription", TextTranslation.ASIAN_FONT)]
    [InlineData(false, "phaseDescription", TextTranslation.OCCIDENTAL_LIGHT_FONT)]
    [InlineData(false, "title", TextTranslation.OCCIDENTAL_FONT)]
    public void Font_follows_the_language_and_the_label(bool asian, string name, string key) =>
        Assert.Equal(key, TextTranslation.FontKeyFor(asian, name));
}

[Collection(StaticServicesCollection.Name)]
public sealed class TextTranslationTests : IDisposable
{
    private readonly TestWorld world = new();

    private readonly ContentSandbox sandbox = new();

    public TextTranslationTests()
    {
        Language.Reset();
        // Empty tables are enough, because these tests look at fonts and observers and not at
        // translated words.
        Language.UseTables(new Dictionary<string, Dictionary<string, string>> { ["en"] = new(), ["ja"] = new(), ["fr"] = new() }, "EN");
        // No database: language switches only log here.
        DBConnector.Configure(world.DataDir, Path.Combine(world.DataDir, "absent.db"), AnatomyFixture.Keys);
        // The fonts are cached in static fields, so a font left from another test would hide what
        // this one loads.
        TextTranslation.occidentalFont = null;
        TextTranslation.asianFont = null;
    }

    public void Dispose()
    {
        Language.Reset();
        DBConnector.Configure(null, null, null);
        TextTranslation.occidentalFont = null;
        TextTranslation.asianFont = null;
        sandbox.Dispose();
        world.Dispose();
    }

    [SkippableFact]
    public void Labels_switch_between_the_asian_and_western_faces()
    {
        string? face = Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        Skip.If(face == null, "no TrueType face on this machine");
        // One face is copied under three names: the glyphs are identical, and the font's name
        // alone tells which key was loaded.
        foreach (string key in new[] { TextTranslation.OCCIDENTAL_FONT, TextTranslation.OCCIDENTAL_LIGHT_FONT, TextTranslation.ASIAN_FONT })
        {
            string file = Path.Combine(sandbox.Root, "Resources", key + ".ttf");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(face!, file);
        }
        TextTranslation? title = null, description = null;
        world.Load("TextTranslationFonts", () =>
        {
            title = new GameObject("title", typeof(RectTransform)).AddComponent<TextTranslation>();
            description = new GameObject("phaseDescription", typeof(RectTransform)).AddComponent<TextTranslation>();
        });
        world.Frames(2);
        Assert.Equal(("Neris-SemiBold", "Neris-Light"), (title!.font?.name, description!.font?.name));
        // No frame runs between the switch and the assertion, so the labels must change font
        // within SetLanguage itself.
        Language.SetLanguage("JA");
        Assert.Equal(("UDDigiKyokashoN-R", "UDDigiKyokashoN-R"), (title.font?.name, description.font?.name));
        Language.SetLanguage("FR");
        Assert.Equal(("Neris-SemiBold", "Neris-Light"), (title.font?.name, description.font?.name));
    }

    [Fact]
    public void A_label_enabled_twice_is_listed_once_and_leaves_when_destroyed()
    {
        TextTranslation? label = null;
        world.Load("TextTranslationTest", () =>
        {
            var go = new GameObject("title", typeof(RectTransform));
            label = go.AddComponent<TextTranslation>();
        });
        world.Frames(2);
        Assert.Single(Language.observers, o => ReferenceEquals(o, label));
        // Both ways of switching a label off and on are used, since either could register it a
        // second time.
        label!.enabled = false;
        label.enabled = true;
        label.gameObject.SetActive(false);
        label.gameObject.SetActive(true);
        Assert.Single(Language.observers, o => ReferenceEquals(o, label));
        GameObject.Destroy(label.gameObject);
        // The destroyed label is looked for after a frame has run, which gives the destruction
        // time to take effect.
        world.Frames(1);
        Assert.DoesNotContain(Language.observers, o => ReferenceEquals(o, label));
    }
}
