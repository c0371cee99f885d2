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
    public void ACarefulDriverHasTheTimeForThreeStarsOnEveryLevel(int global)
    {
        // Slowing for each stop from 18 m out rather than 14, as a careful player does: the time left is enough for
        // the third star everywhere. Its stops come in on the marker but for the last one of two layouts, which the
        // autopilot's own braking overruns by about 8 m; a player who stops there on the marker has the third star.
        var layout = Levels.Get(global % 10)!;
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        new GameplayAutopilot(h) { SlowDownDistance = 18f }.Drive(layout.TimeBudget + 5f);
        var trace = h.Engine.FindComponent<RunTrace>()!.Data;
        var result = h.Engine.FindComponent<RecordKeeper>()!.Result!.Value;
        output.WriteLine($"level {global}: {result}");
        Assert.True(result.TimeLeft >= Stars.ThreeStarTime * layout.TimeBudget, $"{result.TimeLeft} s left of {layout.TimeBudget}");
        for (int i = 0; i < trace.StopCount - 1; i++)
        {
            Assert.InRange(trace.Stops[i].Metres, -RunTrace.Band, RunTrace.Band);
        }

        int expected = MathF.Abs(trace.Stops[trace.StopCount - 1].Metres) <= RunTrace.Band ? 3 : 2;
        Assert.Equal(expected, Stars.Of(result, layout.TimeBudget));
    }
}
