using System.Buffers;
using System.Diagnostics;
using System.Text.Json;

namespace Trestlan.Platform;

/// <summary>
/// The persistent integer store, kept in one small JSON file in the data folder: a flat object of key to
/// 32-bit integer, keys sorted, e.g. <c>{ "LevelNumber": 3, "Sound": 1 }</c>.
/// A save never touches the good file until the new one is complete on disk: the whole map is written to a
/// temporary file in the same folder, flushed to the device and renamed over the old file. Changes are saved at
/// the end of the frame that made them, and on dispose. A file that cannot be read is moved aside and the game
/// starts from defaults; a folder that cannot be written is reported once and the values live on in memory.
/// Main thread only.
/// </summary>
public sealed partial class FileIntStore : IIntStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";

    private static readonly JsonDocumentOptions s_readOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4
    };
    // A comparison made once: sorting with a comparer makes a delegate at every call.
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;
    private static readonly JsonWriterOptions s_writeOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Log _log;
    private readonly StoredRanges? _ranges;
    private readonly HashSet<string> _repairReported = new(StringComparer.Ordinal);
    private readonly string _tempPath;

    // The temporary file's path made once for the save that allocates nothing (null where there is none).
    private readonly byte[]? _tempNative;
    private bool _dirty;
    private bool _unsaved;
    private bool _failureReported;
    private bool _keepOffDisk;

    // Kept between saves, and the folder known to be there, so a save allocates nothing on Linux.
    private Utf8JsonWriter? _writer;
    private bool _folderMade;

    /// <param name="ranges">The keys' ranges: values outside them are repaired when read and when set.</param>
    public FileIntStore(string directory, Log log, string fileName = DefaultFileName, StoredRanges? ranges = null)
    {
        _log = log;
        _ranges = ranges;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
        _tempPath = FilePath + "." + Environment.ProcessId + ".tmp";
        _tempNative = SafeFileWriter.NativePath(_tempPath);
        RemoveStaleTemporaries(fileName);
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>False while changes cannot reach the disk (they are kept in memory and tried again on the next change).</summary>
    public bool IsPersisting { get; private set; } = true;

    /// <summary>Where a damaged file was moved on opening (or, when it could not be moved, where a copy of it is kept).</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Number of completed saves (diagnostics and tests).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Saves whose folder was synced after the rename (none on Windows, which cannot).</summary>
    public int DirectorySyncCount { get; private set; }

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        value = Checked(key, value, "set during play");
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Saves when something changed since the last save; costs nothing otherwise.</summary>
    public void FrameEnded()
    {
        if (_dirty)
        {
            Save();
        }
    }

    /// <summary>Saves now if anything is unsaved. Returns false when the data folder cannot be written.</summary>
    public bool Flush()
    {
        if (_dirty || _unsaved)
        {
            Save();
        }

        return !_dirty && !_unsaved;
    }

    public void Dispose()
    {
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    private void Save()
    {
        if (_keepOffDisk)
        {
            // Nothing reaches the disk this run, and Flush must not say otherwise.
            _dirty = false;
            _unsaved = true;
            return;
        }

        try
        {
            if (!_folderMade)
            {
                System.IO.Directory.CreateDirectory(Directory);
                _folderMade = true;
            }

            Serialize();
            // A new file of our own: nothing planted under the temporary name is followed or written into.
            if (_tempNative == null || !SafeFileWriter.TryWriteNewFile(_tempNative, _buffer.WrittenSpan))
            {
                TryDelete(_tempPath);
                WriteTemporary();
            }

            File.Move(_tempPath, FilePath, overwrite: true);

            // The rename itself lives in the folder; without this a power cut can undo the last save.
            if (DirectorySync.TrySync(Directory))
            {
                DirectorySyncCount++;
            }

            _dirty = false;
            _unsaved = false;
            SaveCount++;
            if (!IsPersisting)
            {
                IsPersisting = true;
                _log.Info($"Settings are saved to {FilePath} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(_tempPath);
            IsPersisting = false;
            _folderMade = false;

            // Try again on the next change (or at exit) rather than every frame.
            _dirty = false;
            _unsaved = true;
            if (!_failureReported)
            {
                _failureReported = true;
                _log.Error($"Cannot save settings in {Directory}: {e.Message} Progress and settings are kept for this run only.");
            }
        }
    }

    /// <summary>The temporary file through a stream: where the native way is missing, and to say why it failed.</summary>
    private void WriteTemporary()
    {
        var open = SafeFileWriter.Open(_tempPath, SafeWriteMode.CreateNew);
        if (!open.Ok)
        {
            throw new IOException(open.Message);
        }

        using (open.Stream)
        {
            open.Stream.Write(_buffer.WrittenSpan);
            open.Stream.Flush(flushToDisk: true);
        }
    }

    private void Serialize()
    {
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_values.Keys);
        _sortedKeys.Sort(s_ordinal);
        _buffer.Clear();
        var writer = _writer ??= new Utf8JsonWriter(_buffer, s_writeOptions);
        writer.Reset(_buffer);
        writer.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            writer.WriteNumber(key, _values[key]);
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    private void Load()
    {
        var read = SafeFileReader.ReadText(FilePath);
        if (read.Failure == SafeReadFailure.Missing)
        {
            return;
        }

        if (!read.Ok)
        {
            // A folder, a pipe or a device in its place, or bytes beyond any real settings file: damaged too.
            SetAside(read.Message);
            return;
        }

        var problem = Parse(read.Text!, _values);
        if (problem != null)
        {
            _values.Clear();
            SetAside(problem);
            return;
        }

        RepairLoaded();
    }

    /// <summary>Fills <paramref name="into"/> from the file's text; returns what is wrong, or null. Never throws.</summary>
    internal static string? Parse(string text, Dictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, s_readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "it does not hold a JSON object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    return $"the value of \"{p.Name}\" is not a 32-bit whole number";
                }

                if (!into.TryAdd(p.Name, v))
                {
                    return $"\"{p.Name}\" appears twice";
                }
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        // Any failure to understand the file means it is damaged; the game must still start.
        catch (Exception e)
        {
            return $"it cannot be understood ({e.Message})";
        }
    }

    /// <summary>Removes temporary files left by a run that was killed mid-save (never another live run's).</summary>
    private void RemoveStaleTemporaries(string fileName)
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory))
            {
                return;
            }

            foreach (var path in System.IO.Directory.EnumerateFiles(Directory, fileName + ".*.tmp"))
            {
                var middle = Path.GetFileName(path)[(fileName.Length + 1)..^4];
                if (int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
                    out var pid)
                    && (pid == Environment.ProcessId || !IsRunning(pid)))
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; a failed save will say what is wrong with the folder.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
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
