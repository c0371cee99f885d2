using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>Particles the view cannot see are left out; the rest keep their order and their corners.</summary>
public class ParticleCornersTests
{
    // Sees every sphere that reaches below x = limit.
    private readonly struct SeesLeftOf(float limit) : ISphereTest
    {
        public bool SphereVisible(Vector3 center, float radius) => center.X - radius < limit;
    }

    private static readonly Vector3 s_eye = new(0, 2, -30);

    private static ParticleField Field(ParticleLook look, int count)
    {
        var engine = new Engine(new EngineOptions { Log = new Log(console: false), Seed = 3 });
        var o = engine.CreateObject("weather");
        // Falling fast and sideways, so a streak's head and tail are metres apart across x.
        var field = o.AddComponent(new ParticleField
        {
            Count = count,
            Look = look,
            Extent = new Vector3(40, 20, 40),
            Velocity = new Vector3(30, -20, 0),
            Spread = new Vector3(5, 4, 5),
            Size = look == ParticleLook.Streak ? 0.1f : 2f,
        });
        engine.Step(1 / 60f);
        return field;
    }

    private static Vector3[] Corners<TView>(ParticleField field, TView view, int room, out int from)
        where TView : struct, ISphereTest
    {
        var into = new Vector3[room * 4];
        from = 0;
        int n = new ParticleCorners(field, s_eye, new Vector3(1, 0, 0), new Vector3(0, 1, 0)).Write(in view, ref from,
            field.Positions.Length,
            into);
        return into[..(n * 4)];
    }

    [Theory]
    [InlineData(ParticleLook.Streak)]
    [InlineData(ParticleLook.Flake)]
    public void TheSeenParticlesKeepTheirOrderAndCorners(ParticleLook look)
    {
        var field = Field(look, 400);
        var all = Corners(field, new SeesLeftOf(float.MaxValue), 400, out _);
        Assert.Equal(400 * 4, all.Length);

        var seen = Corners(field, new SeesLeftOf(0), 400, out int from);
        Assert.Equal(400, from);

        // The kept quads are the whole field's, in order; every particle with a corner left of the limit (in GL
        // space x is unchanged) is among them, and the view left most of the rest out.
        int kept = 0, needed = 0;
        for (int i = 0; i < 400; i++)
        {
            var quad = all.AsSpan(i * 4, 4);
            bool isNext = kept * 4 < seen.Length && seen.AsSpan(kept * 4, 4).SequenceEqual(quad);
            kept += isNext ? 1 : 0;
            float least = MathF.Min(MathF.Min(quad[0].X, quad[1].X), MathF.Min(quad[2].X, quad[3].X));
            if (least < 0)
            {
                needed++;
                Assert.True(isNext, $"particle {i} reaches into view but was left out");
            }
        }

        Assert.Equal(seen.Length, kept * 4);
        Assert.InRange(needed, 100, 300);
        Assert.InRange(kept, needed, needed + 20);
    }

    [Fact]
    public void AStreakWhoseHeadIsOutOfViewIsKeptWhileItsTailIsIn()
    {
        var field = Field(ParticleLook.Streak, 400);
        var seen = Corners(field, new SeesLeftOf(0), 400, out _);
        // Heads right of the limit with tails left of it (falling towards +x): a test on the head alone drops them.
        int straddling = 0;
        for (int i = 0; i < 400; i++)
        {
            var head = field.Positions[i];
            var tail = head - field.Velocities[i] * field.Size;
            straddling += head.X > 0 && tail.X < 0 ? 1 : 0;
        }

        Assert.True(straddling > 0);
        int headsRight = 0;
        for (int q = 0; q < seen.Length; q += 4)
        {
            // Corners 2 and 3 lie either side of the head.
            headsRight += (seen[q + 2].X + seen[q + 3].X) * 0.5f > 0 ? 1 : 0;
        }

        Assert.True(headsRight >= straddling);
    }

    [Fact]
    public void AFullBufferStopsTheWriteWhereTheNextPicksUp()
    {
        var field = Field(ParticleLook.Flake, 400);
        var all = Corners(field, new SeesLeftOf(float.MaxValue), 400, out _);
        var corners = new ParticleCorners(field, s_eye, new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        var first = new Vector3[150 * 4];
        var second = new Vector3[400 * 4];
        int from = 0;
        var view = new SeesLeftOf(float.MaxValue);
        Assert.Equal(150, corners.Write(in view, ref from, 400, first));
        Assert.Equal(150, from);
        Assert.Equal(250, corners.Write(in view, ref from, 400, second));
        Assert.Equal(400, from);
        Assert.Equal(all, first.Concat(second.Take(250 * 4)));
    }
}
