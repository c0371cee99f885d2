using System.Numerics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The four corners of each particle of a field, mirrored into GL space: a rain drop is a thin streak from where
/// it was a moment ago to where it is, turned about its fall to face the eye; a flake is a quad facing the
/// camera (drawn as a soft round dot), and none is drawn right in front of the eye. Only the particles whose
/// quad the view can see are written, in their order, so what is drawn is the same picture for a quarter of the
/// corners (the field surrounds the camera).
/// </summary>
internal readonly ref struct ParticleCorners
{
    /// <summary>Half the width of a rain streak, in units.</summary>
    public const float StreakHalfWidth = 0.018f;

    /// <summary>Flakes nearer the eye than this are not drawn: so close, one would fill a corner of the screen.</summary>
    public const float NearestFlake = 2.5f;

    private readonly ReadOnlySpan<Vector3> _positions;
    private readonly ReadOnlySpan<Vector3> _velocities;
    private readonly bool _streaks;
    private readonly float _length;
    private readonly Vector3 _eye;
    private readonly Vector3 _right;
    private readonly Vector3 _halfRight;
    private readonly Vector3 _halfUp;
    private readonly float _flakeRadius;

    public ParticleCorners(ParticleField field, Vector3 eye, Vector3 right, Vector3 up)
    {
        _positions = field.Positions;
        _velocities = field.Velocities;
        _streaks = field.Look == ParticleLook.Streak;
        _length = field.Size;
        _eye = eye;
        _right = right;
        float h = field.Size * 0.5f;
        _halfRight = right * h;
        _halfUp = up * h;
        // A flake's corners are half its size along both camera axes from its centre.
        _flakeRadius = h * 1.4143f;
    }

    /// <summary>
    /// Writes the quads of the seen particles from <paramref name="from"/> on, until <paramref name="count"/>
    /// particles are looked at or <paramref name="into"/> is full; returns how many quads it wrote and leaves
    /// <paramref name="from"/> at the first particle not looked at.
    /// </summary>
    public int Write<TView>(in TView view, ref int from, int count, Span<Vector3> into)
        where TView : struct, ISphereTest
    {
        int room = into.Length / 4;
        int written = 0;
        int i = from;
        for (; i < count && written < room; i++)
        {
            var head = _positions[i];
            Vector3 a, b, c, d;
            if (_streaks)
            {
                var tail = head - _velocities[i] * _length;
                if (!view.SphereVisible((head + tail) * 0.5f, Vector3.Distance(head, tail) * 0.5f + StreakHalfWidth))
                {
                    continue;
                }

                var side = Vector3.Cross(head - tail, _eye - head);
                float len = side.Length();
                side = len > 1e-6f ? side * (StreakHalfWidth / len) : _right * StreakHalfWidth;
                a = tail - side;
                b = tail + side;
                c = head + side;
                d = head - side;
            }
            else
            {
                if (Vector3.DistanceSquared(head, _eye) < NearestFlake * NearestFlake || !view.SphereVisible(head, _flakeRadius))
                {
                    continue;
                }

                a = head - _halfRight - _halfUp;
                b = head + _halfRight - _halfUp;
                c = head + _halfRight + _halfUp;
                d = head - _halfRight + _halfUp;
            }

            var at = into.Slice(written * 4, 4);
            at[0] = MeshBaker.Gl(a);
            at[1] = MeshBaker.Gl(b);
            at[2] = MeshBaker.Gl(c);
            at[3] = MeshBaker.Gl(d);
            written++;
        }

        from = i;
        return written;
    }
}
