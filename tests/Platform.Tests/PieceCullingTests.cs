using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>Merged chunks leave out the renderers the view cannot see, and keep the index buffer when nothing changed.</summary>
public class PieceCullingTests
{
    // Sees the spheres whose centre x is below the limit.
    private readonly struct SeesLeftOf(float limit) : ISphereTest
    {
        public bool SphereVisible(Vector3 center, float radius) => center.X < limit;
    }

    // Three pieces at x = 0, 10, 20: indices 0-5 (4 corners), 6-8 (3 corners), 9-14 (4 corners).
    private static Piece[] ThreePieces() =>
    [
        new Piece(0, 6, 4, new Vector3(0, 0, 0), 1),
        new Piece(6, 3, 3, new Vector3(10, 0, 0), 1),
        new Piece(9, 6, 4, new Vector3(20, 0, 0), 1),
    ];

    private static readonly ushort[] s_indices = [0, 2, 1, 0, 3, 2, 4, 5, 6, 7, 9, 8, 7, 10, 9];

    public static TheoryData<float, ushort[], int> Views => new()
    {
        // sees left of x, indices written, corners they use
        { 5, [0, 2, 1, 0, 3, 2], 4 },
        { 25, [0, 2, 1, 0, 3, 2, 4, 5, 6, 7, 9, 8, 7, 10, 9], 11 },
        { -5, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheSeenPiecesIndicesAreWrittenInOrder(float limit, ushort[] expected, int corners)
    {
        var pieces = ThreePieces();
        // A first view that sees only the middle piece, so every case below is a change.
        var into = new ushort[s_indices.Length];
        Assert.Equal(3, StaticBatches.Select(new OnlyMiddle(), pieces.AsSpan(), s_indices, into, out _));

        int n = StaticBatches.Select(new SeesLeftOf(limit), pieces.AsSpan(), s_indices, into, out int vertices);

        Assert.Equal(expected, into[..n]);
        Assert.Equal(corners, vertices);
    }

    [Fact]
    public void TheIndexBufferIsKeptWhileTheSameRenderersAreSeen()
    {
        var pieces = ThreePieces();
        var into = new ushort[s_indices.Length];
        // Every piece starts in the buffer: a view that sees them all changes nothing.
        Assert.Equal(-1, StaticBatches.Select(new SeesLeftOf(100), pieces.AsSpan(), s_indices, into, out _));
        Assert.All(into, i => Assert.Equal(0, i));

        Assert.Equal(9, StaticBatches.Select(new SeesLeftOf(15), pieces.AsSpan(), s_indices, into, out _));
        // Another view that sees the same two.
        Assert.Equal(-1, StaticBatches.Select(new SeesLeftOf(12), pieces.AsSpan(), s_indices, into, out _));
        Assert.Equal(15, StaticBatches.Select(new SeesLeftOf(100), pieces.AsSpan(), s_indices, into, out int vertices));
        Assert.Equal(s_indices, into);
        Assert.Equal(11, vertices);
    }

    [Fact]
    public void EachRenderersPieceCoversItsOwnCornersAndIndices()
    {
        MeshRenderer box = null!, cylinder = null!;
        _ = TestKit.Loaded(s =>
        {
            box = s.Create("Box").AddComponent(new MeshRenderer { Shape = MeshShape.Box });
            box.Transform.Position = new Vector3(0, 3, 0);
            var c = s.Create("Cylinder");
            c.Transform.Position = new Vector3(8, 3, 0);
            cylinder = c.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder });
        });

        var buffer = new GeometryBuffer();
        foreach (var r in new[] { box, cylinder })
        {
            Assert.True(ViewCone.Bounds(r, out var center, out float radius));
            buffer.BeginPiece(center, radius);
            MeshBaker.Append(buffer, r, 0);
        }

        var pieces = buffer.PendingPieces;
        Assert.Equal(2, pieces.Count);
        Assert.Equal((0, 36, 24), (pieces[0].IndexStart, pieces[0].IndexCount, pieces[0].VertexCount));
        Assert.Equal((36, 152 / 4 * 6, 152), (pieces[1].IndexStart, pieces[1].IndexCount, pieces[1].VertexCount));
        Assert.Equal(new Vector3(8, 3, 0), pieces[1].Center);
        Assert.Equal(buffer.VertexCount, pieces[0].VertexCount + pieces[1].VertexCount);
    }

    [Fact]
    public void ARendererCutByAFullChunkGoesOnInTheNextWithItsSphere()
    {
        MeshRenderer box = null!;
        _ = TestKit.Loaded(s =>
        {
            box = s.Create("Box").AddComponent(new MeshRenderer { Shape = MeshShape.Box });
            box.Transform.Position = new Vector3(5, 3, 0);
        });

        // No output: full chunks are dropped instead of uploaded, which needs no window. One piece takes more
        // corners than a chunk holds (as a big custom mesh does): the box past the chunk's end starts the next.
        var buffer = new GeometryBuffer();
        buffer.BeginPiece(new Vector3(5, 3, 0), 40f);
        for (int i = 0; i <= GeometryBuffer.MaxVertices; i += 24)
        {
            MeshBaker.Append(buffer, box, 0);
        }

        var piece = Assert.Single(buffer.PendingPieces);
        Assert.Equal((0, 36, 24, new Vector3(5, 3, 0), 40f),
            (piece.IndexStart, piece.IndexCount, piece.VertexCount, piece.Center, piece.Radius));
    }

    private readonly struct OnlyMiddle : ISphereTest
    {
        public bool SphereVisible(Vector3 center, float radius) => center.X == 10;
    }
}
