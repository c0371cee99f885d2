using System.Diagnostics;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Where the time to the first presented frame goes: the moment the process started, then named marks
/// (window, textures, font, shaders, sound, first frame) as the host passes them. Reported in one log line.
/// </summary>
internal sealed class StartupClock
{
    private readonly List<(string Name, long Ticks)> _marks = new();
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Seconds from the start of the process to now.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }

    public void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        _marks.Add((name, now - _last));
        _last = now;
    }

    public string Report(double total)
    {
        var sb = new StringBuilder();
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"First frame presented {total:0.000} s after the process started (");
        double sum = 0;
        for (int i = 0; i < _marks.Count; i++)
        {
            double ms = _marks[i].Ticks * 1000.0 / Stopwatch.Frequency;
            sum += ms;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ", ")}{_marks[i].Name} {ms:0} ms");
        }

        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"; before the window {total * 1000.0 - sum:0} ms).");
        return sb.ToString();
    }
}
