/*
 * Checks the order in which DataFolder.Resolve picks a folder: a non-empty option, then an
 * absolute XDG_DATA_HOME, then HOME, with the environment passed in as a function so that the
 * machine's own variables play no part.
 */
using Trestlan.Platform;

namespace Trestlan.App.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/ana", true, "/games/mine")]
    [InlineData(null, "/xdg", "/home/ana", true, "/xdg/trestlan")]
    [InlineData("", "/xdg", "/home/ana", true, "/xdg/trestlan")]
    [InlineData(null, "relative/xdg", "/home/ana", true, "/home/ana/.local/share/trestlan")]
    [InlineData(null, "", "/home/ana", true, "/home/ana/.local/share/trestlan")]
    [InlineData(null, null, "/home/ana", true, "/home/ana/.local/share/trestlan")]
    public void TheFolderFollowsTheOptionThenTheEnvironment(string? option, string? xdg, string? home, bool linux, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(option, k => env.GetValueOrDefault(k), linux));
    }

    [Fact]
    public void ARelativeOptionIsMadeAbsoluteAndElsewhereThePlatformFolderIsUsed()
    {
        // A relative option is anchored at the current directory.
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves", _ => null, true));
        var other = DataFolder.Resolve(null, _ => null, false);
        // Off Linux the parent folder differs between machines, so just the last part and the
        // rooted form are checked.
        Assert.EndsWith("Trestlan", other);
        Assert.True(Path.IsPathRooted(other));
    }
}
