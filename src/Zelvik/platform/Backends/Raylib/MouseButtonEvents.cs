using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// Every mouse button press and release of the window, in the order they arrived, with the pointer where
/// each happened. Raylib keeps only the button state at the end of each poll, so a click whose press and
/// release arrive between two frames (a fast click, a touchpad tap) leaves no trace there. The window
/// library calls one mouse-button function per event; this puts ours in front of Raylib's (which it then
/// calls), in the window's table of event functions.
/// <para>That table is not reachable through an exported function of the bundled library, so it is found in
/// the window record by its shape: the event functions set at window creation sit in a fixed order
/// (position, size, close, refresh, focus, iconify, maximize, framebuffer size, content scale, mouse button,
/// cursor position, cursor enter, scroll, key, character, character with modifiers, drop); Raylib sets the
/// mouse, key, character and drop functions and leaves close, refresh and character-with-modifiers empty, and
/// all it sets point into its own library. When no such table is found, nothing is changed and the backend
/// reads the button state as before.</para>
/// </summary>
internal static unsafe class MouseButtonEvents
{
    public readonly record struct ButtonEvent(int button, bool pressed, Vector2 position);

    private const int Slots = 17;
    private const int MouseButtonSlot = 9;
    /// <summary>Bytes of the window record searched for the table (the record is a few kilobytes).</summary>
    private const int SearchBytes = 4096;

    private static readonly List<ButtonEvent> queue = new();
    private static IntPtr* slot;
    private static IntPtr original;

    public static bool Installed => slot != null;

    /// <summary>Puts the recorder in front of the window's mouse-button function; false when the table is not found.</summary>
    public static bool Install()
    {
        if (slot != null) return true;
        IntPtr window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero || !LibraryRange(out ulong lo, out ulong hi)) return false;
        IntPtr* table = FindTable((IntPtr*)window, lo, hi);
        if (table == null) return false;
        slot = table + MouseButtonSlot;
        original = *slot;
        *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
        queue.Clear();
        return true;
    }

    /// <summary>Gives Raylib its own function back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (slot == null) return;
        if (*slot == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton) *slot = original;
        slot = null;
        original = IntPtr.Zero;
        queue.Clear();
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/> (oldest first).</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.Clear();
        into.AddRange(queue);
        queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // The window library reports press (1) and release (0); a position moved before this event has
            // already reached Raylib.
            if (action is 0 or 1 && queue.Count < 256) queue.Add(new ButtonEvent(button, action == 1, RL.GetMousePosition()));
        }
        catch (Exception) { /* nothing may unwind into native code */ }
        var call = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)original;
        if (call != null) call(window, button, action, mods);
    }

    /// <summary>Mouse button, cursor position, cursor enter, scroll, key, character, drop.</summary>
    private static readonly int[] SetSlots = { 9, 10, 11, 12, 13, 14, 16 };

    internal static IntPtr* FindTable(IntPtr* record, ulong lo, ulong hi)
    {
        bool Inside(IntPtr p) => (ulong)p >= lo && (ulong)p < hi;
        int words = SearchBytes / sizeof(IntPtr);
        for (int i = 0; i + Slots <= words; i++)
        {
            IntPtr* t = record + i;
            if (t[2] != IntPtr.Zero || t[3] != IntPtr.Zero || t[15] != IntPtr.Zero) continue;
            bool ok = true;
            ReadOnlySpan<int> set = SetSlots;
            foreach (int s in set) ok &= Inside(t[s]);
            if (!ok) continue;
            for (int a = 0; a < set.Length && ok; a++)
                for (int b = a + 1; b < set.Length && ok; b++) ok = t[set[a]] != t[set[b]];
            if (ok) return t;
        }
        return null;
    }

    /// <summary>The address range of the loaded Raylib library, from the process's memory map.</summary>
    private static bool LibraryRange(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue; hi = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                ulong a = Convert.ToUInt64(line[..dash], 16), b = Convert.ToUInt64(line[(dash + 1)..space], 16);
                lo = Math.Min(lo, a); hi = Math.Max(hi, b);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return false; }
        return hi > lo;
    }
}
