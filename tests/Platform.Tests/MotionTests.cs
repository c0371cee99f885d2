/*
 * Checks movement and animation against engine time: a NavAgent's walk, its sleep while idle, clip
 * playback and Animator parameters. Each test adds one component to a scene, finds it again and
 * moves the engine on by a fixed frame, 50 of which make a second. Expected positions therefore
 * follow from speed or clip time multiplied by the number of steps.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class MotionTests
{
    [Fact]
    public void ANavAgentWalksToItsDestinationAtItsSpeedAndFreezesWithTime()
    {
        var e = TestKit.Loaded(s => s.Create("walker").AddComponent(new NavAgent { Speed = 2f }));
        var agent = e.Find("walker")!.GetComponent<NavAgent>()!;
        e.Step(TestKit.Frame);
        agent.SetDestination(new Vector3(0, 0, 4));
        e.Steps(50); // one second
        // 50 steps of 0.02 s at speed 2 cover 2 of the 4 units, which leaves 2.
        Assert.Equal(2f, agent.Transform.Position.Z, 2);
        Assert.Equal(2f, agent.RemainingDistance, 2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, agent.Transform.Forward) < 1e-3f);

        e.Time.TimeScale = 0f;
        e.Steps(50);
        Assert.Equal(2f, agent.Transform.Position.Z, 2);

        e.Time.TimeScale = 1f;
        // Enough time for 4 units with only 2 left to go, so the agent has to stop on the target.
        e.Steps(100);
        Assert.Equal(4f, agent.Transform.Position.Z, 3); // no overshoot
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAgentThatSleepsWhenIdleLeavesTheFrameUntilItHasSomewhereToGo(bool sleeps)
    {
        var e = TestKit.Loaded(s => s.Create("car").AddComponent(new NavAgent { Speed = 5f, SleepWhenIdle = sleeps }));
        var agent = e.Find("car")!.GetComponent<NavAgent>()!;
        e.Steps(2);
        // Baseline for the check further down that a stopped agent leaves the updating count as it
        // was.
        int idle = e.UpdatingCount;
        Assert.Equal(!sleeps, agent.Enabled); // no path yet

        agent.SetDestination(new Vector3(0, 0, 2));
        // Two steps at speed 5 cover 0.2 of the 2 units, so the agent is still under way; 50 more
        // are ample for the rest.
        e.Steps(2);
        Assert.True(agent.Enabled);
        e.Steps(50);
        Assert.Equal(2f, agent.Transform.Position.Z, 3);
        Assert.Equal(!sleeps, agent.Enabled); // arrived

        // The same spot again is nowhere to go; a new one is.
        agent.SetDestination(new Vector3(0, 0, 2));
        // No step in between: SetDestination itself decides whether to wake the agent.
        Assert.Equal(!sleeps, agent.Enabled);
        agent.SetDestination(new Vector3(0, 0, 6));
        Assert.True(agent.Enabled);

        // No speed: asleep where it stands; a speed again: on its way.
        agent.Speed = 0f;
        e.Steps(2);
        Assert.Equal(!sleeps, agent.Enabled);
        Assert.Equal(idle, e.UpdatingCount);
        agent.Speed = 5f;
        // Setting the speed wakes it at once, as the destination was kept while it stood still.
        Assert.True(agent.Enabled);
        // The 4 units left take 40 steps at speed 5.
        e.Steps(50);
        Assert.Equal(6f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void AnAnimationPlaysAClipByNameToItsEnd()
    {
        var e = TestKit.Loaded(s => s.Create("door").AddComponent<Animation>());
        var anim = e.Find("door")!.GetComponent<Animation>()!;
        // The pose writes the clip time straight into X, so the position tells how far playback
        // has come.
        anim.AddClip(new AnimationClip("Open", 1f, static (t, time) => t.LocalPosition = new Vector3(time, 0, 0)));
        e.Step(TestKit.Frame);
        Assert.False(anim.Play("Missing"));
        Assert.True(anim.Play("Open"));
        Assert.True(anim.IsPlaying("Open"));
        e.Steps(25);
        Assert.Equal(0.5f, anim.Transform.LocalPosition.X, 3);
        // 65 steps make 1.3 s, past the end of the 1 s clip.
        e.Steps(40);
        Assert.False(anim.IsPlaying("Open"));
        Assert.Equal(1f, anim.Transform.LocalPosition.X); // ends exactly on its last pose
    }

    [Fact]
    public void AnimatorParametersReadBackWhatWasSet()
    {
        var e = TestKit.Loaded(s => s.Create("walker").AddComponent<Animator>());
        var animator = e.Find("walker")!.GetComponent<Animator>()!;
        // A parameter that was not set reads as 0, which is also what the misspelt name gives at
        // the end.
        Assert.Equal(0f, animator.GetFloat("Speed"));
        animator.SetFloat("Speed", 1.5f);
        animator.SetBool("Sit", true);
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Sit"));
        Assert.Equal(0f, animator.GetFloat("speed")); // names are exact
    }
}
