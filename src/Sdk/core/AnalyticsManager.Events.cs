using System.Globalization;
using System.Text.RegularExpressions;

namespace QORA;

/// <summary>
/// The analytics events: each waits for the configuration, then its names and values are cleaned, logged and sent as
/// text.
/// </summary>
public sealed partial class AnalyticsManager
{
    private const int AdTypes = (int)AD_TYPE.native + 1;
    private const int AdStates = (int)AD_STATE.show_resume_fail + 1;

    // "ad_{type}_{state}" and "ad_{type}_click", made once: an ad event then costs no name.
    private static readonly string[] s_adStatsNames = AdNames(AdTypes * AdStates,
        i => "ad_" + (AD_TYPE)(i / AdStates) + "_" + (AD_STATE)(i % AdStates));

    private static readonly string[] s_adClickNames = AdNames(AdTypes, i => "ad_" + (AD_TYPE)i + "_click");

    private const int SpareEvents = 8;

    private readonly Stack<PendingEvent> _spareEvents = new(SpareEvents);
    private int _adTypeLoaded = (int)AD_TYPE.open;
    private int _adTypeShow = (int)AD_TYPE.resume;

    /// <summary>The kind reported for app-open events; becomes resume at the first app-open display outcome.</summary>
    public AD_TYPE adTypeLoaded => (AD_TYPE)Volatile.Read(ref _adTypeLoaded);

    /// <summary>How the app-open ad being shown was requested; written by the show operation on the main thread.</summary>
    public AD_TYPE adTypeShow
    {
        get => (AD_TYPE)Volatile.Read(ref _adTypeShow);
        set => Interlocked.Exchange(ref _adTypeShow, (int)value);
    }

    /// <summary>Spaces become "_"; everything but ASCII letters, digits, "_", "+" and "-" is removed.</summary>
    public string Checker(string str) => Clean(str);

    internal static string Clean(string str) =>
        str.AsSpan().ContainsAnyExcept(s_allowed) ? NotAllowed().Replace(str.Replace(' ', '_'), string.Empty) : str;

    // What a clean name is made of; a name of these alone is already clean, and is kept as it is.
    private static readonly System.Buffers.SearchValues<char> s_allowed =
        System.Buffers.SearchValues.Create("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz_+-");

    /// <summary>Sends the event once the configuration is there; returns at once. The table is copied now.</summary>
    public Task LogEventWithParameter(string event_name, IReadOnlyDictionary<string, object?> hash)
    {
        // Null means there was no table; Prepare has already logged that, and the caller gets a
        // finished task.
        var pending = Prepare(event_name, hash, withTask: true);
        if (pending == null)
        {
            return Task.CompletedTask;
        }

        Await(pending);
        // Completion exists because withTask was true. The task also ends normally on a time-out
        // or a dropped event, so success does not prove that anything was sent; it faults only
        // when sending throws.
        return pending.Completion!.Task;
    }

    /// <summary>
    /// Makes no task, so a failure while sending shows up only in the log.
    /// </summary>
    public void LogEventWithParameterAsync(string event_name, IReadOnlyDictionary<string, object?> hash)
    {
        var pending = Prepare(event_name, hash, withTask: false);
        if (pending != null)
        {
            Await(pending);
        }
    }

    public void LogEventWithOneParam(string eventName)
    {
        Log.Info(ServiceStatics.Tag + "==> LogEvent " + eventName + " <==");
        LogEventWithParameterAsync(eventName, new Dictionary<string, object?> { ["value"] = 1 });
    }

    /// <summary>
    /// The state's enum name is itself the event name; the level is the single parameter.
    /// </summary>
    public void LogEventLevel(int level, LEVEL_STATE_EVENT state) =>
        LogEventWithParameterAsync(state.ToString(), new Dictionary<string, object?> { ["id_level"] = level });

    public void LogClickBtnEvent(string name, string screen, int level = -1, string customParam = "") =>
        LogEventWithParameterAsync("btn_click",
            new Dictionary<string, object?> { ["id_click"] = ClickId(name, screen, level, customParam) });

    public void LogClickRewardBtnEvent(string name, string screen, int level = -1, string customParam = "") =>
        LogEventWithParameterAsync("reward_ad_on_click",
            new Dictionary<string, object?> { ["id_click"] = ClickId(name, screen, level, customParam) });

    public void LogADEvent(AD_TYPE adType, AD_STATE adState, string adNetwork = "") =>
        LogAdStats(AdStatsName(adType, adState), adNetwork);

    /// <summary>An app-open ad event: a display outcome is reported as open or resume, and from then on the kind is resume.</summary>
    public void LogADResumeEvent(AD_STATE adState, string adNetwork = "")
    {
        // Read before the reset below, so the first display outcome still carries the old kind.
        // With both fields at open, a show is logged as "ad_open_show_open"; the next one, if
        // adTypeShow is not set again, as "ad_resume_show_resume".
        var kind = (AD_TYPE)Volatile.Read(ref _adTypeLoaded);
        var state = adState;
        if (adState == AD_STATE.show || adState == AD_STATE.show_fail)
        {
            bool asOpen = adTypeShow == AD_TYPE.open;
            state = adState == AD_STATE.show
                ? (asOpen ? AD_STATE.show_open : AD_STATE.show_resume)
                : (asOpen ? AD_STATE.show_open_fail : AD_STATE.show_resume_fail);
            Interlocked.Exchange(ref _adTypeLoaded, (int)AD_TYPE.resume);
            Interlocked.Exchange(ref _adTypeShow, (int)AD_TYPE.resume);
        }

        LogADEvent(kind, state, adNetwork);
    }

    public void LogEventClickAds(AD_TYPE ad_type, string adNetwork) =>
        LogAdStats(AdClickName(ad_type), adNetwork);

    /// <summary>No attribution service is present; nothing to do.</summary>
    public void LogAdValueAttribution(double value)
    {
    }

    /// <summary>Crash-reporting test aid: raises on the first call and on every 61st after it.</summary>
    public void throwExceptionEvery60Updates()
    {
        // From 0 the count drops to -1 and throws. Set to 60, it takes 60 quiet calls to reach 0,
        // and the 61st throws again.
        updatesBeforeException--;
        if (updatesBeforeException < 0)
        {
            updatesBeforeException = 60;
            throw new InvalidOperationException("test exception please ignore");
        }
    }

    /// <summary>
    /// Joins the parts with "_", leaving out a negative level and a blank customParam. Level 0 is
    /// kept: ("play", "home", 0, "") gives "play_home_0". Cleaning comes later, in Send.
    /// </summary>
    internal static string ClickId(string name, string screen, int level, string? customParam)
    {
        var id = name + "_" + screen;
        if (level >= 0)
        {
            id += "_" + level.ToString(CultureInfo.InvariantCulture);
        }

        if (!string.IsNullOrWhiteSpace(customParam))
        {
            id += "_" + customParam;
        }

        return id;
    }

    // The two values of an ad event, in the order a table of them would give them.
    private void LogAdStats(string stats, string adNetwork)
    {
        var pending = Rent("ad_event", 2);
        pending.Set(0, "ad_load_stats", stats);
        pending.Set(1, "ad_source", adNetwork);
        Await(pending);
    }

    // Waits made ahead (with the manager), so the first events in play cost nothing either.
    private void MakeSpareEvents()
    {
        for (int i = 0; i < SpareEvents; i++)
        {
            _spareEvents.Push(new PendingEvent(this, pooled: true));
        }
    }

    private PendingEvent Rent(string eventName, int count)
    {
        PendingEvent? pending = null;
        lock (_spareEvents)
        {
            if (_spareEvents.Count > 0)
            {
                pending = _spareEvents.Pop();
            }
        }

        pending ??= new PendingEvent(this, pooled: true);
        pending.Begin(eventName, count, withTask: false);
        return pending;
    }

    private void Recycle(PendingEvent pending)
    {
        lock (_spareEvents)
        {
            _spareEvents.Push(pending);
        }
    }

    private PendingEvent? Prepare(string eventName, IReadOnlyDictionary<string, object?>? hash, bool withTask)
    {
        if (hash == null)
        {
            Log.Error(ServiceStatics.Tag + "==> LogEvent " + eventName + " without a parameter table; nothing sent. <==");
            return null;
        }

        PendingEvent pending;
        if (withTask)
        {
            pending = new PendingEvent(this, pooled: false);
            pending.Begin(eventName, hash.Count, withTask: true);
        }
        else
        {
            pending = Rent(eventName, hash.Count);
        }

        int i = 0;
        foreach (var kv in hash)
        {
            if (i == hash.Count)
            {
                break;
            }

            pending.Set(i++, kv.Key, kv.Value);
        }

        pending.Truncate(i);
        return pending;
    }

    /// <summary>Cleans, logs and sends one event (on whichever thread ended its wait).</summary>
    private void Send(string eventName, ReadOnlySpan<KeyValuePair<string, object?>> entries, Span<AnalyticsParameter> parameters,
        DateTimeOffset loggedTime, bool withIdentifier)
    {
        if (entries.Length == 0)
        {
            return;
        }

        // An absent value drops the whole event silently, before anything is logged.
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Value == null)
            {
                return;
            }
        }

        var log = Log;
        for (int i = 0; i < entries.Length; i++)
        {
            var key = Clean(entries[i].Key ?? "");
            var value = Clean(ValueText(entries[i].Value!));
            parameters[i] = AnalyticsParameter.OfText(key, value);
            log.Info($"{ServiceStatics.Tag}==> LogEvent {eventName}- Key = {key} -  Value ={value} <==");
        }

        Platform.LogEvent(loggedTime, eventName, parameters[..entries.Length], withIdentifier);
    }

    internal static string AdStatsName(AD_TYPE type, AD_STATE state) =>
        (uint)type < AdTypes && (uint)state < AdStates ? s_adStatsNames[((int)type * AdStates) + (int)state] : "ad_" + type + "_" + state;

    internal static string AdClickName(AD_TYPE type) => (uint)type < AdTypes ? s_adClickNames[(int)type] : "ad_" + type + "_click";

    private static string[] AdNames(int count, Func<int, string> name)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = name(i);
        }

        return names;
    }

    /// <summary>
    /// Enums are formattable too, so their case must precede IFormattable to be reached. The
    /// invariant culture makes numbers independent of the device's language, with a minus sign that
    /// Clean keeps: -1 stays "-1". Types that are not formattable, such as bool, use their own
    /// ToString.
    /// </summary>
    private static string ValueText(object value) => value switch
    {
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    [GeneratedRegex("[^0-9A-Za-z_+-]")]
    private static partial Regex NotAllowed();

    /// <summary>
    /// An event waiting to be sent. One that hands no task back is taken from a pool and goes back to it once sent or
    /// timed out; each is claimed exactly once, and nothing holds it after that.
    /// </summary>
    private sealed class PendingEvent : ConfigWait
    {
        private readonly AnalyticsManager _owner;
        private readonly bool _pooled;
        private string _name = "";
        private KeyValuePair<string, object?>[] _entries = new KeyValuePair<string, object?>[2];
        private AnalyticsParameter[] _parameters = new AnalyticsParameter[2];
        private int _count;

        // The player's answer when the event was logged: an event held for the configuration is sent as the
        // answer then allowed, whatever the answer is by the time it goes.
        private bool _withIdentifier;

        public PendingEvent(AnalyticsManager owner, bool pooled)
        {
            _owner = owner;
            _pooled = pooled;
        }

        public TaskCompletionSource? Completion { get; private set; }

        public void Begin(string name, int count, bool withTask)
        {
            Rearm();
            _name = name;
            _count = count;
            if (_entries.Length < count)
            {
                _entries = new KeyValuePair<string, object?>[count];
                _parameters = new AnalyticsParameter[count];
            }

            _withIdentifier = _owner.Platform.AllowIdentifiers;
            Completion = withTask ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        }

        public void Set(int i, string key, object? value) => _entries[i] = new KeyValuePair<string, object?>(key, value);

        public void Truncate(int count) => _count = Math.Min(_count, count);

        internal override void Ready()
        {
            try
            {
                _owner.Send(_name, _entries.AsSpan(0, _count), _parameters, LoggedTime, _withIdentifier);
                Completion?.TrySetResult();
            }
            catch (Exception e)
            {
                _owner.Log.Error(ServiceStatics.Tag + "==> LogEvent " + _name + " error: " + e + " <==");
                Completion?.TrySetException(e);
            }
            finally
            {
                Done();
            }
        }

        internal override void TimedOut()
        {
            try
            {
                _owner.Log.Error($"{ServiceStatics.Tag}==>Logevent {_name} fail, becuz time out! Check your network please!<==");
                Completion?.TrySetResult();
            }
            finally
            {
                Done();
            }
        }

        private void Done()
        {
            if (!_pooled)
            {
                return;
            }

            Array.Clear(_entries, 0, _count);
            Array.Clear(_parameters, 0, _count);
            _name = "";
            _owner.Recycle(this);
        }
    }
}
