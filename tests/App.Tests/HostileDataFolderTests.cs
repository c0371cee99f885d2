using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>A whole run over a data folder that a careless or hostile hand prepared: it starts, runs and repairs what it can.</summary>
[Collection("LevelSelection statics")]
public sealed class HostileDataFolderTests : IDisposable
{
    private static readonly GameHostSettings Quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();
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
        File.WriteAllText(_dir.Sub("prefs.json"), """{ "Bus": 5, "LevelNumber": 2147483647, "Sound": 1, "UiScale": 999 }""");
        HostileFiles.MakeFifo(_dir.Sub(GameHost.LogFileName));
        var outside = _elsewhere.Sub("outside.txt");
        File.WriteAllText(outside, "kept\n");
        File.CreateSymbolicLink(_dir.Sub("analytics.jsonl"), outside);
        var options = new AppOptions { DataDir = _dir.Path, Scene = scene, Mute = true };

        var host = HostileFiles.WithinSeconds(20, () => GameHost.TryCreate(options, out var h, out var error, Quiet) ? h : throw new InvalidOperationException(error));
        using (host)
        {
            for (int i = 0; i < 120; i++)
            {
                host.Engine.Step(1 / 60f);
            }

            // An event of the run's own, written now rather than whenever the writer's turn comes.
            var analytics = QORA.Singleton<QORA.AnalyticsManager>.Instant!.Platform;
            analytics.LogEvent("level_start");
            analytics.Flush();
            Assert.Equal(scene, host.Engine.Scenes.ActiveIndex);
            Assert.Equal(2f, host.Engine.Ui.UserScale);
            if (scene == GameScenes.Gameplay)
            {
                var buses = host.Engine.FindComponent<VehicleManager>()!.buses;
                Assert.Single(buses, b => b.ActiveSelf);
                Assert.True(buses[0].ActiveSelf);
            }

            var log = host.Log.Snapshot();
            Assert.DoesNotContain(log, e => e.Level == LogLevel.Error && !e.Message.Contains("failed to load", StringComparison.Ordinal)
                && !e.Message.Contains("Load ad open/resume failed", StringComparison.Ordinal));
            foreach (var said in new[] { "Bus = 5 ", "LevelNumber = 2147483647 ", "UiScale = 999 ", "named pipe", "analytics.jsonl is a link" })
            {
                Assert.Single(log, e => e.Level == LogLevel.Warning && e.Message.Contains(said, StringComparison.Ordinal));
            }
        }

        Assert.Equal("kept\n", File.ReadAllText(outside));
        using var quiet = new Log(console: false);
        var saved = new FileIntStore(_dir.Path, quiet);
        Assert.Equal(0, saved.GetInt(PrefKeys.Bus, -1));
        Assert.Equal(0, saved.GetInt(PrefKeys.LevelNumber, -1));
        Assert.Equal(1, saved.GetInt(PrefKeys.Sound, -1));
        Assert.Equal(UiScaleSetting.MaxPercent, saved.GetInt(PrefKeys.UiScale, -1));
    }
}
