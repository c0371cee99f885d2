using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Loads the software renderer's driver library on a worker while the window library starts on the main thread.
/// The GL library loads it only once the window asks for its drawing context, and it is large (its compiler with
/// it): loaded and linked ahead, the main thread finds it ready. Where the driver is found as the GL library finds
/// it: in the folders its <c>LIBGL_DRIVERS_PATH</c> names, else in <c>dri/</c> beside the library itself. Nothing
/// else changes: a file that is not there, or a driver the GL library does not choose, only costs the load.
/// </summary>
internal static class SoftwareDriver
{
    private const string GlxLibrary = "libGLX_mesa.so.0";
    private const string DriverFile = "swrast_dri.so";

    /// <summary>Starts the load on a worker (Linux only); the window need not wait for it.</summary>
    public static void LoadAhead(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string? folders = environment("LIBGL_DRIVERS_PATH");
        _ = Task.Run(() =>
        {
            foreach (string path in Candidates(folders, GlxFolder()))
            {
                if (File.Exists(path))
                {
                    NativeLibrary.TryLoad(path, out _);
                    return;
                }
            }
        });
    }

    /// <summary>Where the driver may be, in the order the GL library looks.</summary>
    internal static IEnumerable<string> Candidates(string? driverFolders, string? glxFolder)
    {
        if (!string.IsNullOrEmpty(driverFolders))
        {
            foreach (string folder in driverFolders.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Path.IsPathFullyQualified(folder))
                {
                    yield return Path.Combine(folder, DriverFile);
                }
            }

            yield break;
        }

        if (glxFolder != null)
        {
            yield return Path.Combine(glxFolder, "dri", DriverFile);
        }
    }

    /// <summary>The folder the GL library's vendor part was loaded from, read off this process's own mappings.</summary>
    internal static string? FolderIn(IEnumerable<string> mappings)
    {
        foreach (string line in mappings)
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                continue;
            }

            string path = line[slash..];
            string name = Path.GetFileName(path);
            if (name.StartsWith(GlxLibrary, StringComparison.Ordinal))
            {
                return Path.GetDirectoryName(path);
            }
        }

        return null;
    }

    private static string? GlxFolder()
    {
        if (!NativeLibrary.TryLoad(GlxLibrary, out _))
        {
            return null;
        }

        try
        {
            return FolderIn(File.ReadLines("/proc/self/maps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
