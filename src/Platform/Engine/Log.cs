using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Trestlan.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// Three-level log to the console and a log file. Messages keep their rich-text colour tags in memory
/// (so tests read them exactly); the console and the file get them stripped.
/// Safe to call from any thread.
/// </summary>
public sealed partial class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _stdout;
    private readonly TextWriter? _stderr;
    private StreamWriter? _file;

    // Set once the log file was refused or failed: the console is then the only sink, all of it on standard error.
    private bool _fileLost;

    /// <summary><paramref name="stdout"/> and <paramref name="stderr"/> stand in for the process's streams (tests).</summary>
    public Log(bool console = true, int keepInMemory = 10_000, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        Console = console;
        _keep = keepInMemory;
        // Room for the lines of a long session; kept under the large-object size, so a log made in a test costs little.
        _kept = new List<KeptLine>(Math.Clamp(keepInMemory, 0, 4096));
        _stdout = stdout;
        _stderr = stderr;

        // The thread that makes the log gets its line buffer now; the engine's first frame prepares the frames' thread.
        LogInterpolatedStringHandler.Prepare();
    }

    public bool Console { get; set; }

    /// <summary>The least level the console shows; the file and the memory keep every message.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// True once the log file could not be used: every message, whatever <see cref="ConsoleLevel"/> says, then goes to
    /// standard error only.
    /// </summary>
    public bool StandardErrorOnly
    {
        get
        {
            lock (_gate)
            {
                return _fileLost;
            }
        }
    }

    /// <summary>Raised for every message, on the calling thread.</summary>
    public event Action<LogEntry>? Written;

    public string? FilePath { get; private set; }

    /// <summary>
    /// Also writes to <paramref name="path"/> (appending). Only a regular file is used, never through a link and
    /// never blocking on a pipe; anything else is reported once and the log goes on to the console alone.
    /// </summary>
    public bool OpenFile(string path)
    {
        string? refused = null;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The open below says what is wrong.
            }

            _file?.Dispose();
            _file = null;
            FilePath = null;
            var open = SafeFileWriter.Open(path, SafeWriteMode.Append);
            if (open.Ok)
            {
                _file = new StreamWriter(open.Stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
                _fileLost = false;
            }
            else
            {
                refused = open.Message;
                _fileLost = true;
            }
        }

        if (refused != null)
        {
            WriteWithoutFile(LogLevel.Warning, $"Cannot use the log file: {refused}. The log goes to standard error only.");
        }

        return refused == null;
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An interpolated line, built and written without making a string for it.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogInterpolatedStringHandler message) =>
        Write(LogLevel.Info, ref message);

    public void Warning([InterpolatedStringHandlerArgument("")] ref LogInterpolatedStringHandler message) =>
        Write(LogLevel.Warning, ref message);

    public void Error([InterpolatedStringHandlerArgument("")] ref LogInterpolatedStringHandler message) =>
        Write(LogLevel.Error, ref message);

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan(), message);

    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("")] ref LogInterpolatedStringHandler message)
    {
        try
        {
            Write(level, message.Text, null);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>Writes <paramref name="message"/>; <paramref name="text"/> is the same as a string when the caller has one.</summary>
    private void Write(LogLevel level, ReadOnlySpan<char> message, string? text)
    {
        string? failed = null;
        lock (_gate)
        {
            Keep(level, message);
            var plain = Plain(message, ref text);
            // Without a file nothing else keeps the quieter levels, so the console gets every message then.
            if (Console && (_fileLost || level >= ConsoleLevel))
            {
                WriteConsole(level, plain);
            }

            try
            {
                WriteFileLine(level, plain);
            }
            catch (IOException e)
            {
                _file = null;
                _fileLost = true;
                failed = $"The log file {FilePath} cannot be written any more ({e.Message}); the log goes to standard error only.";
                FilePath = null;
            }
        }

        if (Written is { } written)
        {
            written(new LogEntry(level, text ?? new string(message)));
        }

        if (failed != null)
        {
            WriteWithoutFile(LogLevel.Warning, failed);
        }
    }

    /// <summary>A message about the file itself: kept and shown, but never sent to the file.</summary>
    private void WriteWithoutFile(LogLevel level, string message)
    {
        lock (_gate)
        {
            Keep(level, message);
            if (Console)
            {
                WriteConsole(level, StripTags(message));
            }
        }

        Written?.Invoke(new LogEntry(level, message));
    }

    /// <summary>Removes rich-text tags such as &lt;color=cyan&gt; and &lt;/color&gt;, keeping the text between them.</summary>
    public static string StripTags(string message) =>
        message.Contains('<') ? TagPattern().Replace(message, string.Empty) : message;

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();
}
