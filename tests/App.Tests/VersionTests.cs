/*
 * Checks the version from the project file to the places that show it: the command line's output,
 * the assembly attribute and the running engine. ProjectVersion reads the expected text from
 * App.csproj on disk, so a version bump needs no change here. The command-line tests compare whole
 * outputs and exit codes, while the last test starts a host over a temporary data folder.
 */
using System.Xml.Linq;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>The version is written once, in the App project; everything that shows it reads it from there.</summary>
[Collection("LevelSelection statics")]
public sealed class VersionTests : IDisposable
{
    private static readonly GameHostSettings s_quiet = new() { ConsoleLog = false, LaunchExternal = false };
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The Version property of src/App/App.csproj, read from the file itself.</summary>
    internal static string ProjectVersion()
    {
        // Climbs from the test binaries' folder towards the drive root, so the depth of the build
        // output does not matter; the nearest ancestor holding the project file is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "src", "App", "App.csproj");
            if (File.Exists(project))
            {
                var versions = XDocument.Load(project).Descendants("Version").ToList();
                // A second Version element would leave it open which one counts, so exactly one is
                // required.
                Assert.Single(versions);
                return versions[0].Value.Trim();
            }
        }

        throw new InvalidOperationException("src/App/App.csproj was not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--level 99 --version")]
    [InlineData("--version --mute")]
    public void VersionPrintsTheProjectsVersionOnStandardOutputWithCode0(string commandLine)
    {
        // Splitting on spaces turns "--level 99 --version" into three arguments; the other options
        // must neither change the output nor the exit code.
        var result = AppOptions.Parse(commandLine.Split(' '));
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, result.Report(stdout, stderr));
        Assert.False(result.ShouldRun);
        Assert.Equal("trestlan " + ProjectVersion() + Environment.NewLine, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void HelpWinsOverVersion()
    {
        var stdout = new StringWriter();
        // Version comes first here, so the result shows that help wins by rank and not by
        // position.
        Assert.Equal(0, AppOptions.Parse(["--version", "--help"]).Report(stdout, TextWriter.Null));
        Assert.Equal(AppOptions.Usage + Environment.NewLine, stdout.ToString());
    }

    [Fact]
    public void VersionMakesNoDataFolder()
    {
        var data = _dir.Sub("data");
        var stdout = new StringWriter();
        // The data folder is named before the version option and must still not be created. The
        // check below relies on Sub handing out a path without making the folder.
        Assert.Equal(0, Program.Run(["--data-dir", data, "--version"], stdout, TextWriter.Null, _ => null));
        Assert.Equal("trestlan " + ProjectVersion() + Environment.NewLine, stdout.ToString());
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3+0123abcd", "1.2.3")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1")]
    public void TheSourceRevisionIsCutFromTheShownVersion(string informational, string shown)
    {
        // An assembly built in memory can carry whatever informational version a case needs,
        // without a real build of that version.
        var builder = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(
            new System.Reflection.AssemblyName("VersionProbe"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        builder.SetCustomAttribute(new System.Reflection.Emit.CustomAttributeBuilder(
            typeof(System.Reflection.AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!, [informational]));
        // The text from the plus sign on is dropped and a prerelease tag stays: "2.0.0-beta.1+abc"
        // is shown as "2.0.0-beta.1".
        Assert.Equal(shown, AppVersion.Read(builder));
    }

    [Fact]
    public void TheEngineShowsTheProjectsVersion()
    {
        var options = new AppOptions { DataDir = _dir.Sub("data"), Scene = Game.GameScenes.MainMenu };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, s_quiet), error);
        using (host)
        {
            Assert.Equal(ProjectVersion(), host.Engine.App.Version);
        }
    }
}
