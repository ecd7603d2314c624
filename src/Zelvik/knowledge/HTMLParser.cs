using System.Text.RegularExpressions;

namespace Zelvik.Knowledge;

/// <summary>
/// Turns a stored description (an HTML fragment) into the plain text the lose screen shows: paragraph
/// breaks, list dashes, bold and italic tags kept. A fixed sequence of replacements, not an HTML parser.
/// </summary>
public static class HTMLParser
{
    /// <summary>A simple attribute: space, name, '=', quote, a value of word characters and :/.#-|, quote.</summary>
    private static readonly Regex AttributePattern = new(" \\w+=[\"|'][\\w|\\:|\\/|\\.|#|-]*[\"|']");
    /// <summary>A tag whose name is followed by exactly one character other than b, i or '|'.</summary>
    private static readonly Regex TagPattern = new("<\\/?\\w+[^b|i]>");
    /// <summary>An opening tag followed by white space, or one white-space character before a closing tag.</summary>
    private static readonly Regex SpacingPattern = new("(<\\w+>\\s+)|(\\s<\\/\\w+>)");

    private static readonly (string find, string replace)[] Replacements =
    {
        ("<p>", ""),
        ("</p>", "\n\n"),
        ("<br/>", "\n"),
        ("<div>", ""),
        ("</div>", "\n\n"),
        ("<a>", ""),
        ("</a>", ""),
        ("<ul>", ""),
        ("</ul>", ""),
        ("<li>", "- "),
        ("</li>", "\n"),
    };

    public static string Parse(string? html)
    {
        if (string.IsNullOrEmpty(html)) return "";
        string text = AttributePattern.Replace(html, "");
        text = text.Trim();
        text = text.Replace("\\n", "", StringComparison.Ordinal);
        text = TrimAll(text);
        foreach (var (find, replace) in Replacements) text = text.Replace(find, replace, StringComparison.Ordinal);
        return TagPattern.Replace(text, "");
    }

    /// <summary>Removes the white space after an opening tag and directly before a closing tag.</summary>
    internal static string TrimAll(string inputText)
    {
        string text = inputText;
        foreach (Match match in SpacingPattern.Matches(inputText))
            text = text.Replace(match.Value, match.Value.Trim(), StringComparison.Ordinal);
        return text;
    }
}
