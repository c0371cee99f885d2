using System.Globalization;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The analytics and remote-configuration child library. Start-up runs the platform's dependency check and one
/// fetch; reads and events that come before the fetch wait for it (without a thread each) up to six minutes.
/// </summary>
public sealed partial class AnalyticsManager : Singleton<AnalyticsManager>, IChildLib
{
    private readonly object _platformLock = new();
    private AnalyticsPlatform? _platform;
    private TimeProvider _clock = TimeProvider.System;

    // Written once with release semantics after _keyConfigs is replaced; read with acquire semantics.
    private bool _isFetchDone;
    private List<string> _keyConfigs = new();
    private Task? _startupTask;
    private Task? _lastFetchTask;

    /// <summary>Not acted upon: hooks for an attribution service this game does not have.</summary>
    public string? _adValue;

    public string? _attributionLevelAchived;

    public int updatesBeforeException;

    public AnalyticsManager() => MakeSpareEvents();

    public bool isFetchDOne => Volatile.Read(ref _isFetchDone);

    /// <summary>The keys of the active remote configuration.</summary>
    public IReadOnlyList<string> KeyConfigs => Volatile.Read(ref _keyConfigs);

    /// <summary>The clock of the configuration waits (a fake one in tests). Set before the first wait.</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? TimeProvider.System;
    }

    /// <summary>The analytics platform; made from the engine's data folder on first use when none was given.</summary>
    public AnalyticsPlatform Platform
    {
        get
        {
            lock (_platformLock)
            {
                return _platform ??= PlatformFor(Engine, _clock, null);
            }
        }

        set
        {
            lock (_platformLock)
            {
                _platform = value;
            }
        }
    }

    /// <summary>
    /// <paramref name="given"/>, or a new platform on the engine's data folder. Unless told otherwise, it asks the
    /// engine whether there is a network.
    /// </summary>
    internal static AnalyticsPlatform PlatformFor(Engine engine, TimeProvider clock, AnalyticsPlatformSettings? settings,
        AnalyticsPlatform? given = null)
    {
        var platform = given;
        if (platform == null)
        {
            // Made for this layer, so closed with it: its writer stops before the run's folder may go.
            platform = new AnalyticsPlatform(engine.App.DataDirectory, clock, settings, engine.Log);
            ServiceStatics.Own(new ClosesOnShutdown(platform));
        }

        var app = engine.App;
        platform.IsReachable ??= () => app.InternetReachability != NetworkReachability.NotReachable;
        return platform;
    }

    /// <summary>The dependency check and what follows it (tests wait on it).</summary>
    internal Task? StartupTask => Volatile.Read(ref _startupTask);

    /// <summary>The latest fetch with its completion handling (tests wait on it).</summary>
    internal Task? LastFetchTask => Volatile.Read(ref _lastFetchTask);

    private Log Log => Engine.Log;

    public void Init(Action? _onActionDone = null)
    {
        Log.Info(ServiceStatics.Tag + "==========><color=#00FF00>Analytics start Init!</color><==========");
        var platform = Platform;
        var task = platform.CheckAndFixDependenciesAsync().ContinueWith(
            t => OnDependenciesChecked(t, platform, _onActionDone),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        Volatile.Write(ref _startupTask, task);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check, AnalyticsPlatform platform, Action? onDone)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Other;
        if (status != DependencyStatus.Available)
        {
            Log.Error($"{ServiceStatics.Tag}==> Could not resolve all analytics dependencies: {status} <==");
            ReportDone(onDone);
            return;
        }

        platform.EnsureDefaultApp();
        InitializePlatform();
        platform.CrashCollectionEnabled = true;
        platform.TokenReceived += OnTokenReceived;
        platform.MessageReceived += OnMessageReceived;
        ReportDone(onDone);
    }

    private void ReportDone(Action? onDone)
    {
        if (onDone == null)
        {
            return;
        }

        try
        {
            onDone();
        }
        catch (Exception e)
        {
            Log.Error(ServiceStatics.Tag + "==> Analytics init done callback error: " + e + " <==");
        }
    }

    public void InitializePlatform() => _ = FetchDataAsync();

    public void FetchRemoteConfig() => _ = FetchDataAsync();

    /// <summary>Starts a fetch; the task completes once <see cref="FetchComplete"/> has run on a worker thread.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var task = Platform.FetchAsync(TimeSpan.Zero).ContinueWith(
            FetchComplete,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        Volatile.Write(ref _lastFetchTask, task);
        return task;
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled)
        {
            Log.Info(ServiceStatics.Tag + "==> Fetch canceled. <==");
        }
        else if (fetchTask.IsFaulted)
        {
            Log.Info(ServiceStatics.Tag + "==> Fetch encountered an error <==");
        }
        else if (fetchTask.IsCompleted)
        {
            Log.Info(ServiceStatics.Tag + "==> Fetch completed successfully! <==");
        }

        var platform = Platform;
        var info = platform.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                try
                {
                    platform.ActivateAsync().Wait();
                }
                catch (AggregateException)
                {
                    // Whatever the activation's outcome, the active keys are what counts.
                }

                Volatile.Write(ref _keyConfigs, platform.GetKeys());
                Volatile.Write(ref _isFetchDone, true);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}==> Remote data loaded and ready (last fetch time {1}).<==",
                    ServiceStatics.Tag, info.FetchTime));
                ReleaseWaiters();
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}==> Fetch throttled until {1} <==", ServiceStatics.Tag,
                            info.ThrottledEndTime));
                        break;
                    case FetchFailureReason.Error:
                        Log.Info(ServiceStatics.Tag + "==> Fetch failed for unknown reason <==");
                        break;
                }

                break;
            case LastFetchStatus.Pending:
                Log.Info(ServiceStatics.Tag + "==> Latest Fetch call still pending. <==");
                break;
        }
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        Log.Info(ServiceStatics.Tag + "==> Received Registration Token <==");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Log.Info("Received a new message from: " + e.From);

    // ---------- remote reads ----------

    /// <summary>Calls <paramref name="waitOnDone"/> with the key's value once the configuration is there.</summary>
    public Task GetValueRemote(string key, Action<ConfigValue>? waitOnDone)
    {
        var read = new PendingRead(this, key, waitOnDone);
        Await(read);
        return read.Completion.Task;
    }

    public void GetValueRemoteAsync(string key, Action<ConfigValue>? waitOnDone) => _ = GetValueRemote(key, waitOnDone);

    /// <summary>The key's value once the configuration is there; the empty value on a time-out or a missing key.</summary>
    public Task<ConfigValue> GetConfigValueRemote(string key)
    {
        var read = new PendingRead(this, key, null);
        Await(read);
        return read.Completion.Task;
    }

    /// <summary>
    /// Blocks the caller until the read is answered. The wait runs on timers and the fetch's worker, so the main thread
    /// may call it.
    /// </summary>
    public ConfigValue GetConfigValueRemoteAsync(string key) => GetConfigValueRemote(key).GetAwaiter().GetResult();

    /// <summary>Answers a read once the wait is over (on the thread that ended it).</summary>
    private ConfigValue AnswerRead(string key, Action<ConfigValue>? waitOnDone, bool timedOut, out bool answered)
    {
        answered = false;
        if (timedOut)
        {
            Log.Error($"{ServiceStatics.Tag}==>Fetch data {key} fail, becuz time out! Check your network please!<==");
            return ConfigValue.Empty;
        }

        if (!Volatile.Read(ref _keyConfigs).Contains(key))
        {
            Log.Error($"{ServiceStatics.Tag}==>Remote dont have key {key} !<==");
            return ConfigValue.Empty;
        }

        var value = Platform.GetValue(key);
        answered = true;
        waitOnDone?.Invoke(value);
        return value;
    }

    private sealed class PendingRead : ConfigWait
    {
        private readonly AnalyticsManager _owner;
        private readonly string _key;
        private readonly Action<ConfigValue>? _callback;

        public PendingRead(AnalyticsManager owner, string key, Action<ConfigValue>? callback)
        {
            _owner = owner;
            _key = key;
            _callback = callback;
        }

        public TaskCompletionSource<ConfigValue> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal override void Ready() => Finish(false);

        internal override void TimedOut() => Finish(true);

        private void Finish(bool timedOut)
        {
            try
            {
                Completion.TrySetResult(_owner.AnswerRead(_key, _callback, timedOut, out _));
            }
            catch (Exception e)
            {
                _owner.Log.Error(ServiceStatics.Tag + "==> Remote read of " + _key + " error: " + e + " <==");
                Completion.TrySetException(e);
            }
        }
    }

    private sealed class ClosesOnShutdown(AnalyticsPlatform platform) : IDisposable
    {
        public void Dispose() => platform.Close();
    }
}
