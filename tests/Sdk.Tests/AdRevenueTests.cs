/*
 * Follows a paid ad impression from the show to the analytics event, its log line and the events
 * file. Each test shows ads through the rig, steps a few frames so that the impression is
 * reported, and then picks the revenue events out by name with Paid.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AdRevenueTests
{
    private static List<SentEvent> Paid(AdRig rig, string name = "paid_ad_impression_value") =>
        rig.Analytics.Platform.Events().FindAll(e => e.Name == name);

    [Fact]
    public void APaidInterstitialImpressionSendsOneEventWithSixTypedParametersThenItsLogLine()
    {
        using var rig = new AdRig();
        rig.Facade.ShowInterstitial();
        rig.Frames(2);
        // The overlay has an ad only once frames have run after the show; its Info is the source
        // of the expected network name and revenue.
        var ad = rig.Overlay.Current!;
        var e = Assert.Single(Paid(rig));
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"],
            Array.ConvertAll(e.Parameters, p => p.Name));
        Assert.Equal("Mediation", e["ad_platform"]);
        Assert.Equal(ad.Info.NetworkName, e["ad_source"]);
        Assert.Equal(rig.Ads._InterstitialAdUnitID, e["ad_unit_name"]);
        Assert.Equal("INTER", e["ad_format"]);
        // Index 4 is "value", by the order asserted above; the kind is checked because a number
        // sent as text would pass a comparison of strings.
        Assert.Equal(ParameterKind.Float, e.Parameters[4].Kind);
        Assert.Equal(ad.Info.Revenue, e.Parameters[4].Float);
        Assert.InRange(ad.Info.Revenue, rig.Settings.RevenueMin, rig.Settings.RevenueMax);
        Assert.Equal("USD", e["currency"]);
        Assert.Equal(1, rig.Logged("==> Interstitial revenue paid <=="));

        // Written as a line of analytics.jsonl with the revenue as a number.
        rig.Analytics.Platform.Flush();
        var line = Assert.Single(File.ReadAllLines(rig.Analytics.Platform.EventsFilePath),
            l => l.Contains("paid_ad_impression_value", StringComparison.Ordinal));
        Assert.Contains("\"type\":\"float\"", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(AdFormat.Banner, "BANNER", "==> Banner ad revenue paid <==")]
    [InlineData(AdFormat.Rewarded, "REWARDED", "==> Reward paid event! <==")]
    [InlineData(AdFormat.AppOpen, "APPOPEN", "==> Ad open/resume paid event! <==")]
    public void EveryPaidKindButTheMrecIsReportedUnderTheSettingsEventName(AdFormat kind, string format, string line)
    {
        using var rig = new AdRig(component: c => c._paid_ad_revenue = "ad_money");
        switch (kind)
        {
            case AdFormat.Banner:
                rig.Ads.ShowBanner();
                break;
            case AdFormat.Rewarded:
                rig.Facade.ShowRewardVideo();
                break;
            default:
                rig.Facade.ShowAdOpen(0, true);
                break;
        }

        // The MREC is shown beside the ad under test. Exactly one event afterwards means it sent
        // none, and the impression count at the end proves that it did have an impression to
        // report.
        rig.Ads.ShowMrecBanner();
        rig.Frames(3);
        Assert.True(rig.Overlay.MrecVisible);
        var e = Assert.Single(Paid(rig, "ad_money"));
        Assert.Equal(format, e["ad_format"]);
        // Nothing may go out under the default name once the component has another.
        Assert.Empty(Paid(rig));
        Assert.Equal(1, rig.Logged(line));
        Assert.Contains(rig.Network.Units(), u => u.Format == AdFormat.Mrec && u.Impressions == 1);
    }
}
