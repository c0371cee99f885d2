using System.Runtime.InteropServices;

namespace Trestlan.Platform;

/// <summary>
/// Makes a rename in a folder durable: on Unix the folder itself is opened and synced, so that a power cut right
/// after a save cannot bring back the old name. Windows has no such call for folders, and there it is skipped.
/// </summary>
internal static partial class DirectorySync
{
    /// <summary>True when the folder was synced; false where the platform cannot (never an exception).</summary>
    public static bool TrySync(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            // A folder opens like a file for this.
            int fd = Native.Open(directory, OpenFlags.ForFolderSync);
            if (fd < 0)
            {
                return false;
            }

            try
            {
                return Native.Fsync(fd) == 0;
            }
            finally
            {
                _ = Native.Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);
    }
}
