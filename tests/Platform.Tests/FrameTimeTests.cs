namespace Trestlan.Platform.Tests;

public class FrameTimeTests
{
    // Records the frame time each hook sees; it moves with a body through a still trigger zone.
    private sealed class Clock : Component
    {
        public readonly List<float> UpdateDeltas = new();
        public readonly List<float> FixedDeltas = new();
        public readonly List<float> TriggerDeltas = new();

        protected internal override void Update() => UpdateDeltas.Add(Engine.Time.DeltaTime);

        protected internal override void FixedUpdate() => FixedDeltas.Add(Engine.Time.DeltaTime);

        protected internal override void OnTriggerStay(Collider other) => TriggerDeltas.Add(Engine.Time.DeltaTime);
    }

    private static (Engine Engine, Clock Clock) ClockOnABody()
    {
        var e = TestKit.Loaded(s =>
        {
            var bus = s.Create("bus");
            bus.AddComponent<PhysicsBody>();
            bus.AddComponent(new SphereCollider { Radius = 1f });
            bus.AddComponent<Clock>();
            s.Create("zone").AddComponent(new SphereCollider { Radius = 1f });
        });
        return (e, e.Find("bus")!.GetComponent<Clock>()!);
    }

    [Theory]
    [InlineData(0.02f, 1f, 1, 0.02)]
    [InlineData(0.02f, 2f, 2, 0.04)]
    [InlineData(0.02f, 0f, 0, 0.0)]
    [InlineData(1.0f, 1f, 10, 0.25)] // a hitch: game time stops at the longest frame, steps at their cap
    public void FixedStepsSeeTheFixedStepWhileTheFrameSeesItsScaledTime(float frame, float scale, int steps, double gameTime)
    {
        var (e, clock) = ClockOnABody();
        e.Time.TimeScale = scale;

        e.Step(frame);

        Assert.Equal(steps, clock.FixedDeltas.Count);
        Assert.All(clock.FixedDeltas, d => Assert.Equal(e.Time.FixedDeltaTime, d));
        Assert.All(clock.TriggerDeltas, d => Assert.Equal(e.Time.FixedDeltaTime, d));
        Assert.Equal((float)gameTime, Assert.Single(clock.UpdateDeltas), 5);
        Assert.Equal(gameTime, e.Time.Time, 5);

        // Real time is the wall clock's, hitch or not.
        Assert.Equal(frame, e.Time.UnscaledDeltaTime);
        Assert.Equal(frame, e.Time.UnscaledTime, 5);
    }

    [Fact]
    public void TriggerCallbacksRunInsideTheFixedStep()
    {
        var (e, clock) = ClockOnABody();
        e.Time.TimeScale = 3f;

        e.Steps(5);

        // Enter on the first step, then stay on each of the other fourteen.
        Assert.Equal(14, clock.TriggerDeltas.Count);
        Assert.All(clock.TriggerDeltas, d => Assert.Equal(e.Time.FixedDeltaTime, d));
        Assert.All(clock.UpdateDeltas, d => Assert.Equal(0.06f, d, 5));
    }

    [Fact]
    public void AHitchDropsTheStepsItCouldNotRunInsteadOfCatchingUpLater()
    {
        var (e, clock) = ClockOnABody();

        e.Step(1f);
        Assert.Equal(10, clock.FixedDeltas.Count);

        // Two and a half steps were left over; a kept backlog would run three steps here.
        e.Step(TestKit.Frame);
        Assert.Equal(11, clock.FixedDeltas.Count);
    }

    [Fact]
    public void APlayOnAwakeSourcePlaysAgainEachTimeItsObjectIsShown()
    {
        var clip = new AudioClip("chime", new float[2205]);
        var e = TestKit.Loaded(s => s.Create("speaker").AddComponent(new AudioSource { Clip = clip, PlayOnAwake = true }));
        var speaker = e.Find("speaker")!;
        var source = speaker.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayVersion);

        speaker.SetActive(false);
        Assert.False(source.IsPlaying);
        e.Steps(3);
        speaker.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(2, source.PlayVersion);
        Assert.Equal(2, e.Audio.History.Count(p => p.Clip == "chime"));
    }
}
