using System.Runtime.InteropServices;
using Ombrix.Engine;

namespace Ombrix.Desktop.Platform;

/// <summary>
/// A setting of the C library's allocator, which Raylib, the GL driver, the picture decoder and the runtime's
/// JIT allocate from. glibc serves a large block from the heap instead of its own mapping once a block that
/// size has been freed, and then keeps up to twice that free in every thread's arena: the decodes of the
/// 1080 x 1920 backdrops on pool threads left megabytes behind in a dozen arenas for the whole run. A fixed
/// threshold gives every block of 128 KiB or more its own mapping, returned to the system when freed.
/// Such blocks are few (pictures, textures, font atlases, made once), so the mapping costs nothing per frame;
/// the heap's top keeps a few megabytes free, so the small blocks of each frame reuse their pages.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD in glibc's malloc.h
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int MmapThresholdBytes = 128 * 1024; // glibc's own starting value
    // A fixed threshold also fixes the free space kept at the heap's top at 128 KiB: the GL driver's buffers
    // of each frame then gave their pages back and faulted them in again, a dozen times a frame.
    private const int TrimThresholdBytes = 8 * 1024 * 1024;

    /// <summary>Call before the window opens. Does nothing off Linux or with a C library without the setting.</summary>
    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(MmapThresholdOption, MmapThresholdBytes) == 0 || mallopt(TrimThresholdOption, TrimThresholdBytes) == 0)
                Log.Info("The C allocator refused a fixed threshold for large blocks; it keeps its own.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int option, int value);
}
