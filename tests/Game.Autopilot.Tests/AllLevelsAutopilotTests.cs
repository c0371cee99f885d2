namespace Trestlan.Game.Tests;

/// <summary>
/// The proof that every level is winnable in its time: the game's autopilot plays each of the 20 levels with
/// each of the five buses, headless at a fixed 1/30 s frame, and finishes with at least 35% of the budget left.
/// The cases are dealt over the projects in Share0, Share1, ... (see <see cref="AutopilotShare"/>).
/// </summary>
public class AllLevelsAutopilotTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float FrameTime = 1f / 30f;

    /// <summary>Every level with every bus, this project's share of them: each share plays every level once.</summary>
    public static TheoryData<int, int> LevelsAndBuses()
    {
        var data = new TheoryData<int, int>();
        for (int g = 0; g < 20; g++)
        {
            for (int bus = 0; bus < BusFleet.Count; bus++)
            {
                if (AutopilotShare.Holds(g + bus))
                {
                    data.Add(g, bus);
                }
            }
        }

        return data;
    }

    /// <summary>Levels with a coarse or a fine frame, this project's share of them.</summary>
    public static TheoryData<int, float> CoarseAndFineFrames()
    {
        (int Level, float FrameTime)[] cases = [(3, 1f / 15f), (4, 1f / 15f), (9, 1f / 15f), (8, 1f / 60f), (6, 1f / 60f)];
        var data = new TheoryData<int, float>();
        for (int i = 0; i < cases.Length; i++)
        {
            if (AutopilotShare.Holds(i))
            {
                data.Add(cases[i].Level, cases[i].FrameTime);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndBuses))]
    public void TheAutopilotFinishesTheLevelWithTheBusInsideItsBudget(int global, int bus)
    {
        var layout = Levels.Get(global % 10)!;
        // The furthest unlocked level is this one, so its completion records the next.
        var h = GameplayHarness.AtLevel(global, bus, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime);
        var result = new GameplayAutopilot(h).Drive(layout.TimeBudget + 5f);
        output.WriteLine($"level {global} bus {bus}: {result.Seconds:0.0} s of {layout.TimeBudget:0} s, panels " +
            $"{string.Join(",", result.Panels)}");

        int panel = GameManager.UnlocksBus(global) ? GameManager.BusUnlockPanel : GameManager.CompletePanel;
        Assert.Contains(panel, result.Panels);
        Assert.DoesNotContain(GameManager.FailedPanel, result.Panels);
        Assert.Equal(global == 19 ? 19 : global + 1, h.StoreValue(PrefKeys.LevelNumber));
        Assert.Equal(layout.Stations.Length, result.Stops);
        Assert.Equal(layout.TurnZones.Length, result.Turns);

        // The time taken, as the panel shows it, and the slack left on the clock.
        var taken = panel == GameManager.BusUnlockPanel ? h.Clock.level_complete_timer1! : h.Clock.level_complete_timer!;
        Assert.Equal(TimeSystem.ClockText(h.Clock.TotalTime - h.Clock.time), taken.Text);
        Assert.Equal(layout.TimeBudget, h.Clock.TotalTime);
        Assert.True(h.Clock.time >= 0.35f * layout.TimeBudget,
            $"level {global} bus {bus}: {h.Clock.time:0.0} s left of {layout.TimeBudget} s");
        Assert.InRange(result.Seconds, h.Clock.TotalTime - h.Clock.time - 1f, h.Clock.TotalTime - h.Clock.time + 1f);
        h.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(CoarseAndFineFrames))]
    public void TheAutopilotCopesWithACoarseOrAFineFrame(int level, float frameTime)
    {
        // A slow window gives long frames: the bus runs further while the throttle comes down.
        var layout = Levels.Get(level)!;
        var h = GameplayHarness.Start(level, bus: 2, frameTime: frameTime);
        var result = new GameplayAutopilot(h).Drive(layout.TimeBudget + 5f);
        Assert.DoesNotContain(GameManager.FailedPanel, result.Panels);
        Assert.True(h.Shown(GameManager.CompletePanel) || h.Shown(GameManager.BusUnlockPanel));
        Assert.True(h.Clock.time >= 0.35f * layout.TimeBudget, $"{h.Clock.time:0.0} s left of {layout.TimeBudget} s");
        h.AssertNoErrors();
    }
}
