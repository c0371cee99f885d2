/*
 * Tests the level clock and the frame-rate readout, both for the text they show and for how seldom
 * they build it. Clock tests run a level through GameplayHarness with a chosen time budget, while
 * readout tests use the bare scene from FpsRig and pass exact frame times to Step. Reuse is proved
 * by comparing string references or by counting allocated bytes.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class LevelClockTests
{
    /// <summary>
    /// Minutes and seconds are cut towards zero, not rounded: 299.98 is 4 minutes 59, and -0.4
    /// shows plain zeros. At -61.5 both parts are -1 and each carries its own sign. Minutes do not
    /// roll into hours, so 6000 seconds is 100 minutes, shown as "10 0".
    /// </summary>
    [Theory]
    [InlineData(299.98f, "0 4  : 5 9")]
    [InlineData(125.7f, "0 2  : 0 5")]
    [InlineData(59.99f, "0 0  : 5 9")]
    [InlineData(60f, "0 1  : 0 0")]
    [InlineData(0f, "0 0  : 0 0")]
    [InlineData(-0.4f, "0 0  : 0 0")]
    [InlineData(-61.5f, "-0 1  : -0 1")]
    [InlineData(3599.9f, "5 9  : 5 9")]
    [InlineData(6000f, "10 0  : 0 0")]
    public void ClockTextSpacesEveryDigitAndTruncates(float seconds, string expected) =>
        Assert.Equal(expected, TimeSystem.ClockText(seconds));

    [Fact]
    public void A300SecondBudgetShowsFourFiftyNineFromTheFirstFrameAndReusesTheText()
    {
        // The harness runs the first frame.
        var rig = GameplayHarness.AtLevel(0, budget: 300f);
        var timer = rig.Clock.timer!;
        Assert.Equal("0 4  : 5 9", timer.Text);
        Assert.Equal(300f - GameplayHarness.Dt, rig.Clock.time, 3);

        // Within the same shown second the text object is the same one: nothing is built per frame.
        var first = timer.Text;
        // With the harness's first frame this makes 31 frames, which must take less than a second;
        // the next 40 make 71, which must take between one and two. Both counts depend on
        // GameplayHarness.Dt.
        rig.Step(30);
        Assert.Same(first, timer.Text);
        rig.Step(40);
        Assert.Equal("0 4  : 5 8", timer.Text);
    }

    [Fact]
    public void TimeOutFailsTheLevelWithNoReasonAndStopsTheClock()
    {
        var rig = GameplayHarness.AtLevel(4, budget: 0.5f, seed: s => s.SetInt(PrefKeys.LevelNumber, 4));
        rig.Step(40);

        Assert.True(rig.Shown(GameManager.FailedPanel));
        // The panel's first two children carry the failure reasons, and a time-out leaves both
        // hidden.
        Assert.False(rig.Panel(GameManager.FailedPanel).GetChild(0).ActiveSelf);
        Assert.False(rig.Panel(GameManager.FailedPanel).GetChild(1).ActiveSelf);
        Assert.False(rig.Shown(GameManager.CompletePanel));
        Assert.False(rig.Controls.ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Clock.Running);
        Assert.Equal("0 0  : 0 0", rig.Clock.timer!.Text);
        Assert.Equal(4, rig.Store.GetInt(PrefKeys.LevelNumber));

        // Even with time running again the stopped clock reports nothing more.
        rig.Engine.Time.TimeScale = 1f;
        // At time scale 0 the clock would stand still anyway, so the check means something only
        // with the scale back at 1.
        float left = rig.Clock.time;
        rig.Step(30);
        Assert.Equal(left, rig.Clock.time);
    }

    [Fact]
    public void CompletionWritesTheTimeTakenIntoBothPanelsAndFreezesTheClock()
    {
        var rig = GameplayHarness.AtLevel(0, budget: 300f);
        // With 200 of 300 seconds left, 100 were taken, which is 1 minute 40.
        rig.Clock.time = 200f;
        rig.Manager.ActivePanel(GameManager.CompletePanel);

        Assert.Equal("0 1  : 4 0", rig.Clock.level_complete_timer!.Text);
        Assert.Equal("0 1  : 4 0", rig.Clock.level_complete_timer1!.Text);
        rig.Step(120);
        Assert.Equal(200f, rig.Clock.time);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(1 / 50f, "20.0 ms (50 fps)")]
    [InlineData(1 / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    public void FrameRateReadoutShowsMillisecondsAndRate(float dt, string expected)
    {
        var (engine, fps) = FpsRig();
        engine.Step(dt);
        Assert.Equal(expected, fps.fps_info!.Text);

        var shown = fps.fps_info.Text;
        engine.Step(dt);
        Assert.Same(shown, fps.fps_info.Text);
    }

    // Pairs of frame times whose readouts differ by a tenth although their rounded values look alike.
    [Theory]
    [InlineData(0.1303232f, 0.13034996f, "130.4 ms (8 fps)")]
    [InlineData(0.10636565f, 0.10644997f, "106.5 ms (9 fps)")]
    [InlineData(0.1791686f, 0.17924997f, "179.3 ms (6 fps)")]
    public void FrameRateReadoutFollowsEachFrameAfterAnEarlierLookAlike(float before, float dt, string expected)
    {
        var (engine, fps) = FpsRig();
        // Leaves an earlier text behind that could be wrongly reused. In the first row 130.3232 ms
        // reads 130.3, while the next frame's 130.34996 ms must read 130.4.
        engine.Step(before);
        engine.Step(dt);
        Assert.Equal(expected, fps.fps_info!.Text);
        Assert.Equal(FPS.Format(dt * 1000f, 1f / dt), fps.Text);
    }

    [Fact]
    public void FrameRateReadoutMatchesTheFormatOverManyFrameTimes()
    {
        var (engine, fps) = FpsRig();
        // The fixed seed gives the same frame times on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            float dt = 0.001f + (float)random.NextDouble() * 0.2f;
            engine.Step(dt);
            Assert.Equal(FPS.Format(dt * 1000f, 1f / dt), fps.fps_info!.Text);
        }
    }

    [Fact]
    public void FrameRateReadoutMakesNoTextInPlayForFrameTimesOfOneToAHundredMilliseconds()
    {
        var (engine, fps) = FpsRig();
        var random = new Random(11);
        engine.Step(1 / 60f);
        // The step before this keeps first-use work out of the count, and the counter covers this
        // thread alone. Nothing is compared inside the loop, since building the expected text
        // could itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            engine.Step(0.001f + (float)random.NextDouble() * 0.099f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One more frame shows that the readout was still following the frame times, not merely
        // idle.
        float dt = 0.0421f;
        engine.Step(dt);
        Assert.Equal(FPS.Format(dt * 1000f, 1f / dt), fps.fps_info!.Text);
    }

    [Fact]
    public void FrameRateReadoutShowsAnInfiniteRateWhileTimeIsStopped()
    {
        var (engine, fps) = FpsRig();
        engine.Time.TimeScale = 0f;
        engine.Step(1 / 60f);
        // The scaled frame time is 0, and dividing 1 by it as a float gives infinity, not an
        // exception.
        Assert.Equal("0.0 ms (" + float.PositiveInfinity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps)",
            fps.fps_info!.Text);
    }

    /// <summary>
    /// The callback that fills the captured variable belongs to the scene and runs when LoadNow(0)
    /// loads it, so the load must come before the return. The scene holds a canvas, one text and
    /// the readout.
    /// </summary>
    private static (Engine Engine, FPS Fps) FpsRig()
    {
        FPS? fps = null;
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Rig", scene =>
            {
                var canvas = scene.Create("Hud");
                canvas.AddComponent(new Canvas());
                var text = scene.Create("FpsInfo", canvas).AddComponent(new UiText());
                fps = canvas.AddComponent(new FPS { fps_info = text });
            }),
        });
        engine.Scenes.LoadNow(0);
        return (engine, fps!);
    }
}
