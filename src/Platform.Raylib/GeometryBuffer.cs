using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// An uploaded piece of merged geometry and the sphere around it (engine space) for culling. Its renderers'
/// pieces are <see cref="PieceCount"/> entries from <see cref="FirstPiece"/> on in the group's piece list;
/// <see cref="DrawnIndices"/> and <see cref="DrawnVertices"/> say what its index buffer holds as last filled.
/// </summary>
internal record struct StaticChunk(Raylib_cs.Mesh Mesh, Vector3 Center, float Radius, int FirstPiece, int PieceCount, int DrawnIndices,
    int DrawnVertices);

/// <summary>
/// One renderer's part of a chunk: a run of the chunk's indices, the corners they use, and the sphere around
/// them (engine space), so the view can leave out what it does not see. <see cref="Shown"/> says whether the
/// run is in the chunk's index buffer as last filled.
/// </summary>
internal record struct Piece(int IndexStart, int IndexCount, int VertexCount, Vector3 Center, float Radius, bool Shown = true);

/// <summary>
/// Collects world-space triangles (GL space) and uploads them as meshes of at most 65,535 corners each,
/// the most a mesh's 16-bit indices reach. The arrays are kept and reused from one build to the next.
/// </summary>
internal sealed class GeometryBuffer
{
    public const int MaxVertices = 65535;

    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];
    private Vector2[] _uvs = new Vector2[1024];
    private Color[] _colors = new Color[1024];
    private ushort[] _indices = new ushort[1536];
    private int _vertexCount;
    private int _indexCount;
    private Vector3 _min = new(float.MaxValue);
    private Vector3 _max = new(float.MinValue);

    private readonly List<Piece> _pieces = new();
    private readonly List<int> _pieceVertexStarts = new();

    /// <summary>Where full chunks go; set before a build.</summary>
    public List<StaticChunk>? Output { get; set; }

    /// <summary>Where the chunks' pieces go, in chunk order; set with <see cref="Output"/>.</summary>
    public List<Piece>? PieceOutput { get; set; }

    public int VertexCount => _vertexCount;

    /// <summary>Room for a build of <paramref name="pieces"/> pieces, so one that merges more later does not grow the lists.</summary>
    public void ReservePieces(int pieces)
    {
        _pieces.EnsureCapacity(pieces);
        _pieceVertexStarts.EnsureCapacity(pieces);
    }

    /// <summary>
    /// Starts a renderer's piece: what is added until the next one is culled as one, by this sphere (engine
    /// space). A piece cut by a full chunk goes on in the next one with the same sphere.
    /// </summary>
    public void BeginPiece(Vector3 center, float radius)
    {
        _pieces.Add(new Piece(_indexCount, 0, 0, center, radius));
        _pieceVertexStarts.Add(_vertexCount);
    }

    /// <summary>The pieces of the chunk being filled, with their counts so far (empty ones included).</summary>
    public IReadOnlyList<Piece> PendingPieces
    {
        get
        {
            SettlePieces();
            return _pieces;
        }
    }

    /// <summary>Makes room for <paramref name="vertices"/> more corners, uploading what is held when they would not fit.</summary>
    public void Reserve(int vertices)
    {
        if (_vertexCount + vertices > MaxVertices)
        {
            FlushChunk(continuing: true);
        }
    }

    /// <summary>Adds a corner (GL space) and returns its index within the current chunk.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        if (_vertexCount == _positions.Length)
        {
            int n = Math.Min(MaxVertices, _positions.Length * 2);
            Array.Resize(ref _positions, n);
            Array.Resize(ref _normals, n);
            Array.Resize(ref _uvs, n);
            Array.Resize(ref _colors, n);
        }

        _positions[_vertexCount] = position;
        _normals[_vertexCount] = normal;
        _uvs[_vertexCount] = uv;
        _colors[_vertexCount] = color;
        _min = Vector3.Min(_min, position);
        _max = Vector3.Max(_max, position);
        return _vertexCount++;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
    }

    /// <summary>Uploads what is held as one chunk (if anything) and ends the build.</summary>
    public void Flush() => FlushChunk(continuing: false);

    // Each piece runs to the next one's start, the last to what is held.
    private void SettlePieces()
    {
        var pieces = CollectionsMarshal.AsSpan(_pieces);
        for (int i = 0; i < pieces.Length; i++)
        {
            bool last = i + 1 == pieces.Length;
            pieces[i].IndexCount = (last ? _indexCount : pieces[i + 1].IndexStart) - pieces[i].IndexStart;
            pieces[i].VertexCount = (last ? _vertexCount : _pieceVertexStarts[i + 1]) - _pieceVertexStarts[i];
        }
    }

    private unsafe void FlushChunk(bool continuing)
    {
        bool cut = continuing && _pieces.Count > 0;
        var cutPiece = cut ? _pieces[^1] : default;
        if (_vertexCount > 0 && _indexCount > 0 && Output != null)
        {
            var mesh = new Raylib_cs.Mesh(_vertexCount, _indexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            _positions.AsSpan(0, _vertexCount).CopyTo(mesh.VerticesAs<Vector3>());
            _normals.AsSpan(0, _vertexCount).CopyTo(mesh.NormalsAs<Vector3>());
            _uvs.AsSpan(0, _vertexCount).CopyTo(mesh.TexCoordsAs<Vector2>());
            _colors.AsSpan(0, _vertexCount).CopyTo(mesh.ColorsAs<Color>());
            _indices.AsSpan(0, _indexCount).CopyTo(mesh.IndicesAs<ushort>());
            RL.UploadMesh(ref mesh, false);

            // The GPU holds the geometry now; the CPU copies would only take memory.
            FreeCpuCopies(ref mesh);
            var centerGl = (_min + _max) * 0.5f;
            SettlePieces();
            int first = PieceOutput?.Count ?? 0;
            foreach (var p in _pieces)
            {
                if (p.IndexCount > 0)
                {
                    PieceOutput?.Add(p);
                }
            }

            int count = (PieceOutput?.Count ?? 0) - first;
            Output.Add(new StaticChunk(mesh, new Vector3(centerGl.X, centerGl.Y, -centerGl.Z), (_max - _min).Length() * 0.5f, first, count,
                _indexCount, _vertexCount));
        }

        _pieces.Clear();
        _pieceVertexStarts.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        if (cut)
        {
            // The renderer being added goes on in the next chunk.
            BeginPiece(cutPiece.Center, cutPiece.Radius);
        }
    }

    /// <summary>
    /// Two triangles over each run of four corners, for <paramref name="quads"/> quads laid one after another,
    /// wound as merged geometry is (see <see cref="MeshBaker.Append"/>) so that back faces cull the same way.
    /// </summary>
    public static void QuadIndices(Span<ushort> into, int quads)
    {
        for (int q = 0; q < quads; q++)
        {
            int f = q * 4;
            into[q * 6] = (ushort)f;
            into[q * 6 + 1] = (ushort)(f + 2);
            into[q * 6 + 2] = (ushort)(f + 1);
            into[q * 6 + 3] = (ushort)f;
            into[q * 6 + 4] = (ushort)(f + 3);
            into[q * 6 + 5] = (ushort)(f + 2);
        }
    }

    /// <summary>Frees the CPU copies of an uploaded mesh; the indices stay, as drawing tells indexed meshes by them.</summary>
    public static unsafe void FreeCpuCopies(ref Raylib_cs.Mesh mesh)
    {
        RL.MemFree(mesh.Vertices);
        RL.MemFree(mesh.Normals);
        RL.MemFree(mesh.TexCoords);
        RL.MemFree(mesh.TexCoords2);
        RL.MemFree(mesh.Colors);
        RL.MemFree(mesh.Tangents);
        mesh.Tangents = null;
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.TexCoords2 = null;
        mesh.Colors = null;
    }
}
