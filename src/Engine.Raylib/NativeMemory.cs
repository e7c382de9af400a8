using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>glibc allocator settings that keep the GL driver's per-frame buffers from page-faulting.</summary>
internal static partial class NativeMemory
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// glibc's adaptive mmap threshold makes Mesa map and unmap large buffers every frame (thousands of page
    /// faults). Fixed, high thresholds keep them on the heap. Must run before the window opens.
    /// </summary>
    public static void TuneAllocator()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            bool mmap = mallopt(M_MMAP_THRESHOLD, 32 * 1024 * 1024) == 1;
            bool trim = mallopt(M_TRIM_THRESHOLD, 512 * 1024 * 1024) == 1;
            if (!mmap || !trim)
            {
                Log.Warning("Could not set the allocator thresholds (mmap {0}, trim {1})", mmap, trim);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no mallopt): nothing to tune.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
