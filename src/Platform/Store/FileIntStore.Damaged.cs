using System.Globalization;
using System.Runtime.InteropServices;

namespace Trestlan.Platform;

/// <summary>A damaged settings file is set aside once, under a name of its own, and never written over.</summary>
public sealed partial class FileIntStore
{
    /// <summary>Far above any real settings file; a bigger damaged one is left where it is without a copy.</summary>
    private const int MaxCopyBytes = 16 << 20;

    private void SetAside(string problem)
    {
        var aside = FreeAsideName();
        var refused = MoveAside(aside);
        if (refused == null)
        {
            SetAsidePath = aside;
            _log.Warning($"The settings file {FilePath} is damaged: {problem}. It was moved to {aside}; " +
                "the game starts from default settings.");
            return;
        }

        // Never write over a file we could not set aside: it may still be recovered by hand.
        _keepOffDisk = true;
        IsPersisting = false;
        _failureReported = true;
        var copy = KeepCopy(aside);
        _log.Error($"The settings file {FilePath} is damaged: {problem}, and it could not be moved aside or replaced ({refused}). {copy} " +
            "The game starts from default settings and keeps them for this run only.");
    }

    private string FreeAsideName()
    {
        var stem = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; Path.Exists(aside) || new FileInfo(aside).LinkTarget != null; n++)
        {
            aside = stem + "-" + n;
        }

        return aside;
    }

    /// <summary>Renames what is at the settings path (a link moves as a link, wherever it points); null when done, else why not.</summary>
    private string? MoveAside(string aside)
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                return FileTypes.Rename(FilePath, aside, out int errno) ? null : Marshal.GetPInvokeErrorMessage(errno);
            }

            if (System.IO.Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null)
            {
                System.IO.Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A copy of a file that could not be moved, made once: when an earlier start already kept the same bytes, that
    /// copy is named instead of making another. Returns the sentence that says which.
    /// </summary>
    private string KeepCopy(string aside)
    {
        var read = SafeFileReader.ReadBytes(FilePath, MaxCopyBytes, out var bytes);
        if (!read.Ok)
        {
            return $"No copy was made: {read.Message}.";
        }

        if (SameCopy(bytes) is { } earlier)
        {
            SetAsidePath = earlier;
            return $"It is the same as the copy kept at {earlier}.";
        }

        var open = SafeFileWriter.Open(aside, SafeWriteMode.CreateNew);
        if (!open.Ok)
        {
            return $"No copy was made: {open.Message}.";
        }

        try
        {
            using (open.Stream)
            {
                open.Stream.Write(bytes);
                open.Stream.Flush(flushToDisk: true);
            }

            SetAsidePath = aside;
            return $"A copy is kept at {aside}.";
        }
        catch (IOException e)
        {
            TryDelete(aside);
            return $"No copy was made: {e.Message}.";
        }
    }

    private string? SameCopy(byte[] bytes)
    {
        try
        {
            foreach (var path in System.IO.Directory.EnumerateFiles(Directory, Path.GetFileName(FilePath) + ".damaged-*"))
            {
                if (new FileInfo(path).Length == bytes.Length
                    && SafeFileReader.ReadBytes(path, MaxCopyBytes, out var kept).Ok
                    && kept.AsSpan().SequenceEqual(bytes))
                {
                    return path;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not knowing costs one more copy at most.
        }

        return null;
    }
}
