using System.Numerics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// How a mesh renderer's shape sits in the world: its model matrix, the size the shape is drawn at and the
/// texture lengths along each axis. One place for it, so merged and per-object drawing agree exactly.
/// </summary>
internal static class MeshBaker
{
    /// <summary>The z mirror from the engine's left-handed space to OpenGL's right-handed one.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The ground's height with the road surface laid on it; every camera stays above it.</summary>
    public const float GroundHeight = 0.05f;

    /// <summary>Model matrix (engine space) and the drawn size; false when the shape is flat to nothing.</summary>
    public static bool Model(MeshRenderer r, out Matrix4x4 model, out Vector3 full)
    {
        var t = r.Transform;
        var objScale = t.LossyScale;
        var rot = t.Rotation;
        full = r.Size * objScale;

        // Sized, then offset and scaled with the object, turned and moved: the turn's rows scaled by the drawn
        // size, and the offset turned with the object.
        model = Matrix4x4.CreateFromQuaternion(rot);
        model.M11 *= full.X;
        model.M12 *= full.X;
        model.M13 *= full.X;
        model.M21 *= full.Y;
        model.M22 *= full.Y;
        model.M23 *= full.Y;
        model.M31 *= full.Z;
        model.M32 *= full.Z;
        model.M33 *= full.Z;
        model.Translation = t.Position + Vector3.Transform(r.Offset * objScale, rot);
        if (full.X == 0 || full.Y == 0 || full.Z == 0)
        {
            return r.Shape == MeshShape.Plane && full.X != 0 && full.Z != 0;
        }

        return true;
    }

    /// <summary>The largest drawn extent times the pattern's repeats per unit: a custom mesh's texture scale.</summary>
    public static float CustomUvScale(PreparedMesh pm, Vector3 full, TexturePattern texture)
    {
        var ext = Vector3.Abs(full);
        float tile = 1f / PatternTextures.TileSize(texture);
        return MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) * tile / MathF.Max(1e-3f, pm.Radius * 2f);
    }

    /// <summary>Corners a renderer adds when merged at level of detail <paramref name="level"/>.</summary>
    public static int VertexCount(MeshRenderer r, int level) =>
        r.Shape == MeshShape.Custom ? (r.Mesh == null ? 0 : PreparedMesh.Of(r.Mesh).TriangleCount * 3)
            : UnitShapes.Level(r.Shape, level).Vertices.Length;

    /// <summary>Appends the renderer's geometry in GL world space, lit by nothing yet (the shader lights it).</summary>
    public static void Append(GeometryBuffer buf, MeshRenderer r, int level)
    {
        if (!Model(r, out var model, out var full))
        {
            return;
        }

        var rot = r.Transform.Rotation;
        var inv = new Vector3(1f / (full.X == 0 ? 1 : full.X), 1f / (full.Y == 0 ? 1 : full.Y), 1f / (full.Z == 0 ? 1 : full.Z));
        var c = r.Color;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh != null)
            {
                AppendCustom(buf, PreparedMesh.Of(r.Mesh), model, rot, inv, c, CustomUvScale(PreparedMesh.Of(r.Mesh), full, r.Texture));
            }

            return;
        }

        float tile = 1f / PatternTextures.TileSize(r.Texture);
        var ext = Vector3.Abs(full);
        Span<float> axis = stackalloc float[5];
        AxisLengths(ext, tile, axis);

        var verts = UnitShapes.Level(r.Shape, level).Vertices;
        bool flip = model.GetDeterminant() < 0;
        buf.Reserve(verts.Length);
        for (int q = 0; q < verts.Length; q += 4)
        {
            if (OnTheGroundFacingDown(verts, q, model, rot, inv))
            {
                continue;
            }

            int first = 0;
            for (int i = q; i < q + 4; i++)
            {
                ref readonly var v = ref verts[i];
                var p = Vector3.Transform(v.Position, model);
                var n = Vector3.Normalize(Vector3.Transform(v.Normal * inv, rot));
                int idx = buf.Vertex(Gl(p), Gl(n), new Vector2(v.Uv.X * axis[v.UAxis], v.Uv.Y * axis[v.VAxis]), c);
                if (i == q)
                {
                    first = idx;
                }
            }

            // Mirrored into GL space the quads turn clockwise seen from outside; wind them the other way so
            // that closed shapes can be drawn with back faces culled (a mirroring scale turns them back).
            if (flip)
            {
                buf.Triangle(first, first + 1, first + 2);
                buf.Triangle(first, first + 2, first + 3);
            }
            else
            {
                buf.Triangle(first, first + 2, first + 1);
                buf.Triangle(first, first + 3, first + 2);
            }
        }
    }

    /// <summary>
    /// A face that looks straight down from the ground's height: only seen from under the ground, where no
    /// camera goes, so merged geometry leaves it out (a building's floor, a kerb's underside).
    /// </summary>
    /// <summary>
    /// The texture's length along each unit-shape axis (see <see cref="ShapeVertex"/>) for a shape of size
    /// <paramref name="ext"/>, in repeats of a tile of 1 / <paramref name="tile"/> world units.
    /// </summary>
    public static void AxisLengths(Vector3 ext, float tile, Span<float> axis)
    {
        axis[0] = ext.X * tile;
        axis[1] = ext.Y * tile;
        axis[2] = ext.Z * tile;
        axis[3] = MathF.PI * 0.5f * (ext.X + ext.Z) * tile;
        axis[4] = axis[3] * 0.5f;
    }

    private static bool OnTheGroundFacingDown(ShapeVertex[] verts, int q, Matrix4x4 model, Quaternion rot, Vector3 inv)
    {
        var n = Vector3.Transform(verts[q].Normal * inv, rot);
        if (n.Y > -0.999f * n.Length())
        {
            return false;
        }

        for (int i = q; i < q + 4; i++)
        {
            if (Vector3.Transform(verts[i].Position, model).Y > GroundHeight)
            {
                return false;
            }
        }

        return true;
    }

    private static void AppendCustom(GeometryBuffer buf, PreparedMesh pm, Matrix4x4 model, Quaternion rot, Vector3 inv, Color tint,
        float uvk)
    {
        for (int t = 0; t < pm.TriangleCount; t++)
        {
            buf.Reserve(3);
            var n = Gl(Vector3.Normalize(Vector3.Transform(pm.Normals[t] * inv, rot)));
            int first = 0;
            for (int k = 0; k < 3; k++)
            {
                int idx = t * 3 + k;
                var col = pm.Colors == null ? tint : pm.Colors[idx].Multiply(tint);
                int at = buf.Vertex(Gl(Vector3.Transform(pm.Positions[idx], model)), n, pm.Uvs[idx] * uvk, col);
                if (k == 0)
                {
                    first = at;
                }
            }

            buf.Triangle(first, first + 1, first + 2);
        }
    }

    /// <summary>A closed shape whose faces seen from outside can be culled from behind.</summary>
    public static bool Closed(MeshShape shape) => shape is MeshShape.Box or MeshShape.Cylinder or MeshShape.Sphere;

    public static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
