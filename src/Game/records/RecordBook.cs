using System.Globalization;
using System.Text.Json;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The best result of every level, kept in records.json in the data folder. It is read once, with the safe reader;
/// a damaged file is set aside with a warning and the book starts empty; every change is written whole through
/// <see cref="AtomicFile"/>. Without a data folder (a test) it lives in memory only. Never throws.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";

    /// <summary>No real records file comes near this.</summary>
    public const int MaxBytes = 64 << 10;

    private static readonly JsonDocumentOptions s_readOptions = new() { MaxDepth = 4 };

    private readonly LevelRecord?[] _best = new LevelRecord?[LevelMap.LevelCount];
    private readonly Log? _log;
    private bool _failureReported;

    public RecordBook(string? directory, Log? log)
    {
        _log = log;
        FilePath = string.IsNullOrEmpty(directory) ? null : Path.Combine(directory, FileName);
        if (FilePath != null)
        {
            AtomicFile.RemoveStale(FilePath);
            Load(FilePath);
        }
    }

    /// <summary>Where the book is kept, or null when in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved, when one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The best result of a global level, or null before its first completion.</summary>
    public LevelRecord? Best(int global) => global >= 0 && global < _best.Length ? _best[global] : null;

    /// <summary>Keeps <paramref name="result"/> when it beats the best so far; true when it did (and was saved).</summary>
    public bool Offer(int global, LevelRecord result)
    {
        if (global < 0 || global >= _best.Length || !float.IsFinite(result.TimeLeft) || !float.IsFinite(result.GentlestStop))
        {
            return false;
        }

        if (_best[global] is { } old && !result.Beats(old))
        {
            return false;
        }

        _best[global] = result;
        Save();
        return true;
    }

    /// <summary>The book as it is written: one object per completed level, keyed by its 1-based number.</summary>
    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            for (int g = 0; g < _best.Length; g++)
            {
                if (_best[g] is not { } r)
                {
                    continue;
                }

                w.WriteStartObject("level" + (g + 1).ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("timeLeft", r.TimeLeft);
                w.WriteNumber("stopsInBand", r.StopsInBand);
                w.WriteNumber("stops", r.Stops);
                w.WriteNumber("gentlestStop", r.GentlestStop);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Save()
    {
        if (FilePath == null || FilePathBlocked)
        {
            return;
        }

        var problem = AtomicFile.Write(FilePath, Serialize());
        if (problem != null && !_failureReported)
        {
            _failureReported = true;
            _log?.Error($"Cannot save the records to {FilePath}: {problem} They are kept for this run only.");
        }
    }

    private void Load(string path)
    {
        var read = SafeFileReader.ReadText(path, MaxBytes);
        if (read.Failure == SafeReadFailure.Missing)
        {
            return;
        }

        var problem = read.Ok ? Parse(read.Text!) : read.Message;
        if (problem == null)
        {
            return;
        }

        Array.Clear(_best);
        SetAsidePath = AtomicFile.SetAside(path);
        if (SetAsidePath == null)
        {
            // Never write over a file that could not be moved: it may still be recovered by hand.
            _failureReported = true;
            _log?.Error($"The records file {path} is damaged: {problem}, and it could not be moved aside. "
                + "Records are kept for this run only.");
            FilePathBlocked = true;
            return;
        }

        _log?.Warning($"The records file {path} is damaged: {problem}. It was moved to {SetAsidePath}; the game starts without records.");
    }

    /// <summary>True when a damaged file could not be moved: nothing is written over it.</summary>
    public bool FilePathBlocked { get; private set; }

    private string? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, s_readOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "it does not hold a JSON object";
            }

            foreach (var level in doc.RootElement.EnumerateObject())
            {
                if (!level.Name.StartsWith("level", StringComparison.Ordinal)
                    || !int.TryParse(level.Name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                    || number < 1 || number > _best.Length || level.Value.ValueKind != JsonValueKind.Object)
                {
                    return $"\"{level.Name}\" is not a level";
                }

                var v = level.Value;
                if (!Number(v, "timeLeft", out float left) || !Number(v, "gentlestStop", out float gentle)
                    || !Whole(v, "stopsInBand", out int inBand) || !Whole(v, "stops", out int stops)
                    || left < 0f || gentle < 0f || stops < 0 || inBand < 0 || inBand > stops)
                {
                    return $"the record of \"{level.Name}\" is not a whole, sensible record";
                }

                if (_best[number - 1] != null)
                {
                    return $"\"{level.Name}\" appears twice";
                }

                _best[number - 1] = new LevelRecord(left, inBand, stops, gentle);
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        // A name the reader cannot turn into text (a lone surrogate) is damage too; the game must still start.
        catch (InvalidOperationException e)
        {
            return $"it cannot be understood ({e.Message})";
        }
    }

    private static bool Number(JsonElement o, string name, out float value)
    {
        value = 0f;
        return o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out value)
            && float.IsFinite(value);
    }

    private static bool Whole(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }
}
