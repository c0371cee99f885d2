using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// What a level sounds like, rendered by the offline mixer from the engine's sources and one-shots: sound
/// is really produced while driving, nothing at all with the setting off or the listener muted, and the
/// end of a level leaves only its result to be heard.
/// </summary>
public sealed class GameplayMixTests
{
    /// <summary>Standing for <paramref name="stand"/> seconds (the first announcement), then driving at half throttle.</summary>
    private static GameplayHarness DrivingRun(int level, int stored, bool mute, float stand = 3.4f, float drive = 4f)
    {
        var h = GameplayHarness.Start(level: level, seed: s => s.SetInt(PrefKeys.Sound, stored), mix: true, mute: mute);
        h.StepSeconds(stand);
        h.Throttle(0.5f);
        h.StepSeconds(drive);
        return h;
    }

    private static double ClipRms(AudioClip clip)
    {
        double sum = 0;
        foreach (float v in clip.Samples)
        {
            sum += v * (double)v;
        }

        return Math.Sqrt(sum / Math.Max(1, clip.Samples.Length));
    }

    [Theory]
    [InlineData("drive-sound-on", 0, false)]
    [InlineData("drive-sound-off", 1, false)]
    [InlineData("drive-muted", 0, true)]
    public void ADrivingRunIsHeardUnlessSoundIsOffOrMuted(string name, int stored, bool mute)
    {
        var h = DrivingRun(level: 0, stored, mute);
        var mixer = h.Mixer!;
        mixer.WriteWav(MixOutput.PathFor(name));
        Assert.InRange(mixer.Seconds, 7.3, 7.5);
        bool heard = stored == 0 && !mute;
        if (!heard)
        {
            Assert.Equal(0.0, mixer.Rms());
            return;
        }

        // The first announcement, alone before the bus sets off, as loud as the clip itself.
        var first = GameplayClips.Announcements[RingLine.Layouts[0].FirstAnnouncement];
        double spoken = mixer.Rms(0.05, first.Length);
        Assert.InRange(spoken, ClipRms(first) * 0.9, ClipRms(first) * 1.15);

        // Then the engine: a steady loop at half throttle.
        double engine = mixer.Rms(3.6, 7.4);
        Assert.True(engine > 0.02, $"engine RMS {engine}");
        Assert.InRange(mixer.Rms(3.6, 5.4) / mixer.Rms(5.5, 7.3), 0.9, 1.1);
    }

    [Fact]
    public void TheEngineLoopPlaysOnWithoutRestartingAndStopsWhenTheBusStops()
    {
        var h = DrivingRun(level: 1, stored: 0, mute: false, stand: 3.4f, drive: 0.5f);
        var mixer = h.Mixer!;
        var starts = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            starts.Add(mixer.Count);
            h.Step();
        }

        // A loop restarted every frame would replay its first 1/60 s, so every frame would sound the same.
        const int span = 360;
        double leastChange = double.MaxValue;
        for (int i = 1; i < starts.Count; i++)
        {
            var a = mixer.Samples.Slice(starts[i - 1], span);
            var b = mixer.Samples.Slice(starts[i], span);
            double change = 0;
            for (int k = 0; k < span; k++)
            {
                change = Math.Max(change, Math.Abs(a[k] - b[k]));
            }

            leastChange = Math.Min(leastChange, change);
        }

        Assert.True(leastChange > 0.01, $"two frames in a row sounded alike (difference {leastChange})");
        double whole = ClipRms(GameplayClips.Engine) * 0.5 * 0.5; // volume 0.5 × throttle 0.5
        Assert.InRange(mixer.Rms(starts[0] / (double)mixer.SampleRate, mixer.Seconds), whole * 0.85, whole * 1.15);

        h.Throttle(0f);
        double stopped = mixer.Seconds;
        h.StepSeconds(1f);
        Assert.Equal(0.0, mixer.Rms(stopped, mixer.Seconds));
    }

    [Fact]
    public void TheRainLoopIsHeardOnARainyLevelAndNotOnADryOne()
    {
        // Standing still after the first announcement: only the weather can sound.
        var rainy = DrivingRun(level: 2, stored: 0, mute: false, stand: 4f, drive: 0f).Mixer!;
        var dry = DrivingRun(level: 1, stored: 0, mute: false, stand: 4f, drive: 0f).Mixer!;
        rainy.WriteWav(MixOutput.PathFor("stand-rain"));
        Assert.True(rainy.Rms(3.5, 4f) > 0.01, $"rain RMS {rainy.Rms(3.5, 4f)}");
        Assert.Equal(0.0, dry.Rms(3.5, 4f));
    }

    public static TheoryData<string, string> Endings => new()
    {
        { "red-light", "level_failed" },
        { "crash", "level_failed" },
        { "complete", "level_complete" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AtTheEndOfALevelOnlyTheResultSoundIsHeard(string ending, string result)
    {
        // A rainy level with the engine running: everything that could go on sounding.
        var h = DrivingRun(level: 2, stored: 0, mute: false);
        var mixer = h.Mixer!;
        switch (ending)
        {
            case "red-light":
                h.Vehicle.signalViolate();
                break;
            case "crash":
                h.Vehicle.Stop();
                break;
            default:
                h.Manager.ActivePanel(GameManager.CompletePanel);
                break;
        }

        int at;
        do
        {
            at = mixer.Count;
            h.Step();
        }
        while (!h.Shown(GameManager.FailedPanel) && !h.Shown(GameManager.CompletePanel) && !h.Shown(GameManager.BusUnlockPanel));

        h.StepSeconds(3f);
        mixer.WriteWav(MixOutput.PathFor("end-" + ending));
        var clip = result == "level_failed" ? GameplayClips.LevelFailed : GameplayClips.LevelComplete;
        Assert.Equal(result, clip.Name);

        // Sample for sample, what is heard from the result on is the result clip and nothing else.
        var heard = mixer.Samples[at..];
        Assert.True(heard.Length > clip.Samples.Length);
        double worst = 0;
        for (int i = 0; i < heard.Length; i++)
        {
            float expected = i < clip.Samples.Length ? clip.Samples[i] : 0f;
            worst = Math.Max(worst, Math.Abs(heard[i] - expected));
        }

        Assert.True(worst < 1e-4, $"largest difference from the result clip alone: {worst}");
        Assert.True(mixer.Rms(at / (double)mixer.SampleRate, at / (double)mixer.SampleRate + clip.Length) > 0.01);

        var sound = h.Coordinator<SoundManager>();
        Assert.True(sound.GameOver);
        foreach (var s in sound.audio_sources)
        {
            Assert.Equal(s.Object.Name != "EventHandling", s.Mute);
        }
    }
}
