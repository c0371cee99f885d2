/*
 * Runs app-open ads as a cycle driven by SDK events: InitAdOpen attaches the handlers and loads
 * the first unit, ShowAdOpen stores the caller's callback and asks for the display, and closing
 * the ad reports true and loads that unit again. A failed load or display goes through
 * RetryAdOpen, which queues a delayed reload. AdOpenRetryAttemp runs parallel to _OpenAdUnitIDs,
 * so both take the same index. While isShowingAd is set, a further show request is turned away.
 */
namespace QORA;

/// <summary>
/// App-open ads per ad unit of <see cref="AdVIrurIdiziv._OpenAdUnitIDs"/>, shown only on request. Whether a show
/// counts as open or resume, and under which type app-open events are reported, is kept by the analytics wrapper.
/// </summary>
public sealed partial class AdVIrurIdiziv_Mediation
{
    /// <summary>
    /// Handlers are attached before the first load so that its result cannot be missed. Call it
    /// once: a second call would attach each handler again and process events twice.
    /// </summary>
    internal void InitAdOpen()
    {
        Log.Info(LibTag + "==> Ad open/resume init! <==");
        var events = Sdk.AppOpen;
        events.OnAdLoadedEvent += AppOpen_OnAdLoadedEvent;
        events.OnAdLoadFailedEvent += AppOpenOnAdLoadFailedEvent;
        events.OnAdDisplayFailedEvent += AppOpen_OnAdDisplayFailedEvent;
        events.OnAdDisplayedEvent += AppOpen_OnAdDisplayedEvent;
        events.OnAdClickedEvent += AppOpen_OnAdClickedEvent;
        events.OnAdHiddenEvent += OnAppOpenDismissedEvent;
        events.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        events.OnAdRevenuePaidEvent += OnAppOpenRevenuePaidEvent;
        if (_OpenAdUnitIDs.Count > 0)
        {
            LoadAdOpen(0);
        }
    }

    public void LoadAdOpen(int ID = 0)
    {
        var unit = _OpenAdUnitIDs[ID];
        Log.Info($"{LibTag}==> Start load ad open/resume! ID:{unit} <==");
        // Logged before the readiness check, so a load is reported even when the unit is already
        // ready and no request is sent.
        Analytics?.LogADEvent(AdTypeLoaded, AD_STATE.load, "");
        if (!Sdk.IsAppOpenAdReady(unit))
        {
            Sdk.LoadAppOpenAd(unit);
        }
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then loads unit <paramref name="ID"/> again.</summary>
    internal System.Collections.IEnumerator waitLoadAdOpen(float time, int ID)
    {
        var retry = OpenRetryOf(ID);
        return retry.Busy ? LoadAfter(time, ID) : retry.From(time);
    }

    /// <summary>
    /// Without a Network the result is false and the index is not evaluated; otherwise an ID
    /// outside the list throws.
    /// </summary>
    public override bool AdsOpenIsLoaded(int ID = 0) => Network?.IsAppOpenAdReady(_OpenAdUnitIDs[ID]) ?? false;

    public override void ShowAdOpen(int ID = 0, bool isAdOpen = false, Action<bool>? callback = null)
    {
        if (IsOff(isAdOpen ? AD_TYPE.open : AD_TYPE.resume))
        {
            callback?.Invoke(false);
            return;
        }

        var analytics = Analytics;
        if (isShowingAd)
        {
            // The new callback is neither stored nor invoked on this path, so the slot stays as it
            // was.
            SetAdTypeShow(analytics, AD_TYPE.resume);
            return;
        }

        if (CheckInternetConnection() && AdsOpenIsLoaded(ID))
        {
            // Set before the show call, because display events can arrive while that call is still
            // running.
            SetAdTypeShow(analytics, isAdOpen ? AD_TYPE.open : AD_TYPE.resume);
            // Stored first: the SDK may report a failed display on its own thread before the show call returns.
            Volatile.Write(ref _callbackOpenAD, callback);
            Sdk.ShowAppOpenAd(_OpenAdUnitIDs[ID]);
            return;
        }

        SetAdTypeShow(analytics, AD_TYPE.resume);
        if (callback != null)
        {
            RunCallback(callback, false, "==> Faild invoke callback adopen/resume, error: ");
        }
    }

    public override void ShowAdOpen(Action<bool>? callback = null)
    {
        // With three units this is index 2; with none it is -1 and the request ends without
        // invoking the callback. The false passed below makes the resume switch decide.
        int last = _OpenAdUnitIDs.Count - 1;
        if (last < 0)
        {
            return;
        }

        ShowAdOpen(last, false, callback);
    }

    public void AppOpen_OnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==>Load ad open/resume success! <==");
        Analytics?.LogADEvent(AdTypeLoaded, AD_STATE.load_done, adInfo.NetworkName);
        int index = _OpenAdUnitIDs.IndexOf(adUnitId);
        if (index >= 0)
        {
            AdOpenRetryAttemp[index] = 0;
        }
    }

    public void AppOpenOnAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        Log.Error($"{LibTag}==> Load ad open/resume failed, code: {errorInfo.Code} <==");
        Analytics?.LogADEvent(AdTypeLoaded, AD_STATE.load_fail, "");
        RetryAdOpen(adUnitId);
    }

    public void AppOpen_OnAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Show ad open/resume success! <==");
        Analytics?.LogADResumeEvent(AD_STATE.show, adInfo.NetworkName);
        isShowingAd = true;
    }

    public void AppOpen_OnAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==>Click open/resume success! <==");
        Analytics?.LogEventClickAds(AD_TYPE.open, adInfo.NetworkName);
        // Clicks use the open slot even for an ad shown as resume, so a callback assigned under
        // AD_TYPE.resume is not run from here.
        RunClickCallback(AD_TYPE.open, "==>Callback click ad open error: ", "<==");
    }

    public void AppOpen_OnAdDisplayFailedEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Error($"{LibTag}==> Show ad open/resume failed, code: {errorInfo.Code} <==");
        ReportOpen(false);
        Analytics?.LogADResumeEvent(AD_STATE.show_fail, "");
        RetryAdOpen(adUnitId);
    }

    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info(LibTag + "==> Ad open/resume close! <==");
        ReportOpen(true);
        isShowingAd = false;
        int index = _OpenAdUnitIDs.IndexOf(adUnitId);
        if (index < 0)
        {
            return;
        }

        // Counted before the reload: from 0 this gives 1, so if the reload fails, RetryAdOpen asks
        // BackoffSeconds for attempt 2. A successful load sets it back to 0.
        AdOpenRetryAttemp[index]++;
        LoadAdOpen(index);
    }

    private static AD_TYPE AdTypeLoaded => Analytics?.adTypeLoaded ?? AD_TYPE.open;

    private static void SetAdTypeShow(AnalyticsManager? analytics, AD_TYPE type)
    {
        if (analytics != null)
        {
            analytics.adTypeShow = type;
        }
    }

    /// <summary>Counts a failure of the unit and loads it again after the back-off, on the game clock.</summary>
    private void RetryAdOpen(string adUnitId)
    {
        int index = _OpenAdUnitIDs.IndexOf(adUnitId);
        if (index < 0)
        {
            return;
        }

        AdOpenRetryAttemp[index]++;
        float delay = BackoffSeconds(AdOpenRetryAttemp[index]);
        isShowingAd = false;
        // Without a worker no reload is queued, though the failure stays counted.
        MainThreadWorker.wkr?.AddJob(OpenRetryOf(index).Start, delay);
    }

    /// <summary>
    /// Passed by ref so that Report works on the slot ShowAdOpen fills, not on a copy.
    /// </summary>
    private void ReportOpen(bool shown) => Report(ref _callbackOpenAD, shown, "==>Callback ad open error: ", "<==");
}
