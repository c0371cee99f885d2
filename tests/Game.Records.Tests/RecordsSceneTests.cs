using System.Security.Cryptography;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// Records through the real scenes: the autopilot drives level 1 in a game with a data folder, slowly, then fast,
/// then slowly again; the complete panel's stars and "New best!" line, records.json and the best-run files follow,
/// and the level map shows the stars, the best time and the watch button.
/// </summary>
public sealed class RecordsSceneTests : IDisposable
{
    private const float FrameTime = 1f / 30f;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    internal static (GameplayHarness H, RecordKeeper Keeper, RunTrace Trace) Drive(string dir, int global, int? cruise = null,
        bool ghost = true, Action<GameplayHarness>? everyFrame = null)
    {
        var h = GameplayHarness.AtLevel(global, 0, seed: s => s.SetInt(PrefKeys.LevelNumber, global), frameTime: FrameTime,
            dataDirectory: dir);
        Records.Of(h.Engine).GhostShown = ghost;
        var layout = Levels.Get(global % 10)!;
        var pilot = new GameplayAutopilot(h) { CruiseStep = cruise };
        pilot.Drive(layout.TimeBudget + 5f, everyFrame == null ? null : () =>
        {
            everyFrame(h);
            return false;
        });
        Assert.True(h.Shown(GameManager.CompletePanel) || h.Shown(GameManager.BusUnlockPanel), "the level was not completed");
        return (h, h.Engine.FindComponent<RecordKeeper>()!, h.Engine.FindComponent<RunTrace>()!);
    }

    private string BestRun => Path.Combine(_dir.Path, Records.BestRunFolder, "level-01.rec");

    private string RecordsJson => Path.Combine(_dir.Path, RecordBook.FileName);

    [Fact]
    public void AFasterRunSetsANewBestWithItsGainAndASlowerOneLeavesTheBestAsItWas()
    {
        // A first completion is always a best.
        var (h1, k1, t1) = Drive(_dir.Path, 0, cruise: 6);
        Assert.True(k1.NewBest);
        Assert.Null(k1.Previous);
        var first = k1.Result!.Value;
        Assert.Equal(t1.Data.TimeLeft, first.TimeLeft);
        Assert.Equal(t1.Data.StopCount, first.Stops);
        Assert.Equal(StarsShown(h1), Stars.Text(Stars.Of(first, t1.Data.Budget)));
        Assert.StartsWith("New best!  First time round: " + PaceTexts.Clock(first.TimeLeft), BestLineShown(h1));
        Assert.True(k1.BestRunKept);
        Assert.True(File.Exists(BestRun));
        Assert.True(File.Exists(Records.GhostFileIn(_dir.Path, 0)));
        h1.AssertNoErrors();

        // Faster: a new best, and the line says by how much.
        var (h2, k2, _) = Drive(_dir.Path, 0);
        var second = k2.Result!.Value;
        Assert.True(k2.NewBest);
        Assert.Equal(first, k2.Previous);
        Assert.True(second.TimeLeft > first.TimeLeft + 1f);
        Assert.Equal("New best!  +" + PaceTexts.Clock(second.TimeLeft - first.TimeLeft) + " more time left", BestLineShown(h2));
        var bestBytes = File.ReadAllBytes(BestRun);
        var recordsBytes = File.ReadAllBytes(RecordsJson);

        // Slower again: no new best, the files are left alone, the line names the best to beat.
        var (h3, k3, _) = Drive(_dir.Path, 0, cruise: 6);
        Assert.False(k3.NewBest);
        Assert.False(k3.BestRunKept);
        Assert.StartsWith("Best: " + PaceTexts.Clock(second.TimeLeft) + " left", BestLineShown(h3));
        Assert.DoesNotContain("New best", BestLineShown(h3), StringComparison.Ordinal);
        Assert.Equal(SHA256.HashData(bestBytes), SHA256.HashData(File.ReadAllBytes(BestRun)));
        Assert.Equal(recordsBytes, File.ReadAllBytes(RecordsJson));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir.Path, Records.BestRunFolder), "*.tmp"));

        // A fresh start reads the same best back.
        Assert.Equal(second, new RecordBook(_dir.Path, null).Best(0));
    }

    [Fact]
    public void TheMapShowsEachLevelsStarsTheChosenBestAndWatchesItsBestRun()
    {
        var (_, keeper, trace) = Drive(_dir.Path, 0);
        var best = keeper.Result!.Value;

        var store = new MemoryIntStore();
        store.SetInt(PrefKeys.LevelNumber, 1);
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Store = store,
            Log = new Log(console: false),
            DataDirectory = _dir.Path
        });
        var viewer = new FakeViewer();
        Records.Of(engine).Viewer = viewer;
        engine.Scenes.LoadNow(GameScenes.LevelSelect);
        engine.Step(FrameTime);
        engine.Step(FrameTime);

        // Level 2 is the default choice: no record, no watch button.
        Assert.Equal(Stars.Text(Stars.Of(best, trace.Data.Budget)), Text(engine, "Stars0"));
        Assert.Equal("", Text(engine, "Stars1"));
        Assert.Equal(MapRecords.NoBestText, Text(engine, "BestRecord"));
        Assert.Null(engine.Find(MapRecords.WatchButton));

        // Choosing level 1 shows its best and the button, which hands its recording to the viewer.
        engine.FindComponent<LevelSelection>()!.LevelSelect(0);
        engine.Step(FrameTime);
        Assert.Equal("BEST  " + PaceTexts.Clock(best.TimeLeft) + " left  " + Stars.Text(Stars.Of(best, trace.Data.Budget)), Text(engine,
            "BestRecord"));
        Assert.True(engine.Find(MapRecords.WatchButton)!.GetComponent<UiButton>()!.Press());
        Assert.Equal([BestRun], viewer.Started);
        engine.Step(FrameTime);
        Assert.Null(engine.Find(MapRecords.WatchButton));
        Assert.NotNull(engine.Find("WatchingBestRun"));

        // Back on the map once the viewer is done.
        viewer.Running = false;
        engine.Step(FrameTime);
        Assert.NotNull(engine.Find(MapRecords.WatchButton));
        Assert.Null(engine.Find("WatchingBestRun"));
        Assert.Equal(GameScenes.LevelSelect, engine.Scenes.ActiveIndex);
    }

    private static string StarsShown(GameplayHarness h) => FirstText(h, "RecordStars");

    private static string BestLineShown(GameplayHarness h) => FirstText(h, "NewBest");

    // The complete panel that is up (the plain one or the bus-unlock one) holds the texts.
    private static string FirstText(GameplayHarness h, string name)
    {
        var panel = h.Shown(GameManager.CompletePanel) ? h.Panel(GameManager.CompletePanel) : h.Panel(GameManager.BusUnlockPanel);
        return panel.FindChild(name)!.GetComponent<UiText>()!.Text;
    }

    private static string Text(Engine engine, string name) => engine.FindIncludingInactive(name)!.GetComponent<UiText>()!.Text;

    private sealed class FakeViewer : IRunViewer
    {
        public List<string> Started { get; } = [];

        public bool Running { get; set; }

        public bool Start(string recording, out string? problem)
        {
            problem = null;
            Started.Add(recording);
            Running = true;
            return true;
        }
    }
}
