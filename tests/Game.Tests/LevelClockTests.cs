using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class LevelClockTests
{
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
        float left = rig.Clock.time;
        rig.Step(30);
        Assert.Equal(left, rig.Clock.time);
    }

    [Fact]
    public void CompletionWritesTheTimeTakenIntoBothPanelsAndFreezesTheClock()
    {
        var rig = GameplayHarness.AtLevel(0, budget: 300f);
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

    [Fact]
    public void FrameRateReadoutShowsAnInfiniteRateWhileTimeIsStopped()
    {
        var (engine, fps) = FpsRig();
        engine.Time.TimeScale = 0f;
        engine.Step(1 / 60f);
        Assert.Equal("0.0 ms (" + float.PositiveInfinity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps)", fps.fps_info!.Text);
    }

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
