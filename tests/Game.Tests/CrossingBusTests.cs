/*
 * Tests one crossing on a straight track of length 200, built straight into a bare engine without
 * the gameplay harness. Crossing makes the fixture and runs one frame; the tests then place or
 * show colliders and advance time in fixed frames through StepSeconds or SpinUntil. They read the
 * outcome from the setting's count, from which bus objects are active and from each bus's Check
 * flag, which is true while that bus is held.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Crossing buses on their own track: taking turns, stopping for each other and for the player's bus.</summary>
public class CrossingBusTests
{
    private const float Dt = 1f / 60f;

    private static (Engine Engine, BuiltCrossing Crossing) Crossing()
    {
        var engine = new Engine();
        var scene = engine.Scenes.Persistent;
        var layout = new LevelLayout
        {
            Name = "Crossing Fixture",
            TrackStart = new Vector3(0f, 8f, 0f),
            Pieces = [TrackPiece.Straight(200f)],
            Stations = [],
            Crossings = [new CrossingData(100f)],
        };
        var parts = SignalBuilder.Build(scene, scene.Create("Level"), layout, layout.BuildSpline());
        engine.Step(Dt);
        return (engine, parts.Crossings[0]);
    }

    private static void StepSeconds(Engine engine, float seconds)
    {
        // The count is cut to a whole number and 1/60 is not exact in a float, so a span may run
        // one frame short. Assertions on distance need some slack for that.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            engine.Step(Dt);
        }
    }

    /// <summary>
    /// The box is 4 high and centred 2 above the object, so the given position is the middle of its
    /// base.
    /// </summary>
    private static SceneObject Volume(Engine engine, string tag, Vector3 at)
    {
        var o = engine.CreateObject("Test" + tag);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new BoxCollider { Size = new Vector3(3f, 4f, 3f), Center = new Vector3(0f, 2f, 0f) });
        return o;
    }

    [Fact]
    public void FiveBusesTakeTurnsAndTheSixthIsNeverShown()
    {
        var (engine, c) = Crossing();
        var buses = c.Setting.buses;
        Assert.Equal(6, buses.Length);
        var order = new List<int> { 0 };
        int shown = 0;
        // Fifty seconds of frames must hold at least five changes of bus, because the first six
        // entries of the order are compared below.
        for (int frame = 0; frame < 50 * 60; frame++)
        {
            engine.Step(Dt);
            int active = -1;
            for (int k = 0; k < buses.Length; k++)
            {
                if (buses[k].ActiveSelf)
                {
                    Assert.Equal(-1, active); // one bus on the track at a time
                    active = k;
                }
            }

            Assert.NotEqual(5, active);
            // The order starts with bus 0 already in it, so only changes are added. A frame with
            // no bus showing would leave active at -1 and fail on the array index below.
            if (active != shown)
            {
                order.Add(active);
                shown = active;

                // Each comes back at the start of the track.
                Assert.True(Vector3.Distance(buses[active].Transform.Position, c.Setting.reset_position.Transform.Position) < 0.5f);
            }
        }

        // From bus 4 the turn wraps to bus 0.
        Assert.Equal([0, 1, 2, 3, 4, 0], order[..6]);
        // The setting's count is the index of the bus now on the track.
        Assert.Equal(order[^1], c.Setting.count);
    }

    [Fact]
    public void AColliderThatIsNoCrossingBusLeavesTheEndAlone()
    {
        var (engine, c) = Crossing();
        // Lowering the object by 2 puts the middle of its box exactly on the end trigger, so only
        // the tag can keep the count at 0.
        Volume(engine, "Traffic", c.Setting.Object.Transform.Position - new Vector3(0f, 2f, 0f));
        StepSeconds(engine, 0.5f);
        Assert.Equal(0, c.Setting.count);
        Assert.True(c.Setting.buses[0].ActiveSelf);
    }

    [Fact]
    public void ABusStoppedByAnotherMovesOnWhenThatOneLeaves()
    {
        var (engine, c) = Crossing();
        var first = c.Setting.buses[0];
        StepSeconds(engine, 1f);

        // A second crossing bus right ahead of the first, inside its volume.
        var second = c.Setting.buses[1];
        // Showing bus 1 by hand breaks the usual turn-taking, which is the only way here to get
        // two crossing buses on the track together.
        second.SetActive(true);
        second.Transform.Position = first.Transform.Position + c.Direction * 6f;
        StepSeconds(engine, 0.5f);
        var move = first.GetComponent<CrossFunctionality>()!;
        Assert.True(move.Check);
        var at = first.Transform.Position;
        StepSeconds(engine, 1f);
        Assert.Equal(at, first.Transform.Position);

        second.SetActive(false);
        StepSeconds(engine, 1f);
        Assert.False(move.Check);
        // A freed bus covers about 15 in one second; the lower bound leaves room for the frames it
        // takes to notice that the way is clear.
        Assert.InRange(Vector3.Distance(at, first.Transform.Position), 13f, 16f);
    }

    [Fact]
    public void ABusStoppedByThePlayersBusStaysStoppedWhenItLeaves()
    {
        var (engine, c) = Crossing();
        var bus = c.Setting.buses[0];
        var move = bus.GetComponent<CrossFunctionality>()!;
        var player = Volume(engine, "Player", c.Centre);
        Assert.True(SpinUntil(engine, () => move.Check, 10f));
        var at = bus.Transform.Position;

        // Moving the player 100 up takes its box clear of the bus. Unlike a crossing bus that
        // leaves, this does not release the stop.
        player.Transform.Position += new Vector3(0f, 100f, 0f);
        StepSeconds(engine, 2f);
        Assert.True(move.Check);
        Assert.Equal(at, bus.Transform.Position);
    }

    /// <summary>
    /// The condition is tested after each frame, never before the first, and the engine stops on
    /// the frame where it first holds. False means the time ran out.
    /// </summary>
    private static bool SpinUntil(Engine engine, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            engine.Step(Dt);
            if (done())
            {
                return true;
            }
        }

        return false;
    }
}
