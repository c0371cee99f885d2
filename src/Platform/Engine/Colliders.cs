using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// Marks an object (and the colliders below it) as a moving body. As in most engines, two volumes
/// report contacts only when at least one of them belongs to a body; static scenery never pairs with itself.
/// </summary>
public sealed class PhysicsBody : Component
{
    internal int BodyId;
}

/// <summary>A volume for triggers and ray casts, placed by its object's transform.</summary>
public abstract class Collider : Component
{
    internal int PhysicsId;
    internal Aabb Bounds;

    // The transform version the bounds were computed for; a shape change forgets it.
    internal int BoundsStamp = int.MinValue;
    private Vector3 _center;
    internal int AllIndex = -1;
    internal bool InWorld;

    public bool IsTrigger { get; set; } = true;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; BoundsStamp = int.MinValue; }
    }

    /// <summary>The body this collider moves with (nearest ancestor's, or its own), or null for static scenery.</summary>
    public PhysicsBody? Body => Object.GetComponentInParent<PhysicsBody>(includeInactive: true);

    internal PhysicsBody? CachedBody;
    internal int BodyVersion = -1;

    internal abstract Aabb ComputeBounds();
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; BoundsStamp = int.MinValue; }
    }

    internal Vector3 WorldHalfExtents => Size * 0.5f * Abs(Transform.LossyScale);

    internal override Aabb ComputeBounds()
    {
        var t = Transform;
        var center = t.TransformPoint(Center);
        var half = WorldHalfExtents;
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Aabb(center - ext, center + ext);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; BoundsStamp = int.MinValue; }
    }

    internal float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override Aabb ComputeBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        return new Aabb(c - r, c + r);
    }
}

internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;
}
