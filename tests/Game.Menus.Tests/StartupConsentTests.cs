/*
 * Plays the consent dialog and the splash wait frame by frame, from the loaded startup scene to
 * the main menu. Each test builds an engine through the shared test kit, steps one frame so the
 * screen can decide whether to ask, then presses a button and measures how long the next scene
 * takes. Arrival is measured in unscaled time, while the splash itself counts scaled time, which
 * the time scale tests rely on. Most tests keep the answers in memory; the second-start test
 * writes them to a temporary folder that Dispose removes.
 */
using Trestlan.Tests;
using Trestlan.Platform;
using static Trestlan.Game.Tests.StartupTestKit;

namespace Trestlan.Game.Tests;

public sealed class StartupConsentTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("Agree", 1)]
    [InlineData("Decline", 0)]
    public void OnAFirstStartTheDialogWaitsAndEitherAnswerLeadsToTheMainMenuFiveSecondsLater(string button, int answer)
    {
        var store = new MemoryIntStore();
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        var consent = engine.FindIncludingInactive("UserConsent")!;
        // Loading alone shows nothing: the canvas is switched on by the first frame, after the
        // stored answer could be looked at.
        Assert.False(consent.GetComponent<Canvas>()!.Enabled);

        engine.Step(Dt);
        Assert.True(consent.GetComponent<Canvas>()!.Enabled);
        Assert.True(engine.FindIncludingInactive("Dialog")!.ActiveInHierarchy);
        Assert.Same(engine.FindIncludingInactive("Dialog"), consent.GetChild(0));
        var loading = engine.FindIncludingInactive("Splash")!.GetChild(0);
        Assert.False(loading.ActiveSelf);

        // Without an answer nothing moves on.
        StepSeconds(engine, 12f);
        // Twelve seconds is more than twice the splash wait, so a wait that started without an
        // answer would have left the scene by now.
        Assert.Equal(GameScenes.Startup, engine.Scenes.ActiveIndex);
        Assert.False(store.HasKey(PrefKeys.UserConsent));

        double answeredAt = engine.Time.UnscaledTime;
        Assert.True(Button(engine, button).Press());
        Assert.Equal(1, store.GetInt(PrefKeys.UserConsent));
        Assert.True(store.HasKey(PrefKeys.IsUserConsent));
        // The default of -1 tells a missing key from a stored 0, which is what Decline writes.
        Assert.Equal(answer, store.GetInt(PrefKeys.IsUserConsent, -1));
        // No frame runs between the press and these checks, so hiding the consent screen and
        // showing the loading part happen within the press itself.
        Assert.False(consent.ActiveSelf);
        Assert.True(loading.ActiveInHierarchy);

        // The bar fills over the wait.
        StepSeconds(engine, 2.5f);
        // 2.5 of 5 seconds gives a fill of 0.5; the margin of 0.02 is 0.1 seconds, or a few
        // frames.
        Assert.InRange(engine.FindIncludingInactive("LoadingBarFill")!.GetComponent<UiImage>()!.FillAmount, 0.48f, 0.52f);

        double arrived = StepUntilScene(engine, GameScenes.MainMenu, 10f);
        // The wait can only end on a frame, so arrival may be up to one Dt late but not early;
        // 1e-6 absorbs rounding.
        Assert.InRange(arrived - answeredAt, 5.0 - 1e-6, 5.0 + Dt + 1e-6);
    }

    [Theory]
    [InlineData("Agree", 1)]
    [InlineData("Decline", 0)]
    public void OnASecondStartThereIsNoDialogAndTheMainMenuFollowsFiveSecondsAfterStart(string button, int answer)
    {
        // First run: answer, let the frame save it, and end the run without any further save.
        using (var log = new Log(console: false))
        {
            var first = NewEngine(new FileIntStore(_dir.Path, log));
            first.Scenes.LoadNow(GameScenes.Startup);
            first.Step(Dt);
            Button(first, button).Press();
            first.Step(Dt);
        }

        // A second store on the same folder sees only what the first run wrote to disk, so these
        // reads prove the answer was saved by the frame after the press.
        using var log2 = new Log(console: false);
        var store = new FileIntStore(_dir.Path, log2);
        Assert.Equal(1, store.GetInt(PrefKeys.UserConsent));
        Assert.Equal(answer, store.GetInt(PrefKeys.IsUserConsent, -1));
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        // Taken after the first frame, because with a stored answer the wait begins there and not
        // at a button press.
        double startedAt = engine.Time.UnscaledTime;

        Assert.False(engine.FindIncludingInactive("Dialog")!.ActiveSelf);
        Assert.False(engine.FindIncludingInactive("UserConsent")!.ActiveSelf);
        Assert.True(engine.FindIncludingInactive("Splash")!.GetChild(0).ActiveInHierarchy);
        Assert.Equal(answer, store.GetInt(PrefKeys.IsUserConsent, -1));

        double arrived = StepUntilScene(engine, GameScenes.MainMenu, 10f);
        Assert.InRange(arrived - startedAt, 5.0 - 1e-6, 5.0 + Dt + 1e-6);
    }

    [Fact]
    public void TheSplashWaitFreezesWhileTheTimeScaleIsZero()
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        Button(engine, "Agree").Press();
        StepSeconds(engine, 2f);
        // Two of five seconds have passed, so the fill must stay near 0.4 through 30 frozen
        // seconds and three seconds must be left afterwards.
        engine.Time.TimeScale = 0f;
        StepSeconds(engine, 30f);
        Assert.Equal(GameScenes.Startup, engine.Scenes.ActiveIndex);
        float fill = engine.FindIncludingInactive("LoadingBarFill")!.GetComponent<UiImage>()!.FillAmount;
        Assert.InRange(fill, 0.39f, 0.41f);

        engine.Time.TimeScale = 1f;
        double resumedAt = engine.Time.UnscaledTime;
        double arrived = StepUntilScene(engine, GameScenes.MainMenu, 10f);
        Assert.InRange(arrived - resumedAt, 3.0 - Dt, 3.0 + 2 * Dt);
    }

    /// <summary>
    /// The wait is five scaled seconds, so real time is 5 / scale: 5 / 0.5 = 10 and 5 / 2 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10.0)]
    [InlineData(2f, 2.5)]
    public void TheSplashWaitRunsOnScaledTime(float scale, double realSeconds)
    {
        var engine = NewEngine();
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        // Set before the press so the whole wait runs at this scale; set later, part of it would
        // pass at normal speed.
        engine.Time.TimeScale = scale;
        double answeredAt = engine.Time.UnscaledTime;
        Button(engine, "Agree").Press();
        double arrived = StepUntilScene(engine, GameScenes.MainMenu, 20f);
        Assert.InRange(arrived - answeredAt, realSeconds - 1e-6, realSeconds + Dt + 1e-6);
    }

    [Fact]
    public void WithoutASplashScreenPassingConsentOnlyHidesItAndTheGameStaysInSceneZero()
    {
        // Scene 0 holds the consent screen alone and scene 1 exists, so a load of the next scene
        // would succeed and be noticed.
        var scenes = new SceneRegistry()
            .Add(0, "ConsentOnly", s => StartupSceneBuilder.BuildConsent(s))
            .Add(1, "Next", s => s.Create("Next"));
        var store = new MemoryIntStore();
        var engine = NewEngine(store, scenes);
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        Button(engine, "Agree").Press();

        Assert.False(engine.FindIncludingInactive("UserConsent")!.ActiveSelf);
        Assert.Equal(1, store.GetInt(PrefKeys.UserConsent));
        StepSeconds(engine, 20f);
        Assert.Equal(0, engine.Scenes.ActiveIndex);
        Assert.DoesNotContain(engine.Log.Snapshot(), e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A null setting keeps the address the component already has. A web address is opened as
    /// given, while a file address is refused with a warning and opens nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "https://trestlan.example/privacy", true)]
    [InlineData("https://example.org/p?lang=en", "https://example.org/p?lang=en", true)]
    [InlineData("file:///etc/passwd", null, false)]
    public void PrivacyPolicyOpensTheConfiguredPageAndLeavesTheDialogUp(string? setting, string? opened, bool accepted)
    {
        var store = new MemoryIntStore();
        var engine = NewEngine(store);
        engine.Scenes.LoadNow(GameScenes.Startup);
        engine.Step(Dt);
        if (setting != null)
        {
            // Changed after the first frame, so the button has to read the address when it is
            // pressed.
            engine.FindComponent<UserConsent>()!.privacy_policy_url = setting;
        }

        Button(engine, "PrivacyPolicy").Press();
        engine.Step(Dt);

        Assert.Equal(opened == null ? Array.Empty<string>() : [opened], engine.App.OpenedUrls);
        Assert.Equal(!accepted, engine.Log.Snapshot().Exists(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open")));
        Assert.True(engine.FindIncludingInactive("Dialog")!.ActiveInHierarchy);
        // Reading the policy is not an answer: neither key may appear, or the next start would
        // skip the dialog.
        Assert.False(store.HasKey(PrefKeys.UserConsent));
        Assert.False(store.HasKey(PrefKeys.IsUserConsent));
    }
}
