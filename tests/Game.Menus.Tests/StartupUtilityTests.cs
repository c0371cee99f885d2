/*
 * Checks two small scene components on hand-made registries: one that keeps an object alive across
 * loads, and one that moves on to the next scene after a short wait. The engine is stepped by
 * hand, so frames and game time can be counted exactly.
 */
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

public sealed class StartupUtilityTests
{
    private sealed class FrameCounter : Component
    {
        public int Frames;

        /// <summary>
        /// One count per frame in which the object is updated, so the total shows skipped and
        /// doubled frames alike.
        /// </summary>
        protected override void Update() => Frames++;
    }

    [Fact]
    public void AnObjectMarkedDontDestroyOnLoadSurvivesLoadsWithItsChildrenAndKeepsRunning()
    {
        FrameCounter? counter = null;
        var scenes = new SceneRegistry()
            .Add(0, "First", s =>
            {
                var keeper = s.Create("Keeper");
                keeper.AddComponent<DontDestroyOnLoad>();
                // The child carries no marker of its own; it survives only because its parent
                // does.
                counter = s.Create("Inner", keeper).AddComponent<FrameCounter>();
                s.Create("Other");
            })
            .Add(1, "Second", s => s.Create("Second"))
            .Add(2, "Third", s => s.Create("Third"));
        var engine = NewEngine(scenes: scenes);
        engine.Scenes.LoadNow(0);
        var keeper = engine.Find("Keeper")!;
        var other = engine.Find("Other")!;
        Assert.Same(engine.Scenes.Persistent, keeper.Scene);
        engine.Step(Dt);

        engine.Scenes.LoadScene(1);
        engine.Step(Dt);
        engine.Scenes.LoadScene(2);
        engine.Step(Dt);
        engine.Step(Dt);

        Assert.Equal(2, engine.Scenes.ActiveIndex);
        Assert.True(other.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, engine.Find("Keeper"));
        Assert.Same(keeper.GetChild(0), engine.Find("Inner"));
        // Four steps, four updates: the two frames that change scenes neither skip the kept child
        // nor run it twice.
        Assert.Equal(4, counter!.Frames);
    }

    [Fact]
    public void SplashSceneLoadsTheNextSceneAfterOneAndAHalfSecondsOfGameTime()
    {
        var scenes = new SceneRegistry()
            .Add(0, "Logo", s => s.Create("Logo").AddComponent<SplashScene>())
            .Add(1, "Next", s => s.Create("Next"));
        var engine = NewEngine(scenes: scenes);
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        double startedAt = engine.Time.UnscaledTime;
        engine.Time.TimeScale = 0f;
        StepSeconds(engine, 5f);
        Assert.Equal(0, engine.Scenes.ActiveIndex);

        engine.Time.TimeScale = 1f;
        double resumedAt = engine.Time.UnscaledTime;
        double arrived = StepUntilScene(engine, 1, 3f);
        // The frame run before the freeze may already count towards the 1.5 seconds, hence the
        // early margin of one Dt.
        Assert.InRange(arrived - resumedAt, 1.5 - Dt, 1.5 + 2 * Dt);
        // Proves that about five unscaled seconds really passed during the freeze.
        Assert.True(resumedAt - startedAt >= 5f - Dt);
    }
}
