using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Replaces a file in the data folder whole or not at all: the bytes go to a temporary file beside it, are flushed
/// to the disk, and the temporary file is renamed over the old one. A failure leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary name this process writes <paramref name="path"/> through.</summary>
    public static string TemporaryOf(string path) => path + "." + Environment.ProcessId + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through the store's safe writer (never through a
    /// link, a folder or a special file); null on success, else why it failed.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }

        var written = SafeFileWriter.WriteAtomically(path, bytes);
        return written.Done ? null : written.Message;
    }

    /// <summary>Renames a finished temporary file over <paramref name="path"/>; null on success.</summary>
    public static string? Replace(string temp, string path)
    {
        if (SafeFileWriter.Check(path) is { Done: false } refused)
        {
            TryDelete(temp);
            return refused.Message;
        }

        try
        {
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            return e.Message;
        }
    }

    /// <summary>Moves a damaged file out of the way under a dated name; the new name, or null when it could not.</summary>
    public static string? SetAside(string path)
    {
        var stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = stem + "-" + n;
        }

        try
        {
            // A folder, or a link to one, is renamed as it is (a link moves as a link, its target untouched).
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Removes temporary files of <paramref name="path"/> left by a run that was stopped mid-write (this process's,
    /// or one no longer running); a running game's own are left alone.
    /// </summary>
    public static void RemoveStale(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var name = Path.GetFileName(path);
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var temp in Directory.EnumerateFiles(folder, name + ".*.tmp"))
            {
                var middle = Path.GetFileName(temp)[(name.Length + 1)..^4];
                if (int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
                    out var pid)
                    && (pid == Environment.ProcessId || !IsRunning(pid)))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; the next save reports a folder that cannot be written.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next start of the same process id overwrites it.
        }
    }
}
