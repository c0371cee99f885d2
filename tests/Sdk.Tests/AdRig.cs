using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

/// <summary>
/// The service tree with its ad layer on the fake clock, over a network that answers at once: every ad fills
/// unless <see cref="Script"/> says otherwise. Frames step the engine and the fake clock together and wait for
/// the network thread between them, so each frame sees everything the network had to say.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public const float Dt = 0.1f;

    public AdRig(Action<AdNetworkSettings>? ads = null, Action<AdVIrurIdiziv_Mediation>? component = null, bool fetch = true,
        Func<AdFormat, string, AdErrorCode?>? script = null)
    {
        Script = script;
        Settings = new AdNetworkSettings
        {
            InitLatencyMs = 0,
            LatencyMinMs = 0,
            LatencyMaxMs = 0,
            InterstitialCloseAfterSeconds = 2,
            RewardAfterSeconds = 3,
            RewardedCloseAfterSeconds = 1,
            AppOpenCloseAfterSeconds = 1,

            // The shipped caps have tests of their own; here every show is the one under test.
            InterstitialMinIntervalSeconds = 0,
            FirstInterstitialAfterSeconds = 0,
        };
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            Settings.FillRate[f] = 1;
        }

        ads?.Invoke(Settings);
        F = new SdkFixture((s, fx) =>
        {
            ServiceTree.Build(s, fx.Settings(st =>
            {
                st.WithAds = true;
                st.AdNetwork = Network;
            }));
            component?.Invoke(s.Engine.FindComponent<AdVIrurIdiziv_Mediation>(includeInactive: true)!);
        });
        Network = new AdNetwork(Settings, F.Time, F.Log) { LoadScript = Decide };
        F.WriteConfig("{}");
        F.Load();
        Ads = (AdVIrurIdiziv_Mediation)Singleton<AdVIrurIdiziv>.Instant!;
        Analytics = Singleton<AnalyticsManager>.Instant!;
        Overlay = F.Engine.FindComponent<AdOverlay>()!;
        if (fetch)
        {
            SdkFixture.Wait(Analytics.StartupTask, "the dependency check");
            SdkFixture.WaitUntil(() => Analytics.LastFetchTask != null, "the fetch to start");
            F.Time.Advance(F.Analytics.FetchLatency);
            SdkFixture.Wait(Analytics.LastFetchTask, "the fetch");
        }

        Frames(3);
    }

    public SdkFixture F { get; }

    public Engine Engine => F.Engine;

    public AdNetworkSettings Settings { get; }

    public AdNetwork Network { get; }

    public AdVIrurIdiziv_Mediation Ads { get; }

    public AnalyticsManager Analytics { get; }

    public AdOverlay Overlay { get; }

    public AdManager Facade => Singleton<AdManager>.Instant!;

    /// <summary>Decides loads of a format; null fills.</summary>
    public Func<AdFormat, string, AdErrorCode?>? Script { get; set; }

    /// <summary>Game time (engine seconds) of every load the network decided, per format.</summary>
    public Dictionary<AdFormat, List<double>> LoadTimes { get; } = new();

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(Network.WaitIdle(), "the network thread did not settle");
            F.Time.Advance(TimeSpan.FromSeconds(dt));
            Assert.True(Network.WaitIdle(), "the network thread did not settle");
            F.Engine.Step(dt);
        }

        Assert.True(Network.WaitIdle(), "the network thread did not settle");
    }

    public void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> done, string what, float maxSeconds = 10)
    {
        for (float t = 0; t < maxSeconds; t += Dt)
        {
            if (done())
            {
                return;
            }

            Frames(1);
        }

        Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>The "ad_load_stats" values sent so far, in order.</summary>
    public List<string> AdStats()
    {
        var list = new List<string>();
        foreach (var e in Analytics.Platform.Events())
        {
            if (e.Name == "ad_event")
            {
                list.Add(e["ad_load_stats"]!);
            }
        }

        return list;
    }

    public int Logged(string text) => F.Count(SdkFixture.Tag + text);

    public void Dispose()
    {
        Network.Dispose();
        F.Dispose();
    }

    private AdErrorCode? Decide(AdFormat format, string unit)
    {
        if (!LoadTimes.TryGetValue(format, out var list))
        {
            LoadTimes[format] = list = new List<double>();
        }

        // The main thread is parked in WaitIdle while the network decides, so its clock is still.
        list.Add(F.Engine.Time.Time);
        return Script?.Invoke(format, unit);
    }
}
