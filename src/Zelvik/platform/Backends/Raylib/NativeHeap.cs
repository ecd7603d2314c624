using System.Runtime.InteropServices;

namespace Zelvik.Platform.Backends.Raylib;

/// <summary>
/// The C allocator's thresholds for the window process. Mesa's software renderer allocates and frees about a
/// megabyte of vertex data per mesh draw on its driver thread; with glibc's defaults each free at the top of
/// that thread's heap hands the pages back to the kernel and the next draw faults them in again, several
/// times a frame. A high trim threshold keeps freed pages for reuse, and a fixed mmap threshold keeps large
/// blocks inside the heaps instead of mapping and unmapping them. Set once, before the window opens; a
/// setting the player gave through GLIBC_TUNABLES wins, and on a C library without mallopt nothing changes.
/// </summary>
internal static class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>Freed memory above this stays with the process (the heaviest level peaks well below it).</summary>
    internal const int TrimThreshold = 256 << 20;
    /// <summary>Blocks from this size up are mapped on their own (glibc's largest fixed value is 32 MB).</summary>
    internal const int MmapThreshold = 32 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    private static bool applied;

    /// <summary>True when both thresholds were set now or before.</summary>
    internal static bool Tune()
    {
        if (applied) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GLIBC_TUNABLES"))) return false;
        try
        {
            applied = mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1 & mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            applied = false;
        }
        return applied;
    }

    /// <summary>
    /// Hands the freed pages of every heap back to the kernel. The high trim threshold keeps what a scene's
    /// loading freed (decoded pictures, model buffers, the driver's upload copies) for good; called once a new
    /// scene has drawn its first frames, it returns that, and the frames after it fault in only what they reuse.
    /// </summary>
    internal static void Trim()
    {
        if (!applied) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
