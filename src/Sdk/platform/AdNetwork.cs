using System.Globalization;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Our stand-in for the ad-mediation SDK. Started with the app's key, it serves banners, MRECs, interstitials,
/// rewarded and app-open ads by ad-unit identifier. Every load finishes after a latency and fills or fails as
/// <see cref="AdNetworkSettings"/> (ads.json) decides. All of its work runs on one network thread from one queue
/// ordered by due time on the injected clock, with a single timer; every event arrives on that thread. A pumped
/// network does its work only inside <see cref="Pump"/>, so a host can keep it out of its frames.
/// </summary>
public sealed partial class AdNetwork : IDisposable
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Work, (long Due, long Seq)> _queue = new();
    private readonly Dictionary<string, AdUnit> _units = new(StringComparer.Ordinal);
    private readonly Random _random;
    private readonly ITimer _timer;
    private readonly Thread _thread;
    private readonly Log? _log;
    private long _seq;
    private long _viewVersion;
    private long _armedDue = long.MaxValue;
    private bool _busy;
    private bool _woken;
    private bool _parked;
    private bool _disposed;
    private readonly bool _pumped;
    private bool _pumping;
    private string _sdkKey = "";
    private bool _started;
    private bool _initialized;
    private bool _consent;
    private FullScreenAd? _onScreen;

    /// <param name="pumped">Work only inside <see cref="Pump"/> (a recorded or replayed run, between its frames).</param>
    public AdNetwork(AdNetworkSettings? settings = null, TimeProvider? time = null, Log? log = null, bool pumped = false)
    {
        _pumped = pumped;
        Settings = settings ?? new AdNetworkSettings();
        Settings.Validate();
        Time = time ?? TimeProvider.System;
        _log = log;
        _random = new Random(Settings.Seed);
        _timer = Time.CreateTimer(static s => ((AdNetwork)s!).Wake(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _thread = new Thread(Run) { IsBackground = true, Name = "AdNetwork" };
        _thread.Start();
    }

    public AdNetworkSettings Settings { get; }

    public TimeProvider Time { get; }

    /// <summary>The thread every event is raised on.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Where banners and full-screen ads appear; without one a full-screen ad waits on <see cref="OnScreen"/>.</summary>
    public IAdPresenter? Presenter { get; set; }

    /// <summary>Decides loads instead of the fill rates: null fills, a code fails. Runs on the network thread.</summary>
    public Func<AdFormat, string, AdErrorCode?>? LoadScript { get; set; }

    /// <summary>
    /// A show that fails is reported on the network thread before the show call returns, as a device SDK may
    /// do: a caller must be ready for the answer before it asks. Not on a pumped network, which works only
    /// between frames.
    /// </summary>
    public bool FailsShowsBeforeReturning { get; set; }

    public AdFormatEvents Banner { get; } = new();

    public AdFormatEvents Mrec { get; } = new();

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents AppOpen { get; } = new();

    /// <summary>Raised on the network thread once the network is ready.</summary>
    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    public bool IsInitialized
    {
        get
        {
            lock (_gate)
            {
                return _initialized;
            }
        }
    }

    /// <summary>False until the player agrees: requests are then non-personalised.</summary>
    public bool HasUserConsent
    {
        get
        {
            lock (_gate)
            {
                return _consent;
            }
        }
    }

    /// <summary>The full-screen ad now up, if any.</summary>
    public FullScreenAd? OnScreen
    {
        get
        {
            lock (_gate)
            {
                return _onScreen;
            }
        }
    }

    /// <summary>The key as it may appear in a log: its first and last four characters and its length.</summary>
    public static string MaskKey(string? key) =>
        string.IsNullOrEmpty(key) ? "(none)"
        : key.Length <= 8 ? new string('*', key.Length) + " (" + key.Length.ToString(CultureInfo.InvariantCulture) + " characters)"
        : key[..4] + "..." + key[^4..] + " (" + key.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>A key the network accepts: 86 letters, digits, '-' or '_'.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key is not { Length: 86 })
        {
            return false;
        }

        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An ad unit the network knows the shape of: 16 lowercase hexadecimal digits.</summary>
    public static bool IsValidAdUnit(string? unit)
    {
        if (unit is not { Length: 16 })
        {
            return false;
        }

        foreach (char c in unit)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    public void SetSdkKey(string key)
    {
        lock (_gate)
        {
            _sdkKey = key ?? "";
        }
    }

    public void SetHasUserConsent(bool consent)
    {
        lock (_gate)
        {
            _consent = consent;
        }

        _log?.Info("AdNetwork: ad requests are " + (consent ? "personalised" : "non-personalised") + " from now on.");
    }

    /// <summary>Starts the network; <see cref="OnSdkInitializedEvent"/> follows after the start-up latency.</summary>
    public void InitializeSdk()
    {
        string key;
        lock (_gate)
        {
            if (_started)
            {
                return;
            }

            _started = true;
            _startedAtTicks = Now;
            key = _sdkKey;
        }

        _log?.Info("AdNetwork: starting with key " + MaskKey(key) + ".");
        Post(TimeSpan.FromMilliseconds(Settings.InitLatencyMs), () =>
        {
            bool consent;
            lock (_gate)
            {
                _initialized = true;
                consent = _consent;
            }

            var handlers = OnSdkInitializedEvent;
            if (handlers == null)
            {
                return;
            }

            var config = new AdSdkConfiguration("ZZ", consent);
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<AdSdkConfiguration>)d)(config);
                }
                catch (Exception e)
                {
                    _log?.Error("AdNetwork: an initialised handler threw: " + e);
                }
            }
        });
    }

    public void ShowMediationDebugger() => Presenter?.OpenDebugger(this);

    /// <summary>Every ad unit the network has seen, for the debugger.</summary>
    public List<AdUnitStatus> Units()
    {
        lock (_gate)
        {
            var list = new List<AdUnitStatus>(_units.Count);
            foreach (var u in _units.Values)
            {
                list.Add(new AdUnitStatus(u.Id, u.Format, u.State, u.LastError, u.NetworkName, u.Impressions, u.Revenue, u.Visible));
            }

            return list;
        }
    }

    /// <summary>
    /// Blocks until the network thread has done all work due by now (tests step a fake clock, then wait here).
    /// False on a time-out.
    /// </summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            long now = Now;
            lock (_gate)
            {
                bool due = CanWork && HasDueWork(now);
                if (_disposed || (!_busy && !due))
                {
                    return true;
                }

                if (due && !_busy)
                {
                    // The timer was set from an earlier reading of a clock that has jumped since: wake the thread now.
                    _armedDue = long.MaxValue;
                    _woken = true;
                    Monitor.PulseAll(_gate);
                }

                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Min(50, left.TotalMilliseconds)));
            }
        }
    }

    /// <summary>
    /// Blocks until the network thread has taken in every post and clock wake-up so far, done what it may do by
    /// itself, and waits for the next: tests show with it, on a fake clock, that something did not happen. False
    /// on a time-out.
    /// </summary>
    internal bool WaitParked(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var deadline = DateTime.UtcNow + limit;
        if (!WaitIdle(limit))
        {
            return false;
        }

        lock (_gate)
        {
            while (!_disposed && (!_parked || _woken))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }
        }

        return true;
    }

    /// <summary>
    /// Does all work due by now on the network thread, what that work posts for now included, and returns once
    /// it is done. A pumped network does nothing outside these calls; any other network just settles. False on a
    /// time-out.
    /// </summary>
    public bool Pump(TimeSpan? timeout = null)
    {
        if (!_pumped)
        {
            return WaitIdle(timeout);
        }

        lock (_gate)
        {
            _pumping = true;
            _woken = true;
            Monitor.PulseAll(_gate);
        }

        try
        {
            return WaitIdle(timeout);
        }
        finally
        {
            lock (_gate)
            {
                _pumping = false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Monitor.PulseAll(_gate);
        }

        _timer.Dispose();
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>Queues work for the network thread, due after <paramref name="delay"/> on the network's clock.</summary>
    // The clock is read and the timer set outside _gate: a clock may call the timer back under its own lock.
    internal void Post(TimeSpan delay, Action work) => Post(delay, new Work(work, default, null, 0));

    /// <summary>Queues the end of a load: no delegate is made for it, so a load request allocates nothing.</summary>
    private void PostLoad(TimeSpan delay, AdFormat format, string unit, int generation) =>
        Post(delay, new Work(null, format, unit, generation));

    private void Post(TimeSpan delay, Work work)
    {
        long due = Now + Math.Max(0, delay.Ticks);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _queue.Enqueue(work, (due, _seq++));
            _woken = true;
            Monitor.PulseAll(_gate);
        }
    }

    private long Now => Time.GetUtcNow().UtcTicks;

    // One item of the network's queue: a piece of work, or the end of a load of one unit.
    private readonly record struct Work(Action? Action, AdFormat Format, string? Unit, int Generation);

    // Under _gate.
    private bool CanWork => !_pumped || _pumping;

    private bool HasDueWork(long now) => _queue.TryPeek(out _, out var p) && p.Due <= now;

    private void Wake()
    {
        lock (_gate)
        {
            _armedDue = long.MaxValue;
            _woken = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            long now = Now;
            Work work = default;
            long armIn = -1;
            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }

                if (!CanWork)
                {
                    // Between pumps: the pump that comes next does whatever is due then.
                    _busy = false;
                    Monitor.PulseAll(_gate);
                    if (!_woken)
                    {
                        Park();
                    }

                    _woken = false;
                    continue;
                }

                if (_queue.TryPeek(out var next, out var p) && p.Due <= now)
                {
                    _queue.Dequeue();
                    work = next;
                    _busy = true;
                }
                else
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                    if (_queue.Count > 0 && p.Due < _armedDue)
                    {
                        // One timer for the whole queue, set for the earliest due item.
                        _armedDue = p.Due;
                        armIn = Math.Max(0, p.Due - now);
                    }
                    else
                    {
                        if (!_woken)
                        {
                            Park();
                        }

                        _woken = false;
                        continue;
                    }
                }
            }

            if (armIn >= 0)
            {
                _timer.Change(TimeSpan.FromTicks(armIn), Timeout.InfiniteTimeSpan);
                continue;
            }

            try
            {
                if (work.Action != null)
                {
                    work.Action();
                }
                else
                {
                    CompleteLoad(work.Format, work.Unit!, work.Generation);
                }
            }
            catch (Exception e)
            {
                _log?.Error("AdNetwork: internal error: " + e);
            }
        }
    }

    // Under _gate: waits for the next post or wake-up, marked so that WaitParked can tell.
    private void Park()
    {
        _parked = true;
        Monitor.PulseAll(_gate);
        Monitor.Wait(_gate);
        _parked = false;
    }

    private TimeSpan Latency()
    {
        double ms = Settings.LatencyMinMs + (_random.NextDouble() * (Settings.LatencyMaxMs - Settings.LatencyMinMs));
        return TimeSpan.FromMilliseconds(ms);
    }

    private AdFormatEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Mrec => Mrec,
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => AppOpen,
    };

    private sealed class AdUnit(string id, AdFormat format)
    {
        public string Id { get; } = id;

        public AdFormat Format { get; } = format;

        public AdUnitState State { get; set; }

        public AdInfo? Ready { get; set; }

        public AdErrorCode? LastError { get; set; }

        public string NetworkName { get; set; } = "";

        public int Impressions { get; set; }

        public double Revenue { get; set; }

        public int LoadGeneration { get; set; }

        // Banner and MREC views.
        public bool Created { get; set; }

        public bool Visible { get; set; }

        public bool AutoRefresh { get; set; }

        public int RefreshGeneration { get; set; }

        public AdViewPosition Position { get; set; } = AdViewPosition.BottomCenter;

        public bool ImpressionCounted { get; set; }

        public Color Background { get; set; } = Color.Black;

        public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    }
}
