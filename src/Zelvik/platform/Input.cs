using System.Numerics;

namespace Zelvik.Platform;

/// <summary>Keys the game can read. Mouse buttons are read with <see cref="Input.GetMouseButton"/>.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, KeypadEnter,
    Mouse0, Mouse1, Mouse2,
    Count,
}

/// <summary>Buttons of the first gamepad (Xbox names; the d-pad as Up/Down/Left/Right, the triggers as LT/RT).</summary>
public enum PadButton
{
    A, B, X, Y, LB, RB, LT, RT, Back, Start, Up, Down, Left, Right, LS, RS,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>A mouse button went down or up at a point (pixels, origin bottom-left).</summary>
public readonly record struct PointerButtonEvent(int button, bool pressed, Vector2 position);

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>
/// This frame's input, as the backend (and an input script) left it. On the desktop there is no touch:
/// the pointer is the mouse, in pixels with the origin at the bottom-left. The back key is Escape.
/// </summary>
public static class Input
{
    internal static readonly InputState state = new();

    public static Vector3 mousePosition => new(state.pointer, 0f);
    public static Vector2 mouseScrollDelta => state.scroll;
    /// <summary>The characters typed this frame, in order (empty when none).</summary>
    public static string inputString => state.TypedText;
    public static bool mousePresent => true;
    public static bool GetMouseButton(int button) => (uint)button < InputState.Buttons && state.held[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.Buttons && state.down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.Buttons && state.up[button];
    /// <summary>This frame's presses and releases, in the order they happened (a fast click gives both).</summary>
    public static IReadOnlyList<PointerButtonEvent> buttonEvents => state.events;

    public static bool GetKey(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => GetMouseButton(0), KeyCode.Mouse1 => GetMouseButton(1), KeyCode.Mouse2 => GetMouseButton(2),
        _ => (uint)key < (uint)KeyCode.Count && state.keyHeld[(int)key],
    };
    public static bool GetKeyDown(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => GetMouseButtonDown(0), KeyCode.Mouse1 => GetMouseButtonDown(1), KeyCode.Mouse2 => GetMouseButtonDown(2),
        _ => (uint)key < (uint)KeyCode.Count && state.keyDown[(int)key],
    };
    public static bool GetKeyUp(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => GetMouseButtonUp(0), KeyCode.Mouse1 => GetMouseButtonUp(1), KeyCode.Mouse2 => GetMouseButtonUp(2),
        _ => (uint)key < (uint)KeyCode.Count && state.keyUp[(int)key],
    };
    public static bool anyKeyDown => state.anyDown;

    /// <summary>Whether a gamepad is connected (or an input script has used one).</summary>
    public static bool gamepadPresent => state.padPresent;
    public static bool GetPadButton(PadButton b) => (uint)b < (uint)PadButton.Count && state.padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => (uint)b < (uint)PadButton.Count && state.padDown[(int)b];
    public static bool GetPadButtonUp(PadButton b) => (uint)b < (uint)PadButton.Count && state.padUp[(int)b];
    /// <summary>The left stick, each axis -1..1, x to the right and y up (a small dead zone reads as 0).</summary>
    public static Vector2 leftStick => state.leftStick;
    public static Vector2 rightStick => state.rightStick;
    /// <summary>The triggers, 0 (released) to 1 (pressed fully).</summary>
    public static float leftTrigger => state.leftTrigger;
    public static float rightTrigger => state.rightTrigger;
    public static bool anyKey => state.anyHeld;

    /// <summary>False on the desktop.</summary>
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
    public static bool simulateMouseWithTouches { get; set; } = true;
    public static int touchCount => 0;
    public static Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "No touches on the desktop");
    public static Touch[] touches => Array.Empty<Touch>();

    /// <summary>The physical orientation; on the desktop it follows the window's shape.</summary>
    public static DeviceOrientation deviceOrientation => Screen.orientation switch
    {
        ScreenOrientation.Portrait => DeviceOrientation.Portrait,
        ScreenOrientation.PortraitUpsideDown => DeviceOrientation.PortraitUpsideDown,
        ScreenOrientation.LandscapeRight => DeviceOrientation.LandscapeRight,
        _ => DeviceOrientation.LandscapeLeft,
    };
}

/// <summary>
/// Input for one frame, written by the backend in <see cref="IBackend.BeginFrame"/>. Call
/// <see cref="SetButton"/> / <see cref="SetKey"/> with the held state: the pressed / released edges are
/// derived from the previous frame; <see cref="PressButton"/> and <see cref="ReleaseButton"/> report edges
/// directly (a press and a release in the same frame are both seen). Every press and release is also kept,
/// in order and with the pointer where it happened, in <see cref="Input.buttonEvents"/>.
/// </summary>
public sealed class InputState
{
    public const int Buttons = 3;
    internal Vector2 pointer;
    internal Vector2 scroll;
    internal readonly bool[] held = new bool[Buttons], down = new bool[Buttons], up = new bool[Buttons];
    internal readonly bool[] keyHeld = new bool[(int)KeyCode.Count], keyDown = new bool[(int)KeyCode.Count], keyUp = new bool[(int)KeyCode.Count];
    internal bool anyDown, anyHeld;
    internal readonly List<PointerButtonEvent> events = new();
    internal readonly bool[] padHeld = new bool[(int)PadButton.Count], padDown = new bool[(int)PadButton.Count], padUp = new bool[(int)PadButton.Count];
    internal Vector2 leftStick, rightStick;
    internal float leftTrigger, rightTrigger;
    internal bool padPresent;

    /// <summary>Stick deflection below which a stick reads as centred.</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>Trigger travel from which LT / RT count as held.</summary>
    public const float TriggerThreshold = 0.5f;

    public Vector2 Pointer { get => pointer; set => pointer = value; }
    public Vector2 Scroll { get => scroll; set => scroll = value; }

    /// <summary>Characters typed this frame (text entry), kept to <see cref="MaxTyped"/> per frame.</summary>
    internal readonly System.Text.StringBuilder typed = new();
    private string? typedText;
    public const int MaxTyped = 64;

    /// <summary>Adds typed characters (control characters are left out: keys such as Backspace are read as keys).</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            if (typed.Length >= MaxTyped) break;
            if (char.IsControl(c)) continue;
            typed.Append(c);
        }
        typedText = null;
    }

    internal string TypedText => typed.Length == 0 ? "" : typedText ??= typed.ToString();

    /// <summary>Clears the edges of the previous frame (the loop calls this before the backend).</summary>
    internal void NewFrame()
    {
        Array.Clear(down); Array.Clear(up); Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(padDown); Array.Clear(padUp);
        scroll = Vector2.Zero;
        anyDown = false;
        events.Clear();
        if (typed.Length > 0) { typed.Clear(); typedText = null; }
    }

    public void SetButton(int button, bool isHeld)
    {
        if ((uint)button >= Buttons) return;
        if (isHeld && !held[button]) { down[button] = true; anyDown = true; events.Add(new(button, true, pointer)); }
        if (!isHeld && held[button]) { up[button] = true; events.Add(new(button, false, pointer)); }
        held[button] = isHeld;
        RecomputeAny();
    }
    public void PressButton(int button) => PressButton(button, pointer);
    public void ReleaseButton(int button) => ReleaseButton(button, pointer);
    /// <summary>A press at a point (the pointer's position in the event; <see cref="Pointer"/> is left as it is).</summary>
    public void PressButton(int button, Vector2 at)
    {
        if ((uint)button >= Buttons) return;
        down[button] = true; held[button] = true; anyDown = true; RecomputeAny();
        events.Add(new(button, true, at));
    }
    public void ReleaseButton(int button, Vector2 at)
    {
        if ((uint)button >= Buttons) return;
        up[button] = true; held[button] = false; RecomputeAny();
        events.Add(new(button, false, at));
    }
    public void SetKey(KeyCode key, bool isHeld)
    {
        int k = (int)key;
        if (k <= 0 || k >= (int)KeyCode.Count) return;
        if (isHeld && !keyHeld[k]) { keyDown[k] = true; anyDown = true; }
        if (!isHeld && keyHeld[k]) keyUp[k] = true;
        keyHeld[k] = isHeld;
        RecomputeAny();
    }
    /// <summary>A gamepad button's held state (edges derived from the previous frame, as for keys).</summary>
    public void SetPadButton(PadButton button, bool isHeld)
    {
        int b = (int)button;
        if ((uint)b >= (uint)PadButton.Count) return;
        padPresent = true;
        if (isHeld && !padHeld[b]) padDown[b] = true;
        if (!isHeld && padHeld[b]) padUp[b] = true;
        padHeld[b] = isHeld;
        if (button == PadButton.LT) leftTrigger = isHeld ? Math.Max(leftTrigger, 1f) : 0f;
        if (button == PadButton.RT) rightTrigger = isHeld ? Math.Max(rightTrigger, 1f) : 0f;
    }

    /// <summary>A stick's position (x right, y up, clamped to the unit disc; inside the dead zone it reads as centred).</summary>
    public void SetStick(bool left, Vector2 value)
    {
        padPresent = true;
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        float length = value.Length();
        if (length < StickDeadZone) value = Vector2.Zero;
        else if (length > 1f) value /= length;
        if (left) leftStick = value; else rightStick = value;
    }

    /// <summary>A trigger's travel 0..1; LT / RT are held from <see cref="TriggerThreshold"/>.</summary>
    public void SetTrigger(bool left, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        SetPadButton(left ? PadButton.LT : PadButton.RT, value >= TriggerThreshold);
        if (left) leftTrigger = value; else rightTrigger = value;
    }

    public bool IsPadHeld(PadButton button) => (uint)button < (uint)PadButton.Count && padHeld[(int)button];

    /// <summary>
    /// The gamepad's meaning in keys: B is the back key (Escape) for every screen. Called by the loop once the
    /// frame's input is written.
    /// </summary>
    internal void ApplyPadAliases()
    {
        if (padDown[(int)PadButton.B] && !keyHeld[(int)KeyCode.Escape]) { keyDown[(int)KeyCode.Escape] = true; anyDown = true; }
    }

    /// <summary>
    /// Takes back a release of <paramref name="button"/> written this frame (a backend that reports the real mouse
    /// as up while the keyboard's cursor holds the button down).
    /// </summary>
    internal void KeepHeld(int button)
    {
        if ((uint)button >= Buttons || !up[button]) return;
        up[button] = false;
        held[button] = true;
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].button == button && !events[i].pressed) events.RemoveAt(i);
        RecomputeAny();
    }

    public bool IsHeld(int button) => (uint)button < Buttons && held[button];
    public bool IsKeyHeld(KeyCode key) => (uint)key < (uint)KeyCode.Count && keyHeld[(int)key];

    void RecomputeAny()
    {
        anyHeld = false;
        foreach (bool b in held) anyHeld |= b;
        foreach (bool b in keyHeld) anyHeld |= b;
    }

    internal void Clear()
    {
        NewFrame();
        Array.Clear(held); Array.Clear(keyHeld); Array.Clear(padHeld);
        leftStick = rightStick = Vector2.Zero;
        leftTrigger = rightTrigger = 0f;
        padPresent = false;
        pointer = Vector2.Zero;
        anyHeld = false;
    }
}
