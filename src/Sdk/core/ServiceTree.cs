using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>Choices for the service tree of the start-up scene.</summary>
public sealed class ServiceSettings
{
    public bool DontDestroyOnLoad { get; set; } = true;

    public bool AutoInit { get; set; } = true;

    public bool InitByOrder { get; set; }

    /// <summary>Clock of the configuration waits and of the simulated outside services.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public AnalyticsPlatformSettings Analytics { get; set; } = new();

    /// <summary>A ready-made analytics platform; when null one is made from the engine's data folder.</summary>
    public AnalyticsPlatform? AnalyticsPlatform { get; set; }

    public StoreReviewSettings Review { get; set; } = new();

    /// <summary>Real seconds before the rate pop-up's no-thanks button appears.</summary>
    public float NoThanksDelay { get; set; } = 3f;

    public float MaxTimeLoading { get; set; } = 5f;

    public int NumberCondition { get; set; } = 1;

    /// <summary>Build the ad layer (the ad-network child library, the facade, the wrapper and the overlay).</summary>
    public bool WithAds { get; set; } = true;

    /// <summary>The ad network's settings; when null they are read from ads.json in the engine's data folder.</summary>
    public AdNetworkSettings? Ads { get; set; }

    /// <summary>A ready-made ad network; when null one is made from <see cref="Ads"/>.</summary>
    public AdNetwork? AdNetwork { get; set; }
}

/// <summary>Builds the service layer's tree of scene objects.</summary>
public static class ServiceTree
{
    public const string RootName = "QORA3rdLib";
    public const string MasterLibName = "MasterLib";
    public const string AnalyticsName = "AnalyticsManager";
    public const string PopupRateName = "PopupRate";
    public const string AdsName = "AdVIrurIdiziv";
    public const string NoAdPopUpName = "PopUpNoAd";

    /// <summary>Ends what the layer runs on its own (the ad network's thread) and forgets its singletons and statics.</summary>
    public static void Shutdown() => ServiceStatics.ResetAll();

    /// <summary>
    /// Builds the tree unless this engine already has a live one (the start-up scene loaded again while the first
    /// tree survives): the layer must not start twice. A layer of another engine is ended first. Returns the root in use.
    /// </summary>
    public static SceneObject BuildOnce(Scene scene, ServiceSettings? settings = null)
    {
        if (Singleton<QORA3rdLib>.Registered is { } root && root.Engine == scene.Engine && !root.Object.IsDestroyed)
        {
            return root.Object;
        }

        // A layer left by another engine of this process (an earlier run in tests, a replay after a recording)
        // would keep the singletons and the game's ads pointing at that engine, and its network thread running.
        if (ServiceStatics.Engine is { } other && other != scene.Engine)
        {
            ServiceStatics.ResetAll();
        }

        return Build(scene, settings);
    }

    /// <summary>
    /// Creates the root (kept across scene loads, auto-init, all at once by default), <see cref="MasterLib"/> with the
    /// analytics child, the job worker, the loading manager, the event bus, the log panel and the rate pop-up.
    /// </summary>
    public static SceneObject Build(Scene scene, ServiceSettings? settings = null)
    {
        settings ??= new ServiceSettings();
        var engine = scene.Engine;
        ServiceStatics.Engine = engine;

        var root = scene.Create(RootName);
        var master = scene.Create(MasterLibName, root);
        var analyticsObject = scene.Create(AnalyticsName, master);
        var popup = BuildRatePopup(scene, root, settings);

        var childLibs = new List<SceneObject> { analyticsObject };
        var adsObject = settings.WithAds ? scene.Create(AdsName, master) : null;
        if (adsObject != null)
        {
            childLibs.Add(adsObject);
        }

        // Components are added parent-first for the root, children before MasterLib: MasterLib starts them when created.
        root.AddComponent(new QORA3rdLib
        {
            _isDontDestroyOnLoad = settings.DontDestroyOnLoad,
            _isAutoInit = settings.AutoInit,
            _isInitByOrder = settings.InitByOrder,
            _popupRate = popup,
            _childLibs = childLibs,
        });

        analyticsObject.AddComponent(new AnalyticsManager
        {
            Clock = settings.Time,
            Platform = AnalyticsManager.PlatformFor(engine, settings.Time, settings.Analytics, settings.AnalyticsPlatform),
        });

        scene.Create("MainThreadWorker", root).AddComponent<MainThreadWorker>();
        if (adsObject != null)
        {
            AdLayer.Build(scene, root, adsObject, settings);
        }

        BuildLoading(scene, root, settings);
        scene.Create("Observer", root).AddComponent<Observer>();
        BuildNoti(scene, root);

        var masterLib = master.AddComponent<MasterLib>();
        root.GetComponent<QORA3rdLib>()!._masterLib = masterLib;
        return root;
    }

    private static SceneObject BuildRatePopup(Scene scene, SceneObject root, ServiceSettings settings)
    {
        var popup = scene.Create(PopupRateName, root);
        popup.SetActive(false);
        popup.AddComponent(new Canvas { SortOrder = 500 });
        scene.Create("Shade", popup).AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 160) });
        var panel = scene.Create("Panel", popup);
        panel.AddComponent(new UiImage
        {
            Size = new Vector2(620, 380),
            Color = new Color(250, 248, 240),
            Sprite = new Sprite("RatePanel", SpriteShape.RoundedRect)
        });
        scene.Create("Title", panel).AddComponent(new UiText
        {
            Text = "Rate us",
            FontSize = 40,
            Color = new Color(40, 40, 50),
            Anchor = new Vector2(0.5f, 0.14f),
            Size = new Vector2(560, 50)
        });
        scene.Create("Body", panel).AddComponent(new UiText
        {
            Text = "Do you enjoy the ride? Tap a star.",
            FontSize = 22,
            Color = new Color(70, 70, 80),
            Anchor = new Vector2(0.5f, 0.3f),
            Size = new Vector2(560, 30)
        });

        var rate = new RateController
        {
            _delayTimeShowNoButton = settings.NoThanksDelay,
            ReviewSettings = settings.Review,
            ReviewClock = settings.Time
        };
        var stars = scene.Create("Stars", panel);
        // The window's font has the filled star only; an empty slot is the same star on a grey button.
        var emptyStar = new Sprite("StarEmpty", SpriteShape.Circle, "\u2605");
        var fullStar = new Sprite("StarFull", SpriteShape.Circle, "\u2605");
        for (int i = 0; i < 5; i++)
        {
            var slot = scene.Create("Star" + (i + 1), stars);
            var slotTransform = slot.Transform;
            slot.AddComponent(new UiButton
            {
                Anchor = new Vector2(0.18f + i * 0.16f, 0.52f),
                Size = new Vector2(76, 76),
                Color = new Color(210, 210, 215),
                Sprite = emptyStar,
                OnClick = () => rate.ClickChoose(slotTransform),
            });
            scene.Create("Filled", slot).AddComponent(
                new UiImage { Stretch = true, Margin = 4, Color = new Color(255, 200, 40), Sprite = fullStar, RaycastTarget = false });
        }

        var submit = scene.Create("Submit", panel);
        submit.AddComponent(new UiButton
        {
            Label = "Submit",
            Anchor = new Vector2(0.5f, 0.75f),
            Size = new Vector2(220, 56),
            Color = new Color(40, 150, 80),
            OnClick = rate.submitRate
        });
        var noThanks = scene.Create("NoThanks", panel);
        noThanks.AddComponent(new UiButton
        {
            Label = "No, thanks",
            Anchor = new Vector2(0.5f, 0.9f),
            Size = new Vector2(180, 36),
            FontSize = 20,
            Color = new Color(140, 140, 150),
            OnClick = () => popup.SetActive(false)
        });
        noThanks.SetActive(false);

        rate._noThankButton = noThanks;
        rate._starManTrans = stars.Transform;
        popup.AddComponent(rate);
        return popup;
    }

    private static void BuildLoading(Scene scene, SceneObject root, ServiceSettings settings)
    {
        var o = scene.Create("LoadingManager", root);
        o.AddComponent(new Canvas { SortOrder = 800 });
        var version = scene.Create("VersionText", o).AddComponent(new UiText
        {
            FontSize = 16,
            Align = TextAlign.Left,
            Anchor = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            Offset = new Vector2(8, -4),
            Size = new Vector2(300, 22)
        });
        var popup = scene.Create("LoadingPopUp", o);
        popup.AddComponent(new UiImage { Stretch = true, Color = new Color(20, 24, 36, 240) });
        var bar = scene.Create("LoadingBar", popup).AddComponent(new UiSlider
        {
            MinValue = 0,
            MaxValue = 100,
            Interactable = false,
            Anchor = new Vector2(0.5f, 0.75f),
            Size = new Vector2(800, 28)
        });
        var text = scene.Create("LoadingText", popup).AddComponent(
            new UiText { FontSize = 26, Anchor = new Vector2(0.5f, 0.82f), Size = new Vector2(200, 34) });
        popup.SetActive(false);
        o.AddComponent(new LoadingManager
        {
            _maxTimeLoading = settings.MaxTimeLoading,
            _numberCondition = settings.NumberCondition,
            _loadingPopUp = popup,
            _loading = bar,
            _loadingText = text,
            _versionText = version,
        });
    }

    private static void BuildNoti(Scene scene, SceneObject root)
    {
        var o = scene.Create("NotiManager", root);
        o.AddComponent(new Canvas { SortOrder = 900 });
        var panel = scene.Create("PanelNoti", o);
        var panelWidget = panel.AddComponent(new UiImage
        {
            Anchor = new Vector2(1, 0),
            Pivot = new Vector2(1, 0),
            Offset = new Vector2(-8, 8),
            Size = new Vector2(420, 260),
            Color = new Color(0, 0, 0, 170)
        });
        scene.Create("Context", panel).AddComponent(new UiText { Stretch = true, Margin = 8, FontSize = 16, Align = TextAlign.Left });
        panel.SetActive(false);
        o.AddComponent(new NotiManager { _panelNoti = panelWidget });
    }
}
