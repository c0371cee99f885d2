/*
 * Keeps each scene object's placement as local values and derives world values from them on
 * demand. World-space setters convert their input through the parent and store a local value, so
 * local position, rotation and scale are the sole source. A write goes through Touch, which marks
 * the subtree stale and notifies watched renderers. A world read goes through Refresh, which
 * climbs only as far as the nearest ancestor that is still current, then recomputes downwards.
 */
using System.Numerics;

namespace Trestlan.Platform;

public enum Space
{
    Self,
    World,
}

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values are cached and recomputed lazily. A change marks the transform and everything under it
    // stale at once, so reading an unchanged transform never walks up its parents; a stale transform's
    // children are always stale too, which lets the marking stop at the first one already marked.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    /// <summary>
    /// Starts true so the first world read computes the values; until then writes have nothing to
    /// mark.
    /// </summary>
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised so that repeated products in Rotate cannot drift away from unit length.
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            var p = Parent;
            // On an axis where the parent's world scale is 0, the local coordinate becomes 0 and
            // the requested position is not reached.
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var p = Parent;
            // Undoes the parent's rotation first, so that Refresh, computing parent * local,
            // arrives back at the requested value.
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring rotation skew (scales multiply along the chain).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(MathEx.Up, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            // Row-vector order: scale applies first, then rotation, then translation, matching
            // TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation)
                * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            // The delta is rotated but not scaled: with own Z facing world X, (0, 0, 2) moves 2
            // world units along X at any scale.
            Position += Vector3.Transform(delta, Rotation);
        }
        else
        {
            Position += delta;
        }
    }

    /// <summary>Rotate by Euler degrees about own axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor applies first, so q turns about own axes; the world branch
            // puts q on the left to turn about world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        // Negated because a positive turn about X tips +Z downwards. The clamp keeps rounding just
        // past 1 from making Asin return NaN. For direction (1, 0, 0), yaw is 90 degrees and pitch
        // 0.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Safe(v.X, _worldScale.X), Safe(v.Y, _worldScale.Y), Safe(v.Z, _worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Changes whenever the world values are worked out again (this transform or a parent changed).</summary>
    internal int Version
    {
        // Refreshes before reading, so several changes between two reads raise the number only
        // once.
        get { Refresh(); return _version; }
    }

    internal void Touch()
    {
        // An already stale transform has a stale subtree, so renderers are not notified again
        // until a world read has refreshed it.
        if (!_dirty)
        {
            MarkStale();
        }
    }

    private void MarkStale()
    {
        _dirty = true;
        if (Object.WatchedRenderers > 0)
        {
            Object.ReportMoved();
        }

        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Transform;
            if (!c._dirty)
            {
                c.MarkStale();
            }
        }
    }

    /// <summary>
    /// A zero scale yields 0 instead of infinity or NaN.
    /// </summary>
    private static float Safe(float v, float s) => s == 0f ? 0f : v / s;

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var parent = Parent;
        if (parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // Parents become current first; clearing this flag under a stale parent would break
            // the rule MarkStale relies on to stop early.
            parent.Refresh();
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
            // The parent's scale stretches the offset, this object's own does not: parent at x =
            // 10 with scale 2 and local x = 1 gives world x = 12 when unrotated.
            _worldPosition = parent._worldPosition + Vector3.Transform(_localPosition * parent._worldScale, parent._worldRotation);
        }

        _dirty = false;
        _version++;
    }

    /// <summary>
    /// Local values stay untouched here; SceneObject.SetParent reads the world position and
    /// rotation before re-parenting and writes them back afterwards if they are to be kept.
    /// </summary>
    internal void ParentChanged() => Touch();
}
