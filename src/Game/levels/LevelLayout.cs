using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The kind of a station, which is also the tag of its parking trigger.</summary>
public enum StationKind
{
    Pick,
    Drop,
    LastDrop,
}

/// <summary>
/// One piece of the track centre line: a straight of <c>Length</c>, or a turn when <c>Degrees</c> is set (positive
/// turns right).
/// </summary>
public readonly record struct TrackPiece(float Length, float Radius = 0f, float Degrees = 0f)
{
    public static TrackPiece Straight(float length) => new(length);

    public static TrackPiece Turn(float radius, float degrees) => new(0f, radius, degrees);

    public bool IsTurn => Degrees != 0f;
}

/// <summary>A station: where along the track the bus should stop, and how many passengers take part.</summary>
/// <param name="Distance">Distance along the track where the parking trigger begins.</param>
/// <param name="Passengers">Waiting passengers at a pick-up station, leaving passengers at a drop-off.</param>
public sealed record StationData(StationKind Kind, float Distance, int Passengers, string Name);

/// <summary>A turn zone laid along the track between two distances; its tag says which way and in which gear.</summary>
public sealed record TurnZoneData(string Tag, float From, float To);

/// <summary>A crash volume placed <c>Ahead</c> units straight on from the track point at <c>At</c>, where a derailed bus drifts.</summary>
public sealed record CrashVolumeData(float At, float Ahead, Vector3 Size);

/// <summary>A city block on the ground: footprint centre (x, z), footprint size, height and colour.</summary>
public sealed record BlockData(Vector2 Center, Vector2 Footprint, float Height, Color Color);

/// <summary>A station on the route the bus runs through without stopping: a closed platform, no parking spot.</summary>
public sealed record PassedStationData(float Distance, string Name);

/// <summary>
/// A signalled junction: the track's stop line at <c>StopLine</c>, a street crossing below it a little further on,
/// <c>Poles</c> signal poles in cycle order, of which pole <c>TrackPole</c> governs the track.
/// </summary>
public sealed record JunctionData(float StopLine, int Poles = 2, int TrackPole = 1);

/// <summary>A raised crossing track that crosses the route at <c>At</c>, square to it, reaching <c>HalfLength</c> to each side.</summary>
public sealed record CrossingData(float At, float HalfLength = 60f);

/// <summary>A ground street: its centre line on the ground (x, z) and its width.</summary>
public sealed record StreetData(Vector2[] Points, float Width = 12f);

/// <summary>Everything that makes one level layout, as plain data; <see cref="LevelBuilder"/> turns it into scene objects.</summary>
public sealed class LevelLayout
{
    public required string Name { get; init; }

    /// <summary>Start of the track centre line on the deck.</summary>
    public required Vector3 TrackStart { get; init; }

    public float TrackHeading { get; init; }

    public required TrackPiece[] Pieces { get; init; }

    /// <summary>Distance along the track where the bus starts.</summary>
    public float StartPosition { get; init; }

    /// <summary>Time budget in seconds.</summary>
    public float TimeBudget { get; init; }

    public required StationData[] Stations { get; init; }

    public TurnZoneData[] TurnZones { get; init; } = [];

    public CrashVolumeData[] CrashVolumes { get; init; } = [];

    public BlockData[] Blocks { get; init; } = [];

    /// <summary>Length of each parking spot along the track; shorter spots ask for a more careful stop.</summary>
    public float SpotLength { get; init; } = 10f;

    public PassedStationData[] PassedStations { get; init; } = [];

    public JunctionData[] Junctions { get; init; } = [];

    public CrossingData[] Crossings { get; init; } = [];

    /// <summary>The streets on the ground under and around the deck, where road traffic runs.</summary>
    public StreetData[] Streets { get; init; } = [];

    public SkyMaterial? Sky { get; init; }

    /// <summary>Road traffic on the ground streets, or null for none.</summary>
    public TrafficLayout? Traffic { get; init; }

    public TrackSpline BuildSpline() => BuildSpline(TrackStart, TrackHeading, Pieces);

    /// <summary>The track centre line of pieces laid from a start point and heading.</summary>
    public static TrackSpline BuildSpline(Vector3 start, float heading, TrackPiece[] pieces)
    {
        var b = new TrackBuilder(start, heading);
        foreach (var p in pieces)
        {
            if (p.IsTurn)
            {
                b.Turn(p.Radius, p.Degrees);
            }
            else
            {
                b.Straight(p.Length);
            }
        }

        return b.Build();
    }

    public static string TagOf(StationKind kind) => kind switch
    {
        StationKind.Pick => "Pick",
        StationKind.Drop => "Drop",
        _ => "Last_Drop",
    };
}
