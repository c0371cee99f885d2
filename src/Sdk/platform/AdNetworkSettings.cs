using System.Text.Json;
using System.Text.Json.Serialization;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Choices of the simulated mediation network: the app's key and ad units, how often each format fills, how long
/// a load takes, which errors a failed load reports, the revenue an impression pays and the mediated networks'
/// names. Read from ads.json in the data folder; every value missing there keeps its default, so a fresh start
/// shows ads.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FileName = "ads.json";

    /// <summary>The key the app starts the network with. A setting, not a constant: it is never logged in full.</summary>
    public string SdkKey { get; set; } = "BRmLJVkmYAfJsziJWvamo3Pu5J3u9B99qBaxKkg_20Bo8Zfte0eSVPes9u_WZua6pj0zUqUBTCjgoCz5QfWBPH";

    public string BannerAdUnitId { get; set; } = "cf013775d2b7d0fe";

    public string InterstitialAdUnitId { get; set; } = "05f3667ff7bfdd52";

    public string RewardedAdUnitId { get; set; } = "ce9d1c14dd97a338";

    public string MrecAdUnitId { get; set; } = "815f9e9ec18db8c6";

    public List<string> AppOpenAdUnitIds { get; set; } = new() { "796bafd4209b1342" };

    /// <summary>Chance (0..1) that a load of each format fills.</summary>
    public Dictionary<AdFormat, double> FillRate { get; set; } = new()
    {
        [AdFormat.Banner] = 0.95,
        [AdFormat.Mrec] = 0.9,
        [AdFormat.Interstitial] = 0.9,
        [AdFormat.Rewarded] = 0.85,
        [AdFormat.AppOpen] = 0.8,
    };

    /// <summary>Chance (0..1) that a ready full-screen ad fails to display.</summary>
    public double DisplayFailRate { get; set; }

    public double InitLatencyMs { get; set; } = 300;

    public double LatencyMinMs { get; set; } = 200;

    public double LatencyMaxMs { get; set; } = 900;

    /// <summary>The errors an unfilled load reports, picked at random.</summary>
    public List<AdErrorCode> ErrorCodes { get; set; } = new() { AdErrorCode.NoFill, AdErrorCode.NoFill, AdErrorCode.NetworkTimeout };

    public double RevenueMin { get; set; } = 0.0004;

    public double RevenueMax { get; set; } = 0.012;

    public List<string> Networks { get; set; } = new() { "HouseNet", "Tramline Ads", "Viaduct Exchange" };

    /// <summary>Seconds between banner refreshes while auto-refresh is on.</summary>
    public double BannerRefreshSeconds { get; set; } = 30;

    /// <summary>Real seconds before the close button of an interstitial appears.</summary>
    public double InterstitialCloseAfterSeconds { get; set; } = 5;

    /// <summary>Real seconds of a rewarded ad until the reward is earned.</summary>
    public double RewardAfterSeconds { get; set; } = 10;

    /// <summary>Real seconds before a rewarded ad may be closed without its reward.</summary>
    public double RewardedCloseAfterSeconds { get; set; } = 5;

    public double AppOpenCloseAfterSeconds { get; set; } = 3;

    /// <summary>Size factor of banners (320×50) and MRECs (300×250) on the 1280×720 canvas.</summary>
    public float ViewScale { get; set; } = 1.2f;

    /// <summary>Seed of the network's fill and revenue decisions.</summary>
    public int Seed { get; set; } = 7;

    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// The settings in ads.json of <paramref name="dataDirectory"/>; the defaults when there is none. A file that
    /// cannot be read or holds nonsense is reported once and the defaults are used.
    /// </summary>
    public static AdNetworkSettings Load(string dataDirectory, Log? log)
    {
        if (string.IsNullOrEmpty(dataDirectory))
        {
            return new AdNetworkSettings();
        }

        var path = Path.Combine(dataDirectory, FileName);
        var read = SafeFileReader.ReadText(path);
        if (read.Failure == SafeReadFailure.Missing)
        {
            return new AdNetworkSettings();
        }

        if (!read.Ok)
        {
            log?.Warning("AdNetwork: " + path + " cannot be used (" + read.Message + "); the default ad settings apply.");
            return new AdNetworkSettings();
        }

        try
        {
            var settings = JsonSerializer.Deserialize<AdNetworkSettings>(read.Text!, s_jsonOptions) ?? new AdNetworkSettings();
            settings.Validate();
            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            log?.Warning("AdNetwork: " + path + " cannot be used (" + e.Message + "); the default ad settings apply.");
            return new AdNetworkSettings();
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first value out of range.</summary>
    public void Validate()
    {
        foreach (var (format, rate) in FillRate)
        {
            Check(rate is >= 0 and <= 1, "fill rate of " + format + " must be between 0 and 1");
        }

        Check(DisplayFailRate is >= 0 and <= 1, "displayFailRate must be between 0 and 1");
        Check(LatencyMinMs >= 0 && LatencyMaxMs >= LatencyMinMs && LatencyMaxMs <= 600_000,
            "latency range must be 0 <= min <= max <= 600000 ms");
        Check(InitLatencyMs is >= 0 and <= 600_000, "initLatencyMs must be between 0 and 600000");
        Check(RevenueMin >= 0 && RevenueMax >= RevenueMin && RevenueMax < 1000, "revenue range must be 0 <= min <= max < 1000");
        Check(Networks is { Count: > 0 }, "networks must name at least one network");
        Check(ErrorCodes is { Count: > 0 }, "errorCodes must list at least one code");
        Check(BannerRefreshSeconds is >= 5 and <= 3600, "bannerRefreshSeconds must be between 5 and 3600");
        Check(ViewScale is >= 0.5f and <= 3f, "viewScale must be between 0.5 and 3");
        Check(InterstitialCloseAfterSeconds is >= 0 and <= 120 && RewardAfterSeconds is >= 0 and <= 120
            && RewardedCloseAfterSeconds is >= 0 and <= 120 && AppOpenCloseAfterSeconds is >= 0 and <= 120,
            "countdowns must be between 0 and 120 seconds");
        Check(SdkKey != null && BannerAdUnitId != null && InterstitialAdUnitId != null && RewardedAdUnitId != null && MrecAdUnitId != null
            && AppOpenAdUnitIds != null, "keys and ad units must be strings");
    }

    private static void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidDataException(what);
        }
    }
}
