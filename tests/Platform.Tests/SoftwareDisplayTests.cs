/*
 * Checks two ways of telling that OpenGL is drawn by the processor. DisplayProbe.DrawsInSoftware
 * guesses from environment variables and the X server's extensions, while DriverClock.IsSoftware
 * judges the renderer's name. Both take their input as arguments, so the tables below need no
 * display and leave the real environment alone.
 */
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

public class SoftwareDisplayTests
{
    /// <summary>
    /// A switch that forces software wins over DRI3 in the extension list. Unset, empty, "0" and
    /// "false" do not force it, and then a server offering none of DRI3, DRI2 and NV-GLX counts as
    /// software.
    /// </summary>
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
        // A null function means there is no X connection to ask, which is different from a server
        // with no extensions: "" splits into one empty name, so each lookup answers false.
        Func<string, bool>? has = extensions == null ? null : name => extensions.Split(' ').Contains(name);
        Assert.Equal(software, DisplayProbe.DrawsInSoftware(v => env.GetValueOrDefault(v), has));
    }

    /// <summary>
    /// "LLVM" alone proves nothing, since the radeonsi row contains it and is a graphics card. A
    /// wrapped name counts: zink running over llvmpipe is software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 17.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheRenderersNameTellsASoftwareOne(string? renderer, bool software)
    {
        // A software renderer is handed each frame in parts; a graphics card's driver is left alone.
        Assert.Equal(software, DriverClock.IsSoftware(renderer));
    }
}
