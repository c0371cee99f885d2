using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.ShapeKit;

namespace Trestlan.Game;

/// <summary>What the scene builder needs back from a built level: its track and the station views in route order.</summary>
public sealed class BuiltLevel
{
    public required TrackSpline Spline { get; init; }

    /// <summary>One view per station on the route, stops and passed stations alike, in route order.</summary>
    public required Transform[] StationViews { get; init; }

    /// <summary>The parking spots in route order (each spot's child 0 is its trigger).</summary>
    public required SceneObject[] Spots { get; init; }

    /// <summary>The layout's junctions and crossing tracks.</summary>
    public required SignalParts Signals { get; init; }

    /// <summary>The road traffic, when the layout has any.</summary>
    public BuiltTraffic? Traffic { get; init; }
}

/// <summary>Turns a <see cref="LevelLayout"/> into scene objects under a level root: the raised track, the ground
/// and city, stations with their parking spots and passengers, turn zones and crash volumes.</summary>
public static partial class LevelBuilder
{
    public const string ParkingTriggerName = TrackParts.ParkingTriggerName;
    public const float DeckWidth = TrackParts.DeckWidth;
    /// <summary>The usual parking spot length; a layout may set its own.</summary>
    public const float SpotLength = TrackParts.SpotLength;

    private static readonly Color s_concrete = new(196, 192, 184);
    private static readonly Color s_deckColor = new(120, 124, 132);
    private static readonly Color s_railColor = new(238, 190, 60);
    private static readonly Color s_platformColor = new(214, 204, 186);
    private static readonly Color s_roofColor = new(70, 140, 170);
    private static readonly Color s_spotColor = new(250, 220, 60, 200);
    private static readonly Color[] s_clothes =
    [
        new(220, 80, 70), new(70, 120, 210), new(240, 190, 60), new(90, 170, 110), new(170, 90, 180),
        new(240, 140, 60), new(60, 170, 190), new(200, 200, 210), new(120, 90, 70), new(230, 110, 150),
    ];

    /// <summary>
    /// Builds <paramref name="layout"/> under <paramref name="root"/>; a layout that fails
    /// <see cref="LayoutValidator"/> is refused.
    /// </summary>
    public static BuiltLevel Build(Scene scene, SceneObject root, LevelLayout layout)
    {
        LayoutValidator.Validate(layout);
        var spline = layout.BuildSpline();
        BuildGround(scene, root, layout, spline);
        BuildTrack(scene, root, spline);
        var zones = scene.Create("TurnZones", root);
        foreach (var z in layout.TurnZones)
        {
            AlongTrack(scene, zones, z.Tag, spline, z.From, z.To, new Vector3(DeckWidth + 1f, 5f, 0f), 2.5f, z.Tag);
        }

        var crashes = scene.Create("CrashVolumes", root);
        for (int i = 0; i < layout.CrashVolumes.Length; i++)
        {
            var c = layout.CrashVolumes[i];
            var o = scene.Create("Crash" + i, crashes);
            o.Tag = "Finish";
            o.Transform.Position = spline.PositionAt(c.At) + spline.DirectionAt(c.At) * c.Ahead
                + new Vector3(0f, c.Size.Y * 0.5f - 10f, 0f);
            o.Transform.Rotation = spline.RotationAt(c.At);
            o.AddComponent(new BoxCollider { Size = c.Size });
        }

        var (views, spots) = BuildStations(scene, root, layout, spline);
        PassedStations(scene, root, layout, spline);
        var signals = SignalBuilder.Build(scene, root, layout, spline);
        var traffic = layout.Traffic is { } t ? TrafficBuilder.Build(scene, root, t) : null;
        return new BuiltLevel { Spline = spline, StationViews = views, Spots = spots, Signals = signals, Traffic = traffic };
    }

    // ---------- track ----------

    private static void BuildTrack(Scene scene, SceneObject root, TrackSpline spline)
    {
        var track = scene.Create("Track", root);
        const float chunk = 4f;
        int n = (int)MathF.Ceiling(spline.Length / chunk);
        for (int i = 0; i < n; i++)
        {
            float a = spline.Length * i / n;
            float b = spline.Length * (i + 1) / n;
            var pa = spline.PositionAt(a);
            var pb = spline.PositionAt(b);
            var mid = (pa + pb) * 0.5f;
            var rot = spline.RotationAt((a + b) * 0.5f);
            float len = Vector3.Distance(pa, pb) + 0.25f;
            var seg = scene.Create("Deck" + i, track);
            seg.Transform.SetPositionAndRotation(mid, rot);
            Box(scene, seg, "Slab", new Vector3(0f, -0.35f, 0f), new Vector3(DeckWidth, 0.7f, len), s_deckColor, TexturePattern.Asphalt);
            Box(scene, seg, "RailL", new Vector3(-DeckWidth * 0.5f + 0.15f, 0.2f, 0f), new Vector3(0.3f, 0.4f, len), s_railColor);
            Box(scene, seg, "RailR", new Vector3(DeckWidth * 0.5f - 0.15f, 0.2f, 0f), new Vector3(0.3f, 0.4f, len), s_railColor);
        }

        var pillars = scene.Create("Pillars", root);
        for (float d = 4f; d < spline.Length; d += 20f)
        {
            var p = spline.PositionAt(d);
            var pillar = scene.Create("Pillar", pillars);
            pillar.Transform.SetPositionAndRotation(new Vector3(p.X, 0f, p.Z), spline.RotationAt(d));
            Shape(scene, pillar, "Column", MeshShape.Cylinder, new Vector3(0f, (p.Y - 0.7f) * 0.5f, 0f),
                new Vector3(1.4f, p.Y - 0.7f, 1.4f), s_concrete);
            Box(scene, pillar, "Cap", new Vector3(0f, p.Y - 0.95f, 0f), new Vector3(DeckWidth + 0.6f, 0.5f, 1.6f), s_concrete);
        }
    }

    // ---------- stations ----------

    /// <summary>Stations the route runs through: a platform behind a closed barrier and a grey sign, no parking spot.</summary>
    private static void PassedStations(Scene scene, SceneObject root, LevelLayout layout, TrackSpline spline)
    {
        var passed = scene.Create("PassedStations", root);
        for (int i = 0; i < layout.PassedStations.Length; i++)
        {
            float centre = layout.PassedStations[i].Distance + layout.SpotLength * 0.5f;
            var station = scene.Create("PassedStation" + i, passed);
            station.Transform.SetPositionAndRotation(spline.PositionAt(centre), spline.RotationAt(centre));
            Box(scene, station, "Platform", new Vector3(DeckWidth * 0.5f + 3f, -0.35f, 0f), new Vector3(6f, 0.7f, 26f),
                Shade(s_platformColor, 0.75f), TexturePattern.Checker);
            Box(scene, station, "Roof", new Vector3(DeckWidth * 0.5f + 4f, 3.6f, 0f), new Vector3(5f, 0.3f, 20f), new Color(110, 112, 118));
            Box(scene, station, "Barrier", new Vector3(DeckWidth * 0.5f + 0.4f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 24f),
                new Color(220, 70, 60), TexturePattern.Stripes);
            Box(scene, station, "Sign", new Vector3(DeckWidth * 0.5f + 5.8f, 3.0f, 11f), new Vector3(0.2f, 1f, 2.4f),
                new Color(120, 120, 126));
        }
    }

    private static (Transform[] Views, SceneObject[] Spots) BuildStations(Scene scene, SceneObject root, LevelLayout layout,
        TrackSpline spline)
    {
        var stations = scene.Create("Stations", root);
        var spotsRoot = scene.Create("ParkingSpots", root);
        var views = scene.Create("StationViews", root);
        var waiting = scene.Create("PickPassengers", root);
        waiting.Tag = "PickPassenger";
        var leaving = scene.Create("DropPassengers", root);
        leaving.Tag = "DropPassenger";
        var exits = scene.Create("DropPoints", root);

        var st = layout.Stations;
        var spots = new SceneObject[st.Length];
        var viewList = new Transform[st.Length];
        int pickGroup = 0;
        int dropGroup = 0;
        for (int i = 0; i < st.Length; i++)
        {
            var s = st[i];
            float stop = s.Distance + 1f;   // where a slow bus comes to rest
            float centre = s.Distance + layout.SpotLength * 0.5f;
            var p = spline.PositionAt(centre);
            var rot = spline.RotationAt(centre);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);

            // The platform and shelter on the right of the track.
            var station = scene.Create("Station" + i, stations);
            station.Transform.SetPositionAndRotation(p, rot);
            Box(scene, station, "Platform", new Vector3(DeckWidth * 0.5f + 3f, -0.35f, 0f), new Vector3(6f, 0.7f, 26f), s_platformColor,
                TexturePattern.Checker);
            Box(scene, station, "Roof", new Vector3(DeckWidth * 0.5f + 4f, 3.6f, 0f), new Vector3(5f, 0.3f, 20f), s_roofColor);
            Box(scene, station, "PostA", new Vector3(DeckWidth * 0.5f + 5.8f, 1.7f, -8f), new Vector3(0.3f, 3.4f, 0.3f), s_concrete);
            Box(scene, station, "PostB", new Vector3(DeckWidth * 0.5f + 5.8f, 1.7f, 8f), new Vector3(0.3f, 3.4f, 0.3f), s_concrete);
            Box(scene, station, "Sign", new Vector3(DeckWidth * 0.5f + 5.8f, 3.0f, 11f), new Vector3(0.2f, 1f, 2.4f),
                s.Kind == StationKind.Pick ? new Color(60, 170, 90) : new Color(210, 90, 60));
            var pillar = scene.Create("StairTower", station);
            pillar.Transform.LocalPosition = new Vector3(DeckWidth * 0.5f + 5f, -p.Y * 0.5f, -12f);
            pillar.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(3f, p.Y, 3f), Color = s_concrete });

            // The parking spot: its child 0 is the trigger, tagged with the station kind.
            var spot = scene.Create("Spot" + i, spotsRoot);
            spot.Transform.SetPositionAndRotation(p, rot);
            var trigger = scene.Create(ParkingTriggerName, spot);
            trigger.Tag = LevelLayout.TagOf(s.Kind);
            trigger.AddComponent(
                new BoxCollider { Size = new Vector3(DeckWidth - 1f, 4f, layout.SpotLength), Center = new Vector3(0f, 2f, 0f) });
            trigger.AddComponent(new Parking());
            Box(scene, spot, "Marking", new Vector3(0f, 0.03f, 0f), new Vector3(DeckWidth - 1.4f, 0.04f, layout.SpotLength), s_spotColor);
            spot.AddComponent(new RotateParking());
            spots[i] = spot;

            // Where the bus will stand, and its doors (right side) when it does.
            var rest = spline.PositionAt(stop);
            viewList[i] = StationView(scene, views, RouteIndex(layout, i), spline, stop);

            if (s.Kind == StationKind.Pick)
            {
                var group = scene.Create("Waiting" + pickGroup, waiting);
                for (int k = 0; k < s.Passengers; k++)
                {
                    float along = -7f + 14f * k / Math.Max(1, s.Passengers - 1);
                    float side = DeckWidth * 0.5f + 2.2f + (k % 3) * 0.9f;
                    var at = rest + right * side + fwd * along;
                    var person = Passenger(scene, group, "Passenger" + k, at, k);
                    person.AddComponent(new CivilianMove { is_second_door = along < -1.5f });
                    person.Transform.LookAt(new Vector3(rest.X, at.Y, rest.Z));
                }

                group.SetActive(pickGroup == 0);
                pickGroup++;
            }
            else
            {
                // The exit at the stair tower; leaving passengers appear beside the doors and walk there.
                // Its parent is unrotated, so its local rotation is the way arrivals face: along the platform.
                var exit = scene.Create("DropPoint" + dropGroup, exits);
                exit.Transform.SetPositionAndRotation(station.Transform.TransformPoint(new Vector3(DeckWidth * 0.5f + 4.6f, 0f, -9.5f)),
                    rot);
                exit.AddComponent(new SphereCollider { Radius = 0.8f, Center = new Vector3(0f, 0.9f, 0f) });
                exit.AddComponent(new DropPassenger());

                var group = scene.Create("Leaving" + dropGroup, leaving);
                for (int k = 0; k < s.Passengers; k++)
                {
                    var at = rest + right * (DeckWidth * 0.5f + 0.9f + (k % 2) * 0.8f) + fwd * (-2f + 1.3f * k);
                    var person = Passenger(scene, group, "Leaving" + k, at, k + 3);
                    person.AddComponent(new CivilianDropMove { destination = exit });
                }

                group.SetActive(false);
                dropGroup++;
            }
        }

        // The camera takes the views in route order and steps over a passed station's view, so those have one too.
        var routeViews = new Transform[st.Length + layout.PassedStations.Length];
        for (int i = 0; i < st.Length; i++)
        {
            routeViews[RouteIndex(layout, i)] = viewList[i];
        }

        for (int i = 0, k = 0; i < routeViews.Length; i++)
        {
            if (routeViews[i] == null)
            {
                routeViews[i] = StationView(scene, views, i, spline, layout.PassedStations[k++].Distance + 1f);
            }
        }

        // Only the first spot of the route is live at the start; each one activates the next.
        for (int i = 0; i < spots.Length; i++)
        {
            spots[i].GetChild(0).GetComponent<Parking>()!.next_parking = i + 1 < spots.Length ? spots[i + 1] : null;
            spots[i].SetActive(i == 0);
        }

        return (routeViews, spots);
    }

    /// <summary>Where stop <paramref name="stop"/> comes on the route, counting the stations passed before it.</summary>
    private static int RouteIndex(LevelLayout layout, int stop)
    {
        int index = stop;
        foreach (var p in layout.PassedStations)
        {
            if (p.Distance < layout.Stations[stop].Distance)
            {
                index++;
            }
        }

        return index;
    }

    /// <summary>A station's view, for a bus standing at <paramref name="rest"/> along the track.</summary>
    private static Transform StationView(Scene scene, SceneObject parent, int routeIndex, TrackSpline spline, float rest)
    {
        var at = spline.PositionAt(rest);
        var rot = spline.RotationAt(rest);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var view = scene.Create("StationView" + routeIndex, parent);

        // Beside the viaduct and below the shelter roof, so the doors and the platform are both in sight.
        view.Transform.Position = at + right * 15f + fwd * 9f + MathEx.Up * 2.8f;
        view.Transform.LookAt(at + MathEx.Up * 1.2f + right * 3f + fwd * 0.5f);
        return view.Transform;
    }

    /// <summary>
    /// Adds <paramref name="count"/> more waiting passengers to a pick-up station's group, in rows behind the
    /// ones already there: a crowd for measuring what a frame costs as the number of walkers grows.
    /// </summary>
    internal static void AddCrowd(SceneObject group, int count)
    {
        if (group.ChildCount < 2 || count <= 0)
        {
            return;
        }

        var first = group.GetChild(0).Transform;
        var along = Vector3.Normalize(group.GetChild(group.ChildCount - 1).Transform.Position - first.Position);
        var back = -first.Forward;
        int start = group.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var at = first.Position + along * (i % 16 * 0.9f) + back * (1f + i / 16 * 0.9f);
            var person = Passenger(group.Scene, group, "Passenger" + (start + i), at, start + i);
            person.AddComponent(new CivilianMove { is_second_door = i % 16 < 8 });
            person.Transform.Rotation = first.Rotation;
        }
    }

    /// <summary>A walking passenger: a trigger tagged "Passenger", a body so static drop points see it, an agent and an animator.</summary>
    private static SceneObject Passenger(Scene scene, SceneObject parent, string name, Vector3 at, int look)
    {
        var o = scene.Create(name, parent);
        o.Tag = "Passenger";
        o.Transform.Position = at;
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0.9f, 0f) });
        o.AddComponent(new NavAgent { Speed = 2.2f, StoppingDistance = 0f, AngularSpeed = 540f });
        o.AddComponent(new Animator());
        var body = scene.Create("Body", o);
        body.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Cylinder,
            Offset = new Vector3(0f, 0.6f, 0f),
            Size = new Vector3(0.5f, 1.2f, 0.5f),
            Color = s_clothes[look % s_clothes.Length]
        });
        body.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Sphere,
            Offset = new Vector3(0f, 1.45f, 0f),
            Size = new Vector3(0.4f),
            Color = new Color(236, 196, 160)
        });
        return o;
    }

    /// <summary>A trigger box laid along the track from one distance to another (the track there must be straight).</summary>
    private static SceneObject AlongTrack(Scene scene, SceneObject parent, string name, TrackSpline spline, float from, float to,
        Vector3 size, float lift, string tag)
    {
        float mid = (from + to) * 0.5f;
        var o = scene.Create(name, parent);
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(spline.PositionAt(mid) + MathEx.Up * lift, spline.RotationAt(mid));
        o.AddComponent(new BoxCollider { Size = new Vector3(size.X, size.Y, to - from) });
        return o;
    }
}
