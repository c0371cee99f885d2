using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Lays out a route piece by piece: straights and turns (each turn gets its zone before it and a crash volume
/// straight on from it), stops and passed stations named from the layout's stretch of the ring line in order,
/// junctions, crossings, the streets under the deck with their cars, and the city blocks around it.
/// </summary>
internal sealed class LayoutKit
{
    /// <summary>Where a turn zone starts and ends before the turn it guards.</summary>
    public const float ZoneStart = 36f;

    public const float ZoneEnd = 6f;

    /// <summary>How far straight on from a turn a derailed bus meets its crash volume.</summary>
    public const float CrashAhead = 42f;

    private static readonly Vector3 s_crashSize = new(16f, 24f, 20f);

    // Picks each layout's cars: kinds, colours and how many a lane gets.
    private const int TrafficSeed = 20;

    private readonly int _layout;
    private readonly RingLine.Stretch _stretch;
    private readonly Vector3 _start;
    private readonly float _heading;
    private readonly List<TrackPiece> _pieces = [];
    private readonly List<StationData> _stations = [];
    private readonly List<PassedStationData> _passed = [];
    private readonly List<TurnZoneData> _zones = [];
    private readonly List<CrashVolumeData> _crashes = [];
    private readonly List<JunctionData> _junctions = [];
    private readonly List<CrossingData> _crossings = [];
    private readonly List<(float Start, float End, float Degrees)> _turns = [];
    private int _routeIndex;
    private bool _passDue;

    public LayoutKit(int layout, Vector3 start, float heading = 0f)
    {
        _layout = layout;
        _stretch = RingLine.Layouts[layout];
        _start = start;
        _heading = heading;
    }

    /// <summary>Track distance built so far.</summary>
    public float D { get; private set; }

    /// <summary>Where the last straight began.</summary>
    public float StraightStart { get; private set; }

    public LayoutKit Straight(float length)
    {
        StraightStart = D;
        _pieces.Add(TrackPiece.Straight(length));
        D += length;
        return this;
    }

    /// <summary>A turn (positive right) with its zone on the straight before it and its crash volume.</summary>
    public LayoutKit Turn(float radius, float degrees)
    {
        float start = D;
        _zones.Add(new TurnZoneData(degrees > 0f ? "Forward_Right" : "Forward_Left", start - ZoneStart, start - ZoneEnd));
        _crashes.Add(new CrashVolumeData(start, CrashAhead, s_crashSize));
        _pieces.Add(TrackPiece.Turn(radius, degrees));
        D += MathF.PI * radius * MathF.Abs(degrees) / 180f;
        _turns.Add((start, D, degrees));
        return this;
    }

    /// <summary>
    /// The last turn taken again in reverse: a back zone on the straight after it, and a crash volume straight
    /// back from its end, where a bus that reverses off it would drift.
    /// </summary>
    public LayoutKit BackZoneOnLastTurn()
    {
        var t = _turns[^1];
        _zones.Add(new TurnZoneData(t.Degrees > 0f ? "Back_Right" : "Back_Left", t.End + ZoneEnd, t.End + ZoneStart));
        _crashes.Add(new CrashVolumeData(t.End, -CrashAhead, s_crashSize));
        return this;
    }

    /// <summary>Start of the last turn.</summary>
    public float LastTurnStart => _turns[^1].Start;

    /// <summary>A stop <paramref name="into"/> units into the last straight; the next ring station's name.</summary>
    public LayoutKit Stop(StationKind kind, int passengers, float into) => StopAt(kind, passengers, StraightStart + into);

    /// <summary>A stop at an absolute track distance (for a stop reached in reverse).</summary>
    public LayoutKit StopAt(StationKind kind, int passengers, float distance)
    {
        if (_passDue)
        {
            throw new InvalidOperationException($"Layout {_layout}: the route runs through a station after this stop, not another stop.");
        }

        int stops = _stations.Count;
        _stations.Add(new StationData(kind, distance, passengers, _stretch.Name(_routeIndex++)));
        _passDue = TrackParts.SkipsStation(stops, _layout);
        return this;
    }

    /// <summary>A station the bus runs through without stopping, <paramref name="into"/> units into the last straight.</summary>
    public LayoutKit Pass(float into)
    {
        if (!_passDue)
        {
            throw new InvalidOperationException($"Layout {_layout}: no station is skipped here.");
        }

        _passed.Add(new PassedStationData(StraightStart + into, _stretch.Name(_routeIndex++)));
        _passDue = false;
        return this;
    }

    /// <summary>A signalled junction whose track stop line is <paramref name="into"/> units into the last straight.</summary>
    public LayoutKit Signal(float into, int poles = 2, int trackPole = 1)
    {
        _junctions.Add(new JunctionData(StraightStart + into, poles, trackPole));
        return this;
    }

    /// <summary>A crossing track across the route <paramref name="into"/> units into the last straight.</summary>
    public LayoutKit Crossing(float into)
    {
        _crossings.Add(new CrossingData(StraightStart + into));
        return this;
    }

    /// <summary>
    /// The finished layout. <paramref name="budget"/> comes from measurement: the autopilot's slowest time over
    /// the five buses, with a slack that shrinks from 60% on layout 1 to 40% on layout 9.
    /// </summary>
    public LevelLayout Finish(float startPosition, float budget, float spotLength, SkyMaterial sky, Color[] palette)
    {
        if (_stations.Count != _stretch.Stops || _passed.Count != _stretch.Skipped || _stations[^1].Kind != StationKind.LastDrop)
        {
            throw new InvalidOperationException($"Layout {_layout}: {_stations.Count} stops and " +
                $"{_passed.Count} passed stations do not match its stretch of the line.");
        }

        var draft = new LevelLayout
        {
            Name = _stretch.District,
            TrackStart = _start,
            TrackHeading = _heading,
            Pieces = [.. _pieces],
            Stations = [],
        };
        var spline = draft.BuildSpline();
        var streets = new List<StreetData> { new(TrackParts.UnderTrack(spline)) };
        foreach (var j in _junctions)
        {
            // The street that the junction's other poles govern, square to the track below the junction.
            var at = spline.PositionAt(j.StopLine + TrackParts.JunctionAhead);
            var right = Vector3.Transform(Vector3.UnitX, spline.RotationAt(j.StopLine));
            var a = at - right * 90f;
            var b = at + right * 90f;
            streets.Add(new StreetData([new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)], 10f));
        }

        // Cars on every street, the one under the deck too; the ground builder paves them all already.
        var lines = new Vector2[streets.Count][];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = streets[i].Points;
        }

        var traffic = TrafficPlan.FromStreets(lines, seed: TrafficSeed + _layout, pave: false);

        return new LevelLayout
        {
            Name = _stretch.District,
            TrackStart = _start,
            TrackHeading = _heading,
            Pieces = [.. _pieces],
            StartPosition = startPosition,
            TimeBudget = budget,
            SpotLength = spotLength,
            Stations = [.. _stations],
            PassedStations = [.. _passed],
            TurnZones = [.. _zones],
            CrashVolumes = [.. _crashes],
            Junctions = [.. _junctions],
            Crossings = [.. _crossings],
            Streets = [.. streets],
            Blocks = Blocks(spline, palette, _layout),
            Sky = sky,
            Traffic = traffic,
        };
    }

    /// <summary>A loose grid of blocks over the route's ground, with a skyline fixed by the layout number.</summary>
    private static BlockData[] Blocks(TrackSpline spline, Color[] palette, int salt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < spline.PointCount; i++)
        {
            min = Vector3.Min(min, spline.GetPoint(i));
            max = Vector3.Max(max, spline.GetPoint(i));
        }

        var list = new List<BlockData>();
        int k = 0;
        for (int gx = (int)MathF.Floor((min.X - 60f) / 28f); gx <= (int)MathF.Ceiling((max.X + 60f) / 28f); gx++)
        {
            for (int gz = (int)MathF.Floor((min.Z - 60f) / 28f); gz <= (int)MathF.Ceiling((max.Z + 60f) / 28f); gz++)
            {
                // A fixed hash gives a stable skyline without drawing on the engine's random source.
                uint h = (uint)(gx * 73856093) ^ (uint)(gz * 19349663) ^ (uint)(salt * 83492791);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                h ^= h >> 15;
                if (h % 3 == 0)
                {
                    continue;
                }

                float w = 12f + h % 7;
                float depth = 12f + (h >> 3) % 7;
                float height = 4f + (h >> 6) % (14 + salt * 2);
                list.Add(
                    new BlockData(new Vector2(gx * 28f + 6f, gz * 28f + 6f), new Vector2(w, depth), height, palette[k++ % palette.Length]));
            }
        }

        return [.. list];
    }
}
