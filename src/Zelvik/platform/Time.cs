namespace Zelvik.Platform;

/// <summary>
/// The clocks. <see cref="deltaTime"/> is this frame's time (the physics step inside physics code);
/// <see cref="time"/> is the game clock (seconds of scaled frame time since start, the physics time
/// inside physics code); <see cref="realtimeSinceStartup"/> is real time (in a headless run, the sum of
/// the unscaled frame times, so runs repeat exactly).
/// </summary>
public static class Time
{
    internal static double timeD, unscaledTimeD, fixedTimeD, realtimeD, levelLoadTimeD;
    internal static float deltaField, unscaledDeltaField;
    internal static bool inFixedStep;

    public static float deltaTime => inFixedStep ? fixedDeltaTime : deltaField;
    public static float unscaledDeltaTime => unscaledDeltaField;
    public static float smoothDeltaTime => deltaField;
    public static float time => inFixedStep ? (float)fixedTimeD : (float)timeD;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static float fixedTime => (float)fixedTimeD;
    public static float timeSinceLevelLoad => (float)(timeD - levelLoadTimeD);
    public static float realtimeSinceStartup => (float)realtimeD;
    public static double realtimeSinceStartupAsDouble => realtimeD;
    public static int frameCount { get; internal set; }

    /// <summary>The physics step in seconds (default 1/50).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A frame never counts as longer than this (so a stall does not run hundreds of physics steps).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float timeScale { get; set; } = 1f;
    public static bool inFixedTimeStep => inFixedStep;

    internal static void Reset()
    {
        timeD = unscaledTimeD = fixedTimeD = realtimeD = levelLoadTimeD = 0;
        deltaField = unscaledDeltaField = 0f;
        inFixedStep = false;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        timeScale = 1f;
    }
}
