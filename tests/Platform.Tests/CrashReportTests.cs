/*
 * Checks crash reporting from both sides. Most tests start a separate probe process that crashes
 * in a chosen way, then read its exit code, its one line on standard error and the report it left.
 * The others call CrashReporter in the test process, with a fixed clock or a folder that refuses
 * files. All of them work in one temporary folder, which xunit makes anew for each test case, so a
 * report found there can only come from that case.
 */
using System.Diagnostics;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>A crash anywhere leaves a report in the data folder, says where on one line, and the next start mentions it once.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The probe is a dll and needs a dotnet host to run it. The path the SDK passes in the
    /// environment wins if that file exists, then this process if it is itself dotnet, and last the
    /// bare name, left to the system's search path.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        // A test runner with an executable of its own could not run the probe's dll, so the
        // current process counts only when its file name is dotnet.
        return Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Runs the probe, which crashes as <paramref name="mode"/> says; returns its exit code and standard error.</summary>
    private (int Code, string Stderr) Crash(string mode)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Trestlan.CrashProbe.dll");
        Assert.True(File.Exists(probe), probe);
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(_dir.Path);
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at once. If standard error were read only after standard
        // output had ended, a probe filling the error pipe would block and neither side would
        // finish.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe ended");
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>
    /// Each row crashes on a different kind of thread, and its last value is the wording by which
    /// the line on standard error tells where. The exit code and report layout must be the same for
    /// all four.
    /// </summary>
    [Theory]
    [InlineData("main", "probe crash on the main thread", "on the main thread")]
    [InlineData("worker", "probe crash on a worker", "(probe worker)")]
    [InlineData("pool", "probe crash on the pool", "on thread")]
    [InlineData("native", "probe crash in a native callback", "crashed")]
    public void AnExceptionNothingCaughtIsReportedInTheDataFolderWithTheLastLogLinesOptionsAndVersion(
        string mode, string message, string where)
    {
        var (code, stderr) = Crash(mode);

        Assert.Equal(CrashReporter.ExitCode, code);
        var report = Assert.Single(Directory.GetFiles(_dir.Path, "crash-*.txt"));
        // Exactly one line is allowed, so the runtime's own unhandled exception text with its
        // stack trace would fail the test if it also reached standard error.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("The crash report is " + report, line, StringComparison.Ordinal);
        Assert.Contains(where, line, StringComparison.Ordinal);

        var text = File.ReadAllText(report);
        Assert.StartsWith("Trestlan 9.8.7-probe crashed ", text, StringComparison.Ordinal);
        // The options are the arguments that Crash passed after the dll's path, joined by a space.
        Assert.Contains("Options: " + mode + " " + _dir.Path + "\n", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: " + message, text, StringComparison.Ordinal);
        Assert.Contains("Last 200 log lines:\nINFO  probe line 50\n", text, StringComparison.Ordinal);
        Assert.EndsWith("INFO  probe line 249\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("probe line 49\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A mention returns the report's path and logs a warning; with nothing new it returns null and
    /// logs nothing. Five calls around two crashes therefore leave two log entries.
    /// </summary>
    [Fact]
    public void TheNextStartMentionsTheNewestReportOnceAndANewerCrashAgain()
    {
        using var log = new Log(console: false);
        Assert.Null(CrashReporter.MentionPrevious(_dir.Path, log));

        Crash("main");
        var first = Assert.Single(Directory.GetFiles(_dir.Path, "crash-*.txt"));
        Assert.Equal(first, CrashReporter.MentionPrevious(_dir.Path, log));
        var warning = Assert.Single(log.Snapshot());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(first, warning.Message, StringComparison.Ordinal);
        Assert.Null(CrashReporter.MentionPrevious(_dir.Path, log));

        Crash("worker");
        // The first report stays in the folder after being mentioned, so the newer one is picked
        // out by its different path.
        var second = Assert.Single(Directory.GetFiles(_dir.Path, "crash-*.txt"), f => f != first);
        Assert.Equal(second, CrashReporter.MentionPrevious(_dir.Path, log));
        Assert.Null(CrashReporter.MentionPrevious(_dir.Path, log));
        Assert.Equal(2, log.Snapshot().Count);
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link")]
    public void AReportIsNeverWrittenThroughWhatWasPlantedUnderItsName(string kind)
    {
        // The report's name comes from the clock, to the millisecond: 3:04:05.678 on 2 January
        // 2027 gives 20270102-030405-678. Fixing the time lets the test occupy that name
        // beforehand, and the reporter must then move on to the name ending in -1.
        var time = new FixedTime(new DateTimeOffset(2027, 1, 2, 3, 4, 5, 678, TimeSpan.Zero));
        var planted = _dir.Sub("crash-20270102-030405-678.txt");
        var outside = _dir.Sub("outside");
        File.WriteAllText(outside, "kept");
        if (kind == "link")
        {
            File.CreateSymbolicLink(planted, outside);
        }
        else
        {
            HostileFiles.MakeFifo(planted);
        }

        var stderr = new StringWriter();
        using var reporter = new CrashReporter(_dir.Path, ["--scene", "5"], stderr, time);
        // Opening a named pipe for writing blocks until something reads it, so the call gets ten
        // seconds instead of hanging the run.
        var path = HostileFiles.WithinSeconds(10, () => reporter.Write(new InvalidOperationException("boom"), "on a test"));

        Assert.Equal(_dir.Sub("crash-20270102-030405-678-1.txt"), path);
        // Unchanged text shows that the link was not followed, and the next check that the planted
        // entry was not replaced by an ordinary file.
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.True(HostileFiles.IsSpecial(planted));
        Assert.Contains("Options: --scene 5\n", File.ReadAllText(path!), StringComparison.Ordinal);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("The crash report is " + path, line, StringComparison.Ordinal);
    }

    [RootFact]
    public void AFolderThatCannotHoldAReportIsSaidOnOneLineAndTheCrashIsNotHidden()
    {
        var stderr = new StringWriter();
        using var reporter = new CrashReporter(_dir.Path, [], stderr);
        // The folder refuses new files only inside this block. It has to be released before
        // Dispose removes the folder at the end of the test.
        using (new Immutable(_dir.Path))
        {
            Assert.Null(reporter.Write(new InvalidOperationException("boom"), "on a test"));
        }

        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("crash report could not be written", line, StringComparison.Ordinal);
        Assert.Contains(_dir.Path, line, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
