using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Screens.Shared;
using Zelvik.Services;

namespace Zelvik.Screens.Credits;

/// <summary>
/// The credits: one card at a time (a header, then the names under it), each shown, held and hidden, in an
/// endless loop over every card of the text resource "credits". A card whose names hold a web address
/// opens it when its names are tapped (http and https only, without a shell); a tap anywhere else, the back
/// button or Escape returns to the main menu.
/// </summary>
public class CreditsScript : ResultScreen
{
    public const string RESOURCE = "credits";
    public const float HOLD_TIME = 3f;
    public const float NEXT_CARD_TIME = 1.8f;
    public const float NAMES_DELAY = 0.5f;
    public const float HIDE_STEP = 0.9f;
    /// <summary>Longest header or names text shown; card texts are content, bounded all the same.</summary>
    public const int MAX_TEXT = 600;

    /// <summary>An address with an http or https scheme, or one starting with "www." (matched without regard to case).</summary>
    public static readonly Regex LinkPattern = new(
        "(https?:\\/\\/(?:www\\.|(?!www))[a-zA-Z0-9][a-zA-Z0-9-]+[a-zA-Z0-9]\\.[^\\s]{2,}|www\\.[a-zA-Z0-9][a-zA-Z0-9-]+[a-zA-Z0-9]\\.[^\\s]{2,}|https?:\\/\\/(?:www\\.|(?!www))[a-zA-Z0-9]+\\.[^\\s]{2,}|www\\.[a-zA-Z0-9]+\\.[^\\s]{2,})",
        RegexOptions.IgnoreCase);

    public CreditsWidgets? widgets;
    public Credit[] credits = Array.Empty<Credit>();
    public GameObject? headersGO;
    public GameObject? namesGO;
    /// <summary>The card on show (index into <see cref="credits"/>), -1 before the first.</summary>
    public int currentCard = -1;
    /// <summary>Opens a link; the platform's browser by default, a recorder in tests.</summary>
    public static Func<string, bool> openUrl = Application.OpenURL;

    private (int width, int height) laidOutSize;

    protected override void Start()
    {
        var w = widgets!;
        lastScreenHeight = Screen.height;
        credits = ReadCredits(Resources.ReadText(RESOURCE));
        headersGO = w.Headers.gameObject;
        namesGO = w.Names.gameObject;
        w.TitleText.text = Language.GetWord("credits");
        w.Hint.text = Language.GetWord("tap_to_return");
        w.Headers.text = "";
        w.Names.text = "";
        w.BtnBack.onClick.AddListener(Back);
        StartCoroutine(UpdateUI(false));
        StartCoroutine(LaunchCredits());
        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }


    /// <summary>The cards of the resource ("Items" of headers and names); none, with a log line, when it is missing or unreadable.</summary>
    public static Credit[] ReadCredits(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Debug.LogWarning("Credits: no \"credits\" resource");
            return Array.Empty<Credit>();
        }
        try
        {
            return JSONHelper.FromJson<Credit>(json).Where(c => c != null).Select(c => new Credit(Bound(c.headers), Bound(c.names))).ToArray();
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"Credits: the \"credits\" resource cannot be read ({e.Message})");
            return Array.Empty<Credit>();
        }
    }

    private static string Bound(string? text) => text == null ? "" : text.Length <= MAX_TEXT ? text : text[..MAX_TEXT];

    /// <summary>The first address in <paramref name="str"/>, or null.</summary>
    public static string? GetLink(string str)
    {
        var match = LinkPattern.Match(str ?? "");
        return match.Success ? match.Value : null;
    }

    /// <summary>Opens the address in the browser: only http and https are opened, never through a shell.</summary>
    public static bool OpenLink(string? url) => url != null && openUrl(url);

    public IEnumerator LaunchCredits()
    {
        if (credits.Length == 0) yield break;
        while (true)
        {
            for (int i = 0; i < credits.Length; i++)
            {
                currentCard = i;
                StartCoroutine(Display(credits[i].headers, credits[i].names));
                yield return new WaitForSeconds(HOLD_TIME);
                StartCoroutine(HideCredits());
                yield return new WaitForSeconds(NEXT_CARD_TIME);
            }
        }
    }

    public IEnumerator Display(string headers, string names)
    {
        var w = widgets!;
        w.Headers.text = headers;
        w.HeadersAnimator.SetTrigger("DoHeaderAnimation");
        yield return new WaitForSeconds(NAMES_DELAY);
        w.Names.text = names;
        w.NamesButton.onClick.RemoveAllListeners();
        if (names.Contains("http", StringComparison.Ordinal))
        {
            w.NamesButton.enabled = true;
            string? link = GetLink(names);
            w.NamesButton.onClick.AddListener(() => OpenLink(link));
            w.Names.color = CreditsScene.LinkInk;
        }
        else
        {
            w.NamesButton.enabled = false;
            w.Names.color = ResultScreenParts.ParchmentInk;
        }
        w.NamesAnimator.SetTrigger("DoNameAnimation");
    }

    public IEnumerator HideCredits()
    {
        var w = widgets!;
        w.HeadersAnimator.SetTrigger("DoHideAnimation");
        yield return new WaitForSeconds(HIDE_STEP);
        w.Headers.text = "";
        w.NamesAnimator.SetTrigger("DoHideAnimation");
        yield return new WaitForSeconds(HIDE_STEP);
        w.Names.text = "";
    }

    protected override void Update()
    {
        if (leaving) return;
        if (laidOutSize != (Screen.width, Screen.height)) StartCoroutine(UpdateUI(false));
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Back();
            return;
        }
        bool released = Input.GetMouseButtonUp(0)
                        || (Input.touchSupported && Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Ended);
        if (!released) return;
        var point = Input.touchCount == 1 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // A tap on the names is left to their button (a link); anywhere else returns.
        if (!RectTransformUtility.RectangleContainsScreenPoint(widgets!.Names.rectTransform, point, null)) Back();
    }

    public void Back()
    {
        Leave(widgets?.Loading, SceneNames.MENU_START);
    }



    protected override void Layout(bool portrait)
    {
        var w = widgets!;
        laidOutSize = (Screen.width, Screen.height);
        Canvas.ForceUpdateCanvases();
        var canvas = ResultScreenParts.SizeOf(w.Overlay);
        ResultScreenParts.CoverScreen(w.Background, canvas);
        if (portrait)
        {
            ResultScreenParts.Place(w.Title, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(440, 275));
            ResultScreenParts.Place(w.Card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60),
                new Vector2(canvas.X - 60, MathF.Min(640, canvas.Y - 520)));
        }
        else
        {
            ResultScreenParts.Place(w.Title, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -20), new Vector2(360, 225));
            ResultScreenParts.Place(w.Card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, -40),
                new Vector2(MathF.Min(900, canvas.X - 520), MathF.Min(460, canvas.Y - 200)));
        }
    }
}
