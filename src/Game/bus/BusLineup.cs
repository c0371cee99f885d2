/*
 * Builds a level's buses in one pass: BusFleet makes each bus, a motor puts it on the shared
 * spline, and collision detection goes on its player colliders. The vehicle manager receives the
 * same bus array that the returned lineup exposes, so one index means the same bus in Buses, in
 * Follow and in the manager.
 */
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The five selectable buses under "Buses", all inactive, and the vehicle manager that activates the stored choice.</summary>
public sealed class BusLineup
{
    public required SceneObject[] Buses { get; init; }

    /// <summary>Each bus's transform, for the cameras that follow it.</summary>
    public required Transform[] Follow { get; init; }

    public static BusLineup Build(Scene scene, TrackSpline spline, int level)
    {
        var busesRoot = scene.Create("Buses");
        var buses = new SceneObject[BusFleet.Count];
        var follow = new Transform[BusFleet.Count];
        var positions = new float[Levels.Count];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Levels.TrackOf(i).StartPosition;
        }

        for (int i = 0; i < BusFleet.Count; i++)
        {
            var parts = BusFleet.Build(scene, busesRoot, i);
            buses[i] = parts.Root;
            follow[i] = parts.Root.Transform;
            // Every bus starts at this level's position, so level must be a valid index into
            // positions, from 0 to Levels.Count - 1.
            parts.Root.AddComponent(
                new MotorController { Spline = spline, PositionMode = SplinePositionMode.Absolute, InitialPosition = positions[level] });
            foreach (var c in parts.PlayerColliders)
            {
                c.AddComponent(new CollisionDetection());
            }
        }

        scene.Create("VehicleManager").AddComponent(new VehicleManager { buses = buses, positions = positions });
        return new BusLineup { Buses = buses, Follow = follow };
    }
}
