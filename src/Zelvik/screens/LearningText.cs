using System.Globalization;
using Zelvik.Knowledge;
using Zelvik.Platform;

namespace Zelvik.Screens;

/// <summary>Interface texts with numbers filled in ("{0} due"), safe against a table whose placeholders are wrong.</summary>
public static class LearningText
{
    public static string Format(string word, params object[] values)
    {
        string pattern = Language.GetWord(word);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"Interface text \"{word}\" has bad placeholders");
            return pattern + " " + string.Join(" ", values);
        }
    }
}
