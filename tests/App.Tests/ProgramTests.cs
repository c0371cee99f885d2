/*
 * Checks how the program answers its command line: the text on its two streams, the exit code and
 * what is left on disk. Cases call Program.Run in process with string writers and a lookup
 * function for environment variables, except one that starts the built game, and one that calls
 * StartChecks.Check directly. Expected codes are 0 for help, 2 for a refused command line or
 * folder, and 1 when no window can be opened. xUnit makes a new instance for each case, so every
 * case gets its own temporary folder.
 */
using Trestlan.Tests;

namespace Trestlan.App.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Pairs the arguments with the first line expected on standard error. The test appends
    /// --data-dir, so the bare --scene row also shows that a following option is not swallowed as
    /// the value, while -1 and -5 are read as values and refused for their range.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--speed", "3"], "trestlan: unknown option '--speed'" },
        { ["--scene"], "trestlan: --scene expects a whole number from 0 to 5, got nothing" },
        { ["--frames", "many"], "trestlan: --frames expects a whole number of at least 1, got 'many'" },
        { ["--level", "20"], "trestlan: --level expects a whole number from 0 to 19, got '20'" },
        { ["--scene", "-1"], "trestlan: --scene expects a whole number from 0 to 5, got '-1'" },
        { ["--frames", "-5"], "trestlan: --frames expects a whole number of at least 1, got '-5'" },
        { ["--frames=-1"], "trestlan: --frames expects a whole number of at least 1, got '-1'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineStopsWithCode2BeforeTouchingTheDataFolder(string[] args, string expected)
    {
        var data = _dir.Sub("data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // The data folder comes last, after the faulty option. The lookup answers null for every
        // variable, so the machine's own environment does not reach the run through it.
        int code = Program.Run([.. args, "--data-dir", data], stdout, stderr, _ => null);

        Assert.Equal(2, code);
        Assert.Equal("", stdout.ToString());
        AssertOneLineThenUsage(expected, stderr.ToString());
        // Directory.Exists is false for a file and File.Exists is false for a folder, so it takes
        // both to show that nothing was made at this path.
        Assert.False(Directory.Exists(data));
        Assert.False(File.Exists(data));
    }

    [Fact]
    public void AnErrorAfterTheDataFolderLeavesAnExistingFolderEmpty()
    {
        var stderr = new StringWriter();
        // Here the folder is named before the faulty option and already exists, so a file written
        // early, such as a log, would show up in the listing below.
        Assert.Equal(2, Program.Run(["--data-dir", _dir.Path, "--seed", "1.5"], TextWriter.Null, stderr, _ => null));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Path));
        AssertOneLineThenUsage("trestlan: --seed expects a whole number, got '1.5'", stderr.ToString());
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsWithoutADataFolder()
    {
        var data = _dir.Sub("data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, Program.Run(["--data-dir", data, "--help"], stdout, stderr, _ => null));

        Assert.Equal(AppOptions.Usage + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("--level 99", "trestlan: --level expects a whole number from 0 to 19, got '99'", 2)]
    [InlineData("--mute --fast", "trestlan: unknown option '--fast'", 2)]
    [InlineData("--help", null, 0)]
    public void TheBuiltProgramAnswersOnItsStreamsWithItsExitCode(string commandLine, string? expectedError, int expectedCode)
    {
        var data = _dir.Sub("data");
        // The row is split at spaces, so its arguments must not contain one. The data path is
        // added afterwards as one argument and may.
        var (code, stdout, stderr) = BuiltGame.Run([.. commandLine.Split(' '), "--data-dir", data]);

        Assert.Equal(expectedCode, code);
        if (expectedError == null)
        {
            Assert.Equal(AppOptions.Usage + Environment.NewLine, stdout);
            Assert.Equal("", stderr);
        }
        else
        {
            Assert.Equal("", stdout);
            AssertOneLineThenUsage(expectedError, stderr);
        }

        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// Holds a label for failure messages, the arguments and the start of the expected line. {file}
    /// and {dir} are filled in by the test, because the temporary folder is not known when this
    /// static data is built. The two /proc rows stop at the opening bracket, since the reason that
    /// follows comes from the run itself.
    /// </summary>
    public static TheoryData<string, string[], string> UnwritableFolders => new()
    {
        { "a file", ["--data-dir", "{file}"],
            "trestlan: --data-dir expects a folder that can be written, got '{file}': it is not a folder" },
        { "/dev/null", ["--data-dir", "/dev/null"],
            "trestlan: --data-dir expects a folder that can be written, got '/dev/null': it is not a folder" },
        { "under a file", ["--data-dir", "{file}/data"],
            "trestlan: --data-dir expects a folder that can be written, got '{file}/data': '{file}' is not a folder" },
        { "unmakeable", ["--data-dir", "/proc/trestlan-test/data"],
            "trestlan: --data-dir expects a folder that can be written, got '/proc/trestlan-test/data': it cannot be made (" },
        { "shot under a file", ["--data-dir", "{dir}/data", "--screenshot", "{file}/x.png"],
            "trestlan: --screenshot expects a file in a folder that can be written, got '{file}/x.png': '{file}' is not a folder" },
        { "shot in /proc", ["--data-dir", "{dir}/data", "--screenshot", "/proc/trestlan-test/x.png"],
            "trestlan: --screenshot expects a file in a folder that can be written, got '/proc/trestlan-test/x.png': it cannot be made (" },
        { "shot is a folder", ["--data-dir", "{dir}/data", "--screenshot", "{dir}"],
            "trestlan: --screenshot expects a file name, got '{dir}': it is a folder" },
        { "recording under a file", ["--data-dir", "{dir}/data", "--record", "{file}/run.trr"],
            "trestlan: --record expects a file in a folder that can be written, got '{file}/run.trr': '{file}' is not a folder" },
        { "recording is a folder", ["--data-dir", "{dir}/data", "--record", "{dir}"],
            "trestlan: --record expects a file name, got '{dir}': it is a folder" },
        { "replay into a file", ["--data-dir", "{file}", "--replay", "{dir}/run.trr"],
            "trestlan: --data-dir expects a folder that can be written, got '{file}': it is not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void AFolderThatCannotBeWrittenIsRefusedLikeABadOptionAndNothingIsMade(string what, string[] args, string expected)
    {
        var file = _dir.Sub("a-file");
        File.WriteAllText(file, "not a folder");
        // The same filling is applied to the arguments and to the expected text, so the path in
        // the message must match the one passed in.
        string Fill(string a) => a.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", _dir.Path, StringComparison.Ordinal);
        var stderr = new StringWriter();

        int code = Program.Run([.. Array.ConvertAll(args, Fill), "--frames", "1"], TextWriter.Null, stderr, _ => null);

        // Assert.True is used for its message: a failure names the row by its label.
        Assert.True(code == 2, what);
        // Line endings are brought to \n here and in the usage below, so the comparison does not
        // depend on the platform.
        var line = stderr.ToString().ReplaceLineEndings("\n");
        Assert.True(line.StartsWith(Fill(expected), StringComparison.Ordinal), line);
        Assert.EndsWith("\n" + AppOptions.Usage.ReplaceLineEndings("\n") + "\n", line);
        // A count of one entry plus 1 gives 2: the folder holds a-file and nothing else, so
        // neither a data folder nor a screenshot or recording was created on the way to the
        // refusal.
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(_dir.Path).Count() + 1);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// The first value is what the lookup returns for DISPLAY: null stands for a variable that is
    /// not set, and :987 names a display that is expected not to exist.
    /// </summary>
    public static TheoryData<string?, string> NoDisplay => new()
    {
        { null, "no display is named" },
        { ":987", "the display :987 cannot be opened" },
    };

    // The window library goes on without a display and the process dies; the game must say why and stop.
    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void WithoutADisplayTheGameSaysWhyAndStopsInsteadOfCrashing(string? display, string reason)
    {
        // DISPLAY decides where a window opens on Linux with X11, so the expected reasons apply to
        // that system alone.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = _dir.Sub("data");
        int code = Program.Run(["--frames", "1", "--mute", "--data-dir", data], TextWriter.Null, TextWriter.Null,
            v => v == "DISPLAY" ? display : null);

        // Code 1 sets a failed start apart from the 2 of a bad command line. Both streams are
        // discarded, so the reason is looked for in the log. The line about scene 0, the scene
        // used when none is given, shows that the host was up before the window failed.
        Assert.Equal(1, code);
        var log = File.ReadAllText(Path.Combine(data, GameHost.LogFileName));
        Assert.Contains("Could not open a window (" + reason, log, StringComparison.Ordinal);
        Assert.Contains("started in scene 0", log, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingFoldersThatCanBeMadeAreAcceptedAndNotLeftBehindByTheCheck()
    {
        var data = _dir.Sub("data");
        // Two levels are missing on purpose. The last assertion looks at the upper one, so a check
        // that makes both and removes just the deeper one would fail.
        var shotFolder = _dir.Sub("shots/deep");
        Assert.Null(StartChecks.Check(new AppOptions { DataDir = data, Screenshot = Path.Combine(shotFolder, "x.png") }, data));
        Assert.False(Directory.Exists(data));
        Assert.False(Directory.Exists(_dir.Sub("shots")));
    }

    /// <summary>
    /// Splits at the first newline: what precedes it must be the expected message and what follows
    /// must be exactly the usage and one line ending, so extra output fails too.
    /// </summary>
    private static void AssertOneLineThenUsage(string expectedFirstLine, string stderr)
    {
        var newline = stderr.IndexOf('\n');
        // IndexOf gives -1 without a newline and 0 for an empty first line; greater than 0 rules
        // out both.
        Assert.True(newline > 0, "standard error should hold a line and the usage");
        Assert.Equal(expectedFirstLine, stderr[..newline].TrimEnd('\r'));
        Assert.Equal(AppOptions.Usage.ReplaceLineEndings() + Environment.NewLine, stderr[(newline + 1)..].ReplaceLineEndings());
    }
}
