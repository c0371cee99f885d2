using Trestlan.Platform.Raylib;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The click counter where the windowing functions cannot be found: nothing is hooked, no press is counted and
/// the input bridge says it reads the button state only. No window is needed, as none is touched on this path.
/// </summary>
public class MouseClickHookTests
{
    // No such file; an ELF file with no symbols; one naming only one of the two functions.
    [Theory]
    [InlineData("missing.so")]
    [InlineData("stripped.so")]
    [InlineData("other.so")]
    public void WithoutTheWindowingFunctionsNothingIsHookedAndNoPressIsCounted(string library)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.Sub("stripped.so"), ElfSymbolsTests.Elf.Build());
        File.WriteAllBytes(dir.Sub("other.so"), ElfSymbolsTests.Elf.Build(("glfwSetMouseButtonCallback", 0x10), ("glfwInit", 0x20)));
        var hook = new MouseClickHook(dir.Sub(library), 0x7000_0000);

        Assert.False(hook.TryInstall(out string reason));
        Assert.Contains("no symbol table", reason);
        Assert.False(hook.Installed);
        Assert.Equal(0, hook.TakePresses());

        // Asked again, it still declines with the same reason rather than counting on a half-found library.
        Assert.False(hook.TryInstall(out string again));
        Assert.Equal(reason, again);
    }

    [Fact]
    public void TheInputBridgeSaysQuickClicksAreReadFromTheButtonStateOnly()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.Sub("stripped.so"), ElfSymbolsTests.Elf.Build());
        using var log = new Log(console: false);

        _ = new InputBridge(log, new MouseClickHook(dir.Sub("stripped.so"), 0));

        var lines = log.Snapshot();
        const string FallBack = "Quick clicks between two frames are read from the button state only";
        var line = Assert.Single(lines, l => l.Message.StartsWith(FallBack, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("no symbol table", line.Message);
    }
}
