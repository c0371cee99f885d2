/*
 * Gives game code one entry point for ads: each member passes its arguments unchanged to the
 * AdVIrurIdiziv singleton, where loading, callbacks and off switches are handled.
 */
namespace QORA;

/// <summary>
/// The ad facade: holds nothing and forwards every request to the ad-network component registered at the
/// moment of the call. The chaining operations return the facade.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    /// <summary>
    /// Looked up again on each access, so a replaced component is used from the next call on. The !
    /// only quiets the compiler: a component must be registered before any member here is used.
    /// </summary>
    private static AdVIrurIdiziv Network => Singleton<AdVIrurIdiziv>.Instant!;

    public bool[] offAdPositions => Network.getOffAdPosition();

    public AdManager AssignClickCallBack(Action? callback, AD_TYPE adType)
    {
        Network.AssignClickCallBack(callback, adType);
        // Returns the facade and drops the component's own return value, so a chain stays on this
        // type.
        return this;
    }

    public AdManager setOffAdPosition(bool isOff, params AD_TYPE[] aD_TYPE)
    {
        Network.setOffAdPosition(isOff, aD_TYPE);
        return this;
    }

    public void InitializeBannerAdsAsync() => Network.InitializeBannerAdsAsync();

    public void ShowBanner() => Network.ShowBanner();

    public void DestroyBanner() => Network.DestroyBanner();

    public void ShowMrecBanner() => Network.ShowMrecBanner();

    public void DestroyMrecBanner() => Network.DestroyMrecBanner();

    public void ShowInterstitial(Action<InterVideoState>? callback = null, bool showNoAds = false) =>
        Network.ShowInterstitial(callback, showNoAds);

    public void ShowRewardVideo(Action<RewardVideoState>? callback = null, bool showNoAds = false) =>
        Network.ShowRewardVideo(callback, showNoAds);

    public void ShowAdOpen(int ID = 0, bool isAdOpen = false, Action<bool>? callback = null) => Network.ShowAdOpen(ID, isAdOpen, callback);

    /// <summary>
    /// A call with just a callback binds here and leaves the choice of unit to the component.
    /// </summary>
    public void ShowAdOpen(Action<bool>? callback = null) => Network.ShowAdOpen(callback);

    public bool InterstitialIsLoaded() => Network.InterstitialIsLoaded();

    public bool VideoRewardIsLoaded() => Network.VideoRewardIsLoaded();

    public bool AdsOpenIsLoaded(int ID = 0) => Network.AdsOpenIsLoaded(ID);

    public bool NativeAdLoaded(int ID) => Network.NativeAdLoaded(ID);
}
