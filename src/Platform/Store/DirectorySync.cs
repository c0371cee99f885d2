namespace Trestlan.Platform;

/// <summary>
/// Makes a rename in a folder durable: on Unix the folder itself is opened and synced, so that a power cut right
/// after a save cannot bring back the old name. Windows has no such call for folders, and there it is skipped.
/// </summary>
internal static class DirectorySync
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
            int fd = FileTypes.Native.Open(directory, OpenFlags.ForFolderSync);
            if (fd < 0)
            {
                return false;
            }

            try
            {
                return FileTypes.Native.Fsync(fd) == 0;
            }
            finally
            {
                _ = FileTypes.Native.Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
