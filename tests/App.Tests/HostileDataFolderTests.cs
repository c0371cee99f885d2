/*
 * Prepares a data folder with bad or leftover files, runs a host over it in this process and
 * checks the run, its log and what is on disk afterwards. One test combines out-of-range settings,
 * a pipe in place of the log and a linked events file; the other leaves a crash report and starts
 * twice with one shared CrashReporter. As hosts write the LevelSelection statics, the class shares
 * that collection and resets them on dispose.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>A whole run over a data folder that a careless or hostile hand prepared: it starts, runs and repairs what it can.</summary>
[Collection("LevelSelection statics")]
public sealed class HostileDataFolderTests : IDisposable
{
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The link's target lies outside the data folder, so a write that escapes through the link can
    /// be told from the run's normal files.
    /// </summary>
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [InlineData(GameScenes.LevelSelect)]
    [InlineData(GameScenes.Gameplay)]
    public void OutOfRangeValuesAPipedLogAndALinkedEventsFileNeitherStopNorLeakTheRun(int scene)
    {
        // Bus, LevelNumber and UiScale are out of range, while Sound is valid and must come
        // through the repair untouched.
        File.WriteAllText(_dir.Sub("prefs.json"), """{ "Bus": 5, "LevelNumber": 2147483647, "Sound": 1, "UiScale": 999 }""");
        HostileFiles.MakeFifo(_dir.Sub(GameHost.LogFileName));
        var outside = _elsewhere.Sub("outside.txt");
        File.WriteAllText(outside, "kept\n");
        File.CreateSymbolicLink(_dir.Sub("analytics.jsonl"), outside);
        var options = new AppOptions { DataDir = _dir.Path, Scene = scene, Mute = true };

        // The pipe could block the start for good, hence the time limit. The lambda can return
        // only the host, so a failure carries its error text out as an exception.
        var host = HostileFiles.WithinSeconds(
            20, () => GameHost.TryCreate(options, out var h, out var error, s_quiet) ? h : throw new InvalidOperationException(error));
        using (host)
        {
            for (int i = 0; i < 120; i++)
            {
                host.Engine.Step(1 / 60f);
            }

            // An event of the run's own, written now rather than whenever the writer's turn comes.
            var analytics = QORA.Singleton<QORA.AnalyticsManager>.Instant!.Platform;
            analytics.LogEvent("level_start");
            // Flushing here means that an event sent through the link would already be in
            // outside.txt when its text is compared at the end.
            analytics.Flush();
            Assert.Equal(scene, host.Engine.Scenes.ActiveIndex);
            // The stored 999 is held to the largest allowed percentage, which the interface
            // applies as a factor of 2.
            Assert.Equal(2f, host.Engine.Ui.UserScale);
            if (scene == GameScenes.Gameplay)
            {
                var buses = host.Engine.FindComponent<VehicleManager>()!.buses;
                Assert.Single(buses, b => b.ActiveSelf);
                // Bus 5 falls back to index 0, so the first bus is the one shown and not an empty
                // choice.
                Assert.True(buses[0].ActiveSelf);
            }

            var log = host.Log.Snapshot();
            // Two kinds of error about loading are let through; any other error in the log fails
            // the test.
            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error && !e.Message.Contains("failed to load", StringComparison.Ordinal)
                && !e.Message.Contains("Load ad open/resume failed", StringComparison.Ordinal));
            // The space after each number ends the match there: "Bus = 5 " does not match a
            // warning about 50. Each text must occur in exactly one warning.
            string[] saids = ["Bus = 5 ", "LevelNumber = 2147483647 ", "UiScale = 999 ", "named pipe", "analytics.jsonl is a link"];
            foreach (var said in saids)
            {
                Assert.Single(log, e => e.Level == LogLevel.Warning && e.Message.Contains(said, StringComparison.Ordinal));
            }
        }

        Assert.Equal("kept\n", File.ReadAllText(outside));
        using var quiet = new Log(console: false);
        var saved = new FileIntStore(_dir.Path, quiet);
        // The fallback of -1 tells a repaired value of 0 that was really saved from a key that is
        // missing in the file.
        Assert.Equal(0, saved.GetInt(PrefKeys.Bus, -1));
        Assert.Equal(0, saved.GetInt(PrefKeys.LevelNumber, -1));
        Assert.Equal(1, saved.GetInt(PrefKeys.Sound, -1));
        Assert.Equal(UiScaleSetting.MaxPercent, saved.GetInt(PrefKeys.UiScale, -1));
    }

    [Fact]
    public void AStartAfterACrashMentionsItsReportOnceAndTheRunsReporterGetsTheLogAndVersion()
    {
        var report = _dir.Sub("crash-20270101-120000-000.txt");
        File.WriteAllText(report, "an earlier crash");
        var stderr = new StringWriter();
        using var crashes = new CrashReporter(_dir.Path, ["--scene", "1"], stderr);
        for (int start = 0; start < 2; start++)
        {
            var options = new AppOptions { DataDir = _dir.Path, Scene = GameScenes.MainMenu, Mute = true };
            Assert.True(GameHost.TryCreate(options, out var host, out var error, s_quiet with { Crashes = crashes }), error);
            using (host)
            {
                var mentions = host.Log.Snapshot().FindAll(e => e.Message.Contains(report, StringComparison.Ordinal));
                // The first start uses up the mention, so the second, over the same folder and
                // with the same reporter, must have none.
                Assert.Equal(start == 0 ? 1 : 0, mentions.Count);
                host.Log.Info("a line of the run " + start);
                if (start == 1)
                {
                    // Writing during the second start shows that the reporter has moved on to the
                    // current host's log: the text must hold the line of run 1.
                    var written = crashes.Write(new InvalidOperationException("boom"), "on a test");
                    var text = File.ReadAllText(written!);
                    Assert.StartsWith($"Trestlan {host.Engine.App.Version} crashed on a test", text, StringComparison.Ordinal);
                    Assert.Contains("INFO  a line of the run 1\n", text, StringComparison.Ordinal);
                }
            }
        }
    }
}
