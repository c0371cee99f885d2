/*
 * Checks that a capped interstitial looks to the game like an unfilled one, and that the caps come
 * from the settings. The first test sets short caps and follows one ad from load through refusal,
 * show and close until the next ad is ready, measuring on the network's clock. The second reads
 * the default caps, then loads an ads.json with accepted values and one with a refused value.
 */
using QORA;
using Trestlan.Tests;

namespace Trestlan.Sdk.Tests;

/// <summary>The network's frequency caps on interstitials, seen through the game's own calls.</summary>
public class AdCapTests
{
    [Fact]
    public void ACappedInterstitialIsNotReadyExactlyAsAMissedFillAndTheCapsRunOnTheNetworkClock()
    {
        using var rig = new AdRig(ads: s =>
        {
            s.FirstInterstitialAfterSeconds = 30;
            s.InterstitialMinIntervalSeconds = 20;
        });
        rig.Frames(5);

        // Loaded, but held back until the first cap has run out; a show answers as an unfilled one does.
        Assert.Equal(1, rig.Logged("==> Interstitial loaded <=="));
        Assert.False(rig.Facade.InterstitialIsLoaded());
        // InterstitialCapped tells this state apart from a missed fill, which the readiness answer
        // above does not.
        Assert.True(rig.Network.InterstitialCapped);
        var answers = new List<InterVideoState>();
        rig.Facade.ShowInterstitial(answers.Add);
        rig.Frames(2);
        Assert.Equal([InterVideoState.None], answers);
        Assert.Null(rig.Overlay.Current);
        Assert.Equal(0, rig.Logged("==> Interstitial show! <=="));

        // The rig started the network a few seconds of its clock ago.
        rig.Seconds(24);
        // 24 s and the start-up seconds are still short of 30; at most 7 more must carry the clock
        // past it.
        Assert.False(rig.Facade.InterstitialIsLoaded());
        rig.Until(() => rig.Facade.InterstitialIsLoaded(), "the first cap to run out", maxSeconds: 7);
        // Taken right before the show, because the interval is counted from there and not from the
        // close.
        var shownAt = rig.Network.Time.GetUtcNow();
        rig.Facade.ShowInterstitial(answers.Add);
        rig.Frames(2);
        Assert.NotNull(rig.Overlay.Current);
        rig.Seconds((float)rig.Settings.InterstitialCloseAfterSeconds + 0.2f);
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(3);

        // The next one loads at once and waits out the interval from the last show.
        Assert.Equal(2, rig.Logged("==> Interstitial loaded <=="));
        Assert.False(rig.Facade.InterstitialIsLoaded());
        rig.Until(() => rig.Facade.InterstitialIsLoaded(), "the interval to run out", maxSeconds: 30);
        var waited = rig.Network.Time.GetUtcNow() - shownAt;
        // The upper bound allows one frame, since readiness is only looked at between frames.
        Assert.InRange(waited.TotalSeconds, 20, 20 + AdRig.Dt + 1e-6);
    }

    [Fact]
    public void TheShippedSettingsCapInterstitialsAndAdsJsonChoosesTheCaps()
    {
        var shipped = new AdNetworkSettings();
        Assert.Equal(120, shipped.InterstitialMinIntervalSeconds);
        Assert.True(shipped.FirstInterstitialAfterSeconds >= 300, "the first level's clock gives it up to 300 s");

        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, AdNetworkSettings.FileName);
        // Both values differ from the defaults, so they can only come from the file; 0 is accepted
        // for the first cap.
        File.WriteAllText(path, """{ "interstitialMinIntervalSeconds": 45, "firstInterstitialAfterSeconds": 0 }""");
        var chosen = AdNetworkSettings.Load(folder.Path, null);
        Assert.Equal(45, chosen.InterstitialMinIntervalSeconds);
        Assert.Equal(0, chosen.FirstInterstitialAfterSeconds);

        using var log = new Trestlan.Platform.Log(console: false);
        // A negative interval is refused: the default stays and the warning names the setting.
        File.WriteAllText(path, """{ "interstitialMinIntervalSeconds": -1 }""");
        var refused = AdNetworkSettings.Load(folder.Path, log);
        Assert.Equal(shipped.InterstitialMinIntervalSeconds, refused.InterstitialMinIntervalSeconds);
        Assert.Contains(log.Snapshot(), e => e.Message.Contains("interstitialMinIntervalSeconds must be a number",
            StringComparison.Ordinal));
    }
}
