using System.Collections;
using System.Numerics;

namespace Trestlan.Platform.Tests;

[Collection(AllocationCounting.Name)]
public class SteadyFrameTests
{
    // Moves through a row of zones, waits in routines and draws a GUI label: the kinds of work a level does each frame.
    private sealed class Shuttle : Component
    {
        private static readonly WaitSeconds s_pause = new(0.1f);
        private static readonly Rect s_labelRect = new(10, 10, 200, 20);
        private readonly string _label = "speed";
        public int Contacts;
        public int Ticks;

        protected internal override void Start() => StartRoutine(Loop());

        protected internal override void Update()
        {
            // Position and turn both repeat every 6 s, so the warm-up has seen every state the measured frames see.
            float t = (float)Engine.Time.Time;
            Transform.Position = new Vector3(MathF.Sin(t * MathF.PI / 3f) * 20f, 0, 0);
            Transform.Rotate(new Vector3(0, 60f * Engine.Time.DeltaTime, 0));
        }

        protected internal override void OnTriggerEnter(Collider other) => Contacts++;

        protected internal override void OnTriggerStay(Collider other) => Contacts++;

        protected internal override void OnTriggerExit(Collider other) => Contacts++;

        protected internal override void OnGUI() => Engine.Gui.Label(s_labelRect, _label);

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return s_pause;
                yield return null;
                Ticks++;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        UiSlider? slider = null;
        var e = TestKit.Loaded(s =>
        {
            var bus = s.Create("bus");
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
            bus.AddComponent<Shuttle>();
            for (int i = 0; i < 20; i++)
            {
                s.Create("zone" + i).At(-20 + i * 2).AddComponent(new SphereCollider { Radius = 0.8f });
            }

            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            slider = s.Create("Steer", canvas).AddComponent(new UiSlider { Size = new Vector2(400, 40) });
        });
        var shuttle = e.Find("bus")!.GetComponent<Shuttle>()!;
        var centre = slider!.ScreenRect.Center;

        void Frame(int i)
        {
            // Hold and drag the slider, letting go now and then.
            bool held = i % 30 < 25;
            e.Input.SetPointer(centre + new Vector2(MathF.Sin(i * 0.1f) * 150f, 0), held);
            e.Step(TestKit.Frame);
        }

        for (int i = 0; i < 600; i++)
        {
            Frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 1200; i++)
        {
            Frame(i);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(e.Log.Snapshot());
        Assert.True(shuttle.Contacts > 100);
        Assert.True(shuttle.Ticks > 50);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AReservedCrowdComingIntoTheTriggerPassAllocatesNothing()
    {
        const int Crowd = 300;
        var e = TestKit.Loaded(s =>
        {
            var zone = s.Create("zone");
            zone.AddComponent(new BoxCollider { Size = new Vector3(2000, 4, 2000) });
            for (int i = 0; i < Crowd; i++)
            {
                var o = s.Create("car" + i).At(i * 3f, 100f);
                o.AddComponent<PhysicsBody>();
                o.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            }
        });
        var cars = new List<BoxCollider>();
        e.FindComponents(cars);

        // Started once, clear of the zone and of each other, then out of the pass as resting cars are, and
        // down to the ground: only the tables of contacts are left to grow.
        e.Steps(2);
        Assert.Equal(0, e.Physics.ContactCount);
        for (int i = 0; i < Crowd; i++)
        {
            cars[i + 1].Size = new Vector3(2, 2, 4);
            cars[i + 1].Enabled = false;
            cars[i + 1].Transform.Position = new Vector3(i * 3f, 0f, 0f);
        }

        e.Steps(2);
        e.Physics.Reserve(Crowd + 8, Crowd + 8);

        // A few at a time, the crowd joins the pass, meets the zone, and leaves it again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Crowd; i += 10)
        {
            for (int k = i; k < i + 10; k++)
            {
                cars[k + 1].Enabled = true;
            }

            e.Steps(2);
        }

        int contacts = e.Physics.ContactCount;
        for (int i = 0; i < Crowd; i++)
        {
            cars[i + 1].Enabled = false;
        }

        e.Steps(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Crowd, contacts);
        Assert.Equal(0, e.Physics.ContactCount);
        Assert.Equal(0, allocated);
    }
}
