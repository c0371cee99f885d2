/*
 * Keeps one table of rules, each row tying a setting's JSON name to a range test and a copy
 * action, with Text, TextList and Number building most rows. Load finds a row by name,
 * deserialises an object in which only that field comes from the file, runs IsValid on it and lets
 * CopyTo carry the value into the result. Validate walks the same table over a whole object and
 * throws at the first failure, then checks the two min/max pairs. A setting without a row is
 * skipped by Load and goes unchecked by Validate.
 */
namespace QORA;

/// <summary>What each setting may hold: one rule per field, shared by ads.json and by settings built in code.</summary>
public sealed partial class AdNetworkSettings
{
    /// <summary>Longest key, ad unit or network name; real ones are a few dozen characters.</summary>
    public const int MaxTextLength = 256;

    /// <summary>
    /// Ten minutes; the inclusive upper bound of initLatencyMs, latencyMinMs and latencyMaxMs.
    /// </summary>
    public const double MaxLatencyMs = 600_000;

    /// <summary>The longest frequency cap: a day.</summary>
    public const double MaxCapSeconds = 86_400;

    /// <summary>One setting: its name in ads.json, what it must be, the test of a value and how it is taken over.</summary>
    internal sealed record Field(
        string Name, string Expected, Func<AdNetworkSettings, bool> IsValid, Action<AdNetworkSettings, AdNetworkSettings> CopyTo);

    /// <summary>Every setting, in the order of the class.</summary>
    internal static readonly Field[] Fields =
    [
        Text("sdkKey", s => s.SdkKey, (s, v) => s.SdkKey = v),
        Text("bannerAdUnitId", s => s.BannerAdUnitId, (s, v) => s.BannerAdUnitId = v),
        Text("interstitialAdUnitId", s => s.InterstitialAdUnitId, (s, v) => s.InterstitialAdUnitId = v),
        Text("rewardedAdUnitId", s => s.RewardedAdUnitId, (s, v) => s.RewardedAdUnitId = v),
        Text("mrecAdUnitId", s => s.MrecAdUnitId, (s, v) => s.MrecAdUnitId = v),
        TextList("appOpenAdUnitIds", 16, s => s.AppOpenAdUnitIds, (s, v) => s.AppOpenAdUnitIds = v),
        new("fillRate", "an object of ad formats to numbers from 0 to 1", s => s.FillRate is { } d && AllRates(d),
            static (from, to) =>
            {
                // The formats named keep their own rate; the others keep theirs.
                foreach (var (format, rate) in from.FillRate)
                {
                    // The indexer overwrites a rate already present, where Add would throw. With
                    // {"Banner": 0.5} in ads.json, Banner drops from 0.95 to 0.5 and Mrec stays at
                    // 0.9.
                    to.FillRate[format] = rate;
                }
            }),
        Number("displayFailRate", 0, 1, s => s.DisplayFailRate, (s, v) => s.DisplayFailRate = v),
        Number("initLatencyMs", 0, MaxLatencyMs, s => s.InitLatencyMs, (s, v) => s.InitLatencyMs = v),
        Number("latencyMinMs", 0, MaxLatencyMs, s => s.LatencyMinMs, (s, v) => s.LatencyMinMs = v),
        Number("latencyMaxMs", 0, MaxLatencyMs, s => s.LatencyMaxMs, (s, v) => s.LatencyMaxMs = v),
        new("errorCodes", "a list of 1 to 64 error codes", s => s.ErrorCodes is { Count: > 0 and <= 64 } c && c.TrueForAll(Enum.IsDefined),
            static (from, to) => to.ErrorCodes = from.ErrorCodes),
        Number("revenueMin", 0, 999.999, s => s.RevenueMin, (s, v) => s.RevenueMin = v),
        Number("revenueMax", 0, 999.999, s => s.RevenueMax, (s, v) => s.RevenueMax = v),
        TextList("networks", 32, s => s.Networks, (s, v) => s.Networks = v),
        Number("bannerRefreshSeconds", 5, 3600, s => s.BannerRefreshSeconds, (s, v) => s.BannerRefreshSeconds = v),
        Number("interstitialCloseAfterSeconds", 0, 120, s => s.InterstitialCloseAfterSeconds,
            (s, v) => s.InterstitialCloseAfterSeconds = v),
        Number("interstitialMinIntervalSeconds", 0, MaxCapSeconds, s => s.InterstitialMinIntervalSeconds,
            (s, v) => s.InterstitialMinIntervalSeconds = v),
        Number("firstInterstitialAfterSeconds", 0, MaxCapSeconds, s => s.FirstInterstitialAfterSeconds,
            (s, v) => s.FirstInterstitialAfterSeconds = v),
        Number("rewardAfterSeconds", 0, 120, s => s.RewardAfterSeconds, (s, v) => s.RewardAfterSeconds = v),
        Number("rewardedCloseAfterSeconds", 0, 120, s => s.RewardedCloseAfterSeconds, (s, v) => s.RewardedCloseAfterSeconds = v),
        Number("appOpenCloseAfterSeconds", 0, 120, s => s.AppOpenCloseAfterSeconds, (s, v) => s.AppOpenCloseAfterSeconds = v),
        Number("viewScale", 0.5, 3, s => s.ViewScale, (s, v) => s.ViewScale = (float)v),
        new("seed", "a whole number", static _ => true, static (from, to) => to.Seed = from.Seed),
    ];

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first setting that is missing or out of range.</summary>
    public void Validate()
    {
        // Table order decides which of several bad settings is named, as the first failure ends
        // the walk.
        foreach (var field in Fields)
        {
            if (!field.IsValid(this))
            {
                throw new InvalidDataException(field.Name + " must be " + field.Expected);
            }
        }

        // Runs last, so both sides are known to be in range. A minimum of 500 and a maximum of 400
        // each pass their own row and fail only here.
        if (PairProblem() is { } pair)
        {
            throw new InvalidDataException(pair);
        }
    }

    /// <summary>The rule two settings keep together, broken, or null.</summary>
    private string? PairProblem() =>
        LatencyMaxMs < LatencyMinMs ? "latencyMaxMs must not be below latencyMinMs"
        : RevenueMax < RevenueMin ? "revenueMax must not be below revenueMin"
        : null;

    /// <summary>
    /// An empty dictionary passes, and copying it then changes no rate.
    /// </summary>
    private static bool AllRates(Dictionary<AdFormat, double> rates)
    {
        foreach (var (format, rate) in rates)
        {
            // IsDefined refuses a number cast to AdFormat that has no member, such as 5. The
            // negated pattern also refuses NaN, which "below 0 or above 1" would let through.
            if (!Enum.IsDefined(format) || rate is not (>= 0 and <= 1))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsText(string? s)
    {
        // The pattern fails for null as well as for an empty string, so the loop below has a real
        // string.
        if (s is not { Length: > 0 and <= MaxTextLength })
        {
            return false;
        }

        foreach (var c in s)
        {
            // Tabs and line breaks are refused; plain spaces pass, as "Tramline Ads" needs.
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The name must match the property's name apart from case. Otherwise Parsed would leave the
    /// default in place, the test would pass and the file's value would be lost without a warning.
    /// </summary>
    private static Field Text(string name, Func<AdNetworkSettings, string> get, Action<AdNetworkSettings, string> set) =>
        new(name, $"a text of 1 to {MaxTextLength} characters", s => IsText(get(s)), (from, to) => set(to, get(from)));

    /// <summary>
    /// One bad or null entry fails the whole list. The copy hands over the list itself, so both
    /// settings objects then share it.
    /// </summary>
    private static Field TextList(
        string name, int most, Func<AdNetworkSettings, List<string>> get, Action<AdNetworkSettings, List<string>> set) =>
        new(name, $"a list of 1 to {most} texts of 1 to {MaxTextLength} characters",
            s => get(s) is { Count: > 0 } list && list.Count <= most && list.TrueForAll(IsText),
            (from, to) => set(to, get(from)));

    /// <summary>
    /// Both bounds are allowed, and NaN fails because its comparisons are false. The invariant
    /// culture keeps 0.5 from being printed as "0,5" in some locales.
    /// </summary>
    private static Field Number(
        string name, double min, double max, Func<AdNetworkSettings, double> get, Action<AdNetworkSettings, double> set) =>
        new(name, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a number from {min} to {max}"),
            s => get(s) is var v && v >= min && v <= max, (from, to) => set(to, get(from)));
}
