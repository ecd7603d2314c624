/*
 * Turns keyboard input into one string held in value. Focus starts in OnPointerClick or
 * ActivateInputField; while it lasts, Update reads the typed characters and keys each frame,
 * builds the next string and hands it to SetText, which trims it, stores it and raises
 * onValueChanged for typed edits. Show writes both labels, so every change of focus or text must
 * end in a call to it.
 */
namespace Zelvik.Platform;

/// <summary>
/// A one-line text entry: a click focuses it; while focused, the characters typed are added
/// (<see cref="Input.inputString"/>), Backspace removes the last one, Return or Escape end the entry (Escape is
/// left for the screen to read too), and a click elsewhere ends it. Shows <see cref="placeholder"/> while empty and
/// a caret while focused. Holds at most <see cref="characterLimit"/> characters.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public sealed class TextEvent : UnityEvent<string> { }

    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public int characterLimit { get; set; } = 40;
    public TextEvent onValueChanged { get; set; } = new();
    public bool isFocused { get; private set; }

    private string value = "";
    /// <summary>
    /// Keeps Update from taking a press in the frame of the focusing click as one outside the
    /// field.
    /// </summary>
    private bool clickedThisFrame;

    public string text
    {
        get => value;
        // Assigning from code raises no event, so a listener can write the text back without
        // looping.
        set => SetText(value ?? "", notify: false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isFocused = true;
        clickedThisFrame = true;
        Show();
    }

    public void ActivateInputField()
    {
        isFocused = true;
        Show();
    }

    public void DeactivateInputField()
    {
        isFocused = false;
        Show();
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (Input.GetMouseButtonDown(0) && !clickedThisFrame && !PointerInside()) isFocused = false;
        clickedThisFrame = false;
        // Characters typed in the frame of an outside press are dropped.
        if (!isFocused) { Show(); return; }
        string typed = Input.inputString;
        string next = value;
        if (typed.Length > 0) next += typed;
        // A surrogate pair is two chars for one symbol, so both go: "a" plus an emoji has length 3
        // and becomes "a".
        if (Input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
            next = char.IsLowSurrogate(next[^1]) && next.Length > 1 ? next[..^2] : next[..^1];
        // Only focus ends here; text typed in the same frame is still stored below.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) isFocused = false;
        if (next != value) SetText(next, notify: true);
        else Show();
    }

    protected override void LateUpdate() => clickedThisFrame = false;

    private bool PointerInside()
    {
        var rect = transform as RectTransform ?? GetComponent<RectTransform>();
        return rect != null && RectTransformUtility.RectangleContainsScreenPoint(rect, new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y), null);
    }

    private void SetText(string text, bool notify)
    {
        if (text.Length > characterLimit) text = text[..characterLimit];
        bool changed = text != value;
        value = text;
        Show();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    private float blinkStart;

    private void Show()
    {
        if (textComponent != null)
        {
            // The caret shows for the first 0.6 of each second, which is why Update calls Show
            // even when nothing was typed.
            bool caret = isFocused && ((Time.unscaledTime - blinkStart) % 1f) < 0.6f;
            textComponent.text = value + (caret ? "|" : "");
        }
        if (placeholder != null) placeholder.enabled = value.Length == 0 && !isFocused;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        blinkStart = Time.unscaledTime;
        Show();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // A fresh event keeps the clone from calling the original's listeners.
        onValueChanged = new TextEvent();
    }
}
