using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>The window loop's figures: which frame a phase counts to, the warm-up, and what the report says.</summary>
public class FrameStatsTests
{
    private const int Frames = FrameStats.WarmupFrames + 10;

    // A loop as the host runs it: each frame's input and step measured before the frame begins.
    private static FrameStats Loop(bool timed, Action<FrameStats, int> drawing, Action<FrameStats, int>? stepping = null)
    {
        var stats = new FrameStats(new DriverClock(timed), timed, Frames);
        for (int f = 0; f < Frames; f++)
        {
            stats.ForNextFrame();
            stats.Begin(WindowPhase.Step);
            stepping?.Invoke(stats, f);
            stats.End();
            stats.BeginFrame();
            drawing(stats, f);
        }

        stats.Finish();
        return stats;
    }

    private static void Allocate(WindowPhase phase, FrameStats stats, int bytes)
    {
        stats.Begin(phase);
        GC.KeepAlive(bytes > 0 ? new byte[bytes] : null);
        stats.End();
    }

    [Fact]
    public void AllocationIsPutDownToItsPhaseFromTheEndOfTheWarmUp()
    {
        // A large allocation in the warm-up only, a small one in every frame.
        var stats = Loop(timed: false, (s, f) => Allocate(WindowPhase.Interface, s, f < FrameStats.WarmupFrames ? 4_000 : 1_000));

        double interfaceBytes = stats.BytesPerFrame(WindowPhase.Interface);
        Assert.InRange(interfaceBytes, 1_000, 1_100);
        Assert.Equal(0, stats.BytesPerFrame(WindowPhase.World));
        Assert.Equal(interfaceBytes, stats.MainThreadBytesPerFrame(), 6);
        Assert.Equal(Frames - FrameStats.WarmupFrames, stats.AllocatingFrames);
    }

    [Fact]
    public void OnlyTheFramesThatAllocatedAreCountedAsAllocating()
    {
        // Frames 63 and 66 allocate, one while drawing and one in the step measured ahead for it.
        var stats = Loop(
            timed: false,
            (s, f) => Allocate(WindowPhase.World, s, f == 63 ? 64 : 0),
            (s, f) => GC.KeepAlive(f == 66 ? new byte[64] : null));

        Assert.Equal(2, stats.AllocatingFrames);
    }

    [Fact]
    public void WorkMeasuredAheadCountsToTheFrameItWasFor()
    {
        // The step measured before frame 60 begins is that frame's, so ten steady frames count ten steps of 5,000
        // bytes; the steps before the warm-up ended (4,000 bytes each) count to none of them.
        var stats = Loop(
            timed: false,
            (s, f) => { },
            (s, f) => GC.KeepAlive(new byte[f < FrameStats.WarmupFrames ? 4_000 : 5_000]));

        Assert.InRange(stats.BytesPerFrame(WindowPhase.Step), 5_000, 5_100);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReportNamesEveryPhaseAndProcessorTimeOnlyWhenTimed(bool timed)
    {
        var stats = Loop(timed, (s, f) => Allocate(WindowPhase.World, s, 16));

        string report = stats.BareReport(withInterface: false, merged: 3, corners: 12);

        Assert.Contains("phases input ", report);
        foreach (string phase in (string[])["step", "prepare", "world", "particles", "interface", "present", "swap"])
        {
            Assert.Contains($", {phase} ", report);
        }

        Assert.Equal(timed, report.Contains("processor time", StringComparison.Ordinal));
        Assert.Equal(timed, report.Contains("ms its own", StringComparison.Ordinal));
        Assert.Contains("bytes allocated per frame on the main thread", report);
    }
}
