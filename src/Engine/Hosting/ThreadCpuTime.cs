using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// CPU time the calling thread has used. Steadier than wall time on a shared machine, since time spent
/// waiting for a core does not count.
/// </summary>
public static class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static bool IsAvailable => !unavailable;

    /// <summary>Milliseconds of CPU time of this thread; always 0 where the system does not say.</summary>
    public static double Milliseconds()
    {
        if (unavailable)
        {
            return 0.0;
        }

        try
        {
            if (clock_gettime(ClockThreadCpuTimeId, out Timespec t) != 0)
            {
                unavailable = true;
                return 0.0;
            }

            return (t.Seconds * 1000.0) + (t.Nanoseconds * 1e-6);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0.0;
        }
    }

    // A blittable out struct needs no marshalling, so the plain import costs nothing a call; the engine has no unsafe code.
    [DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out Timespec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
