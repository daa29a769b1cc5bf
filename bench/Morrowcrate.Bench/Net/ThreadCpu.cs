/*
 * Reads the CPU time the calling thread has used so far, in milliseconds, so two readings must
 * come from the same thread for their difference to mean anything.
 */
using System.Runtime.InteropServices;

namespace Morrowcrate.Bench.Net;

/// <summary>CPU time of the calling thread (Linux clock_gettime with CLOCK_THREAD_CPUTIME_ID).</summary>
internal static partial class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec value);

    private const int ThreadCpuClock = 3;

    public static double NowMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        // 2 s and 500,000,000 ns give 2500 ms; a failed call gives NaN.
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }
}
