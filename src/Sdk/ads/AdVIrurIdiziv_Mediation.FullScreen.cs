/*
 * Drives the interstitial and rewarded formats as two parallel cycles fed by network events. The
 * Initialize methods, which OnSdkInitialized calls, attach the handlers and request the first ad;
 * after that the handlers keep each cycle going, since a close or a display failure loads the next
 * ad and a load failure goes to RetryLoad. A show request goes through ShowFullScreen, which parks
 * the caller's callback in _callbackInter or _callbackReward until an event takes it out. Requests
 * and events can come from different threads, so the slots are touched only through Volatile and
 * Interlocked operations.
 */
namespace QORA;

/// <summary>
/// Interstitial and rewarded ads: one of each kept loaded, retried with back-off, shown only when ready. A
/// caller's result runs at most once: its slot is emptied by one exchange before the callback runs.
/// </summary>
public sealed partial class AdVIrurIdiziv_Mediation
{
    /// <summary>
    /// Without a network the answer is false, not the exception the Sdk property throws, so a show
    /// request then takes the "not loaded" path.
    /// </summary>
    public override bool InterstitialIsLoaded() => Network?.IsInterstitialReady(_InterstitialAdUnitID) ?? false;

    public override bool VideoRewardIsLoaded() => Network?.IsRewardedAdReady(_RewardedAdUnitID) ?? false;

    public override void ShowInterstitial(Action<InterVideoState>? callback = null, bool showNoAds = false) =>
        ShowFullScreen(AD_TYPE.inter, ref _callbackInter, callback, InterVideoState.None, InterVideoState.None, showNoAds,
            InterCallbackError);

    /// <summary>
    /// A switched-off rewarded format answers Watched, so the caller grants its reward without an
    /// ad; None is kept for an ad that was not ready or failed to display.
    /// </summary>
    public override void ShowRewardVideo(Action<RewardVideoState>? callback = null, bool showNoAds = false) =>
        ShowFullScreen(AD_TYPE.reward, ref _callbackReward, callback, RewardVideoState.Watched, RewardVideoState.None, showNoAds,
            RewardCallbackError);

    /// <summary>
    /// The handlers are attached before the first load, so its result cannot arrive unheard. Call
    /// it once per network: a second call would attach each handler again and every event would be
    /// handled twice.
    /// </summary>
    internal void InitializeInterstitialAds()
    {
        var events = Sdk.Interstitial;
        events.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        events.OnAdLoadFailedEvent += OnInterstitialFailedEvent;
        events.OnAdDisplayFailedEvent += InterstitialFailedToDisplayEvent;
        events.OnAdDisplayedEvent += Interstitial_OnAdDisplayedEvent;
        events.OnAdClickedEvent += Interstitial_OnAdClickedEvent;
        events.OnAdHiddenEvent += OnInterstitialDismissedEvent;
        events.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaidEvent += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    internal void InitializeRewardedAds()
    {
        var events = Sdk.Rewarded;
        events.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        events.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        events.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        events.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        events.OnAdClickedEvent += OnRewardedAdClickedEvent;
        events.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        events.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        events.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaidEvent += OnRewardedRevenuePaidEvent;
        LoadRewardedAd();
    }

    /// <summary>
    /// The off switch is not consulted here: setOffAdPosition makes ShowFullScreen refuse, but an
    /// already running load cycle goes on. Also serves as the action RetryLoad runs after its wait.
    /// </summary>
    public void LoadInterstitial()
    {
        Log.Info(LibTag + "==>Start load Interstitial " + _InterstitialAdUnitID + " <==");
        Analytics?.LogADEvent(AD_TYPE.inter, AD_STATE.load, "");
        Sdk.LoadInterstitial(_InterstitialAdUnitID);
    }

    public void LoadRewardedAd()
    {
        Log.Info(LibTag + "==> Load reward Ad " + _RewardedAdUnitID + " ! <==");
        Analytics?.LogADEvent(AD_TYPE.reward, AD_STATE.load, "");
        Sdk.LoadRewardedAd(_RewardedAdUnitID);
    }

    // ---------- interstitial events ----------

    public void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Interstitial loaded <==");
        Analytics?.LogADEvent(AD_TYPE.inter, AD_STATE.load_done, adInfo.NetworkName);
        // Ends the back-off: the next failure counts from 1 again and waits 2 seconds.
        interstitialRetryAttempt = 0;
    }

    /// <summary>
    /// RetryLoad raises the counter before it computes the wait, so the first failure waits 2^1 = 2
    /// s, the second 4 s, and the sixth and later ones 64 s. The counter is passed by reference, so
    /// each format backs off on its own.
    /// </summary>
    public void OnInterstitialFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        RetryLoad(ref interstitialRetryAttempt, AD_TYPE.inter,
            "==> Interstitial failed to load with error code: " + errorInfo.Code + " <==",
            LoadInterstitial);

    public void Interstitial_OnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Interstitial show! <==");
        Analytics?.LogADEvent(AD_TYPE.inter, AD_STATE.show, adInfo.NetworkName);
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Error(LibTag + "==> Interstitial failed to display with error code: " + errorInfo.Code + " <==");
        Analytics?.LogADEvent(AD_TYPE.inter, AD_STATE.show_fail, adInfo.NetworkName);
        LoadInterstitial();
        // The caller hears the same None as when no ad was ready, so it cannot tell the two cases
        // apart.
        ReportInter(InterVideoState.None);
    }

    public void Interstitial_OnAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Inter ad clicked <==");
        Analytics?.LogEventClickAds(AD_TYPE.inter, adInfo.NetworkName);
        // The click callback is taken out of its slot as it runs, so one AssignClickCallBack
        // covers one click; a second click finds the slot empty and is only logged and counted.
        RunClickCallback(AD_TYPE.inter, "==> Faild invoke click inter callback, error: ");
    }

    public void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Interstitial dismissed <==");
        // The caller's callback runs before this handler clears isShowingAd; what it throws is
        // caught in RunCallback, so the reload and the flag reset below still happen.
        ReportInter(InterVideoState.Closed);
        LoadInterstitial();
        isShowingAd = false;
    }

    // ---------- rewarded events ----------

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Analytics?.LogADEvent(AD_TYPE.reward, AD_STATE.load_done, adInfo.NetworkName);
        rewardedRetryAttempt = 0;
    }

    public void OnRewardedAdFailedEvent(string adUnitId, AdErrorInfo errorInfo) =>
        RetryLoad(ref rewardedRetryAttempt, AD_TYPE.reward, "==> Rewarded ad failed to load with error code: " + errorInfo.Code + " <==",
            LoadRewardedAd);

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Reward display success! <==");
        Analytics?.LogADEvent(AD_TYPE.reward, AD_STATE.show, adInfo.NetworkName);
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Error(LibTag + "==> Rewarded ad failed to display with error code: " + errorInfo.Code + " <==");
        Analytics?.LogADEvent(AD_TYPE.reward, AD_STATE.show_fail, adInfo.NetworkName);
        LoadRewardedAd();
        ReportReward(RewardVideoState.None);
    }

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Reward clicked! <==");
        Analytics?.LogEventClickAds(AD_TYPE.reward, adInfo.NetworkName);
        RunClickCallback(AD_TYPE.reward, "==> Faild invoke reward click callback, error: ");
    }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        // The reward is reported when it is earned, without waiting for the ad to close. This
        // empties the slot, so the dismissal that follows has nothing left to drop.
        ReportReward(RewardVideoState.Watched);
        Log.Info(LibTag + "==> Reward recived!! <==");
    }

    public void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        LoadRewardedAd();
        isShowingAd = false;
        // An ad closed without a reward drops its callback unrun, so the caller hears nothing.
        // Leaving it in the slot would let a later ad's reward event run it.
        Interlocked.Exchange(ref _callbackReward, null);
        Log.Info(LibTag + "==> Reward closed! <==");
    }

    private const string InterCallbackError = "==> Faild invoke callback inter, error: ";
    private const string RewardCallbackError = "==> Faild invoke callback reward, error: ";

    private void ReportInter(InterVideoState state) => Report(ref _callbackInter, state, InterCallbackError);

    private void ReportReward(RewardVideoState state) => Report(ref _callbackReward, state, RewardCallbackError);

    // Interstitial and rewarded differ only in names: off, a caller hears the format's "off" result at once; loaded,
    // its callback waits in the slot for the ad's end; not loaded, it hears None and the no-ads pop-up may show.
    private void ShowFullScreen<T>(AD_TYPE kind, ref Action<T>? slot, Action<T>? callback, T whenOff, T none, bool showNoAds,
        string callbackError)
    {
        // Tested before the network is touched, so a switched-off format answers even when Network
        // is null, and the slot is left as it was.
        if (IsOff(kind))
        {
            callback?.Invoke(whenOff);
            return;
        }

        bool inter = kind == AD_TYPE.inter;
        if (inter ? InterstitialIsLoaded() : VideoRewardIsLoaded())
        {
            isShowingAd = true;
            // Stored before the show call because the ad's events arrive on the network's thread
            // and may come before that call returns; Report would then find an empty slot. A null
            // callback is written too, which removes one left from an earlier request.
            Volatile.Write(ref slot, callback);
            if (inter)
            {
                Sdk.ShowInterstitial(_InterstitialAdUnitID);
            }
            else
            {
                Sdk.ShowRewardedAd(_RewardedAdUnitID);
            }

            return;
        }

        if (callback != null)
        {
            // Never goes through the slot, so a callback waiting there for another ad is
            // untouched. RunCallback logs what it throws, and the pop-up below still gets its
            // turn.
            RunCallback(callback, none, callbackError);
        }

        ShowNoAdPopUp(showNoAds);
    }

    private void ShowNoAdPopUp(bool showNoAds)
    {
        // The pattern rejects both a missing pop-up and one already destroyed, for example with
        // its scene.
        if (showNoAds && _popUpNoAd is { IsDestroyed: false } popup)
        {
            popup.SetActive(true);
        }
    }
}
