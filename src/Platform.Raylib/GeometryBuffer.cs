using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>An uploaded piece of merged geometry and the sphere around it (engine space) for culling.</summary>
internal readonly record struct StaticChunk(Raylib_cs.Mesh Mesh, Vector3 Center, float Radius);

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

    /// <summary>Where full chunks go; set before a build.</summary>
    public List<StaticChunk>? Output { get; set; }

    public int VertexCount => _vertexCount;

    /// <summary>Makes room for <paramref name="vertices"/> more corners, uploading what is held when they would not fit.</summary>
    public void Reserve(int vertices)
    {
        if (_vertexCount + vertices > MaxVertices)
        {
            Flush();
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

    /// <summary>Uploads what is held as one chunk (if anything) and starts an empty one.</summary>
    public unsafe void Flush()
    {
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
            Output.Add(new StaticChunk(mesh, new Vector3(centerGl.X, centerGl.Y, -centerGl.Z), (_max - _min).Length() * 0.5f));
        }

        _vertexCount = 0;
        _indexCount = 0;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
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
