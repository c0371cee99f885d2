using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>What a built traffic scene hands back: its root, the cars, the zones.</summary>
public sealed class BuiltTraffic
{
    public required SceneObject Root { get; init; }

    /// <summary>Every car's path following, in path order.</summary>
    public required TrafficAI[] Cars { get; init; }

    /// <summary>Every activation zone: the fixed ones first, then the one that rides with the bus (if any).</summary>
    public required TrafficProblem[] Zones { get; init; }

    /// <summary>The zone that rides with the player's bus, or null.</summary>
    public TrafficProblem? FollowZone { get; init; }

    /// <summary>Cars whose path following runs now.</summary>
    public int MovingCars
    {
        get
        {
            int n = 0;
            foreach (var c in Cars)
            {
                if (c.Enabled)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Switches every zone's volume on or off; cars inside a zone that goes off come to rest.</summary>
    public void SetZonesLive(bool live)
    {
        foreach (var z in Zones)
        {
            z.GetComponent<BoxCollider>()!.Enabled = live;
        }
    }
}

/// <summary>
/// Lays a layout's road traffic under a level root: road surfaces, the paths as objects whose children are the
/// waypoints, the cars (resting until a zone switches them on) and the activation zones.
/// </summary>
public static class TrafficBuilder
{
    /// <summary>The zones reach from just below the ground to above the tallest car, and no higher: the deck stays out.</summary>
    public const float ZoneHeight = 5f;

    private static readonly Color s_asphalt = new(64, 66, 72);
    private static readonly Color s_marking = new(236, 232, 220);

    public static BuiltTraffic Build(Scene scene, SceneObject parent, TrafficLayout traffic)
    {
        var root = scene.Create("Traffic", parent);
        LayRoads(scene, root, traffic);

        var pathsRoot = scene.Create("TrafficPaths", root);
        var carsRoot = scene.Create("TrafficCars", root);
        var cars = new List<TrafficAI>(traffic.CarCount);
        int k = 0;
        for (int p = 0; p < traffic.Paths.Length; p++)
        {
            var data = traffic.Paths[p];
            var path = scene.Create("Path" + p, pathsRoot);
            for (int i = 0; i < data.Waypoints.Length; i++)
            {
                scene.Create("Waypoint" + i, path).Transform.Position = data.Waypoints[i];
            }

            path.AddComponent(new TrafficPath());

            int n = data.Waypoints.Length;
            for (int c = 0; c < data.Cars && n > 0; c++, k++)
            {
                // On a waypoint, facing the next one in driving order, so the car starts towards that one.
                int along = (int)((long)c * n / data.Cars);
                int at = data.Forward ? along : n - 1 - along;
                int next = data.Forward ? (at + 1) % n : (at - 1 + n) % n;
                var parts = TrafficCars.Build(scene, carsRoot, "Car" + k, TrafficCars.KindFor(traffic.Seed, k),
                    TrafficCars.PaintFor(traffic.Seed, k));
                var pos = data.Waypoints[at];
                var to = data.Waypoints[next] - pos;
                parts.Root.Transform.SetPositionAndRotation(pos, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(to.X, to.Z), 0f, 0f));
                parts.Root.AddComponent(new NavAgent { Speed = TrafficStop.ReleaseSpeed, AngularSpeed = 240f, SleepWhenIdle = true });

                // Resting until a zone takes them in; a resting car's sensor stays out of the trigger pass.
                parts.Sensor.GetComponent<BoxCollider>()!.Enabled = false;
                var ai = parts.Root.AddComponent(new TrafficAI { path = path, path_forward = data.Forward });
                ai.Enabled = false;
                parts.Root.AddComponent(new TyresMove { tyres = parts.Wheels }).Enabled = false;
                cars.Add(ai);
            }
        }

        var zonesRoot = scene.Create("TrafficZones", root);
        var zones = new List<TrafficProblem>();
        for (int i = 0; i < traffic.Zones.Length; i++)
        {
            var z = scene.Create("Zone" + i, zonesRoot);
            z.Transform.Position = traffic.Zones[i].Center;
            z.AddComponent(new BoxCollider { Size = traffic.Zones[i].Size });
            zones.Add(z.AddComponent(new TrafficProblem()));
        }

        TrafficProblem? follow = null;
        if (traffic.FollowZone.X > 0f && traffic.FollowZone.Y > 0f)
        {
            var z = scene.Create("FollowZone", zonesRoot);
            z.AddComponent(new BoxCollider { Size = new Vector3(traffic.FollowZone.X, ZoneHeight, traffic.FollowZone.Y) });
            z.AddComponent(new FollowPlayerBus { height = ZoneHeight * 0.5f - 1f });
            follow = z.AddComponent(new TrafficProblem());
            zones.Add(follow);
        }

        // Every car has a body and a sensor; in a zone it touches the zone with both, and some touch each other.
        // Any car may be waiting on its ring check and on its rest check.
        scene.Engine.Physics.Reserve(scene.Engine.Physics.ColliderCount + traffic.CarCount * 2 + 64, 256 + traffic.CarCount * 4);
        scene.Engine.Routines.ReserveCalls(64 + traffic.CarCount * 2);
        return new BuiltTraffic { Root = root, Cars = [.. cars], Zones = [.. zones], FollowZone = follow };
    }

    private static void LayRoads(Scene scene, SceneObject root, TrafficLayout traffic)
    {
        if (traffic.Roads.Length == 0)
        {
            return;
        }

        var streets = scene.Create("Streets", root);
        foreach (var line in traffic.Roads)
        {
            for (int i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                var d = b - a;
                float len = d.Length();
                if (len < 0.01f)
                {
                    continue;
                }

                var seg = scene.Create("Street", streets);
                var mid = (a + b) * 0.5f;
                seg.Transform.SetPositionAndRotation(new Vector3(mid.X, 0.05f, mid.Y),
                    Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Y), 0f, 0f));

                // A little longer than the piece, so the bends have no gaps.
                seg.AddComponent(new MeshRenderer
                {
                    Shape = MeshShape.Plane,
                    Size = new Vector3(traffic.RoadWidth, 1f,
                    len + traffic.RoadWidth * 0.5f),
                    Color = s_asphalt,
                    Texture = TexturePattern.Asphalt
                });
                seg.AddComponent(new MeshRenderer
                {
                    Shape = MeshShape.Plane,
                    Offset = new Vector3(0f, 0.02f, 0f),
                    Size = new Vector3(0.25f, 1f, len),
                    Color = s_marking
                });
            }
        }
    }
}
