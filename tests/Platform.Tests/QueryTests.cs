/*
 * Checks the queries a game makes of a scene: ray and sphere casts, conversion between screen and
 * world points, moves and turns of transforms, seeded random points, and the choice of main
 * camera. The cast and camera tests share the small scene of Setup, which steps one frame before
 * handing the engine over. Their expected values follow from the positions and sizes set there, so
 * a change to that scene shifts numbers in several tests.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class QueryTests
{
    // A camera at the origin looking down +Z on a 1280x720 screen, a box straight ahead and a sphere to the right.
    private static (Engine E, Camera Cam) Setup()
    {
        var e = TestKit.Loaded(s =>
        {
            s.Create("cam").AddComponent(new Camera { FieldOfView = 60f });
            s.Create("box").At(0, 0, 10).AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            s.Create("ball").At(5, 0, 10).AddComponent(new SphereCollider { Radius = 0.5f });
        });
        e.Step(TestKit.Frame);
        return (e, Camera.Main(e)!);
    }

    [Fact]
    public void ARayThroughTheScreenCentreHitsWhatIsAhead()
    {
        var (e, cam) = Setup();
        Assert.True(e.Physics.RaycastFromScreen(cam, new Vector2(640, 360), out var hit));
        Assert.Equal("box", hit.Object.Name);
        // The box is 1 deep and centred at z = 10, so the ray enters it at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Point.Z, 3);

        Assert.False(e.Physics.RaycastFromScreen(cam, new Vector2(10, 10), out _));
        // The same ray as the first, but a reach of 5 ends before the face at 9.5.
        Assert.False(e.Physics.RaycastFromScreen(cam, new Vector2(640, 360), out _, maxDistance: 5f));
    }

    [Fact]
    public void TheScreenPointOfAnObjectCastsBackOntoIt()
    {
        var (e, cam) = Setup();
        var ball = e.Find("ball")!.Transform.Position;
        var screen = cam.WorldToScreenPoint(ball);
        Assert.True(screen.X > 640 && screen.X < 1280);
        Assert.Equal(360f, screen.Y, 2);
        Assert.True(e.Physics.RaycastFromScreen(cam, new Vector2(screen.X, screen.Y), out var hit));
        Assert.Equal("ball", hit.Object.Name);

        // The screen point must carry the depth as well as the pixel, or this way back could not
        // tell how far along the ray the ball lies.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(ball, back) < 1e-3f);
    }

    [Fact]
    public void ASphereCastCatchesWhatAThinRayMisses()
    {
        var (e, _) = Setup();
        // The ray runs at x = 1.2 and the box ends at x = 0.5. The gap of 0.7 lets a bare ray pass
        // but not a sphere of radius 1. The ball starts at x = 4.5, out of reach of both.
        var ray = new Ray(new Vector3(1.2f, 0, 0), Vector3.UnitZ);
        Assert.False(e.Physics.Raycast(ray, out _));
        Assert.True(e.Physics.SphereCast(ray, 1f, out var hit));
        Assert.Equal("box", hit.Object.Name);

        // No frame is stepped before the next cast, so deactivation has to count at once.
        e.Find("box")!.SetActive(false);
        Assert.False(e.Physics.SphereCast(ray, 1f, out _));
    }

    [Fact]
    public void TransformsTranslateAndRotateOnOwnOrWorldAxes()
    {
        var e = TestKit.Loaded(s =>
        {
            var parent = s.Create("parent").At(10, 0, 0);
            parent.Transform.Rotation = MathEx.Euler(0, 90, 0); // facing +X
            s.Create("child", parent).Transform.LocalPosition = new Vector3(0, 0, 2);
        });
        var parent = e.Find("parent")!.Transform;
        var child = parent.Object.GetChild(0).Transform;
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), parent.Forward);

        parent.Translate(new Vector3(0, 0, 1)); // own forward
        AssertNear(new Vector3(11, 0, 0), parent.Position);
        parent.Translate(new Vector3(0, 0, 1), Space.World);
        AssertNear(new Vector3(11, 0, 1), parent.Position);
        AssertNear(new Vector3(13, 0, 1), child.Position);

        // The parent stands at (11, 0, 1), so the child's offset in world space becomes (-11, 0,
        // -1), which the local position has to express on the parent's turned axes.
        child.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(1, 0, -11), child.LocalPosition); // parent space: its forward is world +X, its right world -Z

        parent.Rotate(new Vector3(0, 90, 0));
        AssertNear(new Vector3(0, 0, -1), parent.Forward);
        // The axis matters here: the parent has turned 180 degrees in all, so its own right is
        // world -X, and the same turn about that axis would point it down instead of up.
        parent.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        AssertNear(new Vector3(0, 1, 0), parent.Forward);
    }

    [Fact]
    public void RandomPointsInTheSphereAreSeededAndInside()
    {
        var a = new Engine(new EngineOptions { Seed = 42, Log = new Log(console: false) });
        var b = new Engine(new EngineOptions { Seed = 42, Log = new Log(console: false) });
        for (int i = 0; i < 100; i++)
        {
            var p = a.RandomInsideUnitSphere();
            Assert.Equal(p, b.RandomInsideUnitSphere());
            Assert.True(p.Length() <= 1f);
        }
    }

    [Fact]
    public void TheMainCameraIsTheEnabledOneOfHighestDepth()
    {
        var (e, first) = Setup();
        var second = e.CreateObject("cam2").AddComponent(new Camera());
        Assert.Same(first, Camera.Main(e)); // equal depth: the older one
        second.Depth = 1;
        Assert.Same(second, Camera.Main(e));
        second.Enabled = false;
        Assert.Same(first, Camera.Main(e));
        second.Enabled = true;
        // Destruction takes effect in the step that follows, so the camera is looked up only after
        // it.
        e.Destroy(second.Object);
        e.Step(TestKit.Frame);
        Assert.Same(first, Camera.Main(e));
        first.Object.SetActive(false);
        Assert.Null(Camera.Main(e));
    }

    [Fact]
    public void AmongEqualDepthsTheOlderObjectsCameraLeadsEvenIfItsCameraCameLater()
    {
        var (e, first) = Setup();
        // Object and camera are created in opposite orders on purpose: ranking by when the camera
        // was added would pick the younger object's.
        var older = e.CreateObject("older");
        var younger = e.CreateObject("younger").AddComponent(new Camera());
        first.Object.SetActive(false);
        Assert.Same(younger, Camera.Main(e));

        var late = older.AddComponent(new Camera());
        Assert.Same(late, Camera.Main(e));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
