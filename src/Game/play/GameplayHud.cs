using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// The gameplay HUD: "Controls" (child 0 the always-on readouts and pause, child 1 the driving controls,
/// child 2 the door buttons) and "Dialogues" (the panels at their fixed child indexes, then the help overlay).
/// Panel buttons dispatch their own name to <see cref="GameManager.ControlsHandling"/>.
/// </summary>
public static class GameplayHud
{
    private static readonly Color s_panelColor = new(22, 30, 44);
    private static readonly Color s_popUpColor = new(38, 54, 82);
    private static readonly Color s_cardEdge = new(250, 190, 60);
    private static readonly Color s_green = new(46, 150, 84, 240);
    private static readonly Color s_blue = new(44, 88, 150, 240);
    private static readonly Color s_red = new(190, 64, 56, 240);
    private static readonly Color s_grey = new(70, 78, 96, 240);
    private static readonly Color s_soft = new(200, 212, 230);

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_topCentre = new(0.5f, 0f);
    private static readonly Vector2 s_bottomCentre = new(0.5f, 1f);

    /// <summary>The speedometer pictures for throttle steps 0 to 10.</summary>
    public static Sprite[] SpeedSprites()
    {
        // The pictures share one shape and differ in name and position in the array. SpeedDial
        // turns a picture back into its throttle step by looking up its index here, so the order
        // must run from step 0 upwards.
        var sprites = new Sprite[11];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite("Speed" + i, SpriteShape.Ring);
        }

        return sprites;
    }

    /// <summary>Index 0 the forward picture, index 1 the reverse picture.</summary>
    public static Sprite[] GearSprites() =>
        [new Sprite("GearForward", SpriteShape.Circle, "D"), new Sprite("GearReverse", SpriteShape.Circle, "R")];

    /// <summary>Builds both canvases and wires their widgets into the coordinators on "EventHandling".</summary>
    public static DrivingWidgets Build(Scene scene, GameManager manager, VehicleControls controls, TimeSystem clock)
    {
        var widgets = BuildControls(scene, manager, controls, clock);
        BuildDialogues(scene, manager, clock);
        return widgets;
    }

    private static DrivingWidgets BuildControls(Scene scene, GameManager manager, VehicleControls controls, TimeSystem clock)
    {
        var root = scene.Create("Controls");

        // Driven by its own keys: the arrow keys steer and step the throttle here, they do not move a focus.
        root.AddComponent(new Canvas { SortOrder = 10, Focusable = false });

        // Child 0: what stays on screen all through play.
        var common = scene.Create("HudCommon", root);
        var pause = Button(common, "Pause", "II", new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(72f, 72f), s_grey,
            new Vector2(0f, 0f));
        pause.Sprite = new Sprite("PauseButton", SpriteShape.Circle);
        pause.FontSize = 30f;
        pause.Dispatch = manager.ControlsHandling;

        var clockBack = Image(common, "ClockPanel", new Color(16, 22, 34, 215), s_topCentre, new Vector2(0f, 18f), new Vector2(280f, 76f),
            SpriteShape.RoundedRect, s_topCentre);
        Text(clockBack.Object, "ClockLabel", "TIME", s_topCentre, new Vector2(0f, 4f), 16f, Accent, 200f, s_topCentre);
        clock.timer = Text(clockBack.Object, "Clock", TimeSystem.ClockText(clock.time), s_bottomCentre, new Vector2(0f, -6f), 38f,
            Color.White, 270f, s_bottomCentre);

        // The hint line sits on a dark plate, shown only while there is a hint: yellow alone is lost on the sky.
        // As wide as the longest hint, so it stays clear of the speed dial on the narrowest canvas.
        var plate = Image(common, "InstructionsPlate", new Color(16, 22, 34, 190), s_topCentre, new Vector2(0f, 106f),
            new Vector2(620f, 54f),
            SpriteShape.RoundedRect, s_topCentre);
        plate.RaycastTarget = false;
        plate.Enabled = false;
        manager.instructions = Text(common, "Instructions", "", s_topCentre, new Vector2(0f, 112f), 30f, Accent, 1000f, s_topCentre);
        plate.Object.AddComponent(new HintPlate { hint = manager.instructions, plate = plate });

        var dial = Image(common, "SpeedDial", new Color(16, 22, 34, 215), new Vector2(1f, 0f), new Vector2(-24f, 24f),
            new Vector2(170f, 170f), SpriteShape.Circle, new Vector2(1f, 0f));
        var sprites = SpeedSprites();
        var track = scene.Create("SpeedTrack", dial.Object);
        track.AddComponent(new UiImage
        {
            Sprite = new Sprite("SpeedTrack", SpriteShape.Ring),
            Color = new Color(60, 70, 90),
            RaycastTarget = false,
            Stretch = true,
            Margin = 10f
        });
        var gauge = scene.Create("SpeedImage", dial.Object);
        var picture = gauge.AddComponent(new UiImage
        {
            Sprite = sprites[0],
            Color = new Color(80, 200, 120),
            FillAmount = 0f,
            RaycastTarget = false,
            Stretch = true,
            Margin = 10f
        });
        gauge.AddComponent(new SpeedDial { image = picture, sprites = sprites });
        controls.speed_image_position = picture;
        controls.speed_sprites = sprites;
        controls.speed_text = Text(dial.Object, "SpeedText", "0", s_centre, new Vector2(0f, -6f), 46f, Color.White, 150f);
        Text(dial.Object, "SpeedUnit", "km/h", s_centre, new Vector2(0f, 36f), 18f, s_soft, 150f);

        var fps = Text(common, "FpsInfo", "", new Vector2(0f, 0f), new Vector2(126f, 38f), 16f, new Color(200, 212, 230, 160), 260f,
            new Vector2(0f, 0f));
        fps.Align = TextAlign.Left;
        common.AddComponent(new FPS { fps_info = fps });

        // Child 1: the driving controls, hidden while parked and at the end of play.
        var driving = scene.Create("DrivingControls", root);

        var throttleBack = Image(driving, "ThrottlePanel", new Color(16, 22, 34, 190), new Vector2(1f, 1f), new Vector2(-24f, -24f),
            new Vector2(110f, 340f), SpriteShape.RoundedRect, new Vector2(1f, 1f));
        Text(throttleBack.Object, "ThrottleLabel", "THROTTLE", s_topCentre, new Vector2(0f, 8f), 15f, Accent, 110f, s_topCentre);
        var throttle = Scrollbar(throttleBack.Object, "Throttle", s_centre, new Vector2(0f, -6f), new Vector2(64f, 250f), vertical: true);
        throttle.HandleSize = 0.15f;
        throttle.Value = 0f;
        controls.speed = throttle;

        var gearBack = Image(driving, "GearPanel", new Color(16, 22, 34, 190), new Vector2(1f, 1f), new Vector2(-148f, -24f),
            new Vector2(96f, 230f), SpriteShape.RoundedRect, new Vector2(1f, 1f));
        Text(gearBack.Object, "GearLabel", "GEAR", s_topCentre, new Vector2(0f, 8f), 15f, Accent, 96f, s_topCentre);
        var gear = Scrollbar(gearBack.Object, "Gear", s_bottomCentre, new Vector2(0f, -52f), new Vector2(56f, 140f), vertical: true,
            pivot: s_bottomCentre);
        gear.HandleSize = 0.5f;
        gear.Value = 1f;
        gear.Released += controls.GearUp;
        controls.gear = gear;
        var gearSprites = GearSprites();
        // The gear control's own picture: the one image under the gear scrollbar, just below its track.
        var gearImage = scene.Create("GearImage", gear.Object);
        gearImage.AddComponent(new UiImage { Sprite = gearSprites[0], Color = new Color(250, 190, 60), RaycastTarget = false })
            .Place(s_bottomCentre, new Vector2(0f, 44f), new Vector2(40f, 40f), s_bottomCentre);
        controls.gear_sprites = gearSprites;

        var steerBack = Image(driving, "SteerPanel", new Color(16, 22, 34, 190), new Vector2(0f, 1f), new Vector2(24f, -24f),
            new Vector2(280f, 110f), SpriteShape.RoundedRect, new Vector2(0f, 1f));

        // Narrow enough to end left of the banner at the bottom middle, on the smallest canvas too.
        Text(steerBack.Object, "SteerLabel", "<   STEER   >", s_topCentre, new Vector2(0f, 8f), 15f, Accent, 300f, s_topCentre);
        var steer = Scrollbar(steerBack.Object, "Steer", s_bottomCentre, new Vector2(0f, -14f), new Vector2(248f, 60f), vertical: false,
            pivot: s_bottomCentre);
        steer.HandleSize = 0.2f;
        steer.Value = 0.5f;
        steer.Released += controls.SteerUp;
        controls.steer = steer;

        // The horn is bound to the gameplay sound component once it exists.
        var horn = Button(driving, "Horn", "HORN", new Vector2(0f, 1f), new Vector2(24f, -150f), new Vector2(96f, 96f), s_blue,
            new Vector2(0f, 1f));
        horn.Sprite = new Sprite("HornButton", SpriteShape.Circle);
        horn.FontSize = 20f;

        var camera = Button(driving, "CameraView", "CAM", new Vector2(0f, 1f), new Vector2(136f, -150f), new Vector2(96f, 96f), s_blue,
            new Vector2(0f, 1f));
        camera.Sprite = new Sprite("CameraButton", SpriteShape.Circle);
        camera.FontSize = 20f;
        camera.OnClick = controls.CameraViewHandling;

        // Child 2: the door buttons, shown one at a time by the stop.
        var doors = scene.Create("Doors", root);
        // Where the steering panel is while driving (it is hidden when these show): clear of the banner at the bottom middle.
        var open = Button(doors, "OpenDoors", "OPEN DOORS", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(280f, 90f), s_green,
            new Vector2(0f, 1f));
        open.FontSize = 30f;
        open.OnClick = () => controls.Door_open(open.Object);
        var close = Button(doors, "CloseDoors", "CLOSE DOORS", new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(280f, 90f),
            new Color(210, 120, 40, 240), new Vector2(0f, 1f));
        close.FontSize = 30f;
        close.OnClick = () => controls.Door_close(close.Object);
        open.Object.SetActive(false);
        close.Object.SetActive(false);

        return new DrivingWidgets
        {
            Controls = root,
            Pause = pause,
            Speed = throttle,
            Gear = gear,
            Steer = steer,
            Speedometer = picture,
            SpeedText = controls.speed_text,
            CameraButton = camera,
            HornButton = horn,
            OpenDoors = open,
            CloseDoors = close,
        };
    }

    private static void BuildDialogues(Scene scene, GameManager manager, TimeSystem clock)
    {
        var root = scene.Create("Dialogues");

        // The back key resumes from the pause panel and closes the pop-ups. On a result panel it is MENU: the way out that
        // starts no run, as back leaves every other screen (a panel's first button is the pause panel's, so Resume wins there).
        root.AddComponent(new Canvas { SortOrder = 20, BackButton = "Resume,Close,CancelPopUp,Dismiss,MainMenu" });
        var dim = root.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 140), Sprite = new Sprite("Dim") });
        dim.Enabled = false;
        root.AddComponent(new DialogueBackdrop { dim = dim });
        var dispatch = manager.ControlsHandling;

        // 0: pause.
        var pause = Card(root, "PausePanel", new Vector2(560f, 470f));
        Title(pause, "PAUSED");
        Column(pause, dispatch, 120f, ("Resume", "RESUME", s_green), ("Restart", "RESTART", s_blue), ("Help", "HELP", s_grey));

        // SETTINGS shares HELP's row, so the panel keeps its height; it comes next in the focus order.
        var helpButton = pause.FindChild("Help")!.GetComponent<UiButton>()!;
        helpButton.Size = new Vector2(166f, helpButton.Size.Y);
        helpButton.Offset -= new Vector2(87f, 0f);
        Button(pause, "Settings", "SETTINGS", s_topCentre, helpButton.Offset + new Vector2(174f, 0f), helpButton.Size, s_grey,
            s_topCentre).FontSize = 24f;
        Column(pause, dispatch, 120f + 3 * 82f, ("MainMenu", "MAIN MENU", s_red));

        // 1: level complete. Child 2 (Next) is hidden after the last level.
        var complete = Card(root, "LevelCompletePanel", new Vector2(640f, 470f));
        Title(complete, "LEVEL COMPLETE");
        clock.level_complete_timer = Text(complete, "CompleteTime", "", s_topCentre, new Vector2(0f, 150f), 40f, Color.White, 500f,
            s_topCentre);
        Button(complete, "Next", "NEXT LEVEL", s_bottomCentre, new Vector2(0f, -120f), new Vector2(360f, 76f), s_green,
            s_bottomCentre).Dispatch = dispatch;
        Text(complete, "TimeLabel", "TIME TAKEN", s_topCentre, new Vector2(0f, 118f), 20f, s_soft, 400f, s_topCentre);
        Row(complete, dispatch, -30f, ("Restart", "RESTART", s_blue), ("SelectBus", "BUSES", s_grey), ("MainMenu", "MENU", s_red));

        // 2: level failed. Child 0 the crash reason, child 1 the red-light reason; a time-out shows neither.
        var failed = Card(root, "LevelFailedPanel", new Vector2(640f, 420f));
        Text(failed, "CrashReason", "Your bus crashed!", s_topCentre, new Vector2(0f, 140f), 32f, Color.White, 580f, s_topCentre)
            .Object.SetActive(false);
        Text(failed, "RedLightReason", "You crossed a red light!", s_topCentre, new Vector2(0f, 140f), 32f, Color.White, 580f, s_topCentre)
            .Object.SetActive(false);
        Title(failed, "LEVEL FAILED", new Color(240, 96, 80));
        Row(failed, dispatch, -40f, ("Restart", "RETRY", s_green), ("SelectBus", "BUSES", s_grey), ("MainMenu", "MENU", s_red));
        var timeOut = Text(failed, "TimeOutReason", FailureTexts.TimeOutReason, s_topCentre, new Vector2(0f, 140f), 32f, Color.White, 580f,
            s_topCentre);
        timeOut.Object.SetActive(false);
        var detail = Text(failed, "FailureDetail", "", s_topCentre, new Vector2(0f, 190f), 24f, Accent, 600f, s_topCentre);
        var advice = Text(failed, "FailureAdvice", "", s_topCentre, new Vector2(0f, 228f), 20f, s_soft, 600f, s_topCentre);
        failed.AddComponent(new FailureExplainer { time_out_reason = timeOut, detail = detail, advice = advice });

        // 3 and 4 keep the indexes of the later panels.
        scene.Create("Unused3", root).SetActive(false);
        scene.Create("Unused4", root).SetActive(false);

        // 5: shown over panel 1 after the last level.
        // The pop-ups (5, 7, 8) are low cards: one at a time, they fit between a result panel's heading and buttons.
        PopUp(root, "FinalLevelPanel", 640f, "CONGRATULATIONS!", "You have driven every route. More levels are on the way!", dispatch,
            ("Close", "CLOSE", s_green));

        // 6: level complete on the completions that bring a new bus.
        var unlock = Card(root, "BusUnlockPanel", new Vector2(640f, 500f));
        Title(unlock, "LEVEL COMPLETE");
        Text(unlock, "UnlockText", "A new bus is waiting in the garage!", s_topCentre, new Vector2(0f, 100f), 28f, Accent, 580f,
            s_topCentre);
        Text(unlock, "TimeLabel", "TIME TAKEN", s_topCentre, new Vector2(0f, 152f), 20f, s_soft, 400f, s_topCentre);
        clock.level_complete_timer1 = Text(unlock, "UnlockTime", "", s_topCentre, new Vector2(0f, 182f), 40f, Color.White, 500f,
            s_topCentre);
        Button(unlock, "SelectBus", "TRY THE NEW BUS", s_bottomCentre, new Vector2(0f, -120f), new Vector2(360f, 76f), s_green,
            s_bottomCentre).Dispatch = dispatch;
        Row(unlock, dispatch, -30f, ("Next", "NEXT", s_blue), ("Restart", "RESTART", s_grey), ("MainMenu", "MENU", s_red));

        // 7: cross-promotion pop-up.
        PopUp(root, "PromotionPopUp", 640f, "TRY OUR NEW GAME", "Another ride from the makers of Trestlan.", dispatch,
            ("Ad", "PLAY NOW", s_green), ("MoreApp", "MORE GAMES", s_blue), ("CancelPopUp", "NO THANKS", s_grey));

        // 8: rate pop-up.
        PopUp(root, "RatePopUp", 560f, "ENJOYING THE RIDE?", "Tell us with a rating in the store.", dispatch, ("RateUs", "RATE US",
            s_green), ("Dismiss", "LATER", s_grey));

        // After the panels: the help overlay, above all of them.
        var help = Card(root, "HelpDialogue", new Vector2(760f, 520f), popUp: true);
        Title(help, "HOW TO DRIVE");
        string[] lines =
        [
            "Push the throttle up to drive; the gear switch picks forward (D) or reverse (R).",
            "In a turn zone hold the steering to the side of the turn and stay below 170 km/h.",
            "Stop at red lights. Park at 48 km/h or less in the marked spot at each station.",
            "Open the doors, wait for the passengers, close the doors and drive on.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var t = Text(help, "HelpLine" + i, lines[i], s_topCentre, new Vector2(0f, 100f + i * 76f), 24f, Color.White, 680f, s_topCentre);
            t.Size = new Vector2(680f, 70f);
        }

        Button(help, "Close", "CLOSE", s_bottomCentre, new Vector2(-140f, -26f), new Vector2(240f, 64f), s_green,
            s_bottomCentre).Dispatch = dispatch;
        var pages = HelpPages.BuildOverlay(scene);
        Button(help, "HelpPages", "PICTURES", s_bottomCentre, new Vector2(140f, -26f), new Vector2(240f, 64f), s_blue,
            s_bottomCentre).OnClick = () => pages.SetActive(true);
        manager.help_dialogue = help;

        for (int i = 0; i < root.ChildCount; i++)
        {
            AddAccent(root.GetChild(i));
            if (i is not (GameManager.FinalLevelPanel or GameManager.PromotionPanel or GameManager.RatePanel)
                && root.GetChild(i).GetComponent<UiImage>() is { } card)
            {
                // The pop-ups are placed on their result panel instead.
                FitToCanvas.Add(card);
            }

            root.GetChild(i).SetActive(false);
        }

        // Above every panel, opened from the pause panel; the panels' own dimmer lies behind it.
        var settings = SettingsPanel.Build(root, dim: false);
        pause.FindChild("Settings")!.GetComponent<UiButton>()!.OnClick = settings.Open;

        // The result panels carry the medium rectangle while they are shown, and keep out of its way. Added to
        // the hidden panels, so nothing is asked for before a panel is shown.
        foreach (var card in new[] { complete, failed, unlock })
        {
            card.AddComponent(new MrecRoom());
            card.AddComponent(new QORA.rectBan());
        }

        ResultPopUps.AddTo(root);
    }

    private static void PopUp(SceneObject root, string name, float width, string title, string text, Action<string> dispatch,
        params (string Name, string Label, Color Color)[] buttons)
    {
        var card = Card(root, name, new Vector2(width, ResultPopUps.Height), popUp: true);
        Text(card, "Title", title, s_topCentre, new Vector2(0f, 24f), 30f, Accent, width - 40f, s_topCentre);
        Text(card, name + "Text", text, s_topCentre, new Vector2(0f, 66f), 20f, Color.White, width - 40f, s_topCentre);
        const float buttonWidth = 184f;
        const float gap = 14f;
        float x0 = -(buttons.Length - 1) * (buttonWidth + gap) / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(card, buttons[i].Name, buttons[i].Label, s_bottomCentre, new Vector2(x0 + i * (buttonWidth + gap), -12f),
                new Vector2(buttonWidth, 50f), buttons[i].Color, s_bottomCentre);
            b.FontSize = 22f;
            b.Dispatch = dispatch;
        }
    }

    private static SceneObject Card(SceneObject parent, string name, Vector2 size, bool popUp = false)
    {
        var o = parent.Scene.Create(name, parent);
        var card = new UiImage { Color = popUp ? s_popUpColor : s_panelColor, Sprite = new Sprite("Card", SpriteShape.RoundedRect) };
        o.AddComponent(card).Place(s_centre, Vector2.Zero, size);
        return o;
    }

    // Added after the content so that the panels' own children keep their indexes.
    private static void AddAccent(SceneObject card)
    {
        var image = card.GetComponent<UiImage>();
        if (image == null)
        {
            return;
        }

        var edge = card.Scene.Create(card.Name + "Accent", card);
        edge.AddComponent(
            new UiImage { Color = s_cardEdge, Sprite = new Sprite("CardAccent", SpriteShape.RoundedRect), RaycastTarget = false })
            .Place(s_topCentre, new Vector2(0f, 16f), new Vector2(image.Size.X - 140f, 6f), s_topCentre);
    }

    private static void Title(SceneObject card, string text, Color? color = null) =>
        Text(card, "Title", text, s_topCentre, new Vector2(0f, 34f), 46f, color ?? Accent, 600f, s_topCentre);

    private static void Column(SceneObject card, Action<string> dispatch, float top,
        params (string Name, string Label, Color Color)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(card, buttons[i].Name, buttons[i].Label, s_topCentre, new Vector2(0f, top + i * 82f), new Vector2(340f, 66f),
                buttons[i].Color, s_topCentre);
            b.Dispatch = dispatch;
        }
    }

    private static void Row(SceneObject card, Action<string> dispatch, float bottom,
        params (string Name, string Label, Color Color)[] buttons)
    {
        const float width = 180f;
        const float gap = 16f;
        float x0 = -(buttons.Length - 1) * (width + gap) / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(card, buttons[i].Name, buttons[i].Label, s_bottomCentre, new Vector2(x0 + i * (width + gap), bottom),
                new Vector2(width, 64f), buttons[i].Color, s_bottomCentre);
            b.FontSize = 24f;
            b.Dispatch = dispatch;
        }
    }

    private static UiScrollbar Scrollbar(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, bool vertical,
        Vector2? pivot = null)
    {
        var o = parent.Scene.Create(name, parent);
        var s = o.AddComponent(
            new UiScrollbar { Vertical = vertical, TrackColor = new Color(8, 12, 20, 220), HandleColor = new Color(240, 240, 240) });
        s.Place(anchor, offset, size, pivot ?? s_centre);
        return s;
    }
}

/// <summary>Dims the view behind the panels while any of them is open.</summary>
public sealed class DialogueBackdrop : Component
{
    public UiImage? dim;

    /// <summary>
    /// Reads the children of its own object, so it must sit on the root of the panels. Checking
    /// each frame covers every way a panel can open or close, and one open panel is enough to end
    /// the search.
    /// </summary>
    protected override void LateUpdate()
    {
        if (dim == null)
        {
            return;
        }

        bool any = false;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            if (Object.GetChild(i).ActiveSelf)
            {
                any = true;
                break;
            }
        }

        dim.Enabled = any;
    }
}

/// <summary>Shows the plate behind the hint line while the line has text.</summary>
public sealed class HintPlate : Component
{
    public UiText? hint;

    public UiImage? plate;

    protected override void LateUpdate()
    {
        if (hint != null && plate != null)
        {
            // The plate is not a child of the text, so hiding the text's object would leave the
            // plate behind; the second condition covers that. A hint of blanks alone still counts
            // as text.
            plate.Enabled = hint.Text.Length > 0 && hint.Object.ActiveInHierarchy;
        }
    }
}

/// <summary>Draws the speedometer picture as an arc: the picture of throttle step n fills n tenths of the ring.</summary>
public sealed class SpeedDial : Component
{
    public UiImage? image;

    public Sprite[] sprites = [];

    /// <summary>
    /// The picture last drawn. It starts as null, so the first pass with a picture set always
    /// draws.
    /// </summary>
    private Sprite? _shown;

    protected override void LateUpdate()
    {
        // Works only when the picture has been swapped. A fill or colour set from elsewhere
        // therefore stays until the next swap.
        if (image == null || ReferenceEquals(image.Sprite, _shown))
        {
            return;
        }

        _shown = image.Sprite;
        int step = Array.IndexOf(sprites, _shown);
        // With 11 pictures, step 5 gives 5 / 10 = 0.5. A picture not in the array has index -1 and
        // gives an empty arc, and the length check prevents a division by zero.
        float t = step < 0 || sprites.Length < 2 ? 0f : step / (float)(sprites.Length - 1);
        image.FillAmount = t;
        // Blends from green to red: (80, 200, 120) at 0, (165, 140, 85) at 0.5 and (250, 80, 50)
        // at 1. With t between 0 and 1 each part stays within a byte, so the casts cannot
        // overflow.
        image.Color = new Color((byte)(80 + 170 * t), (byte)(200 - 120 * t), (byte)(120 - 70 * t));
    }
}
