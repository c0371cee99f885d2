using System.Numerics;

namespace Trestlan.Platform;

public enum VehicleCameraMode
{
    /// <summary>The camera sits on the target: its position and rotation every frame.</summary>
    Fixed = 0,

    /// <summary>The camera trails the target at a distance and height, damped.</summary>
    SmoothFollow = 1,

    /// <summary>The camera circles the target at the follow distance and height.</summary>
    Orbit = 2,
}

/// <summary>
/// Moves its camera object after a target: fixed on it, trailing it, or circling it. It runs in the late
/// step so it sees where the target went this frame. Disabled, it leaves the camera where it is.
/// </summary>
public sealed class VehicleCamera : Component
{
    private bool _snapped;
    private Transform? _mount;
    private Vector3 _mountPosition;
    private Quaternion _mountRotation;

    public VehicleCameraMode Mode { get; set; } = VehicleCameraMode.SmoothFollow;

    public Transform? Target { get; set; }

    /// <summary>Follow distance behind the target, in world units.</summary>
    public float Distance { get; set; } = 16f;

    /// <summary>Follow height above the target, in world units.</summary>
    public float Height { get; set; } = 6f;

    /// <summary>How quickly the position closes on the wanted point (per second; higher is stiffer).</summary>
    public float PositionDamping { get; set; } = 5f;

    /// <summary>How quickly the heading behind the target turns after it (per second).</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>The point looked at sits this far above the target's origin.</summary>
    public float LookHeight { get; set; } = 1.5f;

    /// <summary>
    /// When set, a target that sits on a moving parent (a point on a vehicle) is followed in that parent's
    /// frame: the camera is carried along with the parent each frame and the damping closes only what changed
    /// relative to it, so a point on the vehicle never lags out of place at speed. A target on a parent that
    /// stands still, or on none, is followed exactly as without it.
    /// </summary>
    public bool RideWithMount { get; set; }

    /// <summary>Orbit speed in degrees per second.</summary>
    public float OrbitSpeed { get; set; } = 20f;

    /// <summary>Current orbit angle around the target, degrees.</summary>
    public float OrbitAngle { get; private set; }

    /// <summary>Sets the mode to <paramref name="index"/> when it names fixed (0) or smooth follow (1); other values are ignored.</summary>
    public void ChangeMode(int index)
    {
        if (index == (int)VehicleCameraMode.Fixed || index == (int)VehicleCameraMode.SmoothFollow)
        {
            Mode = (VehicleCameraMode)index;
        }
    }

    protected internal override void LateUpdate()
    {
        if (Target == null || Target.Object.IsDestroyed)
        {
            return;
        }

        // The first frame jumps to the wanted pose; damping starts from there.
        Apply(Engine.Time.DeltaTime, snap: !_snapped);
        _snapped = true;
    }

    protected internal override void OnDisable() => _mount = null;

    private void Apply(float dt, bool snap)
    {
        var target = Target!;
        if (Mode != VehicleCameraMode.SmoothFollow)
        {
            _mount = null;
        }

        switch (Mode)
        {
            case VehicleCameraMode.Fixed:
                Transform.SetPositionAndRotation(target.Position, target.Rotation);
                return;
            case VehicleCameraMode.Orbit:
                {
                    OrbitAngle = MathEx.Wrap360(OrbitAngle + OrbitSpeed * dt);
                    float a = OrbitAngle * MathEx.Deg2Rad;
                    var offset = new Vector3(MathF.Sin(a) * Distance, Height, -MathF.Cos(a) * Distance);
                    Transform.Position = target.Position + offset;
                    Transform.LookAt(target.Position + MathEx.Up * LookHeight);
                    return;
                }

            default:
                Follow(target, dt, snap);
                return;
        }
    }

    private void Follow(Transform target, float dt, bool snap)
    {
        // Heading behind the target on the ground plane; the camera turns after it, then closes in.
        var fwd = target.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-8f)
        {
            fwd = Vector3.UnitZ;
        }

        fwd = Vector3.Normalize(fwd);
        var wanted = target.Position - fwd * Distance + MathEx.Up * Height;
        if (snap)
        {
            Transform.Position = wanted;
        }
        else
        {
            var pos = Carried(target, Transform.Position);
            var from = pos - target.Position;
            from.Y = 0;
            float len = from.Length();
            if (len > 1e-4f)
            {
                // Swing around the target first so the camera does not cut through it on a turn.
                float have = MathF.Atan2(from.X, from.Z);
                float want = MathF.Atan2(-fwd.X, -fwd.Z);
                float delta = want - have;
                delta = MathF.IEEERemainder(delta, MathF.PI * 2f);
                float angle = have + delta * (1f - MathF.Exp(-RotationDamping * dt));
                var swung = target.Position + new Vector3(MathF.Sin(angle) * len, pos.Y - target.Position.Y, MathF.Cos(angle) * len);
                pos = swung;
            }

            Transform.Position = MathEx.Damp(pos, wanted, PositionDamping, dt);
        }

        Transform.LookAt(target.Position + MathEx.Up * LookHeight);
        if (snap)
        {
            Remember(RideWithMount ? target.Parent : null);
        }
    }

    /// <summary>Where the camera is once carried along with the target's mount since the last frame.</summary>
    private Vector3 Carried(Transform target, Vector3 pos)
    {
        var mount = RideWithMount ? target.Parent : null;
        if (mount == null || mount != _mount)
        {
            // A new mount (or none): nothing to carry from; its pose counts from this frame.
            Remember(mount);
            return pos;
        }

        var p = mount.Position;
        var r = mount.Rotation;
        if (p != _mountPosition || r != _mountRotation)
        {
            var turn = r * Quaternion.Inverse(_mountRotation);
            pos = p + Vector3.Transform(pos - _mountPosition, turn);
            _mountPosition = p;
            _mountRotation = r;
        }

        return pos;
    }

    private void Remember(Transform? mount)
    {
        _mount = mount;
        if (mount != null)
        {
            _mountPosition = mount.Position;
            _mountRotation = mount.Rotation;
        }
    }
}
