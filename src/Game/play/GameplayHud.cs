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
    private static readonly Color PanelColor = new(22, 30, 44);
    private static readonly Color PopUpColor = new(38, 54, 82);
    private static readonly Color CardEdge = new(250, 190, 60);
    private static readonly Color Green = new(46, 150, 84, 240);
    private static readonly Color Blue = new(44, 88, 150, 240);
    private static readonly Color Red = new(190, 64, 56, 240);
    private static readonly Color Grey = new(70, 78, 96, 240);
    private static readonly Color Soft = new(200, 212, 230);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 0f);
    private static readonly Vector2 BottomCentre = new(0.5f, 1f);

    /// <summary>The speedometer pictures for throttle steps 0 to 10.</summary>
    public static Sprite[] SpeedSprites()
    {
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
        var pause = Button(common, "Pause", "II", new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(72f, 72f), Grey,
            new Vector2(0f, 0f));
        pause.Sprite = new Sprite("PauseButton", SpriteShape.Circle);
        pause.FontSize = 30f;
        pause.Dispatch = manager.ControlsHandling;

        var clockBack = Image(common, "ClockPanel", new Color(16, 22, 34, 215), TopCentre, new Vector2(0f, 18f), new Vector2(280f, 76f),
            SpriteShape.RoundedRect, TopCentre);
        Text(clockBack.Object, "ClockLabel", "TIME", TopCentre, new Vector2(0f, 4f), 16f, Accent, 200f, TopCentre);
        clock.timer = Text(clockBack.Object, "Clock", TimeSystem.ClockText(clock.time), BottomCentre, new Vector2(0f, -6f), 38f,
            Color.White, 270f, BottomCentre);

        // The hint line sits on a dark plate, shown only while there is a hint: yellow alone is lost on the sky.
        // As wide as the longest hint, so it stays clear of the speed dial on the narrowest canvas.
        var plate = Image(common, "InstructionsPlate", new Color(16, 22, 34, 190), TopCentre, new Vector2(0f, 106f), new Vector2(620f, 54f),
            SpriteShape.RoundedRect, TopCentre);
        plate.RaycastTarget = false;
        plate.Enabled = false;
        manager.instructions = Text(common, "Instructions", "", TopCentre, new Vector2(0f, 112f), 30f, Accent, 1000f, TopCentre);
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
        controls.speed_text = Text(dial.Object, "SpeedText", "0", Centre, new Vector2(0f, -6f), 46f, Color.White, 150f);
        Text(dial.Object, "SpeedUnit", "km/h", Centre, new Vector2(0f, 36f), 18f, Soft, 150f);

        var fps = Text(common, "FpsInfo", "", new Vector2(0f, 0f), new Vector2(126f, 38f), 16f, new Color(200, 212, 230, 160), 260f,
            new Vector2(0f, 0f));
        fps.Align = TextAlign.Left;
        common.AddComponent(new FPS { fps_info = fps });

        // Child 1: the driving controls, hidden while parked and at the end of play.
        var driving = scene.Create("DrivingControls", root);

        var throttleBack = Image(driving, "ThrottlePanel", new Color(16, 22, 34, 190), new Vector2(1f, 1f), new Vector2(-24f, -24f),
            new Vector2(110f, 340f), SpriteShape.RoundedRect, new Vector2(1f, 1f));
        Text(throttleBack.Object, "ThrottleLabel", "THROTTLE", TopCentre, new Vector2(0f, 8f), 15f, Accent, 110f, TopCentre);
        var throttle = Scrollbar(throttleBack.Object, "Throttle", Centre, new Vector2(0f, -6f), new Vector2(64f, 250f), vertical: true);
        throttle.HandleSize = 0.15f;
        throttle.Value = 0f;
        controls.speed = throttle;

        var gearBack = Image(driving, "GearPanel", new Color(16, 22, 34, 190), new Vector2(1f, 1f), new Vector2(-148f, -24f),
            new Vector2(96f, 230f), SpriteShape.RoundedRect, new Vector2(1f, 1f));
        Text(gearBack.Object, "GearLabel", "GEAR", TopCentre, new Vector2(0f, 8f), 15f, Accent, 96f, TopCentre);
        var gear = Scrollbar(gearBack.Object, "Gear", BottomCentre, new Vector2(0f, -52f), new Vector2(56f, 140f), vertical: true,
            pivot: BottomCentre);
        gear.HandleSize = 0.5f;
        gear.Value = 1f;
        gear.Released += controls.GearUp;
        controls.gear = gear;
        var gearSprites = GearSprites();
        // The gear control's own picture: the one image under the gear scrollbar, just below its track.
        var gearImage = scene.Create("GearImage", gear.Object);
        gearImage.AddComponent(new UiImage { Sprite = gearSprites[0], Color = new Color(250, 190, 60), RaycastTarget = false })
            .Place(BottomCentre, new Vector2(0f, 44f), new Vector2(40f, 40f), BottomCentre);
        controls.gear_sprites = gearSprites;

        var steerBack = Image(driving, "SteerPanel", new Color(16, 22, 34, 190), new Vector2(0f, 1f), new Vector2(24f, -24f),
            new Vector2(420f, 110f), SpriteShape.RoundedRect, new Vector2(0f, 1f));
        Text(steerBack.Object, "SteerLabel", "<   STEER   >", TopCentre, new Vector2(0f, 8f), 15f, Accent, 300f, TopCentre);
        var steer = Scrollbar(steerBack.Object, "Steer", BottomCentre, new Vector2(0f, -14f), new Vector2(380f, 60f), vertical: false,
            pivot: BottomCentre);
        steer.HandleSize = 0.2f;
        steer.Value = 0.5f;
        steer.Released += controls.SteerUp;
        controls.steer = steer;

        // The horn is bound to the gameplay sound component once it exists.
        var horn = Button(driving, "Horn", "HORN", new Vector2(0f, 1f), new Vector2(24f, -150f), new Vector2(96f, 96f), Blue,
            new Vector2(0f, 1f));
        horn.Sprite = new Sprite("HornButton", SpriteShape.Circle);
        horn.FontSize = 20f;

        var camera = Button(driving, "CameraView", "CAM", new Vector2(0f, 1f), new Vector2(136f, -150f), new Vector2(96f, 96f), Blue,
            new Vector2(0f, 1f));
        camera.Sprite = new Sprite("CameraButton", SpriteShape.Circle);
        camera.FontSize = 20f;
        camera.OnClick = controls.CameraViewHandling;

        // Child 2: the door buttons, shown one at a time by the stop.
        var doors = scene.Create("Doors", root);
        var open = Button(doors, "OpenDoors", "OPEN DOORS", BottomCentre, new Vector2(0f, -40f), new Vector2(300f, 90f), Green,
            BottomCentre);
        open.FontSize = 30f;
        open.OnClick = () => controls.Door_open(open.Object);
        var close = Button(doors, "CloseDoors", "CLOSE DOORS", BottomCentre, new Vector2(0f, -40f), new Vector2(300f, 90f),
            new Color(210, 120, 40, 240), BottomCentre);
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

        // The back key resumes from the pause panel and closes the pop-ups; it leaves the result panels alone.
        root.AddComponent(new Canvas { SortOrder = 20, BackButton = "Resume,Close,CancelPopUp,Dismiss" });
        var dim = root.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 140), Sprite = new Sprite("Dim") });
        dim.Enabled = false;
        root.AddComponent(new DialogueBackdrop { dim = dim });
        var dispatch = manager.ControlsHandling;

        // 0: pause.
        var pause = Card(root, "PausePanel", new Vector2(560f, 470f));
        Title(pause, "PAUSED");
        Column(pause, dispatch, 120f, ("Resume", "RESUME", Green), ("Restart", "RESTART", Blue), ("Help", "HELP", Grey),
            ("MainMenu", "MAIN MENU", Red));

        // 1: level complete. Child 2 (Next) is hidden after the last level.
        var complete = Card(root, "LevelCompletePanel", new Vector2(640f, 470f));
        Title(complete, "LEVEL COMPLETE");
        clock.level_complete_timer = Text(complete, "CompleteTime", "", TopCentre, new Vector2(0f, 150f), 40f, Color.White, 500f,
            TopCentre);
        Button(complete, "Next", "NEXT LEVEL", BottomCentre, new Vector2(0f, -120f), new Vector2(360f, 76f), Green,
            BottomCentre).Dispatch = dispatch;
        Text(complete, "TimeLabel", "TIME TAKEN", TopCentre, new Vector2(0f, 118f), 20f, Soft, 400f, TopCentre);
        Row(complete, dispatch, -30f, ("Restart", "RESTART", Blue), ("SelectBus", "BUSES", Grey), ("MainMenu", "MENU", Red));

        // 2: level failed. Child 0 the crash reason, child 1 the red-light reason; a time-out shows neither.
        var failed = Card(root, "LevelFailedPanel", new Vector2(640f, 420f));
        Text(failed, "CrashReason", "Your bus crashed!", TopCentre, new Vector2(0f, 140f), 32f, Color.White, 580f, TopCentre)
            .Object.SetActive(false);
        Text(failed, "RedLightReason", "You crossed a red light!", TopCentre, new Vector2(0f, 140f), 32f, Color.White, 580f, TopCentre)
            .Object.SetActive(false);
        Title(failed, "LEVEL FAILED", new Color(240, 96, 80));
        Row(failed, dispatch, -40f, ("Restart", "RETRY", Green), ("SelectBus", "BUSES", Grey), ("MainMenu", "MENU", Red));
        var timeOut = Text(failed, "TimeOutReason", FailureTexts.TimeOutReason, TopCentre, new Vector2(0f, 140f), 32f, Color.White, 580f,
            TopCentre);
        timeOut.Object.SetActive(false);
        var detail = Text(failed, "FailureDetail", "", TopCentre, new Vector2(0f, 190f), 24f, Accent, 600f, TopCentre);
        var advice = Text(failed, "FailureAdvice", "", TopCentre, new Vector2(0f, 228f), 20f, Soft, 600f, TopCentre);
        failed.AddComponent(new FailureExplainer { time_out_reason = timeOut, detail = detail, advice = advice });

        // 3 and 4 keep the indexes of the later panels.
        scene.Create("Unused3", root).SetActive(false);
        scene.Create("Unused4", root).SetActive(false);

        // 5: shown over panel 1 after the last level.
        var final = Card(root, "FinalLevelPanel", new Vector2(600f, 340f), popUp: true);
        Title(final, "CONGRATULATIONS!");
        Text(final, "FinalText", "You have driven every route. More levels are on the way!", TopCentre, new Vector2(0f, 120f), 28f,
            Color.White, 520f, TopCentre);
        Button(final, "Close", "CLOSE", BottomCentre, new Vector2(0f, -30f), new Vector2(260f, 70f), Green,
            BottomCentre).Dispatch = dispatch;

        // 6: level complete on the completions that bring a new bus.
        var unlock = Card(root, "BusUnlockPanel", new Vector2(640f, 500f));
        Title(unlock, "LEVEL COMPLETE");
        Text(unlock, "UnlockText", "A new bus is waiting in the garage!", TopCentre, new Vector2(0f, 100f), 28f, Accent, 580f, TopCentre);
        Text(unlock, "TimeLabel", "TIME TAKEN", TopCentre, new Vector2(0f, 152f), 20f, Soft, 400f, TopCentre);
        clock.level_complete_timer1 = Text(unlock, "UnlockTime", "", TopCentre, new Vector2(0f, 182f), 40f, Color.White, 500f, TopCentre);
        Button(unlock, "SelectBus", "TRY THE NEW BUS", BottomCentre, new Vector2(0f, -120f), new Vector2(360f, 76f), Green,
            BottomCentre).Dispatch = dispatch;
        Row(unlock, dispatch, -30f, ("Next", "NEXT", Blue), ("Restart", "RESTART", Grey), ("MainMenu", "MENU", Red));

        // 7: cross-promotion pop-up.
        var promo = Card(root, "PromotionPopUp", new Vector2(540f, 360f), popUp: true);
        Title(promo, "TRY OUR NEW GAME");
        Text(promo, "PromoText", "Another ride from the makers of Trestlan.", TopCentre, new Vector2(0f, 110f), 26f, Color.White, 500f,
            TopCentre);
        Button(promo, "Ad", "PLAY NOW", BottomCentre, new Vector2(0f, -110f), new Vector2(320f, 70f), Green,
            BottomCentre).Dispatch = dispatch;
        Row(promo, dispatch, -26f, ("MoreApp", "MORE GAMES", Blue), ("CancelPopUp", "NO THANKS", Grey));

        // 8: rate pop-up.
        var rate = Card(root, "RatePopUp", new Vector2(540f, 320f), popUp: true);
        Title(rate, "ENJOYING THE RIDE?");
        Text(rate, "RateText", "Tell us with a rating in the store.", TopCentre, new Vector2(0f, 110f), 26f, Color.White, 500f, TopCentre);
        Row(rate, dispatch, -30f, ("RateUs", "RATE US", Green), ("Dismiss", "LATER", Grey));

        // After the panels: the help overlay, above all of them.
        var help = Card(root, "HelpDialogue", new Vector2(760f, 520f), popUp: true);
        Title(help, "HOW TO DRIVE");
        string[] lines =
        [
            "Push the throttle up to drive; the gear switch picks forward (D) or reverse (R).",
            "In a turn zone hold the steering to the side of the turn and stay below 170 km/h.",
            "Stop at red lights. Park slowly (below 30 km/h) in the marked spot at each station.",
            "Open the doors, wait for the passengers, close the doors and drive on.",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var t = Text(help, "HelpLine" + i, lines[i], TopCentre, new Vector2(0f, 100f + i * 76f), 24f, Color.White, 680f, TopCentre);
            t.Size = new Vector2(680f, 70f);
        }

        Button(help, "Close", "CLOSE", BottomCentre, new Vector2(-140f, -26f), new Vector2(240f, 64f), Green,
            BottomCentre).Dispatch = dispatch;
        var pages = HelpPages.BuildOverlay(scene);
        Button(help, "HelpPages", "PICTURES", BottomCentre, new Vector2(140f, -26f), new Vector2(240f, 64f), Blue,
            BottomCentre).OnClick = () => pages.SetActive(true);
        manager.help_dialogue = help;

        for (int i = 0; i < root.ChildCount; i++)
        {
            AddAccent(root.GetChild(i));
            root.GetChild(i).SetActive(false);
        }

        // The result panels carry the medium rectangle while they are shown, and keep out of its way. Added to
        // the hidden panels, so nothing is asked for before a panel is shown.
        foreach (var card in new[] { complete, failed, unlock })
        {
            card.AddComponent(new MrecRoom());
            card.AddComponent(new QORA.rectBan());
        }
    }

    private static SceneObject Card(SceneObject parent, string name, Vector2 size, bool popUp = false)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent(new UiImage { Color = popUp ? PopUpColor : PanelColor, Sprite = new Sprite("Card", SpriteShape.RoundedRect) }).Place(
            Centre, Vector2.Zero, size);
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
            new UiImage { Color = CardEdge, Sprite = new Sprite("CardAccent", SpriteShape.RoundedRect), RaycastTarget = false })
            .Place(TopCentre, new Vector2(0f, 16f), new Vector2(image.Size.X - 140f, 6f), TopCentre);
    }

    private static void Title(SceneObject card, string text, Color? color = null) =>
        Text(card, "Title", text, TopCentre, new Vector2(0f, 34f), 46f, color ?? Accent, 600f, TopCentre);

    private static void Column(SceneObject card, Action<string> dispatch, float top,
        params (string Name, string Label, Color Color)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(card, buttons[i].Name, buttons[i].Label, TopCentre, new Vector2(0f, top + i * 82f), new Vector2(340f, 66f),
                buttons[i].Color, TopCentre);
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
            var b = Button(card, buttons[i].Name, buttons[i].Label, BottomCentre, new Vector2(x0 + i * (width + gap), bottom),
                new Vector2(width, 64f), buttons[i].Color, BottomCentre);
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
        s.Place(anchor, offset, size, pivot ?? Centre);
        return s;
    }
}

/// <summary>Dims the view behind the panels while any of them is open.</summary>
public sealed class DialogueBackdrop : Component
{
    public UiImage? dim;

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
            plate.Enabled = hint.Text.Length > 0 && hint.Object.ActiveInHierarchy;
        }
    }
}

/// <summary>Draws the speedometer picture as an arc: the picture of throttle step n fills n tenths of the ring.</summary>
public sealed class SpeedDial : Component
{
    public UiImage? image;

    public Sprite[] sprites = [];

    private Sprite? _shown;

    protected override void LateUpdate()
    {
        if (image == null || ReferenceEquals(image.Sprite, _shown))
        {
            return;
        }

        _shown = image.Sprite;
        int step = Array.IndexOf(sprites, _shown);
        float t = step < 0 || sprites.Length < 2 ? 0f : step / (float)(sprites.Length - 1);
        image.FillAmount = t;
        image.Color = new Color((byte)(80 + 170 * t), (byte)(200 - 120 * t), (byte)(120 - 70 * t));
    }
}
