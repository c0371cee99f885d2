using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The on-screen driving widgets, as the scene binds them to <see cref="VehicleControls"/>.</summary>
public sealed class DrivingWidgets
{
    public required SceneObject Controls { get; init; }

    public required UiScrollbar Speed { get; init; }

    public required UiScrollbar Gear { get; init; }

    public required UiScrollbar Steer { get; init; }

    public required UiImage Speedometer { get; init; }

    public required UiText SpeedText { get; init; }

    public required UiButton CameraButton { get; init; }

    /// <summary>Left unbound here: the horn belongs to the level's sound manager.</summary>
    public required UiButton HornButton { get; init; }

    public required UiButton OpenDoors { get; init; }

    public required UiButton CloseDoors { get; init; }
}

/// <summary>
/// Fills "Controls": child 1 the driving group (throttle, gear, steering, speedometer, camera and horn),
/// child 2 the door buttons (0 open, 1 close, both hidden until a stop asks for them).
/// </summary>
public static class DrivingControls
{
    public const string ControlsName = "Controls";

    /// <summary>One speedometer face per throttle step: a ring filled up to the step.</summary>
    public static readonly Sprite[] SpeedSprites = MakeSpeedSprites();

    /// <summary>0: forward ("D"); 1: reverse ("R").</summary>
    public static readonly Sprite[] GearSprites =
    [
        new Sprite("GearForward", SpriteShape.RoundedRect, "D"),
        new Sprite("GearReverse", SpriteShape.RoundedRect, "R"),
    ];

    private static readonly Color Track = new(24, 28, 38, 210);
    private static readonly Color Handle = new(240, 240, 236);
    private static readonly Color DoorColor = new(40, 150, 90, 235);

    /// <summary>
    /// Builds the widgets under <paramref name="controls"/> (made with a canvas when absent), creating its
    /// children 0 to 2 where they do not exist yet, and binds them to <paramref name="vehicle"/>.
    /// </summary>
    public static DrivingWidgets Build(Scene scene, VehicleControls vehicle, SceneObject? controls = null)
    {
        if (controls == null)
        {
            controls = scene.Create(ControlsName);
            controls.AddComponent(new Canvas { SortOrder = 10 });
        }

        string[] groupNames = ["General", "DrivingControls", "DoorButtons"];
        for (int i = controls.ChildCount; i < groupNames.Length; i++)
        {
            scene.Create(groupNames[i], controls);
        }

        var driving = controls.GetChild(1);
        var doors = controls.GetChild(2);

        // Throttle on the right, bottom up; the gear switch beside it, forward at the top.
        var speed = Scrollbar(scene, driving, "Speed", new Vector2(1f, 1f), new Vector2(-60f, -40f), new Vector2(90f, 300f), vertical: true);
        var gearObj = scene.Create("Gear", driving);
        var gearImage = gearObj.AddComponent(new UiImage { Sprite = GearSprites[0], Color = new Color(60, 70, 90, 230), RaycastTarget = false });
        gearImage.Place(new Vector2(1f, 1f), new Vector2(-180f, -40f), new Vector2(80f, 180f));
        // The track is see-through so the gear picture (its own image) shows below the handle.
        var gear = gearObj.AddComponent(new UiScrollbar { Vertical = true, HandleSize = 0.35f, TrackColor = new Color(0, 0, 0, 0), HandleColor = Handle, Value = 1f });
        gear.Place(new Vector2(1f, 1f), new Vector2(-180f, -40f), new Vector2(80f, 180f));

        // Steering on the left: it springs back to the centre on release.
        var steer = Scrollbar(scene, driving, "Steer", new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(360f, 90f), vertical: false);
        steer.Value = 0.5f;

        var meter = scene.Create("Speedometer", driving);
        var meterImage = meter.AddComponent(new UiImage { Sprite = SpeedSprites[0], Color = new Color(30, 34, 44, 230), RaycastTarget = false });
        meterImage.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(190f, 190f));
        var text = scene.Create("SpeedText", meter);
        var speedText = text.AddComponent(new UiText { Text = VehicleControls.ReadoutTexts[0], FontSize = 44f, Color = new Color(255, 230, 120) });
        speedText.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(180f, 56f), new Vector2(0.5f, 0.5f));

        var camera = Button(scene, driving, "CameraButton", "CAM", new Vector2(1f, 0f), new Vector2(-60f, 120f), new Vector2(110f, 70f), new Color(40, 60, 90, 230));
        var horn = Button(scene, driving, "HornButton", "HORN", new Vector2(1f, 1f), new Vector2(-300f, -40f), new Vector2(110f, 90f), new Color(150, 90, 30, 230));

        var open = Button(scene, doors, "OpenDoors", "OPEN DOORS", new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(300f, 90f), DoorColor);
        var close = Button(scene, doors, "CloseDoors", "CLOSE DOORS", new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(300f, 90f), DoorColor);
        open.Object.SetActive(false);
        close.Object.SetActive(false);

        // The scene bindings: these operations have no callers in the code.
        var openObj = open.Object;
        var closeObj = close.Object;
        steer.Released += vehicle.SteerUp;
        gear.Released += vehicle.GearUp;
        open.OnClick = () => vehicle.Door_open(openObj);
        close.OnClick = () => vehicle.Door_close(closeObj);
        camera.OnClick = vehicle.CameraViewHandling;

        vehicle.speed = speed;
        vehicle.gear = gear;
        vehicle.steer = steer;
        vehicle.speed_image_position = meterImage;
        vehicle.speed_text = speedText;
        vehicle.speed_sprites = SpeedSprites;
        vehicle.gear_sprites = GearSprites;

        return new DrivingWidgets
        {
            Controls = controls,
            Speed = speed,
            Gear = gear,
            Steer = steer,
            Speedometer = meterImage,
            SpeedText = speedText,
            CameraButton = camera,
            HornButton = horn,
            OpenDoors = open,
            CloseDoors = close,
        };
    }

    private static Sprite[] MakeSpeedSprites()
    {
        var sprites = new Sprite[11];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new Sprite("Speedometer" + i, SpriteShape.Ring);
        }

        return sprites;
    }

    private static UiScrollbar Scrollbar(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, bool vertical)
    {
        var o = scene.Create(name, parent);
        var bar = o.AddComponent(new UiScrollbar { Vertical = vertical, HandleSize = 0.2f, TrackColor = Track, HandleColor = Handle });
        bar.Place(anchor, offset, size);
        return bar;
    }

    private static UiButton Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var o = scene.Create(name, parent);
        var b = o.AddComponent(new UiButton { Label = label, Color = color, Sprite = new Sprite("Button", SpriteShape.RoundedRect) });
        b.Place(anchor, offset, size);
        return b;
    }
}
