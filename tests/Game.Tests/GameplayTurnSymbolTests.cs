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

                symbol = scene.Create("TurnGuidance").AddComponent(new TurnSymbol { turn_images = [left, right], slow_down_warning = warning });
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
