using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

public class SoftwareDisplayTests
{
    public static TheoryData<string?, string?, string?, bool> Cases => new()
    {
        // LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER, X extensions (null: no X connection), drawn in software
        { null, null, "DRI3 DRI2", false },
        { null, null, "DRI2", false },
        { null, null, "NV-GLX", false },
        { null, null, "", true },
        { null, null, "GLX RANDR", true },
        { null, null, null, false },
        { "1", null, "DRI3", true },
        { "true", null, null, true },
        { "0", null, "DRI3", false },
        { "false", null, "DRI3", false },
        { "", null, "DRI3", false },
        { null, "llvmpipe", "DRI3", true },
        { null, "softpipe", null, true },
        { null, "iris", "DRI3", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGuessReadsTheGlSwitchesThenTheServersDirectRendering(string? always, string? driver, string? extensions, bool software)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = driver };
        Func<string, bool>? has = extensions == null ? null : name => extensions.Split(' ').Contains(name);
        Assert.Equal(software, DisplayProbe.DrawsInSoftware(v => env.GetValueOrDefault(v), has));
    }
}
