using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public class GameplayTurnSymbolTests
{
    private const float Dt = 0.02f;

    private static (Engine Engine, TurnSymbol Symbol, SceneObject Left, SceneObject Right, SceneObject Warning) Make()
    {
        TurnSymbol? symbol = null;
        SceneObject? left = null, right = null, warning = null;
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "Turn", scene =>
            {
                left = scene.Create("Left");
                right = scene.Create("Right");
                warning = scene.Create("SlowDown");
                foreach (var o in new[] { left, right, warning })
                {
                    o.SetActive(false);
                }

                symbol = scene.Create("TurnGuidance").AddComponent(
                    new TurnSymbol { turn_images = [left, right], slow_down_warning = warning });
            }),
        });
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        return (engine, symbol!, left!, right!, warning!);
    }

    [Fact]
    public void RightZoneBlinksTheRightSymbolAndWarningEveryThreeTenths()
    {
        var (engine, symbol, left, right, warning) = Make();
        symbol.symbolHandling(true, 1);
        Assert.True(right.ActiveSelf);
        Assert.True(warning.ActiveSelf);

        var changes = new List<double>();
        bool last = right.ActiveSelf;
        for (int i = 0; i < 150; i++)
        {
            engine.Step(Dt);
            Assert.Equal(right.ActiveSelf, warning.ActiveSelf);
            Assert.False(left.ActiveSelf);
            if (right.ActiveSelf != last)
            {
                changes.Add(engine.Time.Time);
                last = right.ActiveSelf;
            }
        }

        // The first frame hides it (the phase starts hidden), then it flips every 0.3 s of game time.
        Assert.True(changes.Count >= 8);
        Assert.True(changes[0] <= 2 * Dt + 1e-6);
        for (int i = 1; i < changes.Count; i++)
        {
            Assert.InRange(changes[i] - changes[i - 1], 0.3 - 1e-6, 0.3 + 2 * Dt + 1e-6);
        }
    }

    [Fact]
    public void LeavingTheZoneHidesBothAtOnceAndTheBlinkStops()
    {
        var (engine, symbol, _, right, warning) = Make();
        symbol.symbolHandling(true, 1);
        for (int i = 0; i < 20 && !right.ActiveSelf; i++)
        {
            engine.Step(Dt);
        }

        symbol.symbolHandling(false, 1);
        Assert.False(right.ActiveSelf);
        Assert.False(warning.ActiveSelf);
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Dt);
            Assert.False(right.ActiveSelf);
            Assert.False(warning.ActiveSelf);
        }
    }

    [Fact]
    public void BlinkStandsStillWhileTheGameIsPaused()
    {
        var (engine, symbol, left, _, _) = Make();
        symbol.symbolHandling(true, 0);
        engine.Step(Dt);
        engine.Time.TimeScale = 0f;
        bool frozen = left.ActiveSelf;
        for (int i = 0; i < 100; i++)
        {
            engine.Step(Dt);
            Assert.Equal(frozen, left.ActiveSelf);
        }

        engine.Time.TimeScale = 1f;
        for (int i = 0; i < 20; i++)
        {
            engine.Step(Dt);
        }

        Assert.NotEqual(frozen, left.ActiveSelf);
    }
}

/// <summary>
/// The blink against a plain reading of it: a new 0.3 s routine per phase. Both run side by side through zones,
/// pauses and the symbol's object being switched off, and must show the same thing on every frame.
/// </summary>
public class GameplayTurnSymbolBlinkTests
{
    private const float Dt = 0.02f;

    /// <summary>A routine per phase, each waiting 0.3 s of game time and then flipping the wanted phase.</summary>
    private sealed class PlainTurnSymbol : Component
    {
        public SceneObject[] turn_images = new SceneObject[2];
        public SceneObject slow_down_warning = null!;
        private bool symbol_active;
        private int index;
        private bool check;
        private bool c;

        public void symbolHandling(bool value, int i)
        {
            symbol_active = value;
            index = i;
            turn_images[i].SetActive(value);
            slow_down_warning.SetActive(value);
        }

        protected override void Start() => c = true;

        protected override void Update()
        {
            if (!symbol_active || c == check)
            {
                return;
            }

            turn_images[index].SetActive(check);
            slow_down_warning.SetActive(check);
            c = check;
            StartRoutine(wait());
        }

        private System.Collections.IEnumerator wait()
        {
            yield return new WaitSeconds(0.3f);
            check = !check;
        }
    }

    private sealed record Rig(Engine Engine, TurnSymbol Symbol, PlainTurnSymbol Plain, SceneObject[] Ours, SceneObject[] Theirs,
        SceneObject OurHost, SceneObject TheirHost);

    private static Rig Make()
    {
        Rig? rig = null;
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "Turn", scene =>
            {
                SceneObject[] Images(string prefix)
                {
                    var list = new[] { scene.Create(prefix + "Left"), scene.Create(prefix + "Right"), scene.Create(prefix + "Slow") };
                    foreach (var o in list)
                    {
                        o.SetActive(false);
                    }

                    return list;
                }

                var ours = Images("Ours");
                var theirs = Images("Theirs");
                var ourHost = scene.Create("OursHost");
                var theirHost = scene.Create("TheirsHost");
                var symbol = ourHost.AddComponent(new TurnSymbol { turn_images = [ours[0], ours[1]], slow_down_warning = ours[2] });
                var plain = theirHost.AddComponent(
                    new PlainTurnSymbol { turn_images = [theirs[0], theirs[1]], slow_down_warning = theirs[2] });
                rig = new Rig(null!, symbol, plain, ours, theirs, ourHost, theirHost);
            }),
        });
        engine.Scenes.LoadNow(0);
        engine.Step(Dt);
        return rig! with { Engine = engine };
    }

    // A script of one-letter steps: R/L enter a right/left zone, O leaves it, P/U pause and unpause, D/A switch
    // the symbol's object off and on, and a number runs that many frames.
    [Theory]
    [InlineData("R 200 O 40 L 90 O 7 R 33")]             // zones one after another; the phase carries over
    [InlineData("R 3 P 50 U 20 O P 10 L 30 U 60")]       // pauses mid-wait and while no symbol is on
    [InlineData("R 5 D 30 A 60")]                         // off during a wait: that wait is lost and the blink stalls
    [InlineData("R 15 D 1 A 60")]                         // off just after a flip: the next phase starts afresh
    [InlineData("R 16 D 1 A 60 O 10 R 50")]
    [InlineData("D 3 R 10 A 70 O 2 L 44")]                // a zone entered while the object is off
    public void BlinksFrameForFrameLikeARoutinePerPhase(string script)
    {
        var rig = Make();
        int frame = 0;
        int side = 0;
        foreach (string step in script.Split(' '))
        {
            if (int.TryParse(step, out int frames))
            {
                for (int i = 0; i < frames; i++)
                {
                    rig.Engine.Step(Dt);
                    frame++;
                    for (int k = 0; k < 3; k++)
                    {
                        Assert.True(rig.Ours[k].ActiveSelf == rig.Theirs[k].ActiveSelf,
                            $"Image {k} differs at frame {frame} of \"{script}\".");
                    }
                }

                continue;
            }

            switch (step)
            {
                case "R" or "L":
                    side = step == "R" ? 1 : 0;
                    rig.Symbol.symbolHandling(true, side);
                    rig.Plain.symbolHandling(true, side);
                    break;
                case "O":
                    rig.Symbol.symbolHandling(false, side);
                    rig.Plain.symbolHandling(false, side);
                    break;
                case "P" or "U":
                    rig.Engine.Time.TimeScale = step == "P" ? 0f : 1f;
                    break;
                case "D" or "A":
                    rig.OurHost.SetActive(step == "A");
                    rig.TheirHost.SetActive(step == "A");
                    break;
            }
        }
    }

    [Fact]
    public void BlinkingAllocatesNothingPerPhase()
    {
        var rig = Make();
        rig.Symbol.symbolHandling(true, 1);
        for (int i = 0; i < 100; i++)
        {
            rig.Engine.Step(Dt);
        }

        int changes = 0;
        bool last = rig.Ours[1].ActiveSelf;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++)
        {
            rig.Engine.Step(Dt);
            changes += rig.Ours[1].ActiveSelf != last ? 1 : 0;
            last = rig.Ours[1].ActiveSelf;
        }

        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(changes >= 20, $"Only {changes} blink changes.");
        Assert.Equal(0, after - before);
    }
}

/// <summary>The turn symbol as the gameplay scene wires it: the two side images and the warning on the guidance canvas.</summary>
public class GameplayTurnSymbolSceneTests
{
    private static (GameplayHarness H, TurnSymbol Symbol, SceneObject[] Sides, SceneObject Warning) Scene()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var symbol = h.Engine.FindComponent<TurnSymbol>()!;
        var sides = new[] { h.Engine.FindIncludingInactive("TurnLeft")!, h.Engine.FindIncludingInactive("TurnRight")! };
        return (h, symbol, sides, h.Engine.FindIncludingInactive("SlowDownWarning")!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EachSideShowsItsOwnSymbolWithTheWarning(int side)
    {
        var (h, symbol, sides, warning) = Scene();
        Assert.False(sides[0].ActiveSelf || sides[1].ActiveSelf || warning.ActiveSelf);
        symbol.symbolHandling(true, side);
        Assert.True(sides[side].ActiveInHierarchy);
        Assert.True(warning.ActiveInHierarchy);
        Assert.False(sides[1 - side].ActiveSelf);

        // Over two seconds it blinks: both phases show up, always together, never the other side.
        bool sawHidden = false, sawShown = false;
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            Assert.Equal(sides[side].ActiveSelf, warning.ActiveSelf);
            Assert.False(sides[1 - side].ActiveSelf);
            sawHidden |= !sides[side].ActiveSelf;
            sawShown |= sides[side].ActiveSelf;
        }

        Assert.True(sawHidden && sawShown);
        symbol.symbolHandling(false, side);
        Assert.False(sides[side].ActiveSelf || warning.ActiveSelf);
    }

    // Layout 0's first zone is a forward right one, 74 to 104 along the track, before the turn at 110; the bus starts
    // the reverse runs on the turn, clear of it.
    [Theory]
    [InlineData(66f, 96f, 6f, true)]     // forward into it: the right symbol
    [InlineData(66f, 96f, 9f, true)]
    [InlineData(122f, 80f, -6f, false)]  // reversing into it: no flag, no symbol
    [InlineData(122f, 80f, -9f, false)]
    public void OnlyAForwardEntryOfTheForwardRightZoneShowsTheRightSymbol(float from, float to, float speed, bool shown)
    {
        var (h, symbol, sides, warning) = Scene();
        h.PlaceBus(from);
        h.Step();
        bool sawRight = false;
        h.DriveBusTo(to, speed, until: () =>
        {
            Assert.False(sides[0].ActiveSelf);
            sawRight |= sides[1].ActiveSelf || warning.ActiveSelf;
            return false;
        });
        Assert.Equal(shown, sawRight);
        Assert.Equal(shown, symbol.SymbolActive);
        if (shown)
        {
            Assert.Equal(1, symbol.Side);
        }
    }

    // The blink phase carries over from one zone to the next.
    [Theory]
    [InlineData(true, false)]  // left during a shown phase: the next zone's symbol goes at once, the phase wants hidden
    [InlineData(false, true)]  // left during a hidden phase: the next zone's symbol stays, the phase wants shown
    public void TheNextZoneContinuesTheBlinkWhereTheLastStopped(bool leaveWhileShown, bool shownAfterOneFrame)
    {
        var (h, symbol, sides, _) = Scene();
        symbol.symbolHandling(true, 1);
        h.Step(); // the first phase hides it
        Assert.False(sides[1].ActiveSelf);
        if (leaveWhileShown)
        {
            Assert.True(h.StepUntil(() => sides[1].ActiveSelf, 1f));
        }

        symbol.symbolHandling(false, 1);
        h.StepSeconds(0.5f); // the pending flip happens while no symbol is on
        symbol.symbolHandling(true, 0);
        Assert.True(sides[0].ActiveSelf);
        h.Step();
        Assert.Equal(shownAfterOneFrame, sides[0].ActiveSelf);
    }
}
