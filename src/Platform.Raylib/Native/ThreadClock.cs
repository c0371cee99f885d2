using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Processor time used by the calling thread, in stopwatch ticks. Frame figures measured this way hold on a
/// loaded machine, where wall-clock time mostly shows how long the thread waited for a processor. Falls back
/// to wall-clock time where the thread clock is not available.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static readonly bool s_available = OperatingSystem.IsLinux() && Probe();

    public static long Now()
    {
        if (s_available && ClockGetTime(ThreadCpuClock, out var ts) == 0)
        {
            return (long)((ts.Seconds * 1_000_000_000L + ts.Nanoseconds) * (Stopwatch.Frequency / 1e9));
        }

        return Stopwatch.GetTimestamp();
    }

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ThreadCpuClock, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec ts);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
