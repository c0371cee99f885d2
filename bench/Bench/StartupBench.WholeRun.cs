namespace Trestlan.Bench;

/// <summary>
/// Straight into play (<c>--scene 5 --frames 1</c>) timed from outside, the whole process from its start to its exit,
/// in one virtual screen, with the first frame and the exit as the game logs them. With TRESTLAN_BENCH_BASELINE naming
/// another build's Trestlan.dll, the two take turns, each with a data folder of its own kept from one cold start.
/// </summary>
public sealed partial class StartupBench
{
    private const int WholeRuns = 15;
    private const string BaselineVariable = "TRESTLAN_BENCH_BASELINE";

    private static void RunWhole(TextWriter output)
    {
        var builds = new List<(string Label, string Dll)> { ("this build", WindowRuns.GameDll) };
        if (Environment.GetEnvironmentVariable(BaselineVariable) is { Length: > 0 } baseline && File.Exists(baseline))
        {
            builds.Add(("baseline " + baseline, baseline));
        }

        var data = builds.Select(_ => Directory.CreateTempSubdirectory("trestlan-whole").FullName).ToArray();
        var whole = builds.Select(_ => new List<double>()).ToArray();
        var first = builds.Select(_ => new List<double>()).ToArray();
        try
        {
            using var screen = VirtualScreen.Start();
            for (int i = -1; i < WholeRuns; i++)
            {
                for (int b = 0; b < builds.Count; b++)
                {
                    var (seconds, log) = screen.Time("dotnet",
                        [builds[b].Dll, "--scene", "5", "--frames", "1", "--mute", "--data-dir", data[b]]);
                    if (i >= 0)
                    {
                        whole[b].Add(seconds);
                        first[b].Add(WindowRuns.Before(log, " s after the process started"));
                    }
                }
            }
        }
        finally
        {
            foreach (var d in data)
            {
                Directory.Delete(d, recursive: true);
            }
        }

        output.WriteLine($"straight into play, whole --scene 5 --frames 1 run (medians of {WholeRuns} in turn, one virtual screen):");
        for (int b = 0; b < builds.Count; b++)
        {
            output.WriteLine($"  {builds[b].Label}: whole run {WindowRuns.Median(whole[b]):0.000} s " +
                $"({whole[b].Min():0.000}–{whole[b].Max():0.000}), first frame {WindowRuns.Median(first[b]):0.000} s");
        }

        if (builds.Count == 2)
        {
            var ratios = whole[0].Zip(whole[1], (a, b) => a / b).ToList();
            output.WriteLine($"  this build / baseline, run by run: median {WindowRuns.Median(ratios):0.000} " +
                $"({ratios.Min():0.000}–{ratios.Max():0.000})");
        }
    }
}
