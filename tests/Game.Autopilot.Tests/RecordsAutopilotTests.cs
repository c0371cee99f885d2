using System.Globalization;

namespace Trestlan.Game.Tests;

/// <summary>
/// The autopilot against the records: on every level it earns two stars, and its stops come when the par table
/// (the pace line's reference before a best run) says. The levels are dealt over the Share projects.
/// </summary>
public class RecordsAutopilotTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float FrameTime = 1f / 30f;

    /// <summary>Every level, this project's share of them (see <see cref="AutopilotShare"/>).</summary>
    public static TheoryData<int> Levels20()
    {
        var data = new TheoryData<int>();
        for (int g = 0; g < 20; g++)
        {
            if (AutopilotShare.Holds(g))
            {
                data.Add(g);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels20))]
    public void TheAutopilotEarnsTwoStarsAndStopsOnItsPar(int global)
    {
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        new GameplayAutopilot(h).Drive(layout.TimeBudget + 5f);
        var keeper = h.Engine.FindComponent<RecordKeeper>()!;
        var trace = h.Engine.FindComponent<RunTrace>()!.Data;
        var times = string.Join(", ", Enumerable.Range(0, trace.StopCount).Select(i => trace.Stops[i].At.ToString("0.00",
            CultureInfo.InvariantCulture) + "f"));
        var metres = string.Join(", ", Enumerable.Range(0, trace.StopCount).Select(i => trace.Stops[i].Metres.ToString("0.0",
            CultureInfo.InvariantCulture)));
        output.WriteLine($"level {global}: left {trace.TimeLeft:0.0}/{trace.Budget}; par [{times}]; metres [{metres}]");
        Assert.NotNull(keeper.Result);
        Assert.True(Stars.Of(keeper.Result!.Value, trace.Budget) >= 2, $"level {global}: {keeper.Result}");
        var par = AutopilotPar.Of(global);
        Assert.Equal(layout.Stations.Length, par.Length);
        for (int i = 0; i < par.Length; i++)
        {
            Assert.InRange(trace.StopTime(i)!.Value, par[i] - 0.5f, par[i] + 0.5f);
        }
    }

    [Theory]
    [MemberData(nameof(Levels20))]
    public void ACarefulDriverEarnsThreeStarsOnEveryLevel(int global)
    {
        // A careful player slows for each stop from 18 m out rather than 14. A spot holds a slow bus as soon as its
        // middle is in the spot, so one backed in slowly is held at the spot's far edge, a spot's length from the
        // marker: the careful player backs in above the holding speed and is held on the marker as the bus eases off.
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        var drive = new GameplayAutopilot(h) { SlowDownDistance = 18f, ReverseParkStep = 6 }.Drive(layout.TimeBudget + 5f);
        var trace = h.Engine.FindComponent<RunTrace>()!.Data;
        var keeper = h.Engine.FindComponent<RecordKeeper>()!;
        Assert.True(h.Shown(GameManager.CompletePanel) || h.Shown(GameManager.BusUnlockPanel), $"level {global}: panels {string.Join(",",
            drive.Panels)}");
        var result = keeper.Result!.Value;
        output.WriteLine($"level {global}: {result}; metres [{string.Join(", ", Enumerable.Range(0, trace.StopCount).Select(i =>
            trace.Stops[i].Metres.ToString("0.0", CultureInfo.InvariantCulture)))}]");
        Assert.True(result.TimeLeft >= Stars.ThreeStarTime * layout.TimeBudget, $"{result.TimeLeft} s left of {layout.TimeBudget}");
        Assert.Equal(layout.Stations.Length, trace.StopCount);
        for (int i = 0; i < trace.StopCount; i++)
        {
            Assert.InRange(trace.Stops[i].Metres, -RunTrace.Band, RunTrace.Band);
        }

        Assert.Equal(3, Stars.Of(result, layout.TimeBudget));
    }

    [Theory]
    [MemberData(nameof(Levels20))]
    public void BackingSlowlyIntoTheLastSpotIsHeldASpotsLengthFromItsMarker(int global)
    {
        // The ordinary autopilot backs in at the parking step: on the layouts that end in reverse it is held at the
        // spot's far edge and misses the third star on that stop alone; everywhere else every stop is on the marker.
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        new GameplayAutopilot(h) { SlowDownDistance = 18f }.Drive(layout.TimeBudget + 5f);
        var trace = h.Engine.FindComponent<RunTrace>()!.Data;
        var result = h.Engine.FindComponent<RecordKeeper>()!.Result!.Value;
        // The route ends in reverse when its last spot lies behind the one before it.
        bool backed = layout.Stations[^1].Distance < layout.Stations[^2].Distance;
        for (int i = 0; i < trace.StopCount - 1; i++)
        {
            Assert.InRange(trace.Stops[i].Metres, -RunTrace.Band, RunTrace.Band);
        }

        if (backed)
        {
            Assert.InRange(trace.Stops[trace.StopCount - 1].Metres, layout.SpotLength - 1f, layout.SpotLength + 1f);
        }

        Assert.Equal(backed ? 2 : 3, Stars.Of(result, layout.TimeBudget));
    }
}
