using System.Globalization;
using Trestlan.Platform;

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
        // A careful player slows for each stop from 18 m out rather than 14, and backs into a spot behind at the
        // holding speed, as the game asks.
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        var drive = new GameplayAutopilot(h) { SlowDownDistance = 18f }.Drive(layout.TimeBudget + 5f);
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
    public void BackingSlowlyIntoTheLastSpotCountsFromTheEdgeItEntersBy(int global)
    {
        // A spot holds a slow bus as soon as its middle is in it: one backed in slowly is held just inside the far
        // edge, a spot's length past the near one. That stop is measured from the far edge and lands in the band.
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        var motor = h.Engine.FindWithTag("Bus")!.GetComponent<SplineFollower>()!;
        float lastHeldAt = float.NaN;
        var trace = h.Engine.FindComponent<RunTrace>()!;
        trace.Stopped += _ => lastHeldAt = motor.Distance;
        new GameplayAutopilot(h).Drive(layout.TimeBudget + 5f);
        var data = trace.Data;
        var result = h.Engine.FindComponent<RecordKeeper>()!.Result!.Value;
        // The route ends in reverse when its last spot lies behind the one before it.
        bool backed = layout.Stations[^1].Distance < layout.Stations[^2].Distance;
        Assert.Equal(layout.Stations.Length, data.StopCount);
        if (backed)
        {
            // Held at the far edge, a spot's length past the near one, and counted from there.
            float far = layout.Stations[^1].Distance + layout.SpotLength;
            Assert.InRange(lastHeldAt, far - RunTrace.Band, far + RunTrace.Band);
            Assert.Equal(far - lastHeldAt, data.Stops[data.StopCount - 1].Metres, 3);
        }

        for (int i = 0; i < data.StopCount; i++)
        {
            Assert.InRange(data.Stops[i].Metres, -RunTrace.Band, RunTrace.Band);
        }

        Assert.Equal(data.StopCount, result.StopsInBand);
    }
}
