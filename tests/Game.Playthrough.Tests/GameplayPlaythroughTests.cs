using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Layout 0 played from the start to the result panel through the player's controls alone.</summary>
public class GameplayPlaythroughTests
{
    private static LevelLayout Layout => Levels.Get(0)!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryBusDrivesLayoutZeroToTheLevelCompletePanel(int bus)
    {
        var h = GameplayHarness.Start(level: 0, bus: bus);
        var result = new GameplayAutopilot(h).Drive();
        AssertCompleted(h, result, GameManager.CompletePanel);
        Assert.Equal(0, result.GearChanges);
        Assert.Equal(1, h.StoreValue(PrefKeys.LevelNumber));

        // The parking hint at the first spot, cleared once five seconds later: no hint at the later spots.
        Assert.Equal([GameManager.KeepSpeedForParking], result.Instructions);
        Assert.Equal(1, h.StoreValue(PrefKeys.Tutorial));
        h.AssertNoErrors();
    }

    [Fact]
    public void F8HandsTheBusToTheAutopilotAndBack()
    {
        var h = GameplayHarness.Start(level: 0, bus: 2);
        var pilot = h.Keys.autopilot!;
        Assert.False(pilot.Enabled);
        Assert.False(h.Engine.FindIncludingInactive("AutopilotText")!.ActiveInHierarchy);

        h.Engine.Input.TapKey(Key.F8);
        Assert.True(h.StepUntil(() => h.BusDistance > Layout.Stations[0].Distance - 6f, 60f));
        Assert.True(pilot.Enabled);
        Assert.Equal("AUTOPILOT", h.Text("Label"));

        // Handed back as it rolls into the first spot: the bus parks on the throttle it was given, and then
        // nothing presses the door button.
        h.Engine.Input.TapKey(Key.F8);
        h.Step();
        Assert.False(pilot.Enabled);
        Assert.False(h.IsActive("AutopilotText"));
        h.StepSeconds(5f);
        Assert.True(h.Brake);
        Assert.True(h.DoorButtonShown(0));
        Assert.False(h.CivilianMove);

        // And taken again: it finishes the level.
        h.Engine.Input.TapKey(Key.F8);
        Assert.True(h.StepUntil(() => h.Shown(GameManager.CompletePanel), 300f));
        Assert.Equal(1, h.StoreValue(PrefKeys.LevelNumber));
        h.AssertNoErrors();
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void AStationOvershotAtFullSpeedIsReachedByReversingBackIn(int bus)
    {
        // No slowing down before the spots: the bus runs through each at 240, then backs into it at 48.
        var h = GameplayHarness.Start(level: 0, bus: bus);
        var result = new GameplayAutopilot(h) { SlowDownDistance = float.NegativeInfinity }.Drive();
        AssertCompleted(h, result, GameManager.CompletePanel);

        // Into reverse and back for each station but the last, which it finishes on in reverse.
        Assert.Equal(2 * Layout.Stations.Length - 1, result.GearChanges);
        h.AssertNoErrors();
    }

    [Fact]
    public void PausingInTheMiddleOfAStopFreezesItAndResumingFinishesTheLevel()
    {
        var h = GameplayHarness.Start(level: 0, bus: 3);
        var pilot = new GameplayAutopilot(h);
        pilot.Drive(until: () => PickPassenger.count >= 3);
        h.Engine.Input.TapKey(Key.Escape);
        h.Step();
        Assert.Equal([GameManager.PausePanel], h.ActivePanels());
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        var walker = h.Engine.FindWithTag("PickPassenger")!.GetChild(0).GetChild(0).Transform;
        var at = walker.Position;
        float left = h.Clock.time;
        h.StepSeconds(5f);
        Assert.Equal(left, h.Clock.time);
        Assert.Equal(at, walker.Position);
        Assert.Equal(3, PickPassenger.count);

        h.Press(GameManager.PausePanel, "Resume");
        Assert.True(h.Controls.ActiveSelf);
        Assert.True(h.Brake && h.CivilianMove);
        var result = pilot.Drive();
        AssertCompleted(h, result, GameManager.CompletePanel);
        h.AssertNoErrors();
    }

    [Fact]
    public void TheSecondSeriesOnLayoutZeroEndsOnTheBusUnlockPanel()
    {
        // Level 10 replays layout 0; its first completion brings bus 3 within reach.
        var h = GameplayHarness.AtLevel(10, bus: 1, seed: s => s.SetInt(PrefKeys.LevelNumber, 10));
        var result = new GameplayAutopilot(h).Drive();
        AssertCompleted(h, result, GameManager.BusUnlockPanel);
        Assert.Equal(11, h.StoreValue(PrefKeys.LevelNumber));
        Assert.Equal(h.Clock.level_complete_timer!.Text, h.Clock.level_complete_timer1!.Text);
        h.AssertNoErrors();
    }

    [Fact]
    public void TakingTheTurnsTooFastDerailsIntoTheCrashAndTheFailedPanelSaysSo()
    {
        // Readout 192 in the zones: the turn cannot be confirmed, the bus drifts off into the crash volume.
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var result = new GameplayAutopilot(h) { TurnStep = 8 }.Drive();
        Assert.Equal([GameManager.FailedPanel], result.Panels);
        Assert.Equal(0, h.FailedPanelReason);
        Assert.Equal(1, result.Turns);
        Assert.Null(h.Motor);
        Assert.False(h.DrivingControlsShown);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(0, h.StoreValue(PrefKeys.LevelNumber));
        h.AssertNoErrors();
    }

    [Fact]
    public void ABudgetTooShortForTheRouteEndsInATimeOutWithNoReason()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0, budget: 20f);
        var result = new GameplayAutopilot(h).Drive();
        Assert.Equal([GameManager.FailedPanel], result.Panels);
        Assert.Equal(2, h.FailedPanelReason);
        Assert.InRange(result.Seconds, 19.9f, 20.1f);
        Assert.Equal("0 0  : 0 0", h.Clock.timer!.Text);
        Assert.False(h.Clock.Running);
        Assert.Equal(0, h.StoreValue(PrefKeys.LevelNumber));
        h.AssertNoErrors();
    }

    [Fact]
    public void TheClockRunningOutDuringACrashFailsWithNoReasonAndTheCrashNeverFinishes()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        new GameplayAutopilot(h) { TurnStep = 10 }.Drive(until: () => h.Vehicle.IsCrash);
        Assert.Equal(-1, h.FailedPanelReason);

        // One second left on the clock when the bus hits the crash volume: the fire shows, then time runs out.
        h.Clock.time = 1f;
        h.StepSeconds(4f);
        Assert.Equal(2, h.FailedPanelReason);
        Assert.True(h.Engine.FindWithTag("Fire")!.GetChild(0).ActiveSelf);
        h.StepSeconds(4f);
        Assert.Equal(2, h.FailedPanelReason);
        Assert.Equal([GameManager.FailedPanel], h.ActivePanels());
        h.AssertNoErrors();
    }

    /// <summary>How the first run of the level ends before "Restart" is pressed.</summary>
    public enum FirstRun
    {
        Completed,
        Crashed,
        PausedWithTheDoorsOpen,
    }

    [Theory]
    [InlineData(FirstRun.Completed, GameManager.CompletePanel)]
    [InlineData(FirstRun.Crashed, GameManager.FailedPanel)]
    [InlineData(FirstRun.PausedWithTheDoorsOpen, GameManager.PausePanel)]
    public void RestartLoadsAFreshSceneThatPlaysThroughAgain(FirstRun first, int panel)
    {
        var h = GameplayHarness.Start(level: 0, bus: 2);
        var firstEvents = h.EventHandling;
        switch (first)
        {
            case FirstRun.Completed:
                new GameplayAutopilot(h).Drive();
                break;
            case FirstRun.Crashed:
                new GameplayAutopilot(h) { TurnStep = 10 }.Drive();
                break;
            default:
                // Halfway through the first boarding: held, doors open, passengers walking, some of them in.
                new GameplayAutopilot(h).Drive(until: () => PickPassenger.count >= 4);
                Assert.True(h.Brake && h.CivilianMove);
                GameplayHarness.PressWithin(h.Controls, "Pause");
                break;
        }

        Assert.True(h.Shown(panel));
        int unlocked = h.StoreValue(PrefKeys.LevelNumber);
        h.Press(panel, "Restart");
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveIndex == GameScenes.Loading, 1f));
        Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveIndex == GameScenes.Gameplay, 5f));
        h.Step();

        // A fresh scene: the shared statics, the clock, the panels and the bus all start over.
        Assert.NotSame(firstEvents, h.EventHandling);
        Assert.Equal((0f, false, false, 0), (h.MoveSpeed, h.Brake, h.CivilianMove, h.Boarded));
        Assert.Equal(Layout.TimeBudget - GameplayHarness.Dt, h.Clock.time, 3);
        Assert.Empty(h.ActivePanels());
        Assert.True(h.DrivingControlsShown);
        Assert.Equal(Layout.StartPosition, h.BusDistance, 3);
        Assert.Equal(0, h.Vehicle.CountBusStop);

        // The hint comes back only if the first run left before its text was cleared.
        bool hinted = h.StoreValue(PrefKeys.Tutorial) == 0;
        Assert.Equal(first == FirstRun.PausedWithTheDoorsOpen, hinted);
        var again = new GameplayAutopilot(h).Drive();
        AssertCompleted(h, again, GameManager.CompletePanel);
        Assert.Equal(hinted ? [GameManager.KeepSpeedForParking] : [], again.Instructions);

        // The unlock of this level is recorded once, however often it is completed.
        Assert.Equal(first == FirstRun.Completed ? 1 : 0, unlocked);
        Assert.Equal(1, h.StoreValue(PrefKeys.LevelNumber));
        h.AssertNoErrors();
    }

    private static void AssertCompleted(GameplayHarness h, DriveResult result, int panel)
    {
        Assert.Equal([panel], result.Panels);
        Assert.Equal(Layout.Stations.Length, result.Stops);
        Assert.Equal(Layout.TurnZones.Length, result.Turns);
        Assert.Equal(240, result.TopReadout);
        Assert.InRange(result.TopTurnReadout, 24, 168);
        Assert.True(h.Clock.time > 0f, $"The clock ran out: {h.Clock.time}.");
        Assert.True(result.Seconds < Layout.TimeBudget);
        Assert.True(h.Clock.Running);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.False(h.Controls.ActiveSelf);
        var taken = panel == GameManager.BusUnlockPanel ? h.Clock.level_complete_timer1! : h.Clock.level_complete_timer!;
        Assert.Equal(TimeSystem.ClockText(h.Clock.TotalTime - h.Clock.time), taken.Text);
        Assert.NotNull(h.Motor);

        // Time stands still behind the panel.
        float left = h.Clock.time;
        h.StepSeconds(2f);
        Assert.Equal(left, h.Clock.time);
        Assert.Equal([panel], h.ActivePanels());
    }
}
