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
public static class SafeFileReader
{
    /// <summary>Far above any real settings or configuration file.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static SafeReadResult ReadText(string path, int maxBytes = DefaultMaxBytes)
    {
        var result = Read(path, maxBytes, out var bytes, out int length);
        if (!result.Ok)
        {
            return result;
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

    /// <summary>The same rules for a binary file: its bytes in <paramref name="bytes"/> when the result is ok.</summary>
    public static SafeReadResult ReadBytes(string path, int maxBytes, out byte[] bytes)
    {
        var result = Read(path, maxBytes, out var buffer, out int length);
        bytes = !result.Ok ? [] : length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
        return result;
    }

    /// <summary>The read both forms share: the bytes are the first <paramref name="length"/> of <paramref name="buffer"/>.</summary>
    private static SafeReadResult Read(string path, int maxBytes, out byte[] buffer, out int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        buffer = [];
        length = 0;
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

            buffer = ReadCapped(handle, maxBytes, out length);
            if (length > maxBytes)
            {
                buffer = [];
                length = 0;
                return Fail(SafeReadFailure.TooLarge, $"{path} is larger than {maxBytes} bytes");
            }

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
        if (FileTypes.TypeOf(path, followLinks: true) is { } before && before != FileTypes.Regular)
        {
            refusal = Fail(SafeReadFailure.NotRegularFile, $"{path} is {FileTypes.Describe(before)}, not a regular file");
            return null;
        }

        var handle = FileTypes.Open(path, OpenFlags.ForReading, out int errno);
        if (handle == null)
        {
            var kind = errno is OpenFlags.NoEntry or OpenFlags.NotFolder ? SafeReadFailure.Missing : SafeReadFailure.Unreadable;
            refusal = Fail(kind, $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
            return null;
        }

        if (FileTypes.TypeOf(handle) is { } type && type != FileTypes.Regular)
        {
            handle.Dispose();
            refusal = Fail(SafeReadFailure.NotRegularFile, $"{path} is {FileTypes.Describe(type)}, not a regular file");
            return null;
        }

        return handle;
    }
}
