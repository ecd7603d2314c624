using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// The display orientation every screen lays itself out for, and the one event that tells the screens
/// it changed. The service polls the device orientation twice a second and follows it within the
/// rotations the platform allows. On the desktop the device orientation is the window's shape (taller
/// than wide is portrait); the game never turns the window itself: a requested display orientation is
/// recorded in <see cref="RequestedDisplayOrientation"/> and logged.
/// </summary>
public sealed class DeviceOrientationManager : Behaviour
{
    public const string OBJECT_NAME = "DeviceOrientationManager";

    /// <summary>Seconds between two polls of the device orientation.</summary>
    public const float ORIENTATION_CHECK_INTERVAL = 0.5f;
    /// <summary>Real-clock delay before the first poll.</summary>
    const float FIRST_CHECK_DELAY = 1f;
    /// <summary>Game-clock quiet time after a <see cref="ChangeOrientation"/> before polling resumes.</summary>
    const float ROTATION_QUIET_TIME = 2f;

    static DeviceOrientationManager? instance;
    static ScreenOrientation m_currentOrientation = ScreenOrientation.Unknown;
    static float lastTimeRotation;
    static ScreenOrientation requestedDisplayOrientation = ScreenOrientation.Unknown;

    /// <summary>Whether polling may turn the display.</summary>
    public static bool AutoRotateScreen { get; set; } = true;

    /// <summary>Raised after each change of the current orientation, with the new one. Screens add their
    /// handler when they start and remove it when they are destroyed.</summary>
    public static event Action<ScreenOrientation>? OnScreenOrientationChanged;

    float nextOrientationCheckTime;

    /// <summary>The live service, or null before <see cref="Init"/>.</summary>
    public static DeviceOrientationManager? Instance => instance ? instance : null;

    /// <summary>The display orientation the screens lay themselves out for (before the service exists,
    /// the window's own).</summary>
    public static ScreenOrientation CurrentOrientation
    {
        get => m_currentOrientation == ScreenOrientation.Unknown ? Screen.orientation : m_currentOrientation;
        internal set
        {
            if (value == CurrentOrientation) return;
            m_currentOrientation = value;
            SetDisplayOrientation(value);
            OnScreenOrientationChanged?.Invoke(value);
        }
    }

    /// <summary>The display orientation last asked for (Unknown until a change). The window keeps its shape.</summary>
    public static ScreenOrientation RequestedDisplayOrientation => requestedDisplayOrientation;

    /// <summary>True for the two portrait orientations; every other orientation is laid out as landscape.</summary>
    public static bool IsPortrait(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>Creates the service's scene object, kept across scene loads. Run once when the app starts;
    /// later calls change nothing.</summary>
    public static void Init()
    {
        if (instance) return;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        go.AddComponent<DeviceOrientationManager>();
    }

    /// <summary>Undefined: nothing. Auto-rotation: polling may turn the display again. Any other
    /// orientation: polling stops and the display takes that orientation.</summary>
    public static void ForceOrientation(ScreenOrientation orientation)
    {
        switch (orientation)
        {
            case ScreenOrientation.Unknown:
                return;
            case ScreenOrientation.AutoRotation:
                AutoRotateScreen = true;
                return;
            default:
                AutoRotateScreen = false;
                CurrentOrientation = orientation;
                return;
        }
    }

    /// <summary>Turns the display now and keeps polling quiet for the next two seconds of game clock.</summary>
    public static void ChangeOrientation(ScreenOrientation orientation)
    {
        lastTimeRotation = Time.time;
        CurrentOrientation = orientation;
    }

    protected override void Awake()
    {
        if (instance && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        m_currentOrientation = Screen.orientation;
        nextOrientationCheckTime = Time.realtimeSinceStartup + FIRST_CHECK_DELAY;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this) || !AutoRotateScreen) return;
        if (Time.time - lastTimeRotation <= ROTATION_QUIET_TIME) return;
        if (Time.realtimeSinceStartup < nextOrientationCheckTime) return;

        ScreenOrientation? reading = Input.deviceOrientation switch
        {
            DeviceOrientation.Portrait when Screen.autorotateToPortrait => ScreenOrientation.Portrait,
            DeviceOrientation.PortraitUpsideDown when Screen.autorotateToPortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeLeft when Screen.autorotateToLandscapeLeft => ScreenOrientation.LandscapeLeft,
            DeviceOrientation.LandscapeRight when Screen.autorotateToLandscapeRight => ScreenOrientation.LandscapeRight,
            _ => null,
        };
        if (reading is ScreenOrientation o) CurrentOrientation = o;
        nextOrientationCheckTime = Time.realtimeSinceStartup + ORIENTATION_CHECK_INTERVAL;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Records the display orientation asked for. The platform's screen takes it only when it is of
    /// the window's kind (landscape right in a landscape window), which never reshapes the window.</summary>
    static void SetDisplayOrientation(ScreenOrientation orientation)
    {
        requestedDisplayOrientation = orientation;
        bool windowPortrait = Screen.height > Screen.width;
        bool concrete = orientation is >= ScreenOrientation.Portrait and <= ScreenOrientation.LandscapeRight;
        if (concrete && IsPortrait(orientation) == windowPortrait) Screen.orientation = orientation;
        Debug.Log($"Display orientation: {orientation} (the window keeps its shape)");
    }

    /// <summary>Forgets the service and its subscribers (a fresh engine in tests).</summary>
    internal static void ResetState()
    {
        instance = null;
        m_currentOrientation = ScreenOrientation.Unknown;
        lastTimeRotation = 0f;
        requestedDisplayOrientation = ScreenOrientation.Unknown;
        AutoRotateScreen = true;
        OnScreenOrientationChanged = null;
    }
}
