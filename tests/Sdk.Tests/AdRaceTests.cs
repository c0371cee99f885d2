/*
 * Checks that ad events arriving on several threads at once answer the caller who asked for the
 * show a single time. Race releases its threads together, and three tests use it for five rounds
 * on one rig: wait for a loaded ad, show it, race the events that end it, then close what is still
 * on screen so the next round can start. The last test runs no Race; it has the network thread
 * report a failed show and counts one answer per caller.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class AdRaceTests
{
    private const int Threads = 8;
    /// <summary>
    /// Split over 8 threads this is 1,250 calls each; thread 3 fires 3, 11, 19 and so on up to
    /// 9,995.
    /// </summary>
    private const int Events = 10_000;
    private const int Rounds = 5;

    private static readonly AdInfo s_info = new("05f3667ff7bfdd52", AdFormat.Interstitial, "HouseNet", 0.001, 0, false);
    private static readonly AdErrorInfo s_failure = new(AdErrorCode.DisplayFailed, "test");

    /// <summary>
    /// Fires <see cref="Events"/> handler calls split over <see cref="Threads"/> threads. The threads spin until
    /// all are ready and then start within nanoseconds of each other (a blocking barrier wakes them microseconds apart).
    /// </summary>
    private static void Race(Action<int> fire)
    {
        int ready = 0;
        int go = 0;
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // The lambda would capture the loop variable itself, which has moved on by the time
            // the thread reads it, so each thread gets its own copy.
            int first = t;
            threads[t] = new Thread(() =>
            {
                Interlocked.Increment(ref ready);
                while (Volatile.Read(ref go) == 0)
                {
                    Thread.SpinWait(1);
                }

                for (int i = first; i < Events; i += Threads)
                {
                    fire(i);
                }
            });
            threads[t].Start();
        }

        // Opening the gate before every thread has counted itself in would let the early ones
        // finish their calls unopposed.
        while (Volatile.Read(ref ready) < Threads)
        {
            Thread.Yield();
        }

        Volatile.Write(ref go, 1);
        foreach (var t in threads)
        {
            // After the joins every handler call has returned, so callers can read their plain
            // counters without further locking.
            t.Join();
        }
    }

    [Fact]
    public void RacingHiddenAndDisplayFailedEventsCallTheInterstitialCallerExactlyOnce()
    {
        using var rig = new AdRig(fetch: false);
        for (int round = 0; round < Rounds; round++)
        {
            // Reload runs only when nothing is loaded, and returns true so that it fits this
            // condition; a timeout fails inside Until instead.
            Assert.True(rig.Ads.InterstitialIsLoaded() || Reload(rig));
            int calls = 0;
            rig.Ads.ShowInterstitial(_ => Interlocked.Increment(ref calls));
            // An answer given before the race would make the count of 1 below meaningless.
            Assert.Equal(0, calls);
            Race(i =>
            {
                // The stride of 8 keeps the parity of i, so four threads fire only dismissals and
                // four only failures.
                if (i % 2 == 0)
                {
                    rig.Ads.OnInterstitialDismissedEvent(s_info.AdUnitIdentifier, s_info);
                }
                else
                {
                    rig.Ads.InterstitialFailedToDisplayEvent(s_info.AdUnitIdentifier, s_failure, s_info);
                }
            });
            Assert.Equal(1, calls);
            // The raced events went straight to the handlers, so the network can still hold the ad
            // it was showing.
            rig.Network.OnScreen?.ReportClosed();
            rig.Frames(2);
        }
    }

    [Fact]
    public void RacingRewardAndCloseEventsCallTheRewardedCallerAtMostOnceAndClicksOnce()
    {
        using var rig = new AdRig(fetch: false);
        var reward = s_info with { Format = AdFormat.Rewarded, AdUnitIdentifier = rig.Ads._RewardedAdUnitID };
        for (int round = 0; round < Rounds; round++)
        {
            Assert.True(rig.Ads.VideoRewardIsLoaded() || Reload(rig));
            int calls = 0;
            int clicks = 0;
            rig.Ads.ShowRewardVideo(_ => Interlocked.Increment(ref calls));
            rig.Facade.AssignClickCallBack(() => Interlocked.Increment(ref clicks), AD_TYPE.reward);
            Assert.Equal(0, calls);
            Race(i =>
            {
                // 8 and 3 share no factor, so each thread runs through all the cases: thread 0
                // fires 0, 8, 16, which are cases 0, 2 and 1.
                switch (i % 3)
                {
                    case 0:
                        rig.Ads.OnRewardedAdReceivedRewardEvent(reward.AdUnitIdentifier, new AdReward("ride", 1), reward);
                        break;
                    case 1:
                        rig.Ads.OnRewardedAdFailedToDisplayEvent(reward.AdUnitIdentifier, s_failure, reward);
                        break;
                    default:
                        rig.Ads.OnRewardedAdClickedEvent(reward.AdUnitIdentifier, reward);
                        break;
                }
            });
            Assert.Equal(1, calls);
            Assert.Equal(1, clicks);
            rig.Network.OnScreen?.ReportClosed();
            rig.Frames(2);
        }
    }

    [Fact]
    public void RacingAppOpenCloseAndFailureEventsCallTheCallerExactlyOnce()
    {
        using var rig = new AdRig(fetch: false);
        var open = s_info with { Format = AdFormat.AppOpen, AdUnitIdentifier = rig.Ads._OpenAdUnitIDs[0] };
        for (int round = 0; round < Rounds; round++)
        {
            // A request made while IsShowingAd is set gets no answer, so a loaded ad alone is not
            // enough to start a round.
            rig.Until(() => rig.Ads.AdsOpenIsLoaded(0) && !rig.Ads.IsShowingAd, "an app-open ad", 200);
            var answers = new System.Collections.Concurrent.ConcurrentBag<bool>();
            rig.Ads.ShowAdOpen(0, true, answers.Add);
            Assert.Empty(answers);
            Race(i =>
            {
                if (i % 2 == 0)
                {
                    rig.Ads.OnAppOpenDismissedEvent(open.AdUnitIdentifier, open);
                }
                else
                {
                    rig.Ads.AppOpen_OnAdDisplayFailedEvent(open.AdUnitIdentifier, s_failure, open);
                }
            });
            Assert.Single(answers);
            rig.Network.OnScreen?.ReportClosed();
            rig.Frames(2);
            Assert.Null(rig.Overlay.Current);
        }
    }

    [Fact]
    public void AnAppOpenDisplayFailureReportedAtOnceFromTheNetworkThreadReachesEveryCaller()
    {
        // Every show fails, and the network says so on its own thread as soon as it is asked.
        using var rig = new AdRig(ads: s => s.DisplayFailRate = 1, fetch: false);
        rig.Network.FailsShowsBeforeReturning = true;
        var answers = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        for (int caller = 0; caller < 200; caller++)
        {
            // The loop steps no frames, so the next load is requested by hand; the rig's zero
            // latency lets it finish within WaitIdle.
            if (!rig.Ads.AdsOpenIsLoaded(0))
            {
                rig.Ads.LoadAdOpen(0);
                Assert.True(rig.Network.WaitIdle(), "the network thread did not settle");
            }

            Assert.True(rig.Ads.AdsOpenIsLoaded(0));
            rig.Ads.ShowAdOpen(0, true, answers.Enqueue);
            Assert.True(rig.Network.WaitIdle(), "the network thread did not settle");
            Assert.Equal(caller + 1, answers.Count);
        }

        Assert.All(answers, Assert.False);
    }

    private static bool Reload(AdRig rig)
    {
        rig.Until(() => rig.Ads.InterstitialIsLoaded() && rig.Ads.VideoRewardIsLoaded(), "the next ads", 10);
        return true;
    }
}
