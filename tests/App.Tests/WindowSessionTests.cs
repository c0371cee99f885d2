/*
 * Drives a WindowSession through map, replay and map again, with a local function standing where
 * the window loop would be. The session calls that function once per engine, and the number of
 * calls so far selects the script: press the watch button, play or interrupt the replay, then
 * inspect the returned map. Each visit is logged as scene and folder, and the player's preference
 * and record files are compared byte for byte. A second test covers a recording that does not
 * exist.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// "WATCH BEST RUN" through the session that owns the window, on the headless frame path: the live map gives way,
/// the best run plays through the replay path in a folder of its own, and the map comes back from the player's own
/// folder with the same level chosen, the player's files as they were.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class WindowSessionTests : IDisposable
{
    private const int Chosen = 1;
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // These statics outlive the test, so they are reset for the next class in the collection.
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _dir.Dispose();
    }

    /// <summary>
    /// How the replay is brought to its end; the closed window presses the stop key too, but also
    /// keeps the map from coming back.
    /// </summary>
    public enum Ending
    {
        ToTheEnd,
        StopKey,
        WindowClosed,
    }

    // Steps like the window does: input first (the live key), then the source, then the step; false once the source ends.
    private static int Drive(Engine engine, IFrameSource frames, int max, Action<int>? before = null)
    {
        // Counts the steps taken. A result below max means the source ended; the callback gets the
        // zero-based number of the coming frame and runs before the source advances, so keys set
        // there count as live input.
        int n = 0;
        while (n < max)
        {
            before?.Invoke(n);
            if (!frames.Advance(engine, HeadlessRunner.FrameTime, out var dt))
            {
                break;
            }

            engine.Step(dt);
            n++;
        }

        return n;
    }

    [Theory]
    [InlineData(Ending.ToTheEnd)]
    [InlineData(Ending.StopKey)]
    [InlineData(Ending.WindowClosed)]
    public void TheBestRunPlaysInTheSameLoopAndTheMapComesBackWithItsLevelAndThePlayersFilesAsTheyWere(Ending ending)
    {
        var player = _dir.Sub("player");
        var (recording, _) = BestRunReplayTests.PlayFromTheMap(player, Chosen);
        var prefsPath = Path.Combine(player, FileIntStore.DefaultFileName);
        var recordsPath = Path.Combine(player, RecordBook.FileName);
        var options = AppOptions.Parse(["--data-dir", player, "--scene", "3", "--seed", "5"]).Options!;
        Assert.True(GameHost.TryCreate(options, out var live, out var error, s_quiet), error);

        var calls = new List<string>();
        byte[]? prefs = null;
        byte[]? records = null;
        int replayFrames = 0;
        bool closed = false;
        WindowSession? session = null;
        int Window(Engine engine, IFrameSource frames)
        {
            // Notes which scene was up and whose folder it used, such as "3 in player"; the whole
            // list is checked after the session ends.
            calls.Add(engine.Scenes.ActiveIndex + " in " + (engine.App.DataDirectory == player ? "player" : "other"));
            switch (calls.Count)
            {
                case 1:
                    Drive(engine, frames, 5);
                    LevelSelection.SetGlobal(Chosen);
                    // Two more frames let the map take in the chosen level before its watch button
                    // is looked up.
                    Drive(engine, frames, 2);
                    var watch = engine.Find(MapRecords.WatchButton)!.GetComponent<UiButton>()!;
                    Assert.True(watch.Press(), "the watch button is not shown");
                    Assert.True(session!.Running);
                    // Once the button is pressed the map's source ends at once, so not one of the
                    // 100 allowed frames is stepped.
                    Assert.Equal(0, Drive(engine, frames, 100));
                    return 0;
                case 2:
                    Assert.NotEqual(player, engine.App.DataDirectory);
                    // Read once the replay is up, so that what the first map visit wrote is part
                    // of the baseline and later differences come from the replay or after it.
                    prefs = File.ReadAllBytes(prefsPath);
                    records = File.ReadAllBytes(recordsPath);
                    // The drive below is limited to 18000 frames, so int.MaxValue is never reached
                    // and no key is pressed in that case.
                    int stopAt = ending == Ending.ToTheEnd ? int.MaxValue : 90;
                    replayFrames = Drive(engine, frames, 60 * 300, n =>
                    {
                        // A live press comes in before the recording's input of the frame replaces it.
                        if (n == stopAt)
                        {
                            engine.Input.SetKey(Key.Escape, true);
                            closed = ending == Ending.WindowClosed;
                        }
                    });
                    frames.Finish(engine);
                    return 0;
                default:
                    Assert.Same(session, Records.Of(engine).Viewer);
                    // The stop key, still down as the map comes back, is not the map's own "back".
                    Drive(engine, frames, 7, n => engine.Input.SetKey(Key.Escape, n < 3));
                    Assert.Equal(GameScenes.LevelSelect, engine.Scenes.ActiveIndex);
                    Assert.Equal(Chosen, LevelSelection.GlobalLevel);
                    // The lookup includes inactive objects, so a hidden button fails with the
                    // message below and not on a null.
                    var again = engine.FindIncludingInactive(MapRecords.WatchButton)!;
                    Assert.True(again.ActiveInHierarchy, $"the watch button is not shown again ({again.ActiveSelf})");
                    Assert.Equal(prefs, File.ReadAllBytes(prefsPath));
                    Assert.Equal(records, File.ReadAllBytes(recordsPath));
                    // A value no other call returns, so the exit code shows that the last window's
                    // result is the one passed on.
                    return 7;
            }
        }

        session = new WindowSession(options, s_quiet, TextWriter.Null, Window, () => closed);
        int code = session.Run(live);

        Assert.Equal(1, session.Watched);
        Assert.Equal(
            ending == Ending.WindowClosed ? ["3 in player", "5 in other"] : ["3 in player", "5 in other", "3 in player"], calls);
        // With the window closed, the replay's call is the last and its 0 comes back; otherwise
        // the returned map's 7 does.
        Assert.Equal(ending == Ending.WindowClosed ? 0 : 7, code);
        Assert.False(session.Running);
        if (ending == Ending.ToTheEnd)
        {
            // The frame count in the session's report must equal the steps counted by Drive.
            Assert.StartsWith("replay: ended as recorded after " + replayFrames + " frames", session.LastWatch, StringComparison.Ordinal);
        }
        else
        {
            // Escape is set before frame 90, counting from 0, and the source ends there, so frames
            // 0 to 89 were stepped.
            Assert.Equal(90, replayFrames);
            Assert.Contains("stopped before the recording ended", session.LastWatch, StringComparison.Ordinal);
        }

        // Compared again after the session has ended. With the window closed the third call never
        // happens, so this is the check that covers that case.
        Assert.Equal(prefs, File.ReadAllBytes(prefsPath));
        Assert.Equal(records, File.ReadAllBytes(recordsPath));
        Assert.True(File.Exists(recording));
    }

    [Fact]
    public void AMissingRecordingIsRefusedAndTheLiveRunGoesOn()
    {
        // The window function is a dummy, since a refused Start must leave nothing running and Run
        // is not called.
        var session = new WindowSession(AppOptions.Parse([]).Options!, s_quiet, TextWriter.Null, (_, _) => 0, () => false);
        Assert.False(session.Start(_dir.Sub("none.rec"), out var problem));
        Assert.Contains("does not exist", problem, StringComparison.Ordinal);
        Assert.False(session.Running);
    }
}
