namespace Trestlan.Bench;

/// <summary>
/// The busiest layout (9, with all its road traffic) in a window beside layout 0, both driven by the autopilot,
/// uncapped and without multisampling, in turns, three rounds. Reports the frame rates and the processor time
/// per frame of each, with the game's own part (outside the graphics driver and presenting), medians of the rounds.
/// </summary>
public sealed class CityWindowBench : IBenchmark
{
    private const string Args = "--scene 5 --autopilot --mute --frames 900 --data-dir ";

    public string Name => "city-window";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Skipped(output, quick, "about two minutes in a virtual screen"))
        {
            return;
        }

        string data = Directory.CreateTempSubdirectory("trestlan-city-window").FullName;
        int[] layouts = [0, 9];
        var fps = new List<double>[] { [], [] };
        var engine = new List<double>[] { [], [] };
        var drawing = new List<double>[] { [], [] };
        var meshes = new List<double>[] { [], [] };
        var own = new List<double>[] { [], [] };
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < layouts.Length; i++)
            {
                string run = WindowRuns.Run($"--level {layouts[i]} " + Args + data,
                    ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_CPU", "1"));
                fps[i].Add(WindowRuns.Before(run, " fps"));
                meshes[i].Add(WindowRuns.Before(run, " meshes in the last frame"));
                string cpu = run[Math.Max(0, run.IndexOf("processor time", StringComparison.Ordinal))..];
                engine[i].Add(WindowRuns.Before(cpu, " ms engine"));
                drawing[i].Add(WindowRuns.Before(cpu, " ms drawing"));
                own[i].Add(WindowRuns.Before(cpu, " ms the game's own"));
            }
        }

        Directory.Delete(data, recursive: true);
        for (int i = 0; i < layouts.Length; i++)
        {
            output.WriteLine($"layout {layouts[i]}: {WindowRuns.Median(fps[i]):0.0} fps (rounds " +
                $"{string.Join(", ", fps[i].Select(v => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}), " +
                $"{WindowRuns.Median(meshes[i]):0} meshes in the last frame, processor time " +
                $"{WindowRuns.Median(engine[i]):0.00} ms engine + {WindowRuns.Median(drawing[i]):0.00} ms drawing a frame, " +
                $"the game's own work {WindowRuns.Median(own[i]):0.00} ms a frame ({own[i].Min():0.00}–{own[i].Max():0.00})");
        }

        output.WriteLine($"layout 9's frame is {WindowRuns.Median(fps[0]) / WindowRuns.Median(fps[1]):0.00}x layout 0's (medians of 3)");
    }
}
