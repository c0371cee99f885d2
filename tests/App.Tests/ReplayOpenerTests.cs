/*
 * Records a menu run in which the external opener fails, replays it and compares the frames on
 * which the link notice was on screen. Step and Click drive both the recording and the replaying
 * frame source, noting a frame number whenever the notice exists after the engine step. The opener
 * fails in real time, so the frame at which the notice appears differs from run to run. The test
 * therefore compares two lists of frame numbers and expects no fixed ones.
 */
using System.Diagnostics;
using System.Numerics;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>A run in which no browser could be opened replays with the same notice at the same frames.</summary>
[Collection("LevelSelection statics")]
public sealed class ReplayOpenerTests : GameHostFixture
{
    private static void Click(IFrameSource frames, Engine engine, string button, List<int>? noticeFrames, ref int frame)
    {
        // The button must exist, or this line throws. Press and release go into two separate
        // frames at its centre, so one click adds 2 to the frame count.
        var rect = engine.Find(button)!.GetComponent<UiButton>()!.ScreenRect;
        var at = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        engine.Input.SetPointer(at, true);
        Step(frames, engine, noticeFrames, ref frame);
        engine.Input.SetPointer(at, false);
        Step(frames, engine, noticeFrames, ref frame);
    }

    private static bool Step(IFrameSource frames, Engine engine, List<int>? noticeFrames, ref int frame)
    {
        // When the source has no frame left, the engine is not stepped and the count stays, so
        // frame equals the number of frames run. Numbers noted below start at 0.
        if (!frames.Advance(engine, HeadlessRunner.FrameTime, out var dt))
        {
            return false;
        }

        engine.Step(dt);
        if (engine.Find(LinkNotice.ObjectName) != null)
        {
            noticeFrames?.Add(frame);
        }

        frame++;
        return true;
    }

    [Theory]
    [InlineData("/bin/false")]                     // starts, finds no browser, exits with an error later
    [InlineData("/nonexistent/trestlan-opener")]   // cannot start at all
    public void TheNoticeOfAnAddressThatCouldNotBeOpenedComesBackAtTheSameFrames(string opener)
    {
        var file = Dir.Sub("run.trr");
        var options = AppOptions.Parse(["--data-dir", Dir.Sub("player"), "--scene", "1", "--seed", "5", "--record", file]).Options!;
        // A player past the first level: the main menu opens without its tutorial over the buttons.
        var stored = new Dictionary<string, int>(StringComparer.Ordinal) { [PrefKeys.LevelNumber] = 1 };
        var settings = Quiet with { LaunchExternal = true, StoredAtStart = stored };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, settings), error);
        var recordedNotice = new List<int>();
        ReplayEnd recorded;
        using (host)
        {
            var engine = host.Engine;
            // Set before the first frame, so the click on RateUs already meets the failing
            // command.
            engine.App.OpenerCommand = opener;
            var frames = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            int frame = 0;
            for (int i = 0; i < 30; i++)
            {
                Step(frames, engine, recordedNotice, ref frame);
            }

            Click(frames, engine, "RateUs", recordedNotice, ref frame);
            Assert.Single(engine.App.OpenedUrls);
            var clock = Stopwatch.StartNew();
            // /bin/false reports its failure whenever the process happens to end, so frames go on
            // until the notice shows or 10 seconds of real time pass.
            while (engine.Find(LinkNotice.ObjectName) == null && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Step(frames, engine, recordedNotice, ref frame);
                Thread.Yield();
            }

            Assert.NotEmpty(recordedNotice);
            // Keeps the notice up for 20 more frames, so the lists compare a stretch and not just
            // its first frame.
            for (int i = 0; i < 20; i++)
            {
                Step(frames, engine, recordedNotice, ref frame);
            }

            // The notice takes this click; without it the button below would.
            Click(frames, engine, "LinkNoticeOk", recordedNotice, ref frame);
            for (int i = 0; i < 20; i++)
            {
                Step(frames, engine, recordedNotice, ref frame);
            }

            frames.Finish(engine);
            // Read inside the using block, while the engine still exists.
            recorded = RunSummary.EndState(engine, frame);
        }

        using var reader = ReplayFile.Open(file);
        // The replay takes its arguments from the recording's header but works in a folder of its
        // own.
        var run = AppOptions.Parse([.. reader.Header.Arguments, "--data-dir", Dir.Sub("replay")]).Options!;
        // The stored values come from the header too, so the menu again opens without the
        // tutorial. No failing opener is set for this host: the notice has to come from the
        // recording.
        var replaySettings = Quiet with { StoredAtStart = reader.Header.Stored, ServicesOnFrameTime = true };
        Assert.True(GameHost.TryCreate(run, out var replay, out error, replaySettings), error);
        var replayedNotice = new List<int>();
        var replaying = new ReplayingFrames(reader, RunSummary.EndState);
        using (replay)
        {
            var frames = replay.Frames(replaying);
            int frame = 0;
            // Step does the work and returns false at the end of the recording, hence the empty
            // body.
            while (Step(frames, replay.Engine, replayedNotice, ref frame))
            {
            }

            frames.Finish(replay.Engine);
        }

        Assert.Equal(recordedNotice, replayedNotice);
        // Difference stays null when the replay ended as recorded.
        Assert.Null(replaying.Difference);
        Assert.Equal(recorded.Frames, replaying.Ended!.Frames);
    }
}
