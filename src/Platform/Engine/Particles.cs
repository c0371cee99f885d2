using System.Numerics;

namespace Trestlan.Platform;

/// <summary>How the backend draws a particle field.</summary>
public enum ParticleLook
{
    /// <summary>A thin streak along the velocity (rain).</summary>
    Streak,

    /// <summary>A small square facing the camera (snow).</summary>
    Flake,
}

/// <summary>
/// A weather effect as one component: a fixed number of particles in a box that travels with a target (the
/// camera), each falling at its own velocity and wrapping round the box, so the view is always full of it.
/// Positions and velocities live in fixed arrays made once; the backend draws the whole field as one batch.
/// Seeded from the engine's random source and stepped in scaled time, so it freezes with the game.
/// </summary>
public sealed class ParticleField : Component
{
    private Vector3[] _positions = [];
    private Vector3[] _velocities = [];
    private float[] _phases = [];
    // Each particle's sway turns at one rate and starts at its own phase: the sines and cosines of the phases
    // are kept, so a frame takes the sine and cosine of the clock once instead of two of them a particle.
    private Vector4[] _phaseTurns = [];
    private float _clock;

    public int Count { get; init; } = 1000;

    /// <summary>Full size of the box around the target that holds the particles.</summary>
    public Vector3 Extent { get; init; } = new(80f, 40f, 80f);

    /// <summary>The box follows this transform (none: the field's own object).</summary>
    public Transform? Target { get; set; }

    /// <summary>Mean velocity, units per second.</summary>
    public Vector3 Velocity { get; init; } = new(0f, -20f, 0f);

    /// <summary>Each particle's velocity differs from the mean by up to this much per axis.</summary>
    public Vector3 Spread { get; init; } = new(0.5f, 4f, 0.5f);

    /// <summary>Side-to-side drift of each particle, units per second (snow sways, rain does not).</summary>
    public float Sway { get; init; }

    public ParticleLook Look { get; init; } = ParticleLook.Streak;

    /// <summary>Streak length in seconds of travel, or flake size in units.</summary>
    public float Size { get; init; } = 0.05f;

    public Color Color { get; set; } = new(190, 200, 215, 150);

    public ReadOnlySpan<Vector3> Positions => _positions;

    public ReadOnlySpan<Vector3> Velocities => _velocities;

    /// <summary>Each particle's phase of sway, radians.</summary>
    internal ReadOnlySpan<float> Phases => _phases;

    /// <summary>The centre of the box the particles wrap in.</summary>
    public Vector3 Center => (Target ?? Transform).Position;

    protected internal override void Awake()
    {
        int n = Math.Max(0, Count);
        _positions = new Vector3[n];
        _velocities = new Vector3[n];
        _phases = new float[n];
        _phaseTurns = new Vector4[n];
        var random = Engine.Random;
        var c = Center;
        for (int i = 0; i < n; i++)
        {
            _positions[i] = c
                + new Vector3(Signed(random) * 0.5f * Extent.X, Signed(random) * 0.5f * Extent.Y, Signed(random) * 0.5f * Extent.Z);
            _velocities[i] = Velocity + new Vector3(Signed(random) * Spread.X, Signed(random) * Spread.Y, Signed(random) * Spread.Z);
            _phases[i] = (float)(random.NextDouble() * MathF.Tau);
            _phaseTurns[i] = new Vector4(MathF.Sin(_phases[i]), MathF.Cos(_phases[i]), MathF.Sin(_phases[i] * 0.7f),
                MathF.Cos(_phases[i] * 0.7f));
        }
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _clock += dt;
        var c = Center;
        var half = Extent * 0.5f;
        // Sideways by sin(phase + 1.3 t), forwards by cos(0.7 (phase + 1.3 t)), each sum of angles worked out.
        float step = Sway * dt;
        var (sinX, cosX) = MathF.SinCos(_clock * 1.3f);
        var (sinZ, cosZ) = MathF.SinCos(_clock * 0.91f);
        for (int i = 0; i < _positions.Length; i++)
        {
            var p = _positions[i] + _velocities[i] * dt;
            if (Sway > 0f)
            {
                var turn = _phaseTurns[i];
                p.X += (turn.X * cosX + turn.Y * sinX) * step;
                p.Z += (turn.W * cosZ - turn.Z * sinZ) * step;
            }

            _positions[i] = c + new Vector3(Wrap(p.X - c.X, half.X), Wrap(p.Y - c.Y, half.Y), Wrap(p.Z - c.Z, half.Z));
        }
    }

    private static float Wrap(float v, float half)
    {
        if (half <= 0f)
        {
            return 0f;
        }

        float size = 2f * half;
        if (v < -half || v >= half)
        {
            v -= size * MathF.Floor((v + half) / size);
        }

        return v;
    }

    private static float Signed(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);
}
