using System.Globalization;
using System.Text;

namespace Trestlan.Platform;

/// <summary>
/// Keeps what a player needs to report a crash: an exception that nothing caught, on any thread (the main thread,
/// a worker, a native callback), is written to crash-&lt;time&gt;.txt in the data folder with the last lines of the
/// log, the options and the version, and one line on standard error says where. The next start mentions the
/// newest report once (<see cref="MentionPrevious"/>).
/// </summary>
public sealed partial class CrashReporter : IDisposable
{
    public const string FilePrefix = "crash-";
    public const string FileSuffix = ".txt";

    /// <summary>Remembers the newest report already mentioned (its name does not match the reports' pattern).</summary>
    public const string SeenFileName = "crashes-seen.txt";

    /// <summary>The log lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>The exit code after a crash whose report was written.</summary>
    public const int ExitCode = 70;

    private readonly object _gate = new();
    private readonly string _dataDirectory;
    private readonly string _options;
    private readonly TextWriter _stderr;
    private readonly TimeProvider _time;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private Log? _log;
    private string _version = "not known (the game had not started yet)";
    private bool _installed;
    private string? _written;

    public CrashReporter(string dataDirectory, IReadOnlyList<string> options, TextWriter stderr, TimeProvider? time = null)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _options = options.Count == 0 ? "(none)" : string.Join(' ', options);
        _stderr = stderr;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>When true (the game), the process ends with <see cref="ExitCode"/> once a report is written.</summary>
    public bool ExitAfterReport { get; init; }

    /// <summary>The run's log (its last lines go into a report) and version, once the run is built.</summary>
    public void Attach(Log log, string version)
    {
        lock (_gate)
        {
            _log = log;
            _version = version;
        }
    }

    /// <summary>Writes a report for every exception that nothing else caught, from now until disposed.</summary>
    public void Install()
    {
        if (!_installed)
        {
            _installed = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }
    }

    public void Dispose()
    {
        if (_installed)
        {
            _installed = false;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        var where = Environment.CurrentManagedThreadId == _mainThread
            ? "on the main thread"
            : $"on thread {Environment.CurrentManagedThreadId} ({Thread.CurrentThread.Name ?? "unnamed"})";
        var exception = args.ExceptionObject as Exception ?? new InvalidOperationException(args.ExceptionObject?.ToString());
        if (Write(exception, where) != null && ExitAfterReport && args.IsTerminating)
        {
            // The report holds the whole exception; the runtime's own dump of it would only repeat it.
            ExitNow();
        }
    }

    /// <summary>
    /// Writes the report and says where on standard error; returns its path, or null when it could not be written
    /// (said on standard error too). Only the first crash of a run is written. Never throws.
    /// </summary>
    public string? Write(Exception exception, string where)
    {
        lock (_gate)
        {
            if (_written != null)
            {
                return _written;
            }

            try
            {
                Directory.CreateDirectory(_dataDirectory);
                var now = _time.GetUtcNow();
                var stem = Path.Combine(_dataDirectory, FilePrefix + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
                var text = Encoding.UTF8.GetBytes(Report(exception, where, now));
                for (int n = 0; n < 100; n++)
                {
                    var path = stem + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + FileSuffix;
                    var open = SafeFileWriter.Open(path, SafeWriteMode.CreateNew);
                    // Whatever holds the name (a file, a link, a pipe) is left alone: the next name is tried.
                    if (open.Failure is SafeWriteFailure.AlreadyExists or SafeWriteFailure.Link or SafeWriteFailure.NotRegularFile)
                    {
                        continue;
                    }

                    if (!open.Ok)
                    {
                        _stderr.WriteLine($"trestlan: crashed {where}, and the crash report could not be written: {open.Message}.");
                        return null;
                    }

                    using (open.Stream)
                    {
                        open.Stream.Write(text);
                        open.Stream.Flush(flushToDisk: true);
                    }

                    _written = path;
                    _stderr.WriteLine($"trestlan: crashed {where}: {exception.GetType().Name}. The crash report is {path}");
                    _stderr.Flush();
                    return path;
                }

                _stderr.WriteLine($"trestlan: crashed {where}, and no free name for a crash report was found in {_dataDirectory}.");
                return null;
            }
            // A report that cannot be written must not hide the crash itself.
            catch (Exception e)
            {
                _stderr.WriteLine($"trestlan: crashed {where}, and the crash report could not be written: {e.Message}");
                return null;
            }
        }
    }

    private string Report(Exception exception, string where, DateTimeOffset now)
    {
        var sb = new StringBuilder(16 * 1024);
        sb.Append("Trestlan ").Append(_version).Append(" crashed ").Append(where).Append(" at ")
            .Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(" UTC.\n");
        sb.Append("Options: ").Append(_options).Append('\n');
        sb.Append("System: ").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription)
            .Append(", .NET ").Append(Environment.Version).Append('\n');
        sb.Append("\nException:\n").Append(exception).Append('\n');
        var lines = _log?.Snapshot() ?? [];
        int first = Math.Max(0, lines.Count - LogLines);
        sb.Append("\nLast ").Append(lines.Count - first).Append(" log lines:\n");
        for (int i = first; i < lines.Count; i++)
        {
            var label = lines[i].Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            sb.Append(label).Append(' ').Append(Log.StripTags(lines[i].Message)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// At start: the newest crash report in <paramref name="dataDirectory"/>, logged once as a warning (a later start
    /// is quiet about it). Returns its path when it was mentioned now.
    /// </summary>
    public static string? MentionPrevious(string dataDirectory, Log log)
    {
        string? newest = null;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dataDirectory, FilePrefix + "*" + FileSuffix))
            {
                // The names carry the time, so the greatest is the newest.
                if (newest == null || string.CompareOrdinal(Path.GetFileName(path), Path.GetFileName(newest)) > 0)
                {
                    newest = path;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (newest == null)
        {
            return null;
        }

        var seenPath = Path.Combine(dataDirectory, SeenFileName);
        var seen = SafeFileReader.ReadText(seenPath, 4096);
        var name = Path.GetFileName(newest);
        if (seen.Ok && seen.Text!.Trim() == name)
        {
            return null;
        }

        log.Warning($"The last run crashed; its report is {newest}. Please attach it when you report the problem.");
        var remembered = SafeFileWriter.WriteAtomically(seenPath, Encoding.UTF8.GetBytes(name + "\n"));
        if (!remembered.Done)
        {
            log.Warning($"Cannot remember that the crash report was mentioned: {remembered.Message}.");
        }

        return newest;
    }

    // Environment.Exit runs the native libraries' exit handlers (the GL driver's among them) while the main thread
    // may still be drawing through them, which can end the process with a segmentation fault instead of the
    // crash's exit code. The report is written and flushed by now, so the process ends at once.
    private static void ExitNow()
    {
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(ExitCode);
        }

        Native.Exit(ExitCode);
    }

    private static partial class Native
    {
        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "_exit")]
        internal static partial void Exit(int code);
    }
}
