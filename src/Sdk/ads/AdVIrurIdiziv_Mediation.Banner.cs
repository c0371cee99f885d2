/*
 * Creates one banner after the network is ready and keeps it shown or hidden as last requested.
 * InitializeBannerAds waits for the network and queues SetUpBanner, which sets _isBannerInitDone
 * and so releases any ShowBannerAsync that is polling for it. _isBannerCurrentlyAllow holds the
 * last request, and a finished load shows the banner again only while it is true. A failed load is
 * repeated by ManuallyLoadBanner after a back-off. The medium rectangle uses none of this state.
 */
using Trestlan.Platform;

namespace QORA;

/// <summary>The banner (a strip the network keeps on screen and refreshes) and the medium rectangle.</summary>
public sealed partial class AdVIrurIdiziv_Mediation
{
    public override void InitializeBannerAdsAsync() => _ = InitializeBannerAds();

    /// <summary>Waits for the network, then queues the banner set-up on the main thread.</summary>
    public async Task InitializeBannerAds()
    {
        await WaitSdkReady().ConfigureAwait(false);
        // After ConfigureAwait(false) the code may resume on a pool thread, so the set-up has to
        // go through the worker's queue.
        var worker = MainThreadWorker.wkr;
        if (worker == null)
        {
            Log.Error(LibTag + "==> No main-thread worker: the banner is not set up <==");
            return;
        }

        worker.AddJob(SetUpBanner);
    }

    private void SetUpBanner()
    {
        // The switch is read again because it may have changed during the wait for the network.
        if (IsOff(AD_TYPE.banner) || string.IsNullOrWhiteSpace(_BannerAdUnitID))
        {
            return;
        }

        Log.Info(LibTag + "==> Init banner <==");
        Analytics?.LogADEvent(AD_TYPE.banner, AD_STATE.load, "");
        var sdk = Sdk;
        var events = sdk.Banner;
        // Subscribing comes before CreateBanner, so that events of the first load find their
        // handlers.
        events.OnAdLoadedEvent += OnBannerAdLoadedEvent;
        events.OnAdLoadFailedEvent += OnBannerAdFailedEvent;
        events.OnAdClickedEvent += OnBannerAdClickedEvent;
        events.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
        sdk.CreateBanner(_BannerAdUnitID, _bannerPosition);
        sdk.SetBannerExtraParameter(_BannerAdUnitID, "adaptive_banner", "false");
        sdk.SetBannerBackgroundColor(_BannerAdUnitID, new Color(255, 255, 255, 0));
        if (_isBannerAutoShow)
        {
            // The ready flag is still false here, so this call goes through at least one 500 ms
            // poll before the banner is shown.
            ShowBanner();
        }

        _isBannerInitDone = true;
    }

    public override void ShowBanner() => _ = ShowBannerAsync();

    /// <summary>Waits for the banner set-up, then shows the banner. The off switch is read once, at the start.</summary>
    internal async Task ShowBannerAsync()
    {
        if (IsOff(AD_TYPE.banner))
        {
            return;
        }

        while (!_isBannerInitDone)
        {
            await PollDelay().ConfigureAwait(false);
        }

        Log.Info(LibTag + "==> show banner <==");
        // Records the request for OnBannerAdLoadedEvent, which shows the banner again after each
        // later load.
        _isBannerCurrentlyAllow = true;
        if (!string.IsNullOrWhiteSpace(_BannerAdUnitID))
        {
            Sdk.ShowBanner(_BannerAdUnitID);
        }
    }

    public override void DestroyBanner()
    {
        Log.Info(LibTag + "==> destroy banner <==");
        // The banner is only hidden, so ShowBanner can bring it back. Clearing the flag first
        // keeps a load that finishes later from showing it again.
        _isBannerCurrentlyAllow = false;
        if (!string.IsNullOrWhiteSpace(_BannerAdUnitID))
        {
            Sdk.HideBanner(_BannerAdUnitID);
        }
    }

    internal void ManuallyLoadBanner()
    {
        // Automatic refresh is stopped so that it does not run alongside the manual load;
        // OnBannerAdLoadedEvent starts it again on success.
        Sdk.StopBannerAutoRefresh(_BannerAdUnitID);
        Sdk.LoadBanner(_BannerAdUnitID);
    }

    public void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        if (_isBannerCurrentlyAllow)
        {
            ShowBanner();
        }

        Log.Info(LibTag + "==> Banner ad loaded " + adUnitId + " <==");
        Sdk.StartBannerAutoRefresh(adUnitId);
        Analytics?.LogADEvent(AD_TYPE.banner, AD_STATE.load_done, adInfo.NetworkName);
    }

    public void OnBannerAdFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        Log.Error(LibTag + "==>Banner ad failed to load with error code: " + errorInfo.Code + " <==");
        Analytics?.LogADEvent(AD_TYPE.banner, AD_STATE.load_fail, "");
        bannerRetryAttempt++;
        // A count of 1 waits 2 s and a count of 3 waits 8 s, up to 64 s from 6 on.
        AfterGameSeconds(BackoffSeconds(bannerRetryAttempt), ManuallyLoadBanner);
    }

    public void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Banner ad clicked <==");
        Analytics?.LogEventClickAds(AD_TYPE.banner, adInfo.NetworkName);
        RunClickCallback(AD_TYPE.banner, "==> invoke banner click callback error: ");
    }

    /// <summary>Creates the MREC anew at the bottom left and shows it; its events are not observed.</summary>
    public override void ShowMrecBanner()
    {
        Sdk.CreateMRec(_MrecAdUnitID, AdViewPosition.BottomLeft);
        Sdk.ShowMRec(_MrecAdUnitID);
    }

    public override void DestroyMrecBanner()
    {
        if (!string.IsNullOrWhiteSpace(_MrecAdUnitID))
        {
            Sdk.HideMRec(_MrecAdUnitID);
        }
    }
}
