/*
 * Assembles the ad services from the settings, in dependency order. Build settles on a network
 * first, because the overlay and the ad component both need it, then makes the hidden pop-up that
 * the ad component receives. The facade and the game's wrapper follow, and the overlay's debug
 * actions reach the ads through that wrapper.
 */
using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Builds the ad layer of the service tree: the ad-network component, the facade, the game's wrapper, the no-ad pop-up
/// and the overlay.
/// </summary>
internal static class AdLayer
{
    public static void Build(Scene scene, SceneObject root, SceneObject adsObject, ServiceSettings settings)
    {
        var engine = scene.Engine;
        var network = settings.AdNetwork;
        // A network supplied in the settings is used as it is; only one made here is handed to
        // ServiceStatics.Own.
        if (network == null)
        {
            network = new AdNetwork(settings.Ads ?? AdNetworkSettings.Load(engine.App.DataDirectory, engine.Log), settings.Time,
                engine.Log);
            ServiceStatics.Own(network);
        }

        var ads = network.Settings;
        var overlay = AdOverlay.Build(engine, network);
        var popup = BuildNoAdPopUp(scene, root);
        // The initializer fills every field before AddComponent receives the component. The
        // app-open ids are copied into a new list, so later changes to the settings' own list do
        // not reach it.
        adsObject.AddComponent(new AdVIrurIdiziv_Mediation
        {
            Network = network,
            Clock = settings.Time,
            _MediationSdkKey = ads.SdkKey,
            _BannerAdUnitID = ads.BannerAdUnitId,
            _InterstitialAdUnitID = ads.InterstitialAdUnitId,
            _RewardedAdUnitID = ads.RewardedAdUnitId,
            _MrecAdUnitID = ads.MrecAdUnitId,
            _OpenAdUnitIDs = new List<string>(ads.AppOpenAdUnitIds),
            _popUpNoAd = popup,
        });
        scene.Create("AdManager", root).AddComponent<AdManager>();

        // Has an object of its own because MasterAdsWrapper.Awake acts on the whole object: it
        // marks it persistent, or destroys it when another wrapper is alive.
        var wrapper = engine.CreateObject("MasterAdsWrapper");
        wrapper.AddComponent<MasterAdsWrapper>();

        // The actions look up Instance when they run, so they follow a replaced wrapper and do
        // nothing when there is none.
        overlay.DebugActions.Add(("Try app-open", static () => MasterAdsWrapper.Instance?.ShowAppOpen()));
        overlay.DebugActions.Add(("Try interstitial", static () => MasterAdsWrapper.Instance?.ShowInterstitial()));
        overlay.DebugActions.Add(("Try rewarded", static () => MasterAdsWrapper.Instance?.ShowRewardedVideo(static () => { })));
    }

    private static SceneObject BuildNoAdPopUp(Scene scene, SceneObject root)
    {
        var canvas = scene.Create("AdPopUpCanvas", root);
        canvas.AddComponent(new Canvas { SortOrder = AdOverlay.SortOrder + 50 });
        var popup = scene.Create(ServiceTree.NoAdPopUpName, canvas);
        // Switched off before its contents are added, so it stays hidden until ShowNoAdPopUp
        // activates it.
        popup.SetActive(false);
        popup.AddComponent(new UiImage
        {
            Anchor = new Vector2(0.5f, 0.62f),
            Size = new Vector2(520, 70),
            Color = new Color(20, 24, 36, 230),
            Sprite = new Sprite("NoAd", SpriteShape.RoundedRect),
            RaycastTarget = false
        });
        scene.Create("Text", popup).AddComponent(
            new UiText { Stretch = true, Text = "No ad is ready right now. Try again later.", FontSize = 24 });
        popup.AddComponent<AdPopUpMoving>();
        return popup;
    }

}
