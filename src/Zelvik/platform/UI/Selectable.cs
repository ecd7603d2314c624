/*
 * Gives interface controls a visual state and turns pointer clicks into button and toggle events.
 * Pointer handlers record flags, a state is worked out from them, the interactable flag, enclosing
 * canvas groups and the event system's selection, and one refresh step shows it as a tint, a
 * sprite or an animator trigger. That step remembers the state last shown, so the per-frame update
 * can call it cheaply while changes made elsewhere are still noticed. Button and toggle inherit
 * this and add click handling that checks interactability again. Toggles in a group share its
 * list, through which turning one on turns the others off.
 */
namespace Zelvik.Platform;

/// <summary>The tint of a selectable in each of its states, times a multiplier, faded over a duration.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this value rather than from default(ColorBlock), whose multiplier of 0 and zeroed
    /// colours would make each tint fully transparent black.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1, 1, 1, 1),
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>The tint for a state (multiplier applied, clamped as a colour).</summary>
    public readonly Color For(Selectable.SelectionState state)
    {
        var c = state switch
        {
            Selectable.SelectionState.Highlighted => highlightedColor,
            Selectable.SelectionState.Pressed => pressedColor,
            Selectable.SelectionState.Selected => selectedColor,
            Selectable.SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        var m = c * colorMultiplier;
        // Caps each channel, alpha included, after scaling: with a multiplier of 1.5 the default
        // pressed grey 0.784 becomes 1.176 and is cut to 1. Only the upper end is limited.
        return new Color(Math.Min(1, m.r), Math.Min(1, m.g), Math.Min(1, m.b), Math.Min(1, m.a));
    }

    public readonly bool Equals(ColorBlock o) => normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;
    public override readonly bool Equals(object? obj) => obj is ColorBlock o && Equals(o);
    /// <summary>
    /// Uses a subset of the fields Equals compares, so equal blocks hash alike; blocks that differ
    /// only in, say, fadeDuration share a hash and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, pressedColor, colorMultiplier);
}

/// <summary>The sprite a selectable's image shows in each state other than normal (null: the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;

    public readonly Sprite? For(Selectable.SelectionState state) => state switch
    {
        Selectable.SelectionState.Highlighted => highlightedSprite,
        Selectable.SelectionState.Pressed => pressedSprite,
        Selectable.SelectionState.Selected => selectedSprite,
        Selectable.SelectionState.Disabled => disabledSprite,
        _ => null,
    };
}

/// <summary>The animator trigger a selectable fires as it enters each state.</summary>
public sealed class AnimationTriggers
{
    public string normalTrigger { get; set; } = "Normal";
    public string highlightedTrigger { get; set; } = "Highlighted";
    public string pressedTrigger { get; set; } = "Pressed";
    public string selectedTrigger { get; set; } = "Selected";
    public string disabledTrigger { get; set; } = "Disabled";

    public string For(Selectable.SelectionState state) => state switch
    {
        Selectable.SelectionState.Highlighted => highlightedTrigger,
        Selectable.SelectionState.Pressed => pressedTrigger,
        Selectable.SelectionState.Selected => selectedTrigger,
        Selectable.SelectionState.Disabled => disabledTrigger,
        _ => normalTrigger,
    };

    /// <summary>
    /// Run just before the new state's trigger is set, so a trigger still pending from an earlier
    /// state does not stay set beside it.
    /// </summary>
    internal void ResetAll(Animator animator)
    {
        animator.ResetTrigger(normalTrigger); animator.ResetTrigger(highlightedTrigger); animator.ResetTrigger(pressedTrigger);
        animator.ResetTrigger(selectedTrigger); animator.ResetTrigger(disabledTrigger);
    }
}

/// <summary>
/// Base of buttons and toggles: interactable flag, state from the pointer (normal, highlighted, pressed,
/// selected, disabled) shown by the transition: a colour tint on the target graphic, the state's sprite on
/// the target image (<see cref="spriteState"/>), or the state's trigger on the object's animator
/// (<see cref="animationTriggers"/>).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
    public enum Transition { None, ColorTint, SpriteSwap, Animation }

    private bool interactableField = true;
    private ColorBlock colorsField = ColorBlock.defaultColorBlock;
    private bool pointerDown, pointerInside;
    /// <summary>
    /// Starts at -1, which matches no enum value, so the first refresh counts as a change even when
    /// the state is Normal.
    /// </summary>
    private SelectionState shown = (SelectionState)(-1);

    public Transition transition { get; set; } = Transition.ColorTint;
    public Graphic? targetGraphic { get; set; }
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }
    /// <summary>
    /// Forces the refresh because new colours leave the state as it was, and an unforced refresh
    /// would return early and keep the old tint.
    /// </summary>
    public ColorBlock colors { get => colorsField; set { colorsField = value; Refresh(true); } }
    public SpriteState spriteState { get; set; }
    public AnimationTriggers animationTriggers { get; set; } = new();
    /// <summary>
    /// Turning it off also drops a press in progress, so if it is turned on again with the pointer
    /// still inside, the control comes back Highlighted and not Pressed.
    /// </summary>
    public bool interactable { get => interactableField; set { if (interactableField == value) return; interactableField = value; if (!value) pointerDown = false; Refresh(false); } }

    /// <summary>Whether clicks count: the flag and every enclosing canvas group allow it.</summary>
    public bool IsInteractable()
    {
        if (!interactableField) return false;
        // Starts at the object itself and climbs to the root, skipping disabled groups. A group is
        // tested before its ignoreParentGroups can end the climb: an interactable group with that
        // flag, placed under a non-interactable one, still gives true.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        // The order of the tests sets the priority. A press dragged off the control keeps
        // pointerDown, so it shows Selected or Normal outside and Pressed again on return. A
        // selected control under the pointer shows Highlighted, because Selected requires the
        // pointer to be elsewhere.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (EventSystem.current?.currentSelectedGameObject is { } sel && ReferenceEquals(sel, gameObject) && !pointerInside) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Every enabled selectable, in the order they were enabled (what keyboard navigation picks from).</summary>
    internal static readonly List<Selectable> allSelectables = new();

    /// <summary>
    /// Forgets the pointer, since an exit or release may have been missed while disabled, then
    /// redraws at once even if the state equals the last one shown. Overrides must call this base
    /// method, or the control is missing from allSelectables.
    /// </summary>
    protected override void OnEnable() { pointerDown = pointerInside = false; allSelectables.Add(this); Refresh(true); }
    protected override void OnDisable() { allSelectables.Remove(this); }
    /// <summary>
    /// Removing twice is harmless: List.Remove does nothing when the item is absent.
    /// </summary>
    protected override void OnDestroy() { allSelectables.Remove(this); }

    /// <summary>
    /// Also picks up selection changes, as Select only tells the event system and does not refresh.
    /// </summary>
    protected override void Update()
    {
        // Interactable can change through a canvas group; keep the tint in step.
        Refresh(false);
    }

    private void Refresh(bool instant)
    {
        var state = currentSelectionState;
        // Without this early return, the call made each frame would restart the fade or fire the
        // trigger again. Passing instant both skips the fade and gets past this test.
        if (state == shown && !instant) return;
        shown = state;
        // The graphic may have been added after the selectable.
        targetGraphic ??= GetComponent<Graphic>();
        switch (transition)
        {
            case Transition.ColorTint:
                targetGraphic?.CrossFadeColor(colorsField.For(state), instant ? 0 : colorsField.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // The image property is a cast of targetGraphic, so a target of another graphic
                // type is left alone.
                if (image != null) image.overrideSprite = spriteState.For(state);
                break;
            case Transition.Animation:
                var animator = GetComponent<Animator>();
                if (animator == null || !animator.isActiveAndEnabled) break;
                animationTriggers.ResetAll(animator);
                animator.SetTrigger(animationTriggers.For(state));
                break;
        }
    }

    /// <summary>Puts the selectable in a state by hand (tests and scripted screens).</summary>
    internal void ForceState(bool down, bool inside) { pointerDown = down; pointerInside = inside; Refresh(true); }

    /// <summary>
    /// Only the press is refused while not interactable; release, enter and exit are still
    /// recorded, so the flags match the pointer when the control becomes usable again.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (!IsInteractable()) return; pointerDown = true; Refresh(false); }
    public virtual void OnPointerUp(PointerEventData e) { pointerDown = false; Refresh(false); }
    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; Refresh(false); }

    public virtual void Select() => EventSystem.current?.SetSelectedGameObject(gameObject);
}

/// <summary>Calls its listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UnityEvent { }
    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // Listeners belong to the original's code; a clone starts with none.
        onClick = new ButtonClickedEvent();
    }
}

/// <summary>An on/off switch; shows <see cref="graphic"/> when on and tells listeners when the value changes.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UnityEvent<bool> { }
    private bool isOnField;
    public ToggleEvent onValueChanged { get; set; } = new();
    public Graphic? graphic { get; set; }
    public ToggleGroup? group { get; set; }

    public bool isOn { get => isOnField; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// The field is written first, so listeners read the new value and setting the same value again
    /// from one of them returns at once. With A on, turning B on runs A's change to off, listeners
    /// included, before B's graphic and listeners. The notify argument covers only this toggle.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        isOnField = value;
        if (value && group != null) group.TurnOthersOff(this);
        if (graphic != null) graphic.enabled = value;
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Brings the graphic in line with the value, which matters when the graphic was assigned after
    /// isOn was set.
    /// </summary>
    protected override void OnEnable() { base.OnEnable(); if (graphic != null) graphic.enabled = isOnField; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        // Keeps a click from leaving the group with nothing on; code that sets isOn to false is
        // not held back by this.
        if (isOnField && group != null && !group.allowSwitchOff) return;
        isOn = !isOnField;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // Gives the clone an event of its own, so listeners added to one toggle are not called by
        // the other.
        onValueChanged = new ToggleEvent();
    }
}

/// <summary>
/// Keeps at most one registered toggle on as toggles are turned on; it acts only at that moment, so
/// registering a toggle that is already on leaves the others unchanged.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();
    public bool allowSwitchOff { get; set; }
    /// <summary>
    /// Links both ways: the list lets the group turn this toggle off, and t.group lets the toggle
    /// reach the group when it is turned on. Setting group alone makes only the second link.
    /// </summary>
    public void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); t.group = this; }
    /// <summary>
    /// Goes through isOn, so the others update their graphics and notify. They are set to false,
    /// and only a change to true calls back here, so the calls do not recurse.
    /// </summary>
    internal void TurnOthersOff(Toggle on) { foreach (var t in toggles) if (!ReferenceEquals(t, on)) t.isOn = false; }
}
