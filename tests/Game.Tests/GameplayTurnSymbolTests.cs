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
