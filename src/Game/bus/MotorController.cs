using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The bus on its track: a spline follower that takes the shared signed speed every frame. Removing it
/// leaves the bus where it stands, free of the track (a derailment).
/// </summary>
public class MotorController : SplineFollower
{
    protected override void Update()
    {
        Speed = VehicleControls.move_speed;
        StepAlong(Engine.Time.DeltaTime);
    }
}
