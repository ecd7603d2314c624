using Zelvik.Platform;

namespace Zelvik.Services;

internal static class LiveObjects
{
    /// <summary>Whether the component is part of the engine's current world (loaded or kept objects).
    /// A component left from an earlier engine run, as between tests, is not.</summary>
    internal static bool InWorld<T>(T component) where T : Component
    {
        if (!component) return false;
        foreach (T c in EngineObject.FindObjectsOfType<T>(includeInactive: true))
            if (ReferenceEquals(c, component)) return true;
        return false;
    }
}
