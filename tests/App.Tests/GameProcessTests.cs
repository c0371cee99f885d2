/*
 * Runs the built game as a child process through BuiltGame.Run and judges it by its exit code, its
 * two output streams and the files it leaves. One test blocks the log file's path; the other
 * crashes a replay by means of a startup hook, then starts the game twice more to follow what is
 * said about the crash report. Data folders and recordings live in a temporary folder that goes
 * away on dispose.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>The game as it ships, run as a process: what it tells the player when its log file or the game itself fails.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> UnusableLogs => new() { "named pipe", "link to a file outside", "folder" };

    [Theory]
    [MemberData(nameof(UnusableLogs))]
    public void WithoutItsLogFileTheGameSendsEveryLogLineToStandardErrorOnly(string kind)
    {
        var data = _dir.Sub("data");
        Directory.CreateDirectory(data);
        // Whatever the case, something that is not a regular file is put at this path before the
        // game starts. The outside file is written for all three, but only the link leads to it.
        var log = Path.Combine(data, GameHost.LogFileName);
        var outside = _dir.Sub("outside.txt");
        File.WriteAllText(outside, "kept\n");
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(log);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(log, outside);
                break;
            default:
                Directory.CreateDirectory(log);
                break;
        }

        // No display: the game is built, says so and stops with 1.
        var (code, stdout, stderr) = BuiltGame.Run(["--frames", "1", "--mute", "--data-dir", data]);

        Assert.Equal(1, code);
        // Log lines open with their level in brackets, so a line starting with '[' on standard
        // output would be a log line in the wrong stream.
        Assert.DoesNotContain(BuiltGame.Lines(stdout), l => l.StartsWith('['));
        var lines = BuiltGame.Lines(stderr);
        // The warning has to be the first line, so that a player reads why there is no log file
        // before any of the lines that would have gone there.
        Assert.StartsWith("[WARN] Cannot use the log file: " + log, lines[0], StringComparison.Ordinal);
        Assert.EndsWith("The log goes to standard error only.", lines[0], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith("[INFO] Trestlan ", StringComparison.Ordinal) && l.Contains(" started in scene 0;"));
        Assert.Contains(lines, l => l.StartsWith("[ERROR] Could not open a window", StringComparison.Ordinal));
        // Unchanged text shows that nothing was written through the link, and the next check that
        // the game did not replace the pipe, link or folder with a file of its own.
        Assert.Equal("kept\n", File.ReadAllText(outside));
        Assert.True(HostileFiles.IsSpecial(log));
    }

    [Fact]
    public void ACrashDuringAReplayLeavesAReportWithItsLogAndTheNextStartMentionsItOnce()
    {
        var data = _dir.Sub("data");
        var recording = _dir.Sub("run.trr");
        // The recording is a good one, so the only cause of the crash is the hook.
        File.WriteAllBytes(recording, HostileRecordings.Make("healthy"));
        // The .NET runtime loads the assembly named in DOTNET_STARTUP_HOOKS before the game's
        // Main. Checking for the file first makes a missing build output fail with its path.
        var hook = Path.Combine(AppContext.BaseDirectory, "Trestlan.CrashHook.dll");
        Assert.True(File.Exists(hook), hook);
        string[] args = ["--replay", recording, "--data-dir", data, "--mute"];

        // The hook throws on the main thread as the replay writes its summary: after every frame has run.
        var (code, _, stderr) = BuiltGame.Run(args,
            ("DOTNET_STARTUP_HOOKS", hook), ("TRESTLAN_CRASH_HOOK_LINE", "replay: "), (Replays.HeadlessVariable, "1"));

        Assert.True(code == CrashReporter.ExitCode, $"exit code {code}: {stderr}");
        var report = Assert.Single(Directory.GetFiles(data, CrashReporter.FilePrefix + "*" + CrashReporter.FileSuffix));
        var named = Assert.Single(BuiltGame.Lines(stderr), l => l.Contains(report, StringComparison.Ordinal));
        Assert.Equal("trestlan: crashed on the main thread: InvalidOperationException. The crash report is " + report, named);

        var text = File.ReadAllText(report);
        Assert.StartsWith($"Trestlan {AppVersion.Current} crashed on the main thread at ", text, StringComparison.Ordinal);
        Assert.Contains("\nOptions: " + string.Join(' ', args) + "\n", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: crash hook: a crash on the main thread", text, StringComparison.Ordinal);
        Assert.Contains($"\nINFO  Trestlan {AppVersion.Current} started in scene 1; data folder {data}.\n", text, StringComparison.Ordinal);
        // A report written without access to the run's log would have an empty section, which this
        // rules out along with the check for the start line above.
        Assert.DoesNotContain("\nLast 0 log lines:", text, StringComparison.Ordinal);

        // The next start says once where the report is, the one after does not repeat it.
        var mention = $"[WARN] The last run crashed; its report is {report}. Please attach it when you report the problem.";
        string[] play = ["--frames", "1", "--mute", "--data-dir", data];
        // The exit codes of these two starts are not looked at, only what they say. Their order
        // matters, because the first one uses up the mention.
        var next = BuiltGame.Run(play);
        Assert.Single(BuiltGame.Lines(next.Stderr), l => l == mention);
        var after = BuiltGame.Run(play);
        Assert.DoesNotContain(report, after.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(report, after.Stdout, StringComparison.Ordinal);
        // Splitting on the path gives one piece more than there are mentions, so one mention makes
        // two pieces and 2 - 1 = 1.
        Assert.Equal(1, File.ReadAllText(Path.Combine(data, GameHost.LogFileName)).Split(report).Length - 1);
    }
}
