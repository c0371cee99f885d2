using Trestlan.Platform;

namespace QORA;

/// <summary>The ad formats the simulated mediation network serves.</summary>
public enum AdFormat
{
    Banner,
    Mrec,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>Why a load or a display failed.</summary>
public enum AdErrorCode
{
    NoFill,
    NetworkError,
    NetworkTimeout,
    InvalidAdUnitId,
    InvalidSdkKey,
    NotInitialized,
    AdNotReady,
    AlreadyShowing,
    DisplayFailed,
    InternalError,
}

/// <summary>Where a banner or an MREC sits, by the network's numbering.</summary>
public enum AdViewPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Where an ad unit is in its life, as the network knows it (the debugger lists these).</summary>
public enum AdUnitState
{
    NotLoaded,
    Loading,
    Ready,
    Showing,
    Failed,
}

/// <summary>
/// The network's impression record: which mediated network served which ad unit, the creative, the revenue it
/// reports and whether the request was personalised (false when the player declined consent).
/// </summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, double Revenue, int Creative, bool Personalized)
{
    /// <summary>The network's text for the format, as sent in revenue events.</summary>
    public string AdFormatText => FormatText(Format);

    public static string FormatText(AdFormat format) => format switch
    {
        AdFormat.Banner => "BANNER",
        AdFormat.Mrec => "MREC",
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };
}

/// <summary>The network's error record.</summary>
public sealed record AdErrorInfo(AdErrorCode Code, string Message);

/// <summary>What a rewarded ad grants; the game ignores it.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>What the network hands back once it is initialised.</summary>
public sealed record AdSdkConfiguration(string CountryCode, bool Personalized);

/// <summary>One ad unit as the debugger shows it.</summary>
public sealed record AdUnitStatus(string AdUnitIdentifier, AdFormat Format, AdUnitState State, AdErrorCode? LastError, string NetworkName,
    int Impressions, double Revenue, bool Visible);

/// <summary>
/// The events of one ad format. The network raises them on its own thread, handlers in the order they were
/// added; a handler that throws is logged and the next one still runs.
/// </summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    public event Action<string, AdErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(Log? log, string unit, AdInfo info) => Raise(log, OnAdLoadedEvent, unit, info);

    internal void LoadFailed(Log? log, string unit, AdErrorInfo error) => Raise(log, OnAdLoadFailedEvent, unit, error);

    internal void Displayed(Log? log, string unit, AdInfo info) => Raise(log, OnAdDisplayedEvent, unit, info);

    internal void Clicked(Log? log, string unit, AdInfo info) => Raise(log, OnAdClickedEvent, unit, info);

    internal void Hidden(Log? log, string unit, AdInfo info) => Raise(log, OnAdHiddenEvent, unit, info);

    internal void RevenuePaid(Log? log, string unit, AdInfo info) => Raise(log, OnAdRevenuePaidEvent, unit, info);

    internal void DisplayFailed(Log? log, string unit, AdErrorInfo error, AdInfo info)
    {
        if (OnAdDisplayFailedEvent is not { } handlers)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, AdErrorInfo, AdInfo>)d)(unit, error, info);
            }
            catch (Exception e)
            {
                log?.Error("AdNetwork: a display-failed handler threw: " + e);
            }
        }
    }

    internal void Rewarded(Log? log, string unit, AdReward reward, AdInfo info)
    {
        if (OnAdReceivedRewardEvent is not { } handlers)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, AdReward, AdInfo>)d)(unit, reward, info);
            }
            catch (Exception e)
            {
                log?.Error("AdNetwork: a reward handler threw: " + e);
            }
        }
    }

    private static void Raise<T>(Log? log, Action<string, T>? handlers, string unit, T record)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, T>)d)(unit, record);
            }
            catch (Exception e)
            {
                log?.Error("AdNetwork: an ad event handler threw: " + e);
            }
        }
    }
}
