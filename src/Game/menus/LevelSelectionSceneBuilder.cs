using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.MenuKit;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// Scene 3, level selection: the map in front of the camera (markers "0"–"19" as its children, the whole map
/// tagged "BackGround" for dragging), the level numbers over it, the panels around the tap window (title and
/// key above, the objective, "Next" and "Back" on the right) and the two dialogues.
/// </summary>
public static class LevelSelectionSceneBuilder
{
    /// <summary>
    /// Markers are created in this colour, and LevelSelection.Start recolours them only up to the
    /// furthest unlocked level, so later ones keep it.
    /// </summary>
    public static readonly Color Locked = new(112, 118, 130);
    public static readonly Color PlayedDay = new(60, 160, 84);
    public static readonly Color PlayedNight = new(140, 100, 220);
    public static readonly Color Active = new(250, 190, 60);

    /// <summary>
    /// Taken off the 1280-wide layout, this leaves 952 units, whose middle (476) centres the title,
    /// the key and the dialogue cards.
    /// </summary>
    private const float PanelWidth = 328f;

    // The widest words on the bars over the map: the strips zoom down only when the map's part is narrower still.
    private const float TopWords = 600f;
    private const float BottomWords = 680f;
    private const float CompactTopBar = 156f;
    private const float CompactKeyRow = 136f;

    public static void Build(Scene scene)
    {
        MainCamera(scene, new Vector3(0f, 0f, -10f));
        var events = scene.Create("EventHandling");
        var screen = events.AddComponent(new LevelSelection { button_press_clip = MenuClips.ButtonPress });
        events.AddComponent(new MapEventsHandling());
        events.AddComponent(new Drag());

        screen.played_levels = new Color[LevelMap.LevelCount];
        screen.active_levels = new Color[LevelMap.LevelCount];
        screen.level_images = new Sprite[LevelMap.LevelCount];
        var day = new Sprite("ObjectiveDay", SpriteShape.RoundedRect);
        var night = new Sprite("ObjectiveNight", SpriteShape.RoundedRect, null, TexturePattern.Windows);
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            screen.played_levels[g] = g < 10 ? PlayedDay : PlayedNight;
            screen.active_levels[g] = Active;
            screen.level_images[g] = g < 10 ? day : night;
        }

        screen.map_positions = [.. LevelMap.Positions];
        var map = LevelMapBuilder.Build(scene);
        Labels(scene, map);
        Frame(scene, screen, map);
        Dialogues(scene, screen);
    }

    private static void Labels(Scene scene, SceneObject map)
    {
        var root = scene.Create("MapLabels");
        var canvas = root.AddComponent(new Canvas { SortOrder = 0 });
        var labels = root.AddComponent(new MarkerLabels { map = map, canvas = canvas });
        labels.labels = new UiText[LevelMap.LevelCount];
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            labels.labels[g] = Text(root, "Label" + g, (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TopLeft,
                Vector2.Zero, 30f, Color.White, 80f, Centre);
        }

        labels.region_labels =
        [
            Text(root, "DayRegion", "FIRST SERIES · LEVELS 1–10", TopLeft, Vector2.Zero, 24f, new Color(16, 40, 20), 420f, Centre),
            Text(root, "NightRegion", "SECOND SERIES · LEVELS 11–20", TopLeft, Vector2.Zero, 24f, new Color(230, 220, 255), 420f, Centre),
        ];
        labels.region_points = [new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f)];
    }

    private static void Frame(Scene scene, LevelSelection screen, SceneObject map)
    {
        var root = scene.Create("LevelSelectionCanvas");
        root.AddComponent(new Canvas { SortOrder = 1, BackButton = LevelSelection.BackButtons });
        var dispatch = screen.ControlsHandling;

        // Above the tap window: the title and the key to the markers.
        var top = Image(root, "TopBar", Backdrop, TopLeft, Vector2.Zero, new Vector2(EdgeToEdge, 196f), SpriteShape.Rect, TopLeft).Object;
        // The strips' words are centred over the map left of the panel: the strip is as wide as that part.
        var topStrip = Strip(top, "TopStrip", 196f);
        var title = Text(topStrip.Object, "Title", "SELECT LEVEL", Top, new Vector2(0f, 62f), 56f, Accent, TopWords);
        var hint = Text(topStrip.Object, "Hint", "Drag the map to look around · click a level to choose it", Top, new Vector2(0f, 118f),
            22f, Soft, TopWords);

        // On the smallest canvas the bar is lower, its words closer, so it hides no more of the map's markers.
        var bar = CompactLayout.On(topStrip.Object).Place(title, new Vector2(0f, 46f)).Place(hint, new Vector2(0f, 98f));
        (string Name, string Label,
            Color Colour)[] key = [("KeyPlayed", "COMPLETED", PlayedDay), ("KeyActive", "CHOSEN", Active), ("KeyLocked", "LOCKED", Locked)];
        for (int i = 0; i < key.Length; i++)
        {
            float x = -230f + i * 200f;
            var dot = Shape(topStrip.Object, key[i].Name, key[i].Colour, new Vector2(x, 164f), new Vector2(26f, 26f), SpriteShape.Circle);
            dot.Anchor = Top;
            var name = Text(topStrip.Object, key[i].Name + "Label", key[i].Label, Top, new Vector2(x + 70f, 164f), 18f, Soft, 110f);
            bar.Place(dot, new Vector2(x, CompactKeyRow)).Place(name, new Vector2(x + 70f, CompactKeyRow));
        }

        // Below it a thin strip.
        var bottom = Image(root, "BottomBar", Backdrop, new Vector2(0f, 1f), Vector2.Zero, new Vector2(EdgeToEdge, 98f), SpriteShape.Rect,
            new Vector2(0f, 1f)).Object;
        // The note keeps above the band the banner takes at the bottom middle.
        var bottomStrip = Strip(bottom, "BottomStrip", 98f);
        var note = Text(bottomStrip.Object, "SeriesNote", "Levels 11–20 drive the same routes again, in the same weather.", Top,
            new Vector2(0f, (98f - FitToCanvas.BannerBand) * 0.5f), 22f, Soft, BottomWords);

        // A smaller canvas keeps only the banner's band under the map (a taller bar would hide the lowest markers).
        CompactLayout.On(bottomStrip.Object).OnlyWithRoom(note.Object);

        // Right of it: the chosen level.
        var panelImage = Image(root, "LevelPanel", Panel, TopRight, Vector2.Zero, new Vector2(PanelWidth, 720f), SpriteShape.Rect,
            TopRight);
        // It zooms with the canvas's height and never grows wider on the screen than at scale 1: its left edge is the edge
        // of the map's tap window, which the map's own camera fixes.
        FitToCanvas.Add(panelImage, keepPlace: true, fullHeight: true);
        // The bars shrink with their words; the bottom one keeps the banner's band whole.
        topStrip.Object.AddComponent(new FitLeftOf
        {
            content = topStrip,
            panel = panelImage,
            width = TopWords,
            compactHeight = CompactTopBar,
            bar = top.GetComponent<UiImage>()
        });
        bottomStrip.Object.AddComponent(new FitLeftOf
        {
            content = bottomStrip,
            panel = panelImage,
            width = BottomWords,
            bar = bottom.GetComponent<UiImage>(),
            kept = FitToCanvas.BannerBand,
            compactHeight = FitToCanvas.BannerBand
        });

        var panel = panelImage.Object;
        Text(panel, "ObjectiveLabel", "OBJECTIVE", Top, new Vector2(0f, 40f), 24f, Accent, 300f);
        var picture = Image(panel, "ObjectiveImage", ObjectivePicture.DayColor, Top, new Vector2(0f, 66f), new Vector2(296f, 176f),
            SpriteShape.RoundedRect, Top);
        screen.level_img_position = picture;
        var objective = picture.Object.AddComponent(new ObjectivePicture { frame = picture });
        objective.district = Text(picture.Object, "District", "", Top, new Vector2(0f, 26f), 24f, Color.White, 290f);
        Image(picture.Object, "Route", new Color(40, 44, 54), Centre, new Vector2(0f, 6f), new Vector2(236f, 10f),
            SpriteShape.RoundedRect).RaycastTarget = false;
        var dots = new UiImage[ObjectivePicture.MaxStations];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = Image(picture.Object, "Station" + i, Accent, Centre, new Vector2(0f, 6f), new Vector2(24f, 24f), SpriteShape.Circle);
            dots[i].RaycastTarget = false;
        }

        objective.dots = dots;
        objective.stops = Text(picture.Object, "Stops", "", Bottom, new Vector2(0f, -26f), 24f, Color.White, 290f);
        screen.objective = objective;
        screen.level_no = Text(panel, "LevelNo", LevelSelection.LevelText(0), Top, new Vector2(0f, 300f), 46f, Color.White, 320f);
        objective.series = Text(panel, "Series", "", Top, new Vector2(0f, 352f), 20f, Soft, 320f);

        // The markers come first in the focus order, in map order, then "Next" and "Back".
        MapMarkerKeys.Build(panel, map, screen);
        var next = Button(panel, "Next", "PLAY  ▶", Bottom, new Vector2(0f, -130f), new Vector2(280f, 86f), Green, Bottom);
        next.FontSize = 34f;
        next.Dispatch = dispatch;
        Button(panel, "Back", "BACK", Bottom, new Vector2(0f, -36f), new Vector2(280f, 70f), Grey, Bottom).Dispatch = dispatch;
    }

    // A see-through holder over the part of a bar left of the side panel; its contents zoom with it.
    private static UiImage Strip(SceneObject bar, string name, float height)
    {
        var strip = Image(bar, name, new Color(0, 0, 0, 0), TopLeft, Vector2.Zero, new Vector2(1280f - PanelWidth, height),
            SpriteShape.Rect, TopLeft);
        strip.RaycastTarget = false;
        return strip;
    }

    private static void Dialogues(Scene scene, LevelSelection screen)
    {
        var root = scene.Create("LevelDialogues");
        root.AddComponent(new Canvas { SortOrder = 2, BackButton = LevelSelection.BackButtons });
        var dispatch = screen.ControlsHandling;
        screen.dialogues =
        [
            Dialogue(root, "LockedDialogue", "LEVEL LOCKED", "Finish the levels before it to open this one.", "Cancel_lock_dialogue",
                dispatch),
            Dialogue(root, "NoLevelDialogue", "NO LEVEL CHOSEN", "Click an unlocked level on the map first.", "Cancel_next_dialogue",
                dispatch),
        ];
    }

    private static SceneObject Dialogue(SceneObject root, string name, string title, string text, string button, Action<string> dispatch)
    {
        var o = root.Scene.Create(name, root);
        Dimmer(o, name + "Dim");
        var card = Card(o, name + "Card", TopLeft, new Vector2((1280f - PanelWidth) * 0.5f, 400f), new Vector2(620f, 300f));
        // With a centred pivot the 620-wide card spans x = 166 to 786, clear of the level panel
        // that begins at 952.
        card.GetComponent<UiImage>()!.Pivot = Centre;
        Text(card, "Title", title, Top, new Vector2(0f, 60f), 40f, Accent, 560f);
        Text(card, "Text", text, Top, new Vector2(0f, 126f), 26f, Color.White, 560f);
        Button(card, button, "OK", Bottom, new Vector2(0f, -36f), new Vector2(240f, 76f), Green, Bottom).Dispatch = dispatch;
        // Starts hidden. LevelSelection treats an active dialogue as open, so one left active
        // would make the back key cancel it instead of leaving the scene.
        o.SetActive(false);
        return o;
    }
}
