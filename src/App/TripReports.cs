using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;

namespace Trestlan.App;

/// <summary>--report: the trip report of the run just replayed, drawn as the page in the window is, written as a PNG.</summary>
public static class TripReports
{
    /// <summary>Writes the report of <paramref name="engine"/>'s last level; null when written, else the exit code 2.</summary>
    public static int? Write(Engine engine, string path, TextWriter stderr, string? playerFolder = null)
    {
        var trace = engine.FindComponent<RunTrace>(includeInactive: true);
        if (trace == null || trace.Data.Count == 0)
        {
            stderr.WriteLine($"trestlan: no trip report for {path}: the replayed run never drove a level");
            return 2;
        }

        // The comparison is the player's own best run of that level, read from their data folder and never changed.
        var data = trace.Data;
        string folder = playerFolder ?? DataFolder.Resolve(null);
        var best = GhostFile.Read(Records.GhostFileIn(folder, data.Level), out _);
        var report = TripReport.Of(data, best?.Level == data.Level ? best : null, Levels.Get(data.Level % 10));
        var problem = PictureFile.WritePng(TripReportPicture.Draw(report), path);
        if (problem != null)
        {
            stderr.WriteLine($"trestlan: the trip report could not be written: {problem}");
            return 2;
        }

        return null;
    }
}
