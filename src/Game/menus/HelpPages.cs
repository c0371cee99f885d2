/*
 * Builds the how-to-play card and its optional overlay out of widgets instead of image files.
 * Build creates the card, then for every page index draws a picture through the switch, adds the
 * texts from the tables at the top of the class, and hands the finished page objects to a Help
 * component, which does the paging by switching them on and off. The picture methods compose Shape
 * and Text calls in pixels from the picture's top-left corner, with y growing downwards, and share
 * Landscape and Bus. BuildOverlay wraps the same card in its own hidden canvas.
 */
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.MenuKit;

namespace Trestlan.Game;

/// <summary>
/// Builds the help pages: four pictures drawn from plain shapes (driving, stopping at a station, doors and
/// passengers, signals and turns), each with the keys of what it shows in the bindings table's words. The full
/// list of keys is the F1 overlay's. The main menu shows the pages as its help panel; the gameplay help opens
/// them too.
/// </summary>
public static class HelpPages
{
    /// <summary>
    /// The picture methods use literal pixels for a 920 × 330 area (x = 460 is its middle), so
    /// changing these two constants moves the frame and the texts under it but does not rescale the
    /// drawings.
    /// </summary>
    public const float PictureWidth = 920f;
    public const float PictureHeight = 330f;

    /// <summary>
    /// Shared by several drawings, so a change shows in more than one place: s_pillar also paints
    /// the station posts, the sign and light poles and the track in the turn inset, and s_ink the
    /// frame, the doorway, the light box and the walkers' legs.
    /// </summary>
    private static readonly Color s_sky = new(96, 150, 210);
    private static readonly Color s_ground = new(70, 96, 80);
    private static readonly Color s_track = new(60, 64, 74);
    private static readonly Color s_pillar = new(110, 116, 128);
    private static readonly Color s_busPaint = new(248, 196, 40);
    private static readonly Color s_glass = new(170, 210, 235);
    private static readonly Color s_tyre = new(30, 30, 34);
    private static readonly Color s_skin = new(236, 196, 160);
    private static readonly Color s_ink = new(20, 26, 38);

    /// <summary>
    /// Indexed by page together with s_captions, Teaches and the switch in Build, so the four must
    /// stay in the same order. Raising Help.PageCount without adding entries here makes Build throw
    /// an index error.
    /// </summary>
    private static readonly string[] s_titles = ["HOW TO DRIVE", "STOP AT A STATION", "DOORS AND PASSENGERS", "SIGNALS AND TURNS"];

    private static readonly string[] s_captions =
    [
        "Push the throttle up to drive. The gear switch picks D (forward) or R (reverse).",
        "Slow to 48 km/h or less and stop inside the yellow spot at the platform.",
        "Open the doors, let the passengers board or leave, then close the doors.",
        "Stop before the line at a red light. In a turn, hold the steering to the arrow's side.",
    ];

    /// <summary>What each page teaches, as rows of the bindings table.</summary>
    public static readonly GameAction[][] Teaches =
    [
        [GameAction.ThrottleUp, GameAction.ThrottleDown, GameAction.Gear],
        [GameAction.ThrottleDown],
        [GameAction.OpenDoors, GameAction.CloseDoors],
        [GameAction.SteerLeft, GameAction.SteerRight],
    ];

    /// <summary>A taught row as its page shows it: keys, gamepad, and what it does.</summary>
    public static string KeyLine(ActionBinding b)
    {
        // An action without a gamepad text gives "keys: description"; otherwise the pad text goes
        // in brackets after the keys, so no empty "()" is shown.
        var pad = Bindings.GamepadText(b);
        return pad.Length == 0 ? $"{Bindings.KeysText(b)}: {b.Description}" : $"{Bindings.KeysText(b)} ({pad}): {b.Description}";
    }

    /// <summary>
    /// The pages on a card under <paramref name="parent"/>: a frame, the four pictures (page 0 shown), previous and
    /// next buttons, and a close button named <paramref name="closeName"/> that goes to <paramref name="dispatch"/>
    /// (or to <paramref name="onClose"/> when given).
    /// </summary>
    public static Help Build(SceneObject parent, string closeName, Action<string>? dispatch, Action? onClose = null)
    {
        var scene = parent.Scene;
        var card = Card(parent, "HelpCard", Centre, Vector2.Zero, new Vector2(1040f, 680f));
        var help = card.AddComponent(new Help { button_press_clip = MenuClips.ButtonPress });
        StartupWidgets.Text(card, "HelpTitle", "HOW TO PLAY", Top, new Vector2(0f, 38f), 40f, StartupWidgets.Accent, 900f);

        // The frame is 16 larger than the picture both ways (936 × 346), and the picture is placed
        // 8 in from its top-left corner, which leaves an even border of 8.
        var frame = StartupWidgets.Image(card, "HelpFrame", s_ink, Top, new Vector2(0f, 78f),
            new Vector2(PictureWidth + 16f, PictureHeight + 16f), SpriteShape.RoundedRect, Top);
        help.image_position = frame;
        var pages = new SceneObject[Help.PageCount];
        for (int i = 0; i < pages.Length; i++)
        {
            // The page object is itself the sky-coloured picture, and the shapes and texts are
            // made under it, so one SetActive on the page shows or hides everything that belongs
            // to it.
            var page = scene.Create("HelpPage" + i, frame.Object);
            var picture = page.AddComponent(new UiImage { Color = s_sky, Sprite = new Sprite("HelpPicture"), RaycastTarget = false });
            picture.Place(TopLeft, new Vector2(8f, 8f), new Vector2(PictureWidth, PictureHeight), TopLeft);
            switch (i)
            {
                case 0:
                    Driving(page);
                    break;
                case 1:
                    Station(page);
                    break;
                case 2:
                    Doors(page);
                    break;
                // Index 3 lands here, and so would any further page, which would repeat the
                // signals drawing until it gets a case of its own.
                default:
                    Signals(page);
                    break;
            }

            // The page's texts lie below the 330-high picture though they are its children: title
            // at 366, caption at 400, key rows from 426.
            StartupWidgets.Text(page, "PageTitle", s_titles[i], TopLeft, new Vector2(PictureWidth * 0.5f, PictureHeight + 36f), 30f,
                StartupWidgets.Accent, 900f);
            StartupWidgets.Text(page, "Caption", s_captions[i], TopLeft, new Vector2(PictureWidth * 0.5f, PictureHeight + 70f), 22f,
                Color.White, 900f);
            // Rows step by 22, so three taught actions sit at 426, 448 and 470. Three is the most
            // that fits: the picture starts 86 down the card, so a fourth row at 492 would be at
            // 578, inside the close button, whose top is at 680 − 30 − 76 = 574.
            for (int k = 0; k < Teaches[i].Length; k++)
            {
                var line = KeyLine(PlayerBindings.Of(page.Engine).Get(Teaches[i][k]));
                StartupWidgets.Text(page, "Keys" + k, line, TopLeft, new Vector2(PictureWidth * 0.5f, PictureHeight + 96f + (k * 22f)), 18f,
                    StartupWidgets.Accent, 900f);
            }

            var overlay = Bindings.Get(GameAction.KeyOverlay);
            var f1 = StartupWidgets.Text(page, "AllKeys", $"{Bindings.KeysText(overlay)}: {overlay.Description}", TopLeft,
                new Vector2(24f, 24f), 16f, Color.White, 420f, TopLeft);
            f1.Align = TextAlign.Left;
            StartupWidgets.Text(page, "PageNumber", $"{i + 1} / {Help.PageCount}", TopLeft, new Vector2(PictureWidth - 30f, 24f), 20f,
                Color.White, 120f);
            // Page 0 is the one left visible because Help starts with current_index 0; the two
            // must agree, or the first press of an arrow would seem to skip or repeat a page.
            page.SetActive(i == 0);
            pages[i] = page;
        }

        help.instructions = pages;
        var arrow = new Vector2(84f, 84f);
        // Anchor and pivot are both the card's bottom-left corner, so the offset (40, −30) moves
        // the button inwards; the next button mirrors it with a negative x.
        var previous = StartupWidgets.Button(card, "PagePrevious", "◀", new Vector2(0f, 1f), new Vector2(40f, -30f), arrow, Blue,
            new Vector2(0f, 1f));
        previous.OnClick = () => help.indexChange(-1);
        var next = StartupWidgets.Button(card, "PageNext", "▶", new Vector2(1f, 1f), new Vector2(-40f, -30f), arrow, Blue,
            new Vector2(1f, 1f));
        next.OnClick = () => help.indexChange(1);
        var close = StartupWidgets.Button(card, closeName, "GOT IT", Bottom, new Vector2(0f, -30f), new Vector2(260f, 76f), Green, Bottom);
        close.FontSize = 30f;
        // A given onClose wins and dispatch is then left unused; the main route by button name
        // applies only when onClose is null.
        if (onClose != null)
        {
            close.OnClick = onClose;
        }
        else
        {
            close.Dispatch = dispatch;
        }

        return help;
    }

    /// <summary>The pages on a canvas of their own above everything, hidden until opened; "ClosePages" hides them again.</summary>
    public static SceneObject BuildOverlay(Scene scene)
    {
        // The canvas's BackButton and the name of the close button are the same string and have to
        // be changed together. Closing merely deactivates root, so the built pages are kept, and a
        // caller opens them by activating the returned object.
        var root = scene.Create("HelpPagesOverlay");
        root.AddComponent(new Canvas { SortOrder = 30, BackButton = "ClosePages" });
        Dimmer(root, "HelpPagesDim");
        Build(root, "ClosePages", null, () => root.SetActive(false));
        root.SetActive(false);
        return root;
    }

    // ---------- the pictures (page pixels, origin top-left of the 920 × 330 picture) ----------

    private static void Driving(SceneObject p)
    {
        // The track's centre line is at 250 and it is 18 thick, so its top edge is 241. A
        // full-size bus centred at y = 205 has its wheel centres at 205 + 36 = 241, which sets it
        // on the track.
        Landscape(p, 250f);
        Bus(p, "Bus", new Vector2(300f, 205f), 1f);
        Text(p, "Motion", "→  →", new Vector2(470f, 150f), 44f, Color.White);

        // The throttle slider with its handle pushed up, and the gear switch.
        Shape(p, "ThrottleBack", Dark, new Vector2(690f, 160f), new Vector2(120f, 270f), SpriteShape.RoundedRect);
        Shape(p, "ThrottleTrack", new Color(50, 60, 80), new Vector2(690f, 165f), new Vector2(26f, 200f), SpriteShape.RoundedRect);
        // The fill runs from 145 to 265 on a slider track from 65 to 265, so it shows 120 / 200 =
        // 60 % throttle. The handle is centred on the fill's top edge, 145; move both together.
        Shape(p, "ThrottleFill", new Color(90, 170, 255), new Vector2(690f, 205f), new Vector2(26f, 120f), SpriteShape.RoundedRect);
        Shape(p, "ThrottleHandle", new Color(240, 240, 240), new Vector2(690f, 145f), new Vector2(70f, 30f), SpriteShape.RoundedRect);
        Text(p, "ThrottleUp", "↑", new Vector2(690f, 92f), 40f, StartupWidgets.Accent);
        Text(p, "ThrottleLabel", "THROTTLE", new Vector2(690f, 280f), 18f, Color.White);

        Shape(p, "GearBack", Dark, new Vector2(830f, 160f), new Vector2(110f, 270f), SpriteShape.RoundedRect);
        // The green disc marks D as the chosen gear, while R is grey.
        Shape(p, "GearD", new Color(46, 150, 84), new Vector2(830f, 110f), new Vector2(70f, 70f), SpriteShape.Circle, glyph: "D");
        Shape(p, "GearR", new Color(90, 96, 110), new Vector2(830f, 200f), new Vector2(70f, 70f), SpriteShape.Circle, glyph: "R");
        Text(p, "GearLabel", "GEAR", new Vector2(830f, 280f), 18f, Color.White);
    }

    private static void Station(SceneObject p)
    {
        Landscape(p, 250f);

        // The platform beside the track, its roof and the marked stopping spot.
        Shape(p, "Platform", new Color(150, 150, 160), new Vector2(340f, 268f), new Vector2(420f, 26f));
        Shape(p, "Roof", new Color(180, 70, 60), new Vector2(340f, 92f), new Vector2(440f, 22f));
        Shape(p, "PostL", s_pillar, new Vector2(150f, 175f), new Vector2(10f, 150f));
        Shape(p, "PostR", s_pillar, new Vector2(530f, 175f), new Vector2(10f, 150f));
        // The spot spans x 210 to 470 and the bus, 240 wide around 330, spans 210 to 450, so the
        // bus is drawn stopped within it.
        Outline(p, "Spot", new Vector2(340f, 205f), new Vector2(260f, 96f), StartupWidgets.Accent, 6f);
        Bus(p, "Bus", new Vector2(330f, 205f), 1f);
        Text(p, "Stop", "STOP HERE", new Vector2(340f, 135f), 22f, StartupWidgets.Accent);

        // The speed limit sign: slower than 30.
        Shape(p, "SignPole", s_pillar, new Vector2(760f, 230f), new Vector2(12f, 150f));
        Shape(p, "SignFace", Color.White, new Vector2(760f, 130f), new Vector2(150f, 150f), SpriteShape.Circle);
        Shape(p, "SignRing", new Color(210, 40, 40), new Vector2(760f, 130f), new Vector2(150f, 150f), SpriteShape.Ring);
        Text(p, "SignText", "30", new Vector2(760f, 130f), 56f, s_ink);
        Text(p, "SignUnit", "km/h", new Vector2(760f, 178f), 18f, s_ink);
    }

    private static void Doors(SceneObject p)
    {
        Shape(p, "Floor", new Color(150, 150, 160), new Vector2(460f, 300f), new Vector2(920f, 60f));

        // A big bus side with its door open and people walking in.
        Shape(p, "Body", s_busPaint, new Vector2(300f, 170f), new Vector2(520f, 200f), SpriteShape.RoundedRect);
        for (int w = 0; w < 4; w++)
        {
            Shape(p, "Window" + w, s_glass, new Vector2(110f + w * 90f, 125f), new Vector2(70f, 60f), SpriteShape.RoundedRect);
        }

        // The doorway spans x 440 to 520, clear of the last window, which ends at 415. The leaf
        // stands beyond it at 540, so the door reads as open.
        Shape(p, "Doorway", s_ink, new Vector2(480f, 190f), new Vector2(80f, 150f), SpriteShape.Rect);
        Shape(p, "LeafOpen", new Color(60, 60, 70), new Vector2(540f, 190f), new Vector2(14f, 150f));
        Shape(p, "WheelA", s_tyre, new Vector2(140f, 272f), new Vector2(64f, 64f), SpriteShape.Circle);
        Shape(p, "WheelB", s_tyre, new Vector2(400f, 272f), new Vector2(64f, 64f), SpriteShape.Circle);
        for (int k = 0; k < 3; k++)
        {
            // Walkers stand 70 apart, and at y = 200 their legs reach 280, ten pixels into the
            // floor, which begins at 270.
            Person(p, "Walker" + k, new Vector2(600f + k * 70f, 200f),
                k == 0 ? new Color(200, 70, 70) : k == 1 ? new Color(70, 120, 200) : new Color(90, 160, 90));
        }

        Text(p, "WalkIn", "←", new Vector2(640f, 110f), 48f, Color.White);

        // The two door buttons of the controls.
        Shape(p, "OpenButton", new Color(46, 150, 84), new Vector2(850f, 95f), new Vector2(104f, 104f), SpriteShape.Circle);
        Text(p, "OpenLabel", "OPEN", new Vector2(850f, 95f), 22f, Color.White);
        Shape(p, "CloseButton", new Color(190, 64, 56), new Vector2(850f, 220f), new Vector2(104f, 104f), SpriteShape.Circle);
        Text(p, "CloseLabel", "CLOSE", new Vector2(850f, 220f), 22f, Color.White);
    }

    private static void Signals(SceneObject p)
    {
        Landscape(p, 250f);

        // A bus waiting before the stop line of a red light.
        Shape(p, "StopLine", Color.White, new Vector2(395f, 242f), new Vector2(10f, 30f));
        // At scale 0.9 the bus is 216 wide, so its front is at 230 + 108 = 338, short of the stop
        // line's left edge at 390.
        Bus(p, "Bus", new Vector2(230f, 205f), 0.9f);
        Shape(p, "LightPole", s_pillar, new Vector2(430f, 170f), new Vector2(12f, 160f));
        Shape(p, "LightBox", s_ink, new Vector2(430f, 95f), new Vector2(60f, 150f), SpriteShape.RoundedRect);
        // Red has the bright colour; amber and green are dark shades of theirs, so they look
        // unlit.
        Shape(p, "LightRed", new Color(235, 50, 40), new Vector2(430f, 50f), new Vector2(38f, 38f), SpriteShape.Circle);
        Shape(p, "LightAmber", new Color(90, 70, 20), new Vector2(430f, 95f), new Vector2(38f, 38f), SpriteShape.Circle);
        Shape(p, "LightGreen", new Color(20, 70, 30), new Vector2(430f, 140f), new Vector2(38f, 38f), SpriteShape.Circle);

        // A turn seen from above: the track bends to the right, the arrow says so, the steering is held that way.
        Shape(p, "TurnInset", Dark, new Vector2(745f, 165f), new Vector2(330f, 290f), SpriteShape.RoundedRect);
        Shape(p, "TurnIn", s_pillar, new Vector2(650f, 205f), new Vector2(24f, 90f));
        // Turned by 45°, half the length of 100 reaches about 35 each way, so the piece runs from
        // near (653, 157) to (723, 87). That joins the top of TurnIn (650, 160) to the left end of
        // TurnOut (715, 87); moving one piece opens a gap.
        Shape(p, "TurnBend", s_pillar, new Vector2(688f, 122f), new Vector2(24f, 100f), rotation: 45f);
        Shape(p, "TurnOut", s_pillar, new Vector2(770f, 87f), new Vector2(110f, 24f));
        Shape(p, "ArrowPlate", new Color(46, 150, 84), new Vector2(850f, 170f), new Vector2(76f, 76f), SpriteShape.RoundedRect);
        Text(p, "Arrow", "→", new Vector2(850f, 170f), 52f, Color.White);
        Shape(p, "SteerTrack", new Color(50, 60, 80), new Vector2(790f, 288f), new Vector2(170f, 14f), SpriteShape.RoundedRect);
        // The handle is 70 right of the slider's middle (790), near the end at 875, to match the
        // right-pointing arrow.
        Shape(p, "SteerHandle", new Color(240, 240, 240), new Vector2(860f, 288f), new Vector2(34f, 34f), SpriteShape.Circle);
        Text(p, "SteerLabel", "HOLD THE STEERING", new Vector2(790f, 256f), 18f, Color.White);
    }

    // ---------- small parts ----------

    private static void Landscape(SceneObject p, float trackY)
    {
        Shape(p, "Ground", s_ground, new Vector2(460f, 305f), new Vector2(920f, 50f));
        for (int b = 0; b < 7; b++)
        {
            // The remainder gives uneven but repeatable heights: b = 0, 1, 2 yield 90, 127 and 94.
            // Subtracting half the height from 280 stands every tower on the ground's top edge.
            float h = 90f + (b * 37 % 70);
            Shape(p, "Tower" + b, new Color(120, 150, 190), new Vector2(60f + b * 135f, 280f - h * 0.5f), new Vector2(80f, h));
        }

        Shape(p, "Track", s_track, new Vector2(460f, trackY), new Vector2(920f, 18f));
        for (int k = 0; k < 5; k++)
        {
            // Pillars run from trackY + 5 to trackY + 65, overlapping the track's lower edge so no
            // gap shows; with 250 they end at 315, in the ground.
            Shape(p, "Pillar" + k, s_pillar, new Vector2(90f + k * 185f, trackY + 35f), new Vector2(18f, 60f));
        }
    }

    private static void Bus(SceneObject p, string name, Vector2 centre, float scale)
    {
        // Offsets and sizes are all multiplied by scale, so the bus grows around its centre. The
        // windscreen is at +108, so the bus faces right, as the motion arrows and stop line
        // expect.
        var size = new Vector2(240f, 76f) * scale;
        Shape(p, name + "Body", s_busPaint, centre, size, SpriteShape.RoundedRect);
        for (int w = 0; w < 4; w++)
        {
            Shape(p, name + "Window" + w, s_glass, centre + new Vector2((-84f + w * 50f) * scale, -12f * scale),
                new Vector2(38f, 26f) * scale, SpriteShape.RoundedRect);
        }

        Shape(p, name + "Front", s_glass, centre + new Vector2(108f * scale, -8f * scale), new Vector2(16f, 40f) * scale);
        Shape(p, name + "WheelA", s_tyre, centre + new Vector2(-70f * scale, 36f * scale), new Vector2(30f, 30f) * scale,
            SpriteShape.Circle);
        Shape(p, name + "WheelB", s_tyre, centre + new Vector2(70f * scale, 36f * scale), new Vector2(30f, 30f) * scale,
            SpriteShape.Circle);
    }

    private static void Person(SceneObject p, string name, Vector2 at, Color shirt)
    {
        // The given point is the middle of the body: the figure reaches 65 above it and 80 below.
        Shape(p, name + "Head", s_skin, at + new Vector2(0f, -50f), new Vector2(30f, 30f), SpriteShape.Circle);
        Shape(p, name + "Body", shirt, at, new Vector2(40f, 64f), SpriteShape.RoundedRect);
        Shape(p, name + "Legs", s_ink, at + new Vector2(0f, 56f), new Vector2(30f, 48f));
    }

    private static void Outline(SceneObject p, string name, Vector2 centre, Vector2 size, Color color, float width)
    {
        // Strips are centred on the edges, so half the width lies outside the given size.
        Shape(p, name + "T", color, centre + new Vector2(0f, -size.Y * 0.5f), new Vector2(size.X, width));
        Shape(p, name + "B", color, centre + new Vector2(0f, size.Y * 0.5f), new Vector2(size.X, width));
        Shape(p, name + "L", color, centre + new Vector2(-size.X * 0.5f, 0f), new Vector2(width, size.Y));
        Shape(p, name + "R", color, centre + new Vector2(size.X * 0.5f, 0f), new Vector2(width, size.Y));
    }

    /// <summary>
    /// Centres the text on the given point, so labels take the same coordinates as the shapes they
    /// belong to; Build calls StartupWidgets.Text directly for its wider lines.
    /// </summary>
    private static void Text(SceneObject p, string name, string text, Vector2 centre, float size, Color color) =>
        StartupWidgets.Text(p, name, text, TopLeft, centre, size, color, 300f, Centre);
}
