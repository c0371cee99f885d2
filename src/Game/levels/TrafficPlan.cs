using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Derives a layout's road traffic from plain street centre lines (x, z on the ground): two lanes per street,
/// driven on the right, and cars spread along them. An open street becomes one loop (out on one side, a turn
/// at its end, back on the other); a closed street (last point on the first) becomes two rings, the left one
/// driven in reverse over the street's own point order.
/// </summary>
public static class TrafficPlan
{
    /// <summary>Distance from a street's centre line to the middle of each lane.</summary>
    public const float LaneOffset = 2.6f;

    /// <summary>Waypoints lie no further apart than this, so a car placed on one starts towards the next.</summary>
    public const float MaxWaypointGap = 8f;

    /// <summary>Lane length per car at density 1.</summary>
    public const float LanePerCar = 40f;

    /// <summary>The least lane length a car is given: its length, its sensor and room to stop.</summary>
    public const float MinLanePerCar = 16f;

    /// <summary>How far the turn at an open street's end reaches past the end point (the road is laid that far too).</summary>
    public const float TurnReach = LaneOffset + 2f;

    /// <summary>
    /// The traffic of streets given as centre lines. <paramref name="density"/> scales the number of cars;
    /// <paramref name="pave"/> lays the road surfaces too (leave it off where the layout draws its own).
    /// </summary>
    public static TrafficLayout FromStreets(IReadOnlyList<Vector2[]> streets, int seed, float density = 1f, bool pave = true)
    {
        var paths = new List<TrafficPathData>();
        var roads = new List<Vector2[]>();
        for (int s = 0; s < streets.Count; s++)
        {
            var line = Clean(streets[s]);
            if (line.Length < 2)
            {
                continue;
            }

            bool closed = line.Length > 3 && Vector2.Distance(line[0], line[^1]) < 0.5f;
            if (closed)
            {
                var ring = line[..^1];
                AddPath(paths, Ring(ring, LaneOffset), forward: true, density, seed, s * 2);
                AddPath(paths, Ring(ring, -LaneOffset), forward: false, density, seed, s * 2 + 1);
                roads.Add(line);
            }
            else
            {
                AddPath(paths, Loop(line, LaneOffset), forward: true, density, seed, s * 2);
                roads.Add(Extend(line, TurnReach + 1f));
            }
        }

        return new TrafficLayout { Paths = [.. paths], Roads = pave ? [.. roads] : [], Seed = seed };
    }

    /// <summary>The ground line under a raised track, one point every <paramref name="step"/> units.</summary>
    public static Vector2[] UnderTrack(TrackSpline spline, float step = 10f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(spline.Length / step));
        var line = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var p = spline.PositionAt(spline.Length * i / n);
            line[i] = new Vector2(p.X, p.Z);
        }

        return line;
    }

    /// <summary>How many cars a lane of <paramref name="length"/> gets: by density, varied a little by the seed, never crowded.</summary>
    public static int CarsFor(float length, float density, int seed, int path)
    {
        int most = Math.Max(1, (int)(length / MinLanePerCar));
        int wanted = (int)MathF.Round(length / LanePerCar * density) + (int)(Hash(seed, path) % 3) - 1;
        return Math.Clamp(wanted, 1, most);
    }

    /// <summary>An open street as a loop: out along the right lane, round its end, back along the other lane, round its start.</summary>
    internal static Vector3[] Loop(Vector2[] line, float offset)
    {
        var outward = Offset(line, offset, closed: false);
        var back = Offset(line, -offset, closed: false);
        var pts = new List<Vector2>();
        pts.AddRange(outward);
        pts.Add(line[^1] + Direction(line[^2], line[^1]) * TurnReach);
        for (int i = back.Length - 1; i >= 0; i--)
        {
            pts.Add(back[i]);
        }

        pts.Add(line[0] - Direction(line[0], line[1]) * TurnReach);
        return Subdivide(pts, closed: true);
    }

    /// <summary>A closed street's lane on one side, in the street's point order.</summary>
    internal static Vector3[] Ring(Vector2[] ring, float offset) => Subdivide(Offset(ring, offset, closed: true), closed: true);

    private static void AddPath(List<TrafficPathData> paths, Vector3[] waypoints, bool forward, float density, int seed, int index)
    {
        float length = 0f;
        for (int i = 0; i < waypoints.Length; i++)
        {
            length += Vector3.Distance(waypoints[i], waypoints[(i + 1) % waypoints.Length]);
        }

        paths.Add(new TrafficPathData(waypoints, forward, CarsFor(length, density, seed, index)));
    }

    /// <summary>Points beside the line at a signed distance (positive: to the right going along it), mitred at the bends.</summary>
    private static Vector2[] Offset(Vector2[] line, float offset, bool closed)
    {
        int n = line.Length;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            bool hasPrev = closed || i > 0;
            bool hasNext = closed || i < n - 1;
            var prev = hasPrev ? Right(Direction(line[(i - 1 + n) % n], line[i])) : Vector2.Zero;
            var next = hasNext ? Right(Direction(line[i], line[(i + 1) % n])) : Vector2.Zero;
            Vector2 normal;
            if (!hasPrev)
            {
                normal = next;
            }
            else if (!hasNext)
            {
                normal = prev;
            }
            else
            {
                // The mitre, kept to twice the offset at hairpins.
                float cos = Vector2.Dot(prev, next);
                normal = (prev + next) / MathF.Max(1f + cos, 0.5f);
            }

            result[i] = line[i] + normal * offset;
        }

        return result;
    }

    private static Vector3[] Subdivide(IReadOnlyList<Vector2> pts, bool closed)
    {
        var result = new List<Vector3>();
        int segments = closed ? pts.Count : pts.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / MaxWaypointGap));
            for (int k = 0; k < parts; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)parts);
                result.Add(new Vector3(p.X, 0f, p.Y));
            }
        }

        if (!closed)
        {
            result.Add(new Vector3(pts[^1].X, 0f, pts[^1].Y));
        }

        return [.. result];
    }

    /// <summary>The line without repeated points (closer than half a unit to the one before).</summary>
    private static Vector2[] Clean(Vector2[] line)
    {
        var result = new List<Vector2>(line.Length);
        foreach (var p in line)
        {
            if (result.Count == 0 || Vector2.Distance(result[^1], p) >= 0.5f)
            {
                result.Add(p);
            }
        }

        return [.. result];
    }

    private static Vector2[] Extend(Vector2[] line, float by)
    {
        var result = (Vector2[])line.Clone();
        result[0] -= Direction(line[0], line[1]) * by;
        result[^1] += Direction(line[^2], line[^1]) * by;
        return result;
    }

    private static Vector2 Direction(Vector2 a, Vector2 b) => Vector2.Normalize(b - a);

    // Seen from above with x to the east and z to the north, the right of a heading (x, z) is (z, -x).
    private static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    internal static uint Hash(int seed, int k)
    {
        uint h = (uint)(seed * 73856093) ^ (uint)(k * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h;
    }
}
