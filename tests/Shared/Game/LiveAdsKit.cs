using Microsoft.Extensions.Time.Testing;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The real service layer and its ad overlay in an engine, over a network that fills every ad at once. Between
/// frames the network thread is waited for, so a frame sees all it had to say.
/// </summary>
internal sealed class LiveAds : IDisposable
{
    private LiveAds(Engine engine, AdNetwork network, FakeTimeProvider time)
    {
        Engine = engine;
        Network = network;
        Time = time;
    }

    public Engine Engine { get; }

    public AdNetwork Network { get; }

    public FakeTimeProvider Time { get; }

    public AdOverlay Overlay => Engine.FindComponent<AdOverlay>()!;

    /// <summary>Settings that fill every format at once; <paramref name="tune"/> may change them.</summary>
    public static AdNetworkSettings Settings(Action<AdNetworkSettings>? tune = null)
    {
        var ads = new AdNetworkSettings
        {
            InitLatencyMs = 0,
            LatencyMinMs = 0,
            LatencyMaxMs = 0,
            InterstitialCloseAfterSeconds = 0.5,
            InterstitialMinIntervalSeconds = 0,
            FirstInterstitialAfterSeconds = 0,
        };
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            ads.FillRate[f] = 1;
        }

        tune?.Invoke(ads);
        return ads;
    }

    /// <summary>The service layer over <paramref name="network"/> on <paramref name="time"/>, with analytics offline.</summary>
    public static ServiceSettings Services(TimeProvider time, AdNetwork network) => new()
    {
        Time = time,
        AdNetwork = network,
        Analytics = new AnalyticsPlatformSettings
        {
            DependencyCheckLatency = TimeSpan.Zero,
            FetchMode = FetchMode.Fail,
            WriteFile = false,
            TokenLatency = null
        },
    };

    /// <summary>Builds the service layer in <paramref name="engine"/> (before its first frame, or on a menu).</summary>
    public static LiveAds On(Engine engine, AdNetworkSettings? settings = null)
    {
        ServiceTree.Shutdown();
        var time = new FakeTimeProvider();
        var network = new AdNetwork(settings ?? Settings(), time);
        ServiceTree.Build(engine.Scenes.Persistent, Services(time, network));
        return new LiveAds(engine, network, time);
    }

    public void Dispose()
    {
        ServiceTree.Shutdown();
        Network.Dispose();
        ANRSupervisor.stop();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(Network.WaitIdle());
            Time.Advance(TimeSpan.FromSeconds(StartupTestKit.Dt));
            Assert.True(Network.WaitIdle());
            Engine.Step(StartupTestKit.Dt);
        }

        Assert.True(Network.WaitIdle());
    }

    /// <summary>Steps until <paramref name="done"/> holds; the banner set-up polls on the wall clock, so this may take real time.</summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Frames(1);
        }
    }

    /// <summary>Asks for the banner as the game does and steps until it is on screen.</summary>
    public void ShowBanner()
    {
        GameAds.Current.ShowBanner();
        Until(() => Overlay.BannerVisible, "the banner");
    }

    public void Tap(Key key)
    {
        Engine.Input.TapKey(key);
        Frames(1);
    }

    /// <summary>How many banner clicks the network has heard.</summary>
    public int BannerClicks() => Engine.Log.Snapshot().Count(e => e.Message.Contains("Banner ad clicked", StringComparison.Ordinal));
}
