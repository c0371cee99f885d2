using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.MenuKit;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// Scene 2, bus selection: a garage with the five gameplay buses on a turntable (one shown at a time), arrows
/// and a row of direct bus buttons with their locks, the unlock banner, "Back" and "Next".
/// </summary>
public static class BusSelectionSceneBuilder
{
    public static void Build(Scene scene)
    {
        MainCamera(scene, new Vector3(0f, 5.6f, -20f), new Vector3(0f, 0.9f, 0f), 42f);
        var screen = scene.Create("BusSelection").AddComponent(new BusSelection { button_press_clip = MenuClips.ButtonPress });
        Garage(scene);
        screen.bus_models = Turntable(scene);

        var root = scene.Create("BusSelectionCanvas");
        root.AddComponent(new Canvas { BackButton = screen.BackButton });
        var dispatch = screen.ControlsHandling;

        var header = Image(root, "Header", Dark, Top, Vector2.Zero, new Vector2(EdgeToEdge, 96f), SpriteShape.Rect, Top);
        Text(header.Object, "Title", "CHOOSE YOUR BUS", Top, new Vector2(0f, 48f), 44f, Accent);
        var plate = Image(root, "NamePlate", Dark, Top, new Vector2(0f, 112f), new Vector2(420f, 56f), SpriteShape.RoundedRect, Top);
        screen.bus_name = Text(plate.Object, "BusName", BusFleet.Styles[0].Name, Centre, Vector2.Zero, 30f, Color.White, 400f);

        var arrow = new Vector2(96f, 96f);
        var previous = Button(root, "PreviousBus", "◀", new Vector2(0f, 0.5f), new Vector2(40f, -20f), arrow, Blue, new Vector2(0f, 0.5f));
        previous.OnClick = () => screen.BusChange(1);
        var next = Button(root, "NextBus", "▶", new Vector2(1f, 0.5f), new Vector2(-40f, -20f), arrow, Blue, new Vector2(1f, 0.5f));
        next.OnClick = () => screen.BusChange(0);

        // The banner of a locked bus: child 0 the level number, child 1 its label.
        var bar = Image(root, "LevelNumberBar", new Color(150, 40, 40, 235), Bottom, new Vector2(0f, -216f), new Vector2(460f, 64f),
            SpriteShape.RoundedRect, Bottom).Object;
        Text(bar, "LevelNumber", "", new Vector2(1f, 0.5f), new Vector2(-60f, 0f), 40f, Accent, 100f);
        Text(bar, "LevelLabel", "LOCKED · UNLOCKS AT LEVEL", new Vector2(0f, 0.5f), new Vector2(185f, 0f), 24f, Color.White, 360f);
        bar.SetActive(false);
        screen.level_number_bar = bar;

        // The strip's lowest 64 units stay free: the banner a level leaves up sits there.
        // The strip's colour reaches both edges of a wide canvas; its buttons keep to the reference width.
        Image(root, "BusStripBand", Dark, Bottom, Vector2.Zero, new Vector2(EdgeToEdge, 200f), SpriteShape.Rect, Bottom);
        var stripImage = Image(root, "BusStrip", new Color(0, 0, 0, 0), Bottom, Vector2.Zero, new Vector2(1280f, 200f),
            SpriteShape.Rect, Bottom);
        FitToCanvas.Add(stripImage, keepPlace: true);
        var strip = stripImage.Object;

        // On the smallest canvas the strip is only as wide as it, so nothing zooms down: "Back" and "Next" go up a row
        // beside the tiles' row, the arrows higher still.
        var compact = CompactLayout.On(root).Resize(stripImage, new Vector2(UiSystem.MinimumCanvasWidth - 16f, 200f))
            .Place(previous, new Vector2(40f, -70f)).Place(next, new Vector2(-40f, -70f));
        var locks = new SceneObject[BusFleet.Count - 1];
        for (int i = 0; i < BusFleet.Count; i++)
        {
            int bus = i;
            var style = BusFleet.Styles[i];
            var tile = Button(strip, "BusButton" + i, "", Centre, new Vector2(-300f + i * 150f, -28f), new Vector2(132f, 112f),
                style.Paint.WithAlpha(0.92f));
            tile.Sprite = new Sprite("BusTile", SpriteShape.RoundedRect);
            tile.OnClick = () => screen.BusSelect(bus);
            Shape(tile.Object, "Windows", new Color(170, 210, 235), new Vector2(66f, 38f), new Vector2(100f, 22f), SpriteShape.RoundedRect);
            Shape(tile.Object, "Trim", style.Trim, new Vector2(66f, 66f), new Vector2(116f, 8f));
            Text(tile.Object, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f),
                new Vector2(0f, -16f), 22f, Color.White, 120f);
            if (i > 0)
            {
                var overlay = Image(tile.Object, "Lock", new Color(10, 14, 24, 200), Centre, Vector2.Zero, new Vector2(132f, 112f),
                    SpriteShape.RoundedRect).Object;
                overlay.GetComponent<UiImage>()!.RaycastTarget = false;
                Text(overlay, "LockText", "LOCKED", Centre, new Vector2(0f, -6f), 20f, Accent, 120f);
                Text(overlay, "LockLevel", "LEVEL " + (BusSelection.UnlockThresholds[i] + 1).ToString(
                    System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0f, 20f), 18f, Soft, 120f);
                locks[i - 1] = overlay;
            }
        }

        screen.lock_imges = locks;
        var back = Button(strip, "Back", "BACK", new Vector2(0f, 0.5f), new Vector2(40f, -28f), new Vector2(200f, 80f), Grey,
            new Vector2(0f, 0.5f));
        back.Dispatch = dispatch;
        var go = Button(strip, "Next", "NEXT", new Vector2(1f, 0.5f), new Vector2(-40f, -28f), new Vector2(200f, 80f), Green,
            new Vector2(1f, 0.5f));
        go.Dispatch = dispatch;
        compact.Place(back, new Vector2(40f, -130f)).Place(go, new Vector2(-40f, -130f));
        screen.next_btn = go.Object;
        screen.next_color = Green;
    }

    /// <summary>The five buses as gameplay builds them, standing on a turning disc; only their looks are kept.</summary>
    private static SceneObject[] Turntable(Scene scene)
    {
        var table = scene.Create("Turntable");
        table.AddComponent(new Turntable());
        table.Transform.LocalRotation = MathEx.Euler(0f, 150f, 0f);
        var disc = ShapeKit.Shape(scene, table, "Disc", MeshShape.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(17f, 0.3f, 17f),
            new Color(70, 74, 86));
        disc.GetComponent<MeshRenderer>()!.CastShadows = false;
        ShapeKit.Shape(scene, table, "DiscRim", MeshShape.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(17.6f, 0.2f, 17.6f), Accent);

        var models = new SceneObject[BusFleet.Count];
        var parts = new List<Component>();
        for (int i = 0; i < models.Length; i++)
        {
            var bus = BusFleet.Build(scene, table, i).Root;
            bus.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);

            // A bus on show only has to be seen: its triggers, sounds and passenger logic stay off.
            parts.Clear();
            bus.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var c in parts)
            {
                if (c is not MeshRenderer)
                {
                    c.Enabled = false;
                }
            }

            models[i] = bus;
        }

        return models;
    }

    private static void Garage(Scene scene)
    {
        var garage = scene.Create("Garage");
        ShapeKit.Shape(scene, garage, "Floor", MeshShape.Box, new Vector3(0f, -0.05f, 10f), new Vector3(80f, 0.1f, 60f),
            new Color(96, 100, 110));
        ShapeKit.Shape(scene, garage, "BackWall", MeshShape.Box, new Vector3(0f, 10f, 24f), new Vector3(80f, 20f, 1f),
            new Color(44, 62, 92));
        for (int k = 0; k < 6; k++)
        {
            ShapeKit.Shape(scene, garage, "Beam" + k, MeshShape.Box, new Vector3(-25f + k * 10f, 10f, 23.4f),
                new Vector3(1.2f, 20f, 0.4f), new Color(34, 48, 72));
        }

        ShapeKit.Shape(scene, garage, "Stripe", MeshShape.Box, new Vector3(0f, 3f, 23.3f), new Vector3(80f, 0.6f, 0.2f), Accent);
    }
}
