using System.Runtime.InteropServices;

namespace Zentari.Benchmarks.Networking;

/// <summary>
/// The processor time the calling thread has used, in microseconds (Linux). Unlike the wall clock
/// it does not count time the thread spent waiting for a processor, so it shows a frame's own
/// work on a loaded machine where other threads of the run compete for the cores.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3;

    public static bool Available { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>The thread's processor time so far, or 0 where it cannot be read.</summary>
    public static double NowMicros() => Available && TryRead(out var micros) ? micros : 0;

    private static bool TryRead(out double micros)
    {
        try
        {
            if (clock_gettime(ThreadCpuTimeClock, out var time) == 0)
            {
                micros = (time.Seconds * 1e6) + (time.Nanoseconds / 1e3);
                return true;
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        micros = 0;
        return false;
    }

    [DllImport("libc", SetLastError = false)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int clock_gettime(int clockId, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
