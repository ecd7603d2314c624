using System.Globalization;
using System.Numerics;

namespace Zelvik.Platform;

/// <summary>
/// A small script of timed input that drives a run (headless or windowed). One command per line; '#'
/// starts a comment. Every command takes one frame, in order; <c>wait</c> and <c>frames</c> delay the
/// next one. Coordinates are canvas units by default (the window's shorter side is 750 units, origin
/// bottom-left), pixels with a "px" suffix, or fractions of the window with "%".
/// <code>
/// wait 1.5               let 1.5 s of frame time pass
/// frames 10              let 10 frames pass
/// press 375 600          pointer down (left button) at a point
/// move 400 600           pointer moves (the button stays as it is)
/// release                pointer up where it is (or: release X Y)
/// tap 50% 50%            press, then release the next frame
/// drag 100 600 600 600 8 press, 8 moves along the line, release
/// key Escape             a key pressed for one frame (keydown / keyup NAME for longer holds)
/// pad A                  a gamepad button pressed for one frame (paddown / padup NAME for holds; RT, LT: the triggers)
/// stick left 0.5 -1      a stick held at X Y (-1..1, y up) until the next stick command (stick left 0 0)
/// type Fémur             the text typed (text entry) in one frame
/// scroll -1              the mouse wheel turned (positive: away from the player)
/// resize 720 1280        ask for a new window size (pixels)
/// focus off              the window loses focus (app paused); focus on: regains it
/// screenshot shot.png    save this frame
/// log some text          write a line to the log
/// quit                   end the run
/// </code>
/// </summary>
public sealed class InputScript
{
    internal enum Op { Wait, Frames, Press, Move, Release, KeyDown, KeyUp, PadDown, PadUp, Stick, Resize, Focus, Screenshot, Log, Quit, Type, Scroll }

    /// <summary>
    /// A number with its unit, kept unresolved so that a resize earlier in the script is taken into
    /// account when the point is used.
    /// </summary>
    internal readonly struct Coord
    {
        public readonly float value;
        public readonly char unit; // 'c' canvas, 'p' pixels, '%' fraction
        public Coord(float v, char u) { value = v; unit = u; }
        /// <summary>
        /// With an axis of 1280 pixels, 50% gives 640; with a scale of 0.96, 375 canvas units give
        /// 360. The percentage is of the axis passed in, while the canvas scale is the same for
        /// both axes.
        /// </summary>
        public float Resolve(int axisPixels, float scale) => unit switch
        {
            'p' => value,
            '%' => value / 100f * axisPixels,
            _ => value * scale,
        };
    }

    internal sealed record Command(Op op, int line, double number = 0, Coord x = default, Coord y = default, bool hasPoint = false,
        KeyCode key = KeyCode.None, string text = "", PadButton pad = PadButton.Count);

    internal readonly List<Command> commands = new();

    int index;
    /// <summary>
    /// While waiting is set, a frame count or a time is running; starting one sets the other to
    /// zero, so Step can test both together.
    /// </summary>
    int framesLeft;
    double secondsLeft;
    bool waiting;

    /// <summary>
    /// A wait at the end of the script counts as unfinished until it has elapsed, even though its
    /// command has already been taken from the list.
    /// </summary>
    public bool Finished => index >= commands.Count && !waiting;
    public int CommandCount => commands.Count;

    /// <summary>Parses a script; bad lines are reported in <paramref name="errors"/> and skipped.</summary>
    public static InputScript Parse(string text, List<string>? errors = null)
    {
        var s = new InputScript();
        string[] lines = text.Replace("\r", "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            // Everything after the first '#' is dropped before the line is split, so neither a log
            // text nor a file name can contain that character.
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            string[] t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string? err = s.ParseLine(t, n + 1, line);
            if (err is not null) errors?.Add($"input script line {n + 1}: {err}");
        }
        return s;
    }

    /// <summary>
    /// Returns null only when the file cannot be read. Bad lines become warnings and the remaining
    /// commands still run.
    /// </summary>
    public static InputScript? Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Debug.LogError($"Cannot read the input script {path}: {e.Message}"); return null; }
        var errors = new List<string>();
        InputScript s = Parse(text, errors);
        foreach (string e in errors) Debug.LogWarning(e);
        return s;
    }

    string? ParseLine(string[] t, int line, string whole)
    {
        string cmd = t[0].ToLowerInvariant();
        switch (cmd)
        {
            case "wait":
                if (t.Length != 2 || !TryNum(t[1], out double sec) || sec < 0) return "wait needs seconds";
                commands.Add(new Command(Op.Wait, line, sec));
                return null;
            case "frames":
                if (t.Length != 2 || !int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out int fr)) return "frames needs a count";
                commands.Add(new Command(Op.Frames, line, fr));
                return null;
            case "press":
            case "move":
                if (t.Length != 3 || !TryCoord(t[1], out Coord px) || !TryCoord(t[2], out Coord py)) return $"{cmd} needs X Y";
                commands.Add(new Command(cmd == "press" ? Op.Press : Op.Move, line, 0, px, py, true));
                return null;
            case "release":
                if (t.Length == 1) { commands.Add(new Command(Op.Release, line)); return null; }
                if (t.Length != 3 || !TryCoord(t[1], out Coord rx) || !TryCoord(t[2], out Coord ry)) return "release takes nothing or X Y";
                commands.Add(new Command(Op.Release, line, 0, rx, ry, true));
                return null;
            case "tap":
                if (t.Length != 3 || !TryCoord(t[1], out Coord tx) || !TryCoord(t[2], out Coord ty)) return "tap needs X Y";
                commands.Add(new Command(Op.Press, line, 0, tx, ty, true));
                commands.Add(new Command(Op.Release, line, 0, tx, ty, true));
                return null;
            case "drag":
            {
                if (t.Length is not (5 or 6)) return "drag needs X1 Y1 X2 Y2 [MOVES]";
                if (!TryCoord(t[1], out Coord x1) || !TryCoord(t[2], out Coord y1) || !TryCoord(t[3], out Coord x2) || !TryCoord(t[4], out Coord y2))
                    return "drag needs X1 Y1 X2 Y2 [MOVES]";
                int moves = 10;
                if (t.Length == 6 && (!int.TryParse(t[5], NumberStyles.None, CultureInfo.InvariantCulture, out moves) || moves < 1 || moves > 10000))
                    return "drag MOVES must be 1..10000";
                if (x1.unit != x2.unit || y1.unit != y2.unit) return "drag ends must use the same units";
                commands.Add(new Command(Op.Press, line, 0, x1, y1, true));
                for (int i = 1; i <= moves; i++)
                {
                    float f = i / (float)moves;
                    commands.Add(new Command(Op.Move, line, 0, new Coord(x1.value + (x2.value - x1.value) * f, x1.unit),
                        new Coord(y1.value + (y2.value - y1.value) * f, y1.unit), true));
                }
                commands.Add(new Command(Op.Release, line, 0, x2, y2, true));
                return null;
            }
            case "key":
            case "keydown":
            case "keyup":
            {
                if (t.Length != 2 || !Enum.TryParse(t[1], true, out KeyCode k) || k is KeyCode.None or KeyCode.Count) return $"{cmd} needs a key name (Escape, Space, A, ...)";
                if (cmd != "keyup") commands.Add(new Command(Op.KeyDown, line, key: k));
                if (cmd != "keydown") commands.Add(new Command(Op.KeyUp, line, key: k));
                return null;
            }
            case "pad":
            case "paddown":
            case "padup":
            {
                if (t.Length != 2 || int.TryParse(t[1], out _) || !Enum.TryParse(t[1], true, out PadButton b) || b == PadButton.Count)
                    return $"{cmd} needs a gamepad button (A, B, X, Y, LB, RB, LT, RT, Back, Start, Up, Down, Left, Right, LS, RS)";
                if (cmd != "padup") commands.Add(new Command(Op.PadDown, line, pad: b));
                if (cmd != "paddown") commands.Add(new Command(Op.PadUp, line, pad: b));
                return null;
            }
            case "stick":
            {
                if (t.Length != 4 || (t[1] != "left" && t[1] != "right") || !TryNum(t[2], out double sx) || !TryNum(t[3], out double sy)
                    || Math.Abs(sx) > 1 || Math.Abs(sy) > 1)
                    return "stick needs left or right and X Y in -1..1";
                commands.Add(new Command(Op.Stick, line, t[1] == "left" ? 1 : 0, new Coord((float)sx, 'p'), new Coord((float)sy, 'p')));
                return null;
            }
            case "resize":
                if (t.Length != 3 || !int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(t[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 16 || h < 16 || w > 16384 || h > 16384)
                    return "resize needs WIDTH HEIGHT in pixels (16..16384)";
                commands.Add(new Command(Op.Resize, line, 0, new Coord(w, 'p'), new Coord(h, 'p')));
                return null;
            case "focus":
                if (t.Length != 2 || (t[1] != "on" && t[1] != "off")) return "focus needs on or off";
                commands.Add(new Command(Op.Focus, line, t[1] == "on" ? 1 : 0));
                return null;
            case "screenshot":
                if (t.Length != 2) return "screenshot needs a file";
                commands.Add(new Command(Op.Screenshot, line, text: t[1]));
                return null;
            case "log":
                commands.Add(new Command(Op.Log, line, text: whole.Length > 3 ? whole[3..].Trim() : ""));
                return null;
            case "type":
            {
                string typed = whole.Length > 4 ? whole[4..].Trim() : "";
                if (typed.Length == 0 || typed.Length > InputState.MaxTyped) return $"type needs text (1..{InputState.MaxTyped} characters)";
                commands.Add(new Command(Op.Type, line, text: typed));
                return null;
            }
            case "scroll":
                if (t.Length != 2 || !float.TryParse(t[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float wheel) || !float.IsFinite(wheel) || Math.Abs(wheel) > 100)
                    return "scroll needs a wheel turn (-100..100)";
                commands.Add(new Command(Op.Scroll, line, wheel));
                return null;
            case "quit":
                commands.Add(new Command(Op.Quit, line));
                return null;
            default:
                return $"unknown command \"{t[0]}\"";
        }
    }

    /// <summary>
    /// The finite test is needed because the parser also accepts NaN and infinity; a NaN would pass
    /// the caller's check for negative seconds.
    /// </summary>
    static bool TryNum(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// Strips the unit suffix and parses the rest: "120px" gives 120 in pixels, "50%" gives 50 as a
    /// percentage, and "375" is in canvas units. The out value is set even on failure, so callers
    /// must test the result first.
    /// </summary>
    static bool TryCoord(string s, out Coord c)
    {
        char unit = 'c';
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) { unit = 'p'; s = s[..^2]; }
        else if (s.EndsWith('%')) { unit = '%'; s = s[..^1]; }
        bool ok = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v);
        c = new Coord(v, unit);
        return ok;
    }

    /// <summary>What a frame's step asks of the loop beyond input.</summary>
    internal struct FrameRequests
    {
        /// <summary>
        /// Null or false means nothing was asked. At most one of these is set per step, because
        /// each command that sets one also ends the frame.
        /// </summary>
        public (int w, int h)? resize;
        public bool? focus;
        public string? screenshot;
        public bool quit;
    }

    /// <summary>Runs this frame's command (if its turn has come) into the input state.</summary>
    internal FrameRequests Step(InputState input, double frameSeconds, int width, int height)
    {
        var req = new FrameRequests();
        if (waiting)
        {
            if (framesLeft > 0) framesLeft--;
            else secondsLeft -= frameSeconds;
            if (framesLeft > 0 || secondsLeft > 1e-9) return req;
            waiting = false;
        }
        float scale = CanvasScaler.ShortSideScale(width, height, CanvasScaler.DefaultShortSide);
        while (index < commands.Count)
        {
            Command c = commands[index++];
            switch (c.op)
            {
                case Op.Wait:
                    if (c.number <= 0) continue;
                    waiting = true; secondsLeft = c.number; framesLeft = 0;
                    return req;
                case Op.Frames:
                    if (c.number <= 0) continue;
                    waiting = true; framesLeft = (int)c.number; secondsLeft = 0;
                    return req;
                case Op.Log:
                    Debug.Log($"[input script] {c.text}");
                    continue;
                case Op.Press:
                    input.pointer = Point(c, width, height, scale);
                    input.PressButton(0);
                    return req;
                case Op.Move:
                    input.pointer = Point(c, width, height, scale);
                    return req;
                case Op.Release:
                    if (c.hasPoint) input.pointer = Point(c, width, height, scale);
                    input.ReleaseButton(0);
                    return req;
                case Op.KeyDown:
                    input.SetKey(c.key, true);
                    return req;
                case Op.KeyUp:
                    input.SetKey(c.key, false);
                    return req;
                case Op.PadDown:
                    input.SetPadButton(c.pad, true);
                    return req;
                case Op.PadUp:
                    input.SetPadButton(c.pad, false);
                    return req;
                case Op.Stick:
                    input.SetStick(c.number > 0, new Vector2(c.x.value, c.y.value));
                    return req;
                case Op.Resize:
                    req.resize = ((int)c.x.value, (int)c.y.value);
                    return req;
                case Op.Focus:
                    req.focus = c.number > 0;
                    return req;
                case Op.Screenshot:
                    req.screenshot = c.text;
                    return req;
                case Op.Type:
                    input.Type(c.text);
                    return req;
                case Op.Scroll:
                    input.scroll = new Vector2(0, (float)c.number);
                    return req;
                case Op.Quit:
                    req.quit = true;
                    return req;
            }
        }
        return req;
    }

    static Vector2 Point(Command c, int w, int h, float scale) => new(c.x.Resolve(w, scale), c.y.Resolve(h, scale));
}
