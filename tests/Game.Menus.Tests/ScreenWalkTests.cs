using QORA;
using Trestlan.Platform;
using static Trestlan.Game.Tests.ScreenWalker;

namespace Trestlan.Game.Tests;

/// <summary>
/// Every screen at every UI scale with a banner up: no control meets the banner or another control, every
/// control stays in the window, the menus' backdrops fill it, bars and side panels reach the window's edges, words
/// on the edge bars are neither under the banner nor cut by a panel, and no ad covers what a page over the whole
/// window shows. A new screen joins the walk with one line in
/// <see cref="s_screens"/>: its name and how a player reaches it.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class ScreenWalkTests
{
    public static readonly float[] Scales = [0.75f, 1f, 1.5f, 2f];

    /// <summary>The screens, each reached from a fresh run with the live ad layer and the banner up.</summary>
    private static readonly (string Name, Action<ScreenWalker> Reach)[] s_screens =
    [
        ("consent", w => w.Menu(GameScenes.Startup, 0)),
        ("main menu", w => w.Menu(GameScenes.MainMenu, 2)),
        ("main menu, first start's help", w => w.Menu(GameScenes.MainMenu, 0)),
        ("main menu, ads and privacy", w => w.Menu(GameScenes.MainMenu, 2).Press("Consent")),
        ("main menu, leaving", w => w.Menu(GameScenes.MainMenu, 2).Press("Exit")),
        ("main menu, settings", w => w.Menu(GameScenes.MainMenu, 2).Press("Settings")),
        ("bus selection", w => w.Menu(GameScenes.BusSelection, 8)),
        ("level map", w => w.Menu(GameScenes.LevelSelect, 12)),
        ("level map, locked level", w => w.Menu(GameScenes.LevelSelect, 2).Choose(7)),
        ("level map, no level chosen", w => w.Menu(GameScenes.LevelSelect, 2).Choose(7).Press("Cancel_lock_dialogue").Press("Next")),
        ("driving", w => w.Level(0)),
        ("parked, doors to open", w => w.Level(0).Parked()),
        ("paused", w => w.Level(0).Press("Pause")),
        ("paused, help", w => w.Level(0).Press("Pause").Press("Help")),
        ("paused, settings", w => w.Level(0).Press("Pause").Press("Settings")),
        ("paused, help pictures", w => w.Level(0).Press("Pause").Press("Help").Press("HelpPages")),
        ("level complete", w => w.Level(0).Result(GameManager.CompletePanel)),
        ("level failed", w => w.Level(0).Result(GameManager.FailedPanel)),
        ("level complete, trip report", w => w.Level(0).Result(GameManager.CompletePanel).Press(TripReportPage.OpenButton)),
        ("level failed, trip report", w => w.Level(0).Result(GameManager.FailedPanel).Press(TripReportPage.OpenButton)),
        ("level complete, new bus, rate us", w => w.Level(2).Result(GameManager.CompletePanel)),
        ("level complete, try our new game", w => w.Level(3).Result(GameManager.CompletePanel)),
        ("last level, congratulations", w => w.Level(19).Result(GameManager.CompletePanel)),
    ];

    public static TheoryData<string> Names() => ScreenWalker.Names(s_screens);

    [Theory]
    [MemberData(nameof(Names))]
    public void AtEveryScaleWithTheBannerUpNoControlMeetsTheBannerOrAnotherAndTheBackdropFillsTheWindow(string screen)
    {
        var reach = Array.Find(s_screens, s => s.Name == screen).Reach;
        using var walker = new ScreenWalker();
        reach(walker);
        walker.Live.ShowBanner();
        var problems = new List<string>();
        foreach (float scale in Scales)
        {
            walker.Engine.Ui.UserScale = scale;
            walker.Live.Frames(2);
            problems.AddRange(ScreenWalker.Problems(walker.Engine, walker.Backdrop));
            if (problems.Count > 0)
            {
                problems.Insert(0, $"at UI scale {scale}:");
                break;
            }
        }

        Assert.True(problems.Count == 0, $"'{screen}' " + string.Join("\n  ", problems));
    }
}

/// <summary>Reaches a screen as a player does and reads what a player can press on it.</summary>
internal sealed class ScreenWalker : IDisposable
{
    private GameplayHarness? _level;

    /// <summary>The screens' names, for a theory over a table of screens and how a player reaches them.</summary>
    public static TheoryData<string> Names((string Name, Action<ScreenWalker> Reach)[] screens)
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in screens)
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>Part of an ad view (banner, medium rectangle, full-screen ad).</summary>
    public static bool IsAd(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Name == AdOverlay.RootName)
            {
                return true;
            }
        }

        return false;
    }

    public static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    public static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public ScreenWalker()
    {
        Store = new MemoryIntStore();
        Engine = StartupTestKit.NewEngine(Store);
        Live = LiveAds.On(Engine, LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400));
    }

    public Engine Engine { get; private set; }

    public MemoryIntStore Store { get; }

    public LiveAds Live { get; private set; }

    /// <summary>The screen draws a backdrop over the whole window (bus selection, the map and gameplay show a world behind).</summary>
    public bool Backdrop { get; private set; }

    public void Dispose() => Live.Dispose();

    public ScreenWalker Menu(int scene, int levelNumber)
    {
        Store.SetInt(PrefKeys.LevelNumber, levelNumber);
        Engine.Scenes.LoadNow(scene);
        Backdrop = scene is not (GameScenes.BusSelection or GameScenes.LevelSelect);
        Live.Frames(2);
        return this;
    }

    public ScreenWalker Level(int global)
    {
        Live.Dispose();
        LiveAds? ads = null;
        _level = GameplayHarness.Start(global % 10, mode: 10 * (global / 10), seed: s => s.SetInt(PrefKeys.LevelNumber, global),
            beforeFirstFrame: e => ads = LiveAds.On(e, LiveAds.Settings(s => s.FirstInterstitialAfterSeconds = 86_400)));
        Live = ads!;
        Engine = _level.Engine;
        Backdrop = false;
        Live.Frames(2);
        return this;
    }

    public ScreenWalker Press(string name)
    {
        Assert.True(StartupTestKit.Button(Engine, name).Press(), $"'{name}' took no press");
        Live.Frames(2);
        return this;
    }

    public ScreenWalker Choose(int global)
    {
        Engine.FindComponent<LevelSelection>()!.LevelSelect(global);
        Live.Frames(2);
        return this;
    }

    /// <summary>What parking at the first station does: the driving controls give way to the open-doors button.</summary>
    public ScreenWalker Parked()
    {
        _level!.Manager.controlActiveDeactive(false, 0);
        Live.Frames(2);
        return this;
    }

    /// <summary>A result, and time for its pop-up to come.</summary>
    public ScreenWalker Result(int panel)
    {
        _level!.Manager.ActivePanel(panel);
        Live.Frames((int)((ResultPopUps.SettleSeconds + 0.5f) * 60));
        return this;
    }

    private static bool Covers(Rect a, Rect b) =>
        a.X <= b.X + 0.5f && a.Y <= b.Y + 0.5f && a.XMax >= b.XMax - 0.5f && a.YMax >= b.YMax - 0.5f;


    private static bool Fills(Rect r, Rect window) =>
        r.X <= window.X + 0.5f && r.Y <= window.Y + 0.5f && r.XMax >= window.XMax - 0.5f && r.YMax >= window.YMax - 0.5f;


    // Words on a bar along an edge are read, not pressed: the banner must not cover them, nor a panel drawn over them.
    private static IEnumerable<string> CoveredWords(List<Widget> drawn, List<Widget> bars, Rect band, Rect window)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not UiText { Text.Length: > 0 } t || !bars.Exists(b => IsUnder(t.Object, b.Object)))
            {
                continue;
            }

            // Under a dialogue's dimmer over the whole window, the screen's words are not the ones to read now.
            int after = i + 1;
            if (drawn.FindIndex(after, w => w is UiImage { Color.A: > 0 } && !IsAd(w.Object) && Covers(w.ScreenRect, window)) >= 0)
            {
                continue;
            }

            var r = t.ScreenRect;
            if (Meets(r, band))
            {
                yield return $"the banner {band} covers the words '{t.Object.Name}' {r}";
            }

            for (int j = after; j < drawn.Count; j++)
            {
                if (drawn[j] is UiImage { Color.A: >= 128 } over && !IsAd(over.Object) && !IsUnder(t.Object, over.Object)
                    && Meets(r, over.ScreenRect))
                {
                    yield return $"'{over.Object.Name}' {over.ScreenRect} cuts the words '{t.Object.Name}' {r}";
                }
            }
        }
    }

    /// <summary>Everything wrong with the screen as it is drawn now.</summary>
    public static List<string> Problems(Engine engine, bool backdrop)
    {
        var problems = new List<string>();
        var window = new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        var drawn = new List<Widget>();
        engine.Ui.CollectDrawOrder(drawn);
        Rect? banner = null;
        Rect? mrec = null;
        var controls = new List<Widget>();
        foreach (var w in drawn)
        {
            if (IsAd(w.Object))
            {
                if (w.Object.Name == "AdBanner")
                {
                    banner = w.ScreenRect;
                }
                else if (w.Object.Name == "AdMrec")
                {
                    mrec = w.ScreenRect;
                }

                continue;
            }

            bool control = (w is UiButton { Interactable: true, RaycastTarget: true }) || (w is UiSlider { Interactable: true });
            if (!control)
            {
                continue;
            }

            // A control under a dialogue is not one the player can reach now; the banner covers nothing.
            var hit = engine.Ui.HitTest(w.ScreenRect.Center);
            if (hit != null && !IsAd(hit.Object) && !IsUnder(hit.Object, w.Object) && !IsUnder(w.Object, hit.Object))
            {
                continue;
            }

            controls.Add(w);
        }

        if (banner is not { } band)
        {
            problems.Add("no banner is up");
            return problems;
        }

        foreach (var c in controls)
        {
            var r = c.ScreenRect;
            if (Meets(r, band))
            {
                problems.Add($"the banner {band} covers '{c.Object.Name}' {r}");
            }

            if (mrec is { } box && Meets(r, box))
            {
                problems.Add($"the medium rectangle {box} covers '{c.Object.Name}' {r}");
            }

            if (r.X < window.X - 0.5f || r.Y < window.Y - 0.5f || r.XMax > window.XMax + 0.5f || r.YMax > window.YMax + 0.5f)
            {
                problems.Add($"'{c.Object.Name}' {r} leaves the window");
            }
        }

        for (int i = 0; i < controls.Count; i++)
        {
            for (int j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i];
                var b = controls[j];
                if (!IsUnder(a.Object, b.Object) && !IsUnder(b.Object, a.Object) && Meets(a.ScreenRect, b.ScreenRect))
                {
                    problems.Add($"'{a.Object.Name}' {a.ScreenRect} runs into '{b.Object.Name}' {b.ScreenRect}");
                }
            }
        }

        // A page over the whole window (an opaque sheet filling it, drawn over something else): nothing on it is under an ad.
        int sheet = drawn.FindLastIndex(w => !IsAd(w.Object) && w is UiImage { Color.A: 255 } && Fills(w.ScreenRect, window));
        var page = sheet > 0 ? drawn[sheet].Object.Parent ?? drawn[sheet].Object : null;
        for (int i = sheet + 1; page != null && i < drawn.Count; i++)
        {
            var w = drawn[i];
            bool shown = w is UiText { Text.Length: > 0 } || w is UiImage { Color.A: > 0 };
            if (!shown || !IsUnder(w.Object, page) || Fills(w.ScreenRect, window))
            {
                continue;
            }

            var r = w.ScreenRect;
            if (Meets(r, band) || (mrec is { } box && Meets(r, box)))
            {
                problems.Add($"an ad covers '{w.Object.Name}' {r} of the page over the window");
            }
        }

        // A bar along the top or bottom edge reaches both sides: a smaller UI scale leaves no gap beside it.
        var bars = new List<Widget>();
        foreach (var w in drawn)
        {
            var r = w.ScreenRect;
            bool bar = w is UiImage { Color.A: > 0 } && !IsAd(w.Object) && r.Width * engine.Ui.Scale > 0
                && r.Width / engine.Ui.Scale >= 0.6f * Canvas.ReferenceWidth
                && (r.Y <= 0.5f || r.YMax >= window.YMax - 0.5f);
            if (bar && (r.X > 0.5f || r.XMax < window.XMax - 0.5f))
            {
                problems.Add($"the bar '{w.Object.Name}' {r} stops short of the window's sides");
            }

            // A panel down a side from the top edge reaches the bottom one too: a smaller UI scale leaves no gap below it.
            bool side = w is UiImage { Color.A: > 0 } && !IsAd(w.Object) && r.Y <= 0.5f && r.Height >= 0.5f * window.Height
                && r.Width <= 0.5f * window.Width && (r.X <= 0.5f || r.XMax >= window.XMax - 0.5f);
            if (side && r.YMax < window.YMax - 0.5f)
            {
                problems.Add($"the side panel '{w.Object.Name}' {r} stops short of the window's bottom");
            }

            // A strip, not a backdrop or a dimmer over the whole window.
            if (bar && r.Height <= 0.3f * window.Height)
            {
                bars.Add(w);
            }
        }

        problems.AddRange(CoveredWords(drawn, bars, band, window));

        if (backdrop && !drawn.Exists(w => !IsAd(w.Object) && w is UiImage && w.ScreenRect.X <= 0.5f && w.ScreenRect.Y <= 0.5f
            && w.ScreenRect.XMax >= window.XMax - 0.5f && w.ScreenRect.YMax >= window.YMax - 0.5f))
        {
            problems.Add("no backdrop fills the window");
        }

        return problems;
    }
}
