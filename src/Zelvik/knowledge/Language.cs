using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Zelvik.Platform;
using Zelvik.Progress;

namespace Zelvik.Knowledge;

/// <summary>A screen or label that shows interface texts and refreshes them when the language changes.</summary>
public interface IObserverLanguage
{
    void UpdateLanguage();
}

/// <summary>
/// The interface texts of every language (XML tables in the resource folder "Languages"), the current
/// language chosen at start-up from the stored choice or the device, switching, and change notification.
/// </summary>
public static class Language
{
    public const string FALLBACK_TABLE = "en";
    public const string ENGLISH = "EN";
    public const string LATIN = "LA";

    public static readonly List<IObserverLanguage> observers = new();
    public static string pathXml = "Languages";
    public static string? languageName;
    public static readonly Dictionary<string, Dictionary<string, string>> languages = new();
    public static Dictionary<string, string> currentLanguage = new();
    public static readonly List<string> authorizedLanguages = new()
    {
        "LA", "ZH", "EN", "FR", "DE", "IT", "JA", "KO", "PL", "PT", "RU", "ES",
    };
    public static readonly List<string> asianLanguages = new() { "ZH", "JA", "KO" };

    /// <summary>Device language code (two letters, lower case) or none; replaceable by tests.</summary>
    internal static Func<string?> deviceLanguage = DeviceLanguageFromSystem;

    /// <summary>The table resources as (resource name, XML text); replaceable by tests.</summary>
    internal static Func<IEnumerable<(string name, string xml)>> tableSource = TablesFromResources;

    private static bool tablesLoaded;

    /// <summary>Loads the tables once and chooses the start-up language. Notifies nobody.</summary>
    public static void Init()
    {
        if (tablesLoaded) return;
        Reader();
        tablesLoaded = true;

        string? code = PlayerPrefs.HasKey(PrefKeys.LANGUAGE) ? PlayerPrefs.GetString(PrefKeys.LANGUAGE, "") : null;
        if (string.IsNullOrEmpty(code)) code = MapDeviceLanguage(deviceLanguage());
        code = code.ToUpperInvariant();
        if (!authorizedLanguages.Contains(code))
        {
            Debug.LogWarning($"Stored language '{code}' is not one the game offers; using English");
            code = ENGLISH;
        }
        languageName = code;
        DBConnector.SetLanguageID(code);
        currentLanguage = TableFor(code);
        PlayerPrefs.SetString(PrefKeys.LANGUAGE, code);
        // The interface texts are ready now; the names from the database follow when its open ends.
        if (DBConnector.IsOpening) Engine.StartRoutine(NotifyWhenDatabaseOpens());
    }

    /// <summary>Adopts the database's background open once it ends, then tells the observers to refresh.</summary>
    private static System.Collections.IEnumerator NotifyWhenDatabaseOpens()
    {
        while (DBConnector.IsOpening && !DBConnector.CompleteOpen(wait: false)) yield return null;
        Notify();
    }

    /// <summary>The current table's text for <paramref name="word"/>; the empty text when absent.</summary>
    public static string GetWord(string word)
    {
        if (string.IsNullOrEmpty(word)) return "";
        if (currentLanguage.Count == 0) Init();
        return currentLanguage.TryGetValue(word, out string? text) ? text : "";
    }

    /// <summary>
    /// Switches to <paramref name="language"/> (English for a code the game does not offer). Latin switches
    /// the anatomical names only: the interface stays English.
    /// </summary>
    public static void SetLanguage(string language)
    {
        if (!tablesLoaded) Init();
        string code = authorizedLanguages.Contains(language) ? language : ENGLISH;
        DBConnector.SetLanguageID(code);
        if (code == LATIN) code = ENGLISH;
        currentLanguage = TableFor(code);
        PlayerPrefs.SetString(PrefKeys.LANGUAGE, code);
        languageName = code;
        Notify();
    }

    public static void Subscribe(IObserverLanguage observer)
    {
        if (!observers.Contains(observer)) observers.Add(observer);
    }

    public static void Unsubscribe(IObserverLanguage observer) => observers.Remove(observer);

    /// <summary>Tells every subscriber, in subscription order.</summary>
    internal static void Notify()
    {
        foreach (var observer in observers.ToArray()) observer.UpdateLanguage();
    }

    public static bool IsAsianLanguage() => languageName != null && asianLanguages.Contains(languageName);

    /// <summary>Maps a device language to an interface code; anything not offered is English.</summary>
    public static string MapDeviceLanguage(string? twoLetter) => (twoLetter ?? "").ToLowerInvariant() switch
    {
        "zh" => "ZH",
        "fr" => "FR",
        "de" => "DE",
        "it" => "IT",
        "ja" => "JA",
        "ko" => "KO",
        "pl" => "PL",
        "pt" => "PT",
        "ru" => "RU",
        "es" => "ES",
        _ => ENGLISH,
    };

    /// <summary>LC_ALL, then LC_MESSAGES, then LANG ("fr_FR.UTF-8" gives "fr"), else the current UI culture.</summary>
    internal static string? DeviceLanguageFromSystem()
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            return LanguageOfLocale(value);
        }
        string culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture == "iv" ? null : culture;
    }

    /// <summary>"pt_BR.UTF-8" gives "pt"; "C" and "POSIX" give none.</summary>
    internal static string? LanguageOfLocale(string locale)
    {
        if (locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return null;
        int end = locale.IndexOfAny(new[] { '_', '.', '@', '-' });
        string language = end < 0 ? locale : locale.Substring(0, end);
        return language.Length == 0 ? null : language.ToLowerInvariant();
    }

    private static Dictionary<string, string> TableFor(string code)
    {
        if (languages.TryGetValue(code.ToLowerInvariant(), out var table)) return table;
        Debug.LogWarning($"No interface table for '{code}'; using '{FALLBACK_TABLE}'");
        return languages.TryGetValue(FALLBACK_TABLE, out var english) ? english : new Dictionary<string, string>();
    }

    /// <summary>Reads every table resource of <see cref="pathXml"/>.</summary>
    private static void Reader()
    {
        foreach (var (name, xml) in tableSource())
        {
            var table = ParseTable(xml, name);
            if (table != null) languages[name.ToLowerInvariant()] = table;
        }
    }

    private static IEnumerable<(string name, string xml)> TablesFromResources() =>
        Resources.LoadAll<TextAsset>(pathXml).Select(asset => (asset.name, asset.text));

    /// <summary>
    /// The entries of the first "resources" element: each child element's "name" attribute is the key and
    /// its text content the value. Entries without a name and repeated keys are skipped; DTDs are refused.
    /// </summary>
    public static Dictionary<string, string>? ParseTable(string xml, string tableName)
    {
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            Debug.LogError($"Interface table '{tableName}' is not readable XML: {e.Message}");
            return null;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = doc.Descendants("resources").FirstOrDefault();
        if (root == null)
        {
            Debug.LogError($"Interface table '{tableName}' has no resources element");
            return table;
        }
        foreach (var entry in root.Elements())
        {
            string? key = entry.Attribute("name")?.Value;
            if (key == null)
            {
                Debug.LogWarning($"Interface table '{tableName}': an entry without a name is skipped");
                continue;
            }
            if (!table.TryAdd(key, entry.Value))
                Debug.LogWarning($"Interface table '{tableName}': key '{key}' repeated, the first one is kept");
        }
        return table;
    }

    /// <summary>Uses the given tables instead of the resources and makes <paramref name="code"/> current (tests, tools).</summary>
    internal static void UseTables(Dictionary<string, Dictionary<string, string>> tables, string code)
    {
        languages.Clear();
        foreach (var (name, table) in tables) languages[name.ToLowerInvariant()] = table;
        tablesLoaded = true;
        languageName = code;
        currentLanguage = TableFor(code);
    }

    /// <summary>Forgets the tables, the language and the subscribers (tests).</summary>
    internal static void Reset()
    {
        observers.Clear();
        languages.Clear();
        currentLanguage = new Dictionary<string, string>();
        languageName = null;
        tablesLoaded = false;
        deviceLanguage = DeviceLanguageFromSystem;
        tableSource = TablesFromResources;
    }
}
