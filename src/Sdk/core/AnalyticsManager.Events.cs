using System.Globalization;
using System.Text.RegularExpressions;

namespace QORA;

/// <summary>
/// The analytics events: each waits for the configuration, then its names and values are cleaned, logged and sent as
/// text.
/// </summary>
public sealed partial class AnalyticsManager
{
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

    internal static string Clean(string str) => NotAllowed().Replace(str.Replace(' ', '_'), string.Empty);

    /// <summary>Sends the event once the configuration is there; returns at once. The table is copied now.</summary>
    public Task LogEventWithParameter(string event_name, IReadOnlyDictionary<string, object?> hash)
    {
        var pending = Prepare(event_name, hash, withTask: true);
        if (pending == null)
        {
            return Task.CompletedTask;
        }

        Await(pending);
        return pending.Completion!.Task;
    }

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

    public void LogEventLevel(int level, LEVEL_STATE_EVENT state) =>
        LogEventWithParameterAsync(state.ToString(), new Dictionary<string, object?> { ["id_level"] = level });

    public void LogClickBtnEvent(string name, string screen, int level = -1, string customParam = "") =>
        LogEventWithParameterAsync("btn_click",
            new Dictionary<string, object?> { ["id_click"] = ClickId(name, screen, level, customParam) });

    public void LogClickRewardBtnEvent(string name, string screen, int level = -1, string customParam = "") =>
        LogEventWithParameterAsync("reward_ad_on_click",
            new Dictionary<string, object?> { ["id_click"] = ClickId(name, screen, level, customParam) });

    public void LogADEvent(AD_TYPE adType, AD_STATE adState, string adNetwork = "") =>
        LogAdStats("ad_" + adType + "_" + adState, adNetwork);

    /// <summary>An app-open ad event: a display outcome is reported as open or resume, and from then on the kind is resume.</summary>
    public void LogADResumeEvent(AD_STATE adState, string adNetwork = "")
    {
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
        LogAdStats("ad_" + ad_type + "_click", adNetwork);

    /// <summary>No attribution service is present; nothing to do.</summary>
    public void LogAdValueAttribution(double value)
    {
    }

    /// <summary>Crash-reporting test aid: raises on the first call and on every 61st after it.</summary>
    public void throwExceptionEvery60Updates()
    {
        updatesBeforeException--;
        if (updatesBeforeException < 0)
        {
            updatesBeforeException = 60;
            throw new InvalidOperationException("test exception please ignore");
        }
    }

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

    private void LogAdStats(string stats, string adNetwork) =>
        LogEventWithParameterAsync("ad_event", new Dictionary<string, object?>
        {
            ["ad_load_stats"] = stats,
            ["ad_source"] = adNetwork,
        });

    private PendingEvent? Prepare(string eventName, IReadOnlyDictionary<string, object?>? hash, bool withTask)
    {
        if (hash == null)
        {
            Log.Error(ServiceStatics.Tag + "==> LogEvent " + eventName + " without a parameter table; nothing sent. <==");
            return null;
        }

        var entries = new KeyValuePair<string, object?>[hash.Count];
        int i = 0;
        foreach (var kv in hash)
        {
            if (i == entries.Length)
            {
                break;
            }

            entries[i++] = kv;
        }

        return new PendingEvent(this, eventName, entries, withTask);
    }

    /// <summary>Cleans, logs and sends one event (on whichever thread ended its wait).</summary>
    private void Send(string eventName, KeyValuePair<string, object?>[] entries, DateTimeOffset loggedTime, bool withIdentifier)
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

        var parameters = new AnalyticsParameter[entries.Length];
        var log = Log;
        for (int i = 0; i < entries.Length; i++)
        {
            var key = Clean(entries[i].Key ?? "");
            var value = Clean(ValueText(entries[i].Value!));
            parameters[i] = AnalyticsParameter.OfText(key, value);
            log.Info(ServiceStatics.Tag + "==> LogEvent " + eventName + "- Key = " + key + " -  Value =" + value + " <==");
        }

        Platform.LogEvent(loggedTime, eventName, parameters, withIdentifier);
    }

    private static string ValueText(object value) => value switch
    {
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    [GeneratedRegex("[^0-9A-Za-z_+-]")]
    private static partial Regex NotAllowed();

    private sealed class PendingEvent : ConfigWait
    {
        private readonly AnalyticsManager _owner;
        private readonly string _name;
        private readonly KeyValuePair<string, object?>[] _entries;

        // The player's answer when the event was logged: an event held for the configuration is sent as the
        // answer then allowed, whatever the answer is by the time it goes.
        private readonly bool _withIdentifier;

        public PendingEvent(AnalyticsManager owner, string name, KeyValuePair<string, object?>[] entries, bool withTask)
        {
            _owner = owner;
            _name = name;
            _entries = entries;
            _withIdentifier = owner.Platform.AllowIdentifiers;
            Completion = withTask ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        }

        public TaskCompletionSource? Completion { get; }

        internal override void Ready()
        {
            try
            {
                _owner.Send(_name, _entries, LoggedTime, _withIdentifier);
                Completion?.TrySetResult();
            }
            catch (Exception e)
            {
                _owner.Log.Error(ServiceStatics.Tag + "==> LogEvent " + _name + " error: " + e + " <==");
                Completion?.TrySetException(e);
            }
        }

        internal override void TimedOut()
        {
            _owner.Log.Error($"{ServiceStatics.Tag}==>Logevent {_name} fail, becuz time out! Check your network please!<==");
            Completion?.TrySetResult();
        }
    }
}
