/*
 * Checks when failed ad loads are tried again. A test's Script answers each load with an error
 * code, or with null to fill it, and AdRig notes the time of each load by format in LoadTimes. The
 * gaps between those times are held against a delay of two to the number of failures, in game
 * seconds. A fill treats the counters differently: the interstitial's returns to 0, the banner's
 * keeps its count.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AdBackoffTests
{
    public static TheoryData<AdFormat> RetriedKinds =>
        new() { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen };

    [Theory]
    [MemberData(nameof(RetriedKinds))]
    public void FailedLoadsRetryAfterTwoToTheFailuresCappedAtSixtyFourSecondsOfGameTime(AdFormat kind)
    {
        // Failing from the first load on, which the network's start-up requests.
        using var rig = new AdRig(fetch: false, script: (f, _) => f == kind ? AdErrorCode.NoFill : null);
        // Eight loads give the seven gaps below, 190 s in total, so 220 leaves room for the frames
        // added to each retry.
        rig.Until(() => rig.LoadTimes.TryGetValue(kind, out var l) && l.Count >= 8, "eight loads of " + kind, 220);

        var times = rig.LoadTimes[kind];
        // 2^6 = 64 is the ceiling: the seventh failure waits 64 again, not 128.
        float[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (int i = 0; i < expected.Length; i++)
        {
            double gap = times[i + 1] - times[i];

            // A retry waits the delay, plus at most the frame that hands it to the main thread and the frame it ends in.
            Assert.InRange(gap, expected[i] - 1e-6, expected[i] + (2 * AdRig.Dt) + 1e-6);
        }
    }

    [Fact]
    public void TheBackoffFreezesWhileTheGameIsPaused()
    {
        using var rig = new AdRig();
        rig.Script = (f, _) => f == AdFormat.Interstitial ? AdErrorCode.NetworkTimeout : null;
        // Drops the start-up loads, so the counts below begin with the load asked for here.
        rig.LoadTimes.Clear();
        rig.Ads.LoadInterstitial();
        rig.Frames(2);
        Assert.Single(rig.LoadTimes[AdFormat.Interstitial]);

        rig.Engine.Time.TimeScale = 0f;
        rig.Seconds(30);
        Assert.Single(rig.LoadTimes[AdFormat.Interstitial]);

        rig.Engine.Time.TimeScale = 1f;
        // Longer than the first delay of 2 s but short of the further 4 s of a second one, so
        // exactly one retry fits.
        rig.Seconds(2.5f);
        Assert.Equal(2, rig.LoadTimes[AdFormat.Interstitial].Count);
    }

    [Fact]
    public void ALoadThatFailsThenSucceedsIsReadyAndTheNextFailureWaitsTwoSecondsAgain()
    {
        using var rig = new AdRig(fetch: false);
        // One outcome for each interstitial load, in order; once the queue is empty, loads fill.
        var outcomes = new Queue<AdErrorCode?>(
            [AdErrorCode.NoFill, AdErrorCode.NetworkTimeout, AdErrorCode.NoFill, null, AdErrorCode.NoFill, null]);
        rig.Script = (f, _) => f != AdFormat.Interstitial ? null : outcomes.Count > 0 ? outcomes.Dequeue() : null;
        rig.LoadTimes.Clear();
        rig.Ads.LoadInterstitial();
        rig.Until(rig.Ads.InterstitialIsLoaded, "the fourth load to fill", 30);
        Assert.Equal(0, rig.Ads.interstitialRetryAttempt);
        // The rig's own list, not a snapshot: it goes on growing, which the wait for six loads
        // below relies on.
        var t = rig.LoadTimes[AdFormat.Interstitial];
        Assert.Equal(4, t.Count);
        // The wait after the third failure is 2^3 = 8 s.
        Assert.InRange(t[3] - t[2], 8 - 1e-6, 8 + (2 * AdRig.Dt) + 1e-6);

        // Shown and closed, the next load fails once: the counter starts again at 1, so 2 s.
        rig.Ads.ShowInterstitial();
        rig.Frames(2);
        // PressClose returns false while the ad cannot be closed yet; Close then waits out that
        // time and presses again.
        Assert.True(rig.Overlay.PressClose() || Close(rig));
        rig.Until(() => t.Count >= 6, "the retry after the new failure", 10);
        Assert.InRange(t[5] - t[4], 2 - 1e-6, 2 + (2 * AdRig.Dt) + 1e-6);
        Assert.Equal(3, rig.Logged("==> Interstitial failed to load with error code: NoFill <=="));
        Assert.Equal(1, rig.Logged("==> Interstitial failed to load with error code: NetworkTimeout <=="));
    }

    [Fact]
    public void TheBannerCounterIsNeverResetSoTheFifthFailureWaitsThirtyTwoSecondsAfterASuccess()
    {
        using var rig = new AdRig(fetch: false);
        var outcomes = new Queue<AdErrorCode?>(
            [AdErrorCode.NoFill, AdErrorCode.NoFill, AdErrorCode.NoFill, AdErrorCode.NoFill, null, AdErrorCode.NoFill, null]);
        rig.Script = (f, _) => f != AdFormat.Banner ? null : outcomes.Count > 0 ? outcomes.Dequeue() : null;
        rig.LoadTimes.Clear();
        rig.Ads.ManuallyLoadBanner();
        rig.Until(() => rig.LoadTimes.TryGetValue(AdFormat.Banner, out var l) && l.Count >= 7, "seven banner loads", 120);
        var t = rig.LoadTimes[AdFormat.Banner];
        float[] expected = [2, 4, 8, 16];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(t[i + 1] - t[i], expected[i] - 1e-6, expected[i] + (2 * AdRig.Dt) + 1e-6);
        }

        // The refresh runs on the network clock, one frame ahead of game time here.
        Assert.InRange(t[5] - t[4], rig.Settings.BannerRefreshSeconds - AdRig.Dt - 1e-6,
            rig.Settings.BannerRefreshSeconds + AdRig.Dt + 1e-6);
        // Four failures before the fill and one after it make 5, hence 2^5 = 32 s below; a reset
        // would have given 2 s.
        Assert.Equal(5, rig.Ads.bannerRetryAttempt);
        Assert.InRange(t[6] - t[5], 32 - 1e-6, 32 + (2 * AdRig.Dt) + 1e-6);
    }

    private static bool Close(AdRig rig)
    {
        rig.Seconds((float)rig.Settings.InterstitialCloseAfterSeconds + 0.2f);
        return rig.Overlay.PressClose();
    }
}
