using System.Numerics;

namespace Trestlan.Game;

/// <summary>
/// One traffic path: its waypoints on the ground, in child order, which the cars drive as a loop (from the last
/// back to the first). <c>Forward</c> false drives them in reverse order. <c>Cars</c> are spread evenly along it.
/// </summary>
public sealed record TrafficPathData(Vector3[] Waypoints, bool Forward, int Cars);

/// <summary>An activation zone fixed on the ground: a box by centre and size. Cars move only inside a zone.</summary>
public sealed record TrafficZoneData(Vector3 Center, Vector3 Size);

/// <summary>
/// The road traffic of a layout, as plain data: paths, the zones where cars move, and the street surfaces to lay.
/// Most layouts get it from their street lines through <see cref="TrafficPlan.FromStreets"/>.
/// </summary>
public sealed record TrafficLayout
{
    /// <summary>Width of the default zone that rides with the player's bus; its depth is the same.</summary>
    public const float DefaultFollowZone = 320f;

    public TrafficPathData[] Paths { get; init; } = [];

    /// <summary>Zones fixed on the ground. A car that drives out of one waits there until a zone reaches it again.</summary>
    public TrafficZoneData[] Zones { get; init; } = [];

    /// <summary>
    /// Footprint (x, z) of the zone that rides with the player's bus, or zero for none: traffic runs around the bus and
    /// rests elsewhere.
    /// </summary>
    public Vector2 FollowZone { get; init; } = new(DefaultFollowZone, DefaultFollowZone);

    /// <summary>
    /// Street centre lines (x, z) whose road surfaces the traffic builder lays; streets that already have one are left
    /// out.
    /// </summary>
    public Vector2[][] Roads { get; init; } = [];

    public float RoadWidth { get; init; } = 9f;

    /// <summary>Picks the kind and colour of each car.</summary>
    public int Seed { get; init; }

    public int CarCount
    {
        get
        {
            int n = 0;
            foreach (var p in Paths)
            {
                n += p.Cars;
            }

            return n;
        }
    }
}
