/*
 * Moves and poses scene objects frame by frame. NavAgent.Update steps its object over the ground
 * plane toward the destination and turns it; with SleepWhenIdle on, Idle disables the component
 * and the setters re-enable it through Wake. Animation looks a clip up by name in Play, then its
 * Update advances a clock and calls the clip's Sample delegate until the clip ends. Animator only
 * stores named values and has no Update.
 */
using System.Numerics;

namespace Trestlan.Platform;

/// <summary>Walks its object straight toward a destination at a speed, turning to face the way it goes.</summary>
public sealed class NavAgent : Component
{
    private Vector3 _destination;
    private float _speed = 3.5f;
    private bool _stopped;

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (value > 0f)
            {
                Wake();
            }
        }
    }

    /// <summary>
    /// When set, an agent with nowhere to go (no path, arrived, or no speed) switches itself off, so a parked
    /// agent costs no frames; a destination away from where it stands, or a speed above 0, switches it back on.
    /// </summary>
    public bool SleepWhenIdle { get; set; }

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; }

    public bool IsStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (!value)
            {
                Wake();
            }
        }
    }

    public bool HasPath { get; private set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Ignores height, and can stay above 0 after arrival, since arriving does not clear HasPath.
    /// </summary>
    public float RemainingDistance => HasPath ? Vector3.Distance(Flat(Transform.Position), Flat(_destination)) : 0f;

    public Vector3 Velocity { get; private set; }

    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        HasPath = true;
        // Uses the same arrival threshold as Update, so a target already reached does not wake the
        // agent just to idle again.
        if (SleepWhenIdle && !Enabled && Vector3.Distance(Flat(Transform.Position), Flat(target)) > MathF.Max(StoppingDistance, 1e-3f))
        {
            Wake();
        }

        return true;
    }

    /// <summary>
    /// Leaves Enabled alone; a sleeping-capable agent switches off in its next Update, through
    /// Idle.
    /// </summary>
    public void ResetPath()
    {
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        if (!HasPath || IsStopped)
        {
            Idle();
            return;
        }

        var pos = Transform.Position;
        var to = _destination - pos;
        // Height is dropped from the direction, so the object keeps its own Y whatever the
        // destination's is.
        to.Y = 0;
        float dist = to.Length();
        // The 1e-3 floor also keeps the division by dist below away from zero. Without
        // SleepWhenIdle, an agent at speed 0 passes this test and still turns toward its
        // destination.
        if (dist <= MathF.Max(StoppingDistance, 1e-3f) || (SleepWhenIdle && _speed <= 0f))
        {
            Idle();
            return;
        }

        // Capped so a long frame ends on the stopping circle: 0.2 units short of it, a 0.35 step
        // becomes 0.2.
        float step = MathF.Min(dist - StoppingDistance, Speed * Engine.Time.DeltaTime);
        var dir = to / dist;
        Velocity = dir * Speed;
        Transform.Position = pos + dir * step;
        // Yaw is measured from +Z, so dir (1, 0, 0) gives 90 degrees, a right turn.
        var want = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0, 0);
        float maxTurn = AngularSpeed * MathEx.Deg2Rad * Engine.Time.DeltaTime;
        var current = Transform.Rotation;
        // Abs because q and -q are the same rotation, which picks the shorter turn; the clamp
        // keeps rounding from giving Acos a value above 1 and so NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, want)), 0f, 1f));
        // At 360 degrees per second and a 0.05 s frame, maxTurn is 18 degrees, so a 90 degree turn
        // slerps by 0.2.
        Transform.Rotation = angle <= maxTurn || angle < 1e-4f ? want : Quaternion.Slerp(current, want, maxTurn / angle);
    }

    private void Idle()
    {
        Velocity = Vector3.Zero;
        if (SleepWhenIdle)
        {
            Enabled = false;
        }
    }

    private void Wake()
    {
        if (SleepWhenIdle && !Enabled)
        {
            Enabled = true;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>A named clip that poses a transform over its length (t in seconds).</summary>
public sealed record AnimationClip(string Name, float Length, Action<Transform, float> Sample, bool Loop = false);

/// <summary>Plays clips by name on its own object.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;

    public string? PlayingName => _playing?.Name;

    /// <summary>
    /// A clip with the same name is replaced, but one already playing runs on, as _playing holds
    /// its own reference.
    /// </summary>
    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            return false;
        }

        _playing = clip;
        _time = 0;
        // Poses at once, so the start pose does not wait for the next Update.
        clip.Sample(Transform, 0);
        return true;
    }

    public bool IsPlaying(string name) => _playing != null && _playing.Name == name;

    /// <summary>
    /// The object keeps the last sampled pose.
    /// </summary>
    public void Stop() => _playing = null;

    protected internal override void Update()
    {
        if (_playing == null)
        {
            return;
        }

        _time += Engine.Time.DeltaTime;
        if (_time >= _playing.Length)
        {
            if (_playing.Loop && _playing.Length > 0)
            {
                // Carries the overshoot into the next round: length 2 at time 2.2 resumes at 0.2.
                // A looping clip of length 0 takes the other branch, as the remainder would be
                // NaN.
                _time %= _playing.Length;
            }
            else
            {
                // Samples the exact end, so the final pose does not depend on frame timing.
                _playing.Sample(Transform, _playing.Length);
                _playing = null;
                return;
            }
        }

        _playing.Sample(Transform, _time);
    }
}

/// <summary>Named float and bool parameters that drive an object's poses.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Bools share the float table, so a bool and a float of one name overwrite each other, and an
    /// unset name reads as false.
    /// </summary>
    public void SetBool(string name, bool value) => _floats[name] = value ? 1f : 0f;

    public bool GetBool(string name) => GetFloat(name) != 0f;
}
