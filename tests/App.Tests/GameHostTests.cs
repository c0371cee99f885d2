/*
 * Starts whole games in this process from AppOptions, steps their engines by hand at 1/60 s a
 * frame and checks what results: option wiring, developer tools, ads, saved settings, the service
 * layer and bad data folders. A test gets its host from GameHost.TryCreate over the fixture's
 * temporary folder and disposes it before opening the saved files with a store of its own. The
 * chosen level and mode are statics of LevelSelection, so they outlive a host; the fixture sets
 * them back after each test.
 */
using Microsoft.Extensions.Time.Testing;
using Trestlan.Tests;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.App.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other class under this name can
/// change the level and mode while a test here reads them.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class GameHostTests : GameHostFixture
{
    [Fact]
    public void TheHostWiresTheOptionsIntoAFreshEngine()
    {
        var dataDir = Dir.Sub("data");
        // Level 13 is split on the way in: the assertions below expect mode 10 and current_level
        // 3, which add up to 13.
        var options = AppOptions.Parse(["--data-dir", dataDir, "--scene", "3", "--level", "13", "--seed", "42", "--mute"]).Options!;

        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet), error);
        using (host)
        {
            Assert.Equal(dataDir, host.DataDirectory);
            Assert.Equal(dataDir, host.Engine.App.DataDirectory);
            Assert.Same(host.Store, host.Engine.Store);
            Assert.Equal(Path.Combine(dataDir, "prefs.json"), host.Store.FilePath);
            Assert.Equal(GameScenes.LevelSelect, host.Engine.Scenes.ActiveIndex);
            Assert.Equal(3, LevelSelection.current_level);
            Assert.Equal(10, LevelSelection.mode);
            Assert.Equal(42, host.Engine.Seed);
            // This compares the first number drawn, so it also fails if building the host takes a
            // number from the engine's generator. It has to stay ahead of the first Step for the
            // same reason.
            Assert.Equal(new Random(42).Next(), host.Engine.Random.Next());
            Assert.True(host.Engine.Audio.Muted);
            Assert.False(host.Engine.App.LaunchExternal);
            host.Engine.Step(1 / 60f);

            // A value set after the last frame still reaches the disk at exit.
            host.Engine.Store.SetInt(PrefKeys.Bus, 4);
        }

        // A second store reads the same folder after the host is gone, so the 4 can only have come
        // from the file and not from the first store's memory.
        using var log = new Log(console: false);
        Assert.Equal(4, new FileIntStore(dataDir, log).GetInt(PrefKeys.Bus));
        var logText = File.ReadAllText(Path.Combine(dataDir, GameHost.LogFileName));
        Assert.Contains("started in scene 3", logText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyADeveloperRunCarriesTheSceneSwitcherAndTheFrameRateReadout(bool dev)
    {
        var options = new AppOptions { DataDir = Dir.Path, Dev = dev, Scene = GameScenes.MainMenu };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet), error);
        using (host)
        {
            host.Engine.Step(1 / 60f);
            Assert.Equal(dev, host.Engine.FindComponent<SceneSwitcher>() != null);
            Assert.Equal(dev, host.Engine.FindComponent<SC_FPSCounter>() != null);
            // Looks past the two components: in the main menu a normal run must issue no Gui
            // command at all, while a developer run must issue at least one.
            Assert.Equal(dev, host.Engine.Gui.Commands.Count > 0);
        }
    }

    [Theory]
    [InlineData(GameScenes.Startup, false)]
    [InlineData(GameScenes.Startup, true)]
    [InlineData(GameScenes.MainMenu, false)]
    [InlineData(GameScenes.MainMenu, true)]
    public void EachRunsAdsAreTheGamesFromTheStartAndOnlyADeveloperRunOpensTheDebugger(int scene, bool dev)
    {
        // Twice in one process, as tests and a replay after a recording do: the second run must not talk to the first's ads.
        for (int run = 0; run < 2; run++)
        {
            // Each run has its own folder, run0 or run1, so the second cannot pass or fail because
            // of what the first one saved.
            var options = new AppOptions { DataDir = Dir.Sub("run" + run), Dev = dev, Scene = scene };
            // This clock stands still until it is advanced, so the services' timers move only
            // inside Frame.
            var clock = new FakeTimeProvider();
            Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet with { ServiceClock = clock }), error);
            using (host)
            {
                var engine = host.Engine;
                var wrapper = engine.FindComponent<QORA.MasterAdsWrapper>();
                Assert.NotNull(wrapper);
                // Current is static and survives the first host. In the second run this shows that
                // it now points at the new engine's wrapper.
                Assert.Same(wrapper, QORA.GameAds.Current);
                var ads = engine.FindComponent<QORA.AdVIrurIdiziv_Mediation>()!;
                Assert.Same(clock, ads.Network!.Time);

                // Frames and the services' clock go together; the network thread settles before each frame.
                void Frame()
                {
                    AdvanceAsATimerThread(clock, TimeSpan.FromSeconds(1 / 60.0));
                    // The result is asserted so that a network thread that does not settle fails
                    // here, and not later as a puzzling missing state.
                    Assert.True(ads.Network.WaitIdle());
                    engine.Step(1 / 60f);
                }

                // The limit is in real time, unlike the services' clock: it ends the loop when the
                // SDK never becomes ready, and the assertion after the loop then reports it.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!ads.IsSdkReady && DateTime.UtcNow < deadline)
                {
                    Frame();
                }

                Assert.True(ads.IsSdkReady);

                // The debugger waits for a 500 ms poll of the services' clock after the network is ready; a second
                // of it later a developer run shows the debugger and any other run never will.
                for (int frame = 0; frame < 60; frame++)
                {
                    // Sixty steps of 1/60 s come to about one second, which leaves room for the
                    // 500 ms poll and for the frames that act on it.
                    Frame();
                }

                // For a normal run this proves an absence, so it means something only after the
                // frames above have given the debugger time to appear.
                Assert.Equal(dev, engine.FindComponent<QORA.AdDebugger>() != null);
            }
        }
    }

    /// <summary>
    /// Moves the clock the way a timer thread of the wall clock fires: with no synchronization context, so that
    /// what a timer resumes runs to its next wait inside the call, not later on the thread pool.
    /// </summary>
    private static void AdvanceAsATimerThread(FakeTimeProvider clock, TimeSpan by)
    {
        // The context belongs to the thread that runs the test, so it is kept here and put back in
        // the finally block even when a timer callback throws out of Advance.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            clock.Advance(by);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    [Fact]
    public void ProgressAndSoundChosenInTheMenusAreThereAfterARestart()
    {
        var options = new AppOptions { DataDir = Dir.Path, Scene = GameScenes.MainMenu };
        Assert.True(GameHost.TryCreate(options, out var first, out var error, Quiet), error);
        using (first)
        {
            first.Engine.Step(1 / 60f);
            // One press in a fresh folder stores Sound as 1, and 1 means muted: the second host is
            // expected to hold that value and to have a muted audio source on its camera.
            first.Engine.Find("Sound")!.GetComponent<UiButton>()!.Press();
            first.Engine.Store.SetInt(PrefKeys.LevelNumber, 3);
            first.Engine.Step(1 / 60f);
        }

        // Only the scene differs from the first start. The folder stays the same, and that is what
        // makes this a restart.
        Assert.True(GameHost.TryCreate(options with { Scene = GameScenes.BusSelection }, out var second, out error, Quiet), error);
        using (second)
        {
            second.Engine.Step(1 / 60f);
            Assert.Equal(1, second.Engine.Store.GetInt(PrefKeys.Sound));
            Assert.True(Camera.Main(second.Engine)!.GetComponent<AudioSource>()!.Mute);
            // The stored LevelNumber of 3 is enough to hide the first lock but not the second, so
            // both sides of the limit are checked.
            Assert.False(second.Engine.FindComponent<BusSelection>()!.lock_imges[0].ActiveSelf);
            Assert.True(second.Engine.FindComponent<BusSelection>()!.lock_imges[1].ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithAutopilotTheGameplaySceneDrivesItself(bool autopilot)
    {
        string[] args = autopilot
            ? ["--data-dir", Dir.Path, "--scene", "5", "--level", "1", "--mute", "--autopilot"]
            : ["--data-dir", Dir.Path, "--scene", "5", "--level", "1", "--mute"];
        Assert.True(GameHost.TryCreate(AppOptions.Parse(args).Options!, out var host, out var error, Quiet), error);
        using (host)
        {
            host.Engine.Step(1 / 60f);
            // The start position is taken after one frame and compared with the position 600
            // frames, or ten seconds of game time, later.
            var start = host.Engine.FindWithTag("Bus")!.Transform.Position;
            for (int i = 0; i < 60 * 10; i++)
            {
                host.Engine.Step(1 / 60f);
            }

            // The badge is in the scene in both cases and only its active state differs, so the
            // search has to include inactive objects.
            var badge = host.Engine.FindIncludingInactive("AutopilotText")!;
            Assert.Equal(autopilot, badge.ActiveInHierarchy);
            float moved = System.Numerics.Vector3.Distance(start, host.Engine.FindWithTag("Bus")!.Transform.Position);
            // Distance is the straight line from the start, not the path driven. Without autopilot
            // the bus may still shift a little, as long as it stays within 20 units.
            Assert.Equal(autopilot, moved > 20f);
        }
    }

    [Fact]
    public void WithoutOptionsTheGameStartsInSceneZeroUnmuted()
    {
        var options = new AppOptions { DataDir = Dir.Path };
        Assert.True(GameHost.TryCreate(options, out var host, out _, Quiet));
        using (host)
        {
            Assert.Equal(GameScenes.Startup, host.Engine.Scenes.ActiveIndex);
            Assert.False(host.Engine.Audio.Muted);
            Assert.Equal(EngineOptions.DefaultSeed, host.Engine.Seed);
        }
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedIsReportedOnceAndTheGameRuns()
    {
        // A plain file stands where a parent folder is needed, so creating "data" below it fails
        // whatever rights the test runs with.
        var blocker = Dir.Sub("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var options = new AppOptions { DataDir = Path.Combine(blocker, "data") };

        Assert.True(GameHost.TryCreate(options, out var host, out _, Quiet));
        using (host)
        {
            for (int i = 0; i < 20; i++)
            {
                // A new value on each of the 20 frames gives the store something to save again and
                // again; a report per failed save would break the single error expected below.
                host.Engine.Store.SetInt(PrefKeys.Tutorial, i);
                host.Engine.Step(1 / 60f);
            }

            // The last value, 19, is still readable, so the store goes on working from memory when
            // it has no folder.
            Assert.Equal(19, host.Engine.Store.GetInt(PrefKeys.Tutorial));
            Assert.Single(host.Log.Snapshot(), e => e.Level == LogLevel.Error);
            Assert.Null(host.Log.FilePath);
        }
    }

    [Theory]
    [InlineData("lone surrogate key")]
    [InlineData("bad UTF-8 key")]
    [InlineData("named pipe")]
    [InlineData("folder")]
    public void AHostileSettingsFileDoesNotStopTheStartAndIsSetAsideWithAWarning(string kind)
    {
        var prefs = Path.Combine(Dir.Path, "prefs.json");
        HostileFiles.Make(kind, prefs);
        var options = new AppOptions { DataDir = Dir.Path };

        // Opening a named pipe can block until the other end is opened, so the start runs under a
        // time limit. The out values are packed into a tuple to get them out of the lambda.
        var created = HostileFiles.WithinSeconds(20,
            () => (Ok: GameHost.TryCreate(options, out var h, out var e, Quiet), Host: h, Error: e));

        Assert.True(created.Ok, created.Error);
        using (var host = created.Host!)
        {
            Assert.NotNull(host.Store.SetAsidePath);
            Assert.Contains(host.Log.Snapshot(),
                e => e.Level == LogLevel.Warning && e.Message.Contains("damaged", StringComparison.Ordinal));
            host.Engine.Store.SetInt(PrefKeys.Bus, 2);
            host.Engine.Step(1 / 60f);
            // Once the damaged file is set aside its path is free again, and the store has to be
            // saving to it rather than running from memory.
            Assert.True(host.Store.IsPersisting);
        }

        using var log = new Log(console: false);
        Assert.Equal(2, new FileIntStore(Dir.Path, log).GetInt(PrefKeys.Bus));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void EveryStartSceneGetsTheServiceLayerBuiltOnceAsANormalStartDoes(int scene)
    {
        var options = new AppOptions { DataDir = Dir.Path, Scene = scene };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet), error);
        using (host)
        {
            host.Engine.Step(1 / 60f);
            Assert.Equal(scene, host.Engine.Scenes.ActiveIndex);
            AssertOneServiceTree(host);

            // Going through the start-up scene later finds the layer alive and builds no second one.
            host.Engine.Scenes.LoadNow(GameScenes.Startup);
            host.Engine.Step(1 / 60f);
            AssertOneServiceTree(host);
        }
    }

    /// <summary>
    /// Counts live objects by name, leaving out destroyed ones that are still listed. The log check
    /// covers the host's whole life, so a second layer that was built and then destroyed would
    /// still show as a second "Analytics start Init!" line.
    /// </summary>
    private static void AssertOneServiceTree(GameHost host)
    {
        int roots = 0, masters = 0;
        foreach (var o in host.Engine.Objects)
        {
            roots += o.Name == "QORA3rdLib" && !o.IsDestroyed ? 1 : 0;
            masters += o.Name == "MasterLib" && !o.IsDestroyed ? 1 : 0;
        }

        Assert.Equal(1, roots);
        Assert.Equal(1, masters);
        Assert.Single(host.Log.Snapshot(), e => e.Message.Contains("Analytics start Init!", StringComparison.Ordinal));
    }
}
