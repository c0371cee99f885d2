using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The unit shapes are laid out on workers before the window opens. A layout made for another batch size must not be
/// used (its copies would not match what the batched program reads), and each must be handed out once only: a second
/// renderer given the same memory would upload what the first already freed.
/// </summary>
public class UnitLayoutsTests
{
    [Fact]
    public unsafe void ALayoutIsHandedOutOnceAndOnlyForTheSizeItWasMadeFor()
    {
        using var layouts = InstancedDraws.LayOutAhead(56);

        Assert.Null(layouts.Take(0, 240));
        var box = Assert.NotNull(layouts.Take(0, 56));
        Assert.Null(layouts.Take(0, 56));

        // A box has 24 corners: 56 copies of them, as quads, each copy numbered in its tangent's x.
        Assert.Equal(24 * 56, box.VertexCount);
        Assert.Equal(24 * 56 / 2, box.TriangleCount);
        Assert.Equal(55f, box.Tangents[(box.VertexCount - 1) * 4]);
        Assert.Equal(0f, box.Tangents[0]);
        GeometryBuffer.FreeCpuCopies(ref box);
        Raylib_cs.Raylib.MemFree(box.Indices);
    }

    [Fact]
    public void AShapeTooBigForTheWholeBatchHoldsAsManyCopiesAsItsIndicesReach()
    {
        using var layouts = InstancedDraws.LayOutAhead(240);

        // The finest sphere is slot 5: 240 copies would pass the 16-bit index range.
        var sphere = Assert.NotNull(layouts.Take(5, 240));
        int corners = UnitShapes.Level(MeshShape.Sphere, 0).Vertices.Length;
        Assert.Equal(GeometryBuffer.MaxVertices / corners * corners, sphere.VertexCount);
        Assert.True(sphere.VertexCount <= GeometryBuffer.MaxVertices);
        GeometryBuffer.FreeCpuCopies(ref sphere);
        unsafe
        {
            Raylib_cs.Raylib.MemFree(sphere.Indices);
        }
    }
}
