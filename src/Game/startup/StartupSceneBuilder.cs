using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Scene 0: the splash, with the consent screen over it on a first start.</summary>
public static class StartupSceneBuilder
{
    public static void Build(Scene scene)
    {
        BuildSplash(scene);
        BuildConsent(scene);

        BuildServices(scene);
        if (scene.Engine.FindComponent<PreemptANRs>(includeInactive: true) == null)
        {
            scene.Create(PreemptANRs.ObjectName).AddComponent<PreemptANRs>();
        }
    }

    /// <summary>
    /// The service layer: built with the first load; later loads of this scene find it alive. A run that starts in
    /// a later scene builds it first, in the persistent scene, so that it is the game a player gets.
    /// </summary>
    public static void BuildServices(Scene scene) => QORA.ServiceTree.BuildOnce(scene);

    /// <summary>The splash: child 0 is the loading visual (hidden until the consent screen is passed), then the title.</summary>
    public static SceneObject BuildSplash(Scene scene)
    {
        var splash = StartupWidgets.CanvasRoot(scene, "Splash", 0, StartupWidgets.Backdrop);
        splash.AddComponent<SplashScreen>();

        var loading = scene.Create("Loading", splash);
        var middle = new Vector2(0.5f, 0.5f);
        StartupWidgets.Text(loading, "LoadingText", "Loading...", middle, new Vector2(0, 150), 30f);
        var fill = StartupWidgets.Bar(loading, "LoadingBar", middle, new Vector2(0, 200), new Vector2(560, 28));
        fill.AddComponent(new LoadingBar { seconds = SplashScreen.LoadingSeconds });
        loading.SetActive(false);

        StartupWidgets.Text(splash, "Title", "Trestlan", middle, new Vector2(0, -90), 96f, StartupWidgets.Accent);
        StartupWidgets.Text(splash, "Subtitle", "Sky bus driver", middle, new Vector2(0, 10), 36f);
        return splash;
    }

    /// <summary>
    /// The consent screen: its canvas starts off and is switched on by <see cref="UserConsent"/>; child 0 is the
    /// dialog, shown only when consent was never given.
    /// </summary>
    public static SceneObject BuildConsent(Scene scene)
    {
        var root = StartupWidgets.CanvasRoot(scene, "UserConsent", 10, new Color(0, 0, 0, 150));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.Enabled = false;

        // No screen lies behind the first question: going back means saying no.
        canvas.BackButton = "Decline";
        var consent = root.AddComponent<UserConsent>();

        var dialog = StartupWidgets.Image(root, "Dialog", StartupWidgets.Panel, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(860, 500), SpriteShape.RoundedRect).Object;
        var top = new Vector2(0.5f, 0f);
        StartupWidgets.Text(dialog, "Heading", "Before you play", top, new Vector2(0, 55), 44f, StartupWidgets.Accent, 800f);
        string[] lines =
        [
            "This game shows ads and records play events,",
            "such as levels started and finished, to improve it.",
            "Agree: ads may be picked for you, and the events",
            "carry a random identifier of this session.",
            "Decline: ads are not personalised, and the events",
            "carry no identifier. The main menu can change it.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            StartupWidgets.Text(dialog, "Body" + i, lines[i], top, new Vector2(0, 122 + i * 38), 24f, null, 800f);
        }

        var bottom = new Vector2(0.5f, 1f);
        var size = new Vector2(240, 70);
        // Filled like the menus' buttons, so the three choices stand out from the dialog behind them.
        StartupWidgets.Button(dialog, "Agree", "Agree", bottom, new Vector2(-265, -70), size,
            StartupWidgets.GreenButton).OnClick = consent.Ok;
        StartupWidgets.Button(dialog, "Decline", "Decline", bottom, new Vector2(0, -70), size,
            StartupWidgets.BlueButton).OnClick = consent.No;
        StartupWidgets.Button(dialog, "PrivacyPolicy", "Privacy policy", bottom, new Vector2(265, -70), size,
            StartupWidgets.GreyButton).OnClick = consent.PrivacyPolicy;
        dialog.SetActive(false);
        return root;
    }
}
