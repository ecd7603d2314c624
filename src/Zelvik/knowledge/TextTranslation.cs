using Zelvik.Platform;

namespace Zelvik.Knowledge;

/// <summary>
/// A text label whose font follows the language: the Asian typeface for Chinese, Japanese and Korean,
/// else the Western one (the light cut for the lose screen's "phaseDescription" label).
/// Its text is set by its screen.
/// </summary>
public class TextTranslation : Text, IObserverLanguage
{
    public const string OCCIDENTAL_FONT = "Fonts/Neris/Neris-SemiBold";
    public const string OCCIDENTAL_LIGHT_FONT = "Fonts/Neris/Neris-Light";
    public const string ASIAN_FONT = "Fonts/UDDigiKyokashoN-R";
    public const string DESCRIPTION_LABEL = "phaseDescription";

    /// <summary>Shared by every such label; loaded by the first one that starts.</summary>
    public static Font? occidentalFont;
    public static Font? asianFont;

    protected override void Start()
    {
        base.Start();
        if (occidentalFont == null || asianFont == null)
        {
            occidentalFont = Resources.Load<Font>(OCCIDENTAL_FONT);
            asianFont = Resources.Load<Font>(ASIAN_FONT);
        }
        UpdateLanguage();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Language.Subscribe(this);
    }

    protected override void OnDestroy()
    {
        Language.Unsubscribe(this);
        base.OnDestroy();
    }

    /// <summary>The font resource a label shows in the current language.</summary>
    public static string FontKeyFor(bool asianLanguage, string objectName) =>
        asianLanguage ? ASIAN_FONT : objectName == DESCRIPTION_LABEL ? OCCIDENTAL_LIGHT_FONT : OCCIDENTAL_FONT;

    /// <summary>Picks the font for the current language; a font that did not load keeps the label's own.</summary>
    public void UpdateLanguage()
    {
        if (!this) return; // destroyed
        Font? chosen = FontKeyFor(Language.IsAsianLanguage(), gameObject.name) switch
        {
            ASIAN_FONT => asianFont,
            OCCIDENTAL_LIGHT_FONT => Resources.Load<Font>(OCCIDENTAL_LIGHT_FONT) ?? occidentalFont,
            _ => occidentalFont,
        };
        if (chosen != null) font = chosen;
    }
}
