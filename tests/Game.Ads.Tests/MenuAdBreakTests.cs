/*
 * Drives the menu scenes with the live ad layer to check that their buttons raise interstitials
 * and that a banner left on hides none of their buttons. LiveAds owns the engine, the overlay and
 * the frame loop, and is disposed after each test. The level choice is static, so the class shares
 * a collection with the scripted session, and xUnit runs the two in turn.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The menus' ad breaks through the live ad layer: the service tree as a run gets it, over a network that fills
/// every ad at once. Between frames the network thread is waited for.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class MenuAdBreakTests : IDisposable
{
    private readonly MemoryIntStore _store = new();
    private readonly LiveAds _ads;

    public MenuAdBreakTests()
    {
        // Makes level 4 the furthest one unlocked before the engine starts, so the level selection
        // case can choose it.
        _store.SetInt(PrefKeys.LevelNumber, 4);
        _ads = LiveAds.On(StartupTestKit.NewEngine(_store));
    }

    private Engine Engine => _ads.Engine;

    private AdOverlay Overlay => _ads.Overlay;

    public void Dispose() => _ads.Dispose();

    [Theory]
    [InlineData(GameScenes.MainMenu, "Exit", "ExitPanel")]
    [InlineData(GameScenes.LevelSelect, "Next", null)]
    public void TheMenusInterstitialsReachTheLiveAdLayer(int scene, string button, string? shownUnder)
    {
        Engine.Scenes.LoadNow(scene);
        _ads.Frames(3);
        Assert.Same(MasterAdsWrapper.Instance, GameAds.Current);
        Assert.True(GameAds.Current.InterstitialReady);
        if (scene == GameScenes.LevelSelect)
        {
            Engine.FindComponent<LevelSelection>()!.LevelSelect(4);
        }

        Assert.True(StartupTestKit.Button(Engine, button).Press());
        _ads.Frames(2);
        Assert.Equal(AdFormat.Interstitial, Overlay.Current?.Format);
        Assert.Equal(0f, Engine.Time.TimeScale);
        // A named panel must have opened under the ad. Null marks the case that leaves the scene:
        // the button loads the next one at once and the ad stays up over it.
        if (shownUnder != null)
        {
            Assert.NotNull(Engine.Find(shownUnder));
        }
        else
        {
            Assert.Equal(GameScenes.Loading, Engine.Scenes.ActiveIndex);
            Assert.True(Engine.Log.Contains("<color=cyan>[Velko3rdLib]</color>==> LogEvent Trestlan3Start <=="));
        }

        // The ad refuses to close at first, so it is given 40 frames before the press.
        _ads.Frames(40);
        Assert.True(Overlay.PressClose());
        _ads.Frames(1);
        Assert.Null(Overlay.Current);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.BusSelection)]
    [InlineData(GameScenes.LevelSelect)]
    public void TheBannerALevelLeftOnCoversNoButtonOfTheMenus(int scene)
    {
        // Nothing takes the banner down after a level, so the menus keep the bottom middle free for it.
        Engine.Scenes.LoadNow(scene);
        // Stands in for the level that would have left the banner on.
        GameAds.Current.ShowBanner();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Overlay.BannerVisible && DateTime.UtcNow < deadline)
        {
            _ads.Frames(1);
        }

        Assert.True(Overlay.BannerVisible);
        var banner = Engine.Find("AdBanner")!.GetComponent<Widget>()!.ScreenRect;
        var buttons = new List<UiButton>();
        Engine.FindComponents(buttons);
        foreach (var b in buttons)
        {
            // The banner is itself a button and would overlap itself; inactive buttons cannot be
            // hidden from the player.
            if (b.Object.Name == "AdBanner" || !b.Object.ActiveInHierarchy)
            {
                continue;
            }

            var r = b.ScreenRect;
            Assert.False(r.X < banner.XMax && banner.X < r.XMax && r.Y < banner.YMax && banner.Y < r.YMax,
                $"the banner {banner} covers '{b.Object.Name}' {r}");
        }
    }
}
