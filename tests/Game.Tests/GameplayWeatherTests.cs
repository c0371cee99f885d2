/*
 * Runs scenes through the engine and checks the weather and the spinning decorations they end up
 * with. Most tests start a level with GameplayHarness, step some frames and look objects up by
 * name. The test for numbers outside the table instead loads a bare scene with a camera and the
 * weather, choosing the level through the static LevelSelection.current_level, which it must put
 * back afterwards.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Each layout's sky, rain and snow as the scene is created, and the decorations that spin.</summary>
public sealed class GameplayWeatherTests
{
    // Layout, sky (0 clear, 1 overcast), rain, snow.
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(3, 1, false, false)]
    [InlineData(4, 0, false, true)]
    [InlineData(5, 1, false, false)]
    [InlineData(6, 0, true, false)]
    [InlineData(7, 1, false, false)]
    [InlineData(8, 0, false, true)]
    [InlineData(9, 0, true, false)]
    public void EachLayoutGetsItsSkyRainAndSnow(int level, int sky, bool rain, bool snow)
    {
        var h = GameplayHarness.Start(level: level);
        h.Step(2);
        Assert.Same(sky == 0 ? WeatherBuilder.ClearDay : WeatherBuilder.Overcast, h.Engine.App.Sky);
        Assert.Equal(rain, h.IsActive("Rain"));
        Assert.Equal(snow, h.IsActive("Snow"));
        // A dry layout still has its rain object, but inactive, so the lookup must include
        // inactive ones. The clip is set either way; whether it plays follows the rain flag.
        var loop = h.Engine.FindIncludingInactive("Rain")!.GetComponent<AudioSource>()!;
        Assert.Equal(rain, loop.IsPlaying);
        Assert.Same(GameplayClips.Rain, loop.Clip);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(-1)]
    public void ALayoutOutsideTheTableIsOvercastAndDry(int level)
    {
        var registry = new SceneRegistry();
        registry.Add(0, "weather", s => WeatherBuilder.Build(s, s.Create("Camera").Transform));
        var engine = new Engine(new EngineOptions { Scenes = registry, Log = new Log(console: false) });
        // The selection is static and outlives this engine. Without the restore in the finally
        // block, a later test could start from a number that has no level.
        int before = LevelSelection.current_level;
        LevelSelection.current_level = level;
        try
        {
            engine.Scenes.LoadNow(0);
            engine.Step(1 / 60f);
        }
        finally
        {
            LevelSelection.current_level = before;
        }

        Assert.Same(WeatherBuilder.Overcast, engine.App.Sky);
        Assert.Null(engine.Find("Rain"));
        Assert.Null(engine.Find("Snow"));
        Assert.Equal(new LevelWeather(1, false, false), WeatherHandling.For(level));
    }

    [Fact]
    public void SnowFallsAroundTheCameraWhereverItGoesAndFreezesWithTheGame()
    {
        var h = GameplayHarness.Start(level: 0);
        h.Throttle(1f);
        h.StepSeconds(3f);
        var field = h.Require("Snow").GetComponent<ParticleField>()!;
        var centre = field.Center;
        // The box is placed before the camera's own late move, so a frame's travel (0.5 units) is allowed.
        var half = field.Extent * 0.5f + new Vector3(1f);
        Assert.Equal(h.Require("Main Camera").Transform.Position, centre);
        foreach (var p in field.Positions)
        {
            var d = Vector3.Abs(p - centre);
            Assert.True(d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z, $"{p} is outside the box around {centre}");
        }

        Assert.True(h.Press("Pause"));
        h.Step();
        // ToArray copies, so the later comparison is with this frame's values, not with whatever
        // the field holds by then.
        var frozen = field.Positions.ToArray();
        h.Step(30);
        Assert.Equal(frozen, field.Positions.ToArray());
    }

    [Fact]
    public void TurbineRotorsTurnOneDegreeAFrameAboutWorldZEvenWhilePaused()
    {
        var h = GameplayHarness.Start(level: 1);
        h.Step(2);
        var rotor = h.Require("Rotor").Transform;
        var start = rotor.Rotation;
        Assert.True(h.Press("Pause"));
        h.Step(90);
        var turned = Quaternion.Inverse(start) * rotor.Rotation;
        // For a unit quaternion W is cos(angle / 2): at 90 degrees about 0.7071, whose arccosine
        // 0.7854 doubles to 1.5708 rad. The absolute value treats q and -q as one rotation, and
        // the clamp keeps a W rounded above 1 from giving NaN. Beyond 180 degrees the result would
        // fold back.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0f, 1f)) * MathEx.Rad2Deg;
        Assert.Equal(90f, degrees, 2);
        var axis = Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z));
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(axis, Vector3.UnitZ)), 3);
    }
}
