using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.MenuKit;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// Scene 1, the main menu: the city skyline behind the title, the main panel (play, sound, help, rate, more
/// games, exit, the consent answer and the three sibling games), the exit confirmation, the help pages, which a
/// first start shows, and the consent panel.
/// </summary>
public static class MainMenuSceneBuilder
{
    /// <summary>The names of the three sibling games on the "Game1"–"Game3" tiles.</summary>
    public static IReadOnlyList<string> SiblingGames { get; } = ["Tram Tycoon", "Ferry Fleet", "Cable Car Rush"];

    public static void Build(Scene scene)
    {
        MainCamera(scene, new Vector3(0f, 0f, -10f));
        var root = CanvasRoot(scene, "MainMenu", 0, Backdrop);
        var menu = root.AddComponent(new MainMenu { button_press_clip = MenuClips.ButtonPress });
        root.GetComponent<Canvas>()!.BackButton = MainMenu.BackButtons;
        menu.sound_on_off_images = [new Sprite("SoundOn", SpriteShape.Circle, "♪"), new Sprite("SoundOff", SpriteShape.Circle, "✕")];
        var dispatch = menu.ControlsHandling;

        var skyline = Skyline(root);
        var consent = root.AddComponent<ConsentChoice>();
        menu.consent = consent;
        var main = MainPanel(root, dispatch, menu.sound_on_off_images[0], consent);
        var exit = ExitPanel(root, dispatch);

        // Built shown: the first start opens on the help pages.
        var help = scene.Create("HelpPanel", root);
        Dimmer(help, "HelpDim");
        HelpPages.Build(help, "Close", dispatch);

        var choice = ConsentPanel(root, dispatch, consent);
        menu.main_menu_dialogues = [main, exit, help, choice, skyline];

        // Over everything, opened by the settings button beside the sound switch.
        var settings = SettingsPanel.Build(root, dim: true);
        var open = main.FindChild("Settings")!.GetComponent<UiButton>()!;
        open.OnClick = () =>
        {
            menu.ControlsHandling("Settings");
            settings.Open();
        };
    }

    private static SceneObject MainPanel(SceneObject root, Action<string> dispatch, Sprite soundOn, ConsentChoice consent)
    {
        var panel = root.Scene.Create("MainPanel", root);

        // Laid out on the reference; on the smaller canvas of a large UI scale its parts move closer (below) and keep their size.
        FitToCanvas.AddFrame(panel.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0), RaycastTarget = false }));
        var compact = CompactLayout.On(panel);

        // Child 0 play, child 1 the sound switch; the rest in reading order.
        var play = Button(panel, "Play", "PLAY", Centre, new Vector2(0f, 30f), new Vector2(420f, 116f), Green);
        play.FontSize = 48f;
        play.Dispatch = dispatch;

        var sound = Button(panel, "Sound", "", TopLeft, new Vector2(28f, 28f), new Vector2(84f, 84f), Blue, TopLeft);
        sound.Sprite = soundOn;
        sound.Dispatch = dispatch;
        Text(panel, "SoundLabel", "SOUND", TopLeft, new Vector2(70f, 132f), 18f, Soft, 140f);
        var settings = Button(panel, "Settings", "SETTINGS", TopLeft, new Vector2(130f, 38f), new Vector2(200f, 64f), Blue, TopLeft);
        settings.FontSize = 24f;

        // On the smallest canvas: settings under the sound switch (the title needs the top's width), play and its row higher.
        compact.Place(settings, new Vector2(28f, 150f)).Place(play, new Vector2(0f, -44f));

        (string Name, string Label, Color Colour)[] row = [("Help", "HELP", Blue), ("RateUs", "RATE US", Blue),
            ("Moreapp", "MORE GAMES", Blue), ("Exit", "EXIT", Red)];
        for (int i = 0; i < row.Length; i++)
        {
            var b = Button(panel, row[i].Name, row[i].Label, Centre, new Vector2(-375f + i * 250f, 150f), new Vector2(230f, 70f),
                row[i].Colour);
            b.Dispatch = dispatch;
            compact.Place(b, new Vector2(b.Offset.X, 61f));
        }

        // The lowest 64 units stay free: the banner a level leaves up sits there.
        Text(panel, "SiblingsLabel", "MORE RIDES FROM THE MAKERS OF TRESTLAN", Bottom, new Vector2(0f, -146f), 18f, Soft, 700f);
        for (int i = 0; i < SiblingGames.Count; i++)
        {
            var tile = Button(panel, "Game" + (i + 1), SiblingGames[i], Bottom, new Vector2(-270f + i * 270f, -68f), new Vector2(250f, 62f),
                new Color(66, 54, 110, 240), Bottom);
            tile.FontSize = 22f;
            tile.Dispatch = dispatch;
        }

        // Opposite the sound switch: the consent answer, which a player can change here at any time.
        var privacy = Button(panel, "Consent", "ADS & PRIVACY", TopRight, new Vector2(-28f, 28f), new Vector2(250f, 64f), Blue, TopRight);
        privacy.FontSize = 24f;
        privacy.Dispatch = dispatch;
        consent.summary = Text(panel, "ConsentSummary", "", TopRight, new Vector2(-153f, 116f), 18f, Soft, 250f);
        return panel;
    }

    private static SceneObject ConsentPanel(SceneObject root, Action<string> dispatch, ConsentChoice consent)
    {
        var panel = root.Scene.Create("ConsentPanel", root);
        Dimmer(panel, "ConsentDim");
        var card = Card(panel, "ConsentCard", Centre, Vector2.Zero, new Vector2(760f, 420f));
        Text(card, "ConsentTitle", "ADS AND PRIVACY", Top, new Vector2(0f, 56f), 40f, Accent, 700f);
        consent.state = Text(card, "ConsentState", "", Top, new Vector2(0f, 116f), 28f, Color.White, 700f);
        consent.effect =
        [
            Text(card, "ConsentEffect0", "", Top, new Vector2(0f, 166f), 24f, Soft, 700f),
            Text(card, "ConsentEffect1", "", Top, new Vector2(0f, 200f), 24f, Soft, 700f),
        ];
        Button(card, "Consent_Agree", "AGREE", Bottom, new Vector2(-250f, -112f), new Vector2(220f, 70f), Green,
            Bottom).Dispatch = dispatch;
        Button(card, "Consent_Decline", "DECLINE", Bottom, new Vector2(0f, -112f), new Vector2(220f, 70f), Red, Bottom).Dispatch = dispatch;
        Button(card, "PrivacyPolicy", "PRIVACY POLICY", Bottom, new Vector2(250f, -112f), new Vector2(220f, 70f), Grey,
            Bottom).Dispatch = dispatch;
        Button(card, "Close", "CLOSE", Bottom, new Vector2(0f, -26f), new Vector2(220f, 64f), Blue, Bottom).Dispatch = dispatch;
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject ExitPanel(SceneObject root, Action<string> dispatch)
    {
        var panel = root.Scene.Create("ExitPanel", root);
        Dimmer(panel, "ExitDim");
        var card = Card(panel, "ExitCard", Centre, Vector2.Zero, new Vector2(620f, 330f));
        Text(card, "ExitTitle", "LEAVING ALREADY?", Top, new Vector2(0f, 62f), 40f, Accent, 560f);
        Text(card, "ExitText", "Your progress is saved. Quit Trestlan?", Top, new Vector2(0f, 130f), 26f, Color.White, 560f);
        Button(card, "Exit_Yes", "QUIT", Bottom, new Vector2(-140f, -40f), new Vector2(230f, 76f), Red, Bottom).Dispatch = dispatch;
        Button(card, "Exit_No", "STAY", Bottom, new Vector2(140f, -40f), new Vector2(230f, 76f), Green, Bottom).Dispatch = dispatch;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The title over a city at dusk with the raised track and a bus on it; never hidden.</summary>
    private static SceneObject Skyline(SceneObject root)
    {
        var decor = root.Scene.Create("Skyline", root);
        // Wider than any canvas, so a small UI scale (a wider canvas) still shows the city from edge to edge.
        var glow = Image(decor, "Glow", new Color(40, 62, 96), Bottom, new Vector2(0f, 0f), new Vector2(MenuKit.EdgeToEdge, 300f),
            SpriteShape.Rect, Bottom);
        glow.RaycastTarget = false;
        for (int b = -24; b < 38; b++)
        {
            int k0 = ((b % 14) + 14) % 14;
            float h = 90f + (k0 * 53 % 150);
            float w = 70f + (k0 * 29 % 40);
            var tower = Image(decor, "Tower" + b, new Color(26, 40, 64), Bottom, new Vector2(-610f + b * 94f, -60f), new Vector2(w, h),
                SpriteShape.Rect, Bottom);
            tower.RaycastTarget = false;
            for (int k = 0; k < 3; k++)
            {
                var lit = Shape(tower.Object, "Light" + k, new Color(250, 214, 120, 160),
                    new Vector2(w * 0.3f + k * 14f % (w * 0.5f), 20f + k * 26f), new Vector2(8f, 10f));
                lit.RaycastTarget = false;
            }
        }

        var track = Image(decor, "Track", new Color(70, 74, 86), Bottom, new Vector2(0f, -60f), new Vector2(MenuKit.EdgeToEdge, 16f),
            SpriteShape.Rect, Bottom);
        track.RaycastTarget = false;
        var bus = Image(decor, "Bus", new Color(248, 196, 40), Bottom, new Vector2(535f, -76f), new Vector2(200f, 58f),
            SpriteShape.RoundedRect, Bottom);
        bus.RaycastTarget = false;
        for (int w = 0; w < 4; w++)
        {
            Shape(bus.Object, "Window" + w, new Color(170, 210, 235), new Vector2(32f + w * 42f, 20f), new Vector2(30f, 20f),
                SpriteShape.RoundedRect);
        }

        var title = Text(decor, "Title", "Trestlan", Top, new Vector2(0f, 110f), 110f, Accent);
        var subtitle = Text(decor, "Subtitle", "SKY BUS DRIVER", Top, new Vector2(0f, 190f), 30f, Soft);
        CompactLayout.On(decor).Place(title, new Vector2(0f, 88f)).Place(subtitle, new Vector2(0f, 160f));
        return decor;
    }
}
