using Zelvik.Knowledge;
using Zelvik.Platform;

namespace Zelvik.Screens.Panels;

/// <summary>
/// A label that shows one interface word (optionally inside a format, "{0}") and shows it again whenever
/// the language changes, for captions no controller owns (the pause menu's and how-to panel's texts,
/// the language list's names).
/// </summary>
public sealed class LocalizedText : Behaviour, IObserverLanguage
{
    public string word = "";
    public string format = "{0}";

    protected override void Awake() => Language.Subscribe(this);

    protected override void Start() => UpdateLanguage();

    protected override void OnDestroy() => Language.Unsubscribe(this);

    public void UpdateLanguage()
    {
        if (!this) return;
        var label = GetComponent<Text>();
        if (label != null) label.text = string.Format(format, Language.GetWord(word));
    }
}
