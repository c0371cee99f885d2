using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The menus' own sound: one short click, synthesised once per process.</summary>
public static class MenuClips
{
    private const int Rate = 22050;

    /// <summary>Played by every menu button before it acts.</summary>
    public static AudioClip ButtonPress { get; } = MakeClick();

    private static AudioClip MakeClick()
    {
        // A bright tick that falls in pitch and dies within 60 ms: short enough to sit under fast presses.
        int n = (int)(Rate * 0.06f);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float freq = 1400f - 9000f * t;
            phase += freq / Rate;
            s[i] = 0.5f * MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t * 70f);
        }

        return new AudioClip("button_press", s, Rate);
    }
}
