/*
 * Checks where log messages go when the log file can be opened and when it cannot. Each case puts
 * a regular path, or a pipe, link or folder, where the file should be, calls Log.OpenFile and then
 * writes messages. String writers stand in for the two console streams, so the tests can compare
 * exactly what reached each. OpenFile has to come before the messages, because its result decides
 * how they are split.
 */
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>The log file is a regular file of the game's own, or it is skipped with one warning and the log runs on.</summary>
public sealed class LogFileTests : IDisposable
{
    private const string Outside = "the player's own file\n";

    /// <summary>
    /// The log path lies in one folder and the file that must stay untouched in the other. xUnit
    /// makes a new instance for each test case, so both folders are fresh and are removed after it.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    [Theory]
    [InlineData("named pipe", "named pipe")]
    [InlineData("link to a file outside", "is a link")]
    [InlineData("link to /dev/null", "is a link")]
    [InlineData("folder", "folder")]
    public void AnUnusableLogFileIsSkippedWithOneWarningAndTheLogRunsOn(string kind, string says)
    {
        var path = _dir.Sub("trestlan.log");
        var outside = _elsewhere.Sub("outside.txt");
        // Written in all four cases, though just one links to it; its text is compared at the end
        // to show that nothing was logged through the link.
        File.WriteAllText(outside, Outside);
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(path);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(path, outside);
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        using var log = new Log(console: true, stdout: stdout, stderr: stderr);
        // Opening a pipe that has no other end can block for good, so the call gets a time limit
        // instead of hanging the test run.
        bool opened = HostileFiles.WithinSeconds(10, () => log.OpenFile(path));
        log.Info("still works");
        log.Error("and errors too");

        Assert.False(opened);
        Assert.True(log.StandardErrorOnly);
        // With no file to keep them, info lines are not split off to standard output.
        Assert.Equal("", stdout.ToString());
        // The warning comes first because OpenFile itself logs it. Its text is taken from the log
        // here, and its wording is checked separately below.
        Assert.Equal(
            ["[WARN] " + WarningText(log), "[INFO] still works", "[ERROR] and errors too"],
            stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(log.FilePath);
        // Single also fails on a second warning, so the problem is reported once however many
        // messages follow.
        var warning = Assert.Single(log.Snapshot(), e => e.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Message);
        Assert.Contains(says, warning.Message);
        Assert.Contains("standard error only", warning.Message);
        Assert.True(log.Contains("still works"));
        Assert.Equal(Outside, File.ReadAllText(outside));
        // The pipe, link or folder must still be there, not replaced by a regular file.
        Assert.True(HostileFiles.IsSpecial(path));
    }

    private static string WarningText(Log log) => log.Snapshot().First(e => e.Level == LogLevel.Warning).Message;

    [Fact]
    public void WithItsFileInfoLinesGoToStandardOutputAndTheRestToStandardError()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        using var log = new Log(console: true, stdout: stdout, stderr: stderr);
        // With the file open, info goes to standard output and the warning to standard error,
        // neither appearing in both.
        Assert.True(log.OpenFile(_dir.Sub("trestlan.log")));
        log.Info("an info line");
        log.Warning("a warning");

        Assert.False(log.StandardErrorOnly);
        Assert.Equal("[INFO] an info line\n", stdout.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("[WARN] a warning\n", stderr.ToString().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void AConsoleAskedForLessStillGetsEveryMessageOnStandardErrorOnceTheFileIsLost(LogLevel least)
    {
        var path = _dir.Sub("trestlan.log");
        // The pipe is simply a way to make OpenFile fail.
        HostileFiles.MakeFifo(path);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // With Error as the level, neither message below would normally qualify for the console;
        // losing the file overrides that, so both must appear.
        using var log = new Log(console: true, stdout: stdout, stderr: stderr) { ConsoleLevel = least };
        Assert.False(HostileFiles.WithinSeconds(10, () => log.OpenFile(path)));
        log.Info("info");
        log.Warning("warning");

        Assert.Equal("", stdout.ToString());
        // Compares the end of the text because the warning about the file stands before it.
        Assert.EndsWith("[INFO] info\n[WARN] warning\n", stderr.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void ARegularLogFileIsAppendedToAcrossRuns()
    {
        var path = _dir.Sub("trestlan.log");
        for (int run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the first run has closed the file before the
            // second opens it.
            using var log = new Log(console: false);
            Assert.True(log.OpenFile(path));
            log.Info("run " + run);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Just the line ends are compared, so whatever the file puts before a message is left
        // open.
        Assert.EndsWith("run 0", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("run 1", lines[1], StringComparison.Ordinal);
    }
}
