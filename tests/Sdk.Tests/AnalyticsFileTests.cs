/*
 * Puts a pipe, a link or a folder where the events file belongs, then logs and flushes three
 * events. The events must stay readable in memory, with one warning that names the path. The
 * link's target lies in a second temporary folder, so a write that followed the link would show
 * there.
 */
using QORA;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Sdk.Tests;

/// <summary>analytics.jsonl is written only as a regular file of the game's own; else events stay in memory, with one warning.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// Known content for the link's target, compared at the end to prove that nothing was written
    /// through the link.
    /// </summary>
    private const string Outside = "the player's own file\n";

    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to a file outside")]
    [InlineData("folder")]
    public void AnUnusableEventsFileNeverHoldsTheWriterAndIsReportedOnce(string kind)
    {
        // The platform is built before the obstacle is placed, because it supplies the path the
        // obstacle goes to.
        var platform = new AnalyticsPlatform(_dir.Path, log: _log);
        var outside = _elsewhere.Sub("outside.txt");
        File.WriteAllText(outside, Outside);
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(platform.EventsFilePath);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(platform.EventsFilePath, outside);
                break;
            default:
                Directory.CreateDirectory(platform.EventsFilePath);
                break;
        }

        // Three rounds are needed to tell one warning in total from one warning per event.
        for (int i = 0; i < 3; i++)
        {
            platform.LogEvent("level_start");

            // Flush takes the writer's lock: a writer stuck in an open would hold it.
            HostileFiles.WithinSeconds(10, () =>
            {
                platform.Flush();
                return true;
            });
        }

        Assert.Equal(3, platform.Events().Count);
        var warning = Assert.Single(_log.Snapshot(), e => e.Level == LogLevel.Warning);
        Assert.Contains(platform.EventsFilePath, warning.Message);
        Assert.Contains("memory only", warning.Message);
        Assert.Equal(Outside, File.ReadAllText(outside));
        // The obstacle must still be in place, not replaced by a regular file.
        Assert.True(HostileFiles.IsSpecial(platform.EventsFilePath));
    }
}
