using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The look of one selectable bus.</summary>
public sealed record BusStyle(string Name, Color Paint, Color Trim, float Length, float Height, bool DoubleDeck = false,
    bool Articulated = false, bool RoundRoof = false, bool Nose = false);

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
    public const int Count = 5;
    public const float Width = 3f;

    public static readonly BusStyle[] Styles =
    [
        new("City Classic", new Color(248, 196, 40), new Color(60, 60, 70), 11f, 3.2f),
        new("Red Decker", new Color(206, 44, 40), new Color(250, 240, 220), 11f, 4.6f, DoubleDeck: true),
        new("Blue Bendy", new Color(40, 110, 200), new Color(230, 236, 240), 15f, 3.1f, Articulated: true),
        new("Green Hopper", new Color(70, 170, 90), new Color(250, 250, 240), 9f, 3f, RoundRoof: true),
        new("Night Coach", new Color(90, 60, 150), new Color(240, 200, 60), 12.5f, 3.5f, Nose: true),
    ];

    /// <summary>The follow distance and height of the dashboard view, which trails "InnerView" like any target.</summary>
    public const float DashboardDistance = CameraControl.FollowDistance;
    public const float DashboardHeight = CameraControl.FollowHeight;

    private const float Base = 0.4f;
    private const float NoseLength = 1.2f;
    private const float CabLength = 1f;
    private const float JointPost = 0.3f;
    private const float EyeBehindWindscreen = 0.6f;

    private static readonly Color s_glass = new(90, 140, 170, 220);

    // Light enough to drive through from the seat.
    private static readonly Color s_windscreen = new(150, 195, 220, 100);
    private static readonly Color s_dash = new(40, 42, 50);
    private static readonly Color s_tyre = new(30, 30, 34);
    private static readonly Color s_seat = new(60, 80, 160);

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
        hull.AddComponent(
            new BoxCollider { Size = new Vector3(Width, s.Height, s.Length), Center = new Vector3(0f, 0.4f + s.Height * 0.5f, 0f) });

        // The body is hollow through its window bands (opaque slabs below, between and above them, glass on
        // the sides and ends), so the view from the driver's seat looks out through the windscreen.
        var bands = Bands(s);
        float nose = s.Nose ? half - NoseLength : half;
        if (s.Articulated)
        {
            float front = s.Length * 0.55f;
            float rear = s.Length - front - 0.4f;
            Body(scene, hull, s, bands, "Front", half - front, half, rearEnd: false, frontEnd: true);
            Paint(scene, hull, "Joint", new Vector3(0f, 0.4f + s.Height * 0.5f, half - front - 0.2f),
                new Vector3(Width - 0.3f, s.Height - 0.3f, 0.6f), s_tyre);
            Body(scene, hull, s, bands, "Rear", -half, -half + rear, rearEnd: true, frontEnd: false);
        }
        else
        {
            Body(scene, hull, s, bands, "Shell", -half, nose, rearEnd: true, frontEnd: true);
        }

        if (s.Nose)
        {
            // A low bonnet, under the windscreen's sill so the driver sees over it.
            float top = CabSill(s, bands) - 0.05f;
            Paint(scene, hull, "Nose", new Vector3(0f, (Base + top) * 0.5f, half - NoseLength * 0.5f),
                new Vector3(Width - 0.1f, top - Base, NoseLength), s.Paint);
        }

        if (s.RoundRoof)
        {
            var roof = Paint(scene, hull, "Roof", new Vector3(0f, 0.4f + s.Height, 0f),
                new Vector3(Width * 0.98f, s.Length * 0.98f, Width * 0.5f), s.Paint, MeshShape.Cylinder);
            roof.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        }
        else
        {
            Paint(scene, hull, "Roof", new Vector3(0f, 0.45f + s.Height, 0f), new Vector3(Width - 0.4f, 0.15f, s.Length - 1f), s.Trim);
        }

        float stripe = MathF.Min(Base + s.Height * 0.3f, bands[0].Lo - 0.3f);
        Paint(scene, hull, "Stripe", new Vector3(0f, stripe, 0f), new Vector3(Width + 0.06f, 0.25f, s.Length - 0.4f), s.Trim);
        Paint(scene, hull, "TailL", new Vector3(-hw + 0.35f, 1f, -half - 0.03f), new Vector3(0.3f, 0.5f, 0.05f), new Color(200, 30, 30));
        Paint(scene, hull, "TailR", new Vector3(hw - 0.35f, 1f, -half - 0.03f), new Vector3(0.3f, 0.5f, 0.05f), new Color(200, 30, 30));
        Paint(scene, hull, "Bumper", new Vector3(0f, 0.55f, -half - 0.05f), new Vector3(Width, 0.3f, 0.1f), s.Trim);
        Paint(scene, hull, "LampL", new Vector3(-hw + 0.4f, 0.9f, half + 0.03f), new Vector3(0.4f, 0.3f, 0.05f), new Color(255, 250, 210));
        Paint(scene, hull, "LampR", new Vector3(hw - 0.4f, 0.9f, half + 0.03f), new Vector3(0.4f, 0.3f, 0.05f), new Color(255, 250, 210));
        for (int w = 0; w < (s.Articulated ? 3 : 2); w++)
        {
            float z = w == 0 ? half - 2f : w == 1 ? -half + 2f : 0f;
            var wheel = Paint(scene, hull, "Wheel" + w, new Vector3(0f, 0.5f, z), new Vector3(1f, Width + 0.1f, 1f), s_tyre,
                MeshShape.Cylinder);
            wheel.Transform.LocalRotation = MathEx.Euler(0f, 0f, 90f);
        }

        // Doors on the right, the side the platforms are on. The "Animations" object slides both leaves.
        var doors = scene.Create("Doors", bus);
        doors.Tag = "Animations";
        var closed = new Vector3(hw + 0.05f, 0f, 0f);
        doors.Transform.LocalPosition = closed;
        var anim = doors.AddComponent(new Animation());
        anim.AddClip(new AnimationClip("Open", 0.6f,
            (t, time) => t.LocalPosition = closed + new Vector3(0.15f, 0f, -1.1f * Math.Clamp(time / 0.6f, 0f, 1f))));
        anim.AddClip(new AnimationClip("Close", 0.6f, (t, time) =>
            t.LocalPosition = closed + new Vector3(0.15f * (1f - time / 0.6f), 0f, -1.1f * (1f - Math.Clamp(time / 0.6f, 0f, 1f)))));
        float door1 = half - 1.6f;
        float door2 = -half + 3.2f;
        Paint(scene, doors, "Leaf1", new Vector3(0f, 0.4f + s.Height * 0.45f, door1), new Vector3(0.06f, s.Height * 0.85f, 1.1f), s.Trim);
        Paint(scene, doors, "Leaf2", new Vector3(0f, 0.4f + s.Height * 0.45f, door2), new Vector3(0.06f, s.Height * 0.85f, 1.1f), s.Trim);

        // Door markers and boarding triggers, just outside each door.
        Door(scene, bus, "Door1", new Vector3(hw + 0.4f, 0f, door1));
        Door(scene, bus, "Door2", new Vector3(hw + 0.4f, 0f, door2));

        // Parking sensor (same name as the spot triggers) and one hint sensor per station kind.
        var sensor = scene.Create(TrackParts.ParkingTriggerName, bus);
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
                float z = half - 3f - g * 1.6f - (k / 2) * 0.8f;
                float x = (k % 2 == 0 ? -1f : 1f) * 0.75f;
                Paint(scene, group, "Head" + k, new Vector3(x, bands[0].Lo + 0.25f, z), new Vector3(0.4f), new Color(236, 196, 160),
                    MeshShape.Sphere);
                Paint(scene, group, "Seat" + k, new Vector3(x, bands[0].Lo - 0.15f, z), new Vector3(0.6f, 0.6f, 0.5f), s_seat);
            }

            group.SetActive(false);
        }

        // Fire for a crash: shown one by one, hidden until then.
        var fire = scene.Create("Fire", bus);
        fire.Tag = "Fire";
        for (int f = 0; f < 3; f++)
        {
            var flame = Paint(scene, fire, "Flame" + f, new Vector3((f - 1) * 0.8f, 0.4f + s.Height + 0.5f, half - 2f - f * 2.5f),
                new Vector3(1.2f, 1.8f, 1.2f), new Color(255, 120 + f * 40, 30, 220), MeshShape.Sphere);
            flame.SetActive(false);
        }

        // The dashboard view trails "InnerView" at the follow distance and height like any target, so the
        // point sits that far ahead of and below the driver's eye: the camera comes to rest on the seat.
        var inner = scene.Create("InnerView", bus);
        inner.Transform.LocalPosition = DriverEye(s) + new Vector3(0f, -DashboardHeight, DashboardDistance);
        var angles = scene.Create("CameraAngles", bus);
        angles.Tag = "CameraView";
        var centre = new Vector3(0f, 1.8f, 0f);
        View(scene, angles, "FrontLeft", new Vector3(-9f, 5f, half + 10f), centre);
        View(scene, angles, "RightSide", new Vector3(13f, 3f, 0f), centre);
        View(scene, angles, "HighRear", new Vector3(4f, 12f, -half - 12f), centre);

        bus.SetActive(false);
        var body = new SceneObject[hull.ChildCount + 3];
        for (int i = 0; i < hull.ChildCount; i++)
        {
            body[i] = hull.GetChild(i);
        }

        body[^3] = doors;
        body[^2] = seated;
        body[^1] = fire;
        CrashEffects.Build(scene, bus, body, new Vector3(0f, 0.4f + s.Height, half - 2f));
        return new BusParts { Root = bus, PlayerColliders = [hull] };
    }

    /// <summary>The driver's eye in bus space: left of centre, in the lowest window band, just behind the windscreen.</summary>
    public static Vector3 DriverEye(BusStyle s)
    {
        var band = Bands(s)[0];
        float front = s.Length * 0.5f - (s.Nose ? NoseLength : 0f);
        return new Vector3(-0.7f, (band.Lo + band.Hi) * 0.5f, front - EyeBehindWindscreen);
    }

    /// <summary>The window band of each deck, bottom to top: (bottom, top) in bus space.</summary>
    private static (float Lo, float Hi)[] Bands(BusStyle s)
    {
        int decks = s.DoubleDeck ? 2 : 1;
        var bands = new (float Lo, float Hi)[decks];
        for (int d = 0; d < decks; d++)
        {
            float y = Base + s.Height * (decks == 1 ? 0.68f : 0.42f + d * 0.38f);
            bands[d] = (y - s.Height * 0.13f, y + s.Height * 0.13f);
        }

        return bands;
    }

    /// <summary>The windscreen's lower edge: below the side windows where the body is tall enough.</summary>
    private static float CabSill(BusStyle s, (float Lo, float Hi)[] bands) => MathF.Min(bands[0].Lo, Base + s.Height * 0.38f);

    /// <summary>
    /// One body section from <paramref name="z0"/> to <paramref name="z1"/>: opaque slabs outside the window
    /// bands, side glass between corner posts, a windscreen on a front end and a rear window on a rear end.
    /// Inside it the camera sees out: every part is a thin box or pane the eye is outside of.
    /// </summary>
    private static void Body(Scene scene, SceneObject hull, BusStyle s, (float Lo, float Hi)[] bands, string name, float z0, float z1,
        bool rearEnd, bool frontEnd)
    {
        float hw = Width * 0.5f;
        float sill = frontEnd ? CabSill(s, bands) : bands[0].Lo;
        if (sill < bands[0].Lo)
        {
            Slab(scene, hull, s, name + "Lower", Base, bands[0].Lo, z0, z1 - CabLength);
            Slab(scene, hull, s, name + "CabLower", Base, sill, z1 - CabLength, z1);

            // The dashboard under the windscreen, below the driver's line of sight; dark through the glass.
            Paint(scene, hull, name + "Dash", new Vector3(0f, sill + 0.15f, z1 - 0.25f), new Vector3(Width - 0.4f, 0.3f, 0.5f), s_dash);
        }
        else
        {
            Slab(scene, hull, s, name + "Lower", Base, bands[0].Lo, z0, z1);
        }

        for (int d = 1; d < bands.Length; d++)
        {
            Slab(scene, hull, s, name + "Deck" + d, bands[d - 1].Hi, bands[d].Lo, z0, z1);
        }

        Slab(scene, hull, s, name + "Upper", bands[^1].Hi, Base + s.Height, z0, z1);

        float frontPost = frontEnd ? CabLength : JointPost;
        float rearPost = rearEnd ? CabLength : JointPost;
        float rearWidth = rearEnd ? 0.3f : 0.2f;
        for (int d = 0; d < bands.Length; d++)
        {
            var (lo, hi) = bands[d];
            float low = d == 0 ? sill : lo;
            float glassZ = (z0 + rearPost + z1 - frontPost) * 0.5f;
            float glassLength = z1 - z0 - rearPost - frontPost;
            for (int side = -1; side <= 1; side += 2)
            {
                string tag = (side < 0 ? "L" : "R") + d;
                Paint(scene, hull, name + "Windows" + tag, new Vector3(side * (hw - 0.025f), (lo + hi) * 0.5f, glassZ),
                    new Vector3(0.05f, hi - lo, glassLength), s_glass);
                Paint(scene, hull, name + "FrontPost" + tag, new Vector3(side * (hw - 0.1f), (low + hi) * 0.5f, z1 - frontPost * 0.5f),
                    new Vector3(0.2f, hi - low, frontPost), s.Paint);
                Paint(scene, hull, name + "RearPost" + tag, new Vector3(side * (hw - rearWidth * 0.5f), (lo + hi) * 0.5f,
                    z0 + rearPost * 0.5f), new Vector3(rearWidth, hi - lo, rearPost), s.Paint);
            }

            if (frontEnd)
            {
                Paint(scene, hull, "Windscreen" + d, new Vector3(0f, (low + hi) * 0.5f, z1 + 0.02f),
                    new Vector3(Width - 0.4f, hi - low + 0.04f, 0.05f), s_windscreen);
            }

            if (rearEnd)
            {
                Paint(scene, hull, "RearWindow" + d, new Vector3(0f, (lo + hi) * 0.5f, z0 - 0.02f),
                    new Vector3(Width - 0.6f, hi - lo, 0.05f), s_glass);
            }
        }
    }

    private static void Slab(Scene scene, SceneObject hull, BusStyle s, string name, float y0, float y1, float z0, float z1) =>
        Paint(scene, hull, name, new Vector3(0f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), new Vector3(Width, y1 - y0, z1 - z0), s.Paint);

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

    private static SceneObject Paint(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size, Color color,
        MeshShape shape = MeshShape.Box) =>
        ShapeKit.Shape(scene, parent, name, shape, local, size, color);
}
