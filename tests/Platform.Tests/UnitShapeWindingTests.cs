using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Closed shapes are drawn with back faces culled, so every quad must turn the same way seen from outside;
/// one face wound the other way vanishes from the front and shows the inside of the shape instead.
/// </summary>
public class UnitShapeWindingTests
{
    public static TheoryData<MeshShape, int> Shapes()
    {
        var data = new TheoryData<MeshShape, int>();
        foreach (var shape in new[] { MeshShape.Box, MeshShape.Plane, MeshShape.Cylinder, MeshShape.Sphere })
        {
            for (int level = 0; level < 3; level++)
            {
                data.Add(shape, level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryQuadTurnsTheWayItsNormalFaces(MeshShape shape, int level)
    {
        var v = UnitShapes.Level(shape, level).Vertices;
        var wrong = new List<string>();
        for (int q = 0; q < v.Length; q += 4)
        {
            // Sum of the corner cross products: its direction is the side from which the corners run
            // counter-clockwise (degenerate corners add nothing).
            var turn = Vector3.Zero;
            var normal = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                var a = v[q + k].Position;
                var b = v[q + (k + 1) % 4].Position;
                turn += Vector3.Cross(a, b);
                normal += v[q + k].Normal;
            }

            if (turn.LengthSquared() > 1e-10f && Vector3.Dot(turn, normal) <= 0)
            {
                wrong.Add($"quad {q / 4} (normal {Vector3.Normalize(normal)})");
            }
        }

        Assert.True(wrong.Count == 0,
            $"{shape} level {level}: {wrong.Count} quads wound against their normal: {string.Join(", ", wrong.Take(4))}");
    }
}
