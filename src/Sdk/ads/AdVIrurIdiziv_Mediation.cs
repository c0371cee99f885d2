using System.Globalization;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The one ad-network implementation: drives the mediation network. Its event handlers run on the network's
/// thread; only the banner set-up and the game-clock retries are handed to the main thread. Flags, off switches
/// and callback slots are atomic, and a slot is emptied by one exchange before its callback runs.
/// </summary>
public sealed partial class AdVIrurIdiziv_Mediation : AdVIrurIdiziv
{
    private const string LibTag = ServiceStatics.Tag;

    public bool _isBannerAutoShow;

    public bool _initBannerManually;

    private volatile bool _isBannerCurrentlyAllow;

    private readonly bool[] _offAdPosition = new bool[6];

    public AdViewPosition _bannerPosition = AdViewPosition.BottomCenter;

    /// <summary>The no-ad pop-up that full-screen requests activate when they find no ad.</summary>
    public SceneObject? _popUpNoAd;

    public int bannerRetryAttempt;

    public int interstitialRetryAttempt;

    public int rewardedRetryAttempt;

    public int NativeAdRetryAttemp = 1;

    public List<int> AdOpenRetryAttemp = new();

    private Action<InterVideoState>? _callbackInter;

    private Action<RewardVideoState>? _callbackReward;

    private Action<bool>? _callbackOpenAD;

    public Action<int, bool>? _callbackLoadNativeAd;

    private readonly Action?[] _clickADCallback = new Action?[6];

    private readonly HashSet<ITimer> _pollTimers = new();

    private volatile bool isShowingAd;

    private volatile bool _isSDKMediationInitDone;

    public bool _isSDKNetworkInitDone;

    private volatile bool _isBannerInitDone;

    public bool[]? _isnativeKeepReload;

    /// <summary>The mediation network this component drives.</summary>
    public AdNetwork? Network { get; set; }

    /// <summary>The wall clock of the 500 ms readiness polls (a fake one in tests).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool isAdBanner => _isBannerCurrentlyAllow;

    public AdViewPosition BannerPosition => _bannerPosition;

    /// <summary>A full-screen ad has been handed to the network and not yet closed.</summary>
    public bool IsShowingAd => isShowingAd;

    public bool IsSdkReady => _isSDKMediationInitDone;

    public bool IsBannerInitDone => _isBannerInitDone;

    private AdNetwork Sdk => Network ?? throw new InvalidOperationException("The ad component has no mediation network.");

    private Log Log => Engine.Log;

    private static AnalyticsManager? Analytics => Singleton<AnalyticsManager>.Registered;

    public override bool[] getOffAdPosition() => _offAdPosition;

    public override void Init(Action? onInitDone = null)
    {
        Log.Info(LibTag + "==========><color=#00FF00>Ad start Init!</color><==========");
        InitMediation();
        if (onInitDone != null)
        {
            try
            {
                onInitDone();
            }
            catch (Exception e)
            {
                Log.Error(LibTag + "==> Ad init done callback error: " + e + " <==");
            }
        }
    }

    internal void InitMediation()
    {
        var counters = new List<int>(_OpenAdUnitIDs.Count);
        for (int i = 0; i < _OpenAdUnitIDs.Count; i++)
        {
            counters.Add(0);
        }

        AdOpenRetryAttemp = counters;
        var sdk = Sdk;
        sdk.OnSdkInitializedEvent += OnSdkInitialized;
        sdk.SetSdkKey(_MediationSdkKey);
        sdk.InitializeSdk();
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info(LibTag + "==> Mediation SDK Initialized <==");
        _isSDKMediationInitDone = true;
        InitAdOpen();
        if (!IsOff(AD_TYPE.inter))
        {
            InitializeInterstitialAds();
        }

        if (!IsOff(AD_TYPE.banner) && !_initBannerManually)
        {
            InitializeBannerAdsAsync();
        }

        if (!IsOff(AD_TYPE.reward))
        {
            InitializeRewardedAds();
        }
    }

    /// <summary>Waits for the network, then opens its mediation debugger.</summary>
    public async Task ShowAdDebugger()
    {
        await WaitSdkReady().ConfigureAwait(false);
        Sdk.ShowMediationDebugger();
    }

    /// <summary>Tells the network whether requests may be personalised (the player's consent answer).</summary>
    public void SetUserConsent(bool agreed) => Network?.SetHasUserConsent(agreed);

    public override AdVIrurIdiziv AssignClickCallBack(Action? callback, AD_TYPE adType)
    {
        Volatile.Write(ref _clickADCallback[(int)adType], callback);
        return this;
    }

    public override AdVIrurIdiziv setOffAdPosition(bool isOff, params AD_TYPE[] aD_TYPE)
    {
        foreach (var kind in aD_TYPE)
        {
            Volatile.Write(ref _offAdPosition[(int)kind], isOff);
        }

        return this;
    }

    public override bool NativeAdLoaded(int ID) => false;

    public override bool CheckInternetConnection() => Engine.App.InternetReachability != NetworkReachability.NotReachable;

    private bool IsOff(AD_TYPE kind) => Volatile.Read(ref _offAdPosition[(int)kind]);

    /// <summary>Takes the click callback of <paramref name="kind"/> out of its slot and runs it; false when there was none.</summary>
    private void RunClickCallback(AD_TYPE kind, string errorPrefix, string errorSuffix = " <==")
    {
        var callback = Interlocked.Exchange(ref _clickADCallback[(int)kind], null);
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error(LibTag + errorPrefix + e + errorSuffix);
        }
    }

    /// <summary>Runs a caller's result; what it throws is logged with the line of its ad format and the game goes on.</summary>
    private void RunCallback<T>(Action<T> callback, T result, string errorPrefix, string errorSuffix = " <==")
    {
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            Log.Error(LibTag + errorPrefix + e + errorSuffix);
        }
    }

    /// <summary>Takes a caller's result out of its slot in one exchange, so it runs at most once, and runs it.</summary>
    private void Report<T>(ref Action<T>? slot, T result, string errorPrefix, string errorSuffix = " <==")
    {
        var callback = Interlocked.Exchange(ref slot, null);
        if (callback != null)
        {
            RunCallback(callback, result, errorPrefix, errorSuffix);
        }
    }

    /// <summary>A failed load counts one more attempt and loads again after the back-off, on the game clock.</summary>
    private void RetryLoad(ref int attempts, AD_TYPE kind, string failure, Action load)
    {
        attempts++;
        float delay = BackoffSeconds(attempts);
        Log.Error(LibTag + failure);
        Analytics?.LogADEvent(kind, AD_STATE.load_fail, "");
        AfterGameSeconds(delay, load);
    }

    private async Task WaitSdkReady()
    {
        while (!_isSDKMediationInitDone)
        {
            Log.Warning(LibTag + "==>Waiting mediation SDK init done!<==");
            await PollDelay().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// 500 ms of the wall clock. The timer is kept here until it fires: a clock's timer that nothing holds may be
    /// collected before it fires, and the poll would then wait for ever.
    /// </summary>
    private Task PollDelay()
    {
        var done = new TaskCompletionSource();
        lock (_pollTimers)
        {
            ITimer? timer = null;
            timer = Clock.CreateTimer(
                _ =>
                {
                    lock (_pollTimers)
                    {
                        if (timer != null)
                        {
                            _pollTimers.Remove(timer);
                            timer.Dispose();
                        }
                    }

                    done.TrySetResult();
                },
                null,
                TimeSpan.FromMilliseconds(500),
                Timeout.InfiniteTimeSpan);
            _pollTimers.Add(timer);
        }

        return done.Task;
    }

    /// <summary>2^min(6, failures) seconds.</summary>
    internal static float BackoffSeconds(int failures) => (float)Math.Pow(2, Math.Min(6, failures));

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of game time; from any thread, through the job
    /// queue.
    /// </summary>
    private void AfterGameSeconds(float seconds, Action action)
    {
        var worker = MainThreadWorker.wkr;
        if (worker == null)
        {
            Log.Error(
                LibTag + "==> No main-thread worker: a retry in " + seconds.ToString(CultureInfo.InvariantCulture) + " s is lost <==");
            return;
        }

        worker.AddJob(() =>
        {
            if (!IsDestroyed && Object.ActiveInHierarchy)
            {
                StartRoutine(WaitGameSeconds(seconds, action));
            }
        });
    }

    private static System.Collections.IEnumerator WaitGameSeconds(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    protected override void OnDestroy()
    {
        if (Network is { } sdk)
        {
            sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        }
    }
}
