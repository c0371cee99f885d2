using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class TrafficSensorTests
{
    // A car at the origin facing +z; its sensor reaches from its bumper (z 2.15) to z 5.65.
    private static readonly Vector3 s_inSensor = new(0f, 0f, 4f);
    private static readonly Vector3 s_away = new(40f, 0f, 40f);

    private static (TrafficRig Rig, TrafficAI Car, SceneObject A, SceneObject B, SceneObject Bus) Rig()
    {
        TrafficAI car = null!;
        SceneObject a = null!, b = null!, bus = null!;
        var rig = TrafficRig.Create(s =>
        {
            // Path following off: the car stands where it is and only the sensor is at work.
            car = TrafficRig.Car(s, TrafficRig.Path(s, "Path", new Vector3(0f, 0f, 500f)), Vector3.Zero, speed: 4f, enabled: false);
            a = TrafficRig.Blocker(s, "A", s_away);
            b = TrafficRig.Blocker(s, "B", s_away + new Vector3(10f, 0f, 0f));
            bus = TrafficRig.Blocker(s, "Bus", s_away + new Vector3(20f, 0f, 0f), tag: "Bus");
        });
        rig.StepPhysics();
        return (rig, car, a, b, bus);
    }

    [Fact]
    public void TrafficInTheSensorStopsTheCarAndItsLeavingStartsItAtTen()
    {
        var (rig, car, a, _, _) = Rig();
        var agent = TrafficRig.Agent(car);
        var sensor = car.Sensor!;
        Assert.Equal(4f, agent.Speed); // the scene's own setting until the first release

        a.Transform.Position = s_inSensor;
        rig.StepPhysics();
        Assert.Equal(0f, agent.Speed);
        Assert.True(sensor.Holding);
        Assert.Same(a, sensor.HeldBy);

        a.Transform.Position = s_away;
        rig.StepPhysics();
        Assert.Equal(TrafficStop.ReleaseSpeed, agent.Speed);
        Assert.False(sensor.Holding);
    }

    [Fact]
    public void TheFirstOfTwoToLeaveRestartsTheCar()
    {
        var (rig, car, a, b, _) = Rig();
        var agent = TrafficRig.Agent(car);
        a.Transform.Position = s_inSensor;
        b.Transform.Position = s_inSensor + new Vector3(0f, 0f, 1f);
        rig.StepPhysics();
        Assert.Equal(0f, agent.Speed);

        a.Transform.Position = s_away;
        rig.StepPhysics();
        Assert.Equal(TrafficStop.ReleaseSpeed, agent.Speed);

        // The sensor keeps no count: the one still inside does not stop it again.
        rig.StepPhysics(5);
        Assert.Equal(TrafficStop.ReleaseSpeed, agent.Speed);
    }

    [Fact]
    public void OtherCollidersAreNotTraffic()
    {
        var (rig, car, _, _, bus) = Rig();
        bus.Transform.Position = s_inSensor;
        rig.StepPhysics();
        Assert.Equal(4f, TrafficRig.Agent(car).Speed);
        bus.Transform.Position = s_away;
        rig.StepPhysics();
        Assert.Equal(4f, TrafficRig.Agent(car).Speed);
    }

    [Fact]
    public void ACarHeldBehindARestingCarWaitsAndDoesNotDriveThroughIt()
    {
        TrafficAI front = null!, back = null!;
        var rig = TrafficRig.Create(s =>
        {
            var path = TrafficRig.Path(s, "Path", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 8f), new Vector3(0f, 0f, 16f),
                new Vector3(0f, 0f, 200f), new Vector3(-20f, 0f, 100f));

            // The front car rests outside every zone; the one behind drives inside the zone up to it.
            front = TrafficRig.Car(s, path, new Vector3(0f, 0f, 30f), speed: 10f, enabled: false, name: "Front");
            back = TrafficRig.Car(s, path, new Vector3(0f, 0f, 0f), speed: 10f, enabled: false, name: "Back");
            TrafficRig.Zone(s, new Vector3(0f, 1f, 10f), new Vector3(10f, 5f, 30f));
        });
        rig.StepSeconds(10f);
        Assert.False(front.Enabled);
        Assert.True(back.Enabled);
        Assert.True(back.Sensor!.Holding);

        // A queue is not a ring: it stays put, its nose short of the car in front.
        Assert.InRange(back.Transform.Position.Z, 20f, 30f - 4.3f);
    }

    [Fact]
    public void AQueueThatLeavesItsZoneStaysHeldAndDoesNotDriveIntoTheCarsInFront()
    {
        var held = new TrafficAI[2];
        SceneObject zone = null!;
        var rig = TrafficRig.Create(s =>
        {
            Vector3[] line = [new(0f, 0f, -20f), new(0f, 0f, 0f), new(0f, 0f, 16f), new(0f, 0f, 200f), new(-20f, 0f, 100f)];
            var path = TrafficRig.Path(s, "Path", line);
            TrafficRig.Blocker(s, "Stalled", new Vector3(0f, 0f, 40f));
            held[0] = TrafficRig.Car(s, path, new Vector3(0f, 0f, 6f), speed: 10f, enabled: false, name: "Middle");
            held[1] = TrafficRig.Car(s, path, new Vector3(0f, 0f, -16f), speed: 10f, enabled: false, name: "Back");
            zone = TrafficRig.Zone(s, new Vector3(0f, 1f, 10f), new Vector3(10f, 5f, 80f));
        });
        rig.StepSeconds(10f);
        Assert.All(held, c => Assert.True(c.Sensor!.Holding, c.Name + " is not held"));
        var standing = held.Select(c => c.Transform.Position).ToArray();

        // The zone moves off: every car of the queue rests where it stands.
        zone.Transform.Position = new Vector3(0f, 1f, -500f);
        rig.StepPhysics();
        rig.StepSeconds(5f);
        Assert.All(held, c => Assert.False(c.Enabled));
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(held[i].Sensor!.Holding, held[i].Name + " was let go");
            Assert.Equal(0f, TrafficRig.Agent(held[i]).Speed);
            Assert.Equal(standing[i], held[i].Transform.Position);
        }

        // Back in a zone, the queue is still a queue: nobody has moved up into the car ahead.
        zone.Transform.Position = new Vector3(0f, 1f, 10f);
        rig.StepPhysics();
        rig.StepSeconds(3f);
        for (int i = 0; i < held.Length; i++)
        {
            Assert.True(held[i].Sensor!.Holding, held[i].Name + " was let go after resting");
            Assert.Equal(standing[i], held[i].Transform.Position);
        }
    }
}
