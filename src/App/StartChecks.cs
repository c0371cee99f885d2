namespace Trestlan.App;

/// <summary>
/// Checks, before anything starts, that the folders the run will write can be written: the data folder and the
/// screenshot's folder. A missing folder is made to try it and removed again, so the check leaves nothing behind;
/// a refusal comes back as one line in the form of the option errors.
/// </summary>
public static class StartChecks
{
    /// <summary>Null when the run may start, else the line to print (before the usage) with exit code 2.</summary>
    public static string? Check(AppOptions options, string dataDirectory)
    {
        if (Problem(dataDirectory) is { } data)
        {
            return $"trestlan: --data-dir expects a folder that can be written, got '{options.DataDir ?? dataDirectory}': {data}";
        }

        if (options.Report != null && options.Replay == null)
        {
            return "trestlan: --report expects --replay: the trip report is drawn from a replayed run";
        }

        return OutputFile("--screenshot", options.Screenshot) ?? OutputFile("--record", options.Record)
            ?? OutputFile("--report", options.Report);
    }

    private static string? OutputFile(string option, string? file)
    {
        if (file == null)
        {
            return null;
        }

        var full = Path.GetFullPath(file);
        if (Directory.Exists(full))
        {
            return $"trestlan: {option} expects a file name, got '{file}': it is a folder";
        }

        if (Trestlan.Platform.SafeFileWriter.Check(full) is { Done: false } target)
        {
            return $"trestlan: {option} expects a regular file, got '{file}': {target.Message}";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder != null && Problem(folder, nameIt: true) is { } problem)
        {
            return $"trestlan: {option} expects a file in a folder that can be written, got '{file}': {problem}";
        }

        return null;
    }

    /// <summary>
    /// What stops <paramref name="folder"/> from being made and written, or null; <paramref name="nameIt"/> names it in
    /// the answer.
    /// </summary>
    internal static string? Problem(string folder, bool nameIt = false)
    {
        folder = Path.GetFullPath(folder);
        var made = new List<string>();
        try
        {
            // Find what is missing first, so that a file on the way is named rather than reported as an I/O error.
            for (var p = folder; !Directory.Exists(p); p = Path.GetDirectoryName(p))
            {
                if (p == null)
                {
                    return "its drive does not exist";
                }

                if (File.Exists(p) || new FileInfo(p).LinkTarget != null)
                {
                    return p == folder && !nameIt ? "it is not a folder" : $"'{p}' is not a folder";
                }

                made.Add(p);
            }

            made.Reverse();
            foreach (var p in made.ToArray())
            {
                try
                {
                    Directory.CreateDirectory(p);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    made.RemoveRange(made.IndexOf(p), made.Count - made.IndexOf(p));
                    return $"it cannot be made ({e.Message})";
                }
            }

            var probe = Path.Combine(folder, ".trestlan-write-check-" + Environment.ProcessId);
            try
            {
                using var _ = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"it cannot be written ({e.Message})";
            }

            return null;
        }
        finally
        {
            for (int i = made.Count - 1; i >= 0; i--)
            {
                try
                {
                    Directory.Delete(made[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Only empty folders this check made are removed; one that cannot be is left as it is.
                }
            }
        }
    }
}
