using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trestlan.Platform;

/// <summary>The Unix calls the safe reader and writer share: a raw open with named flags and the file type of a path or handle.</summary>
internal static partial class FileTypes
{
    public const int Regular = 0x8000;
    public const int Link = 0xA000;

    private const int TypeMask = 0xF000;
    private const int CurrentFolder = -100, EmptyPath = 0x1000, NoFollowLink = 0x100, TypeField = 0x1;

    /// <summary>A file descriptor for <paramref name="path"/>, or -1 with the errno in <paramref name="errno"/>.</summary>
    public static SafeFileHandle? Open(string path, int flags, out int errno)
    {
        int fd = Native.Open(path, flags);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Renames the directory entry itself (a link stays a link, whatever it points to); false with the errno when
    /// the system refuses. Unix only.
    /// </summary>
    public static bool Rename(string from, string to, out int errno)
    {
        bool ok = Native.Rename(from, to) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    public static string Describe(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        Link => "a link",
        0xC000 => "a socket",
        _ => "a special file",
    };

    /// <summary>The file type at a path, or null where there is nothing or the system cannot tell us cheaply.</summary>
    public static int? TypeOf(string path, bool followLinks) => Statx(CurrentFolder, path, followLinks ? 0 : NoFollowLink);

    /// <summary>The file type of an open handle, or null where the system cannot tell us cheaply.</summary>
    public static int? TypeOf(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Statx((int)handle.DangerousGetHandle(), "", EmptyPath);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static int? Statx(int folder, string path, int flags)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the non-blocking open, the link refusal and the byte cap still keep pipes and devices harmless.
            return null;
        }

        // statx's buffer has the same layout on every Linux architecture, unlike stat's.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (Native.Statx(folder, path, flags, TypeField, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        return BitConverter.ToUInt16(buffer[28..30]) & TypeMask;
    }

    /// <summary>The calls themselves, for the store's files and folders.</summary>
    internal static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        /// <summary>An open with a mode for a file it creates; the path is NUL-terminated UTF-8 made by the caller.</summary>
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
        internal static partial int Open(ref byte path, int flags, uint mode);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        internal static partial nint Write(int fd, ref byte buffer, nint count);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        internal static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
        internal static partial int Unlink(ref byte path);

        [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Rename(string from, string to);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
    }
}
