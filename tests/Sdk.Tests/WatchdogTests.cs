/*
 * Checks the watchdog that reports when the engine's main loop stops finishing frames. Setup gives
 * it a fake clock, while frames advance only through Step, so a test creates a stall by moving the
 * clock without stepping. Apart from the thread test, the tests call Check themselves in place of
 * the watchdog's thread, which keeps the timing exact. Results are read from its return value, the
 * Stalled flag and the "Main loop" lines in the log.
 */
using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public sealed class WatchdogTests
{
    private const float Dt = 1f / 60f;

    private static (Engine Engine, FakeTimeProvider Clock, AnrWatchdog Dog) Setup(AnrWatchdogSettings? settings = null)
    {
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "Idle", s => s.Create("Thing")).Add(1, "Busy", s => s.Create("Other")),
            Log = new Log(console: false),
        });
        // Scene 1 is loaded instead of 0 so that a report naming merely the first scene would
        // fail.
        engine.Scenes.LoadNow(1);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        var dog = new AnrWatchdog(engine, settings, clock);
        return (engine, clock, dog);
    }

    private static List<LogEntry> Lines(Engine engine, LogLevel level) =>
        engine.Log.Snapshot().FindAll(e => e.Level == level && e.Message.StartsWith("Main loop", StringComparison.Ordinal));

    [Fact]
    public void AStalledLoopIsReportedOnceWithSceneFrameAndTimeAndItsRecoveryOnce()
    {
        var (engine, clock, dog) = Setup();
        for (int i = 0; i < 3; i++)
        {
            engine.Step(Dt);
        }

        // This check sees the third frame finished and starts the measurement. The times in the
        // messages count from here: 4.9 + 0.2 = 5.1 s at the warning, and 3 s more make 8.1 s at
        // the recovery.
        Assert.False(dog.Check());

        // Just short of the limit: quiet.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(dog.Check());
        Assert.Empty(Lines(engine, LogLevel.Warning));

        clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(dog.Check());
        clock.Advance(TimeSpan.FromSeconds(3));
        // Check stays true for as long as the stall lasts, but the warning is not repeated.
        Assert.True(dog.Check());
        var warning = Assert.Single(Lines(engine, LogLevel.Warning));
        Assert.Equal("Main loop stalled in scene 1 'Busy': frame 4 has not finished for 5.1 s.", warning.Message);

        engine.Step(Dt);
        Assert.False(dog.Check());
        Assert.False(dog.Check());
        var info = Assert.Single(Lines(engine, LogLevel.Info));
        Assert.Equal("Main loop recovered in scene 1 'Busy': frame 4 finished after 8.1 s.", info.Message);
        Assert.Single(Lines(engine, LogLevel.Warning));
    }

    [Fact]
    public void ALoopThatKeepsMovingIsNeverReportedAndASecondStallIsReportedAgain()
    {
        // The gaps of 1.5 s stay under the 2 s limit although 150 s pass in total, so the time
        // must restart whenever a frame finishes.
        var (engine, clock, dog) = Setup(new AnrWatchdogSettings { StallAfter = TimeSpan.FromSeconds(2) });
        for (int i = 0; i < 100; i++)
        {
            engine.Step(Dt);
            clock.Advance(TimeSpan.FromSeconds(1.5));
            dog.Check();
        }

        Assert.Empty(Lines(engine, LogLevel.Warning));
        for (int round = 0; round < 2; round++)
        {
            // Exactly the limit already counts as a stall. The check after the step ends it and
            // restarts the time, so the second round is reported afresh.
            clock.Advance(TimeSpan.FromSeconds(2));
            dog.Check();
            engine.Step(Dt);
            dog.Check();
        }

        Assert.Equal(2, Lines(engine, LogLevel.Warning).Count);
        Assert.Equal(2, Lines(engine, LogLevel.Info).Count);
    }

    [Fact]
    public void TheTestStallBlocksTheMainThreadPastTheLimitAndTheWatchdogSeesIt()
    {
        // Declared first because the Stall callback captures them, while Setup needs the settings
        // before it can create them. The callback runs only in StallMainThread, when both are set.
        FakeTimeProvider? clock = null;
        AnrWatchdog? dog = null;
        var stalls = new List<TimeSpan>();
        var settings = new AnrWatchdogSettings
        {
            // The stall as the watchdog thread lives through it: time passes and it looks meanwhile.
            Stall = d =>
            {
                stalls.Add(d);
                clock!.Advance(d);
                dog!.Check();
            },
        };
        (var engine, clock, dog) = Setup(settings);
        engine.Step(Dt);
        dog.Check();

        dog.StallMainThread();
        // The default test stall of 6 s is longer than the default limit, so one call is enough to
        // cause a report.
        Assert.Equal([TimeSpan.FromSeconds(6)], stalls);
        Assert.True(dog.Stalled);
        engine.Step(Dt);
        dog.Check();
        Assert.False(dog.Stalled);
        Assert.Single(Lines(engine, LogLevel.Warning));
        Assert.Single(Lines(engine, LogLevel.Info));
    }

    [Fact]
    public void TheThreadStartsOnceAndStopsWhenAsked()
    {
        var (_, _, dog) = Setup();
        Assert.False(dog.Running);
        dog.Start();
        // A second Start changes nothing: a single Stop is enough to end the running state, and
        // Dispose may follow it.
        dog.Start();
        Assert.True(dog.Running);
        dog.Stop();
        Assert.False(dog.Running);
        dog.Dispose();
    }

    [Fact]
    public void TheFrameCounterIsTheHeartbeatAndCountsFinishedFrames()
    {
        var (engine, _, _) = Setup();
        long before = engine.FramesFinished;
        for (int i = 0; i < 5; i++)
        {
            engine.Step(Dt);
        }

        Assert.Equal(before + 5, engine.FramesFinished);
    }
}
