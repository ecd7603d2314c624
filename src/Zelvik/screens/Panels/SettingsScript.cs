/*
 * Runs the settings pop-up from widget fields that its builder fills in. Start wires the buttons
 * and fills in labels, switch pictures and the marked language, and OnEnable refreshes labels,
 * pictures and positions on later showings. Sound and music live in PlayerPrefs and are read back
 * from there, with no copy kept in a field. Language presses go out through Language, whose
 * notifications return to UpdateLanguage. Awake's two subscriptions last until OnDestroy, so a
 * hidden panel still receives events.
 */
using System.Numerics;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Services;

namespace Zelvik.Screens.Panels;

/// <summary>
/// The settings pop-up: sound-effect and music switches and the list of interface languages. Every change
/// is applied and stored at the press; with <see cref="autoClose"/> a tap outside closes the panel.
/// </summary>
public partial class SettingsScript : PopupPanel, Level.ISettingsPanel, IObserverLanguage
{
    public const string SOUND_ON = "Sprites/sound_on";
    public const string SOUND_OFF = "Sprites/sound_off";
    public const string MUSIC_ON = "Sprites/music_on";
    public const string MUSIC_OFF = "Sprites/music_off";
    /// <summary>Language entries are named this prefix (8 characters) followed by their code.</summary>
    public const string ENTRY_PREFIX = "language";

    /// <summary>The entries of the language list, in their order: Latin names first, then every interface language.</summary>
    public static readonly IReadOnlyList<string> LANGUAGE_CODES = new[]
    {
        "LA", "EN", "FR", "DE", "IT", "ES", "PT", "PL", "RU", "ZH", "JA", "KO",
    };

    public static readonly Color selectedColor = new Color32(0, 108, 193, 255);

    /// <summary>Close on a tap outside the panel.</summary>
    public bool autoClose = true;

    public Text? volumeText;
    public Text? languageText;
    public Text? soundLabel, musicLabel;
    public Button? btnSound;
    public Button? btnMusic;
    public Button? btnClose;
    public GameObject? listLanguages;
    /// <summary>The second-name choice: its caption and the button that steps through the languages.</summary>
    public Text? secondNameText;
    public Button? btnSecondName;
    public MusicScript? musicManager;

    /// <summary>
    /// Set near the end of Start. Until then OnEnable does nothing, which leaves the first
    /// labelling and layout to Start.
    /// </summary>
    private bool startedOnce;

    protected override bool ClosesOnTapOutside => autoClose;

    protected override void Awake()
    {
        Language.Subscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    protected override void Start()
    {
        // Comes before UpdateLanguage and Layout, because those go on to UpdateAccessTexts and
        // LayoutAccessRows.
        BuildAccessRows();
        UpdateLanguage();
        btnSound?.onClick.AddListener(ToggleSound);
        btnMusic?.onClick.AddListener(ToggleMusic);
        ShowSwitches();
        if (listLanguages != null)
        {
            foreach (Transform entry in listLanguages.transform)
            {
                // Each handler captures its own entry object. ChangeLanguage reads the code from
                // that object's name, so entries can be reordered without touching this loop.
                var chosen = entry.gameObject;
                entry.GetComponent<Button>()?.onClick.AddListener(() => ChangeLanguage(chosen));
            }
        }
        MarkLanguage(StoredLanguage());
        btnSecondName?.onClick.AddListener(NextSecondName);
        musicManager = GameObject.Find(MusicScript.OBJECT_NAME)?.GetComponent<MusicScript>();
        startedOnce = true;
        Layout();
    }

    protected override void OnEnable()
    {
        // Later showings need the full refresh: rotations that happen while the panel is hidden
        // are skipped by OnScreenOrientationChanged, so Layout has to catch up here.
        if (!startedOnce) return;
        UpdateLanguage();
        ShowSwitches();
        Layout();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Language.Unsubscribe(this);
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    /// <summary>
    /// Only a stored 1 counts as on; a key that was never written falls back to its default.
    /// </summary>
    private static bool SoundOn => PlayerPrefs.GetInt(PrefKeys.SOUND, PrefKeys.SOUND_DEFAULT) == 1;
    private static bool MusicOn => PlayerPrefs.GetInt(PrefKeys.MUSIC, PrefKeys.MUSIC_DEFAULT) == 1;

    private void ShowSwitches()
    {
        SetSprite(btnSound, SoundOn ? SOUND_ON : SOUND_OFF);
        SetSprite(btnMusic, MusicOn ? MUSIC_ON : MUSIC_OFF);
    }

    private static void SetSprite(Button? button, string sprite)
    {
        // The pattern test covers both a missing button and a button without an Image; in either
        // case nothing is loaded.
        if (button?.GetComponent<Image>() is Image image) image.sprite = Resources.Load<Sprite>(sprite);
    }

    /// <summary>
    /// Flips the stored value: 1 becomes 0, anything else becomes 1. Switching off is silent, while
    /// switching on stores the 1 before the click is played.
    /// </summary>
    public void ToggleSound()
    {
        if (SoundOn)
        {
            SetSprite(btnSound, SOUND_OFF);
            PlayerPrefs.SetInt(PrefKeys.SOUND, 0);
        }
        else
        {
            SetSprite(btnSound, SOUND_ON);
            PlayerPrefs.SetInt(PrefKeys.SOUND, 1);
            // The player hears at once that effects are back.
            SoundScript.PlayEffect("button");
        }
    }

    public void ToggleMusic()
    {
        SoundScript.PlayEffect("button");
        // Looks again if Start found no music object. If there is still none, the press only
        // changes the stored setting and the picture.
        musicManager ??= GameObject.Find(MusicScript.OBJECT_NAME)?.GetComponent<MusicScript>();
        if (MusicOn)
        {
            musicManager?.StopMusic();
            SetSprite(btnMusic, MUSIC_OFF);
            PlayerPrefs.SetInt(PrefKeys.MUSIC, 0);
        }
        else
        {
            // Stored before PlayMusic, so anything that reads the setting during that call already
            // finds it on.
            PlayerPrefs.SetInt(PrefKeys.MUSIC, 1);
            musicManager?.PlayMusic();
            SetSprite(btnMusic, MUSIC_ON);
        }
    }

    /// <summary>Highlights the chosen entry and switches the language; every language observer re-labels itself.</summary>
    public void ChangeLanguage(GameObject language)
    {
        SoundScript.PlayEffect("button");
        // Cuts off the 8-character prefix: "languageEN" has 10 characters and gives "EN". A name
        // of 8 characters or fewer carries no code, and MarkLanguage then highlights nothing.
        string code = language.name.Length > ENTRY_PREFIX.Length ? language.name[ENTRY_PREFIX.Length..] : "";
        // The highlight has to be moved here, since UpdateLanguage rewrites texts but does not
        // touch the list's marking.
        MarkLanguage(code);
        Language.SetLanguage(code);
    }

    /// <summary>Steps the second name to the next language (none, Latin, then each interface language) and re-labels every screen.</summary>
    public void NextSecondName()
    {
        SoundScript.PlayEffect("button");
        SecondName.Code = SecondName.NextChoice(SecondName.Code);
        // The button's own caption is not set here; it changes when the notification reaches
        // UpdateLanguage, which reads SecondName.Code again. The new code must therefore be stored
        // first.
        Language.Notify();
    }

    /// <summary>The code the list marks: Latin while the anatomical names are Latin, else the stored language.</summary>
    private static string StoredLanguage()
    {
        if (DBConnector.langName == Language.LATIN) return Language.LATIN;
        return PlayerPrefs.GetString(PrefKeys.LANGUAGE, PrefKeys.LANGUAGE_DEFAULT);
    }

    /// <summary>Every entry's text white on slate, the entry of <paramref name="code"/> in the selected colour on parchment.</summary>
    private void MarkLanguage(string code)
    {
        if (listLanguages == null) return;
        foreach (Transform entry in listLanguages.transform)
        {
            // The comparison is exact and case-sensitive, so "en" would not match "languageEN".
            // When no entry matches, the whole list is drawn unselected.
            bool chosen = entry.name.Length > ENTRY_PREFIX.Length && entry.name[ENTRY_PREFIX.Length..] == code;
            // Passing true includes captions on inactive objects, so entries can be marked while
            // the panel is hidden.
            var text = entry.GetComponentInChildren<Text>(true);
            if (text != null) text.color = chosen ? selectedColor : Color.white;
            if (entry.GetComponent<Image>() is Image back)
                back.sprite = Resources.Load<Sprite>(chosen ? PanelArt.PANEL : PanelArt.BUTTON_NORMAL);
        }
    }

    public void UpdateLanguage()
    {
        // A destroyed component tests as false, so a late language notification ends here instead
        // of touching dead widgets.
        if (!this) return;
        if (volumeText != null) volumeText.text = Language.GetWord("volume");
        if (languageText != null) languageText.text = Language.GetWord("language");
        if (soundLabel != null) soundLabel.text = Language.GetWord("sound");
        if (musicLabel != null) musicLabel.text = Language.GetWord("music");
        UpdateAccessTexts();
        if (secondNameText != null) secondNameText.text = Language.GetWord("second_name");
        if (btnSecondName?.GetComponentInChildren<Text>(true) is Text choice) choice.text = SecondName.Caption(SecondName.Code);
    }

    private void OnScreenOrientationChanged(ScreenOrientation _)
    {
        // A hidden panel is skipped, because OnEnable lays it out when it is next shown.
        if (this && gameObject.activeInHierarchy) Layout();
    }

    /// <summary>Switches beside the language list in landscape, above it in portrait.</summary>
    public void Layout()
    {
        bool portrait = PanelArt.Portrait;
        var rect = GetComponent<RectTransform>()!;
        rect.sizeDelta = portrait ? new Vector2(700, 1000) : new Vector2(1060, 600);
        // The switches and the list are placed as two groups relative to these centres, so moving
        // a group means changing one vector. In landscape the sound button lands at (-340 - 90, 10
        // + 10) = (-430, 20) and the music button at (-250, 20).
        Vector2 volumeCentre = portrait ? new Vector2(0, 320) : new Vector2(-340, 10);
        Vector2 listCentre = portrait ? new Vector2(0, -190) : new Vector2(170, -10);
        if (volumeText != null) PanelArt.At(volumeText, volumeCentre + new Vector2(0, 130), new Vector2(320, 60));
        if (btnSound != null) PanelArt.At(btnSound, volumeCentre + new Vector2(-90, 10), new Vector2(140, 140));
        if (btnMusic != null) PanelArt.At(btnMusic, volumeCentre + new Vector2(90, 10), new Vector2(140, 140));
        if (soundLabel != null) PanelArt.At(soundLabel, volumeCentre + new Vector2(-90, -88), new Vector2(176, 56));
        if (musicLabel != null) PanelArt.At(musicLabel, volumeCentre + new Vector2(90, -88), new Vector2(176, 56));
        if (languageText != null) PanelArt.At(languageText, listCentre + new Vector2(0, portrait ? 200 : 230), new Vector2(600, 60));
        if (listLanguages != null)
        {
            PanelArt.At(listLanguages, listCentre + new Vector2(0, -20), new Vector2(630, 350));
            int i = 0;
            foreach (Transform entry in listLanguages.transform)
            {
                // Fills three columns row by row. Entry 4 ("IT") gets row 1, column 1, and so (0,
                // 45). The twelve codes take four rows, the last at 135 - 270 = -135. A thirteenth
                // would open a fifth row at -225, beyond half the list's height of 350.
                int row = i / 3, column = i % 3;
                PanelArt.At(entry.gameObject, new Vector2(-212 + column * 212, 135 - row * 90), new Vector2(200, 76));
                i++;
            }
        }
        LayoutAccessRows(portrait);
        // The second-name choice takes row index 2 from the Row helpers, so changes to them move
        // its caption and button too.
        if (secondNameText != null) PanelArt.At(secondNameText, new Vector2(RowLabelX(portrait), RowY(portrait, 2)), new Vector2(portrait ? 300 : RowLabelWidth, 44));
        if (btnSecondName != null) PanelArt.At(btnSecondName, new Vector2(RowButtonX(portrait), RowY(portrait, 2)), new Vector2(portrait ? 200 : 130, 44));
        if (btnClose != null)
            PanelArt.Place(btnClose, Vector2.One, new Vector2(0.5f), new Vector2(-30, -30), new Vector2(86, 86));
    }
}
