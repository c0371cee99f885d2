using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The game's way to the ads: turns each of its requests into one facade call with fixed arguments. The first
/// wrapper survives scene loads and becomes <see cref="GameAds.Current"/>; a later copy removes itself.
/// </summary>
public sealed class MasterAdsWrapper : Component, IGameAds
{
    /// <summary>The one live wrapper.</summary>
    public static MasterAdsWrapper? Instance;

    /// <summary>The reward panel; only <see cref="ShowRewardedInterStitialHandler"/> touches it.</summary>
    public SceneObject? MasterAdsRewardPanel;

    // No static constructor: a first touch of the wrapper in the middle of play (a result panel's medium rectangle)
    // has no one-time set-up to run then. ServiceStatics.ResetAll forgets the instance by name.
    internal static void Forget()
    {
        Instance = null;
        GameAds.Current = NoGameAds.Instance;
    }

    public bool InterstitialReady => Facade.InterstitialIsLoaded();

    private static AdManager Facade => Singleton<AdManager>.Instant!;

    public void ShowBanner() => Facade.ShowBanner();

    public void HideBanner() => Facade.DestroyBanner();

    public void ShowInterstitial() => Facade.ShowInterstitial(null, false);

    public void ShowRewardedVideo(Action reward) => Facade.ShowRewardVideo(
        state =>
        {
            if (state == RewardVideoState.Watched)
            {
                reward();
            }
        },
        true);

    public void ShowRectBanner() => Facade.ShowMrecBanner();

    public void HideRectBanner() => Facade.DestroyMrecBanner();

    /// <summary>A resume app-open ad of the first unit, without a callback.</summary>
    public void ShowAppOpen() => Facade.ShowAdOpen(0, false, null);

    public void ShowRewardedInterStitialHandler() => MasterAdsRewardPanel?.SetActive(true);

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Engine.Destroy(Object);
            return;
        }

        Instance = this;
        Engine.Scenes.MarkPersistent(Object);
        GameAds.Current = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            GameAds.Current = NoGameAds.Instance;
        }
    }
}
