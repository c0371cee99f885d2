/*
 * Checks the command line from argument array to printed output: what is refused and in which
 * words, where help goes, how values are read, and that the README and usage text match the
 * parser's own table. Each test passes arguments to AppOptions.Parse and inspects the result.
 * Where output matters, Report writes to string writers and its return value is compared: 2 after
 * an error, 0 after help, null when the game should run. The tests share no state, so their order
 * does not matter.
 */
namespace Trestlan.App.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// Only the first fault in reading order is reported: "--level x --bogus" complains about the
    /// level, "--bogus --level x" about the unknown option. A following "--mute" is not taken as a
    /// value, so "--level --mute" got nothing, while "-1" is taken as one and then fails the range.
    /// An empty value is told apart from a missing one: '' against nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levle", "3" }, "trestlan: unknown option '--levle'")]
    [InlineData(new[] { "-x" }, "trestlan: unknown option '-x'")]
    [InlineData(new[] { "play" }, "trestlan: unexpected argument 'play'")]
    [InlineData(new[] { "--level", "x" }, "trestlan: --level expects a whole number from 0 to 19, got 'x'")]
    [InlineData(new[] { "--level", "20" }, "trestlan: --level expects a whole number from 0 to 19, got '20'")]
    [InlineData(new[] { "--level", "-1" }, "trestlan: --level expects a whole number from 0 to 19, got '-1'")]
    [InlineData(new[] { "--level", "3.0" }, "trestlan: --level expects a whole number from 0 to 19, got '3.0'")]
    [InlineData(new[] { "--level" }, "trestlan: --level expects a whole number from 0 to 19, got nothing")]
    [InlineData(new[] { "--level", "--mute" }, "trestlan: --level expects a whole number from 0 to 19, got nothing")]
    [InlineData(new[] { "--level=" }, "trestlan: --level expects a whole number from 0 to 19, got ''")]
    [InlineData(new[] { "--scene", "6" }, "trestlan: --scene expects a whole number from 0 to 5, got '6'")]
    [InlineData(new[] { "--scene", " 1" }, "trestlan: --scene expects a whole number from 0 to 5, got ' 1'")]
    [InlineData(new[] { "--frames", "0" }, "trestlan: --frames expects a whole number of at least 1, got '0'")]
    [InlineData(new[] { "--frames", "99999999999" }, "trestlan: --frames expects a whole number of at least 1, got '99999999999'")]
    [InlineData(new[] { "--seed", "abc" }, "trestlan: --seed expects a whole number, got 'abc'")]
    [InlineData(new[] { "--seed" }, "trestlan: --seed expects a whole number, got nothing")]
    [InlineData(new[] { "--data-dir" }, "trestlan: --data-dir expects a folder, got nothing")]
    [InlineData(new[] { "--data-dir", "" }, "trestlan: --data-dir expects a folder, got ''")]
    [InlineData(new[] { "--screenshot", "--mute" }, "trestlan: --screenshot expects a file name, got nothing")]
    [InlineData(new[] { "--mute=yes" }, "trestlan: --mute takes no value")]
    [InlineData(new[] { "--mute", "--mute" }, "trestlan: --mute given more than once")]
    [InlineData(new[] { "--dev=1" }, "trestlan: --dev takes no value")]
    [InlineData(new[] { "--ui-scale", "0.5" }, "trestlan: --ui-scale expects a number from 0.75 to 2.0, got '0.5'")]
    [InlineData(new[] { "--ui-scale", "2.01" }, "trestlan: --ui-scale expects a number from 0.75 to 2.0, got '2.01'")]
    [InlineData(new[] { "--ui-scale", "NaN" }, "trestlan: --ui-scale expects a number from 0.75 to 2.0, got 'NaN'")]
    [InlineData(new[] { "--ui-scale" }, "trestlan: --ui-scale expects a number from 0.75 to 2.0, got nothing")]
    [InlineData(new[] { "--record" }, "trestlan: --record expects a file name, got nothing")]
    [InlineData(new[] { "--replay", "" }, "trestlan: --replay expects a file name, got ''")]
    [InlineData(new[] { "--level", "1", "--level", "2" }, "trestlan: --level given more than once")]
    [InlineData(new[] { "--level", "1", "2" }, "trestlan: unexpected argument '2'")]
    [InlineData(new[] { "--" }, "trestlan: unknown option '--'")]
    [InlineData(new[] { "--mute", "--", "--level", "3" }, "trestlan: unknown option '--'")]
    [InlineData(new[] { "[diagram]" }, "trestlan: unexpected argument '[diagram]'")]
    [InlineData(new[] { "@options.rsp" }, "trestlan: unexpected argument '@options.rsp'")]
    [InlineData(new[] { "--levle=3" }, "trestlan: unknown option '--levle=3'")]
    [InlineData(new[] { "--level", "x", "--bogus" }, "trestlan: --level expects a whole number from 0 to 19, got 'x'")]
    [InlineData(new[] { "--bogus", "--level", "x" }, "trestlan: unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "2", "--mute=1", "--level", "x" }, "trestlan: --mute takes no value")]
    [InlineData(new[] { "--Level", "3" }, "trestlan: unknown option '--Level'")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "trestlan: --data-dir expects a folder, got a name with a NUL character")]
    public void ABadCommandLineGivesOneLineAndTheUsageOnStandardErrorWithCode2(string[] args, string expected)
    {
        var result = AppOptions.Parse(args);
        Assert.False(result.ShouldRun);
        Assert.Equal(expected, result.Error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, result.Report(stdout, stderr));
        Assert.Equal("", stdout.ToString());
        // The first piece must be the message alone. Joining the rest restores the usage text with
        // its one closing line break, so an extra or missing line anywhere on standard error fails
        // here.
        var lines = stderr.ToString().Split(Environment.NewLine);
        Assert.Equal(expected, lines[0]);
        Assert.Equal(AppOptions.Usage + Environment.NewLine, string.Join(Environment.NewLine, lines[1..]));
    }

    /// <summary>
    /// Help wins even after a bad value: 99 is outside 0 to 19, yet "--level 99 --help" prints the
    /// usage to standard output and gives code 0, not 2.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--level 99 --help")]
    public void HelpGoesToStandardOutputWithCode0(string commandLine)
    {
        var result = AppOptions.Parse(commandLine.Split(' '));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, result.Report(stdout, stderr));
        Assert.False(result.ShouldRun);
        Assert.Equal(AppOptions.Usage + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// Mixes "--name value" with "--name=value" in one call. The -7 after --seed must be read as a
    /// number, not as an unknown option.
    /// </summary>
    [Fact]
    public void EveryOptionIsReadInEitherForm()
    {
        var result = AppOptions.Parse(
            ["--data-dir", "/tmp/d", "--scene=5", "--level", "19", "--frames", "3", "--screenshot=shot.png", "--seed", "-7", "--mute",
            "--dev", "--autopilot", "--ui-scale=1.5", "--record", "run.trr", "--replay=old.trr"]);
        Assert.True(result.ShouldRun);
        // Null, unlike the 0 of help, tells the caller to go on and start the game.
        Assert.Null(result.Report(TextWriter.Null, TextWriter.Null));
        // The two objects are separate, so this passes only if AppOptions compares by value; one
        // property read wrongly is enough to fail it.
        Assert.Equal(
            new AppOptions
            {
                DataDir = "/tmp/d",
                Scene = 5,
                Level = 19,
                Frames = 3,
                Screenshot = "shot.png",
                Seed = -7,
                Mute = true,
                Dev = true,
                Autopilot = true,
                UiScale = 1.5f,
                Record = "run.trr",
                Replay = "old.trr"
            },
            result.Options);
    }

    /// <summary>
    /// CommandLineDefinitions.All is the reference for two texts. Adding, renaming or moving an
    /// option there means changing the README table to match, or this test fails.
    /// </summary>
    [Fact]
    public void TheReadmeListsTheOptionsOfTheParserInItsOrder()
    {
        var readme = Path.Combine(RepositoryRoot(), "README.md");
        var listed = new List<string>();
        // Set by the heading row and used to ignore everything before it; the first later line
        // without a leading bar ends the table, so other tables further down are not read.
        bool inTable = false;
        foreach (var line in File.ReadLines(readme))
        {
            if (line.StartsWith("| Option |", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }

            if (inTable && !line.StartsWith('|'))
            {
                break;
            }

            // The dashes row under the heading also starts with a bar but has no backtick, so it
            // is passed over here.
            if (inTable && line.StartsWith("| `", StringComparison.Ordinal))
            {
                // Index 3 is just past the opening "| `", and the slice runs to the closing
                // backtick: a row starting "| `--mute` |" gives "--mute".
                listed.Add(line[3..line.IndexOf('`', 3)]);
            }
        }

        Assert.Equal(Array.ConvertAll(CommandLineDefinitions.All, d => d.Synopsis), listed.ToArray());
        // The first line of the usage is its heading and is dropped; what remains must be one line
        // per definition, in the same order.
        var usageLines = AppOptions.Usage.Split('\n')[1..];
        Assert.Equal(CommandLineDefinitions.All.Length, usageLines.Length);
        for (int i = 0; i < usageLines.Length; i++)
        {
            // The space after the synopsis stops a shorter one from matching the start of a longer
            // one, as "--level" would match "--levels".
            Assert.StartsWith("  " + CommandLineDefinitions.All[i].Synopsis + " ", usageLines[i]);
        }
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds Trestlan.slnx, so the test does not
    /// depend on the current directory. The parent of a drive's root is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Trestlan.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// An empty array is no error: the parsed options must equal a newly made AppOptions, so the
    /// parser may not bring in defaults of its own.
    /// </summary>
    [Fact]
    public void NoArgumentsRunWithDefaults()
    {
        var result = AppOptions.Parse([]);
        Assert.Equal(new AppOptions(), result.Options);
        Assert.Equal(0, result.ExitCode);
    }
}
