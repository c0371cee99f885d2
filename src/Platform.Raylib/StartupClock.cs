using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Where the time to the first presented frame goes: named marks from the entry point on (options, host,
/// window, font, shaders, sound, the first frame's step, drawing and present), each with the time the
/// just-in-time compiler took within it. Off unless switched on; reported in one log line.
/// </summary>
public static class StartupClock
{
    private static readonly List<(string Name, long Ticks, double JitMs)> Marks = new();
    private static long _last;
    private static double _lastJit;

    /// <summary>True once <see cref="Start"/> was called: marks are kept.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>Starts keeping marks; the time before this call is reported as the runtime's own start.</summary>
    public static void Start()
    {
        Enabled = true;
        Marks.Clear();
        _last = Stopwatch.GetTimestamp();
        _lastJit = JitInfo.GetCompilationTime().TotalMilliseconds;
    }

    /// <summary>Seconds from the start of the process to now.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }

    public static void Mark(string name)
    {
        if (!Enabled)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        double jit = JitInfo.GetCompilationTime().TotalMilliseconds;
        Marks.Add((name, now - _last, jit - _lastJit));
        _last = now;
        _lastJit = jit;
    }

    public static string Report(double total)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"First frame presented {total:0.000} s after the process started (");
        double sum = 0, jit = 0;
        for (int i = 0; i < Marks.Count; i++)
        {
            double ms = Marks[i].Ticks * 1000.0 / Stopwatch.Frequency;
            sum += ms;
            jit += Marks[i].JitMs;
            sb.Append(c, $"{(i == 0 ? "" : ", ")}{Marks[i].Name} {ms:0} ms");
            if (Marks[i].JitMs >= 0.5)
            {
                sb.Append(c, $" [jit {Marks[i].JitMs:0}]");
            }
        }

        sb.Append(c, $"; before the entry point {total * 1000.0 - sum:0} ms; {jit:0} ms compiling " +
            $"{JitInfo.GetCompiledMethodCount()} methods in all).");
        return sb.ToString();
    }
}
