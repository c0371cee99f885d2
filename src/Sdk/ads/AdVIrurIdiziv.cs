namespace QORA;

/// <summary>
/// The ad-network component of the service layer: the network settings and the operations every network
/// implementation provides. A child library, started with the others by <see cref="MasterLib"/>.
/// </summary>
public abstract class AdVIrurIdiziv : Singleton<AdVIrurIdiziv>, IChildLib
{
    /// <summary>Name of the analytics event sent for every paid impression.</summary>
    public string _paid_ad_revenue = "paid_ad_impression_value";

    // The key and ad units are settings of the deployed app (ads.json); these are the defaults it ships with.
    public string _MediationSdkKey = new AdNetworkSettings().SdkKey;

    public string _BannerAdUnitID = new AdNetworkSettings().BannerAdUnitId;

    public string _InterstitialAdUnitID = new AdNetworkSettings().InterstitialAdUnitId;

    public string _RewardedAdUnitID = new AdNetworkSettings().RewardedAdUnitId;

    public string _MrecAdUnitID = new AdNetworkSettings().MrecAdUnitId;

    /// <summary>App-open ad units; the <c>ID</c> of the app-open operations indexes this list.</summary>
    public List<string> _OpenAdUnitIDs = new();

    /// <summary>Native ad units; nothing reads them.</summary>
    public List<string> _NativeAdID = new();

    /// <summary>The live off switches, indexed by <see cref="AD_TYPE"/>; true means that kind is off.</summary>
    public abstract bool[] getOffAdPosition();

    public abstract void Init(Action? onInitDone = null);

    /// <summary>Stores a one-shot click callback for ads of <paramref name="adType"/>; none empties the slot.</summary>
    public abstract AdVIrurIdiziv AssignClickCallBack(Action? callback, AD_TYPE adType);

    public abstract AdVIrurIdiziv setOffAdPosition(bool isOff, params AD_TYPE[] aD_TYPE);

    public abstract void InitializeBannerAdsAsync();

    public abstract void ShowBanner();

    public abstract void DestroyBanner();

    public abstract void ShowMrecBanner();

    public abstract void DestroyMrecBanner();

    public abstract void ShowInterstitial(Action<InterVideoState>? callback = null, bool showNoAds = false);

    public abstract void ShowRewardVideo(Action<RewardVideoState>? callback = null, bool showNoAds = false);

    public abstract void ShowAdOpen(int ID = 0, bool isAdOpen = false, Action<bool>? callback = null);

    public abstract void ShowAdOpen(Action<bool>? callback = null);

    public abstract bool InterstitialIsLoaded();

    public abstract bool VideoRewardIsLoaded();

    public abstract bool AdsOpenIsLoaded(int ID = 0);

    public abstract bool NativeAdLoaded(int ID);

    public abstract bool CheckInternetConnection();
}
