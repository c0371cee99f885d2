/*
 * Puts recording and replay into situations where they must refuse or fail cleanly: damaged
 * recordings, targets that are not regular files, an output folder that vanishes during the run,
 * and analytics calls after the host is disposed. The outcome is read from the exit code, the
 * single line on standard error and the state of the disk. A healthy hand-made recording serves as
 * the control for the damaged ones. GameHostFixture supplies the temporary folder Dir and the
 * settings Quiet.
 */
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>Recordings and recording targets that cannot work: each is refused in one line, and nothing is left behind.</summary>
[Collection("LevelSelection statics")]
public sealed class ReplayHostileTests : GameHostFixture
{
    public static TheoryData<string> Hostile => new(HostileRecordings.Kinds);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ARecordingWithABadEntryIsRefusedBeforeAnyFrameRuns(string kind)
    {
        var file = Dir.Sub("bad.trr");
        File.WriteAllBytes(file, HostileRecordings.Make(kind));
        var data = Dir.Sub("replay");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = AppOptions.Parse(["--replay", file, "--data-dir", data]).Options!;
        int code = Replays.Play(options, stdout, stderr, headless: true, window: null, Quiet);

        Assert.Equal(2, code);
        Assert.Equal("", stdout.ToString());
        // The trailing line ending is trimmed first, so Assert.Single fails on a second line, such
        // as a stack trace.
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith($"trestlan: cannot replay: {file} is damaged: ", line, StringComparison.Ordinal);
        // The data folder was named but not created, which shows that the refusal came before a
        // host started working in it.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void AWholeHandMadeRecordingIsPlayedToItsEnd()
    {
        var file = Dir.Sub("good.trr");
        // Made by the same helper as the damaged files. That this one plays shows that those are
        // refused for their bad entry and not for the way they are built.
        File.WriteAllBytes(file, HostileRecordings.Make("healthy"));
        var stdout = new StringWriter();
        var options = AppOptions.Parse(["--replay", file]).Options!;
        int code = Replays.Play(options, stdout, TextWriter.Null, headless: true, window: null, Quiet);

        // Its end state is made up, so it does not end as recorded; what matters is that all of it ran.
        Assert.Equal(1, code);
        var expected = $"replay: did not end as recorded after {HostileRecordings.Frames} frames: ";
        Assert.StartsWith(expected, stdout.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("named pipe", "is a named pipe, not a regular file")]
    [InlineData("device", "is a character device, not a regular file")]
    [InlineData("link", "is a link")]
    public void ARecordingTargetThatIsNotARegularFileIsRefusedBeforeAnythingStarts(string kind, string problem)
    {
        var target = Dir.Sub("run.trr");
        switch (kind)
        {
            case "named pipe":
                // Opening a named pipe can block until its other end is opened, which is why the
                // check below runs under a time limit.
                HostileFiles.MakeFifo(target);
                break;
            case "device":
                // /dev/full is a Linux device on which writes fail for lack of space. It exists
                // already, so nothing is made in the test folder.
                target = "/dev/full";
                break;
            default:
                File.WriteAllText(Dir.Sub("outside.txt"), "kept");
                File.CreateSymbolicLink(target, Dir.Sub("outside.txt"));
                break;
        }

        var options = AppOptions.Parse(["--record", target, "--data-dir", Dir.Sub("data")]).Options!;
        // A check that hangs on the pipe fails after 20 seconds instead of stalling the test run.
        var refused = HostileFiles.WithinSeconds(20, () => StartChecks.Check(options, Dir.Sub("data")));

        var expected = $"trestlan: --record expects a regular file, got '{target}': {target} {problem}";
        Assert.StartsWith(expected, refused, StringComparison.Ordinal);
        if (kind == "link")
        {
            // The file behind the link keeps its text, so the check did not open it for writing
            // through the link.
            Assert.Equal("kept", File.ReadAllText(Dir.Sub("outside.txt")));
        }
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenAtTheEndSaysSoInOneLineAndLeavesNoFile()
    {
        var folder = Dir.Sub("out");
        var target = Path.Combine(folder, "run.trr");
        var options = AppOptions.Parse(["--data-dir", Dir.Sub("player"), "--scene", "1", "--record", target]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet), error);
        using (host)
        {
            var recording = Replays.StartRecording(options, host, TextWriter.Null)!;
            var frames = host.Frames(recording);
            for (int i = 0; i < 30; i++)
            {
                // Advance comes before Step: it takes in the frame's input and hands out the time
                // step that the engine must then use.
                frames.Advance(host.Engine, HeadlessRunner.FrameTime, out var dt);
                host.Engine.Step(dt);
            }

            // The folder goes while the run is on: the finished recording has nowhere to be put.
            Directory.Delete(folder, recursive: true);
            frames.Finish(host.Engine);

            var stderr = new StringWriter();
            // The failure is reported here, with code 1, and not as an exception from Finish
            // above.
            Assert.Equal(1, Replays.Recorded(recording, host, stderr));
            var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
            Assert.StartsWith($"trestlan: the recording could not be written to {target}: ", line, StringComparison.Ordinal);
            Assert.False(File.Exists(target));
        }
    }

    [Fact]
    public void ARunsAnalyticsWriteNothingOnceItsHostIsGoneSoItsFolderStaysRemoved()
    {
        var data = Dir.Sub("replay-data");
        var options = AppOptions.Parse(["--data-dir", data, "--scene", "1"]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet with { ServicesOnFrameTime = true }), error);
        // Taken while the host is alive, because the calls after its disposal go through this same
        // object.
        var platform = host.Engine.FindComponent<QORA.AnalyticsManager>()!.Platform;
        platform.LogEvent("before_the_end");
        platform.Flush();
        // Shows that logging and flushing do write to disk during the run; without this the
        // missing folder at the end would prove nothing.
        Assert.True(File.Exists(platform.EventsFilePath));

        host.Dispose();
        // Deleted after Dispose, so a late write would have to make the folder again and be
        // noticed.
        Directory.Delete(data, recursive: true);

        // An ad callback still on its way when the run ended.
        platform.LogEvent("late");
        platform.Flush();
        Assert.False(Directory.Exists(data));
    }
}
