using System.Globalization;

namespace QORA;

/// <summary>Result of the analytics platform's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    Missing,
    Disabled,
    UpdateRequired,
    Updating,
    PermissionDenied,
    Invalid,
    Other,
}

/// <summary>What the simulated configuration server does with a fetch (chosen by a setting or a test).</summary>
public enum FetchMode
{
    /// <summary>Read remote-config.json from the data folder.</summary>
    Normal,

    /// <summary>The server cannot be reached: the fetch faults.</summary>
    Fail,

    /// <summary>The fetch is cancelled.</summary>
    Cancel,

    /// <summary>The server refuses for a while: the fetch faults as throttled.</summary>
    Throttle,
}

public enum LastFetchStatus
{
    None,
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    None,
    Error,
    Throttled,
    Other,
}

/// <summary>What the configuration service knows about the last fetch.</summary>
public readonly record struct FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime,
    DateTime ThrottledEndTime);

public enum ConfigValueSource
{
    Static,
    Default,
    Remote,
}

/// <summary>A remote configuration value with typed readers; <see cref="Empty"/> has no data.</summary>
public readonly record struct ConfigValue(string? Data, ConfigValueSource Source)
{
    public static ConfigValue Empty => new(null, ConfigValueSource.Static);

    public bool HasData => Data != null;

    public string StringValue => Data ?? "";

    public double DoubleValue => double.TryParse(Data, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public long LongValue => long.TryParse(Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : (long)DoubleValue;

    public bool BooleanValue => Data != null && (Data == "1" || Data.Equals("true", StringComparison.OrdinalIgnoreCase)
        || Data.Equals("yes", StringComparison.OrdinalIgnoreCase) || Data.Equals("on", StringComparison.OrdinalIgnoreCase));
}

public enum ParameterKind
{
    Text,
    Integer,
    Float,
}

/// <summary>One typed event parameter.</summary>
public readonly record struct AnalyticsParameter(string Name, ParameterKind Kind, string? Text, long Integer, double Float)
{
    public static AnalyticsParameter OfText(string name, string value) => new(name, ParameterKind.Text, value, 0, 0);

    public static AnalyticsParameter OfInteger(string name, long value) => new(name, ParameterKind.Integer, null, value, 0);

    public static AnalyticsParameter OfFloat(string name, double value) => new(name, ParameterKind.Float, null, 0, value);

    public string ValueText => Kind switch
    {
        ParameterKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        ParameterKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}

/// <summary>
/// An event as the platform received it: <see cref="Time"/> is when it was sent, <see cref="LoggedTime"/> when the
/// caller logged it; <see cref="InstanceId"/> is null when identifiers are not allowed.
/// </summary>
public sealed record SentEvent(DateTimeOffset Time, string Name, AnalyticsParameter[] Parameters, string? InstanceId = null)
{
    /// <summary>When the game logged it; earlier than <see cref="Time"/> for an event held for the configuration.</summary>
    public DateTimeOffset LoggedTime { get; init; } = Time;

    public string? this[string parameter]
    {
        get
        {
            foreach (var p in Parameters)
            {
                if (p.Name == parameter)
                {
                    return p.ValueText;
                }
            }

            return null;
        }
    }
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(string from, IReadOnlyDictionary<string, string> data) : EventArgs
{
    public string From { get; } = from;

    public IReadOnlyDictionary<string, string> Data { get; } = data;
}

/// <summary>Thrown by a fetch that failed; the message says why (unreachable, throttled, or what is wrong with the file).</summary>
public sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Choices of the simulated analytics platform.</summary>
public sealed class AnalyticsPlatformSettings
{
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    public TimeSpan DependencyCheckLatency { get; set; } = TimeSpan.FromMilliseconds(150);

    public FetchMode FetchMode { get; set; } = FetchMode.Normal;

    public TimeSpan FetchLatency { get; set; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Served when the data folder has no remote-config.json; null makes a missing file fail the fetch.</summary>
    public string? DefaultConfig { get; set; } = BuiltInRemoteConfig.Text;

    public TimeSpan ThrottleDuration { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>A messaging token is issued this long after the first subscriber; null issues none.</summary>
    public TimeSpan? TokenLatency { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Events kept in memory (the oldest half is dropped when full).</summary>
    public int KeepInMemory { get; set; } = 20_000;

    /// <summary>Write analytics.jsonl in the data folder.</summary>
    public bool WriteFile { get; set; } = true;
}
