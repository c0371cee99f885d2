using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficZoneTests
{
    private static readonly Vector3[] s_line = [new(0f, 0f, 0f), new(0f, 0f, 30f), new(0f, 0f, 60f), new(0f, 0f, 90f), new(30f, 0f, 45f)];
    private static readonly Vector3 s_zoneSize = new(20f, 5f, 20f);

    private static (TrafficRig Rig, TrafficAI Car, SceneObject Zone) Rig()
    {
        TrafficAI car = null!;
        SceneObject zone = null!;
        var rig = TrafficRig.Create(s =>
        {
            car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", s_line), s_line[0], speed: 10f, enabled: false);
            zone = TrafficRig.Zone(s, new Vector3(0f, 1f, -200f), s_zoneSize);
        });
        rig.Step(3);
        return (rig, car, zone);
    }

    [Fact]
    public void ACarOutsideEveryZoneRestsAndCostsNothingPerFrame()
    {
        var (rig, car, _) = Rig();
        int resting = rig.Engine.UpdatingCount;
        var start = car.Transform.Position;
        rig.Step(120);
        Assert.Equal(start, car.Transform.Position);
        Assert.False(car.Enabled);
        Assert.False(TrafficRig.Tyres(car).Enabled);
        Assert.False(TrafficRig.Agent(car).Enabled);
        Assert.Equal(resting, rig.Engine.UpdatingCount);
    }

    [Fact]
    public void LeavingAZonePausesTheCarAtItsLastDestinationAndEnteringOneResumesIt()
    {
        var (rig, car, zone) = Rig();
        int resting = rig.Engine.UpdatingCount;

        // The zone comes to the car: path following, wheels and agent run (three more components a frame).
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        rig.StepPhysics();
        rig.Step();
        Assert.True(car.Enabled);
        Assert.True(TrafficRig.Tyres(car).Enabled);
        Assert.Equal(resting + 3, rig.Engine.UpdatingCount);
        rig.StepSeconds(1.5f);
        Assert.Equal(1, car.index);
        Assert.True(car.Transform.Position.Z > 10f);

        // The car drives out of the zone (its body leaves at z 12.15): it goes on to the waypoint it was given and stops.
        rig.StepSeconds(4f);
        Assert.False(car.Enabled);
        Assert.False(TrafficRig.Tyres(car).Enabled);
        var destination = TrafficRig.Agent(car).Destination;
        Assert.Equal(s_line[car.index], destination);
        Assert.True(Vector3.Distance(destination, car.Transform.Position) < 1e-3f, $"car at {car.Transform.Position}");
        Assert.False(TrafficRig.Agent(car).Enabled);
        Assert.Equal(resting, rig.Engine.UpdatingCount);

        // Standing at its last waypoint, it leaves only its body in the trigger pass.
        Assert.False(car.Sensor!.GetComponent<Collider>()!.Enabled);
        var wheel = TrafficRig.Tyres(car).tyres[0].Transform.LocalRotation;
        int index = car.index;
        rig.Step(30);
        Assert.Equal(wheel, TrafficRig.Tyres(car).tyres[0].Transform.LocalRotation);

        // The zone reaches it again: it carries on along its path where it left off.
        zone.Transform.Position = car.Transform.Position;
        rig.StepPhysics();
        rig.Step();
        Assert.True(car.Enabled);
        Assert.True(car.Sensor.GetComponent<Collider>()!.Enabled);
        Assert.Equal(index + 1, car.index);
        rig.StepSeconds(1f);
        Assert.True(Vector3.Distance(destination, car.Transform.Position) > 5f);
        Assert.NotEqual(wheel, TrafficRig.Tyres(car).tyres[0].Transform.LocalRotation);
    }

    [Fact]
    public void TheCarsOwnSensorInAZoneChangesNothing()
    {
        var (rig, car, zone) = Rig();

        // In front of the car: the sensor (z 2.15 to 5.65) reaches into it, the body (to z 2.15) does not.
        zone.Transform.Position = new Vector3(0f, 1f, 6f);
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 2f);
        rig.StepPhysics(3);
        Assert.False(car.Enabled);
        Assert.False(TrafficRig.Tyres(car).Enabled);

        // Both in, then the body out while the sensor stays: the body's leaving switches the car off.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 10f);
        rig.StepPhysics();
        Assert.True(car.Enabled);
        TrafficRig.Agent(car).Speed = 0f;
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 2f);
        rig.StepPhysics();
        Assert.False(car.Enabled);
        Assert.False(TrafficRig.Tyres(car).Enabled);
    }
}
