using System.Globalization;
using System.Text.RegularExpressions;

namespace Trestlan.Bench;

/// <summary>
/// Time from the start of the process to the first presented frame of the first screen, as the game logs it
/// (TRESTLAN_STARTUP=1): once with an empty data folder (nothing kept yet), then seven times with what that
/// run kept. Prints the medians of the whole and of each phase over the warm runs: with smoothing forced on,
/// forced off, as a player starts the game (chosen by the display: off where it is drawn in software), and straight
/// into play on the first layout; then the whole run straight into play timed from outside (against another build when
/// one is named), and the players' build against the developers' ones.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    private const int WarmRuns = 7;

    public string Name => "startup";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Skipped(output, quick, "several window starts in a virtual screen"))
        {
            return;
        }

        foreach (var (label, smoothing, scene) in (ReadOnlySpan<(string, string?, string)>)[("multisampled", "0", ""),
            ("no multisampling", "1", ""), ("as a player starts it", null, ""), ("straight into play (--scene 5)", null, "--scene 5 ")])
        {
            string data = Directory.CreateTempSubdirectory("trestlan-startup").FullName;
            (string, string)[] env = smoothing == null ? [("TRESTLAN_STARTUP", "1")]
                : [("TRESTLAN_STARTUP", "1"), ("TRESTLAN_NOAA", smoothing)];
            string cold = WindowRuns.Run(scene + "--frames 1 --mute --data-dir " + data, env);
            var warm = new List<double>();
            var phases = new Dictionary<string, List<double>>();
            for (int i = 0; i < WarmRuns; i++)
            {
                string log = WindowRuns.Run(scene + "--frames 1 --mute --data-dir " + data, env);
                warm.Add(WindowRuns.Before(log, " s after the process started"));
                foreach (Match m in Phase().Matches(log))
                {
                    string name = m.Groups[1].Value;
                    if (!phases.TryGetValue(name, out var list))
                    {
                        phases[name] = list = new List<double>();
                    }

                    list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }

            Directory.Delete(data, recursive: true);
            output.WriteLine($"{label}: first frame {WindowRuns.Before(cold, " s after the process started"):0.000} s cold, " +
                $"{WindowRuns.Median(warm):0.000} s warm (median of {WarmRuns}; {warm.Min():0.000}–{warm.Max():0.000})");
            output.WriteLine("  warm phases, medians in ms: "
                + string.Join(", ", phases.Select(p => $"{p.Key} {WindowRuns.Median(p.Value):0}")));
        }

        RunWhole(output);
        RunShipped(output);
    }

    // "window 131 ms [jit 12]" and "before the entry point 27 ms" in the start-up line.
    [GeneratedRegex(@"(?:\(|, |; )([a-z][a-z ]*?) ([0-9]+) ms")]
    private static partial Regex Phase();
}
