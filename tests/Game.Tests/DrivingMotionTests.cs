/*
 * Checks how the bus moves along its spline, how its starting place is chosen, and how the camera
 * shakes. The motion tests build a small engine with one track through Track, set the static
 * VehicleControls.move_speed and step fixed frames, then compare the motor's distance with the
 * spline. The start tests check that the selected bus alone is active and stands where the level's
 * table puts it. The shake tests run a lone CameraShake and follow its remaining duration. Speed
 * and level selection are static, so a test has to set them before the frames that read them.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class DrivingMotionTests
{
    private const float Dt = 1f / 60f;

    private static (Engine Engine, SceneObject Bus, MotorController Motor) Track(float initial, SplinePositionMode mode)
    {
        // Both locals are filled by the scene callback, which runs when the scene is loaded, so
        // they are only usable after LoadNow.
        SceneObject? bus = null;
        MotorController? motor = null;
        var spline = new TrackBuilder(Vector3.Zero, 0f).Straight(50f).Turn(20f, 90f).Straight(50f).Build();
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Track", scene =>
            {
                bus = scene.Create("Bus");
                motor = bus.AddComponent(new MotorController { Spline = spline, InitialPosition = initial, PositionMode = mode });
            }),
        });
        engine.Scenes.LoadNow(0);
        // The speed is static and may hold a value from an earlier test. Zeroing it before the
        // first frame keeps the bus at its initial position while the motor starts.
        VehicleControls.move_speed = 0f;
        engine.Step(Dt);
        return (engine, bus!, motor!);
    }

    /// <summary>
    /// One second is 60 frames, so 12 units per second takes the bus from 10 to 22. The turn begins
    /// at 50, so the fourth row starts inside it. In the last row 5 - 30 would be -25, which is
    /// held at 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 12f, 1f, 22f)]
    [InlineData(10f, -6f, 1f, 4f)]
    [InlineData(10f, 0f, 2f, 10f)]
    [InlineData(60f, 30f, 1f, 90f)]     // across the turn: arc length, not straight-line distance
    [InlineData(5f, -30f, 1f, 0f)]      // stops at the start
    public void TheBusRidesBySignedSpeedTimesTime(float start, float speed, float seconds, float expected)
    {
        var (engine, _, motor) = Track(start, SplinePositionMode.Absolute);
        // Has to come after Track, which resets the speed to zero.
        VehicleControls.move_speed = speed;
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            engine.Step(Dt);
        }

        Assert.Equal(expected, motor.Distance, 2);
        // Speed still reports the requested value when the bus is held at the start of the track:
        // the last row expects -30 at distance 0.
        Assert.Equal(speed, motor.Speed);
    }

    [Theory]
    [InlineData(0.5f, SplinePositionMode.Relative, 0.5f)]
    [InlineData(0f, SplinePositionMode.Relative, 0f)]
    [InlineData(1f, SplinePositionMode.Relative, 1f)]
    [InlineData(25f, SplinePositionMode.Absolute, -1f)]
    public void InitialPositionIsAFractionOrADistance(float initial, SplinePositionMode mode, float fraction)
    {
        var (_, bus, motor) = Track(initial, mode);
        // A fraction of -1 marks the absolute row, where the initial value is itself the distance;
        // the other rows scale the spline's length.
        float expected = fraction >= 0f ? fraction * motor.Spline!.Length : initial;
        Assert.Equal(expected, motor.Distance, 3);
        Assert.True(Vector3.Distance(motor.Spline!.PositionAt(expected), bus.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void RemovingTheMotorLeavesTheBusWhereItIs()
    {
        var (engine, bus, motor) = Track(10f, SplinePositionMode.Absolute);
        VehicleControls.move_speed = 12f;
        engine.Step(Dt);
        var at = bus.Transform.Position;
        engine.Destroy(motor);
        // The speed stays at 12, so a motor that lived on would cover about 6.2 units in these 31
        // frames. The 0.25 tolerance leaves room for a single frame of 0.2 units.
        engine.Step(Dt);
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Dt);
        }

        Assert.Null(bus.GetComponent<MotorController>());
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.25f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void TheChosenBusAloneIsActiveAtItsLevelStart(int bus, int level)
    {
        var rig = GameplayHarness.Start(level, bus);
        // The bus number is also the child index under Buses, so the loop can check that every
        // other child is inactive.
        var buses = rig.Engine.FindIncludingInactive("Buses")!;
        for (int i = 0; i < buses.ChildCount; i++)
        {
            Assert.Equal(i == bus, buses.GetChild(i).ActiveSelf);
        }

        Assert.Same(buses.GetChild(bus), rig.Bus);
        Assert.Equal(Levels.TrackOf(level).StartPosition, rig.Motor!.Distance, 3);
        rig.AssertNoErrors();
    }

    [Fact]
    public void TheManagerPlacesTheBusEvenIfTheControllerStartedFirst()
    {
        SceneObject? bus = null;
        var store = new MemoryIntStore();
        // The stored bus picks the entry in buses and the current level the entry in positions:
        // here bus 1 and level 2, hence 77.
        store.SetInt("Bus", 1);
        LevelSelection.current_level = 2;
        VehicleControls.move_speed = 0f;
        var spline = new TrackBuilder(Vector3.Zero, 0f).Straight(200f).Build();
        var engine = new Engine(new EngineOptions
        {
            Store = store,
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Buses", scene =>
            {
                var buses = new SceneObject[2];
                for (int i = 0; i < 2; i++)
                {
                    buses[i] = scene.Create("Bus" + i);

                    // The scene's own setting is stale: the manager's table wins.
                    buses[i].AddComponent(new MotorController { Spline = spline, InitialPosition = 5f });
                    // Both buses begin inactive, so the chosen one can only be active later
                    // because the manager switched it on.
                    buses[i].SetActive(false);
                }

                bus = buses[1];
                // The other entries stay 0, so reading the wrong level would give 0, and keeping
                // the controller's own setting would give 5.
                var positions = new float[10];
                positions[2] = 77f;
                scene.Create("VehicleManager").AddComponent(new VehicleManager { buses = buses, positions = positions });
            }),
        });
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        // Exact equality works because the speed is zero and the frame adds nothing to the
        // distance.
        Assert.Equal(77f, bus!.GetComponent<MotorController>()!.Distance);
        Assert.True(bus.ActiveSelf);
        Assert.False(engine.FindIncludingInactive("Bus0")!.ActiveSelf);
    }
}

public class DrivingCameraShakeTests
{
    private const float Dt = 1f / 50f;

    /// <summary>
    /// The time is duration divided by factor: 1 / 2 gives 0.5 s, or 25 frames at 50 per second. A
    /// zero duration gives no shaking frames at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.5f, 1f, 1.5f)]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    public void ShakesForDurationOverFactorThenRestsAtItsPlace(float duration, float factor, float seconds)
    {
        CameraShake? shake = null;
        SceneObject? cam = null;
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Cam", scene =>
            {
                var rig = scene.Create("Rig");
                // The parent stands away from the origin, so a shake that mixed up world and local
                // position would miss the expected rest place.
                rig.Transform.Position = new Vector3(100f, 0f, 0f);
                cam = scene.Create("Main Camera", rig);
                cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
                shake = cam.AddComponent(new CameraShake { shakeDuration = duration, decreaseFactor = factor });
                shake.Enabled = false;
            }),
        });
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        var rest = new Vector3(1f, 2f, 3f);
        Assert.Equal(rest, cam!.Transform.LocalPosition);

        shake!.Enabled = true;
        // The rest position is taken on enabling, before any frame runs, so the camera must
        // already be in place by then.
        Assert.Equal(rest, shake.OriginalPos);
        int shakingFrames = (int)MathF.Round(seconds / Dt);
        int moved = 0;
        for (int i = 0; i < shakingFrames; i++)
        {
            engine.Step(Dt);
            var offset = cam.Transform.LocalPosition - rest;
            Assert.True(offset.Length() <= shake.shakeAmount + 1e-4f);
            moved += offset != Vector3.Zero ? 1 : 0;
        }

        // One still frame is allowed, since rounding can use up the duration a frame early.
        Assert.True(moved >= shakingFrames - 1, $"moved on {moved} of {shakingFrames} frames");
        // Two further frames let any rounding remainder run out and the camera return. The
        // duration must then be exactly 0, not slightly negative.
        engine.Step(Dt);
        engine.Step(Dt);
        Assert.Equal(rest, cam.Transform.LocalPosition);
        Assert.Equal(0f, shake.shakeDuration);
    }

    [Fact]
    public void StopsWithScaledTime()
    {
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(console: false),
            Scenes = new SceneRegistry().Add(0, "Cam",
            scene => scene.Create("Cam").AddComponent(new CameraShake { shakeDuration = 1f }))
        });
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        var shake = engine.FindComponent<CameraShake>()!;
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 100; i++)
        {
            engine.Step(Dt);
        }

        // Only the first frame ran at normal time scale, leaving 1 - 0.02 = 0.98. Counting
        // unscaled time would have used up the whole second in the 100 frames that follow.
        Assert.Equal(1f - Dt, shake.shakeDuration, 4);
    }
}
