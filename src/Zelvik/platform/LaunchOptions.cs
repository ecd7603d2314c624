/*
 * Turns the argument array into one options object in a single left-to-right pass. Field
 * initialisers hold the defaults, so an option that is left out keeps its default, and a repeated
 * one overwrites the earlier value. The first bad argument ends the pass with null and a message;
 * on success the message is null. Adjustments that depend on several options wait until the loop
 * is over, so their order on the command line does not matter.
 */
using System.Globalization;

namespace Zelvik.Platform;

/// <summary>
/// The command line:
/// <c>zelvik [--data-dir DIR] [--size WxH] [--portrait] [--scene NAME] [--headless] [--frames N]
/// [--fixed-dt SECONDS] [--input-script FILE] [--screenshot FILE] [--log FILE] [--seed N] [--debug]
/// [--help] [--version]</c>.
/// </summary>
public sealed class LaunchOptions
{
    public const string Usage =
        "usage: zelvik [--data-dir DIR] [--size WxH] [--portrait] [--scene NAME] [--headless] [--frames N]\n" +
        "              [--fixed-dt SECONDS] [--input-script FILE] [--screenshot FILE] [--log FILE]\n" +
        "              [--seed N] [--debug] [--help] [--version]";

    /// <summary>
    /// Null when the option is absent; Parse refuses an empty value, so a parsed non-null folder
    /// has at least one character.
    /// </summary>
    public string? DataDir;
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Set by --size alone, which lets a caller tell an explicit 1280x720 from the default;
    /// --portrait leaves it unchanged.
    /// </summary>
    public bool SizeGiven;
    public bool Portrait;
    public string Scene = "MenuStart";
    public bool Headless;
    /// <summary>Frames to run before ending normally; -1 runs until quit.</summary>
    public int Frames = -1;
    /// <summary>Frame time of a headless run, in seconds.</summary>
    public double FrameTime = 1.0 / 60.0;
    public float Dpi = 96f;
    public string? InputScript;
    public string? Screenshot;
    public string? LogFile;
    /// <summary>Seed of every random choice (<c>--seed</c>); null: fixed in a headless run, fresh in a window run.</summary>
    public int? Seed;
    /// <summary>Debug mode (<c>--debug</c>): every level open.</summary>
    public bool DebugMode;
    /// <summary>
    /// Parse only records this and goes on, so a bad argument after --help still gives null and an
    /// error.
    /// </summary>
    public bool Help;
    public bool Version;

    /// <summary>Parses the arguments; on a bad argument returns null and a message.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as an option. At the end
            // of the array it returns null and leaves the index alone. The value is not inspected:
            // "--log --debug" takes "--debug" as the file name.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--debug": o.DebugMode = true; break;
                case "--seed":
                {
                    string? v = Next();
                    // TryParse returns false for null, so a missing value ends in the same error
                    // as a malformed one.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = $"--seed needs an integer, got \"{v}\""; return null; }
                    o.Seed = seed;
                    break;
                }
                case "--headless": o.Headless = true; break;
                case "--portrait": o.Portrait = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--size":
                {
                    string? v = Next();
                    // Lower-casing lets "1280X720" split like "1280x720". A missing value gives an
                    // empty array, which fails the length check below.
                    string[] parts = v?.ToLowerInvariant().Split('x') ?? Array.Empty<string>();
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 16 || h < 16 || w > 16384 || h > 16384)
                    { error = $"--size needs WIDTHxHEIGHT (16..16384), got \"{v}\""; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                }
                case "--scene":
                    // A missing value becomes an empty string, so one length check covers both
                    // cases.
                    o.Scene = Next() ?? "";
                    if (o.Scene.Length == 0) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                {
                    string? v = Next();
                    // Only digits are accepted, so "-1" is refused; running until quit is chosen
                    // by leaving the option out. Zero is accepted.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) { error = $"--frames needs a count, got \"{v}\""; return null; }
                    o.Frames = n;
                    break;
                }
                case "--fixed-dt":
                {
                    string? v = Next();
                    // Writing the test as !(dt > 0) also refuses NaN, for which every comparison
                    // is false; infinity fails dt > 1.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double dt) || !(dt > 0) || dt > 1)
                    { error = $"--fixed-dt needs seconds in (0, 1], got \"{v}\""; return null; }
                    o.FrameTime = dt;
                    break;
                }
                case "--input-script":
                    o.InputScript = Next();
                    if (string.IsNullOrEmpty(o.InputScript)) { error = "--input-script needs a file"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--log":
                    o.LogFile = Next();
                    if (string.IsNullOrEmpty(o.LogFile)) { error = "--log needs a file"; return null; }
                    break;
                default:
                    error = $"unknown argument \"{a}\"";
                    return null;
            }
        }
        // Swaps only a landscape size: 1280x720 becomes 720x1280, while a size that is already
        // tall or square stays as given.
        if (o.Portrait && o.Width > o.Height) (o.Width, o.Height) = (o.Height, o.Width);
        return o;
    }
}
