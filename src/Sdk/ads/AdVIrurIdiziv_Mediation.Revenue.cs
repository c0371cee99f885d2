/*
 * Turns the network's paid-impression events into one analytics event and one log line each. The
 * set-up of each observed format subscribes two handlers: the shared OnAdRevenuePaidEvent, which
 * sends the event, and one of its own, which only names the format in the log through RevenueLine.
 */
namespace QORA;

/// <summary>Every paid impression goes to the analytics platform as one event with its revenue, sent directly.</summary>
public sealed partial class AdVIrurIdiziv_Mediation
{
    public void OnAdRevenuePaidEvent(string adUnitId, AdInfo impressionData)
    {
        double revenue = impressionData.Revenue;
        // The revenue is passed on unconverted, and the currency is the fixed text USD.
        var parameters = new[]
        {
            AnalyticsParameter.OfText("ad_platform", "Mediation"),
            AnalyticsParameter.OfText("ad_source", impressionData.NetworkName),
            AnalyticsParameter.OfText("ad_unit_name", impressionData.AdUnitIdentifier),
            AnalyticsParameter.OfText("ad_format", impressionData.AdFormatText),
            AnalyticsParameter.OfFloat("value", revenue),
            AnalyticsParameter.OfText("currency", "USD"),
        };
        // With no analytics component registered, the event is dropped without an error.
        Analytics?.Platform.LogEvent(_paid_ad_revenue, parameters);
    }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => RevenueLine("==> Banner ad revenue paid <==", adInfo);

    private void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => RevenueLine("==> Interstitial revenue paid <==", adInfo);

    private void OnRewardedRevenuePaidEvent(string adUnitId, AdInfo adInfo) => RevenueLine("==> Reward paid event! <==", adInfo);

    private void OnAppOpenRevenuePaidEvent(string adUnitId, AdInfo adInfo) => RevenueLine("==> Ad open/resume paid event! <==", adInfo);

    /// <summary>Takes the impression record and sends nothing: there is no second revenue service.</summary>
    public void TrackAdRevenue(AdInfo adInfo)
    {
    }

    /// <summary>
    /// The common end of the four format handlers, so a change to TrackAdRevenue reaches them all.
    /// </summary>
    private void RevenueLine(string text, AdInfo adInfo)
    {
        Log.Info(LibTag + text);
        TrackAdRevenue(adInfo);
    }
}
