namespace Trestlan.Bench;

/// <summary>
/// The gameplay scene (layout 0, the busiest that exists) in a window against the bare loop that draws the
/// same picture from merged meshes and nothing else (the world, the sky, the particles and the interface of
/// one moment), both uncapped and without multisampling, in turns. Reports the frame rates, the game's frame
/// against the bare loop's (median of the pairs' ratios) and the main thread's processor time per frame; the
/// game's frame over the bare loop's is its processor time less the bare loop's, pair by pair; on a software
/// renderer both include the driver's vertex work. The game's own work is its frame's processor time outside
/// the driver's draw and upload calls and outside presenting. The bare loop without the interface is measured too.
/// </summary>
public sealed class WindowBench : IBenchmark
{
    private const int Rounds = 5;
    private const string Args = "--scene 5 --level 0 --mute --frames 900 --data-dir ";

    public string Name => "window";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Skipped(output, quick, "about two minutes in a virtual screen"))
        {
            return;
        }

        string data = Directory.CreateTempSubdirectory("trestlan-window").FullName;
        var game = new List<Sample>();
        var bare = new List<Sample>();
        var withUi = new List<Sample>();
        for (int round = 0; round < Rounds; round++)
        {
            game.Add(Sample.Of(WindowRuns.Run(Args + data, ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_CPU", "1"))));
            withUi.Add(Sample.Of(WindowRuns.Run(Args + data,
                ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_CPU", "1"), ("TRESTLAN_BARE", "ui"))));
            bare.Add(Sample.Of(WindowRuns.Run(Args + data,
                ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_CPU", "1"), ("TRESTLAN_BARE", "1"))));
        }

        Directory.Delete(data, recursive: true);
        double M(IEnumerable<double> v) => WindowRuns.Median(v.ToList());
        output.WriteLine($"game {M(game.Select(r => r.Fps)):0.0} fps, bare loop with the interface {M(withUi.Select(r => r.Fps)):0.0} fps, "
            +
            $"without it {M(bare.Select(r => r.Fps)):0.0} fps (medians of {Rounds})");
        output.WriteLine($"the game's frame is {M(game.Zip(withUi, (g, u) => u.Fps / g.Fps)):0.00}x the bare loop's with the interface, " +
            $"{M(game.Zip(bare, (g, b) => b.Fps / g.Fps)):0.00}x without it (medians of the pairs; " +
            $"{game.Zip(withUi, (g, u) => u.Fps / g.Fps).Min():0.00}–{game.Zip(withUi, (g, u) => u.Fps / g.Fps).Max():0.00} with it)");
        output.WriteLine($"processor time per frame: game " +
            $"{M(game.Select(r => r.Frame)):0.00} ms ({M(game.Select(r => r.Engine)):0.00} engine, " +
            $"{M(game.Select(r => r.Drawing)):0.00} drawing), bare loop {M(withUi.Select(r => r.Frame)):0.00} ms with the interface, " +
            $"{M(bare.Select(r => r.Frame)):0.00} without");
        var over = game.Zip(withUi, (g, u) => g.Frame - u.Frame).ToList();
        output.WriteLine($"the game's frame takes " +
            $"{M(over):0.00} ms of processor time more than the bare loop's with the interface ({over.Min():0.00}–{over.Max():0.00}), " +
            $"{M(game.Zip(bare, (g, b) => g.Frame - b.Frame)):0.00} ms more than without it");
        output.WriteLine($"the game's own work: " +
            $"{M(game.Select(r => r.Own)):0.00} ms a frame ({game.Min(r => r.Own):0.00}–{game.Max(
                r => r.Own):0.00}) outside the graphics driver " +
            $"({M(game.Select(r => r.Driver)):0.00} ms in its draw calls, " +
            $"{M(game.Select(r => r.Present)):0.00} ms presenting); the bare loop's with the interface " +
            $"{M(withUi.Select(r => r.Own)):0.00} ms");
    }

    private readonly record struct Sample(double Fps, double Frame, double Engine, double Drawing, double Driver, double Present,
        double Own)
    {
        public static Sample Of(string log)
        {
            string cpu = log[Math.Max(0, log.IndexOf("processor time", StringComparison.Ordinal))..];
            double own = WindowRuns.Before(cpu, " ms the game's own");
            return new Sample(WindowRuns.Before(log, " fps"), WindowRuns.Before(cpu, " ms in all"), WindowRuns.Before(cpu, " ms engine"),
                WindowRuns.Before(cpu, " ms drawing"),
                WindowRuns.Before(cpu, " ms of it in the graphics driver"), WindowRuns.Before(cpu, " presenting"),
                double.IsNaN(own) ? WindowRuns.Before(cpu, " ms its own") : own);
        }
    }
}
