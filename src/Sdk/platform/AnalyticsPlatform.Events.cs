using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The event sink. A sending thread only copies the event into a record taken from a pool and queues it; the
/// records become <see cref="SentEvent"/>s, in the order they were sent, on the writer's thread, which also writes
/// analytics.jsonl and hands the records back. A reader of the events first takes in what is still queued.
/// </summary>
public sealed partial class AnalyticsPlatform
{
    private readonly object _eventsLock = new();
    private readonly object _fileLock = new();
    private readonly List<SentEvent> _events = new();
    private const int SpareRecords = 8;

    private readonly Queue<EventRecord> _recorded = new(SpareRecords);
    private readonly Stack<EventRecord> _spareRecords = SpareRecordsAtStart();
    // Formatted by the writer, not by the sending thread; queued without the file's lock, which is held while writing.
    private readonly ConcurrentQueue<SentEvent> _lines = new();
    private readonly Writer _writer;

    // Records made ahead, so the first events in play cost nothing either.
    private static Stack<EventRecord> SpareRecordsAtStart()
    {
        var spare = new Stack<EventRecord>(SpareRecords);
        for (int i = 0; i < SpareRecords; i++)
        {
            spare.Push(new EventRecord());
        }

        return spare;
    }
    private int _writerScheduled;
    private bool _fileBroken;
    private bool _closed;

    /// <summary>Raised after an event is recorded, on the thread that records it (the writer's, or a reader's).</summary>
    public event Action<SentEvent>? EventLogged;

    /// <summary>Records an event and queues its JSON line for analytics.jsonl. Any thread; returns at once.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var now = Time.GetUtcNow();
        LogEvent(now, name, parameters);
    }

    /// <summary>Records an event that the game logged at <paramref name="loggedTime"/> and sends now.</summary>
    public void LogEvent(DateTimeOffset loggedTime, string name, AnalyticsParameter[] parameters) =>
        LogEvent(loggedTime, name, parameters, AllowIdentifiers);

    /// <summary>
    /// The same, with the identifier only when <paramref name="withIdentifier"/>: the player's answer when the
    /// game logged the event, not when it is sent.
    /// </summary>
    public void LogEvent(DateTimeOffset loggedTime, string name, AnalyticsParameter[] parameters, bool withIdentifier) =>
        LogEvent(loggedTime, name, parameters.AsSpan(), withIdentifier);

    /// <summary>The same from parameters the caller keeps: they are copied before this returns.</summary>
    public void LogEvent(DateTimeOffset loggedTime, string name, ReadOnlySpan<AnalyticsParameter> parameters, bool withIdentifier)
    {
        var sent = Time.GetUtcNow();
        lock (_eventsLock)
        {
            var record = _spareRecords.Count > 0 ? _spareRecords.Pop() : new EventRecord();
            record.Fill(sent, loggedTime, name, parameters, withIdentifier ? InstanceId : null);
            _recorded.Enqueue(record);
        }

        if (Interlocked.Exchange(ref _writerScheduled, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
        }
    }

    /// <summary>A copy of the events kept in memory, oldest first.</summary>
    public List<SentEvent> Events()
    {
        TakeInRecorded();
        lock (_eventsLock)
        {
            return new List<SentEvent>(_events);
        }
    }

    public int EventCount
    {
        get
        {
            TakeInRecorded();
            lock (_eventsLock)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>Writes every queued line now (tests, and before quitting).</summary>
    public void Flush()
    {
        TakeInRecorded();
        lock (_fileLock)
        {
            DrainLinesLocked();
        }
    }

    /// <summary>
    /// Writes what is queued and stops writing: an event logged later (a late callback of a run that has ended)
    /// is kept in memory only, so nothing makes the data folder again once its owner has removed it.
    /// </summary>
    public void Close()
    {
        TakeInRecorded();
        lock (_fileLock)
        {
            DrainLinesLocked();
            _closed = true;
        }
    }

    internal static string ToJsonLine(SentEvent e)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // "logged" is when the game logged the event, "time" when it was sent (later, for a held event).
            w.WriteString("logged", e.LoggedTime.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("time", e.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            if (e.InstanceId != null)
            {
                w.WriteString("app_instance_id", e.InstanceId);
            }

            w.WriteStartArray("params");
            foreach (var p in e.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case ParameterKind.Integer:
                        w.WriteString("type", "integer");
                        w.WriteNumber("value", p.Integer);
                        break;
                    case ParameterKind.Float:
                        w.WriteString("type", "float");
                        if (double.IsFinite(p.Float))
                        {
                            w.WriteNumber("value", p.Float);
                        }
                        else
                        {
                            w.WriteString("value", p.ValueText);
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", p.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Turns the queued records into events, in the order they were sent: kept in memory, queued for the file, and
    /// announced. The records go back to the pool.
    /// </summary>
    private void TakeInRecorded()
    {
        List<SentEvent>? announce = null;
        bool write = Settings.WriteFile && !string.IsNullOrEmpty(DataDirectory);
        lock (_eventsLock)
        {
            while (_recorded.TryDequeue(out var record))
            {
                var e = record.ToEvent();
                _spareRecords.Push(record);
                if (Settings.KeepInMemory > 0)
                {
                    if (_events.Count >= Settings.KeepInMemory)
                    {
                        _events.RemoveRange(0, Math.Max(1, Settings.KeepInMemory / 2));
                    }

                    _events.Add(e);
                }

                if (write)
                {
                    _lines.Enqueue(e);
                }

                if (EventLogged != null)
                {
                    (announce ??= new List<SentEvent>()).Add(e);
                }
            }
        }

        if (announce != null)
        {
            var logged = EventLogged;
            foreach (var e in announce)
            {
                logged?.Invoke(e);
            }
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            TakeInRecorded();
            lock (_fileLock)
            {
                DrainLinesLocked();
            }

            Volatile.Write(ref _writerScheduled, 0);
            bool more;
            lock (_eventsLock)
            {
                more = _recorded.Count > 0;
            }

            if (!more || Interlocked.Exchange(ref _writerScheduled, 1) != 0)
            {
                return;
            }
        }
    }

    private void DrainLinesLocked()
    {
        if (_lines.IsEmpty)
        {
            return;
        }

        if (_fileBroken || _closed)
        {
            _lines.Clear();
            return;
        }

        try
        {
            Directory.CreateDirectory(DataDirectory);

            // Never through a link, never blocked by a pipe in the file's place.
            var open = SafeFileWriter.Open(EventsFilePath, SafeWriteMode.Append);
            if (!open.Ok)
            {
                FileBroken(open.Message);
                return;
            }

            using var writer = new StreamWriter(open.Stream, new UTF8Encoding(false));
            while (_lines.TryDequeue(out var e))
            {
                writer.Write(ToJsonLine(e));
                writer.Write('\n');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileBroken(EventsFilePath + ": " + e.Message);
        }
    }

    private void FileBroken(string why)
    {
        _fileBroken = true;
        _lines.Clear();
        _log?.Warning(ServiceStatics.Tag + "==> Cannot write the events file: " + why + ". Events stay in memory only. <==");
    }

    /// <summary>One event as it was sent, kept until the writer makes it a <see cref="SentEvent"/>.</summary>
    private sealed class EventRecord
    {
        private AnalyticsParameter[] _parameters = new AnalyticsParameter[4];
        private int _count;
        private DateTimeOffset _sent;
        private DateTimeOffset _logged;
        private string _name = "";
        private string? _instanceId;

        public void Fill(DateTimeOffset sent, DateTimeOffset logged, string name, ReadOnlySpan<AnalyticsParameter> parameters,
            string? instanceId)
        {
            if (_parameters.Length < parameters.Length)
            {
                _parameters = new AnalyticsParameter[parameters.Length];
            }

            parameters.CopyTo(_parameters);
            _count = parameters.Length;
            _sent = sent;
            _logged = logged;
            _name = name;
            _instanceId = instanceId;
        }

        public SentEvent ToEvent()
        {
            var e = new SentEvent(_sent, _name, _parameters.AsSpan(0, _count).ToArray(), _instanceId) { LoggedTime = _logged };
            Array.Clear(_parameters, 0, _count);
            _name = "";
            _instanceId = null;
            return e;
        }
    }

    /// <summary>The writer's work item, made once: queuing it again costs nothing.</summary>
    private sealed class Writer(AnalyticsPlatform platform) : IThreadPoolWorkItem
    {
        public void Execute() => platform.WriteQueued();
    }
}
