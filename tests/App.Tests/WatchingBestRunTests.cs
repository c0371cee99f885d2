/*
 * Compares what the screen shows when a best run is watched from the map with what it shows when
 * the same kind of recording is replayed from the command line. Both tests first play a run
 * through the map to get a recording, then let Read step the replay to its first stop and copy the
 * screen's values into a Seen. The window is a local function handed to the session or the replay
 * player, so no real window is needed.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// A best run watched from the map says on screen that it is a replay, and its pace line measures it against the
/// par, never against itself; a replay from the command line and a live run carry no such badge.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class WatchingBestRunTests : IDisposable
{
    private const int Chosen = 1;
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The level selection is static and outlives the test, so it is put back to 0 for the
        // tests that follow; the shared collection keeps its classes from running in parallel.
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _dir.Dispose();
    }

    /// <summary>
    /// Plain values copied while the engine is alive, to be asserted after it is gone. Gain stays
    /// null if the pace line never got one, and ParGain is null if the trace has no stop.
    /// </summary>
    private sealed record Seen(bool Badge, string BadgeText, string PaceLabel, float? Gain, float? ParGain);

    // Steps until the replayed bus has made its first stop (the pace line has a gain) and reads the screen there.
    private static Seen Read(Engine engine, IFrameSource frames)
    {
        var pace = engine.FindComponent<PaceLine>()!;
        var trace = engine.FindComponent<RunTrace>()!;
        // Bounded at 12000 frames, so a replay that never reaches a stop ends with a null gain
        // instead of hanging the test.
        for (int n = 0; n < 60 * 200 && pace.Gain == null; n++)
        {
            if (!frames.Advance(engine, HeadlessRunner.FrameTime, out var dt))
            {
                break;
            }

            engine.Step(dt);
        }

        var badge = engine.Find("ReplayBadge");
        float? parGain = null;
        if (trace.Data.StopCount > 0)
        {
            var stop = trace.Data.Stops[0];
            // Works out the gain apart from the pace line, as par minus arrival: a par of 40 and a
            // stop at 37 give 3, positive when the bus is early.
            parGain = AutopilotPar.Of(Chosen)[stop.Station] - stop.At;
        }

        string words = badge == null ? "" : badge.FindChild("ReplayPlate")!.FindChild("ReplayLabel")!.GetComponent<UiText>()!.Text;
        return new Seen(badge != null, words, pace.label.Text, pace.Gain, parGain);
    }

    [Fact]
    public void AWatchedBestRunShowsItIsAReplayAndItsPaceAgainstThePar()
    {
        var player = _dir.Sub("player");
        BestRunReplayTests.PlayFromTheMap(player, Chosen);
        var options = AppOptions.Parse(["--data-dir", player, "--scene", "3", "--seed", "5"]).Options!;
        // The live host is created after the run was played, so that it opens a folder which
        // already holds a best run.
        Assert.True(GameHost.TryCreate(options, out var live, out var error, s_quiet), error);
        Seen? watched = null;
        bool liveBadge = true;
        int calls = 0;
        WindowSession? session = null;
        int Window(Engine engine, IFrameSource frames)
        {
            // The session calls this once per engine it shows: the first call is the live map, the
            // second the replay.
            calls++;
            if (calls == 1)
            {
                liveBadge = engine.Find("ReplayBadge") != null;
                for (int i = 0; i < 5 && frames.Advance(engine, HeadlessRunner.FrameTime, out var dt); i++)
                {
                    engine.Step(dt);
                }

                LevelSelection.SetGlobal(Chosen);
                // The map needs a step after the level is chosen before its watch button can be
                // pressed for that level.
                engine.Step(HeadlessRunner.FrameTime);
                Assert.True(engine.Find(MapRecords.WatchButton)!.GetComponent<UiButton>()!.Press(), "the watch button is not shown");
                frames.Advance(engine, HeadlessRunner.FrameTime, out _);
                return 0;
            }

            if (calls == 2)
            {
                watched = Read(engine, frames);
                // Escape is set as a live key before the source advances, which stops the replay
                // at this point instead of playing it to its end.
                engine.Input.SetKey(Key.Escape, true);
                frames.Advance(engine, HeadlessRunner.FrameTime, out _);
                frames.Finish(engine);
            }

            return 0;
        }

        // The last argument tells the session whether the window was closed. It turns true with
        // the second call, so the map is not brought back for a third.
        session = new WindowSession(options, s_quiet, TextWriter.Null, Window, () => calls >= 2);
        session.Run(live);

        Assert.False(liveBadge, "the live map carries the replay badge");
        Assert.NotNull(watched);
        Assert.True(watched!.Badge, "nothing on screen says the best run is a replay");
        Assert.Equal(RecordsHud.ReplayText, watched.BadgeText);
        Assert.Equal("BEST VS PAR", watched.PaceLabel);
        Assert.NotNull(watched.Gain);
        // The shown gain must match the par-based one to three decimals; a pace measured against
        // the run itself would differ.
        Assert.Equal(watched.ParGain!.Value, watched.Gain!.Value, 3);
    }

    [Fact]
    public void AReplayFromTheCommandLineCarriesNoReplayBadge()
    {
        var player = _dir.Sub("player");
        var (recording, _) = BestRunReplayTests.PlayFromTheMap(player, Chosen);
        Seen? replayed = null;
        var options = AppOptions.Parse(["--replay", recording]).Options!;
        int code = Replays.Play(options, TextWriter.Null, TextWriter.Null, headless: false, (engine, frames) =>
        {
            replayed = Read(engine, frames);
            frames.Finish(engine);
            return 0;
        }, s_quiet);

        Assert.NotNull(replayed);
        Assert.False(replayed!.Badge);
        Assert.NotEqual("BEST VS PAR", replayed.PaceLabel);
        // The replay is cut short after the first stop, so either 0 or 1 is accepted; another code
        // means it never played.
        Assert.True(code is 0 or 1, $"the replay was refused ({code})");
    }
}
