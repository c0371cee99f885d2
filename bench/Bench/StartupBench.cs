namespace Trestlan.Bench;

/// <summary>
/// Time from the start of the process to the first presented frame of the first screen, as the game logs it
/// (TRESTLAN_STARTUP=1): once with an empty data folder (nothing kept yet), then five times with what that
/// run kept. Prints the medians and the phases of the last warm run.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Unavailable() is { } why)
        {
            output.WriteLine($"skipped: {why}");
            return;
        }

        if (quick)
        {
            output.WriteLine("skipped in the quick run (several window starts in a virtual screen); run it by name");
            return;
        }

        foreach (bool antialias in (ReadOnlySpan<bool>)[true, false])
        {
            string data = Directory.CreateTempSubdirectory("trestlan-startup").FullName;
            var env = ("TRESTLAN_NOAA", antialias ? "0" : "1");
            string cold = WindowRuns.Run("--frames 1 --mute --data-dir " + data, ("TRESTLAN_STARTUP", "1"), env);
            var warm = new List<double>();
            string last = "";
            for (int i = 0; i < 5; i++)
            {
                last = WindowRuns.Run("--frames 1 --mute --data-dir " + data, ("TRESTLAN_STARTUP", "1"), env);
                warm.Add(WindowRuns.Before(last, " s after the process started"));
            }

            Directory.Delete(data, recursive: true);
            int at = last.IndexOf("First frame", StringComparison.Ordinal);
            string phases = at < 0 ? "(no start-up line)" : last[at..].Split('\n')[0].Trim();
            output.WriteLine($"{(antialias ? "multisampled" : "no multisampling")}: first frame {WindowRuns.Before(cold, " s after the process started"):0.000} s cold, " +
                $"{WindowRuns.Median(warm):0.000} s warm (median of 5)");
            output.WriteLine($"  {phases}");
        }
    }
}
