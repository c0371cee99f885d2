using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The bus's own sounds, synthesised once per process: the engine loop and the door.</summary>
public static class GameplayClips
{
    private const int Rate = 22050;

    public static AudioClip Engine { get; } = MakeEngine();

    public static AudioClip Door { get; } = MakeDoor();

    private static AudioClip MakeEngine()
    {
        // A low two-partial hum with a slow throb; one second loops cleanly because both partials fit whole cycles.
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float throb = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 6f * t);
            s[i] = throb * (0.45f * Saw(55f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 110f * t));
        }

        return new AudioClip("bus_engine", s, Rate);
    }

    private static AudioClip MakeDoor()
    {
        // A hiss of air that fades, then a soft thud: noise from a fixed seed so every build sounds the same.
        int n = (int)(Rate * 0.5f);
        var s = new float[n];
        uint x = 2463534242;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            float noise = (x / (float)uint.MaxValue) * 2f - 1f;
            float t = i / (float)Rate;
            float hiss = noise * 0.35f * MathF.Exp(-t * 7f);
            float thud = t > 0.38f ? 0.5f * MathF.Sin(2f * MathF.PI * 70f * (t - 0.38f)) * MathF.Exp(-(t - 0.38f) * 30f) : 0f;
            s[i] = hiss + thud;
        }

        return new AudioClip("bus_door", s, Rate);
    }

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
}
