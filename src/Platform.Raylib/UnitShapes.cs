using System.Numerics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// One corner of a unit shape's quad. The texture coordinate is 0..1 along the face and is multiplied by the
/// drawn size along <see cref="UAxis"/> / <see cref="VAxis"/> so patterns keep their size in world units.
/// Axes: 0 X, 1 Y, 2 Z, 3 the circumference, 4 half the circumference.
/// </summary>
internal readonly record struct ShapeVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, byte UAxis, byte VAxis);

/// <summary>
/// One quad of a unit shape: the outward normal and a point of its plane (both in the unit shape's space),
/// and whether its four corners share that normal so the light is worked out once for the quad.
/// </summary>
internal readonly record struct ShapeFace(Vector3 Center, Vector3 Normal, bool Flat);

/// <summary>A unit shape at one level of detail: its quads' corners and, per quad, its plane.</summary>
internal sealed class ShapeLevel
{
    public ShapeLevel(ShapeVertex[] vertices)
    {
        Vertices = vertices;
        Faces = new ShapeFace[vertices.Length / 4];
        for (int f = 0; f < Faces.Length; f++)
        {
            // Newell's normal copes with the repeated corner of a triangle and with quads that meet at a pole.
            var n = Vector3.Zero;
            var c = Vector3.Zero;
            var vn = Vector3.Zero;
            bool flat = true;
            for (int k = 0; k < 4; k++)
            {
                var a = vertices[f * 4 + k];
                var b = vertices[f * 4 + (k + 1) % 4].Position;
                n += new Vector3(
                    (a.Position.Y - b.Y) * (a.Position.Z + b.Z),
                    (a.Position.Z - b.Z) * (a.Position.X + b.X),
                    (a.Position.X - b.X) * (a.Position.Y + b.Y));
                c += a.Position;
                vn += a.Normal;
                flat &= a.Normal == vertices[f * 4].Normal;
            }

            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Normalize(vn);
            if (Vector3.Dot(n, vn) < 0)
            {
                n = -n;
            }

            Faces[f] = new ShapeFace(c * 0.25f, n, flat);
        }
    }

    public ShapeVertex[] Vertices { get; }

    public ShapeFace[] Faces { get; }
}

/// <summary>
/// The unit shapes as quads (four corners each; triangles repeat their last corner). Round shapes come in
/// three levels of detail, finest first, for drawing at a large, middling and small size on screen.
/// </summary>
internal static class UnitShapes
{
    private static readonly ShapeLevel[] s_boxLevels = [new(BuildBox())];
    private static readonly ShapeLevel[] s_planeLevels = [new(BuildPlane())];
    private static readonly ShapeLevel[] s_cylinderLevels = [new(BuildCylinder(20)), new(BuildCylinder(12)), new(BuildCylinder(8))];
    private static readonly ShapeLevel[] s_sphereLevels = [new(BuildSphere(20, 12)), new(BuildSphere(12, 8)), new(BuildSphere(8, 5))];

    /// <summary>The shape at level of detail <paramref name="level"/> (0 finest), or its coarsest when it has fewer.</summary>
    public static ShapeLevel Level(MeshShape shape, int level)
    {
        var levels = shape switch
        {
            MeshShape.Cylinder => s_cylinderLevels,
            MeshShape.Sphere => s_sphereLevels,
            MeshShape.Plane => s_planeLevels,
            _ => s_boxLevels,
        };
        return levels[Math.Clamp(level, 0, levels.Length - 1)];
    }

    private static ShapeVertex[] BuildBox()
    {
        var v = new List<ShapeVertex>(24);

        // Side faces run u across and v downwards so that windows stand upright.
        void Face(Vector3 n, Vector3 u, Vector3 down, byte ua, byte va)
        {
            var c = n * 0.5f;
            v.Add(new ShapeVertex(c - u * 0.5f - down * 0.5f, n, new Vector2(0, 0), ua, va));
            v.Add(new ShapeVertex(c + u * 0.5f - down * 0.5f, n, new Vector2(1, 0), ua, va));
            v.Add(new ShapeVertex(c + u * 0.5f + down * 0.5f, n, new Vector2(1, 1), ua, va));
            v.Add(new ShapeVertex(c - u * 0.5f + down * 0.5f, n, new Vector2(0, 1), ua, va));
        }

        Face(-Vector3.UnitZ, Vector3.UnitX, -MathEx.Up, 0, 1);
        Face(Vector3.UnitZ, -Vector3.UnitX, -MathEx.Up, 0, 1);
        Face(Vector3.UnitX, Vector3.UnitZ, -MathEx.Up, 2, 1);
        Face(-Vector3.UnitX, -Vector3.UnitZ, -MathEx.Up, 2, 1);
        Face(MathEx.Up, Vector3.UnitX, -Vector3.UnitZ, 0, 2);
        Face(-MathEx.Up, Vector3.UnitX, Vector3.UnitZ, 0, 2);
        return v.ToArray();
    }

    private static ShapeVertex[] BuildPlane()
    {
        var n = MathEx.Up;
        return
        [
            new ShapeVertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0), 0, 2),
            new ShapeVertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0), 0, 2),
            new ShapeVertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1), 0, 2),
            new ShapeVertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1), 0, 2),
        ];
    }

    private static ShapeVertex[] BuildCylinder(int segments)
    {
        var v = new List<ShapeVertex>((segments * 4) + (segments * 4));
        var top = new Vector3(0, 0.5f, 0);
        Vector3 Rim(int i) => new(MathF.Sin(i * MathF.Tau / segments), 0, MathF.Cos(i * MathF.Tau / segments));
        for (int i = 0; i < segments; i++)
        {
            var d0 = Rim(i);
            var d1 = Rim(i + 1);
            float u0 = i / (float)segments;
            float u1 = (i + 1) / (float)segments;

            // Every quad turns the way the box's faces do seen from outside, so culled drawing keeps them.
            v.Add(new ShapeVertex(d0 * 0.5f + top, d0, new Vector2(u0, 0), 3, 1));
            v.Add(new ShapeVertex(d0 * 0.5f - top, d0, new Vector2(u0, 1), 3, 1));
            v.Add(new ShapeVertex(d1 * 0.5f - top, d1, new Vector2(u1, 1), 3, 1));
            v.Add(new ShapeVertex(d1 * 0.5f + top, d1, new Vector2(u1, 0), 3, 1));
        }

        // Each end is the rim's polygon cut into quads fanned from its first corner, two triangles to a quad
        // (a fan from the middle took a whole quad per triangle): fewer corners, the same faces.
        foreach (float s in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, s, 0);
            var c = top * s;
            ShapeVertex At(int i)
            {
                var p = Rim(i % segments) * 0.5f + c;
                return new ShapeVertex(p, n, new Vector2(p.X + 0.5f, p.Z + 0.5f), 0, 2);
            }

            for (int a = 1; a + 1 < segments; a += 2)
            {
                // The last quad of an odd rim is a triangle: its last corner repeated.
                int b = Math.Min(a + 2, segments - 1);
                if (s > 0)
                {
                    v.Add(At(0));
                    v.Add(At(a));
                    v.Add(At(a + 1));
                    v.Add(At(b));
                }
                else
                {
                    v.Add(At(0));
                    v.Add(At(b));
                    v.Add(At(a + 1));
                    v.Add(At(a));
                }
            }
        }

        return v.ToArray();
    }

    private static ShapeVertex[] BuildSphere(int segments, int stacks)
    {
        var v = new List<ShapeVertex>(segments * stacks * 4);
        Vector3 At(int i, int j)
        {
            float lat = MathF.PI * (0.5f - j / (float)stacks);
            float lon = i * MathF.Tau / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
        }

        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                var a = At(i, j);
                var b = At(i + 1, j);
                var c = At(i + 1, j + 1);
                var d = At(i, j + 1);
                float u0 = i / (float)segments;
                float u1 = (i + 1) / (float)segments;
                float v0 = j / (float)stacks;
                float v1 = (j + 1) / (float)stacks;
                v.Add(new ShapeVertex(a * 0.5f, a, new Vector2(u0, v0), 3, 4));
                v.Add(new ShapeVertex(d * 0.5f, d, new Vector2(u0, v1), 3, 4));
                v.Add(new ShapeVertex(c * 0.5f, c, new Vector2(u1, v1), 3, 4));
                v.Add(new ShapeVertex(b * 0.5f, b, new Vector2(u1, v0), 3, 4));
            }
        }

        return v.ToArray();
    }
}

/// <summary>A custom mesh made ready for drawing once and kept in <see cref="Mesh.BackendHandle"/>.</summary>
internal sealed class PreparedMesh
{
    /// <summary>The prepared form of <paramref name="mesh"/>, made on first use and kept with it.</summary>
    public static PreparedMesh Of(Mesh mesh)
    {
        if (mesh.BackendHandle is PreparedMesh pm && ReferenceEquals(pm.Source, mesh))
        {
            return pm;
        }

        pm = new PreparedMesh(mesh);
        mesh.BackendHandle = pm;
        return pm;
    }

    public PreparedMesh(Mesh mesh)
    {
        Source = mesh;
        int tris = mesh.Triangles.Length / 3;
        Positions = new Vector3[tris * 3];
        Normals = new Vector3[tris];
        Uvs = new Vector2[tris * 3];
        Colors = mesh.Colors != null && mesh.Colors.Length == mesh.Vertices.Length ? new Color[tris * 3] : null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int t = 0; t < tris; t++)
        {
            var a = mesh.Vertices[mesh.Triangles[t * 3]];
            var b = mesh.Vertices[mesh.Triangles[t * 3 + 1]];
            var c = mesh.Vertices[mesh.Triangles[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : MathEx.Up;

            // The engine winds clockwise seen from the front in its left-handed space; either way the
            // normal is made to face up or outwards consistently for lighting.
            Normals[t] = -n;
            var an = Vector3.Abs(n);
            for (int k = 0; k < 3; k++)
            {
                var p = mesh.Vertices[mesh.Triangles[t * 3 + k]];
                Positions[t * 3 + k] = p;
                Uvs[t * 3 + k] = an.Y >= an.X && an.Y >= an.Z ? new Vector2(p.X, p.Z)
                    : an.X >= an.Z ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
                if (Colors != null)
                {
                    Colors[t * 3 + k] = mesh.Colors![mesh.Triangles[t * 3 + k]];
                }

                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        Center = tris > 0 ? (min + max) * 0.5f : Vector3.Zero;
        Radius = tris > 0 ? (max - min).Length() * 0.5f : 0f;
    }

    public Mesh Source { get; }

    /// <summary>The mesh uploaded for drawing by model matrix, once something moving draws it.</summary>
    public Raylib_cs.Mesh Gpu { get; set; }

    public bool Uploaded { get; set; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color[]? Colors { get; }

    public Vector3 Center { get; }

    public float Radius { get; }

    public int TriangleCount => Normals.Length;
}
