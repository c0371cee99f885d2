/*
 * Checks which messages reach the console and which reach the log file, first on a Log object in
 * this process, then on the built program. The second test records a short run with a GameHost,
 * replays it through BuiltGame.Run with and without --verbose, and compares the output streams
 * with the log file in the data folder. Both tests work inside one temporary folder, removed on
 * Dispose.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>The console shows warnings and errors; every message goes to the log file; --verbose shows all.</summary>
[Collection("LevelSelection statics")]
public sealed class ConsoleChatterTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheLogFileKeepsEveryLevelAndTheConsoleOnlyWhatItIsAskedFor()
    {
        var path = _dir.Sub("chatter.log");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The console writers belong to the whole process, so they are kept here and put back in
        // the finally block even if logging throws.
        var outBefore = Console.Out;
        var errBefore = Console.Error;
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            // Disposed at the end of the try block, before the file is read back below.
            using var log = new Log { ConsoleLevel = LogLevel.Warning };
            log.OpenFile(path);
            log.Info("network chatter");
            log.Warning("a warning");
            log.Error("an error");
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }

        // Info is below the Warning level set above, so it must be missing here, while the two
        // higher levels are looked for on standard error.
        Assert.DoesNotContain("network chatter", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("a warning", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("an error", stderr.ToString(), StringComparison.Ordinal);
        string file = File.ReadAllText(path);
        foreach (var line in new[] { "network chatter", "a warning", "an error" })
        {
            Assert.Contains(line, file, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBuiltProgramsStartIsQuietUnlessVerboseAndItsLogFileHasItAll(bool verbose)
    {
        // A short recorded run from the start-up scene, replayed by the built program without a window.
        var file = _dir.Sub("start.trr");
        var options = AppOptions.Parse(["--data-dir", _dir.Sub("rec"), "--scene", "0", "--seed", "3", "--record", file]).Options!;
        Assert.True(GameHost.TryCreate(options, out var host, out var error, new GameHostSettings
        {
            ConsoleLog = false,
            LaunchExternal = false
        }), error);
        using (host)
        {
            var recording = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            // At most 240 frames are recorded, which keeps the replay in the second process short.
            HeadlessRunner.Run(host.Engine, recording, maxFrames: 240);
        }

        var data = _dir.Sub(verbose ? "loud" : "quiet");
        string[] args = verbose ? ["--replay", file, "--data-dir", data, "--verbose"] : ["--replay", file, "--data-dir", data];
        // The variable asks for a headless replay, needed because BuiltGame.Run takes the display
        // settings away.
        var (code, stdout, stderr) = BuiltGame.Run(args, (Replays.HeadlessVariable, "1"));
        // Either code will do, since the output is what is tested; any other code fails and shows
        // standard error.
        Assert.True(code is 0 or 1, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (verbose)
        {
            Assert.Contains(lines, l => l.StartsWith("[INFO] AdNetwork:", StringComparison.Ordinal));
        }
        else
        {
            // Compares the first word of each line, so the quiet run must print exactly one line
            // and it must start with "replay:".
            Assert.Equal(["replay:"], lines.Select(l => l.Split(' ')[0]).ToArray());
        }

        Assert.DoesNotContain("[INFO]", stderr, StringComparison.Ordinal);
        // Checked for both runs: without --verbose the message is off the console but must still
        // be in the file.
        string kept = File.ReadAllText(Path.Combine(data, GameHost.LogFileName));
        Assert.Contains(" AdNetwork: starting with key ", kept, StringComparison.Ordinal);
    }
}
