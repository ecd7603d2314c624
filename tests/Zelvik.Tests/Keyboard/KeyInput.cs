/*
 * Input helpers that assign a change to the backend's Pending slot and then step one frame.
 * Pending holds one callback, so a second change assigned before a frame ran would replace the
 * first.
 */
using Zelvik.Platform;
using Zelvik.Tests.Support;

namespace Zelvik.Tests.Keyboard;

/// <summary>Key and gamepad presses written through the headless backend, one frame down, one frame up.</summary>
public static class KeyInput
{
    public static void Key(this TestWorld world, KeyCode key, bool shift = false)
    {
        world.Backend.Pending = s => { if (shift) s.SetKey(KeyCode.LeftShift, true); s.SetKey(key, true); };
        world.Frames(1);
        // Left shift is let go here even when it was not pressed, so no modifier stays held.
        world.Backend.Pending = s => { s.SetKey(key, false); s.SetKey(KeyCode.LeftShift, false); };
        world.Frames(1);
    }

    public static void Pad(this TestWorld world, PadButton button)
    {
        world.Backend.Pending = s => s.SetPadButton(button, true);
        world.Frames(1);
        world.Backend.Pending = s => s.SetPadButton(button, false);
        world.Frames(1);
    }

    /// <summary>
    /// Changes the key one way and leaves it there; a caller that passes true must call again with
    /// false to let go.
    /// </summary>
    public static void Hold(this TestWorld world, KeyCode key, bool held)
    {
        world.Backend.Pending = s => s.SetKey(key, held);
        world.Frames(1);
    }
}
