using QORA;

namespace Trestlan.Sdk.Tests;

/// <summary>
/// A unit whose loads keep failing is retried after each back-off without costing the main thread anything once
/// warm: the job that starts the retry, its routine, the load's log line and analytics event, and the load request.
/// </summary>
[Collection(AllocationCounting.Name)]
public class AdRetryAllocationTests
{
    // Steps like AdRig.Frames, counting only what the engine's frames allocate on this thread.
    private static long StepCounting(AdRig rig, int frames)
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            Assert.True(rig.Network.WaitIdle(), "the network thread did not settle");
            rig.F.Time.Advance(TimeSpan.FromSeconds(AdRig.Dt));
            Assert.True(rig.Network.WaitIdle(), "the network thread did not settle");
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Engine.Step(AdRig.Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(rig.Network.WaitIdle(), "the network thread did not settle");
        return bytes;
    }

    private static List<string> OpenStats(AdRig rig) => rig.AdStats().FindAll(s => s.StartsWith("ad_open", StringComparison.Ordinal));

    [Fact]
    public void RetriesOfAFailingAppOpenUnitAllocateNothingOnTheMainThreadOnceWarm()
    {
        using var rig = new AdRig(script: (f, _) => f == AdFormat.AppOpen ? AdErrorCode.NoFill : null);

        // Three failures warm every path up: back-offs of 2, 4 and 8 s.
        rig.Until(() => rig.LoadTimes.TryGetValue(AdFormat.AppOpen, out var t) && t.Count >= 4, "the fourth load", 30);
        int loads = rig.LoadTimes[AdFormat.AppOpen].Count;
        int events = OpenStats(rig).Count;

        // The next two back-offs, 16 and 32 s, and a little more.
        long bytes = StepCounting(rig, 490);

        Assert.Equal(loads + 2, rig.LoadTimes[AdFormat.AppOpen].Count);
        Assert.Equal(6, rig.Ads.AdOpenRetryAttemp[0]);
        var stats = OpenStats(rig);
        Assert.Equal(["ad_open_load_fail", "ad_open_load", "ad_open_load_fail", "ad_open_load", "ad_open_load_fail"],
            stats.GetRange(events - 1, stats.Count - events + 1));
        Assert.Equal(6, rig.Logged("==> Load ad open/resume failed, code: NoFill <=="));
        Assert.Equal(0, bytes);
    }
}
