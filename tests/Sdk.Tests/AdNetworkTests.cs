/*
 * Checks the ad network's threading, its ads.json settings and its timing. Some tests run it with
 * the game inside AdRig; the timing tests build an AdNetwork directly on a FakeTimeProvider, so
 * time passes only when the test advances it. Events arrive on the network's own thread, so those
 * tests wait for it with WaitParked or WaitIdle, or let it work with Pump, before they read a
 * result. The settings tests write a file to a temporary folder and compare what is loaded with a
 * fresh AdNetworkSettings.
 */
using System.Collections.Concurrent;
using QORA;
using Trestlan.Tests;

namespace Trestlan.Sdk.Tests;

public class AdNetworkTests
{
    [Fact]
    public void EveryEventArrivesOnTheOneNetworkThreadAndTheKeyIsNeverLoggedInFull()
    {
        // Used as a set: the key is the thread's id and the value means nothing.
        var threads = new ConcurrentDictionary<int, int>();
        using var rig = new AdRig(component: c =>
        {
            void Note(string unit, AdInfo info) => threads.TryAdd(Environment.CurrentManagedThreadId, 0);
            c.Network!.Interstitial.OnAdLoadedEvent += Note;
            c.Network.Interstitial.OnAdDisplayedEvent += Note;
            c.Network.Interstitial.OnAdHiddenEvent += Note;
            c.Network.Interstitial.OnAdRevenuePaidEvent += Note;
            c.Network.Banner.OnAdLoadedEvent += Note;
        });
        rig.Ads.ShowBanner();
        rig.Facade.ShowInterstitial();
        rig.Seconds((float)rig.Settings.InterstitialCloseAfterSeconds + 0.2f);
        Assert.True(rig.Overlay.PressClose());
        rig.Frames(3);
        // Exactly one key: a handler called from the game's thread, for either format, would have
        // added a second.
        Assert.Equal([rig.Network.ThreadId], threads.Keys);
        Assert.NotEqual(rig.F.MainThreadId, rig.Network.ThreadId);
        Assert.DoesNotContain(rig.F.Log.Snapshot(), e => e.Message.Contains(rig.Settings.SdkKey, StringComparison.Ordinal));
        // The check above would also pass if the key were not logged at all, so the masked form
        // must be there.
        Assert.Contains(rig.F.Log.Snapshot(), e => e.Message.Contains(AdNetwork.MaskKey(rig.Settings.SdkKey), StringComparison.Ordinal));
    }

    [Fact]
    public void AWrongKeyShowsUpOnlyAsLoadFailures()
    {
        // The wrong key does not stop the start-up: IsSdkReady is still true below, and the error
        // comes only with the load.
        using var rig = new AdRig(component: c => c._MediationSdkKey = "not-a-key");
        rig.Frames(2);
        Assert.False(rig.Ads.InterstitialIsLoaded());
        Assert.Equal(1, rig.Logged("==> Interstitial failed to load with error code: InvalidSdkKey <=="));
        Assert.True(rig.Ads.IsSdkReady);
    }

    [Fact]
    public void AdsJsonChoosesFillLatencyNetworksAndUnitsAndAnyValueLeftOutKeepsItsDefault()
    {
        using var folder = new TempFolder();
        // The comment and the trailing comma are part of the test: both are accepted here, though
        // strict JSON allows neither.
        File.WriteAllText(Path.Combine(folder.Path, AdNetworkSettings.FileName), """
            {
              // chosen by hand
              "fillRate": { "Interstitial": 0.25 },
              "latencyMinMs": 50, "latencyMaxMs": 60,
              "networks": ["Only Net"],
              "errorCodes": ["NetworkError"],
              "bannerAdUnitId": "0123456789abcdef",
            }
            """);
        var s = AdNetworkSettings.Load(folder.Path, null);
        Assert.Equal(0.25, s.FillRate[AdFormat.Interstitial]);
        Assert.Equal(50, s.LatencyMinMs);
        Assert.Equal(["Only Net"], s.Networks);
        Assert.Equal([AdErrorCode.NetworkError], s.ErrorCodes);
        Assert.Equal("0123456789abcdef", s.BannerAdUnitId);
        Assert.Equal(new AdNetworkSettings().RewardedAdUnitId, s.RewardedAdUnitId);
        Assert.Equal(new AdNetworkSettings().SdkKey, s.SdkKey);
    }

    /// <summary>
    /// The first three cases refuse a setting, the last two the whole file. In the second, a
    /// minimum of 900 above a maximum of 10 discards both values, so LatencyMaxMs is back at its
    /// default.
    /// </summary>
    [Theory]
    [InlineData("""{ "fillRate": { "Banner": 1.5 } }""", "fillRate must be an object of ad formats to numbers from 0 to 1; its default")]
    [InlineData("""{ "latencyMinMs": 900, "latencyMaxMs": 10 }""", "latencyMaxMs must not be below latencyMinMs; both defaults apply")]
    [InlineData("""{ "networks": [] }""", "networks must be a list of 1 to 32 texts")]
    [InlineData("""[1, 2]""", "does not hold a JSON object); the default ad settings apply")]
    [InlineData("""{ "fillRate": """, "the default ad settings apply")]
    public void ABadAdsJsonIsReportedOnceAndTheDefaultsApply(string json, string reason)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, AdNetworkSettings.FileName), json);
        using var log = new Trestlan.Platform.Log(console: false);
        var s = AdNetworkSettings.Load(folder.Path, log);
        Assert.Equal(new AdNetworkSettings().FillRate[AdFormat.Banner], s.FillRate[AdFormat.Banner]);
        Assert.Equal(new AdNetworkSettings().LatencyMaxMs, s.LatencyMaxMs);
        Assert.Equal(new AdNetworkSettings().Networks, s.Networks);
        // Single also proves that one bad file gives one warning, not one for each setting.
        var warning = Assert.Single(log.Snapshot());
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void AHostileAdsJsonIsRefusedPromptlyAndTheDefaultsApply(string kind)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, AdNetworkSettings.FileName);
        HostileFiles.Make(kind, path);
        using var log = new Trestlan.Platform.Log(console: false);
        // The time limit turns a load that hangs into a failed test instead of a stuck run.
        var s = HostileFiles.WithinSeconds(20, () => AdNetworkSettings.Load(folder.Path, log));
        Assert.Equal(new AdNetworkSettings().FillRate[AdFormat.Banner], s.FillRate[AdFormat.Banner]);
        Assert.Equal(new AdNetworkSettings().SdkKey, s.SdkKey);
        var warning = Assert.Single(log.Snapshot());
        Assert.Contains(path, warning.Message, StringComparison.Ordinal);
        Assert.Contains("the default ad settings apply", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APumpedNetworkDoesItsWorkOnlyInsideItsPumps()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var settings = new AdNetworkSettings
        {
            InitLatencyMs = 0,
            LatencyMinMs = 100,
            LatencyMaxMs = 100,
            FirstInterstitialAfterSeconds = 0
        };
        // A rate of 1 makes the fill certain, so a count of 0 can only mean that the load has not
        // finished.
        settings.FillRate[AdFormat.Interstitial] = 1;
        using var network = new AdNetwork(settings, time, null, pumped: true);
        int loaded = 0;
        // Handlers run on the network thread while the test reads the counter on its own, hence
        // Interlocked here and Volatile.Read below.
        network.Interstitial.OnAdLoadedEvent += (_, _) => Interlocked.Increment(ref loaded);
        network.SetSdkKey(settings.SdkKey);
        network.InitializeSdk();

        // Due at once, and still nothing until the pump; a wait for idle does not count as one.
        Assert.True(network.WaitParked());
        Assert.True(network.WaitIdle(TimeSpan.FromSeconds(1)));
        Assert.False(network.IsInitialized);
        Assert.True(network.Pump());
        Assert.True(network.IsInitialized);

        network.LoadInterstitial(settings.InterstitialAdUnitId);
        // The whole latency has passed, yet the count stays 0 until Pump: being due is not enough
        // in a pumped network.
        time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(network.WaitParked());
        Assert.Equal(0, Volatile.Read(ref loaded));
        Assert.True(network.Pump());
        Assert.Equal(1, Volatile.Read(ref loaded));
        Assert.True(network.IsInterstitialReady(settings.InterstitialAdUnitId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnceTheNetworkThreadIsParkedWhatItDoesByItselfIsDone(bool pumped)
    {
        // The proof that a pumped network's quiet between pumps is not just a slow thread.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The first-interstitial cap is left at its default here: it holds back readiness, not
        // loading, and this test only counts loads.
        var settings = new AdNetworkSettings { InitLatencyMs = 50, LatencyMinMs = 100, LatencyMaxMs = 100 };
        settings.FillRate[AdFormat.Interstitial] = 1;
        using var network = new AdNetwork(settings, time, null, pumped);
        int loaded = 0;
        network.Interstitial.OnAdLoadedEvent += (_, _) => Interlocked.Increment(ref loaded);
        network.SetSdkKey(settings.SdkKey);
        network.InitializeSdk();
        time.Advance(TimeSpan.FromMilliseconds(50));
        Assert.True(network.WaitParked());
        // The 50 ms above are the whole start-up latency, so an unpumped network is up by itself
        // while a pumped one still waits for Pump.
        Assert.Equal(!pumped, network.IsInitialized);
        Assert.True(network.Pump());
        Assert.True(network.IsInitialized);

        // Loaded after the latency on the clock: not before, and by itself only when not pumped.
        network.LoadInterstitial(settings.InterstitialAdUnitId);
        // Parked before the clock moves, so that the thread has no work left over when the 99 ms
        // begin.
        Assert.True(network.WaitParked());
        time.Advance(TimeSpan.FromMilliseconds(99));
        Assert.True(network.WaitParked());
        Assert.Equal(0, Volatile.Read(ref loaded));
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(network.WaitParked());
        Assert.Equal(pumped ? 0 : 1, Volatile.Read(ref loaded));
        Assert.True(network.Pump());
        // One in both cases: Pump delivers the pumped network's load and must not repeat the one
        // already delivered without it.
        Assert.Equal(1, Volatile.Read(ref loaded));
    }

    [Fact]
    public void LoadsFinishAfterTheirLatencyOnTheNetworkClockAndFillAsTheRateSays()
    {
        using var log = new Trestlan.Platform.Log(console: false);
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var settings = new AdNetworkSettings
        {
            InitLatencyMs = 100,
            LatencyMinMs = 300,
            LatencyMaxMs = 300,
            Seed = 3,
            FirstInterstitialAfterSeconds = 0
        };
        // A rate of 0 makes the load fail for certain, so the time and the code of the failure can
        // be checked.
        settings.FillRate[AdFormat.Interstitial] = 0;
        using var network = new AdNetwork(settings, time, log);
        var failures = new ConcurrentQueue<AdErrorCode>();
        network.Interstitial.OnAdLoadFailedEvent += (_, e) => failures.Enqueue(e.Code);
        network.SetSdkKey(settings.SdkKey);
        network.InitializeSdk();
        time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(network.WaitIdle());
        Assert.True(network.IsInitialized);
        network.LoadInterstitial(settings.InterstitialAdUnitId);
        // 299 of the 300 ms must bring nothing, and the one remaining millisecond must bring the
        // failure; equal minimum and maximum latencies make this exact.
        time.Advance(TimeSpan.FromMilliseconds(299));
        Assert.True(network.WaitIdle());
        Assert.Empty(failures);
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(network.WaitIdle());
        Assert.Single(failures);
        Assert.Contains(failures.Single(), settings.ErrorCodes);
        // With the first cap at 0 s, not being ready comes from the missed fill and not from the
        // cap.
        Assert.False(network.IsInterstitialReady(settings.InterstitialAdUnitId));
    }
}
