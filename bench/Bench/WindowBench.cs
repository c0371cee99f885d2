namespace Trestlan.Bench;

/// <summary>
/// The gameplay scene (layout 0) in a window against the bare loop that draws the same world as merged meshes
/// and nothing else, both uncapped and without multisampling, in turns. Reports frame rates, their ratio and
/// the processor time the main thread spends per frame (the engine step, and the drawing calls, which on a
/// software renderer include the driver's own vertex work; the bare loop's figure is that work alone).
/// </summary>
public sealed class WindowBench : IBenchmark
{
    private const string Args = "--scene 5 --level 0 --mute --frames 600 --data-dir ";

    public string Name => "window";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Unavailable() is { } why)
        {
            output.WriteLine($"skipped: {why}");
            return;
        }

        if (quick)
        {
            output.WriteLine("skipped in the quick run (about a minute in a virtual screen); run it by name");
            return;
        }

        string data = Directory.CreateTempSubdirectory("trestlan-window").FullName;
        var gameFps = new List<double>();
        var bareFps = new List<double>();
        var engine = new List<double>();
        var drawing = new List<double>();
        var bareDrawing = new List<double>();
        var uiFps = new List<double>();
        var uiDrawing = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            string game = WindowRuns.Run(Args + data, ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"));
            string bare = WindowRuns.Run(Args + data, ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_BARE", "1"));
            gameFps.Add(WindowRuns.Before(game, " fps"));
            bareFps.Add(WindowRuns.Before(bare, " fps"));
            string cpu = game[Math.Max(0, game.IndexOf("processor time", StringComparison.Ordinal))..];
            engine.Add(WindowRuns.Before(cpu, " ms engine"));
            drawing.Add(WindowRuns.Before(cpu, " ms drawing"));
            string bareCpu = bare[Math.Max(0, bare.IndexOf("processor time", StringComparison.Ordinal))..];
            bareDrawing.Add(WindowRuns.Before(bareCpu, " ms drawing"));
            string withUi = WindowRuns.Run(Args + data, ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_BARE", "ui"));
            uiFps.Add(WindowRuns.Before(withUi, " fps"));
            uiDrawing.Add(WindowRuns.Before(withUi[Math.Max(0, withUi.IndexOf("processor time", StringComparison.Ordinal))..], " ms drawing"));
        }

        Directory.Delete(data, recursive: true);
        double g = WindowRuns.Median(gameFps), b = WindowRuns.Median(bareFps);
        double e = WindowRuns.Median(engine), d = WindowRuns.Median(drawing), bd = WindowRuns.Median(bareDrawing);
        output.WriteLine($"game {g:0.0} fps, bare loop {b:0.0} fps: the game's frame is {b / g:0.00}x the bare loop's (medians of 3)");
        double u = WindowRuns.Median(uiFps), ud = WindowRuns.Median(uiDrawing);
        output.WriteLine($"bare loop with the interface {u:0.0} fps: the game's frame is {u / g:0.00}x that; its drawing {ud:0.00} ms, " +
            $"the game's own part over it {e + d - ud:0.00} ms");
        output.WriteLine($"processor time per frame: game {e:0.00} ms engine + {d:0.00} ms drawing; bare loop {bd:0.00} ms drawing; " +
            $"the game's own part {e + d - bd:0.00} ms");
    }
}
