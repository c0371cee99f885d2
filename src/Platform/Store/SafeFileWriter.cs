using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Trestlan.Platform;

/// <summary>Why <see cref="SafeFileWriter"/> could not give a file to write.</summary>
public enum SafeWriteFailure
{
    None,

    /// <summary>The path is a symbolic link (to anything, or to nothing): the game never writes through one.</summary>
    Link,

    /// <summary>A folder, a pipe, a device, a socket: anything but a regular file.</summary>
    NotRegularFile,

    /// <summary><see cref="SafeWriteMode.CreateNew"/> found something at the path.</summary>
    AlreadyExists,

    /// <summary>The system refused to open, write or rename it (no folder, no permission, no space, immutable).</summary>
    Unwritable,
}

/// <summary>How <see cref="SafeFileWriter.Open"/> treats a regular file already at the path.</summary>
public enum SafeWriteMode
{
    /// <summary>Kept; every write goes to its end. Created when missing.</summary>
    Append,

    /// <summary>Emptied. Created when missing.</summary>
    Truncate,

    /// <summary>Refused: only a new file is made (one that no one else can have prepared).</summary>
    CreateNew,
}

/// <summary>
/// The outcome of one open or write: on success the open stream (for <see cref="SafeFileWriter.Open"/>; the caller
/// disposes it), otherwise the kind of failure and a message that names the file and can be logged as it is.
/// </summary>
public readonly record struct SafeWriteResult(SafeWriteFailure Failure, FileStream? Stream, string Message)
{
    [MemberNotNullWhen(true, nameof(Stream))]
    public bool Ok => Failure == SafeWriteFailure.None && Stream != null;

    /// <summary>True on success, also for <see cref="SafeFileWriter.WriteAtomically"/> and <see cref="SafeFileWriter.Check"/>.</summary>
    public bool Done => Failure == SafeWriteFailure.None;
}

/// <summary>
/// Opens the files the game writes in its data folder. Only regular files are written: the last part of the path is
/// never followed as a link (refused, also while the open runs), a pipe or a device is refused without blocking (the
/// open is non-blocking and the open handle's type is checked), and every problem comes back as one result, never
/// as an exception. Any thread.
/// </summary>
public static partial class SafeFileWriter
{
    /// <summary>Opens <paramref name="path"/> for writing as <paramref name="mode"/> says.</summary>
    public static SafeWriteResult Open(string path, SafeWriteMode mode)
    {
        try
        {
            if (Refusal(path) is { } refused)
            {
                return refused;
            }

            if (mode == SafeWriteMode.CreateNew)
            {
                return CreateNew(path, mode);
            }

            return OperatingSystem.IsWindows() ? OpenWindows(path, mode) : OpenUnix(path, mode, retryCreate: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(SafeWriteFailure.Unwritable, $"{path} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> could be written: nothing there yet, or a regular file that is no link. For
    /// refusing a target before a run starts; <see cref="Open"/> checks again.
    /// </summary>
    public static SafeWriteResult Check(string path)
    {
        try
        {
            return Refusal(path) ?? new SafeWriteResult(SafeWriteFailure.None, null, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(SafeWriteFailure.Unwritable, $"{path} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Replaces the whole of <paramref name="path"/> with <paramref name="bytes"/>: written to a new temporary file
    /// beside it, flushed to the device and renamed over it, so a reader sees the old file or the new one, never
    /// a part. A link, folder or special file at the path is refused and left as it is. No temporary file is left.
    /// </summary>
    public static SafeWriteResult WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TemporaryPath(path);
        try
        {
            if (Refusal(path) is { } refused)
            {
                return refused;
            }

            // Our own leftover from a killed run (the name carries our process id), or anything planted there.
            if (Path.Exists(temp) || new FileInfo(temp).LinkTarget != null)
            {
                File.Delete(temp);
            }

            var open = Open(temp, SafeWriteMode.CreateNew);
            if (!open.Ok)
            {
                return open with { Message = $"{path} cannot be written: {open.Message}" };
            }

            using (open.Stream)
            {
                open.Stream.Write(bytes);
                open.Stream.Flush(flushToDisk: true);
            }

            // Looked at again: something may have been put there meanwhile, and a rename would replace it.
            if (Refusal(path) is { } late)
            {
                TryDelete(temp);
                return late;
            }

            File.Move(temp, path, overwrite: true);
            _ = DirectorySync.TrySync(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new SafeWriteResult(SafeWriteFailure.None, null, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            TryDelete(temp);
            return Fail(SafeWriteFailure.Unwritable, $"{path} cannot be written: {e.Message}");
        }
    }

    /// <summary>The new file <see cref="WriteAtomically"/> writes before renaming it over <paramref name="path"/>.</summary>
    public static string TemporaryPath(string path) => path + "." + Environment.ProcessId + ".tmp";

    private static SafeWriteResult Fail(SafeWriteFailure failure, string message) => new(failure, null, message);

    /// <summary>What is wrong with what is at the path now (a link, a folder, a special file), or null.</summary>
    private static SafeWriteResult? Refusal(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target)
        {
            return Fail(SafeWriteFailure.Link, $"{path} is a link (to {target}); the game does not write through links");
        }

        if (Directory.Exists(path))
        {
            return Fail(SafeWriteFailure.NotRegularFile, $"{path} is a folder, not a file");
        }

        if (FileTypes.TypeOf(path, followLinks: false) is { } type && type != FileTypes.Regular)
        {
            return Fail(SafeWriteFailure.NotRegularFile, $"{path} is {FileTypes.Describe(type)}, not a regular file");
        }

        return null;
    }

    private static SafeWriteResult OpenUnix(string path, SafeWriteMode mode, bool retryCreate)
    {
        var handle = FileTypes.Open(path, OpenFlags.ForWriting(append: mode == SafeWriteMode.Append), out int errno);
        if (handle == null)
        {
            if (errno == OpenFlags.NoEntry && retryCreate)
            {
                return CreateNew(path, mode);
            }

            var message = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                _ when errno == OpenFlags.LinkRefused =>
                    Fail(SafeWriteFailure.Link, $"{path} is a link; the game does not write through links"),
                OpenFlags.NoDeviceOrAddress => Fail(SafeWriteFailure.NotRegularFile, $"{path} is a pipe or a device, not a regular file"),
                OpenFlags.IsFolder => Fail(SafeWriteFailure.NotRegularFile, $"{path} is a folder, not a file"),
                _ => Fail(SafeWriteFailure.Unwritable, $"{path} cannot be opened for writing: {message}"),
            };
        }

        if (FileTypes.TypeOf(handle) is { } type && type != FileTypes.Regular)
        {
            handle.Dispose();
            return Fail(SafeWriteFailure.NotRegularFile, $"{path} is {FileTypes.Describe(type)}, not a regular file");
        }

        return Ready(handle, mode);
    }

    /// <summary>A new file: an exclusive create never follows a link and fails when anything is there.</summary>
    private static SafeWriteResult CreateNew(string path, SafeWriteMode mode)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (IOException) when (Path.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            if (mode == SafeWriteMode.CreateNew)
            {
                return Fail(SafeWriteFailure.AlreadyExists, $"{path} already exists");
            }

            // Made by someone else between our two opens: look at it once more, as an existing file.
            return Refusal(path) ?? (OperatingSystem.IsWindows() ? OpenWindows(path, mode) : OpenUnix(path, mode, retryCreate: false));
        }

        return Ready(handle, mode);
    }

    private static SafeWriteResult OpenWindows(string path, SafeWriteMode mode)
    {
        var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        if ((File.GetAttributes(handle) & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
        {
            handle.Dispose();
            return Fail(SafeWriteFailure.NotRegularFile, $"{path} is not a regular file");
        }

        return Ready(handle, mode);
    }

    private static SafeWriteResult Ready(SafeFileHandle handle, SafeWriteMode mode)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (mode == SafeWriteMode.Truncate)
            {
                stream.SetLength(0);
            }
            else if (mode == SafeWriteMode.Append)
            {
                stream.Seek(0, SeekOrigin.End);
            }

            return new SafeWriteResult(SafeWriteFailure.None, stream, "");
        }
        catch
        {
            // The caller gets a result, not a handle it cannot see.
            if (stream != null)
            {
                stream.Dispose();
            }
            else
            {
                handle.Dispose();
            }

            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a temporary file is never read.
        }
    }
}
