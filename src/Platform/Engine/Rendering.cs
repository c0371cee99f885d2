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
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Color Color { get; set; } = Color.White;

    public TexturePattern Texture { get; set; }

    public Mesh? Mesh { get; set; }

    /// <summary>Local offset and size of the drawn shape inside the object.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public bool CastShadows { get; set; }
}
