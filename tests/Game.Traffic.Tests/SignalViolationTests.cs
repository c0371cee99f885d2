/*
 * Plays layouts 1 and 3 through a gameplay harness and checks what the lights and a crossing bus
 * do to the level. Each test starts its own harness, brings the clock or the bus to a known point,
 * steps frames, then reads the failed panel's reason, the vehicle's violation flag or the
 * autopilot's panels. BusDistance is taken as the middle of the hull, so HalfLength is added to
 * get the front that meets a line. Reason 1 covers both the light and the crossing bus; -1 is
 * expected where nothing failed.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Red lights and crossing buses in real layouts: what fails the level, and the autopilot waiting for both.</summary>
public class SignalViolationTests
{
    // Layout 1's junction: two poles, the track's is pole 1. It shows yellow 0–1 s, green 1–6 s, yellow 6–7 s,
    // red 7–12 s, yellow 12–13 s, green 13–18 s.
    private static BuiltJunction Junction(GameplayHarness h)
    {
        var signals = h.Find("Junction0")!.GetComponent<SignalsHandling>()!;
        var layout = Levels.Get(1)!;
        // The index goes along with the pole because trigger_position is looked up by that same
        // index.
        return new BuiltJunction(signals, signals.poles[layout.Junctions[0].TrackPole], layout.Junctions[0].TrackPole,
            layout.Junctions[0].StopLine);
    }

    private static float HalfLength(GameplayHarness h) => h.Bus.FindChild("Hull")!.GetComponent<BoxCollider>()!.Size.Z * 0.5f;

    [Theory]
    [InlineData(0.3, true)]
    [InlineData(3.0, false)]
    [InlineData(6.3, true)]
    [InlineData(9.0, true)]
    [InlineData(12.3, true)]
    [InlineData(14.0, false)]
    public void RunningOverTheStopLineFailsInYellowAndRedButNotInItsGreen(double at, bool fails)
    {
        var h = GameplayHarness.Start(level: 1, bus: 0);
        var j = Junction(h);
        float half = HalfLength(h);
        // The front starts 4 short of the line and is driven to 3 past it. The run begun at 0.3 s
        // must reach the line within 0.7 s, or it would meet the green that starts at 1 s.
        h.PlaceBus(j.StopLine - half - 4f);
        Assert.True(h.StepUntil(() => h.Engine.Time.Time >= at, 20f));
        h.DriveBusTo(j.StopLine - half + 3f, 9f, until: () => h.Shown(GameManager.FailedPanel));
        h.Step();
        Assert.Equal(fails ? 1 : -1, h.FailedPanelReason);
        Assert.Equal(fails, h.Vehicle.IsSignalViolate);
        h.AssertNoErrors();
    }

    [Fact]
    public void TrafficOverTheStopLineAtRedLeavesTheLevelAlone()
    {
        var h = GameplayHarness.Start(level: 1, bus: 0);
        var j = Junction(h);
        Assert.True(h.StepUntil(() => h.Engine.Time.Time >= 9.0, 20f));
        var car = h.Engine.CreateObject("Car");
        car.Tag = "Traffic";
        car.AddComponent(new PhysicsBody());
        car.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f), Center = new Vector3(0f, 1f, 0f) });
        // The car starts 6 before the trigger and moves 40 × 0.3 = 12, ending 6 beyond it, so it
        // passes right over the spot while tagged as traffic.
        car.Transform.Position = j.Signals.trigger_position[j.TrackPoleIndex].Transform.Position + new Vector3(0f, 0f, -6f);
        for (int i = 0; i < 40; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.3f);
            h.Step();
        }

        Assert.Equal(-1, h.FailedPanelReason);
        Assert.False(h.Vehicle.IsSignalViolate);
    }

    [Fact]
    public void ThePlayerDrivingAtFullSpeedIntoTheRedFailsWithTheRedLightReason()
    {
        // Stand until the track's pole turns yellow, then full throttle with the keys: the bus meets the red.
        var h = GameplayHarness.Start(level: 1, bus: 0);
        Assert.True(h.StepUntil(() => h.Engine.Time.Time >= 6.2, 10f));
        for (int i = 0; i < 10; i++)
        {
            h.Engine.Input.TapKey(Key.W);
            h.Step();
        }

        Assert.True(h.StepUntil(() => h.Shown(GameManager.FailedPanel), 10f));
        Assert.Equal(1, h.FailedPanelReason);
        Assert.True(h.Vehicle.IsSignalViolate);
        // Failing also ends the drive: the motor is gone, the clock stands still and the stored
        // level number is still 0.
        Assert.Null(h.Motor);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(0, h.StoreValue(PrefKeys.LevelNumber));
        h.AssertNoErrors();
    }

    [Fact]
    public void TheAutopilotWaitsAtTheRedAndThenFinishes()
    {
        // Setting off at different moments of the cycle: every drive finishes, and some of them wait at a red.
        int waited = 0;
        // The lights repeat every 12 s, so these delays spread the starts over nearly a whole
        // cycle.
        foreach (float delay in (ReadOnlySpan<float>)[0f, 2f, 4f, 6f, 8f, 10f])
        {
            var h = GameplayHarness.Start(level: 1, bus: 0, frameTime: 1f / 30f);
            var j = Junction(h);
            float half = HalfLength(h);
            h.StepSeconds(delay);
            bool stoodAtRed = false;
            // The callback only watches: returning false leaves the end of the drive to the
            // autopilot.
            var result = new GameplayAutopilot(h).Drive(until: () =>
            {
                bool red = j.TrackPole.GetChild(SignalsHandling.RedLamp).GetChild(0).ActiveSelf;
                float gap = j.StopLine - (h.BusDistance + half);
                // A stop counts only with the front less than 4 short of the line, so standing
                // elsewhere on the track isn't taken for a wait. With a half length of 6, a bus at
                // 90 and a line at 98 have a gap of 2.
                stoodAtRed |= red && h.MoveSpeed == 0f && !h.Brake && gap > 0f && gap < 4f;
                return false;
            });
            Assert.Equal([GameManager.CompletePanel], result.Panels);
            waited += stoodAtRed ? 1 : 0;
        }

        // Without this the test would also pass if every start happened to meet a green.
        Assert.True(waited >= 1, "The autopilot never met a red light.");
    }

    [Fact]
    public void TheAutopilotLetsTheCrossingBusByAndThenFinishes()
    {
        // Layout 3 has a crossing track over its first straight.
        int waited = 0;
        var crossing = Levels.Get(3)!.Crossings[0];
        foreach (float delay in (ReadOnlySpan<float>)[0f, 2f, 4f, 6f])
        {
            var h = GameplayHarness.Start(level: 3, bus: 2, frameTime: 1f / 30f);
            float half = HalfLength(h);
            h.StepSeconds(delay);
            bool stood = false;
            var result = new GameplayAutopilot(h).Drive(until: () =>
            {
                float gap = crossing.At - (h.BusDistance + half);
                // The crossing has no lamp to read here, so a wait is known only by the bus
                // standing with its front 1 to 8 short of the track.
                stood |= h.MoveSpeed == 0f && !h.Brake && gap > 1f && gap < 8f;
                return false;
            });
            Assert.Equal(GameManager.CompletePanel, result.Panels[0]);
            waited += stood ? 1 : 0;
        }

        Assert.True(waited >= 1, "The autopilot never waited for a crossing bus.");
    }

    [Fact]
    public void TouchingACrossingBusFailsWithTheRedLightReason()
    {
        // The bus parked on the crossing of layout 3 is met by the next crossing bus.
        var h = GameplayHarness.Start(level: 3, bus: 0);
        // The middle of the bus is put on the crossing, and it stays there until the other bus
        // arrives.
        h.PlaceBus(Levels.Get(3)!.Crossings[0].At);
        Assert.True(h.StepUntil(() => h.Shown(GameManager.FailedPanel), 20f));
        Assert.Equal(1, h.FailedPanelReason);
        Assert.True(h.Vehicle.IsSignalViolate);
        h.AssertNoErrors();
    }
}
