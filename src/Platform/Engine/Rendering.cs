using System.Numerics;

namespace Trestlan.Platform;

public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
    Custom,
}

/// <summary>Procedural textures the backend generates once and shares.</summary>
public enum TexturePattern
{
    None,
    Checker,
    Stripes,
    Windows,
    Asphalt,
    Grass,
    Bricks,
}

/// <summary>A generated triangle mesh in the object's local space.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, int[] triangles, Color[]? colors = null)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        }

        foreach (int t in triangles)
        {
            if (t < 0 || t >= vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {t} is outside the {vertices.Length} vertices.");
            }
        }

        Vertices = vertices;
        Triangles = triangles;
        Colors = colors;
    }

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    public Color[]? Colors { get; }

    /// <summary>Set by the backend once it has uploaded the mesh.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>
/// Draws a shape at its object's transform: a unit box, cylinder (height 1, diameter 1), sphere (diameter 1)
/// or plane (1 × 1 in XZ), scaled by the transform; or a custom mesh.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshShape _shape = MeshShape.Box;
    private Color _color = Color.White;
    private TexturePattern _texture;
    private Mesh? _mesh;
    private Vector3 _offset;
    private Vector3 _size = Vector3.One;
    private bool _watched;

    public MeshShape Shape
    {
        get => _shape;
        set => Set(ref _shape, value);
    }

    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public TexturePattern Texture
    {
        get => _texture;
        set => Set(ref _texture, value);
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (!ReferenceEquals(_mesh, value))
            {
                _mesh = value;
                Version++;
                ReportChange();
            }
        }
    }

    /// <summary>Local offset and size of the drawn shape inside the object.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    public bool CastShadows { get; set; }

    /// <summary>
    /// Changes whenever something drawn changes (shape, colour, texture, mesh, offset, size), so a backend can
    /// keep geometry that has not changed uploaded instead of sending it again each frame.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Set by the backend to what it keeps for this renderer between frames.</summary>
    public object? BackendState { get; set; }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
            ReportChange();
        }
    }

    /// <summary>
    /// Set by a backend that no longer checks this renderer every frame (it keeps its geometry merged). The
    /// next change to what it draws, to where it or a parent is, or to whether it is enabled puts it once on
    /// its engine's list of changed renderers and clears this, so the backend looks at it again.
    /// </summary>
    internal bool Watched
    {
        get => _watched;
        set
        {
            if (_watched != value)
            {
                _watched = value;
                Object.WatchedRenderers += value ? 1 : -1;
            }
        }
    }

    internal void ReportChange()
    {
        if (_watched)
        {
            Watched = false;
            Engine.ChangedRenderers.Add(this);
        }
    }
}
