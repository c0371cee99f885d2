using System.Numerics;

namespace Trestlan.Platform;

public enum SplinePositionMode
{
    /// <summary>The initial position is a fraction 0..1 of the track length.</summary>
    Relative,

    /// <summary>The initial position is a distance along the track.</summary>
    Absolute,
}

/// <summary>
/// Moves its object along a track by |speed| × frame time each frame: toward the end for positive speed,
/// toward the start for negative, not at all at 0. Stops at either end. Removing the component leaves the
/// object where it is, free of the track.
/// </summary>
public class SplineFollower : Component
{
    private bool _placed;

    public TrackSpline? Spline { get; set; }

    /// <summary>Signed speed in track units per second.</summary>
    public float Speed { get; set; }

    public float InitialPosition { get; set; }

    public SplinePositionMode PositionMode { get; set; } = SplinePositionMode.Absolute;

    /// <summary>Lift of the object above the centre line.</summary>
    public float HeightOffset { get; set; }

    /// <summary>Current distance along the track.</summary>
    public float Distance { get; private set; }

    public bool AtStart => Distance <= 0f;

    public bool AtEnd => Spline != null && Distance >= Spline.Length;

    /// <summary>Puts the object at its initial position now (also done at start).</summary>
    public void Restart()
    {
        if (Spline == null)
        {
            return;
        }

        Distance = PositionMode == SplinePositionMode.Relative ? MathEx.Clamp01(InitialPosition) * Spline.Length
            : Math.Clamp(InitialPosition, 0f, Spline.Length);
        _placed = true;
        Apply();
    }

    /// <summary>Moves to a distance along the track.</summary>
    public void SetDistance(float distance)
    {
        if (Spline == null)
        {
            return;
        }

        Distance = Math.Clamp(distance, 0f, Spline.Length);
        _placed = true;
        Apply();
    }

    protected internal override void Start()
    {
        if (!_placed)
        {
            Restart();
        }
    }

    protected internal override void Update() => StepAlong(Engine.Time.DeltaTime);

    /// <summary>The per-frame step: advance by the signed speed.</summary>
    protected void StepAlong(float dt)
    {
        if (Spline == null)
        {
            return;
        }

        if (!_placed)
        {
            Restart();
        }

        if (Speed != 0f && dt > 0f)
        {
            Distance = Math.Clamp(Distance + Speed * dt, 0f, Spline.Length);
        }

        Apply();
    }

    private void Apply()
    {
        var s = Spline!;
        Transform.SetPositionAndRotation(s.PositionAt(Distance) + MathEx.Up * HeightOffset, s.RotationAt(Distance));
    }
}
