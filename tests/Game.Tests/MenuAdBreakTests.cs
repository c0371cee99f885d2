/*
 * Drives real menu scenes on a headless engine and checks that button presses open interstitials
 * and that a visible banner overlaps no active button. The constructor builds the static service
 * tree with a network and a fake clock that belong to the test, and Dispose takes them down. Both
 * tests load a scene, act on it, then move time on through Frames, which keeps the fake clock, the
 * network and the engine in step. Because the service tree and LevelSelection are static, the
 * class shares an xUnit collection with the other tests that touch them, so they do not run in
 * parallel.
 */
using Microsoft.Extensions.Time.Testing;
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
    private readonly FakeTimeProvider _time = new();
    private readonly AdNetwork _network;
    private readonly MemoryIntStore _store = new();
    private readonly Engine _engine;

    public MenuAdBreakTests()
    {
        // The tree is static, so anything still standing from earlier has to go before Build runs
        // below.
        ServiceTree.Shutdown();
        // With no latency and no interval, an ad can be ready within a few frames and the first
        // press may show it. The one delay kept is the 0.5 s before an interstitial can be closed.
        var ads = new AdNetworkSettings
        {
            InitLatencyMs = 0,
            LatencyMinMs = 0,
            LatencyMaxMs = 0,
            InterstitialCloseAfterSeconds = 0.5,
            InterstitialMinIntervalSeconds = 0,
            FirstInterstitialAfterSeconds = 0
        };
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            ads.FillRate[f] = 1;
        }

        _network = new AdNetwork(ads, _time);
        _store.SetInt(PrefKeys.LevelNumber, 4);
        _engine = StartupTestKit.NewEngine(_store);
        ServiceTree.Build(_engine.Scenes.Persistent, new ServiceSettings
        {
            Time = _time,
            AdNetwork = _network,
            Analytics = new AnalyticsPlatformSettings
            {
                DependencyCheckLatency = TimeSpan.Zero,
                FetchMode = FetchMode.Fail,
                WriteFile = false,
                TokenLatency = null
            },
        });
    }

    private AdOverlay Overlay => _engine.FindComponent<AdOverlay>()!;

    /// <summary>
    /// The tree goes down before the network it was given; the level statics return to 0 so that
    /// the next test in the collection starts from the same state.
    /// </summary>
    public void Dispose()
    {
        ServiceTree.Shutdown();
        _network.Dispose();
        ANRSupervisor.stop();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "Exit", "ExitPanel")]
    [InlineData(GameScenes.LevelSelect, "Next", null)]
    public void TheMenusInterstitialsReachTheLiveAdLayer(int scene, string button, string? shownUnder)
    {
        _engine.Scenes.LoadNow(scene);
        Frames(3);
        Assert.Same(MasterAdsWrapper.Instance, GameAds.Current);
        Assert.True(GameAds.Current.InterstitialReady);
        if (scene == GameScenes.LevelSelect)
        {
            _engine.FindComponent<LevelSelection>()!.LevelSelect(4);
        }

        Assert.True(StartupTestKit.Button(_engine, button).Press());
        Frames(2);
        Assert.Equal(AdFormat.Interstitial, Overlay.Current?.Format);
        Assert.Equal(0f, _engine.Time.TimeScale);
        // Exit opens its panel in the same scene, beneath the ad, whereas Next has already moved
        // on to the loading scene and logged its event.
        if (shownUnder != null)
        {
            Assert.NotNull(_engine.Find(shownUnder));
        }
        else
        {
            Assert.Equal(GameScenes.Loading, _engine.Scenes.ActiveIndex);
            Assert.True(_engine.Log.Contains("<color=cyan>[Velko3rdLib]</color>==> LogEvent Trestlan3Start <=="));
        }

        // These frames must add up to more than the 0.5 s close delay, or PressClose returns
        // false; a smaller Dt would need more of them.
        Frames(40);
        Assert.True(Overlay.PressClose());
        Frames(1);
        Assert.Null(Overlay.Current);
        Assert.Equal(1f, _engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.BusSelection)]
    [InlineData(GameScenes.LevelSelect)]
    public void TheBannerALevelLeftOnCoversNoButtonOfTheMenus(int scene)
    {
        // Nothing takes the banner down after a level, so the menus keep the bottom middle free for it.
        _engine.Scenes.LoadNow(scene);
        GameAds.Current.ShowBanner();
        // The deadline uses the real clock, not the fake one, so a banner that fails to appear
        // ends in a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Overlay.BannerVisible && DateTime.UtcNow < deadline)
        {
            Frames(1);
        }

        Assert.True(Overlay.BannerVisible);
        var banner = _engine.Find("AdBanner")!.GetComponent<Widget>()!.ScreenRect;
        var buttons = new List<UiButton>();
        _engine.FindComponents(buttons);
        foreach (var b in buttons)
        {
            // The banner is itself among the buttons found and would overlap itself.
            if (b.Object.Name == "AdBanner" || !b.Object.ActiveInHierarchy)
            {
                continue;
            }

            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // a button starting at X 200 beside a banner ending at 200 passes.
            var r = b.ScreenRect;
            Assert.False(r.X < banner.XMax && banner.X < r.XMax && r.Y < banner.YMax && banner.Y < r.YMax,
                $"the banner {banner} covers '{b.Object.Name}' {r}");
        }
    }

    /// <summary>
    /// Waiting on both sides of the clock's advance lets the network finish old work first, then
    /// whatever the new time released, before the engine sees the frame. The last wait leaves it
    /// idle for the caller's assertions.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(_network.WaitIdle());
            _time.Advance(TimeSpan.FromSeconds(StartupTestKit.Dt));
            Assert.True(_network.WaitIdle());
            _engine.Step(StartupTestKit.Dt);
        }

        Assert.True(_network.WaitIdle());
    }
}
