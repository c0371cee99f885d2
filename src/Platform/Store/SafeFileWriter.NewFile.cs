using System.Runtime.InteropServices;
using System.Text;

namespace Trestlan.Platform;

public static partial class SafeFileWriter
{
    // O_CREAT and O_EXCL: the same on every Linux architecture.
    private const int LinuxCreate = 0x40, LinuxExclusive = 0x80;
    private const int Interrupted = 4;

    /// <summary>
    /// <paramref name="path"/> as <see cref="TryWriteNewFile"/> takes it (NUL-terminated UTF-8), made once by a caller
    /// that writes the same file again and again; null where that way does not exist and <see cref="Open"/> is the way.
    /// </summary>
    public static byte[]? NativePath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file at <paramref name="nativePath"/> (from <see cref="NativePath"/>)
    /// and flushes it to the device without allocating, for a save made during play. Whatever is at the path is
    /// removed first (a link itself, not what it points to), and the create is exclusive, so it never follows a link
    /// and fails when anything came back meanwhile. False when it could not: nothing it made is left, and
    /// <see cref="Open"/> then says why.
    /// </summary>
    public static bool TryWriteNewFile(byte[] nativePath, ReadOnlySpan<byte> bytes)
    {
        int fd;
        try
        {
            _ = FileTypes.Native.Unlink(ref nativePath[0]);
            // The mode is the one a managed create gives a new file; the umask applies to both.
            fd = FileTypes.Native.Open(ref nativePath[0], OpenFlags.ForWriting(append: false) | LinuxCreate | LinuxExclusive, 0x1B6);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        if (fd < 0)
        {
            return false;
        }

        bool written = WriteAll(fd, bytes) && FileTypes.Native.Fsync(fd) == 0;
        written &= FileTypes.Native.Close(fd) == 0;
        if (!written)
        {
            _ = FileTypes.Native.Unlink(ref nativePath[0]);
        }

        return written;
    }

    private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            nint n = FileTypes.Native.Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }

                return false;
            }

            bytes = bytes[(int)n..];
        }

        return true;
    }
}
