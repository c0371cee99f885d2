namespace QORA;

/// <summary>
/// Choices of the simulated mediation network: the app's key and ad units, how often each format fills, how long
/// a load takes, which errors a failed load reports, the revenue an impression pays and the mediated networks'
/// names. Read from ads.json in the data folder; every value missing there, or unusable, keeps its default, so a
/// fresh start shows ads.
/// </summary>
public sealed partial class AdNetworkSettings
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

    /// <summary>Seconds on the network's clock after one interstitial is shown before the next is ready (0: no cap).</summary>
    public double InterstitialMinIntervalSeconds { get; set; } = 120;

    /// <summary>
    /// Seconds on the network's clock after it starts before the first interstitial is ready (0: at once): long
    /// enough for the first level to be driven (its clock gives it 300 s at most), so a new player meets none before.
    /// </summary>
    public double FirstInterstitialAfterSeconds { get; set; } = 330;

    /// <summary>Real seconds of a rewarded ad until the reward is earned.</summary>
    public double RewardAfterSeconds { get; set; } = 10;

    /// <summary>Real seconds before a rewarded ad may be closed without its reward.</summary>
    public double RewardedCloseAfterSeconds { get; set; } = 5;

    public double AppOpenCloseAfterSeconds { get; set; } = 3;

    /// <summary>Size factor of banners (320×50) and MRECs (300×250) on the 1280×720 canvas.</summary>
    public float ViewScale { get; set; } = 1.2f;

    /// <summary>Seed of the network's fill and revenue decisions.</summary>
    public int Seed { get; set; } = 7;
}
