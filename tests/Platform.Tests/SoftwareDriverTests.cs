using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The software renderer's driver is loaded ahead from where the GL library itself will look: the folders the user
/// named for it, else beside the GL library's vendor part. A wrong guess only loads a file for nothing, but a path
/// made from anything else (a relative folder, another library's mapping) must not be tried at all.
/// </summary>
public class SoftwareDriverTests
{
    public static TheoryData<string?, string?, string[]> Searches() => new()
    {
        { null, "/usr/lib/x86_64-linux-gnu", ["/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"] },
        { "", "/usr/lib64", ["/usr/lib64/dri/swrast_dri.so"] },
        { "/opt/mesa/dri", "/usr/lib64", ["/opt/mesa/dri/swrast_dri.so"] },
        { "/a::/b/c", null, ["/a/swrast_dri.so", "/b/c/swrast_dri.so"] },
        { "relative/dri:/ok", "/usr/lib", ["/ok/swrast_dri.so"] },
        { "relative/dri", "/usr/lib", [] },
        { null, null, [] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void TheDriverIsLookedForWhereTheGlLibraryLooks(string? driverFolders, string? glxFolder, string[] expected)
    {
        Assert.Equal(expected, SoftwareDriver.Candidates(driverFolders, glxFolder));
    }

    [Fact]
    public void TheVendorLibrarysFolderIsReadFromItsOwnMappingOnly()
    {
        string[] maps =
        [
            "7f0a1000-7f0a2000 r--p 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/libGLX.so.0.0.0",
            "7f0a3000-7f0a4000 r-xp 00000000 00:00 0 [vdso]",
            "7f0a5000-7f0a6000 r--p 00000000 08:01 456 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0",
            "7f0a7000-7f0a8000 r--p 00000000 08:01 789 /opt/other/libGLX_mesa.so.0.0.0",
        ];

        Assert.Equal("/usr/lib/x86_64-linux-gnu", SoftwareDriver.FolderIn(maps));
        Assert.Null(SoftwareDriver.FolderIn(maps[..2]));
        Assert.Null(SoftwareDriver.FolderIn([]));
    }
}
