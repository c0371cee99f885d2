/*
 * Turns a row of a fixed style table into a complete bus: a tree of low-poly shapes, colliders,
 * sensors, door clips and camera points. Build does the work from top to bottom, with Paint adding
 * coloured shapes, Door the boarding triggers and View the camera points. Positions are measured
 * from the bus centre at ground level, with +z towards the windscreen and +x towards the doors, so
 * one set of formulas fits each length and height. Nothing is kept between calls. The finished bus
 * is handed back switched off, and the caller activates it.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The look of one selectable bus.</summary>
public sealed record BusStyle(string Name, Color Paint, Color Trim, float Length, float Height, bool DoubleDeck = false, bool Articulated = false, bool RoundRoof = false, bool Nose = false);

/// <summary>The parts of a built bus that the scene wires to other components.</summary>
public sealed class BusParts
{
    public required SceneObject Root { get; init; }

    /// <summary>The colliders tagged "Player" (the hull): they meet turn zones, crash volumes and other buses.</summary>
    public required SceneObject[] PlayerColliders { get; init; }
}

/// <summary>Builds the five selectable buses as low-poly boxes: hull, windows, doors, seats, sensors and camera points.</summary>
public static class BusFleet
{
    /// <summary>
    /// Must equal the number of entries in Styles; the compiler does not tie the two together, so a
    /// new style means changing both.
    /// </summary>
    public const int Count = 5;
    public const float Width = 3f;

    /// <summary>
    /// The position in this array is the index Build takes and puts in the object's name, so
    /// reordering changes which bus an index gives. Height is the body alone; the body starts 0.4
    /// above the ground.
    /// </summary>
    public static readonly BusStyle[] Styles =
    [
        new("City Classic", new Color(248, 196, 40), new Color(60, 60, 70), 11f, 3.2f),
        new("Red Decker", new Color(206, 44, 40), new Color(250, 240, 220), 11f, 4.6f, DoubleDeck: true),
        new("Blue Bendy", new Color(40, 110, 200), new Color(230, 236, 240), 15f, 3.1f, Articulated: true),
        new("Green Hopper", new Color(70, 170, 90), new Color(250, 250, 240), 9f, 3f, RoundRoof: true),
        new("Night Coach", new Color(90, 60, 150), new Color(240, 200, 60), 12.5f, 3.5f, Nose: true),
    ];

    private static readonly Color Glass = new(90, 140, 170, 220);
    private static readonly Color Tyre = new(30, 30, 34);
    private static readonly Color Seat = new(60, 80, 160);

    /// <summary>
    /// An index outside Styles throws on the first line, before any object is created. The parent
    /// should stand unrotated at the origin, because the camera points are aimed at a world
    /// position.
    /// </summary>
    public static BusParts Build(Scene scene, SceneObject parent, int index)
    {
        var s = Styles[index];
        var bus = scene.Create("Bus" + index, parent);
        bus.Tag = "Bus";
        bus.AddComponent(new PhysicsBody());
        bus.AddComponent(new AudioSource());
        float half = s.Length * 0.5f;
        float hw = Width * 0.5f;

        // Hull: the one "Player" collider, a little shorter than the paint so stops line up with the spot.
        var hull = scene.Create("Hull", bus);
        hull.Tag = "Player";
        // The centre is lifted by the 0.4 ground clearance plus half the height: a body 3.2 high
        // is centred at 2.0 and spans 0.4 to 3.6.
        hull.AddComponent(new BoxCollider { Size = new Vector3(Width, s.Height, s.Length), Center = new Vector3(0f, 0.4f + s.Height * 0.5f, 0f) });
        if (s.Articulated)
        {
            // Front takes 55% of the length, a 0.4 gap follows and rear gets the remainder: for 15
            // that is 8.25, 0.4 and 6.35. The joint is 0.6 deep, so it reaches 0.1 into both
            // sections and leaves no slit. All three hang on the one rigid hull, so the bus does
            // not bend.
            float front = s.Length * 0.55f;
            float rear = s.Length - front - 0.4f;
            Paint(scene, hull, "Front", new Vector3(0f, 0.4f + s.Height * 0.5f, half - front * 0.5f), new Vector3(Width, s.Height, front), s.Paint);
            Paint(scene, hull, "Joint", new Vector3(0f, 0.4f + s.Height * 0.5f, half - front - 0.2f), new Vector3(Width - 0.3f, s.Height - 0.3f, 0.6f), Tyre);
            Paint(scene, hull, "Rear", new Vector3(0f, 0.4f + s.Height * 0.5f, -half + rear * 0.5f), new Vector3(Width, s.Height, rear), s.Paint);
        }
        else
        {
            // With a nose the shell loses 1.2 at the front only; moving its centre back 0.6 keeps
            // the tail at -half. At length 12.5 it runs from -6.25 to 5.05 and the nose fills 5.05
            // to 6.25.
            Paint(scene, hull, "Shell", new Vector3(0f, 0.4f + s.Height * 0.5f, s.Nose ? -0.6f : 0f), new Vector3(Width, s.Height, s.Nose ? s.Length - 1.2f : s.Length), s.Paint);
        }

        if (s.Nose)
        {
            Paint(scene, hull, "Nose", new Vector3(0f, 0.4f + s.Height * 0.3f, half - 0.6f), new Vector3(Width - 0.1f, s.Height * 0.6f, 1.2f), s.Paint);
        }

        if (s.RoundRoof)
        {
            // The size is given in the cylinder's own axes before the quarter turn about x: its y
            // becomes the length along the bus and its z the height. Centred on the hull's top
            // edge, the lower half is sunk in the body.
            var roof = Paint(scene, hull, "Roof", new Vector3(0f, 0.4f + s.Height, 0f), new Vector3(Width * 0.98f, s.Length * 0.98f, Width * 0.5f), s.Paint, MeshShape.Cylinder);
            roof.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        }
        else
        {
            Paint(scene, hull, "Roof", new Vector3(0f, 0.45f + s.Height, 0f), new Vector3(Width - 0.4f, 0.15f, s.Length - 1f), s.Trim);
        }

        // Windows: a band per deck, windscreen and a stripe in the trim colour.
        int decks = s.DoubleDeck ? 2 : 1;
        for (int d = 0; d < decks; d++)
        {
            // A single deck has its band at 68% of the height, a double deck at 42% and 80%. For
            // 4.6 high that gives centres of about 2.33 and 4.08, and bands about 1.2 tall, so
            // they do not overlap.
            float y = 0.4f + s.Height * (decks == 1 ? 0.68f : 0.42f + d * 0.38f);
            Paint(scene, hull, "WindowsL" + d, new Vector3(-hw - 0.02f, y, 0f), new Vector3(0.05f, s.Height * 0.26f, s.Length - 2f), Glass);
            Paint(scene, hull, "WindowsR" + d, new Vector3(hw + 0.02f, y, 0f), new Vector3(0.05f, s.Height * 0.26f, s.Length - 2f), Glass);
        }

        Paint(scene, hull, "Windscreen", new Vector3(0f, 0.4f + s.Height * 0.62f, half + 0.02f), new Vector3(Width - 0.4f, s.Height * 0.45f, 0.05f), Glass);
        Paint(scene, hull, "Stripe", new Vector3(0f, 0.4f + s.Height * 0.3f, 0f), new Vector3(Width + 0.06f, 0.25f, s.Length - 0.4f), s.Trim);
        Paint(scene, hull, "RearWindow", new Vector3(0f, 0.4f + s.Height * 0.66f, -half - 0.02f), new Vector3(Width - 0.6f, s.Height * 0.3f, 0.05f), Glass);
        Paint(scene, hull, "TailL", new Vector3(-hw + 0.35f, 1f, -half - 0.03f), new Vector3(0.3f, 0.5f, 0.05f), new Color(200, 30, 30));
        Paint(scene, hull, "TailR", new Vector3(hw - 0.35f, 1f, -half - 0.03f), new Vector3(0.3f, 0.5f, 0.05f), new Color(200, 30, 30));
        Paint(scene, hull, "Bumper", new Vector3(0f, 0.55f, -half - 0.05f), new Vector3(Width, 0.3f, 0.1f), s.Trim);
        Paint(scene, hull, "LampL", new Vector3(-hw + 0.4f, 0.9f, half + 0.03f), new Vector3(0.4f, 0.3f, 0.05f), new Color(255, 250, 210));
        Paint(scene, hull, "LampR", new Vector3(hw - 0.4f, 0.9f, half + 0.03f), new Vector3(0.4f, 0.3f, 0.05f), new Color(255, 250, 210));
        for (int w = 0; w < (s.Articulated ? 3 : 2); w++)
        {
            // Wheel 0 is the front axle, 1 the rear and 2 the middle one, which only an
            // articulated bus has.
            float z = w == 0 ? half - 2f : w == 1 ? -half + 2f : 0f;
            // One cylinder makes both wheels of an axle: turned onto x, it is 0.1 wider than the
            // body and shows 0.05 on each side.
            var wheel = Paint(scene, hull, "Wheel" + w, new Vector3(0f, 0.5f, z), new Vector3(1f, Width + 0.1f, 1f), Tyre, MeshShape.Cylinder);
            wheel.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
        }

        // Doors on the right, the side the platforms are on. The "Animations" object slides both leaves.
        var doors = scene.Create("Doors", bus);
        doors.Tag = "Animations";
        var closed = new Vector3(hw + 0.05f, 0f, 0f);
        doors.Transform.LocalPosition = closed;
        var anim = doors.AddComponent(new Animation());
        // The 0.15 outward step applies in full from the first frame, so the leaves clear the side
        // before sliding 1.1, one leaf width, towards the tail. Halfway, at 0.3 s, they have slid
        // 0.55. Both clips work out the position from closed and the clip time, not from where the
        // doors stand.
        anim.AddClip(new AnimationClip("Open", 0.6f, (t, time) => t.LocalPosition = closed + new Vector3(0.15f, 0f, -1.1f * Math.Clamp(time / 0.6f, 0f, 1f))));
        anim.AddClip(new AnimationClip("Close", 0.6f, (t, time) => t.LocalPosition = closed + new Vector3(0.15f * (1f - time / 0.6f), 0f, -1.1f * (1f - Math.Clamp(time / 0.6f, 0f, 1f)))));
        // These offsets place both the leaves and the markers below, keeping them in line. At
        // length 11 they are 3.9 and -2.3.
        float door1 = half - 1.6f;
        float door2 = -half + 3.2f;
        Paint(scene, doors, "Leaf1", new Vector3(0f, 0.4f + s.Height * 0.45f, door1), new Vector3(0.06f, s.Height * 0.85f, 1.1f), s.Trim);
        Paint(scene, doors, "Leaf2", new Vector3(0f, 0.4f + s.Height * 0.45f, door2), new Vector3(0.06f, s.Height * 0.85f, 1.1f), s.Trim);

        // Door markers and boarding triggers, just outside each door.
        Door(scene, bus, "Door1", new Vector3(hw + 0.4f, 0f, door1));
        Door(scene, bus, "Door2", new Vector3(hw + 0.4f, 0f, door2));

        // Parking sensor (same name as the spot triggers) and one hint sensor per station kind.
        var sensor = scene.Create(LevelBuilder.ParkingTriggerName, bus);
        sensor.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 1.5f, 0f) });
        foreach (var tag in (ReadOnlySpan<string>)["Pick", "Drop", "Last_Drop"])
        {
            var hint = scene.Create("ParkingHint" + tag, bus);
            hint.Tag = tag;
            hint.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 1.5f, 0f) });
        }

        // Seated passengers: one group per pick-up station, shown as people board.
        var seated = scene.Create("BusPassengers", bus);
        seated.Tag = "BusPassenger";
        for (int g = 0; g < 4; g++)
        {
            var group = scene.Create("Seated" + g, seated);
            for (int k = 0; k < 4; k++)
            {
                // Integer division puts k 0 and 1 in the first row, 2 and 3 in the second, 0.8
                // behind. Groups are 1.6 apart, so rows stay evenly spaced. The last row lies at
                // half - 8.6, which is -4.1 on the shortest bus (tail at -4.5); a further row
                // would fall outside it.
                float z = half - 3f - g * 1.6f - (k / 2) * 0.8f;
                float x = (k % 2 == 0 ? -1f : 1f) * 0.75f;
                Paint(scene, group, "Head" + k, new Vector3(x, 0.4f + s.Height * 0.62f, z), new Vector3(0.4f), new Color(236, 196, 160), MeshShape.Sphere);
                Paint(scene, group, "Seat" + k, new Vector3(x, 0.4f + s.Height * 0.35f, z), new Vector3(0.6f, 0.6f, 0.5f), Seat);
            }

            // Groups are hidden one by one while their parent stays active, so each can be shown
            // on its own.
            group.SetActive(false);
        }

        // Fire for a crash: shown one by one, hidden until then.
        var fire = scene.Create("Fire", bus);
        fire.Tag = "Fire";
        for (int f = 0; f < 3; f++)
        {
            // Each flame sits 0.8 further right and 2.5 further back than the one before, with
            // more green in its colour (120, 160, 200).
            var flame = Paint(scene, fire, "Flame" + f, new Vector3((f - 1) * 0.8f, 0.4f + s.Height + 0.5f, half - 2f - f * 2.5f), new Vector3(1.2f, 1.8f, 1.2f), new Color(255, 120 + f * 40, 30, 220), MeshShape.Sphere);
            flame.SetActive(false);
        }

        // The driver's seat and the fixed views around the bus.
        var inner = scene.Create("InnerView", bus);
        inner.Transform.LocalPosition = new Vector3(-0.7f, 0.4f + s.Height * 0.7f, half - 1.2f);
        var angles = scene.Create("CameraAngles", bus);
        angles.Tag = "CameraView";
        var centre = new Vector3(0f, 1.8f, 0f);
        View(scene, angles, "FrontLeft", new Vector3(-9f, 5f, half + 10f), centre);
        View(scene, angles, "RightSide", new Vector3(13f, 3f, 0f), centre);
        View(scene, angles, "HighRear", new Vector3(4f, 12f, -half - 12f), centre);

        bus.SetActive(false);
        return new BusParts { Root = bus, PlayerColliders = [hull] };
    }

    /// <summary>
    /// The tag doubles as the object's name, which tells the two doors apart. The box stands on the
    /// ground, 3 high, and starts 0.2 inside the hull's side. It hangs on the bus rather than on
    /// the sliding doors, so it stays put when they open.
    /// </summary>
    private static void Door(Scene scene, SceneObject bus, string tag, Vector3 at)
    {
        var d = scene.Create(tag, bus);
        d.Tag = tag;
        d.Transform.LocalPosition = at;
        d.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3f, 1.6f), Center = new Vector3(0f, 1.5f, 0f) });
        d.AddComponent(new PickPassenger());
    }

    private static void View(Scene scene, SceneObject parent, string name, Vector3 at, Vector3 lookAt)
    {
        // Built while the bus stands at the origin unrotated, so world and bus space agree here.
        var v = scene.Create(name, parent);
        v.Transform.LocalPosition = at;
        v.Transform.LookAt(lookAt);
    }

    /// <summary>
    /// The position is the shape's centre relative to its parent. The shape is returned so that
    /// callers can turn or hide it.
    /// </summary>
    private static SceneObject Paint(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size, Color color, MeshShape shape = MeshShape.Box) =>
        LevelBuilder.Shape(scene, parent, name, shape, local, size, color);
}
