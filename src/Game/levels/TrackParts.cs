using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// What the track's builders and the objects that meet the track share: its sizes, the parking trigger's name,
/// the line under it and which routes run through a station.
/// </summary>
public static class TrackParts
{
    public const string ParkingTriggerName = "ParkingTrigger";

    public const float DeckWidth = 5.2f;

    /// <summary>The usual parking spot length; a layout may set its own.</summary>
    public const float SpotLength = 10f;

    /// <summary>Where the street crosses below the track, past the track's stop line.</summary>
    public const float JunctionAhead = 12f;

    /// <summary>Layouts whose route passes one station's view and announcements after stop <paramref name="n"/> (0-based).</summary>
    public static bool SkipsStation(int n, int level) => n switch
    {
        0 => level is 4 or 5 or 6 or 9,
        1 => level == 8,
        2 => level is 8 or 9,
        _ => false,
    };

    /// <summary>The centre line of a street that runs under the whole track.</summary>
    public static Vector2[] UnderTrack(TrackSpline spline)
    {
        var points = new List<Vector2>();
        for (int i = 0; i < spline.PointCount; i += 4)
        {
            var p = spline.GetPoint(i);
            points.Add(new Vector2(p.X, p.Z));
        }

        var last = spline.GetPoint(spline.PointCount - 1);
        points.Add(new Vector2(last.X, last.Z));
        return [.. points];
    }
}
