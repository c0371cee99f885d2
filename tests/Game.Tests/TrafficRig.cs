using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// A bare scene for road traffic: paths, cars and zones built by hand or from a <see cref="TrafficLayout"/>,
/// stepped with a fixed frame time. Cars are built like the game's (body, sensor, agent), switched on or not.
/// </summary>
internal sealed class TrafficRig
{
    public const float Dt = 1f / 60f;

    private TrafficRig(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public Scene Scene => Engine.Scenes.Active!;

    public static TrafficRig Create(Action<Scene> build)
    {
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "traffic", s => build(s)),
            Log = new Log(console: false),
        });
        engine.Scenes.LoadNow(0);
        return new TrafficRig(engine);
    }

    /// <summary>A scene holding just what <see cref="TrafficBuilder"/> makes of <paramref name="traffic"/>.</summary>
    public static (TrafficRig Rig, BuiltTraffic Traffic) Built(TrafficLayout traffic)
    {
        BuiltTraffic? built = null;
        var rig = Create(s => built = TrafficBuilder.Build(s, s.Create("Level"), traffic));
        return (rig, built!);
    }

    /// <summary>A path object whose children are waypoints at <paramref name="points"/>.</summary>
    public static SceneObject Path(Scene s, string name, params Vector3[] points)
    {
        var path = s.Create(name);
        for (int i = 0; i < points.Length; i++)
        {
            s.Create("Waypoint" + i, path).Transform.Position = points[i];
        }

        return path;
    }

    /// <summary>
    /// A game car at <paramref name="at"/> facing <paramref name="yaw"/> degrees, driving <paramref name="path"/>; its
    /// agent starts at <paramref name="speed"/>.
    /// </summary>
    public static TrafficAI Car(Scene s, SceneObject path, Vector3 at, bool forward = true, float yaw = 0f, float speed = 4f,
        bool enabled = true, string name = "Car")
    {
        var parts = TrafficCars.Build(s, s.Create("Cars"), name, CarKind.Car, TrafficCars.Paints[0]);
        parts.Root.Transform.SetPositionAndRotation(at, MathEx.Euler(0f, yaw, 0f));
        parts.Root.AddComponent(new NavAgent { Speed = speed, AngularSpeed = 720f, SleepWhenIdle = true });
        var ai = parts.Root.AddComponent(new TrafficAI { path = path, path_forward = forward });
        ai.Enabled = enabled;
        parts.Root.AddComponent(new TyresMove { tyres = parts.Wheels }).Enabled = enabled;
        return ai;
    }

    /// <summary>A box tagged "Traffic" with a body (another car's bumper, as far as a sensor can tell).</summary>
    public static SceneObject Blocker(Scene s, string name, Vector3 at, string tag = "Traffic")
    {
        var o = s.Create(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f), Center = new Vector3(0f, 0.75f, 0f) });
        return o;
    }

    /// <summary>An activation zone: a box with <see cref="TrafficProblem"/>.</summary>
    public static SceneObject Zone(Scene s, Vector3 centre, Vector3 size)
    {
        var z = s.Create("Zone");
        z.Transform.Position = centre;
        z.AddComponent(new BoxCollider { Size = size });
        z.AddComponent(new TrafficProblem());
        return z;
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Runs frames until <paramref name="physicsSteps"/> trigger passes have run.</summary>
    public void StepPhysics(int physicsSteps = 1)
    {
        long until = Engine.Physics.StepCount + physicsSteps;
        while (Engine.Physics.StepCount < until)
        {
            Step();
        }
    }

    public static NavAgent Agent(TrafficAI car) => car.GetComponent<NavAgent>()!;

    public static TyresMove Tyres(TrafficAI car) => car.GetComponent<TyresMove>()!;

    /// <summary>The child index in its path of the waypoint the car drives to.</summary>
    public static int TargetChild(TrafficAI car) => car.Targets[car.index].SiblingIndex;
}
