/*
 * Tests the gameplay camera on three levels. The first class drives a VehicleCamera alone in a
 * tiny scene and checks its fixed and follow modes, its damping and its riding with a mount. The
 * second checks how CameraControl picks the target, mode and distances for each view, using bare
 * transforms as buses and stations. The third runs the real gameplay scene through GameplayHarness
 * and checks what the views show on actual buses and routes. Targets are set by a call, but the
 * camera itself moves only when a frame is stepped, so position checks follow a step.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class GameplayCameraTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a one-scene engine with a camera on a turned target. The builder lambda runs during
    /// LoadNow and fills the two locals, so they are non-null on return. The target is yawed by 90
    /// degrees, so an offset taken along world axes instead of the target's own would be caught.
    /// </summary>
    private static (Engine Engine, VehicleCamera Cam, SceneObject Target) Rig(VehicleCameraMode mode)
    {
        VehicleCamera? cam = null;
        SceneObject? target = null;
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "Rig", scene =>
            {
                target = scene.Create("Target");
                target.Transform.SetPositionAndRotation(new Vector3(10f, 8f, 20f), MathEx.Euler(0f, 90f, 0f));
                var camObj = scene.Create("Main Camera");
                camObj.AddComponent(new Camera());
                cam = camObj.AddComponent(new VehicleCamera { Mode = mode, Target = target.Transform });
            }),
        });
        engine.Scenes.LoadNow(0);
        return (engine, cam!, target!);
    }

    /// <summary>
    /// Index 0 selects Fixed and 1 selects SmoothFollow; the other values tried, 2, -1 and 7, leave
    /// the mode as it was instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(VehicleCameraMode.SmoothFollow, 0, VehicleCameraMode.Fixed)]
    [InlineData(VehicleCameraMode.Fixed, 1, VehicleCameraMode.SmoothFollow)]
    [InlineData(VehicleCameraMode.Fixed, 2, VehicleCameraMode.Fixed)]
    [InlineData(VehicleCameraMode.SmoothFollow, -1, VehicleCameraMode.SmoothFollow)]
    [InlineData(VehicleCameraMode.SmoothFollow, 7, VehicleCameraMode.SmoothFollow)]
    public void ModeChangeTakesOnlyFixedOrFollow(VehicleCameraMode start, int index, VehicleCameraMode expected)
    {
        var (_, cam, _) = Rig(start);
        cam.ChangeMode(index);
        Assert.Equal(expected, cam.Mode);
    }

    [Fact]
    public void FixedModeSitsOnTheTargetEveryFrame()
    {
        var (engine, cam, target) = Rig(VehicleCameraMode.Fixed);
        engine.Step(Dt);
        Assert.Equal(target.Transform.Position, cam.Transform.Position);
        target.Transform.SetPositionAndRotation(new Vector3(-4f, 2f, 7f), MathEx.Euler(10f, -30f, 0f));
        engine.Step(Dt);
        Assert.Equal(target.Transform.Position, cam.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(target.Transform.Rotation, cam.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void FollowSettlesBehindAndAboveTheTargetWithDamping()
    {
        var (engine, cam, target) = Rig(VehicleCameraMode.SmoothFollow);
        engine.Step(Dt); // the first frame snaps
        // The resting place of the follow camera: 16 behind the target along its own forward and 6
        // above it.
        var behind = target.Transform.Position - target.Transform.Forward * 16f + MathEx.Up * 6f;
        Assert.True(Vector3.Distance(behind, cam.Transform.Position) < 1e-3f);

        // A jump of the target is followed gradually, not at once, and the camera keeps looking at it.
        target.Transform.Position += new Vector3(0f, 0f, 30f);
        engine.Step(Dt);
        var wanted = target.Transform.Position - target.Transform.Forward * 16f + MathEx.Up * 6f;
        float gap = Vector3.Distance(wanted, cam.Transform.Position);
        // The jump opens a gap of 30. More than 1 left after one frame means the camera did not
        // snap, and no more than 30 means it did not move away.
        Assert.InRange(gap, 1f, 30f);
        for (int i = 0; i < 240; i++)
        {
            engine.Step(Dt);
        }

        // After four more seconds the gap has died out. The target has not moved since the jump,
        // so the place worked out before the loop still holds.
        Assert.True(Vector3.Distance(wanted, cam.Transform.Position) < 0.05f);
        // The camera aims at a point LookHeight above the target's origin, not at the origin
        // itself.
        var toTarget = Vector3.Normalize(target.Transform.Position + MathEx.Up * cam.LookHeight - cam.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void FollowUsesTheDistanceAndHeightWrittenIntoIt()
    {
        var (engine, cam, target) = Rig(VehicleCameraMode.SmoothFollow);
        // Changed from outside after loading, so the follow place has to be worked out from the
        // current values and not from 16 and 6.
        cam.Distance = 9f;
        cam.Height = 3f;
        for (int i = 0; i < 300; i++)
        {
            engine.Step(Dt);
        }

        var wanted = target.Transform.Position - target.Transform.Forward * 9f + MathEx.Up * 3f;
        Assert.True(Vector3.Distance(wanted, cam.Transform.Position) < 0.05f);
    }

    [Fact]
    public void DisabledControllerLeavesTheCameraWhereItIs()
    {
        var (engine, cam, target) = Rig(VehicleCameraMode.SmoothFollow);
        engine.Step(Dt);
        var kept = cam.Transform.Position;
        var keptRot = cam.Transform.Rotation;
        cam.Enabled = false;
        target.Transform.Position += new Vector3(50f, 0f, 50f);
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Dt);
        }

        // Exact equality: a disabled controller must not write to the transform at all, even
        // though the target has moved far away.
        Assert.Equal(kept, cam.Transform.Position);
        Assert.Equal(keptRot, cam.Transform.Rotation);
    }

    /// <summary>A vehicle with a point mounted on it (16 ahead of and 6 below an eye 1 up), and a camera after the point.</summary>
    private static (Engine Engine, VehicleCamera Cam, SceneObject Vehicle, SceneObject Point, SceneObject Post) MountedRig(bool ride)
    {
        VehicleCamera? cam = null;
        SceneObject? vehicle = null, point = null, post = null;
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "Rig", scene =>
            {
                var fleet = scene.Create("Fleet");
                vehicle = scene.Create("Vehicle", fleet);
                point = scene.Create("Point", vehicle);
                // The point lies 16 ahead of and 6 below the eye, at (-0.7, -3.5, 20.9) in the
                // vehicle's space. The follow offset of 16 behind and 6 above therefore puts the
                // camera right on the eye.
                point.Transform.LocalPosition = s_mountedEye + new Vector3(0f, -6f, 16f);
                post = scene.Create("Post");
                post.Transform.Position = new Vector3(40f, 5f, -20f);
                var camObj = scene.Create("Main Camera");
                camObj.AddComponent(new Camera());
                cam = camObj.AddComponent(new VehicleCamera { Target = point.Transform, RideWithMount = ride });
            }),
        });
        engine.Scenes.LoadNow(0);
        return (engine, cam!, vehicle!, point!, post!);
    }

    /// <summary>
    /// In the vehicle's local space; tests turn it into a world position with TransformPoint after
    /// each move.
    /// </summary>
    private static readonly Vector3 s_mountedEye = new(-0.7f, 2.5f, 4.9f);

    /// <summary>
    /// Moves the vehicle by one frame: it turns first and then advances along its new heading. A
    /// speed of 30 gives 0.5 per frame, and the turn is in degrees per second. Call it before the
    /// step, so the camera sees the new place in the same frame.
    /// </summary>
    private static void Drive(SceneObject vehicle, float speed, float turnDegrees)
    {
        var t = vehicle.Transform;
        t.Rotation = MathEx.Euler(0f, turnDegrees * Dt, 0f) * t.Rotation;
        t.Position += t.Forward * speed * Dt;
    }

    /// <summary>
    /// Both rigs drive three seconds at speed 30 and the largest distance from the eye is kept, so
    /// a single late frame is enough to fail. Riding must hold within 0.01 even in a turn; without
    /// it the camera must visibly trail, which proves that the riding flag makes the difference.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 40f)]
    [InlineData(false, 0f)]
    public void AMountedPointIsFollowedWithoutLagOnlyWhenRidingWithTheMount(bool ride, float turn)
    {
        var (engine, cam, vehicle, _, _) = MountedRig(ride);
        engine.Step(Dt);
        float worst = 0f;
        for (int i = 0; i < 180; i++)
        {
            Drive(vehicle, 30f, turn);
            engine.Step(Dt);
            worst = MathF.Max(worst, Vector3.Distance(vehicle.Transform.TransformPoint(s_mountedEye), cam.Transform.Position));
        }

        if (ride)
        {
            Assert.True(worst < 0.01f, $"The camera strayed {worst:0.000} from the mounted eye.");
            // The view may tilt or swing a little: 0.9 allows about 26 degrees away from the
            // vehicle's heading.
            Assert.True(Vector3.Dot(cam.Transform.Forward, vehicle.Transform.Forward) > 0.9f);
        }
        else
        {
            // The plain follow trails at speed: about speed over damping behind.
            Assert.True(worst > 3f, $"The plain follow kept within {worst:0.000}.");
        }
    }

    /// <summary>
    /// Runs two rigs in step that differ only in RideWithMount. What riding adds must come from the
    /// parent's movement alone; with the parent at rest, the point's own movement is damped as in
    /// the plain follow, down to exactly equal positions and rotations.
    /// </summary>
    [Fact]
    public void RidingWithTheMountChangesNothingWhileTheMountStandsStill()
    {
        var (engineA, camA, _, pointA, _) = MountedRig(ride: true);
        var (engineB, camB, _, pointB, _) = MountedRig(ride: false);
        engineA.Step(Dt);
        engineB.Step(Dt);
        for (int i = 0; i < 120; i++)
        {
            // The point itself moves and turns on its still parent: both cameras follow it alike.
            foreach (var p in (ReadOnlySpan<SceneObject>)[pointA, pointB])
            {
                p.Transform.LocalPosition += new Vector3(0.2f, 0f, 0.4f);
                p.Transform.LocalRotation = MathEx.Euler(0f, i * 0.5f, 0f);
            }

            engineA.Step(Dt);
            engineB.Step(Dt);
            Assert.Equal(camB.Transform.Position, camA.Transform.Position);
            Assert.Equal(camB.Transform.Rotation, camA.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComingBackToTheMountedPointEasesInFromWhereTheCameraIs(bool viaDisable)
    {
        // While the camera looked elsewhere (a fixed view, or switched off) the vehicle drove on; coming back
        // must not replay that drive as a jump, only close in with the usual damping.
        var (engine, cam, vehicle, point, post) = MountedRig(ride: true);
        // A frame, a drive and another frame, so the camera has already ridden along with a moving
        // mount before it is taken away.
        engine.Step(Dt);
        Drive(vehicle, 30f, 0f);
        engine.Step(Dt);
        if (viaDisable)
        {
            cam.Enabled = false;
        }
        else
        {
            cam.Mode = VehicleCameraMode.Fixed;
            cam.Target = post.Transform;
        }

        // Needed before the position is read: in the fixed case the camera only reaches the post
        // in this frame. From here it stays put in both cases, because the post stands still or
        // the controller is off.
        engine.Step(Dt);
        var from = cam.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            Drive(vehicle, 30f, 0f);
            engine.Step(Dt);
        }

        // All three are set in both cases; the ones that were not changed simply keep their value.
        cam.Enabled = true;
        cam.Mode = VehicleCameraMode.SmoothFollow;
        cam.Target = point.Transform;
        engine.Step(Dt);
        var wanted = vehicle.Transform.TransformPoint(s_mountedEye);
        // Exponential damping leaves the share exp(-damping * Dt) of the gap after one frame. The
        // gap runs from where the camera stood to where the eye is now, so a replay of the missed
        // 60 units of driving would break the 10 percent margin.
        float expected = Vector3.Distance(from, wanted) * MathF.Exp(-cam.PositionDamping * Dt);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, wanted), expected * 0.9f, expected * 1.1f);
    }
}

/// <summary>
/// Checks which target, mode, distances and dashboard state CameraControl chooses. Make builds
/// three buses, fifteen station points and three views around the chosen bus as empty objects, then
/// loads the scene and runs one frame. After that each control call takes effect at once, so the
/// tests read the camera's settings without stepping.
/// </summary>
public class GameplayCameraControlTests
{
    /// <summary>
    /// Handles to the scene's parts. The builder lambda in Make fills them while the scene loads,
    /// so they may be used only after Make has returned.
    /// </summary>
    private sealed class Fixture
    {
        public Engine Engine = null!;
        public CameraControl Control = null!;
        public VehicleCamera Cam = null!;
        public SceneObject Dashboard = null!;
        public Transform[] Buses = null!;
        public Transform[] Points = null!;
        public Transform[] Views = null!;
        public Transform Inner = null!;
    }

    /// <summary>
    /// The bus must be 0 to 2 and the level 0 to 9, the sizes of the arrays below. Both choices are
    /// written before the scene loads, because the control picks them up when it starts.
    /// </summary>
    private static Fixture Make(int bus = 1, int level = 0, int startPoint = 0)
    {
        var f = new Fixture();
        var store = new MemoryIntStore();
        store.SetInt("Bus", bus);
        LevelSelection.current_level = level;
        f.Engine = new Engine(new EngineOptions
        {
            Store = store,
            Scenes = new SceneRegistry().Add(0, "Cams", scene =>
            {
                f.Buses = new Transform[3];
                for (int i = 0; i < 3; i++)
                {
                    f.Buses[i] = scene.Create("Bus" + i).Transform;
                }

                // Only the chosen bus gets an inner view and outside views, and the control is
                // handed neither. It has to find them below the bus itself, the outside ones under
                // an object tagged CameraView.
                f.Inner = scene.Create("InnerView", f.Buses[bus].Object).Transform;
                var angles = scene.Create("Angles", f.Buses[bus].Object);
                angles.Tag = "CameraView";
                f.Views = new Transform[3];
                for (int i = 0; i < 3; i++)
                {
                    f.Views[i] = scene.Create("View" + i, angles).Transform;
                }

                f.Points = new Transform[15];
                for (int i = 0; i < 15; i++)
                {
                    f.Points[i] = scene.Create("Point" + i).Transform;
                }

                f.Dashboard = scene.Create("Dashboard");
                var camObj = scene.Create("Main Camera");
                f.Cam = camObj.AddComponent(new VehicleCamera());
                var starts = new int[10];
                // Only this level gets a start point; the others stay at 0, so reading the entry
                // of a wrong level shows up when startPoint is not 0.
                starts[level] = startPoint;
                f.Control = camObj.AddComponent(new CameraControl
                {
                    camera_view = f.Cam,
                    dashboard = f.Dashboard,
                    buses = f.Buses,
                    parkings_points = f.Points,
                    parking_start_points = starts,
                });
            }),
        });
        f.Engine.Scenes.LoadNow(0);
        // One frame, so the control has started and made its first choice before a test looks.
        f.Engine.Step(0.02f);
        return f;
    }

    [Fact]
    public void StartFollowsTheStoredBus()
    {
        var f = Make(bus: 2);
        Assert.Equal(VehicleCameraMode.SmoothFollow, f.Cam.Mode);
        Assert.Same(f.Buses[2], f.Cam.Target);
        // The follow camera's distance and height; the fixed views below set 9 and 3 instead.
        Assert.Equal((16f, 6f), (f.Cam.Distance, f.Cam.Height));
        Assert.False(f.Dashboard.ActiveSelf);
    }

    /// <summary>
    /// Four calls over three views: the fourth returns to the first.
    /// </summary>
    [Fact]
    public void FixedViewsCycleThroughAllViewsStartingAtTheFirst()
    {
        var f = Make();
        var seen = new List<Transform?>();
        for (int i = 0; i < 4; i++)
        {
            f.Control.BusDifferentView();
            seen.Add(f.Cam.Target);
            Assert.Equal(VehicleCameraMode.Fixed, f.Cam.Mode);
            Assert.Equal((9f, 3f), (f.Cam.Distance, f.Cam.Height));
        }

        Assert.Equal([f.Views[0], f.Views[1], f.Views[2], f.Views[0]], seen);
    }

    /// <summary>
    /// A station view replaces the driver's view only for the stop: the overlay is hidden, and
    /// BusCamera brings back the inner view, the follow mode and the overlay.
    /// </summary>
    [Fact]
    public void DashboardViewSurvivesAStationStop()
    {
        var f = Make();
        f.Control.DashboardView();
        Assert.Same(f.Inner, f.Cam.Target);
        Assert.True(f.Dashboard.ActiveSelf);

        f.Control.ParkingCamera();
        Assert.Equal(VehicleCameraMode.Fixed, f.Cam.Mode);
        Assert.Same(f.Points[0], f.Cam.Target);
        Assert.False(f.Dashboard.ActiveSelf);

        f.Control.BusCamera();
        Assert.Same(f.Inner, f.Cam.Target);
        Assert.Equal(VehicleCameraMode.SmoothFollow, f.Cam.Mode);
        Assert.True(f.Dashboard.ActiveSelf);
    }

    /// <summary>
    /// Unlike the dashboard view, a fixed view is not remembered over a stop, so BusCamera falls
    /// back to following the bus.
    /// </summary>
    [Fact]
    public void FixedViewBeforeAStopReturnsToTheFollowCamera()
    {
        var f = Make(bus: 1);
        f.Control.BusDifferentView();
        f.Control.ParkingCamera();
        f.Control.BusCamera();
        Assert.Same(f.Buses[1], f.Cam.Target);
        Assert.Equal(VehicleCameraMode.SmoothFollow, f.Cam.Mode);
    }

    /// <summary>
    /// Starting at 14, the stops use 14, then 0 because there are fifteen points, then 1. The skip
    /// uses up 2 without showing it, so the next stop gets 3.
    /// </summary>
    [Fact]
    public void StationViewsWrapAfterTheFifteenthAndSkipsPassOneOver()
    {
        var f = Make(level: 3, startPoint: 14);
        var used = new List<Transform?>();
        for (int i = 0; i < 3; i++)
        {
            f.Control.ParkingCamera();
            used.Add(f.Cam.Target);
        }

        f.Control.ParkingSkip();
        f.Control.ParkingCamera();
        used.Add(f.Cam.Target);
        Assert.Equal([f.Points[14], f.Points[0], f.Points[1], f.Points[3]], used);
    }
}

/// <summary>
/// The camera views as the gameplay scene wires them: bus targets, the driver's seat, the views around the bus and the
/// station views.
/// </summary>
public class GameplayCameraSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheFollowCameraStartsBehindTheChosenBus(int bus)
    {
        var h = GameplayHarness.Start(level: 0, bus: bus);
        h.Step();
        var cam = h.CameraController;
        Assert.Same(h.Bus.Transform, cam.Target);
        Assert.Equal(VehicleCameraMode.SmoothFollow, cam.Mode);
        Assert.Equal((16f, 6f), (cam.Distance, cam.Height));
        Assert.False(h.Engine.FindIncludingInactive("Dashboard")!.ActiveSelf);
        // The same place as in the bare rig, now measured on the real bus; the margin of 0.5 is
        // wider because the bus is part of a running scene.
        var behind = h.Bus.Transform.Position - h.Bus.Transform.Forward * 16f + MathEx.Up * 6f;
        Assert.True(Vector3.Distance(behind, cam.Transform.Position) < 0.5f);
    }

    [Fact]
    public void TwoCameraCyclesShowDifferentFixedViews()
    {
        // The camera button's cycle: dashboard, fixed view, next fixed view, follow camera.
        var h = GameplayHarness.Start(level: 0, bus: 1);
        var control = h.Camera;
        var cam = h.CameraController;
        var inner = h.Bus.FindChild("InnerView")!.Transform;
        var angles = h.Bus.FindChild("CameraAngles")!;
        Assert.Equal(3, angles.ChildCount);
        var dashboard = h.Engine.FindIncludingInactive("Dashboard")!;
        Action[] cycle = [control.DashboardView, control.BusDifferentView, control.BusDifferentView, control.BusCamera];
        // Each cycle uses two of the three outside views and the position in that list carries
        // over: 0 and 1 in the first cycle, 2 and then 0 again in the second.
        Transform[] expected = [inner, angles.GetChild(0).Transform, angles.GetChild(1).Transform, h.Bus.Transform,
            inner, angles.GetChild(2).Transform, angles.GetChild(0).Transform, h.Bus.Transform];
        for (int i = 0; i < expected.Length; i++)
        {
            cycle[i % 4]();
            h.Step();
            Assert.Same(expected[i], cam.Target);
            Assert.Equal(i % 4 == 0, dashboard.ActiveSelf);
            // Only the fixed views put the camera exactly on the target; the seat and follow views
            // keep an offset from theirs.
            if (i % 4 is 1 or 2)
            {
                Assert.Equal(expected[i].Position, cam.Transform.Position);
            }
        }
    }

    [Fact]
    public void EachStationStopShowsThatStationsView()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var stations = Levels.Get(0)!.Stations;
        for (int i = 0; i < stations.Length; i++)
        {
            // Drives on until the bus is braked for the stop; the extra 2 only makes sure the
            // station is not missed by stopping short.
            h.DriveBusTo(stations[i].Distance + 2f, 0f, until: () => h.Brake);
            Assert.True(h.Brake);
            Assert.True(h.OpenDoors());
            h.Step();
            var view = h.Require("StationView" + i).Transform;
            Assert.Same(view, h.CameraController.Target);
            Assert.Equal(VehicleCameraMode.Fixed, h.CameraController.Mode);
            Assert.Equal(view.Position, h.CameraController.Transform.Position);

            // From the station view the bus's doors side is in front of the camera.
            var toBus = Vector3.Normalize(h.Bus.Transform.Position - view.Position);
            // 0.8 allows the bus to be about 37 degrees off the middle of the view.
            Assert.True(Vector3.Dot(toBus, view.Forward) > 0.8f, $"Station {i}'s view does not look at the bus.");
            if (i == stations.Length - 1)
            {
                break; // closing here ends the level
            }

            // Ended as the passengers end it; a second later the follow camera is back.
            h.Manager.controlActiveDeactive(false, 1);
            Assert.True(h.CloseDoors());
            // The switch back was asked for with a delay of 1, so 1.1 seconds is just enough to
            // see it done.
            h.StepSeconds(1.1f);
            Assert.Same(h.Bus.Transform, h.CameraController.Target);
            Assert.Equal(VehicleCameraMode.SmoothFollow, h.CameraController.Mode);
        }
    }

    /// <summary>
    /// View numbers count passed stations too. If one passed station lies between the first and
    /// second stops, the stops show StationView0 and StationView2, and StationView1 is never seen.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void OnARouteThatPassesStationsEachStopStillShowsItsOwnView(int level)
    {
        // The camera steps over a passed station's view after the stop before it, so every stop must keep its
        // place in the route order of the views.
        var h = GameplayHarness.Start(level: level, bus: 0);
        var layout = Levels.Get(level)!;
        var views = h.Engine.FindIncludingInactive("StationViews")!;
        Assert.Equal(layout.Stations.Length + layout.PassedStations.Length, views.ChildCount);
        var seen = new List<string>();
        // The callback is used as a frame-by-frame recorder: it returns false so that it never
        // ends the drive itself.
        new GameplayAutopilot(h).Drive(layout.TimeBudget, until: () =>
        {
            var cam = h.CameraController;
            // Counts only fixed views that belong to the stations, and a view held over many
            // frames only once.
            if (cam.Mode == VehicleCameraMode.Fixed && cam.Target is { } view && view.Object.Parent == views
                && (seen.Count == 0 || seen[^1] != view.Object.Name))
            {
                seen.Add(view.Object.Name);
                var toBus = Vector3.Normalize(h.Bus.Transform.Position - view.Position);
                Assert.True(Vector3.Dot(toBus, view.Forward) > 0.8f, $"{view.Object.Name} does not look at the bus at stop {seen.Count}.");
                Assert.True(Vector3.Distance(view.Position, h.Bus.Transform.Position) < 30f,
                    $"{view.Object.Name} is far from the bus at stop {seen.Count}.");
            }

            return false;
        });

        // A stop's view number is its own index plus the number of passed stations that lie before
        // it on the route.
        var expected = layout.Stations.Select((s, i) => "StationView" + (i + layout.PassedStations.Count(p => p.Distance < s.Distance)));
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheDashboardViewSitsOnTheDriversSeatStandingAndAtTopSpeed(int bus)
    {
        var h = GameplayHarness.Start(level: 0, bus: bus);
        h.StepSeconds(1f);
        Assert.True(h.Press("CameraView"));
        Assert.True(h.Engine.FindIncludingInactive("Dashboard")!.ActiveSelf);
        // Gives the damped camera time to settle on the seat before the strict check.
        h.StepSeconds(2f);
        AssertOnTheSeat(h, bus, "standing");

        // Flat out down the first straight: the seat view must not trail back into the bus.
        h.Throttle(1f);
        Assert.Equal(30f, h.MoveSpeed);
        // Checked in every frame, because a lag would be largest while the bus is picking up
        // distance and could be gone at the end.
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            AssertOnTheSeat(h, bus, "at top speed");
        }

        // Without this a bus that stayed where it was would pass all the seat checks.
        Assert.True(h.BusDistance > Levels.TrackOf(0).StartPosition + 25f, "The bus did not move.");
        h.AssertNoErrors();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheSeatLooksOutThroughTheWindscreenNotAtTheBody(int bus)
    {
        // From the eye, a few sight lines across the view reach past the windscreen without meeting any
        // opaque part of the bus (seen from inside, an opaque box is drawn whole and blocks everything).
        var h = GameplayHarness.Start(level: 0, bus: bus);
        var t = h.Bus.Transform;
        var eye = t.TransformPoint(BusFleet.DriverEye(BusFleet.Styles[bus]));
        var parts = new List<MeshRenderer>();
        h.Bus.GetComponentsInChildren(parts);
        // The middle sight line is tilted 15.7 degrees down: with these quaternions a positive
        // pitch turns +Z towards -Y.
        var look = Quaternion.CreateFromYawPitchRoll(0f, 15.7f * MathEx.Deg2Rad, 0f);
        foreach (var (yaw, pitch) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (-30f, 0f), (30f, 0f), (0f, -12f), (0f, 12f), (-35f, 12f),
            (35f, -12f)])
        {
            // The rightmost rotation applies first: the offset of this sight line, then the
            // downward tilt, then the heading of the bus.
            var dir = Vector3.Transform(Vector3.UnitZ,
                t.Rotation * look * Quaternion.CreateFromYawPitchRoll(yaw * MathEx.Deg2Rad, pitch * MathEx.Deg2Rad, 0f));
            for (float d = 0f; d <= 3f; d += 0.05f)
            {
                var p = eye + dir * d;
                foreach (var r in parts)
                {
                    // Parts that are see-through, such as glass, or switched off do not block the
                    // view.
                    if (r.Color.A < 255 || !r.Object.ActiveInHierarchy)
                    {
                        continue;
                    }

                    // Brings the point into the part's own axes; the conjugate undoes a unit
                    // rotation. Dividing by the size and taking off the offset turns the box into
                    // a unit cube around zero, so inside means at most 0.5 on each axis. For a
                    // width of 2 without offset, 0.9 becomes 0.45 and is inside, while 1.2 becomes
                    // 0.6 and is outside.
                    var local = (Vector3.Transform(p - r.Transform.Position, Quaternion.Conjugate(r.Transform.Rotation)) / r.Size)
                        - (r.Offset / r.Size);
                    bool inside = MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Y) <= 0.5f && MathF.Abs(local.Z) <= 0.5f;
                    Assert.False(inside, $"Bus {bus}: the sight line ({yaw}, {pitch}) meets '{r.Object.Name}' {d:0.00} from the eye.");
                }
            }
        }
    }

    /// <summary>
    /// Needs all three: close to the eye point of this bus style, in the front half of the bus
    /// (local Z above 0), and looking within about 26 degrees of straight ahead. The text in when
    /// only names the situation in the failure message.
    /// </summary>
    private static void AssertOnTheSeat(GameplayHarness h, int bus, string when)
    {
        var t = h.Bus.Transform;
        var cam = h.CameraController.Transform;
        var seat = t.TransformPoint(BusFleet.DriverEye(BusFleet.Styles[bus]));
        float off = Vector3.Distance(seat, cam.Position);
        Assert.True(off < 0.15f, $"Bus {bus} {when}: the camera is {off:0.00} from the driver's seat.");
        var local = t.InverseTransformPoint(cam.Position);
        Assert.True(local.Z > 0f, $"Bus {bus} {when}: the camera is in the rear half of the bus ({local.Z:0.00}).");
        float ahead = Vector3.Dot(cam.Forward, t.Forward);
        Assert.True(ahead > 0.9f, $"Bus {bus} {when}: the camera looks {ahead:0.000} along the bus.");
    }

    [Fact]
    public void TheDashboardOverlayLeavesTheHudControlsClear()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        h.Camera.DashboardView();
        h.Step();
        var overlay = h.Require("CameraOverlay").GetComponent<Canvas>()!;
        Assert.True(overlay.SortOrder < h.Controls.GetComponent<Canvas>()!.SortOrder, "The overlay is drawn over the HUD.");

        // The wheel shows only above the strip; that arc must stay off every control.
        var strip = h.Require("DashboardPanel").GetComponent<UiImage>()!.CanvasRect;
        var wheel = h.Require("SteeringWheel").GetComponent<UiImage>()!.CanvasRect;
        // Canvas Y grows downwards, so a smaller Y means higher on the screen.
        Assert.True(wheel.Y < strip.Y, "The wheel does not show above the dashboard strip.");
        var controls = new List<(string Name, Rect Rect)>();
        foreach (var name in (ReadOnlySpan<string>)["SteerPanel", "Horn", "CameraView", "GearPanel", "ThrottlePanel", "SpeedDial",
            "OpenDoors", "CloseDoors", "Pause"])
        {
            // Hidden controls count as well, and a missing name fails the test instead of quietly
            // leaving that control unchecked.
            var o = h.Engine.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"No '{name}'.");
            controls.Add((name, o.GetComponent<Widget>()!.CanvasRect));
        }

        float outer = wheel.Width * 0.5f;
        for (int a = 0; a < 360; a += 2)
        {
            // Samples the rim only, the outer 22 percent of the radius, every 2 degrees and every
            // 2 canvas units.
            for (float r = outer * 0.78f; r <= outer; r += 2f)
            {
                var p = wheel.Center + new Vector2(MathF.Cos(a * MathEx.Deg2Rad), MathF.Sin(a * MathEx.Deg2Rad)) * r;
                // Points behind the strip or below the canvas edge are not visible as wheel, so
                // they may overlap a control.
                if (p.Y >= strip.Y || p.Y > Canvas.ReferenceHeight)
                {
                    continue;
                }

                foreach (var (name, rect) in controls)
                {
                    Assert.False(rect.Contains(p), $"The wheel covers '{name}' at {p}.");
                }
            }
        }
    }

    [Fact]
    public void ACrashFreezesTheCameraWhereItIs()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        h.StepSeconds(0.5f);
        var cam = h.CameraController;
        // The freeze is a disabled controller: the bus drives on for 20 units, and the camera must
        // keep exactly the position it had.
        cam.Enabled = false;
        var kept = cam.Transform.Position;
        h.DriveBusTo(h.BusDistance + 20f);
        Assert.Equal(kept, cam.Transform.Position);
    }
}
