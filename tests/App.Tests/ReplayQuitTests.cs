/*
 * Records a menu run that either quits through the exit panel or leaves the panel open, then
 * replays it. RecordQuit makes both kinds of recording. The quitting one must replay as recorded,
 * with exit code 0. The other is replayed through QuitAfter, which quits early, and must be
 * reported as different although its inputs are the same.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>A recorded run that ends by quitting from the menu: quitting is part of how it ended.</summary>
[Collection("LevelSelection statics")]
public sealed class ReplayQuitTests : IDisposable
{
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Main menu, Esc to the exit panel, then QUIT clicked where it is drawn (the run ends with the quit), or left open.</summary>
    private (string File, int Frames) RecordQuit(bool quit)
    {
        var file = _dir.Sub("quit.trr");
        var options = AppOptions.Parse(["--data-dir", _dir.Sub("player"), "--scene", "1", "--seed", "5", "--record", file]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, s_quiet), error);
        int frame = 0;
        using (host)
        {
            var recording = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            var engine = host.Engine;
            // Records the frame's input, steps the engine with the time the recording hands out,
            // and counts the frame.
            void Step()
            {
                recording.Advance(engine, HeadlessRunner.FrameTime, out var dt);
                engine.Step(dt);
                frame++;
            }

            try
            {
                for (int i = 0; i < 30; i++)
                {
                    Step();
                }

                // The first start's help panel closes first, then back opens the exit panel.
                while (engine.Find("Exit_Yes") == null && frame < 100)
                {
                    engine.Input.TapKey(Key.Escape);
                    for (int i = 0; i < 10; i++)
                    {
                        Step();
                    }
                }

                if (quit)
                {
                    var yes = engine.Find("Exit_Yes")!.GetComponent<UiButton>()!.ScreenRect;
                    engine.Input.SetPointer(yes.Center, true);
                    Step();
                    // The release is not stepped here; the first frame of the loop below picks it
                    // up and completes the click.
                    engine.Input.SetPointer(yes.Center, false);
                }

                // Ends at the quit, or at exactly frame 120 when the panel is left open, which
                // gives the second test a recording of known length.
                while (!engine.QuitRequested && frame < 120)
                {
                    Step();
                }

                // Checks both directions: a run meant to stay open must not have quit either.
                Assert.Equal(quit, engine.QuitRequested);
            }
            finally
            {
                // In a finally block inside the host's using, so the recording is closed while the
                // engine is alive even if an assertion fails.
                recording.Finish(engine);
            }
        }

        return (file, frame);
    }

    [Fact]
    public void ARunThatEndsWithExitAndQuitReplaysAsRecorded()
    {
        var (file, frames) = RecordQuit(quit: true);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Replays.Play(AppOptions.Parse(["--replay", file]).Options!, stdout, stderr, headless: true, window: null, s_quiet);
        Assert.Equal("", stderr.ToString());
        // Compares up to the frame count; the description of the end state follows it.
        Assert.StartsWith($"replay: ended as recorded after {frames} frames: ", stdout.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, code);
    }

    [Fact]
    public void AReplayThatQuitsWhereTheRecordingWentOnIsStillDifferent()
    {
        // Recorded without quitting; this replay quits on its 40th frame, long before the recording ends.
        var (file, _) = RecordQuit(quit: false);
        using var reader = ReplayFile.Open(file);
        var run = AppOptions.Parse([.. reader.Header.Arguments, "--data-dir", _dir.Sub("other")]).Options!;
        Assert.True(GameHost.TryCreate(run, out var host, out var error, s_quiet with
        {
            StoredAtStart = reader.Header.Stored,
            ServicesOnFrameTime = true
        }), error);
        var frames = new ReplayingFrames(reader, RunSummary.EndState);
        using (host)
        {
            int n = HeadlessRunner.Run(host.Engine, new QuitAfter(host.Frames(frames), 40));
            // The quit is asked for before the 40th frame is handed out, and that frame still
            // runs, so the count is 40 of the 120 recorded.
            Assert.Equal(40, n);
        }

        Assert.Equal("the game quit before the recording ended", frames.Difference);
    }

    /// <summary>Asks the game to quit once <paramref name="frames"/> frames have run.</summary>
    private sealed class QuitAfter(IFrameSource inner, int frames) : IFrameSource
    {
        private int _n;

        public bool Advance(Engine engine, float liveDt, out float dt)
        {
            // Counts calls to Advance, starting at 1. Testing for equality makes the request go
            // out once, and the call is still passed on to the inner source.
            if (++_n == frames)
            {
                engine.App.Quit();
            }

            return inner.Advance(engine, liveDt, out dt);
        }

        public void Finish(Engine engine) => inner.Finish(engine);
    }
}
