/*
 * Drives an engine, assembled directly from a SceneRegistry and EngineOptions, through two
 * complete paths: component callbacks with triggers, and a routine's wait under a changing time
 * scale. Each scene builder stores its component in a local variable, which stays null until
 * LoadNow runs the builder. The tests then step the engine and read what the component recorded.
 */
using System.Collections;
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class SmokeTests
{
    /// <summary>
    /// Within this class the name Probe means this type, not the namespace's journal-writing one.
    /// It records the partner's tag, not its name.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Tag);

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Tag);
    }

    /// <summary>
    /// Stage is 0 before Start, 1 while the routine waits and 2 once the wait has run out.
    /// </summary>
    private sealed class Waiter : Component
    {
        public int Stage;

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Stage = 1;
            yield return new WaitSeconds(1f);
            Stage = 2;
        }
    }

    [Fact]
    public void SceneStartsComponentsAndTriggersFire()
    {
        Probe? probe = null;
        var registry = new SceneRegistry().Add(0, "a", s =>
        {
            var mover = s.Create("mover");
            mover.AddComponent<PhysicsBody>();
            mover.AddComponent(new BoxCollider());
            probe = mover.AddComponent<Probe>();
            var zone = s.Create("zone");
            zone.Tag = "Zone";
            zone.Transform.Position = new Vector3(5, 0, 0);
            zone.AddComponent(new SphereCollider { Radius = 1 });
        });
        var engine = new Engine(new EngineOptions { Scenes = registry, Log = new Log(console: false) });
        engine.Scenes.LoadNow(0);
        engine.Step(0.02f);
        // No "enter" yet: the mover is at the origin, and the zone of radius 1 is centred 5 units
        // away.
        Assert.Equal(new[] { "awake", "start", "update" }, probe!.Calls);
        probe.Transform.Position = new Vector3(5, 0, 0);
        engine.Step(0.02f);
        Assert.Contains("enter:Zone", probe.Calls);
        probe.Transform.Position = new Vector3(50, 0, 0);
        engine.Step(0.02f);
        Assert.Contains("exit:Zone", probe.Calls);
    }

    [Fact]
    public void ScaledWaitFreezesAtTimeScaleZero()
    {
        Waiter? w = null;
        var engine = new Engine(new EngineOptions { Scenes = new SceneRegistry().Add(0, "a", s => w = s.Create("w").AddComponent<Waiter>()), Log = new Log(console: false) });
        engine.Scenes.LoadNow(0);
        engine.Time.TimeScale = 0f;
        // 120 frames of 1/60 s are 2 s unscaled, twice the wait. Stage still reaches 1, so Start
        // and the routine's first part run at time scale zero; only the wait stands still.
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1 / 60f);
        }

        Assert.Equal(1, w!.Stage);
        engine.Time.TimeScale = 1f;
        // 60 frames add up to the 1 s wait; the extra one leaves room for rounding in the summed
        // frame times.
        for (int i = 0; i < 61; i++)
        {
            engine.Step(1 / 60f);
        }

        Assert.Equal(2, w.Stage);
    }
}
