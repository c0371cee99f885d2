using System.Runtime.InteropServices;

namespace Trestlan.Platform;

/// <summary>
/// Whether a file named on the command line may be written: nothing there yet, or a regular file that is not a
/// link. A pipe would hold the run before it starts, a device would take the bytes somewhere else, and a link
/// would be written through.
/// </summary>
public static partial class OutputTarget
{
    /// <summary>Null when <paramref name="path"/> may be written, else what is there ("it is a named pipe").</summary>
    public static string? Problem(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            return "it is a link";
        }

        if (Directory.Exists(path))
        {
            return "it is a folder";
        }

        if (!info.Exists)
        {
            return null;
        }

        return TypeOf(path) switch
        {
            null or RegularFileType => null,
            0x1000 => "it is a named pipe",
            0x2000 => "it is a character device",
            0x6000 => "it is a block device",
            0xC000 => "it is a socket",
            _ => "it is not a regular file",
        };
    }

    private const int RegularFileType = 0x8000;

    // The type of the path itself (a link is not followed), or null where the system cannot tell us cheaply.
    private static int? TypeOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        const int currentFolder = -100, noFollow = 0x100, typeField = 0x1;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (Native.Statx(currentFolder, path, noFollow, typeField, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        return BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
    }
}
