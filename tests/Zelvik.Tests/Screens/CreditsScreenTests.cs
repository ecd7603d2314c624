/*
 * Runs the credits scene in a simulated world and checks its card loop, its link handling and its
 * ways out. Scene tests start with Open, which builds the scene and hands back the live script,
 * then move time, keys and taps through the shared world. The function that opens addresses is a
 * static of CreditsScript, so the constructor swaps in a recorder and Dispose puts the former one
 * back. The remaining tests call the card reader, the link finder or the address check directly,
 * without a scene.
 */
using System.Text.Json;
using Zelvik.Platform;
using Zelvik.Screens.Credits;

namespace Zelvik.Tests.Screens;

/// <summary>The credits show every entry in a loop, open only web links, and return to the main menu.</summary>
[Collection(Zelvik.Tests.Support.StaticServicesCollection.Name)]
public sealed class CreditsScreenTests : IDisposable
{
    private readonly ResultScreenWorld screen = new();
    private readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener as it was
    /// before the recorder replaces it.
    /// </summary>
    private readonly Func<string, bool> previousOpen = CreditsScript.openUrl;

    public CreditsScreenTests() => CreditsScript.openUrl = url => { opened.Add(url); return true; };

    public void Dispose()
    {
        CreditsScript.openUrl = previousOpen;
        screen.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file. With no such folder
    /// above, dir ends as null and the return throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvik.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    private CreditsScript Open()
    {
        screen.Open("Credits", CreditsScene.Build);
        return EngineObject.FindObjectOfType<CreditsScript>()!;
    }

    [Fact]
    public void The_shipped_cards_are_every_entry_of_the_credits_sources_in_order()
    {
        var entries = new List<JsonElement>();
        // Ordinal order of the paths makes the expected sequence independent of file system and
        // culture. Each file must hold a JSON array, and the arrays are joined in file order.
        foreach (string file in Directory.GetFiles(Path.Combine(RepoRoot(), "content-src", "credits"), "*.json").Order(StringComparer.Ordinal))
            entries.AddRange(JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateArray());
        var cards = CreditsScript.ReadCredits(Resources.ReadText(CreditsScript.RESOURCE));
        Assert.NotEmpty(entries);
        Assert.Equal(entries.Count, cards.Length);
        for (int i = 0; i < cards.Length; i++)
        {
            Assert.Equal(entries[i].GetProperty("title").GetString(), cards[i].headers);
            foreach (string key in new[] { "author", "licence", "link" })
                Assert.Contains(entries[i].GetProperty(key).GetString()!, cards[i].names);
        }
        // the committed resource is what the builder makes of the sources
        var built = Zelvik.ContentBuilder.Steps.CreditsStep.Read(Path.Combine(RepoRoot(), "content-src", "credits"));
        Assert.Equal(built.Select(c => (c.headers, c.names)), cards.Select(c => (c.headers, c.names)));
    }

    [Fact]
    public void Cards_follow_one_another_header_first_and_the_first_comes_back_after_the_last()
    {
        var credits = Open();
        var w = credits.widgets!;
        var cards = credits.credits;
        // The checks below read cards[1], and a single card could not show that the header
        // changes.
        Assert.True(cards.Length >= 2);
        Assert.Equal(cards[0].headers, w.Headers.text);
        Assert.Equal("", w.Names.text); // the names come half a second later
        screen.Seconds(0.6f);
        Assert.Equal(cards[0].names, w.Names.text);
        screen.Seconds(3.5f); // hiding: the header has gone, the names go next
        Assert.Equal("", w.Headers.text);
        screen.Seconds(1.0f);
        Assert.Equal(cards[1].headers, w.Headers.text);
        // The clock stands at 0.6 + 3.5 + 1.0 = 5.1 s, which is 0.3 s into the second card at 4.8
        // s a card. With three cards, 9.6 s more gives 14.7 s, again 0.3 s into the first card.
        screen.Seconds(4.8f * (cards.Length - 1));
        Assert.Equal(cards[0].headers, w.Headers.text);
        Assert.Equal(0, credits.currentCard);
        Assert.Equal(Zelvik.Knowledge.Language.GetWord("credits"), w.TitleText.text);
        Assert.Equal(Zelvik.Knowledge.Language.GetWord("tap_to_return"), w.Hint.text);
    }

    [Theory]
    [InlineData("Team\nMIT\nhttps://example.org/project", "https://example.org/project")]
    [InlineData("see HTTP://Example.org/a and http://other.net/b", "HTTP://Example.org/a")]
    [InlineData("www.example.org/page only", "www.example.org/page")]
    [InlineData("no address here", null)]
    public void The_first_address_is_the_link(string names, string? link) => Assert.Equal(link, CreditsScript.GetLink(names));

    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("www.example.org", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("\"; rm -rf ~; echo \"", false)]
    public void Only_web_addresses_are_opened(string url, bool opens) => Assert.Equal(opens, Application.OpenURL(url));

    [Fact]
    public void Names_with_a_web_address_open_it_when_tapped_others_are_not_a_link_and_a_tap_elsewhere_returns()
    {
        var credits = Open();
        var w = credits.widgets!;
        // The scene's own card loop would otherwise overwrite the texts given to Display here.
        credits.StopAllCoroutines();
        // GetLink accepts an address starting with www, but Application.OpenURL refuses one
        // without http or https, so the names must not become a button.
        credits.StartCoroutine(credits.Display("Header", "Someone\nwww.example.org alone is no link"));
        screen.Seconds(0.7f);
        Assert.False(w.NamesButton.enabled);
        screen.Tap(ResultScreenWorld.CentreOf(w.Names.rectTransform));
        Assert.Empty(opened);
        Assert.Equal("Credits", screen.ActiveScene); // a tap on the names never leaves

        credits.StartCoroutine(credits.Display("Header", "Someone\nhttps://example.org/credits"));
        screen.Seconds(0.7f);
        Assert.True(w.NamesButton.enabled);
        screen.Tap(ResultScreenWorld.CentreOf(w.Names.rectTransform));
        Assert.Equal(new[] { "https://example.org/credits" }, opened);
        Assert.Equal("Credits", screen.ActiveScene);

        screen.Tap(new System.Numerics.Vector2(20, 20));
        Assert.Equal("MenuStart", screen.ActiveScene);
    }

    [Fact]
    public void Escape_and_the_back_button_return_to_the_main_menu()
    {
        Open();
        screen.Key(KeyCode.Escape);
        Assert.Equal("MenuStart", screen.ActiveScene);
        var credits = Open();
        credits.widgets!.BtnBack.onClick.Invoke();
        // Invoking the click handler runs no frames by itself, so they are run here for the scene
        // change to happen.
        screen.World.Frames(2);
        Assert.Equal("MenuStart", screen.ActiveScene);
    }

    /// <summary>
    /// Three ways to fail: no text at all, text that is not JSON, and valid JSON whose Items is a
    /// number instead of a list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"Items\": 3}")]
    public void Unreadable_cards_leave_an_empty_screen_without_failing(string? json) => Assert.Empty(CreditsScript.ReadCredits(json));
}
