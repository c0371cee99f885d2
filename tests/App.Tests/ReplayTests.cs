/*
 * Records whole level runs, replays them from their files and compares the end states.
 * RecordKeyRun drives the bus by key taps and RecordAutopilotRun leaves it to the autopilot;
 * Replay plays a file headless and returns exit code and output. Around these stand runs that must
 * match, one of them with an interstitial ad, and runs and files that must not: damaged files, a
 * folder with saved progress, another bus or a missing autopilot. During recording, input is set
 * first, Advance records it and yields the time step, the engine steps with it, and Finish closes
 * the recording before the host is disposed.
 */
using Microsoft.Extensions.Time.Testing;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// Runs share static state such as LevelSelection and VehicleControls. xUnit runs classes of one
/// collection one after another, so they do not disturb each other's levels.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class ReplayTests : GameHostFixture
{
    /// <summary>
    /// Records layout 0 driven by keys only: up to the first station, doors open, everyone on board, doors shut,
    /// and away again. The keys react to what the screen shows, as a player's would.
    /// </summary>
    private (string File, ReplayEnd End) RecordKeyRun(string name = "run.trr")
    {
        var file = Dir.Sub(name);
        var options = AppOptions.Parse(
            ["--data-dir", Dir.Sub("player"), "--scene", "5", "--level", "0", "--seed", "7", "--record", file]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet), error);
        using (host)
        {
            var recording = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            var engine = host.Engine;
            var input = engine.Input;
            int frame = 0;
            int closedAt = -1;
            bool Step(Key? tap = null)
            {
                // The tap is entered before Advance, so it belongs to the input recorded for this
                // same frame.
                if (tap is { } k)
                {
                    input.TapKey(k);
                }

                recording.Advance(engine, HeadlessRunner.FrameTime, out var dt);
                engine.Step(dt);
                frame++;
                return true;
            }

            try
            {
                Step(Key.W);
                Step(Key.W);
                // Waits for the game itself to set the brake at the station. The assertion after
                // the loop tells a parked bus from a run that merely reached frame 1200.
                while (!VehicleControls.brake && frame < 1200)
                {
                    Step();
                }

                Assert.True(VehicleControls.brake, "the bus never parked");
                Step(Key.O);
                // The button for closing the doors is the sign that C can be pressed. The limit of
                // 6000 counts from the start of the run, not from this loop.
                while (engine.Find("CloseDoors") == null && frame < 6000)
                {
                    Step();
                }

                Step(Key.C);
                closedAt = frame;
                // Gives the doors 90 frames to shut before the bus is sent off again.
                while (frame < closedAt + 90)
                {
                    Step();
                }

                Step(Key.W);
                Step(Key.W);
                Step(Key.W);
                for (int i = 0; i < 120; i++)
                {
                    Step();
                }
            }
            finally
            {
                // Runs even when an assertion above fails, and while the engine still exists.
                recording.Finish(engine);
            }

            // The end state is taken after Finish but before the host is disposed, with the same
            // frame count the replay is expected to report.
            return (file, RunSummary.EndState(engine, frame));
        }
    }

    /// <summary>
    /// Records the autopilot driving global level <paramref name="level"/> from its start to the end panel and
    /// a second beyond, as the furthest level reached so far (its completion unlocks the next). The autopilot
    /// writes its keys after each frame's input is recorded, so the recording holds none of them.
    /// </summary>
    private (string File, ReplayEnd End) RecordAutopilotRun(int level)
    {
        var file = Dir.Sub("autopilot.trr");
        var options = AppOptions.Parse(["--data-dir", Dir.Sub("player"), "--scene", "5", "--level",
            level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--autopilot", "--record", file]).Options!;
        // The stored level number equals the level being played, so completing it counts as new
        // progress and raises the stored number by one.
        var reached = new Dictionary<string, int>(StringComparer.Ordinal) { [PrefKeys.LevelNumber] = level };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet with { StoredAtStart = reached }), error);
        using (host)
        {
            var recording = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            var engine = host.Engine;
            int frame = 0;
            int endedAt = -1;
            try
            {
                // At most 60 * 400 = 24,000 frames. Once the result is shown, 60 more follow: if
                // it is first seen at frame 5000, the loop ends at 5060.
                while (frame < 60 * 400 && (endedAt < 0 || frame < endedAt + 60))
                {
                    recording.Advance(engine, HeadlessRunner.FrameTime, out var dt);
                    engine.Step(dt);
                    frame++;
                    // A missing object or component yields null, which does not match the pattern,
                    // so the loop simply goes on. The test on endedAt keeps the first frame at
                    // which the result was seen.
                    if (endedAt < 0 && engine.Find("EventHandling")?.GetComponent<GameManager>() is { ResultShown: true })
                    {
                        endedAt = frame;
                    }
                }
            }
            finally
            {
                recording.Finish(engine);
            }

            return (file, RunSummary.EndState(engine, frame));
        }
    }

    private (int Code, string Out, string Err) Replay(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The arguments must be valid: Options is used without a check, and parse errors are not
        // what this helper is for.
        var options = AppOptions.Parse(args).Options!;
        int code = Replays.Play(options, stdout, stderr, headless: true, window: null, Quiet);
        return (code, stdout.ToString().Trim(), stderr.ToString().Trim());
    }

    [Fact]
    public void AKeyDrivenRunReplaysToTheSameEndStateWithoutTouchingThePlayersProgress()
    {
        var (file, recorded) = RecordKeyRun();
        // Level 0 on the command line is level 1 in the summary, which counts from 1.
        Assert.StartsWith("level 1 in play", recorded.Summary, StringComparison.Ordinal);
        // Guards against a recording so short that matching it would say little.
        Assert.True(recorded.Frames > 300);
        var playerPrefs = Path.Combine(Dir.Sub("player"), "prefs.json");
        // Read after the recording has ended, so a later change could come from nothing but the
        // replay.
        var before = File.ReadAllText(playerPrefs);

        LevelSelection.current_level = 4;   // whatever the statics hold, the recording decides
        var (code, output, errors) = Replay("--replay", file);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        // The text after "stored " lists the saved values and is not compared in full; a Tutorial
        // entry is looked for below.
        Assert.StartsWith($"replay: ended as recorded after {recorded.Frames} frames: {recorded.Summary}; stored ", output,
            StringComparison.Ordinal);
        Assert.Contains("Tutorial=", output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(playerPrefs));
    }

    [Fact]
    public void ARunWhosePauseBroughtAnInterstitialReplaysToTheSameEndState()
    {
        var file = Dir.Sub("ad.trr");
        var options = AppOptions.Parse(
            ["--data-dir", Dir.Sub("player"), "--scene", "5", "--level", "0", "--seed", "7", "--record", file]).Options!;
        // A clock that moves when the test advances it, in place of real time, so that a
        // dependence on it can be provoked below.
        var live = new FakeTimeProvider();

        // The shipped caps hold the first interstitial back for minutes; this run has none, recorded and replayed.
        var uncapped = Quiet with
        {
            ServiceClock = live,
            RecordedAds = new QORA.AdNetworkSettings { FirstInterstitialAfterSeconds = 0, InterstitialMinIntervalSeconds = 0 },
        };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, uncapped), error);
        ReplayEnd recorded;
        using (host)
        {
            var recording = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            var engine = host.Engine;
            int frame = 0;
            void Step(Key? tap = null)
            {
                if (tap is { } k)
                {
                    engine.Input.TapKey(k);
                }

                recording.Advance(engine, HeadlessRunner.FrameTime, out var dt);
                engine.Step(dt);
                frame++;
            }

            // However long a frame took to run (a window keeps real time, a replay runs flat out), the ads follow the
            // frames: every clock of the service layer is the frames' own, and the live clock moving changes nothing.
            var ads = engine.FindComponent<QORA.AdVIrurIdiziv_Mediation>()!;
            var frames = ads.Network!.Time;
            // Assert.Same compares references: mediation, analytics and rating must hold the very
            // same clock object, not clocks that happen to agree.
            Assert.IsType<FakeTimeProvider>(frames);
            Assert.NotSame(live, frames);
            Assert.Same(frames, ads.Clock);
            Assert.Same(frames, engine.FindComponent<QORA.AnalyticsManager>()!.Clock);
            Assert.Same(frames, engine.FindComponent<QORA.AnalyticsManager>()!.Platform.Time);
            Assert.Same(frames, engine.FindComponent<QORA.RateController>(includeInactive: true)!.ReviewClock);
            // The live clock jumps 1.5 s, then one frame is run. The service clock must move by
            // that frame's time alone, compared to five decimals; a clock catching up with the
            // live one would be off by far more.
            live.Advance(TimeSpan.FromSeconds(1.5));
            var before = frames.GetUtcNow();
            Step(Key.W);
            Assert.Equal(HeadlessRunner.FrameTime, (frames.GetUtcNow() - before).TotalSeconds, 5);
            Step(Key.W);
            // An ad needs some frames to become ready. Pausing earlier would bring no
            // interstitial, and the overlay check below would fail.
            while (!QORA.GameAds.Current.InterstitialReady && frame < 1200)
            {
                Step();
            }

            // Esc pauses the game, which brings up the ad; one more frame follows before the
            // overlay is examined.
            Step(Key.Escape);
            Step();
            var overlay = engine.FindComponent<QORA.AdOverlay>()!;
            Assert.NotNull(overlay.Current);

            // The pause key under the ad reaches nothing; the game waits for the ad to be closed.
            for (int i = 0; i < 400; i++)
            {
                // Esc is tapped once, at the 61st of these 400 frames, while the ad covers the
                // game.
                Step(i == 60 ? Key.Escape : null);
            }

            // The close button, clicked where it is drawn.
            var close = engine.Find("AdClose")!.GetComponent<UiButton>()!.ScreenRect;
            var at = new System.Numerics.Vector2(close.X + (close.Width / 2), close.Y + (close.Height / 2));
            // Press and release need a frame each, or the button would not see a click.
            engine.Input.SetPointer(at, true);
            Step();
            engine.Input.SetPointer(at, false);
            Step();
            Assert.Null(overlay.Current);
            // Still paused after the ad is gone. Had the Esc under the ad reached the game, it
            // would have resumed and the scale would be 1. The next Esc does resume it.
            Assert.Equal(0f, engine.Time.TimeScale);
            Step(Key.Escape);
            Assert.Equal(1f, engine.Time.TimeScale);
            for (int i = 0; i < 120; i++)
            {
                Step();
            }

            recording.Finish(engine);
            recorded = RunSummary.EndState(engine, frame);
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Calls Play directly because Replay uses the plain Quiet settings, whose ad caps would
        // differ from those of the recorded run.
        int code = Replays.Play(AppOptions.Parse(["--replay", file]).Options!, stdout, stderr, headless: true, window: null, uncapped);
        string output = stdout.ToString().Trim();
        string errors = stderr.ToString().Trim();
        Assert.Equal("", errors);
        // Cuts the output right after "stored ", which is 7 characters long, and compares
        // everything up to there exactly.
        Assert.Equal($"replay: ended as recorded after {recorded.Frames} frames: {recorded.Summary}; stored ",
            output[..(output.IndexOf("stored ", StringComparison.Ordinal) + 7)]);
        Assert.Equal(0, code);
    }

    [Fact]
    public void AnAutopilotRunReplaysToTheSameEndStateAndItsKeysAreNotInTheRecording()
    {
        var (file, recorded) = RecordAutopilotRun(level: 3);
        // Level 3 counted from 0 is level 4 in the summary. Completing it raises the stored level
        // number from 3 to 4.
        Assert.StartsWith("level 4 complete, ", recorded.Summary, StringComparison.Ordinal);
        Assert.Equal(4, recorded.Stored[PrefKeys.LevelNumber]);

        var (code, output, errors) = Replay("--replay", file);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.StartsWith($"replay: ended as recorded after {recorded.Frames} frames: {recorded.Summary}; stored ", output,
            StringComparison.Ordinal);
        Assert.Contains($"{PrefKeys.LevelNumber}=4", output, StringComparison.Ordinal);

        // The same recording without the autopilot: nothing drives the bus, so the level is still in play at the end.
        using var reader = ReplayFile.Open(file);
        Assert.Contains("--autopilot", reader.Header.Arguments);
        // The header keeps the run's options, the autopilot among them. Dropping that one leaves
        // the replay with the recorded inputs alone, so a drive key in the file would move the
        // bus.
        var run = AppOptions.Parse(
            [.. reader.Header.Arguments.Where(a => a != "--autopilot"), "--data-dir", Dir.Sub("no-pilot")]).Options!;
        Assert.True(GameHost.TryCreate(run, out var host, out var error,
            Quiet with { StoredAtStart = reader.Header.Stored, ServicesOnFrameTime = true }), error);
        var frames = new ReplayingFrames(reader, RunSummary.EndState);
        using (host)
        {
            HeadlessRunner.Run(host.Engine, host.Frames(frames));
        }

        // The run without the autopilot must end differently, and the summary shows how: the level
        // is not complete.
        Assert.NotNull(frames.Difference);
        Assert.StartsWith("level 4 in play, ", frames.Ended!.Summary, StringComparison.Ordinal);
    }

    [Fact]
    public void ARecordingIsSmall()
    {
        var (file, end) = RecordKeyRun();
        // Allows 40 bytes plus 2 for each frame: a run of 1000 frames may take 2040 bytes.
        Assert.InRange(new FileInfo(file).Length, 1, 40 + end.Frames * 2);
    }

    /// <summary>
    /// The first value selects the change made in the test below, so its wording must match the
    /// switch there; a label the switch does not know yields an empty file.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a flipped byte in the middle", "is damaged" },
        { "cut short", "is damaged" },
        { "not a replay", "is not a Trestlan replay" },
        { "another format", "is a replay of format 9; this game plays formats 1 to 2" },
        { "empty", "is not a Trestlan replay" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AChangedOrForeignFileIsRefusedWithOneClearLine(string how, string expected)
    {
        var (file, _) = RecordKeyRun();
        var bytes = File.ReadAllBytes(file);
        // Byte 8 holds the format number. XOR with 9 ^ FormatVersion turns it into 9 whatever the
        // version is: for 2 the mask is 11, and 2 ^ 11 = 9. The flip in the middle and the cut to
        // two thirds leave the start of the file intact, so they are reported as damage and not as
        // a foreign file.
        bytes = how switch
        {
            "a flipped byte in the middle" => Flip(bytes, bytes.Length / 2),
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "not a replay" => "{\"frames\": []}"u8.ToArray(),
            "another format" => Flip(bytes, 8, 9 ^ ReplayFile.FormatVersion),
            _ => [],
        };
        File.WriteAllBytes(file, bytes);

        var (code, output, errors) = Replay("--replay", file, "--data-dir", Dir.Sub("replay"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(errors.Split('\n'));
        Assert.StartsWith("trestlan: cannot replay: " + file + " ", errors, StringComparison.Ordinal);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
        // A refused file must not leave saved progress behind in the folder meant for the replay.
        Assert.False(File.Exists(Path.Combine(Dir.Sub("replay"), "prefs.json")));
    }

    [Fact]
    public void AReplayIsNotPlayedIntoAFolderThatHoldsProgress()
    {
        // Recording leaves the player's prefs.json in this folder, which makes it one that holds
        // progress.
        var (file, _) = RecordKeyRun();
        var (code, _, errors) = Replay("--replay", file, "--data-dir", Dir.Sub("player"));
        Assert.Equal(2, code);
        Assert.Contains("holds saved progress", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void ARunThatDoesNotFollowTheRecordingIsReportedAsDifferent()
    {
        // The same inputs with another bus stored at the start: its doors sit elsewhere, so the run cannot end
        // as the recorded one did, and the comparison must say so.
        var (file, _) = RecordKeyRun();
        using var reader = ReplayFile.Open(file);
        // Copies the recorded values and replaces one, so the bus is the single difference from a
        // faithful replay.
        var stored = new Dictionary<string, int>(reader.Header.Stored, StringComparer.Ordinal) { [PrefKeys.Bus] = 2 };
        var run = AppOptions.Parse([.. reader.Header.Arguments, "--data-dir", Dir.Sub("other")]).Options!;
        var settings = Quiet with { StoredAtStart = stored, ServicesOnFrameTime = true };
        Assert.True(GameHost.TryCreate(run, out var host, out var error, settings), error);
        var frames = new ReplayingFrames(reader, RunSummary.EndState);
        using (host)
        {
            HeadlessRunner.Run(host.Engine, host.Frames(frames));
        }

        Assert.NotNull(frames.Difference);
        // Ended is set as well, so the replay got as far as an end state to compare and did not
        // just break off.
        Assert.NotNull(frames.Ended);
    }

    /// <summary>
    /// Changes one byte in a copy by XOR and leaves the length and the caller's array as they are.
    /// The default mask flips a single bit. A mask of 0 would change nothing.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, int mask = 0x10)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)mask;
        return copy;
    }
}
