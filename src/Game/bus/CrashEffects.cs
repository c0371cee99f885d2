using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// What a crash looks like: smoke and sparks, and the body tipping over and sinking below the deck. Only the
/// bus's visual children move; the bus object itself, which the driving rules place and test, stays where it
/// stopped. Built disabled with the bus, so it costs nothing until <see cref="Play"/>.
/// </summary>
public sealed class CrashEffects : Component
{
    public const int SmokeCount = 10;
    public const int SparkCount = 16;

    /// <summary>How far the body sinks and how far it rolls once the tilt has run its course.</summary>
    public const float Drop = 2.6f;
    public const float RollDegrees = 24f;
    public const float TiltSeconds = 1.1f;

    private const float PitchDegrees = 8f;
    private const float SparkSeconds = 1.6f;
    private static readonly Vector3 s_gravity = new(0f, -9.8f, 0f);

    /// <summary>Objects under the bus that show its body; they tilt and sink together.</summary>
    public SceneObject[] body = [];

    public SceneObject[] smoke = [];
    public SceneObject[] sparks = [];

    /// <summary>Where smoke and sparks start, in the bus's own space (the front of the roof).</summary>
    public Vector3 source;

    private Vector3[] _bodyPosition = [];
    private Quaternion[] _bodyRotation = [];
    private readonly Vector3[] _smokeVelocity = new Vector3[SmokeCount];
    private readonly float[] _smokeAge = new float[SmokeCount];
    private readonly Vector3[] _sparkVelocity = new Vector3[SparkCount];
    private readonly float[] _sparkLife = new float[SparkCount];
    private float _time;

    /// <summary>True once the crash has started to show.</summary>
    public bool Playing { get; private set; }

    /// <summary>How far the body has sunk so far.</summary>
    public float Sunk { get; private set; }

    /// <summary>Starts the effects once; later calls change nothing.</summary>
    public void Play()
    {
        if (Playing)
        {
            return;
        }

        Playing = true;
        _time = 0f;
        _bodyPosition = new Vector3[body.Length];
        _bodyRotation = new Quaternion[body.Length];
        for (int i = 0; i < body.Length; i++)
        {
            _bodyPosition[i] = body[i].Transform.LocalPosition;
            _bodyRotation[i] = body[i].Transform.LocalRotation;
        }

        for (int i = 0; i < smoke.Length; i++)
        {
            // Staggered, so the column is full from the start rather than one puff at a time.
            _smokeAge[i] = -i * 0.25f;
            smoke[i].SetActive(false);
        }

        for (int i = 0; i < sparks.Length; i++)
        {
            Spark(i);
        }

        Enabled = true;
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        _time += dt;
        Tilt();
        StepSmoke(dt);
        StepSparks(dt);
    }

    private void Tilt()
    {
        float k = MathF.Min(_time / TiltSeconds, 1f);
        float fall = k * k;
        Sunk = Drop * fall;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RollDegrees * fall * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, PitchDegrees * fall * MathF.PI / 180f);
        var down = new Vector3(0f, -Sunk, 0f);
        for (int i = 0; i < body.Length; i++)
        {
            var t = body[i].Transform;
            t.LocalPosition = Vector3.Transform(_bodyPosition[i], turn) + down;
            t.LocalRotation = turn * _bodyRotation[i];
        }
    }

    private void StepSmoke(float dt)
    {
        for (int i = 0; i < smoke.Length; i++)
        {
            _smokeAge[i] += dt;
            float age = _smokeAge[i];
            if (age < 0f)
            {
                continue;
            }

            var o = smoke[i];
            if (age > 2.5f || !o.ActiveSelf)
            {
                // A puff that has thinned out starts again at the wreck.
                _smokeAge[i] = age = age > 2.5f ? 0f : age;
                var r = Engine.RandomInsideUnitSphere();
                _smokeVelocity[i] = new Vector3(r.X * 0.6f, 1.8f + r.Y * 0.4f, r.Z * 0.6f);
                o.Transform.LocalPosition = source + new Vector3(r.X, -Sunk, r.Z);
                o.SetActive(true);
            }

            var t = o.Transform;
            t.LocalPosition += _smokeVelocity[i] * dt;
            t.LocalScale = new Vector3(0.6f + age * 0.9f);
        }
    }

    private void StepSparks(float dt)
    {
        for (int i = 0; i < sparks.Length; i++)
        {
            _sparkLife[i] -= dt;
            if (_sparkLife[i] <= 0f)
            {
                if (_time < SparkSeconds)
                {
                    Spark(i);
                }
                else
                {
                    sparks[i].SetActive(false);
                    continue;
                }
            }

            _sparkVelocity[i] += s_gravity * dt;
            var t = sparks[i].Transform;
            t.LocalPosition += _sparkVelocity[i] * dt;
            t.LocalScale = new Vector3(MathF.Max(_sparkLife[i] * 2f, 0.05f));
        }
    }

    private void Spark(int i)
    {
        var r = Engine.RandomInsideUnitSphere();
        _sparkVelocity[i] = new Vector3(r.X * 7f, 3f + MathF.Abs(r.Y) * 5f, r.Z * 7f);
        _sparkLife[i] = 0.35f + MathF.Abs(r.Z) * 0.4f;
        var o = sparks[i];
        o.Transform.LocalPosition = new Vector3(r.X * 1.2f, 0.5f, source.Z + r.Y);
        o.SetActive(true);
    }

    /// <summary>Builds the smoke and sparks (hidden) and the disabled component on <paramref name="bus"/>.</summary>
    public static CrashEffects Build(Scene scene, SceneObject bus, SceneObject[] body, Vector3 source)
    {
        var smokeGroup = scene.Create("CrashSmoke", bus);
        var smoke = new SceneObject[SmokeCount];
        for (int i = 0; i < smoke.Length; i++)
        {
            smoke[i] = ShapeKit.Shape(scene, smokeGroup, "Smoke" + i, MeshShape.Sphere, source, Vector3.One,
                new Color(70, 70, 76, 170));
            smoke[i].SetActive(false);
        }

        var sparkGroup = scene.Create("CrashSparks", bus);
        var sparks = new SceneObject[SparkCount];
        for (int i = 0; i < sparks.Length; i++)
        {
            var colour = i % 3 == 0 ? new Color(255, 240, 160) : new Color(255, 170, 40);
            sparks[i] = ShapeKit.Shape(scene, sparkGroup, "Spark" + i, MeshShape.Box, source, new Vector3(0.18f), colour);
            sparks[i].SetActive(false);
        }

        var effects = bus.AddComponent(new CrashEffects { body = body, smoke = smoke, sparks = sparks, source = source });
        effects.Enabled = false;
        return effects;
    }
}
