using System.Globalization;
using System.Text;

namespace Zelvik.Platform;

/// <summary>
/// Text from outside the game (preference values, file contents, names typed by no one in particular) made
/// safe to log or to show: control characters cannot start a new log line or reach the terminal as escape
/// codes, and a huge value is cut to a short, marked prefix.
/// </summary>
public static class SafeText
{
    /// <summary>Characters of an outside value kept in a log line.</summary>
    public const int LogLimit = 200;
    /// <summary>Characters of an outside value kept for the screen.</summary>
    public const int DisplayLimit = 120;

    /// <summary>
    /// For a log line: control characters written as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\x1B</c>,
    /// <c>\u2028</c>...), cut after <paramref name="max"/> characters with the full length noted.
    /// </summary>
    public static string ForLog(string? text, int max = LogLimit)
    {
        if (text is null) return "(null)";
        if (max < 1) max = 1;
        if (text.Length <= max && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        int end = CutPoint(text, max);
        for (int i = 0; i < end; i++) AppendEscaped(sb, text[i]);
        if (end < text.Length) sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// For the screen: every control character becomes a space, and the text is cut after
    /// <paramref name="max"/> characters with an ellipsis.
    /// </summary>
    public static string ForDisplay(string? text, int max = DisplayLimit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (max < 1) max = 1;
        if (text.Length <= max && !NeedsEscape(text)) return text;
        int end = CutPoint(text, max);
        var sb = new StringBuilder(end + 1);
        for (int i = 0; i < end; i++) sb.Append(IsUnsafe(text[i]) ? ' ' : text[i]);
        if (end < text.Length) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// A whole log message (the log's own last defence): control characters other than a line break are
    /// escaped, every line after the first is indented so that no text can pass for a line of its own, and
    /// a message longer than <paramref name="max"/> characters is cut.
    /// </summary>
    public static string ForLogMessage(string message, int max)
    {
        bool clean = message.Length <= max;
        if (clean)
            foreach (char c in message)
                if (c == '\n' || IsUnsafe(c)) { clean = false; break; }
        if (clean) return message;
        var sb = new StringBuilder(Math.Min(message.Length, max) + 32);
        int end = CutPoint(message, max);
        for (int i = 0; i < end; i++)
        {
            char c = message[i];
            if (c == '\n') sb.Append("\n  ");
            else if (c == '\r' && i + 1 < end && message[i + 1] == '\n') continue;
            else AppendEscaped(sb, c);
        }
        if (end < message.Length) sb.Append("... (cut, ").Append(message.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text) if (IsUnsafe(c)) return true;
        return false;
    }

    /// <summary>C0 and C1 controls, DEL, the line and paragraph separators and the bidirectional overrides.</summary>
    private static bool IsUnsafe(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c == '\u2028' || c == '\u2029'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        if (!IsUnsafe(c)) { sb.Append(c); return; }
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (c <= '\u00FF') sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>At most <paramref name="max"/> characters, never splitting a surrogate pair.</summary>
    private static int CutPoint(string text, int max)
    {
        if (text.Length <= max) return text.Length;
        int end = max;
        if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return end;
    }
}
