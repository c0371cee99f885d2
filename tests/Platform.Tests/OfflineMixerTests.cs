/*
 * Drives an engine by fixed steps and checks the samples an OfflineMixer gathers from its audio
 * sources, then the movement of particle fields. Rig builds an engine with one source and a mixer
 * on it, and Run steps the engine before mixing each frame, so a change made between two runs is
 * heard from the next frame on. Samples pile up over the whole test, which is why the assertions
 * use absolute indexes: frame n starts at sample 20 * n. The particle tests need no mixer and
 * compare positions between steps.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>
/// The offline mixer hears the engine's audio state as the window's sound would, and the weather particles stay put in
/// their box.
/// </summary>
public sealed class OfflineMixerTests
{
    /// <summary>
    /// Clips are made at this same rate, so at pitch 1 one clip sample gives one mixed sample, and
    /// sample n lies at n / 1000 seconds.
    /// </summary>
    private const int Rate = 1000;
    private const float Dt = 0.02f; // 20 samples a frame at 1000 Hz

    // A ramp 0.01, 0.02 ... so any sample tells where in the clip it came from.
    private static AudioClip Ramp(string name, int length) =>
        new(name, Enumerable.Range(1, length).Select(i => i / 1000f).ToArray(), Rate);

    private static (Engine Engine, AudioSource Source, OfflineMixer Mixer) Rig()
    {
        var e = TestKit.Loaded(s => s.Create("speaker").AddComponent<AudioSource>());
        return (e, e.Find("speaker")!.GetComponent<AudioSource>()!, new OfflineMixer(e, Rate));
    }

    private static void Run(Engine e, OfflineMixer m, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The step comes first so that the mixer hears the state the engine has reached in
            // this frame.
            e.Step(Dt);
            m.Mix(Dt);
        }
    }

    [Fact]
    public void ALoopPlaysOnAcrossFramesAndOnlyPlayAgainRestartsIt()
    {
        var (e, src, mix) = Rig();
        src.Clip = Ramp("loop", 30);
        src.Loop = true;
        src.Play();
        Run(e, mix, 5);
        for (int i = 0; i < 100; i++)
        {
            // Sample 29 is the ramp's last value, 0.030, and sample 30 is 0.001 again, though the
            // wrap falls in the middle of a frame.
            Assert.Equal((i % 30 + 1) / 1000f, mix.Samples[i], 5);
        }

        src.Play();
        Run(e, mix, 1);
        // Playing on would have given 0.011 here, as 100 % 30 is 10.
        Assert.Equal(0.001f, mix.Samples[100], 5);
    }

    [Theory]
    [InlineData(1f, 40)]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 80)]
    public void PitchChangesHowFastAClipIsPlayed(float pitch, int heardSamples)
    {
        var (e, src, mix) = Rig();
        src.Clip = Ramp("tone", 40);
        src.Pitch = pitch;
        src.Play();
        // Six frames make 120 samples, enough for the slowest case, which needs 80.
        Run(e, mix, 6);
        int heard = 0;
        foreach (float v in mix.Samples)
        {
            // The ramp holds no zero, so a zero in the mix means the clip is over.
            heard += v != 0f ? 1 : 0;
        }

        Assert.Equal(heardSamples, heard);
    }

    [Fact]
    public void OneShotsFollowTheirSourcesMuteAndVolumeAndTheListenersMute()
    {
        var (e, src, mix) = Rig();
        var clip = new AudioClip("beep", Enumerable.Repeat(0.5f, 100).ToArray(), Rate);
        src.Volume = 0.5f;
        src.PlayOneShot(clip);
        Run(e, mix, 1);
        // Clip level 0.5 times source volume 0.5.
        Assert.Equal(0.25f, mix.Samples[0], 5);
        src.Mute = true;
        Run(e, mix, 1);
        // Samples 20 to 39 belong to the muted frame; 45 below lies in the one after it. The beep
        // is 100 samples long, so it is still sounding then.
        Assert.Equal(0f, mix.Samples[25]);
        src.Mute = false;
        Run(e, mix, 1);
        Assert.Equal(0.25f, mix.Samples[45], 5);

        e.Audio.Muted = true;
        src.PlayOneShot(clip);
        Run(e, mix, 10);
        // The range is in seconds: samples 60 to 260, from the moment the listener was muted. It
        // covers the rest of the first beep as well as the second.
        Assert.Equal(0.0, mix.Rms(0.06, 0.26));
    }

    [Fact]
    public void AListenerPauseHoldsEveryVoiceWhereItIs()
    {
        var (e, src, mix) = Rig();
        src.Clip = Ramp("long", 200);
        src.Play();
        Run(e, mix, 1);
        e.Audio.Paused = true;
        Run(e, mix, 3);
        e.Audio.Paused = false;
        Run(e, mix, 1);
        Assert.Equal(0.0, mix.Rms(0.02, 0.08));
        // Had the voice run on silently during the three paused frames, this would be 0.081.
        Assert.Equal(0.021f, mix.Samples[80], 5); // carries on with sample 21
    }

    [Fact]
    public void TheWavFileHoldsTheMixAsSixteenBitMono()
    {
        var (e, src, mix) = Rig();
        src.Clip = new AudioClip("half", Enumerable.Repeat(0.5f, 50).ToArray(), Rate);
        src.Play();
        Run(e, mix, 5);
        var path = Path.Combine(Path.GetTempPath(), "trestlan-mixer-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            mix.WriteWav(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            // 100 samples of two bytes each; they follow a header of 44 bytes.
            Assert.Equal(200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal(44 + 200, bytes.Length);
            Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
            // Sample 60 lies past the end of the 50-sample clip, so the file must hold silence
            // there.
            Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * 60)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AParticleFieldIsSeededByTheEngineStaysInItsBoxAndFreezesWithTime()
    {
        Engine Make() =>
            TestKit.Loaded(s => s.Create("rain").AddComponent(new ParticleField { Count = 200, Extent = new Vector3(10f, 8f, 10f) }));
        var a = Make();
        var b = Make();
        a.Steps(50);
        b.Steps(50);
        var fa = a.Find("rain")!.GetComponent<ParticleField>()!;
        var fb = b.Find("rain")!.GetComponent<ParticleField>()!;
        // Exact equality: two engines set up alike must draw the same random numbers in the same
        // order.
        Assert.Equal(fa.Positions.ToArray(), fb.Positions.ToArray());
        foreach (var p in fa.Positions)
        {
            // The box is centred on the object, so each bound is half the extent.
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, -4f, 4f);
            Assert.InRange(p.Z, -5f, 5f);
        }

        // Copied, because the field's positions change with later steps.
        var before = fa.Positions.ToArray();
        a.Time.TimeScale = 0f;
        a.Steps(10);
        Assert.Equal(before, fa.Positions.ToArray());
        a.Time.TimeScale = 1f;
        a.Steps(1);
        Assert.NotEqual(before, fa.Positions.ToArray());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.7)]
    [InlineData(900.0)]
    public void SnowSwaysBySineAndCosineOfItsPhaseAndTheClock(double secondsBefore)
    {
        // No fall and no spread: every step moves a flake by its sway alone.
        const float sway = 1.5f, dt = 1f / 60f;
        // The box is huge beside a sway of at most 1.5 / 60 = 0.025 a step, which keeps the edges
        // out of the way.
        var e = TestKit.Loaded(s => s.Create("snow").AddComponent(new ParticleField
        {
            Count = 64,
            Extent = new Vector3(1000f, 1000f, 1000f),
            Velocity = Vector3.Zero,
            Spread = Vector3.Zero,
            Sway = sway,
        }));
        var field = e.Find("snow")!.GetComponent<ParticleField>()!;
        // The field's clock adds up the steps as floats, as this one does.
        float clock = 0f;
        // The longest case runs about 54,000 steps, enough for rounding in the summed clock to
        // matter; multiplying frames by dt would give another value.
        for (int frame = 0; frame < (int)(secondsBefore / dt); frame++)
        {
            e.Step(dt);
            clock += dt;
        }

        for (int frame = 0; frame < 30; frame++)
        {
            var was = field.Positions.ToArray();
            e.Step(dt);
            clock += dt;
            for (int i = 0; i < was.Length; i++)
            {
                // Uses the clock after this step's dt was added. Z follows the cosine at 0.7 of
                // the same phase, so the two axes drift apart.
                float ph = field.Phases[i] + clock * 1.3f;
                var moved = field.Positions[i] - was[i];
                // The difference of two large floats loses digits, so the tolerance grows with the
                // distance from zero.
                Assert.Equal(MathF.Sin(ph) * sway * dt, moved.X, 1e-5f * (1 + Math.Abs(was[i].X)));
                Assert.Equal(MathF.Cos(ph * 0.7f) * sway * dt, moved.Z, 1e-5f * (1 + Math.Abs(was[i].Z)));
                Assert.Equal(0f, moved.Y);
            }
        }
    }
}
