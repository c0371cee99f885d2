using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Trestlan.Platform;

/// <summary>Why a read through <see cref="SafeFileReader"/> gave no text.</summary>
public enum SafeReadFailure
{
    None,

    /// <summary>Nothing at the path.</summary>
    Missing,

    /// <summary>A directory, a pipe, a device or anything else that is not a regular file.</summary>
    NotRegularFile,

    /// <summary>More bytes than the cap.</summary>
    TooLarge,

    /// <summary>Bytes that are not UTF-8.</summary>
    NotUtf8,

    /// <summary>The system refused to open or read it.</summary>
    Unreadable,
}

/// <summary>The outcome of one read: the text, or the kind of failure and a message that names the file.</summary>
public readonly record struct SafeReadResult(SafeReadFailure Failure, string? Text, string Message)
{
    public bool Ok => Failure == SafeReadFailure.None;
}

/// <summary>
/// Reads small text files that anyone may have put in the data folder. Only regular files are read (a link is
/// followed, but never to a device, a pipe or a directory), the open never blocks, no more than a cap of bytes is
/// read whatever length the file system reports, and the text must be strict UTF-8 (a byte order mark is dropped).
/// Every problem comes back as a result, never as an exception.
/// </summary>
public static partial class SafeFileReader
{
    /// <summary>Far above any real settings or configuration file.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static SafeReadResult ReadText(string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (Directory.Exists(path))
            {
                return Fail(SafeReadFailure.NotRegularFile, $"{path} is a folder, not a file");
            }

            using var handle = Open(path, out var refusal);
            if (handle == null)
            {
                return refusal!.Value;
            }

            var bytes = ReadCapped(handle, maxBytes, out int length);
            if (length > maxBytes)
            {
                return Fail(SafeReadFailure.TooLarge, $"{path} is larger than {maxBytes} bytes");
            }

            var span = bytes.AsSpan(0, length);
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            try
            {
                return new SafeReadResult(SafeReadFailure.None, s_strictUtf8.GetString(span), "");
            }
            catch (DecoderFallbackException)
            {
                return Fail(SafeReadFailure.NotUtf8, $"{path} is not UTF-8 text");
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(SafeReadFailure.Missing, $"{path} does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(SafeReadFailure.Unreadable, $"{path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The same rules for a binary file: its bytes in <paramref name="bytes"/> when the result is ok.</summary>
    public static SafeReadResult ReadBytes(string path, int maxBytes, out byte[] bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        try
        {
            if (Directory.Exists(path))
            {
                return Fail(SafeReadFailure.NotRegularFile, $"{path} is a folder, not a file");
            }

            using var handle = Open(path, out var refusal);
            if (handle == null)
            {
                return refusal!.Value;
            }

            var buffer = ReadCapped(handle, maxBytes, out int length);
            if (length > maxBytes)
            {
                return Fail(SafeReadFailure.TooLarge, $"{path} is larger than {maxBytes} bytes");
            }

            bytes = buffer.AsSpan(0, length).ToArray();
            return new SafeReadResult(SafeReadFailure.None, null, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(SafeReadFailure.Missing, $"{path} does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(SafeReadFailure.Unreadable, $"{path} cannot be read: {e.Message}");
        }
    }

    private static SafeReadResult Fail(SafeReadFailure failure, string message) => new(failure, null, message);

    /// <summary>Counts what it reads: a device reports a length of 0 and never ends.</summary>
    private static byte[] ReadCapped(SafeFileHandle handle, int maxBytes, out int length)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 4096)];
        length = 0;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        while (length <= maxBytes)
        {
            if (length == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
            }

            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0)
            {
                break;
            }

            length += n;
        }

        return buffer;
    }

    private static SafeFileHandle? Open(string path, out SafeReadResult? refusal)
    {
        refusal = null;
        if (OperatingSystem.IsWindows())
        {
            // No pipes or devices live among a folder's plain names on Windows; the handle is checked all the same.
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if ((File.GetAttributes(handle) & (FileAttributes.Directory | FileAttributes.Device)) != 0)
            {
                handle.Dispose();
                refusal = Fail(SafeReadFailure.NotRegularFile, $"{path} is not a regular file");
                return null;
            }

            return handle;
        }

        return OpenUnix(path, out refusal);
    }

    private static SafeFileHandle? OpenUnix(string path, out SafeReadResult? refusal)
    {
        refusal = null;

        // Looked at before the open, since opening some devices already does something; the open handle is looked
        // at again below, in case the name was swapped in between.
        if (TypeOf(path) is { } before && before != RegularFileType)
        {
            refusal = Fail(SafeReadFailure.NotRegularFile, $"{path} is {Describe(before)}, not a regular file");
            return null;
        }

        // Non-blocking, so that a pipe with no writer cannot hold the open; no controlling terminal from a tty.
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()
            ? (OperatingSystem.IsMacOS() ? 0x0004 | 0x20000 | 0x01000000 : 0x0004 | 0x8000 | 0x100000)
            : 0x800 | 0x100 | 0x80000;
        int fd = Native.Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int noEntry = 2, notFolder = 20;
            var kind = errno is noEntry or notFolder ? SafeReadFailure.Missing : SafeReadFailure.Unreadable;
            refusal = Fail(kind, $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
            return null;
        }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (TypeOf(handle) is { } type && type != RegularFileType)
        {
            handle.Dispose();
            refusal = Fail(SafeReadFailure.NotRegularFile, $"{path} is {Describe(type)}, not a regular file");
            return null;
        }

        return handle;
    }

    private const int TypeMask = 0xF000;
    private const int RegularFileType = 0x8000;

    private static string Describe(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    private const int CurrentFolder = -100, EmptyPath = 0x1000, TypeField = 0x1;

    /// <summary>The file type at a path (links followed), or null where the system cannot tell us cheaply.</summary>
    private static int? TypeOf(string path) => Statx(CurrentFolder, path, 0);

    /// <summary>The file type of an open handle, or null where the system cannot tell us cheaply.</summary>
    private static int? TypeOf(SafeFileHandle handle)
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
            // Elsewhere the non-blocking open and the byte cap still keep pipes and devices harmless.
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

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int Statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
    }
}
