using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Processor time of the calling thread alone, in milliseconds (NaN where the system cannot tell): the main
/// thread's own work, which other programs on a busy machine delay but do not add to.
/// </summary>
internal static class MainThreadClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static double Milliseconds()
    {
        if (_unavailable) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) != 0) { _unavailable = true; return double.NaN; }
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return double.NaN;
        }
    }
}
