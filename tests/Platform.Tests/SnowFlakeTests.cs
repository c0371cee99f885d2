/*
 * Tests the two things that shape a drawn snow flake: the alpha of its texture and the choice of
 * flakes that become quads. The texture is checked pixel by pixel for symmetry. The quads come
 * from a real particle field stepped once, with the eye placed close to one known flake.
 */
using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>Snow flakes are soft round dots, and none is drawn right in front of the eye.</summary>
public class SnowFlakeTests
{
    /// <summary>
    /// Lets every sphere through, so that only the distance to the eye can leave a flake out.
    /// </summary>
    private readonly struct SeesAll : ISphereTest
    {
        public bool SphereVisible(Vector3 center, float radius) => true;
    }

    [Fact]
    public void TheFlakeIsARoundDotThatFadesToNothingAtItsRim()
    {
        int n = FlakeTexture.Size;
        Assert.Equal(255, FlakeTexture.Alpha(n / 2, n / 2));
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1), (0, n / 2), (n / 2, 0) })
        {
            Assert.Equal(0, FlakeTexture.Alpha(x, y));
        }

        // The same at the same distance from the middle in every direction: round, not square.
        float c = (n - 1) * 0.5f;
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
            {
                int mx = (int)MathF.Round(2 * c - x);
                // As c is (n - 1) / 2, mx is n - 1 - x: column 0 pairs with the last one. Together
                // with the swap of x and y below, this covers the vertical mirror too.
                Assert.Equal(FlakeTexture.Alpha(x, y), FlakeTexture.Alpha(mx, y));
                Assert.Equal(FlakeTexture.Alpha(x, y), FlakeTexture.Alpha(y, x));
            }
        }
    }

    [Fact]
    public void AFlakeRightInFrontOfTheEyeIsLeftOutAndTheOnesFurtherOnAreKept()
    {
        var engine = new Engine(new EngineOptions { Log = new Log(console: false), Seed = 3 });
        var field = engine.CreateObject("snow").AddComponent(new ParticleField { Count = 300, Look = ParticleLook.Flake, Size = 0.14f });
        engine.Step(1 / 60f);
        var positions = field.Positions.ToArray();
        // The eye stands at 0.4 of the nearest allowed distance from flake 0, so that flake must
        // be dropped.
        var eye = positions[0] + new Vector3(0, 0, -ParticleCorners.NearestFlake * 0.4f);
        int far = Array.FindAll(positions, p => Vector3.Distance(p, eye) >= ParticleCorners.NearestFlake).Length;
        // At least one flake must be kept and one dropped, or the count below would prove little.
        Assert.InRange(far, 1, positions.Length - 1);

        var into = new Vector3[positions.Length * 4];
        int from = 0;
        var corners = new ParticleCorners(field, eye, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f));
        int written = corners.Write(new SeesAll(), ref from, positions.Length, into);
        Assert.Equal(far, written);
        var first = MeshBakerGl(positions[0]);
        for (int q = 0; q < written; q++)
        {
            // Each flake takes four corners in order round the quad, so the midpoint of corners 0
            // and 2 is its centre.
            var centre = (into[q * 4] + into[(q * 4) + 2]) * 0.5f;
            Assert.True(Vector3.Distance(centre, first) > 1e-3f, "the flake in front of the eye was drawn");
        }
    }

    // Corners are written in GL space, z mirrored.
    private static Vector3 MeshBakerGl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
