using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// A track centre line as a dense polyline with an arc-length table: positions are looked up by distance along
/// the track, so speed in units per second is exact however the points are spaced.
/// </summary>
public sealed class TrackSpline
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    public TrackSpline(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A track needs at least two points.", nameof(points));
        }

        _points = new Vector3[points.Count];
        _distances = new float[points.Count];
        float d = 0;
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = points[i];
            if (i > 0)
            {
                d += Vector3.Distance(points[i - 1], points[i]);
            }

            _distances[i] = d;
        }

        if (d <= 0)
        {
            throw new ArgumentException("A track must have a length.", nameof(points));
        }

        Length = d;
    }

    public float Length { get; }

    public int PointCount => _points.Length;

    public Vector3 GetPoint(int i) => _points[i];

    public Vector3 PositionAt(float distance)
    {
        int i = Segment(distance, out float t);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit direction of travel toward the end, blended across corners so rotation is smooth.</summary>
    public Vector3 DirectionAt(float distance)
    {
        int i = Segment(distance, out float t);
        var here = Dir(i);
        Vector3 blended;
        if (t < 0.5f && i > 0)
        {
            blended = Vector3.Lerp(Dir(i - 1), here, 0.5f + t);
        }
        else if (t >= 0.5f && i + 2 < _points.Length)
        {
            blended = Vector3.Lerp(here, Dir(i + 1), t - 0.5f);
        }
        else
        {
            blended = here;
        }

        return blended.LengthSquared() < 1e-12f ? here : Vector3.Normalize(blended);
    }

    /// <summary>Rotation that faces the direction of travel (yaw and pitch, no roll).</summary>
    public Quaternion RotationAt(float distance)
    {
        var d = DirectionAt(distance);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Distance along the track of the point nearest to <paramref name="world"/>.</summary>
    public float Project(Vector3 world)
    {
        float best = float.PositiveInfinity;
        float bestDistance = 0;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 == 0 ? 0 : Math.Clamp(Vector3.Dot(world - a, ab) / len2, 0f, 1f);
            float dist2 = Vector3.DistanceSquared(world, a + ab * t);
            if (dist2 < best)
            {
                best = dist2;
                bestDistance = _distances[i] + t * (_distances[i + 1] - _distances[i]);
            }
        }

        return bestDistance;
    }

    private Vector3 Dir(int i)
    {
        var v = _points[i + 1] - _points[i];
        return v.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private int Segment(float distance, out float t)
    {
        distance = Math.Clamp(distance, 0f, Length);
        int lo = 0;
        int hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _distances[lo + 1] - _distances[lo];
        t = span <= 0 ? 0 : (distance - _distances[lo]) / span;
        return lo;
    }
}

/// <summary>
/// Builds a track from straights and circular turns, starting at a point and heading.
/// Positive turn degrees turn right (seen from above).
/// </summary>
public sealed class TrackBuilder
{
    private readonly List<Vector3> _points = new();
    private Vector3 _at;
    private float _headingDeg;

    public TrackBuilder(Vector3 start, float headingDegrees)
    {
        _at = start;
        _headingDeg = headingDegrees;
        _points.Add(start);
    }

    public Vector3 Position => _at;

    public float Heading => _headingDeg;

    /// <summary>Distance along the track built so far.</summary>
    public float Length { get; private set; }

    public Vector3 HeadingVector => new(MathF.Sin(_headingDeg * MathEx.Deg2Rad), 0, MathF.Cos(_headingDeg * MathEx.Deg2Rad));

    public TrackBuilder Straight(float length, float step = 2f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length / step));
        var dir = HeadingVector;
        var start = _at;
        for (int i = 1; i <= n; i++)
        {
            _at = start + dir * (length * i / n);
            _points.Add(_at);
        }

        Length += length;
        return this;
    }

    /// <summary>A circular arc of <paramref name="radius"/>; positive degrees turn right.</summary>
    public TrackBuilder Turn(float radius, float degrees, float step = 1f)
    {
        float arc = MathF.Abs(degrees) * MathEx.Deg2Rad * radius;
        int n = Math.Max(2, (int)MathF.Ceiling(arc / step));
        float side = MathF.Sign(degrees);
        var right = new Vector3(MathF.Cos(_headingDeg * MathEx.Deg2Rad), 0, -MathF.Sin(_headingDeg * MathEx.Deg2Rad));
        var center = _at + right * (radius * side);
        float startHeading = _headingDeg;
        for (int i = 1; i <= n; i++)
        {
            float h = startHeading + degrees * i / n;
            var r = new Vector3(MathF.Cos(h * MathEx.Deg2Rad), 0, -MathF.Sin(h * MathEx.Deg2Rad));
            _at = center - r * (radius * side);
            _points.Add(_at);
        }

        _headingDeg = startHeading + degrees;
        Length += arc;
        return this;
    }

    public TrackSpline Build() => new(_points);
}
