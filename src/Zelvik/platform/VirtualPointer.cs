using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// A pointer driven by the keyboard and the gamepad, for a scene that asks for one (<see cref="active"/>): the
/// arrow keys and the left stick move it, Space or the gamepad's A taps where it is (a press, then the release on
/// the next frame), a held Shift or right trigger presses there and keeps the button down while it moves, up
/// again when let go. It writes the same pointer and left-button state a mouse writes, so everything that reads
/// the mouse (the interface, a level's blade) reads it unchanged. When the real mouse moves the cursor jumps to
/// it and the mouse has the pointer again. The loop steps it once the frame's input is written.
/// </summary>
public static class VirtualPointer
{
    /// <summary>Slowest and fastest keyboard speed, in shorter window sides per second; the speed rises over <see cref="AccelerationTime"/>.</summary>
    public const float SlowSpeed = 0.3f, FastSpeed = 1.0f;
    public const float AccelerationTime = 0.5f;
    /// <summary>Stick speed at full deflection, in shorter window sides per second.</summary>
    public const float StickSpeed = 0.9f;

    /// <summary>Whether the current scene wants the cursor (a level in play); off, the keys are the interface's.</summary>
    public static bool active { get; set; }
    /// <summary>The cursor, in pixels (origin bottom-left).</summary>
    public static Vector2 position { get; private set; }
    /// <summary>True once keys or the gamepad moved or pressed the cursor, until the mouse moves.</summary>
    public static bool inUse { get; private set; }
    /// <summary>A swipe (Shift or the right trigger) is held.</summary>
    public static bool swiping => swipe;

    static Vector2 lastRaw, lastWritten;
    static bool releaseNext, swipe;
    static float heldTime;

    internal static void Reset()
    {
        active = false;
        position = Vector2.Zero;
        inUse = releaseNext = swipe = false;
        heldTime = 0;
        lastRaw = lastWritten = new Vector2(float.NaN);
    }

    /// <summary>Puts the cursor at a point (pixels), e.g. the middle of the play area when a level starts.</summary>
    public static void Place(Vector2 pixels) => position = Clamp(pixels);

    internal static void Step(InputState input, float dt)
    {
        Vector2 raw = input.pointer;
        bool mouseMoved = raw != lastRaw && raw != lastWritten && !float.IsNaN(lastRaw.X);
        lastRaw = raw;
        if (!active)
        {
            if (releaseNext || swipe) input.ReleaseButton(0, position);
            releaseNext = swipe = false;
            inUse = false;
            return;
        }
        if (mouseMoved && !swipe && !releaseNext) { position = raw; inUse = false; }
        // The button the cursor holds is its own, whatever the real mouse says.
        if (swipe || releaseNext) input.KeepHeld(0);

        if (releaseNext)
        {
            input.ReleaseButton(0, position);
            releaseNext = false;
        }

        Vector2 dir = Vector2.Zero;
        if (input.keyHeld[(int)KeyCode.LeftArrow]) dir.X -= 1;
        if (input.keyHeld[(int)KeyCode.RightArrow]) dir.X += 1;
        if (input.keyHeld[(int)KeyCode.UpArrow]) dir.Y += 1;
        if (input.keyHeld[(int)KeyCode.DownArrow]) dir.Y -= 1;
        float side = Math.Min(Screen.width, Screen.height);
        if (side <= 0) side = 720;
        if (dir != Vector2.Zero)
        {
            heldTime += dt;
            float k = Math.Clamp(heldTime / AccelerationTime, 0f, 1f);
            position = Clamp(position + Vector2.Normalize(dir) * (SlowSpeed + (FastSpeed - SlowSpeed) * k) * side * dt);
            inUse = true;
        }
        else heldTime = 0;
        if (input.leftStick != Vector2.Zero)
        {
            position = Clamp(position + input.leftStick * StickSpeed * side * dt);
            inUse = true;
        }

        bool swipeHeld = input.keyHeld[(int)KeyCode.LeftShift] || input.keyHeld[(int)KeyCode.RightShift] || input.padHeld[(int)PadButton.RT];
        if (swipeHeld && !swipe && !input.held[0])
        {
            swipe = true;
            inUse = true;
            input.pointer = position;
            input.PressButton(0, position);
        }
        else if (!swipeHeld && swipe)
        {
            swipe = false;
            input.pointer = position;
            input.ReleaseButton(0, position);
        }
        else if (!swipe && (input.keyDown[(int)KeyCode.Space] || input.padDown[(int)PadButton.A]) && !input.held[0])
        {
            inUse = true;
            input.pointer = position;
            input.PressButton(0, position);
            releaseNext = true;
        }

        if (inUse)
        {
            input.pointer = position;
            lastWritten = position;
        }
    }

    static Vector2 Clamp(Vector2 p)
    {
        float w = Screen.width > 0 ? Screen.width - 1 : 0, h = Screen.height > 0 ? Screen.height - 1 : 0;
        return new Vector2(Math.Clamp(p.X, 0, w), Math.Clamp(p.Y, 0, h));
    }
}
