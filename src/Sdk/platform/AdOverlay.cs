using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// Where the network's ads appear: the banner and MREC views and the full-screen ads, as ordinary widgets on a
/// persistent canvas above the game. Requests come from any thread and are applied here on the main thread.
/// While a full-screen ad is up the game is paused and muted; closing it puts the time scale and the audio
/// pause back exactly as they were.
/// </summary>
public sealed class AdOverlay : Component, IAdPresenter
{
    public const string RootName = "AdOverlay";
    public const int SortOrder = 1100;

    private static readonly Vector2 s_bannerSize = new(320, 50);
    private static readonly Vector2 s_mrecSize = new(300, 250);

    private readonly ConcurrentQueue<Action> _requests = new();
    private readonly Queue<FullScreenAd> _waiting = new();
    private AdNetwork _network = null!;
    private Widget _banner = null!;
    private Widget _mrec = null!;
    private AdPosters.Poster _bannerPoster = null!;
    private AdPosters.Poster _mrecPoster = null!;
    private AdPosters.Poster _fullPoster = null!;
    private SceneObject _full = null!;
    private UiText _countdown = null!;
    private UiText _badge = null!;
    private SceneObject _close = null!;
    private SceneObject _rewardEarned = null!;
    private string? _bannerUnit;
    private string? _mrecUnit;
    private long _bannerVersion;
    private long _mrecVersion;
    private FullScreenAd? _current;
    private double _elapsed;
    private int _shownSecond = -1;
    private float _savedTimeScale;
    private bool _savedAudioPaused;
    private string[] _closeIn = [];
    private string[] _rewardIn = [];

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Current => _current;

    public bool BannerVisible => _banner.Object.ActiveSelf;

    public bool MrecVisible => _mrec.Object.ActiveSelf;

    /// <summary>The medium rectangle's size in canvas units, shown or not: what a screen leaves room for.</summary>
    public Vector2 MrecViewSize => _mrec.Size;

    /// <summary>How far the medium rectangle stepped away from its edge to keep clear of the banner, in canvas units.</summary>
    public float MrecStepAway => MathF.Abs(_mrec.Offset.Y);

    /// <summary>Buttons the debugger offers for trying ads (label, action), set by whoever builds the layer.</summary>
    public List<(string Label, Action Run)> DebugActions { get; } = new();

    /// <summary>Builds the overlay on a persistent object and makes it the network's presenter.</summary>
    public static AdOverlay Build(Engine engine, AdNetwork network)
    {
        var root = engine.CreateObject(RootName);
        engine.Scenes.MarkPersistent(root);
        // Ad views take the pointer only; back and Enter reach a full-screen ad's close button once it is shown.
        root.AddComponent(new Canvas { SortOrder = SortOrder, BackButton = "AdClose" });
        var overlay = new AdOverlay { _network = network };
        var scene = root.Scene;
        float s = network.Settings.ViewScale;

        var banner = scene.Create("AdBanner", root);
        var bannerButton = banner.AddComponent(
            new UiButton { Size = s_bannerSize * s, Color = Color.White, OnClick = overlay.BannerClicked, Focusable = false });
        overlay._banner = bannerButton;
        overlay._bannerPoster = AdPosters.BuildStrip(banner);
        banner.SetActive(false);

        var mrec = scene.Create("AdMrec", root);
        var mrecButton = mrec.AddComponent(new UiButton
        {
            Size = s_mrecSize * s,
            Color = Color.White,
            OnClick = overlay.MrecClicked,
            Focusable = false
        });
        overlay._mrec = mrecButton;
        overlay._mrecPoster = AdPosters.BuildTall(mrec, s * 0.85f);
        mrec.SetActive(false);

        overlay.BuildFullScreen(scene, root);
        root.AddComponent(overlay);
        network.Presenter = overlay;
        return overlay;
    }

    public void UpdateView(AdViewState view) => _requests.Enqueue(() => ApplyView(view));

    public void Present(FullScreenAd ad) => _requests.Enqueue(() => Open(ad));

    public void OpenDebugger(AdNetwork network) => _requests.Enqueue(() => AdDebugger.Open(Engine, network, DebugActions));

    /// <summary>Closes the full-screen ad as its close button does; false when it may not be closed yet.</summary>
    public bool PressClose() => _close.GetComponent<UiButton>()!.Press();

    protected override void Update()
    {
        while (_requests.TryDequeue(out var request))
        {
            request();
        }

        if (_current != null)
        {
            Tick(Engine.Time.UnscaledDeltaTime);
        }
    }

    // Whatever ran after this overlay's update (a key shortcut, a routine) is caught before the next frame's time.
    protected override void LateUpdate()
    {
        if (_current != null)
        {
            HoldGame();
        }

        KeepMrecClearOfBanner();
    }

    /// <summary>Canvas units kept between the medium rectangle and the banner when one has to move for the other.</summary>
    public const float ViewGap = 6f;

    // On a narrow canvas (a large UI scale) a corner rectangle reaches the banner along the same edge: it steps
    // away from that edge just far enough, and comes back when there is room again.
    private void KeepMrecClearOfBanner()
    {
        float lift = 0f;
        if (_mrec.Object.ActiveSelf && _banner.Object.ActiveSelf && _mrec.Anchor.Y == _banner.Anchor.Y && _mrec.Anchor.Y != 0.5f)
        {
            var m = _mrec.CanvasRect;
            var b = _banner.CanvasRect;
            bool bottom = _mrec.Anchor.Y >= 1f;
            float y = m.Y - _mrec.Offset.Y;
            bool meets = m.X < b.XMax && b.X < m.XMax && y < b.YMax && b.Y < y + m.Height;
            if (meets)
            {
                lift = bottom ? b.Y - (y + m.Height) - ViewGap : b.YMax - y + ViewGap;
            }
        }

        if (_mrec.Offset.Y != lift)
        {
            _mrec.Offset = new Vector2(_mrec.Offset.X, lift);
        }
    }

    // The game may resume under the ad (the pause key presses "Resume" on the panel below): that wish is what
    // the close puts back, and the game stays still and silent until then.
    private void HoldGame()
    {
        if (Engine.Time.TimeScale != 0f)
        {
            _savedTimeScale = Engine.Time.TimeScale;
            Engine.Time.TimeScale = 0f;
        }

        if (!Engine.Audio.Paused)
        {
            _savedAudioPaused = false;
            Engine.Audio.Paused = true;
        }
    }

    private void BuildFullScreen(Scene scene, SceneObject root)
    {
        _full = scene.Create("AdFullScreen", root);
        _full.AddComponent(new UiImage { Stretch = true, Color = new Color(8, 10, 16, 250), FocusBarrier = true });
        var poster = scene.Create("AdPoster", _full);
        poster.AddComponent(new UiButton
        {
            Size = new Vector2(440, 600),
            Color = Color.White,
            OnClick = () => _current?.ReportClicked(),
            Focusable = false
        });
        _fullPoster = AdPosters.BuildTall(poster, 1.4f);
        _badge = scene.Create("AdBadge", _full).AddComponent(new UiText
        {
            Anchor = new Vector2(0, 0),
            Pivot = new Vector2(0, 0),
            Offset = new Vector2(16, 12),
            Size = new Vector2(420, 26),
            FontSize = 18,
            Align = TextAlign.Left,
            Color = new Color(200, 205, 215)
        });
        _countdown = scene.Create("AdCountdown", _full).AddComponent(new UiText
        {
            Anchor = new Vector2(1, 0),
            Pivot = new Vector2(1, 0),
            Offset = new Vector2(-24, 16),
            Size = new Vector2(260, 32),
            FontSize = 24,
            Align = TextAlign.Right
        });
        _close = scene.Create("AdClose", _full);
        _close.AddComponent(new UiButton
        {
            Anchor = new Vector2(1, 0),
            Pivot = new Vector2(1, 0),
            Offset = new Vector2(-20, 12),
            Size = new Vector2(56, 56),
            Label = "X",
            FontSize = 30,
            Color = new Color(60, 64, 76),
            Sprite = new Sprite("AdClose", SpriteShape.Circle),
            OnClick = Close
        });
        _rewardEarned = scene.Create("AdRewardEarned", _full);
        // Below the poster (which ends 60 units above the bottom), not over it.
        _rewardEarned.AddComponent(new UiImage
        {
            Anchor = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 1),
            Offset = new Vector2(0, -5),
            Size = new Vector2(420, 50),
            Color = new Color(40, 170, 80),
            Sprite = new Sprite("AdReward", SpriteShape.RoundedRect)
        });
        scene.Create("Text", _rewardEarned).AddComponent(new UiText { Stretch = true, Text = "Reward earned!", FontSize = 28 });
        _full.SetActive(false);
    }

    private void ApplyView(AdViewState view)
    {
        bool banner = view.Format == AdFormat.Banner;
        ref long applied = ref banner ? ref _bannerVersion : ref _mrecVersion;
        if (view.Version <= applied)
        {
            // Decided before the state already on screen, and only queued after it.
            return;
        }

        applied = view.Version;
        var widget = banner ? _banner : _mrec;
        if (banner)
        {
            _bannerUnit = view.AdUnitIdentifier;
        }
        else
        {
            _mrecUnit = view.AdUnitIdentifier;
        }

        var anchor = AnchorOf(view.Position);
        widget.Anchor = anchor;
        widget.Pivot = anchor;
        widget.Offset = Vector2.Zero;
        if (view.Creative >= 0)
        {
            (banner ? _bannerPoster : _mrecPoster).Apply(view.Creative);
        }

        widget.Object.SetActive(view.Visible && view.Creative >= 0);
    }

    private void BannerClicked()
    {
        if (_bannerUnit != null)
        {
            _network.ViewClicked(_bannerUnit);
        }
    }

    private void MrecClicked()
    {
        if (_mrecUnit != null)
        {
            _network.ViewClicked(_mrecUnit);
        }
    }

    private void Open(FullScreenAd ad)
    {
        if (ad.IsClosed)
        {
            return;
        }

        if (_current != null)
        {
            // The network puts up one at a time; a second one waits for this one to close.
            _waiting.Enqueue(ad);
            return;
        }

        _current = ad;
        _elapsed = 0;
        _shownSecond = -1;
        _savedTimeScale = Engine.Time.TimeScale;
        _savedAudioPaused = Engine.Audio.Paused;
        Engine.Time.TimeScale = 0f;
        Engine.Audio.Paused = true;
        _fullPoster.Apply(ad.Info.Creative);
        _badge.Text = "Ad" + (ad.Info.Personalized ? "" : " - not personalised") + " - " + ad.Info.NetworkName;
        ShowClose(ad.CloseAfterSeconds <= 0);
        _rewardEarned.SetActive(false);
        _countdown.Text = "";
        _full.SetActive(true);
        ad.ReportDisplayed();
        Tick(0);
    }

    private void Tick(double dt)
    {
        var ad = _current!;
        if (ad.IsClosed)
        {
            // Closed from elsewhere (the network's side): take it down without reporting again.
            Close();
            return;
        }

        HoldGame();
        _elapsed += dt;
        bool rewarded = ad.RewardAfterSeconds >= 0;
        if (rewarded && _elapsed >= ad.RewardAfterSeconds && !_rewardEarned.ActiveSelf)
        {
            _rewardEarned.SetActive(true);
            ShowClose(true);
            ad.ReportRewardEarned();
        }

        if (!_close.ActiveSelf && _elapsed >= ad.CloseAfterSeconds)
        {
            ShowClose(true);
        }

        double until = rewarded && !_rewardEarned.ActiveSelf ? ad.RewardAfterSeconds : _close.ActiveSelf ? 0 : ad.CloseAfterSeconds;
        int second = (int)Math.Ceiling(Math.Max(0, until - _elapsed));
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdown.Text = second == 0 ? "" : rewarded && !_rewardEarned.ActiveSelf ? Cached(ref _rewardIn, "Reward in ", second)
                : Cached(ref _closeIn, "Close in ", second);
        }
    }

    // The close button takes the focus as it appears, so one Enter closes the ad.
    private void ShowClose(bool shown)
    {
        _close.SetActive(shown);
        if (shown)
        {
            Engine.Ui.Focus(_close.GetComponent<UiButton>());
        }
    }

    private void Close()
    {
        var ad = _current;
        if (ad == null)
        {
            return;
        }

        _current = null;
        _full.SetActive(false);
        Engine.Time.TimeScale = _savedTimeScale;
        Engine.Audio.Paused = _savedAudioPaused;
        ad.ReportClosed();
        while (_current == null && _waiting.Count > 0)
        {
            Open(_waiting.Dequeue());
        }
    }

    // Countdown texts are made once per second value, not each frame.
    private static string Cached(ref string[] texts, string prefix, int second)
    {
        if (second >= texts.Length)
        {
            var grown = new string[Math.Max(second + 1, 16)];
            Array.Copy(texts, grown, texts.Length);
            texts = grown;
        }

        return texts[second] ??= prefix + second.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private static Vector2 AnchorOf(AdViewPosition position) => position switch
    {
        AdViewPosition.TopLeft => new Vector2(0, 0),
        AdViewPosition.TopCenter => new Vector2(0.5f, 0),
        AdViewPosition.TopRight => new Vector2(1, 0),
        AdViewPosition.Centered => new Vector2(0.5f, 0.5f),
        AdViewPosition.CenterLeft => new Vector2(0, 0.5f),
        AdViewPosition.CenterRight => new Vector2(1, 0.5f),
        AdViewPosition.BottomLeft => new Vector2(0, 1),
        AdViewPosition.BottomRight => new Vector2(1, 1),
        _ => new Vector2(0.5f, 1),
    };
}
