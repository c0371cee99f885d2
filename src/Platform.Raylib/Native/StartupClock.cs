using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Where the time to the first presented frame goes: named marks from the entry point on (options, host,
/// window, font, shaders, sound, the first frame's step, drawing and present), each with the time the
/// just-in-time compiler took within it. Made by the entry point when asked for; reported in one log line.
/// </summary>
public sealed class StartupClock
{
    private readonly List<(string Name, long Ticks, double JitMs)> _marks = new();
    private long _last;
    private double _lastJit;

    /// <summary>Starts keeping marks; the time before this is reported as the runtime's own start.</summary>
    public StartupClock()
    {
        _last = Stopwatch.GetTimestamp();
        _lastJit = JitInfo.GetCompilationTime().TotalMilliseconds;
    }

    /// <summary>Seconds from the start of the process to now.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }

    public void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        double jit = JitInfo.GetCompilationTime().TotalMilliseconds;
        _marks.Add((name, now - _last, jit - _lastJit));
        _last = now;
        _lastJit = jit;
    }

    public string Report(double total)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"First frame presented {total:0.000} s after the process started (");
        double sum = 0, jit = 0;
        for (int i = 0; i < _marks.Count; i++)
        {
            double ms = _marks[i].Ticks * 1000.0 / Stopwatch.Frequency;
            sum += ms;
            jit += _marks[i].JitMs;
            sb.Append(c, $"{(i == 0 ? "" : ", ")}{_marks[i].Name} {ms:0} ms");
            if (_marks[i].JitMs >= 0.5)
            {
                sb.Append(c, $" [jit {_marks[i].JitMs:0}]");
            }
        }

        sb.Append(c, $"; before the entry point {total * 1000.0 - sum:0} ms; {jit:0} ms compiling " +
            $"{JitInfo.GetCompiledMethodCount()} methods in all).");
        return sb.ToString();
    }
}
