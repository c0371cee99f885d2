using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;

namespace Trestlan.App;

/// <summary>
/// --report: the trip report of the run just replayed, drawn as the page in the window is and written as a PNG. Its
/// comparison is the best run the level found in the replay's data folder when it started (none in a fresh one).
/// </summary>
public static class TripReports
{
    /// <summary>Writes the report of <paramref name="engine"/>'s last level; null when written, else the exit code 2.</summary>
    public static int? Write(Engine engine, string path, TextWriter stderr)
    {
        var page = engine.FindComponent<TripReportPage>(includeInactive: true);
        if (page == null || page.trace.Data.Count == 0)
        {
            stderr.WriteLine($"trestlan: no trip report for {path}: the replayed run never drove a level");
            return 2;
        }

        var problem = PictureFile.WritePng(TripReportPicture.Draw(page.MakeReport()), path);
        if (problem != null)
        {
            stderr.WriteLine($"trestlan: the trip report could not be written: {problem}");
            return 2;
        }

        return null;
    }
}
