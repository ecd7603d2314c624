namespace Zelvik.Platform;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }

/// <summary>
/// The window: size in pixels, density, and an orientation derived from its shape (taller than wide is
/// portrait). Setting <see cref="orientation"/> to a portrait or landscape value asks for a window of that
/// shape; the auto-rotation flags are kept for the game to read.
/// </summary>
public static class Screen
{
    internal static int widthField = 1280, heightField = 720;
    internal static float dpiField = 96f;
    static ScreenOrientation requested = ScreenOrientation.AutoRotation;

    public static int width => widthField;
    public static int height => heightField;
    public static float dpi => dpiField;
    public static Rect safeArea => new(0, 0, widthField, heightField);

    /// <summary>Portrait when the window is taller than wide, else landscape; the last orientation set is
    /// reported when it is of the window's kind (so landscape right stays landscape right).</summary>
    public static ScreenOrientation orientation
    {
        get
        {
            bool portrait = heightField > widthField;
            bool requestedPortrait = requested is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            bool requestedLandscape = requested is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if ((portrait && requestedPortrait) || (!portrait && requestedLandscape)) return requested;
            return portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        }
        set
        {
            requested = value;
            bool wantPortrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            bool wantLandscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            bool isPortrait = heightField > widthField;
            if ((wantPortrait && !isPortrait) || (wantLandscape && isPortrait)) SetResolution(heightField, widthField, false);
        }
    }
    public static ScreenOrientation requestedOrientation => requested;

    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; } = true;
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;
    /// <summary>Kept for the game; a desktop window does not sleep.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>Asks the backend for a window of this size (it takes effect when the backend reports it).</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        if (w <= 0 || h <= 0) return;
        fullScreen = fullscreen;
        Engine.Backend?.RequestSize(w, h);
    }

    internal static void Set(int w, int h, float dpi)
    {
        widthField = w;
        heightField = h;
        if (dpi > 0) dpiField = dpi;
    }

    internal static void Reset()
    {
        widthField = 1280; heightField = 720; dpiField = 96f;
        requested = ScreenOrientation.AutoRotation;
        autorotateToPortrait = autorotateToPortraitUpsideDown = autorotateToLandscapeLeft = autorotateToLandscapeRight = true;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreen = false;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
