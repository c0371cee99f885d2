using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>The game's loops, played round by the mixer: the seam is no louder a step than the sound itself.</summary>
public sealed class LoopSeamTests
{
    [Theory]
    [InlineData("engine")]
    [InlineData("rain")]
    public void ALoopRenderedRoundSeveralTimesStepsNoHarderAtItsSeamThanAnywhereElse(string name)
    {
        var clip = name == "engine" ? GameplayClips.Engine : GameplayClips.Rain;
        Assert.NotEmpty(clip.Samples);
        var engine = new Engine(new EngineOptions { Log = new Log(console: false) });
        engine.CreateObject("Loop").AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = true, Volume = 1f });
        var mixer = new OfflineMixer(engine);
        int frames = (int)MathF.Ceiling(((3.5f * clip.Length) + 0.2f) * 60f);
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            mixer.Mix(1f / 60f);
        }

        mixer.WriteWav(MixOutput.PathFor("loop-" + name));
        var s = mixer.Samples;
        int period = clip.Samples.Length;
        int first = FirstSound(s);
        Assert.True(s.Length > first + (3 * period), "the loop did not play round three times");

        // The biggest step between samples away from the seams, and at them.
        var atSeam = new bool[s.Length];
        for (int seam = first + period; seam < s.Length; seam += period)
        {
            for (int k = -2; k <= 2; k++)
            {
                if (seam + k > 0 && seam + k < s.Length)
                {
                    atSeam[seam + k] = true;
                }
            }
        }

        float inside = 0f;
        float seamStep = 0f;
        for (int i = first + 1; i < s.Length; i++)
        {
            float step = MathF.Abs(s[i] - s[i - 1]);
            if (atSeam[i])
            {
                seamStep = MathF.Max(seamStep, step);
            }
            else
            {
                inside = MathF.Max(inside, step);
            }
        }

        Assert.True(seamStep <= inside * 1.05f, $"{name}: a step of {seamStep:0.0000} at the seam, at most {inside:0.0000} elsewhere");
    }

    // Where the loop starts in the mix (the first frame's rendering may begin before the source plays).
    private static int FirstSound(ReadOnlySpan<float> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != 0f)
            {
                return i;
            }
        }

        return 0;
    }
}
