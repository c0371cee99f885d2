using System.Numerics;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Counts the ad requests the screens make, so a test can see an interstitial asked for; with the service layer
/// running each request also goes on to the live ads.
/// </summary>
internal sealed class CountingAds(IGameAds? inner = null) : IGameAds
{
    private readonly IGameAds _inner = inner ?? NoGameAds.Instance;

    public int Interstitials { get; private set; }

    public bool InterstitialReady => _inner.InterstitialReady;

    public void ShowInterstitial()
    {
        Interstitials++;
        _inner.ShowInterstitial();
    }

    public void ShowBanner() => _inner.ShowBanner();

    public void HideBanner() => _inner.HideBanner();

    public void ShowRewardedVideo(Action reward) => _inner.ShowRewardedVideo(reward);

    public void ShowRectBanner() => _inner.ShowRectBanner();

    public void HideRectBanner() => _inner.HideRectBanner();
}

/// <summary>
/// A menu scene with a chosen store, stepped with fixed frames; taps and drags go through the camera as a pointer's
/// would.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private MenuRig(Engine engine, MemoryIntStore store, CountingAds ads)
    {
        Engine = engine;
        Store = store;
        Ads = ads;
    }

    public Engine Engine { get; }

    public MemoryIntStore Store { get; }

    public CountingAds Ads { get; }

    /// <summary>
    /// Loads <paramref name="scene"/> with the stored values <paramref name="seed"/> sets and runs its first frame.
    /// With <paramref name="services"/> the start-up scene is loaded first, so the service layer lives in this engine.
    /// </summary>
    public static MenuRig Load(int scene, Action<MemoryIntStore>? seed = null, bool services = false)
    {
        var store = new MemoryIntStore();
        seed?.Invoke(store);
        var ads = new CountingAds();
        GameAds.Current = ads;
        var engine = StartupTestKit.NewEngine(store);
        if (services)
        {
            ServiceStatics.ResetAll();
            engine.Scenes.LoadNow(GameScenes.Startup);
            engine.Step(Dt);

            // The start-up made the live wrapper the game's ads; the count sits in front of it.
            Assert.Same(MasterAdsWrapper.Instance, GameAds.Current);
            ads = new CountingAds(GameAds.Current);
            GameAds.Current = ads;
        }

        engine.Scenes.LoadNow(scene);
        var rig = new MenuRig(engine, store, ads);
        rig.Step();
        return rig;
    }

    public void Dispose()
    {
        GameAds.Current = NoGameAds.Instance;
        ANRSupervisor.stop();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    public SceneObject Find(string name) =>
        Engine.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"No object '{name}'.");

    public bool Shown(string name) => Engine.Find(name) != null;

    /// <summary>Presses the active button by name; false when it is missing, hidden or inert.</summary>
    public bool Press(string name) => Engine.Find(name)?.GetComponent<UiButton>() is { } b && b.Press();

    public UiButton Button(string name) => Find(name).GetComponent<UiButton>()!;

    /// <summary>How many clicks the menus have played so far.</summary>
    public int Clicks()
    {
        int n = 0;
        foreach (var s in Engine.Audio.History)
        {
            if (s.Clip == MenuClips.ButtonPress.Name)
            {
                n++;
            }
        }

        return n;
    }

    public bool Logged(string exact) => Engine.Log.Contains(exact);

    // ---------- the pointer ----------

    public Camera Camera => Platform.Camera.Main(Engine) ?? throw new Xunit.Sdk.XunitException("No main camera.");

    /// <summary>The screen pixel where a world point on the map's plane is seen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point on the map's plane under a screen pixel.</summary>
    public Vector3 WorldOf(Vector2 screen) => Camera.ScreenToWorldPoint(new Vector3(screen, 10f));

    /// <summary>Presses and releases the pointer at a screen pixel, one frame each.</summary>
    public void Tap(Vector2 screen)
    {
        Engine.Input.SetPointer(screen, true);
        Step();
        Engine.Input.SetPointer(screen, false);
        Step();
    }

    /// <summary>Taps where a world point is seen.</summary>
    public void TapWorld(Vector3 world) => Tap(ScreenOf(world));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames and lets go there.</summary>
    public void DragScreen(Vector2 from, Vector2 to, int frames = 6)
    {
        Engine.Input.SetPointer(from, true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Engine.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            Step();
        }

        Engine.Input.SetPointer(to, false);
        Step();
    }
}
