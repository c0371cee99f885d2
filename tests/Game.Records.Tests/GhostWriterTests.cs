using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>A new best's ghost is packed at the end of a run into room made beforehand, and reads back whole.</summary>
public sealed class GhostWriterTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static RunTraceData Trace(int capacity, int states, int stops)
    {
        var d = new RunTraceData(capacity) { Level = 7, Budget = 95.5f, TimeLeft = 12.25f, Complete = true };
        for (int i = 0; i < states; i++)
        {
            d.Add(new TraceState
            {
                Time = i / 60f,
                X = MathF.Sin(i) * 300f,
                Y = 0.5f + (i % 7),
                Z = -i * 0.3f,
                Heading = (i * 13) % 360,
                Distance = i * 0.41f,
                Speed = (i % 90) - 10f,
            });
        }

        for (int i = 0; i < stops; i++)
        {
            d.Stops[d.StopCount++] = new StopEntry(i, i - 1.5f, i * 2f, i * 10f, 3f + i, i * 3);
        }

        return d;
    }

    // A one-minute level, the longest a budget allows, and a trace cut short; stops from none to the most kept.
    [Theory]
    [InlineData(65 * 60, 65 * 60, 4)]
    [InlineData(RunTraceData.MaxStates, RunTraceData.MaxStates, RunTraceData.MaxStops)]
    [InlineData(RunTraceData.MaxStates, 1100, 0)]
    public void AFullTraceIsPackedWithoutAllocatingAndReadsBackWhole(int capacity, int states, int stops)
    {
        // The compressor's close sets itself up once a process (about 5 KB): one file made first, as by an earlier best.
        using (var first = new GhostWriter(capacity))
        {
            first.Write(Trace(capacity, states, stops));
        }

        var data = Trace(capacity, states, stops);
        using var writer = new GhostWriter(capacity);
        Assert.True(writer.Ready);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = writer.Write(data);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(writer.Ready);
        AssertReadsBack(data, bytes.ToArray());
    }

    [Fact]
    public void ATraceLargerThanTheRoomMadeStillGivesAWholeFileAndAWriterMakesOnlyOne()
    {
        var data = Trace(5000, 5000, 3);
        using var writer = new GhostWriter(100);
        AssertReadsBack(data, writer.Write(data).ToArray());
        Assert.Throws<InvalidOperationException>(() => writer.Write(data).Length);
        Assert.Equal(GhostFile.Serialize(data), new GhostWriter(5000).Write(data).ToArray());
    }

    private void AssertReadsBack(RunTraceData data, byte[] file)
    {
        string path = Path.Combine(_dir.Path, "g.ghost");
        File.WriteAllBytes(path, file);
        var back = GhostFile.Read(path, out var problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal((data.Level, data.Budget, data.TimeLeft, data.Complete), (back.Level, back.Budget, back.TimeLeft, back.Complete));
        Assert.Equal(data.Stops.AsSpan(0, data.StopCount).ToArray(), back.Stops.AsSpan(0, back.StopCount).ToArray());
        Assert.Equal(data.States.AsSpan(0, data.Count).ToArray(), back.States.AsSpan(0, back.Count).ToArray());
    }
}
