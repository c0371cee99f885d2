/*
 * Checks that the user's consent answer reaches the ad requests, the ad badge, the debugger and
 * the analytics identifier. An ad keeps the consent that held when it was loaded, so the order of
 * answer, load and show matters in both tests.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AdConsentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsentAnswerDecidesPersonalisedAdsAndWhetherEventsCarryAnIdentifier(bool agreed)
    {
        using var rig = new AdRig();
        QORA3rdLib.ApplyUserConsent(agreed);
        // Requested after the answer, since an ad loaded before it would still carry the earlier
        // state.
        rig.Ads.LoadInterstitial();
        rig.Frames(2);
        rig.Facade.ShowInterstitial();
        rig.Frames(2);
        var ad = rig.Overlay.Current!;
        Assert.Equal(agreed, ad.Info.Personalized);
        Assert.Equal(!agreed, rig.Engine.Find("AdBadge")!.GetComponent<Trestlan.Platform.UiText>()!.Text.Contains("not personalised",
            StringComparison.Ordinal));

        var debugger = AdDebugger.Open(rig.Engine, rig.Network, rig.Overlay.DebugActions);
        debugger.Fill();
        Assert.Contains(agreed ? "requests are personalised" : "requests are NOT personalised", string.Join("\n", debugger.Texts()),
            StringComparison.Ordinal);

        var platform = rig.Analytics.Platform;
        platform.LogEvent("probe", AnalyticsParameter.OfText("k", "v"));
        // Flushed so that the probe is in the file before it is read.
        platform.Flush();
        var lines = File.ReadAllLines(platform.EventsFilePath);
        var probe = Assert.Single(lines, l => l.Contains("\"probe\"", StringComparison.Ordinal));
        Assert.Equal(agreed, probe.Contains("\"app_instance_id\":\"" + platform.InstanceId + "\"", StringComparison.Ordinal));
        // After a refusal the identifier must be missing from every line, not only from the
        // probe's.
        if (!agreed)
        {
            Assert.DoesNotContain(lines, l => l.Contains(platform.InstanceId, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void BeforeAnyAnswerRequestsAreNotPersonalisedAndAChangedAnswerAppliesToTheNextLoad()
    {
        using var rig = new AdRig();
        Assert.False(rig.Network.HasUserConsent);
        Assert.False(rig.Analytics.Platform.AllowIdentifiers);
        // The later answer holds, so consent stands declined when the next ad is loaded.
        QORA3rdLib.ApplyUserConsent(true);
        QORA3rdLib.ApplyUserConsent(false);
        rig.Facade.ShowInterstitial();
        rig.Frames(2);
        rig.Seconds((float)rig.Settings.InterstitialCloseAfterSeconds + 0.2f);
        Assert.True(rig.Overlay.PressClose());
        // These frames let the load that follows the close go out before consent changes again.
        rig.Frames(2);
        QORA3rdLib.ApplyUserConsent(true);
        rig.Facade.ShowInterstitial();
        rig.Frames(2);

        // The ad on screen was loaded after the close, while consent was declined.
        Assert.False(rig.Overlay.Current!.Info.Personalized);
        Assert.True(rig.Network.HasUserConsent);
    }
}
