/*
 * Pins how HTMLParser turns description HTML into game text: paragraphs, list items and br tags
 * become line breaks and dashes, b, i and sub tags stay, and other plain tags are dropped.
 */
using Zelvik.Knowledge;

namespace Zelvik.Tests.Knowledge;

public class HTMLParserTests
{
    /// <summary>
    /// Tags are recognised by a narrow pattern: an attribute value with a space or a question mark
    /// keeps the opening span in the text, while its closing tag still goes.
    /// </summary>
    [Theory]
    [InlineData("<p>One</p><p>Two</p>", "One\n\nTwo\n\n")]                                  // final breaks stay
    [InlineData("<ul><li>a</li><li>b</li></ul>", "- a\n- b\n")]
    [InlineData("<b>bold</b> and <i>it</i>", "<b>bold</b> and <i>it</i>")]
    [InlineData("<em>stress</em>", "stress")]
    [InlineData("<span class=\"note-2b\">x</span>", "x")]
    [InlineData("<b>a  </b>", "<b>a </b>")]                                                  // only the space next to the tag
    [InlineData("<span title=\"a b\">x</span>", "<span title=\"a b\">x")]                    // value with a space stays
    [InlineData("<span title=\"why?\">x</span>", "<span title=\"why?\">x")]
    [InlineData("  <p>   padded</p>  ", "padded\n\n")]
    [InlineData("line\\nbreak", "linebreak")]                                                // escaped breaks are dropped
    [InlineData("a<br/>b", "a\nb")]
    [InlineData("<div>d</div>", "d\n\n")]
    [InlineData("<a href=\"https://x.org/a\">link</a>", "link")]
    [InlineData("<strong>s</strong>", "s")]
    [InlineData("<sub>2</sub>", "<sub>2</sub>")]                                             // name ends in b: stays
    [InlineData("<p>Cœur <b>droit</b></p>", "Cœur <b>droit</b>\n\n")]
    [InlineData("", "")]
    public void Cleans_descriptions(string html, string expected) => Assert.Equal(expected, HTMLParser.Parse(html));

    /// <summary>
    /// An accented letter in an attribute value does not stop a tag from being removed, and a
    /// non-breaking space after a tag is trimmed like an ordinary one.
    /// </summary>
    [Fact]
    public void Word_classes_are_unicode_aware()
    {
        Assert.Equal("x", HTMLParser.Parse("<span class=\"émoi\">x</span>"));
        Assert.Equal("<p>x", HTMLParser.TrimAll("<p>\u00a0x"));
    }
}
