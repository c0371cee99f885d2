/*
 * Steps an engine and checks which collider volumes come into contact and which components hear of
 * it. Many tests take the bus and zone from Setup, move or change one of them, step, and then read
 * the strings that Contacts recorded in order. A change to a scene is noticed at the next physics
 * step, so the asserts follow a call to Step. Overlap itself is tested through ContactCount, with
 * a table of shape pairs and with a brute-force count over a random field.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class TriggerTests
{
    /// <summary>Records contacts as "kind:partnerName:partnerTag" and can act on them.</summary>
    private sealed class Contacts : Component
    {
        public readonly List<string> Seen = new();
        public readonly List<SceneObject> Partners = new();
        /// <summary>
        /// Runs after the contact has been recorded, so a callback that throws or destroys its
        /// partner still leaves its entry in Seen.
        /// </summary>
        public Action<Collider>? OnEnter;

        /// <summary>
        /// The colon is part of the prefix, so a kind matches only as a whole word.
        /// </summary>
        public int Count(string kind) => Seen.Count(s => s.StartsWith(kind + ":", StringComparison.Ordinal));

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Name and tag are copied into a string at the moment of the call, so the entry stays
            // readable after the partner is destroyed.
            Seen.Add($"enter:{other.Name}:{other.Tag}");
            Partners.Add(other.Object);
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerStay(Collider other) => Seen.Add($"stay:{other.Name}:{other.Tag}");

        protected internal override void OnTriggerExit(Collider other) => Seen.Add($"exit:{other.Name}:{other.Tag}");
    }

    // A moving bus with a box and a static zone with a sphere, 10 units apart.
    private static (Engine E, Contacts Bus, Contacts Zone) Setup()
    {
        // Only the bus has a PhysicsBody, which is enough for the two to pair. Along x they touch
        // when their centres are closer than 1 + 1.5 = 2.5.
        var e = TestKit.Loaded(s =>
        {
            var bus = s.Create("bus");
            bus.Tag = "Player";
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
            bus.AddComponent<Contacts>();
            var zone = s.Create("zone").At(10);
            zone.Tag = "Finish";
            zone.AddComponent(new SphereCollider { Radius = 1.5f });
            zone.AddComponent<Contacts>();
        });
        // This first step runs with the two apart, so tests begin with empty records and the next
        // overlap counts as new.
        e.Step(TestKit.Frame);
        return (e, e.Find("bus")!.GetComponent<Contacts>()!, e.Find("zone")!.GetComponent<Contacts>()!);
    }

    [Fact]
    public void EnterStayExitReachBothSidesWithThePartner()
    {
        var (e, bus, zone) = Setup();
        Assert.Empty(bus.Seen);

        // The centres are now 1 apart, well under the 2.5 at which the two touch.
        bus.Transform.Position = new Vector3(9, 0, 0);
        e.Step(TestKit.Frame);
        // The step that finds a contact reports only the enter. Stays begin with the step after
        // it.
        Assert.Equal(new[] { "enter:zone:Finish" }, bus.Seen);
        Assert.Equal(new[] { "enter:bus:Player" }, zone.Seen);
        Assert.Same(e.Find("zone"), bus.Partners[0]);

        // Stay is reported once per physics step: a 0.06 s frame runs three of them.
        e.Step(0.06f);
        Assert.Equal(3, bus.Count("stay"));
        Assert.Equal(3, zone.Count("stay"));

        bus.Transform.Position = new Vector3(-10, 0, 0);
        e.Step(TestKit.Frame);
        Assert.Equal("exit:zone:Finish", bus.Seen[^1]);
        Assert.Equal("exit:bus:Player", zone.Seen[^1]);
        // More steps while apart must not repeat the exit, and the whole visit counts as a single
        // enter.
        e.Steps(3);
        Assert.Equal(1, bus.Count("exit"));
        Assert.Equal(1, bus.Count("enter"));
    }

    [Fact]
    public void AListenerAddedInPlayHearsContactsAndADestroyedOneNoLonger()
    {
        var (e, bus, zone) = Setup();
        var zoneObject = e.Find("zone")!;
        // This destroys only the listening component. The zone's object and collider remain, which
        // is why the bus still gets its enter below.
        e.Destroy(zone);
        e.Step(TestKit.Frame);
        bus.Transform.Position = new Vector3(9, 0, 0);
        e.Step(TestKit.Frame);
        // The test still holds the destroyed component, so its list can be read to show that
        // nothing was added.
        Assert.Empty(zone.Seen);
        Assert.Equal(new[] { "enter:zone:Finish" }, bus.Seen);

        // The zone had no listener left; one added now hears the next contact, and the next step's stay.
        bus.Transform.Position = new Vector3(-10, 0, 0);
        e.Step(TestKit.Frame);
        var late = zoneObject.AddComponent<Contacts>();
        // A step while still apart puts the new listener in play before the contact starts.
        e.Step(TestKit.Frame);
        bus.Transform.Position = new Vector3(9, 0, 0);
        e.Steps(2);
        Assert.Equal(new[] { "enter:bus:Player", "stay:bus:Player" }, late.Seen);
        Assert.Empty(zone.Seen);
    }

    [Fact]
    public void NothingFiresWhileTheTimeScaleIsZero()
    {
        var (e, bus, zone) = Setup();
        e.Time.TimeScale = 0f;
        bus.Transform.Position = new Vector3(10, 0, 0);
        // The bus sits in the middle of the zone for 50 frames, yet no physics step looks at it.
        e.Steps(50);
        Assert.Empty(bus.Seen);
        Assert.Empty(zone.Seen);

        e.Time.TimeScale = 1f;
        e.Step(TestKit.Frame);
        // The overlap arrives as a fresh enter once time runs, so it was not quietly taken in
        // while time stood still.
        Assert.Equal(new[] { "enter:zone:Finish" }, bus.Seen);
    }

    [Fact]
    public void DeactivatingAVolumeInsideSendsOneExitAndReactivatingEntersAgain()
    {
        var (e, bus, zone) = Setup();
        bus.Transform.Position = new Vector3(10, 0, 0);
        e.Step(TestKit.Frame);
        zone.Object.SetActive(false);
        // The first of these steps ends the contact and the other two must add nothing. No stay is
        // counted because the zone went inactive right after the step that reported the enter.
        e.Steps(3);
        Assert.Equal(1, bus.Count("exit"));
        Assert.Equal(0, bus.Count("stay"));
        Assert.Equal(0, zone.Count("exit")); // an inactive object hears nothing

        zone.Object.SetActive(true);
        e.Step(TestKit.Frame);
        // The count covers the first contact and the one after reactivation, since the pair was
        // dropped in between.
        Assert.Equal(2, bus.Count("enter"));
    }

    [Fact]
    public void DisablingTheColliderAloneEndsTheContact()
    {
        var (e, bus, _) = Setup();
        bus.Transform.Position = new Vector3(10, 0, 0);
        e.Step(TestKit.Frame);
        var sphere = e.Find("zone")!.GetComponent<SphereCollider>()!;
        // The object and its listener stay active, so the contact ends because of the collider's
        // own switch.
        sphere.Enabled = false;
        e.Step(TestKit.Frame);
        Assert.Equal("exit:zone:Finish", bus.Seen[^1]);
        sphere.Enabled = true;
        e.Step(TestKit.Frame);
        Assert.Equal("enter:zone:Finish", bus.Seen[^1]);
    }

    [Fact]
    public void DestroyingAVolumeInsideSendsItsPartnerAnExitNamingIt()
    {
        var (e, bus, zone) = Setup();
        bus.Transform.Position = new Vector3(10, 0, 0);
        e.Step(TestKit.Frame);
        e.Destroy(zone.Object);
        e.Step(TestKit.Frame); // destroyed at the end of this frame
        e.Steps(3);
        Assert.Equal(1, bus.Count("exit"));
        // The exit must still carry the name and tag of an object that is already destroyed.
        Assert.Equal("exit:zone:Finish", bus.Seen[^1]);
        // The pair itself must be gone too, not just its messages.
        Assert.Equal(0, e.Physics.ContactCount);
    }

    [Fact]
    public void ACallbackThatDestroysItsPartnerDoesNotCorruptThePass()
    {
        var e = TestKit.Loaded(s =>
        {
            var bus = s.Create("bus");
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent(new SphereCollider { Radius = 1f });
            bus.AddComponent<Contacts>();
            for (int i = 0; i < 5; i++)
            {
                // The coins stand at x = 10 to 10.4. The bus moves to 10.2, at most 0.2 from each,
                // while two spheres of radius 1 touch below 2. The coins overlap one another as
                // well but have no body, so they do not pair.
                var coin = s.Create("coin" + i).At(10 + i * 0.1f);
                coin.Tag = "Pick";
                coin.AddComponent(new SphereCollider { Radius = 1f });
                coin.AddComponent<Contacts>();
            }
        });
        var bus = e.Find("bus")!.GetComponent<Contacts>()!;
        // Destroy is called while the pass is still handing out the other contacts. It takes
        // effect at the end of the frame, so the coins still to be reported exist when their turn
        // comes.
        bus.OnEnter = other => e.Destroy(other.Object);
        e.Step(TestKit.Frame);
        bus.Transform.Position = new Vector3(10.2f, 0, 0);
        e.Step(TestKit.Frame);

        // Every coin was touched in the same pass, each heard its own enter, and all are gone.
        Assert.Equal(5, bus.Count("enter"));
        for (int i = 0; i < 5; i++)
        {
            Assert.Null(e.Find("coin" + i));
        }

        e.Steps(2);
        // Each destroyed coin gives one exit in a later step. There is no stay because the coins
        // were gone before the next physics step.
        Assert.Equal(5, bus.Count("exit"));
        Assert.Equal(0, bus.Count("stay"));
    }

    [Fact]
    public void AFailingTriggerCallbackIsLoggedAndTheOtherSideStillHearsIt()
    {
        var (e, bus, zone) = Setup();
        // The exception leaves the bus's callback in the middle of the pass. It has to be caught
        // per call, or the zone would miss its enter.
        bus.OnEnter = _ => throw new InvalidOperationException("bad enter");
        bus.Transform.Position = new Vector3(10, 0, 0);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "enter:bus:Player" }, zone.Seen);
        Assert.Contains(e.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("bad enter", StringComparison.Ordinal));
        e.Step(TestKit.Frame);
        // The contact survives the failure, so the next step treats it as an ongoing one.
        Assert.Equal(1, zone.Count("stay"));
    }

    [Fact]
    public void ACallbackThatMovesThingsTakesEffectOnTheNextStep()
    {
        var (e, bus, zone) = Setup();
        // The bus leaves from inside its own enter callback. Both sides still get the enter that
        // was found for this step, and the new position is seen only by the next step, which sends
        // the exit.
        bus.OnEnter = _ => bus.Transform.Position = new Vector3(100, 0, 0);
        bus.Transform.Position = new Vector3(10, 0, 0);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "enter:zone:Finish" }, bus.Seen);
        Assert.Equal(new[] { "enter:bus:Player" }, zone.Seen);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "enter:zone:Finish", "exit:zone:Finish" }, bus.Seen);
    }

    [Fact]
    public void StaticScenerySelfContactsAndOneBodysOwnVolumesNeverPair()
    {
        var e = TestKit.Loaded(s =>
        {
            // Wall and floor fill the same space but neither has a body, so they must not pair.
            s.Create("wall").AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
            s.Create("floor").AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
            var bus = s.Create("bus").At(50);
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent(new BoxCollider());
            // The door overlaps the bus's box, but as a child without its own body it belongs to
            // the bus's body, and volumes of one body do not pair.
            s.Create("door", bus).AddComponent(new SphereCollider());
            bus.AddComponent<Contacts>();
        });
        e.Steps(3);
        Assert.Equal(0, e.Physics.ContactCount);
        Assert.Empty(e.Find("bus")!.GetComponent<Contacts>()!.Seen);
    }

    [Fact]
    public void AChildVolumeReportsToItsBodysObjectToo()
    {
        var e = TestKit.Loaded(s =>
        {
            var bus = s.Create("bus");
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent<Contacts>();
            var door = s.Create("door", bus);
            // The door carries the volume and the bus the body. One contact is therefore reported
            // to listeners on both objects, and each is told about the stop.
            door.AddComponent(new SphereCollider());
            door.AddComponent<Contacts>();
            s.Create("stop").At(0, 0, 30).AddComponent(new BoxCollider());
        });
        e.Step(TestKit.Frame);
        e.Find("bus")!.Transform.Position = new Vector3(0, 0, 30);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "enter:stop:Untagged" }, e.Find("door")!.GetComponent<Contacts>()!.Seen);
        Assert.Equal(new[] { "enter:stop:Untagged" }, e.Find("bus")!.GetComponent<Contacts>()!.Seen);
    }

    [Fact]
    public void GrowingAStillVolumeOrMovingItsParentIsNoticed()
    {
        var (e, bus, _) = Setup();
        var zone = e.Find("zone")!;
        e.Steps(2);
        // The sphere sits at x = 10 and reaches down to 0.5, inside the box's half width of 1.
        // Neither object has moved, so the new radius alone must trigger a fresh check.
        zone.GetComponent<SphereCollider>()!.Radius = 9.5f; // now reaches the bus at the origin
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "enter:zone:Finish" }, bus.Seen);

        zone.GetComponent<SphereCollider>()!.Radius = 1f;
        e.Step(TestKit.Frame);
        Assert.Equal("exit:zone:Finish", bus.Seen[^1]);

        // A still volume under a moved parent moves with it.
        var holder = e.CreateObject("holder").At(40);
        // The zone keeps its world position of 10 under a holder at 40, a local offset of -30. The
        // unchanged count of 2 below shows that changing the parent alone starts no contact.
        zone.SetParent(holder);
        e.Steps(2);
        Assert.Equal(2, bus.Seen.Count);
        holder.Transform.Position = new Vector3(30, 0, 0); // the zone, 30 to its left, lands on the bus
        e.Step(TestKit.Frame);
        Assert.Equal("enter:zone:Finish", bus.Seen[^1]);
        // Shifting the centre moves the volume 30 away along z while the transform stays put, and
        // the box only reaches z = 2.
        zone.GetComponent<SphereCollider>()!.Center = new Vector3(0, 0, 30);
        e.Step(TestKit.Frame);
        Assert.Equal("exit:zone:Finish", bus.Seen[^1]);
    }

    public enum Shape
    {
        Box,
        Sphere,
    }

    // a at the origin, b at (x, 0, z) with yaw; boxes have size 2 (half 1), spheres radius 1.
    [Theory]
    [InlineData(Shape.Box, Shape.Box, 1.9f, 0f, 0f, true)]
    [InlineData(Shape.Box, Shape.Box, 2.1f, 0f, 0f, false)]
    [InlineData(Shape.Box, Shape.Box, 2.3f, 0f, 45f, true)] // the rotated corner reaches in (1 + 1.414 > 2.3)
    [InlineData(Shape.Box, Shape.Box, 2.5f, 0f, 45f, false)]
    [InlineData(Shape.Box, Shape.Box, 2.1f, 2.1f, 45f, false)] // bounds overlap, the boxes do not
    [InlineData(Shape.Sphere, Shape.Sphere, 1.9f, 0f, 0f, true)]
    [InlineData(Shape.Sphere, Shape.Sphere, 1.5f, 1.5f, 0f, false)] // 2.12 apart
    [InlineData(Shape.Box, Shape.Sphere, 1.9f, 0f, 0f, true)]
    [InlineData(Shape.Box, Shape.Sphere, 1.75f, 1.75f, 0f, false)] // near the box corner, outside the sphere
    [InlineData(Shape.Box, Shape.Sphere, 1.6f, 1.6f, 0f, true)]
    [InlineData(Shape.Sphere, Shape.Box, 2.3f, 0f, 45f, true)] // the rotated box corner touches the sphere
    [InlineData(Shape.Sphere, Shape.Box, 2.5f, 0f, 45f, false)]
    public void OverlapTable(Shape a, Shape b, float x, float z, float yaw, bool touching)
    {
        var e = TestKit.Loaded(s =>
        {
            var first = s.Create("a");
            // One side needs a body, since two volumes without one do not pair even when they
            // overlap.
            first.AddComponent<PhysicsBody>();
            Add(first, a);
            var second = s.Create("b").At(x, 0, z);
            // Yaw is in degrees. At 45 the box reaches 1.414 along x, so 2.3 touches and 2.5 does
            // not (1 + 1.414 = 2.414). At (2.1, 2.1) the centres are 2.97 apart on the diagonal,
            // where the boxes reach only 1.414 + 1.
            second.Transform.Rotation = MathEx.Euler(0, yaw, 0);
            Add(second, b);
        });
        e.Step(TestKit.Frame);
        // For a box and a sphere the distance from the nearest box point decides. At (1.6, 1.6)
        // that is 0.85 from the corner (1, 1), which touches. At (1.75, 1.75) it is 1.06, which
        // does not.
        Assert.Equal(touching ? 1 : 0, e.Physics.ContactCount);

        static void Add(SceneObject o, Shape shape)
        {
            if (shape == Shape.Box)
            {
                o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            }
            else
            {
                o.AddComponent(new SphereCollider { Radius = 1f });
            }
        }
    }

    // A compact field, and the same field split into far-apart islands (the broadphase hashes a sparse world).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ManyVolumesFindTheSameContactsAsABruteForceCheck(bool islands)
    {
        // A fixed seed gives the same field on each run. The order of the draws below is part of
        // that, so adding or moving one changes the whole layout.
        var rng = new Random(7);
        var e = TestKit.Loaded(s =>
        {
            for (int i = 0; i < 300; i++)
            {
                // Splitting puts 75 objects on each of four islands, at x = 0, 5000, 10000 and
                // 15000 and at half that in z.
                float island = islands ? i % 4 * 5000f : 0f;
                var o = s.Create("o" + i).At(island + (float)rng.NextDouble() * 60, 0, island * 0.5f + (float)rng.NextDouble() * 60);
                // Every third object gets a body and every second one a sphere, so both shapes
                // occur with and without a body.
                if (i % 3 == 0)
                {
                    o.AddComponent<PhysicsBody>();
                }

                if (i % 2 == 0)
                {
                    o.AddComponent(new SphereCollider { Radius = 0.5f + (float)rng.NextDouble() * 2 });
                }
                else
                {
                    o.AddComponent(
                        new BoxCollider { Size = new Vector3(1 + (float)rng.NextDouble() * 3, 1, 1 + (float)rng.NextDouble() * 3) });
                }
            }

            // One huge volume that spans the whole field.
            s.Create("sky").At(30, 0, 30).AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        });
        e.Step(TestKit.Frame);

        var all = new List<Collider>();
        e.FindComponents(all);
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i];
                var b = all[j];
                // Repeats the pairing rules: at least one side has a body, and the two do not
                // share one.
                bool bodied = a.Body != null || b.Body != null;
                // Each unordered pair is tried once. Intersects decides the overlap here, so this
                // test is about finding the pairs, while OverlapTable covers the shapes.
                if (bodied && a.Body != b.Body && a.ComputeBounds().Overlaps(b.ComputeBounds()) && PhysicsWorld.Intersects(a, b))
                {
                    expected++;
                }
            }
        }

        // Guards against a field so empty that the two counts would agree without proving much.
        // The islands are thinner, so they get a lower bar.
        Assert.True(expected > (islands ? 20 : 50));
        Assert.Equal(expected, e.Physics.ContactCount);
    }
}
