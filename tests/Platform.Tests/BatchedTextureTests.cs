using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// A moving shape's texture is scaled in the batched program from what each corner carries; it must come out
/// as the merged geometry's, or a shape's pattern would jump in size the moment it stops and is merged.
/// </summary>
public class BatchedTextureTests
{
    public static TheoryData<MeshShape, int> Shapes() => UnitShapeWindingTests.Shapes();

    private static readonly Vector3[] s_sizes = [new(1, 1, 1), new(2.5f, 0.4f, 7), new(0.3f, 3, 0.3f), new(12, 1, 0.05f)];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryCornersTextureLengthsMatchTheMergedOnes(MeshShape shape, int level)
    {
        const float tile = 0.25f;
        Span<float> axis = stackalloc float[5];
        foreach (var ext in s_sizes)
        {
            MeshBaker.AxisLengths(ext, tile, axis);
            foreach (var c in UnitShapes.Level(shape, level).Vertices)
            {
                var (texCoord, vAxis, uAxis) = InstancedDraws.Corner(c);

                // As the program reads them: v's weight of y is what neither x nor z takes.
                var vWeights = new Vector3(vAxis.X, 1f - MathF.Max(vAxis.X, vAxis.Y), vAxis.Y);
                var batched = texCoord * new Vector2(Vector3.Dot(uAxis, ext), Vector3.Dot(vWeights, ext)) * tile;
                var merged = new Vector2(c.Uv.X * axis[c.UAxis], c.Uv.Y * axis[c.VAxis]);
                Assert.True(Vector2.Distance(batched, merged) <= 1e-4f * (1 + merged.Length()),
                    $"{shape} level {level} size {ext}: corner at {c.Position} (axes {c.UAxis}, {c.VAxis}) gets {batched}, merged " +
                        $"{merged}");
            }
        }
    }
}
