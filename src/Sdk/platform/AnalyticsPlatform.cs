using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Our stand-in for the mobile analytics platform: a dependency check, remote configuration read from
/// remote-config.json in the data folder, a crash-reporting switch, messaging notifications and an event sink
/// that appends one JSON line per event to analytics.jsonl. Every completion arrives on a worker thread.
/// </summary>
public sealed partial class AnalyticsPlatform
{
    public const string ConfigFileName = "remote-config.json";
    public const string EventsFileName = "analytics.jsonl";

    private readonly object _configLock = new();
    private readonly Log? _log;
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private FetchInfo _info;
    private bool _defaultApp;
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private int _tokenIssued;
    private bool _allowIdentifiers;

    public AnalyticsPlatform(string dataDirectory, TimeProvider? time = null, AnalyticsPlatformSettings? settings = null, Log? log = null)
    {
        DataDirectory = dataDirectory;
        Time = time ?? TimeProvider.System;
        Settings = settings ?? new AnalyticsPlatformSettings();
        _log = log;
        _writer = new Writer(this);
    }

    public string DataDirectory { get; }

    public TimeProvider Time { get; }

    public AnalyticsPlatformSettings Settings { get; }

    /// <summary>Tells whether the device has a network; a fetch without one fails as unreachable.</summary>
    public Func<bool>? IsReachable { get; set; }

    public bool CrashCollectionEnabled { get; set; }

    /// <summary>This app instance's identifier, written with each event only while <see cref="AllowIdentifiers"/> holds.</summary>
    public string InstanceId { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    /// <summary>False until the player agrees to it: events are then written without any identifier.</summary>
    public bool AllowIdentifiers
    {
        get => Volatile.Read(ref _allowIdentifiers);
        set => Volatile.Write(ref _allowIdentifiers, value);
    }

    public bool HasDefaultApp => Volatile.Read(ref _defaultApp);

    public string EventsFilePath => Path.Combine(DataDirectory, EventsFileName);

    public string ConfigFilePath => Path.Combine(DataDirectory, ConfigFileName);

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (Settings.TokenLatency is { } latency && Interlocked.Exchange(ref _tokenIssued, 1) == 0)
            {
                _ = IssueTokenAsync(latency);
            }
        }

        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    // ---------- start-up ----------

    /// <summary>Checks (and would fix) what the platform needs; completes on a worker thread with the configured status.</summary>
    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Task.Delay(Settings.DependencyCheckLatency, Time).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        return Settings.DependencyStatus;
    }

    /// <summary>Creates the default app instance if there is none.</summary>
    public void EnsureDefaultApp() => Volatile.Write(ref _defaultApp, true);

    // ---------- remote configuration ----------

    public FetchInfo Info
    {
        get
        {
            lock (_configLock)
            {
                return _info;
            }
        }
    }

    /// <summary>Fetches the configuration; a fetch younger than <paramref name="cacheExpiration"/> is reused.
    /// Faults with <see cref="RemoteConfigException"/>, or is cancelled, as the settings and the file decide.</summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now;
        lock (_configLock)
        {
            now = Time.GetUtcNow().UtcDateTime;
            if (_info.LastFetchStatus == LastFetchStatus.Success && now - _info.FetchTime < cacheExpiration)
            {
                return;
            }

            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        await Task.Delay(Settings.FetchLatency, Time).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        now = Time.GetUtcNow().UtcDateTime;

        if (Settings.FetchMode == FetchMode.Cancel)
        {
            SetFailure(FetchFailureReason.Other);
            throw new OperationCanceledException("The fetch was cancelled.");
        }

        if (Settings.FetchMode == FetchMode.Throttle)
        {
            lock (_configLock)
            {
                _info = _info with
                {
                    LastFetchStatus = LastFetchStatus.Failure,
                    LastFetchFailureReason = FetchFailureReason.Throttled,
                    ThrottledEndTime = now + Settings.ThrottleDuration
                };
            }

            throw new RemoteConfigException("Fetch throttled by the configuration server.");
        }

        if (Settings.FetchMode == FetchMode.Fail || (IsReachable != null && !IsReachable()))
        {
            SetFailure(FetchFailureReason.Error);
            throw new RemoteConfigException("The configuration server cannot be reached.");
        }

        Dictionary<string, string> values;
        try
        {
            // Without a data folder there is nothing to read (and no reason to look in the working directory).
            if (string.IsNullOrEmpty(DataDirectory))
            {
                throw new RemoteConfigException($"No data folder: {ConfigFileName} cannot be read.");
            }

            values = ReadConfigFile(ConfigFilePath, Settings.DefaultConfig);
        }
        catch (RemoteConfigException e)
        {
            _log?.Warning(ServiceStatics.Tag + "==> " + e.Message + " <==");
            SetFailure(FetchFailureReason.Error);
            throw;
        }

        lock (_configLock)
        {
            _fetched = values;
            _info = _info with
            {
                LastFetchStatus = LastFetchStatus.Success,
                LastFetchFailureReason = FetchFailureReason.None,
                FetchTime = now
            };
        }
    }

    /// <summary>Makes the last fetched values the active ones; true when something was fetched to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_configLock)
        {
            if (_info.LastFetchStatus != LastFetchStatus.Success)
            {
                return Task.FromResult(false);
            }

            _active = _fetched;
            return Task.FromResult(true);
        }
    }

    /// <summary>The keys of the active values (a fresh list).</summary>
    public List<string> GetKeys()
    {
        lock (_configLock)
        {
            var keys = new List<string>(_active.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_configLock)
        {
            return _active.TryGetValue(key, out var v) ? new ConfigValue(v, ConfigValueSource.Remote) : ConfigValue.Empty;
        }
    }

    /// <summary>
    /// Reads a flat JSON object of strings, numbers and booleans; with no file there, <paramref name="fallback"/> is
    /// served instead when given. Any problem becomes a <see cref="RemoteConfigException"/> naming the file.
    /// </summary>
    internal static Dictionary<string, string> ReadConfigFile(string path, string? fallback = null)
    {
        var read = SafeFileReader.ReadText(path);
        if (read.Failure == SafeReadFailure.Missing && fallback != null)
        {
            return ParseConfig(fallback, BuiltInRemoteConfig.Source);
        }

        if (!read.Ok)
        {
            throw new RemoteConfigException(read.Failure == SafeReadFailure.Missing
                ? $"{ConfigFileName} not found at {path}."
                : $"{ConfigFileName} cannot be used: {read.Message}.");
        }

        return ParseConfig(read.Text!, $"{ConfigFileName} at {path}");
    }

    /// <summary>Parses configuration text; <paramref name="source"/> names where it came from in every failure.</summary>
    internal static Dictionary<string, string> ParseConfig(string text, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text,
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new RemoteConfigException($"{source} must hold one JSON object of keys and values.");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new RemoteConfigException($"{source}: the value of \"{p.Name}\" must be a string, a number or a boolean."),
                };
            }
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException($"{source} is not valid JSON: {e.Message}", e);
        }
        // Whatever else the parser throws (a lone surrogate escape in a key) is a bad file too.
        catch (Exception e) when (e is not RemoteConfigException)
        {
            throw new RemoteConfigException($"{source} cannot be read as text: {e.Message}", e);
        }

        return values;
    }

    private void SetFailure(FetchFailureReason reason)
    {
        lock (_configLock)
        {
            _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
        }
    }

    // ---------- messaging ----------

    /// <summary>Delivers a registration token on a worker thread.</summary>
    public void DeliverToken(string token) =>
        ThreadPool.QueueUserWorkItem(_ => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));

    /// <summary>Delivers a message on a worker thread.</summary>
    public void DeliverMessage(string from, IReadOnlyDictionary<string, string>? data = null) =>
        ThreadPool.QueueUserWorkItem(
            _ => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(from, data ?? new Dictionary<string, string>())));

    private async Task IssueTokenAsync(TimeSpan latency)
    {
        await Task.Delay(latency, Time).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));
    }
}
