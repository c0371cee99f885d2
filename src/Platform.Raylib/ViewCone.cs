using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// What the main camera sees this frame, in engine space: culling of spheres and renderers, the level of
/// detail for round shapes by their size on screen, and the camera for raylib (z mirrored).
/// </summary>
internal struct ViewCone : ISphereTest
{
    private float _cosX;
    private float _sinX;
    private float _cosY;
    private float _sinY;
    private float _pixelsPerUnit; // on screen, one unit across at one unit of distance

    public Vector3 Position { get; private set; }

    public Vector3 Forward { get; private set; }

    public Vector3 Right { get; private set; }

    public Vector3 Up { get; private set; }

    public float Far { get; private set; }

    public float Near { get; private set; }

    public float FieldOfView { get; private set; }

    public void Set(Camera camera)
    {
        var t = camera.Transform;
        Position = t.Position;
        Forward = t.Forward;
        Right = t.Right;
        Up = t.Up;
        Far = camera.FarClip;
        Near = camera.NearClip;
        FieldOfView = camera.FieldOfView;
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        float tanX = tanY * RL.GetScreenWidth() / Math.Max(1, RL.GetScreenHeight());
        (_sinX, _cosX) = MathF.SinCos(MathF.Atan(tanX));
        (_sinY, _cosY) = MathF.SinCos(MathF.Atan(tanY));
        _pixelsPerUnit = RL.GetScreenHeight() * 0.5f / MathF.Max(1e-3f, tanY);
    }

    /// <summary>Sets the clip planes and returns the raylib camera (GL space) for this view.</summary>
    public readonly Camera3D Begin()
    {
        Rlgl.SetClipPlanes(Math.Max(0.01f, Near), Math.Max(Near + 1f, Far));
        return new Camera3D
        {
            Position = MeshBaker.Gl(Position),
            Target = MeshBaker.Gl(Position + Forward),
            Up = MeshBaker.Gl(Up),
            FovY = FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public readonly bool SphereVisible(Vector3 center, float radius)
    {
        var d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < -radius || z - radius > Far)
        {
            return false;
        }

        float x = MathF.Abs(Vector3.Dot(d, Right));
        float y = MathF.Abs(Vector3.Dot(d, Up));
        return x * _cosX - z * _sinX <= radius && y * _cosY - z * _sinY <= radius;
    }

    public readonly bool Visible(MeshRenderer r) => Bounds(r, out var center, out float radius) && SphereVisible(center, radius);

    /// <summary>The sphere (engine space) around what a renderer draws; false when it draws nothing.</summary>
    public static bool Bounds(MeshRenderer r, out Vector3 center, out float radius)
    {
        var t = r.Transform;
        var scale = t.LossyScale * r.Size;
        Vector3 localCenter = r.Offset;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh == null)
            {
                center = default;
                radius = 0;
                return false;
            }

            var pm = PreparedMesh.Of(r.Mesh);
            localCenter += pm.Center * r.Size;
            float m = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            radius = pm.Radius * m;
        }
        else
        {
            radius = 0.5f * Vector3.Abs(scale).Length();
        }

        center = t.Position + Vector3.Transform(localCenter * t.LossyScale, t.Rotation);
        return true;
    }

    /// <summary>Round shapes small on screen take a coarser level of detail (0 finest).</summary>
    public readonly int Level(MeshRenderer r)
    {
        if (r.Shape is not (MeshShape.Cylinder or MeshShape.Sphere) || !MeshBaker.Model(r, out var model, out var full))
        {
            return 0;
        }

        return Level(r.Shape, model, full);
    }

    /// <summary>The level of detail for a shape with this model matrix and drawn size.</summary>
    public readonly int Level(MeshShape shape, in Matrix4x4 model, Vector3 full)
    {
        if (shape is not (MeshShape.Cylinder or MeshShape.Sphere))
        {
            return 0;
        }

        var ext = Vector3.Abs(full);
        float pixels = 0.5f * MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) * _pixelsPerUnit
            / MathF.Max(0.01f, Vector3.Distance(model.Translation, Position));
        return pixels > 60f ? 0 : pixels > 20f ? 1 : 2;
    }

    /// <summary>False from inside a closed shape, or for one mirrored by its scale: then every face must be drawn.</summary>
    public readonly bool CullsFromHere(MeshRenderer r)
    {
        var t = r.Transform;
        var full = r.Size * t.LossyScale;
        if (full.X * full.Y * full.Z <= 0)
        {
            return false;
        }

        var local = (Vector3.Transform(Position - t.Position, Quaternion.Conjugate(t.Rotation)) / full) - (r.Offset / r.Size);
        return MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Y) > 0.5f || MathF.Abs(local.Z) > 0.5f;
    }
}

/// <summary>Whether a sphere (engine space) can be seen; the view implements it, tests give their own.</summary>
internal interface ISphereTest
{
    bool SphereVisible(Vector3 center, float radius);
}
