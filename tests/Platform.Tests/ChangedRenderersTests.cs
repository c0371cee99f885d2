namespace Trestlan.Platform.Tests;

/// <summary>
/// The engine's list of changed renderers has room for every renderer a backend watches, so a frame in which more
/// of them change than ever before (a crowd of cars setting off, every lamp of a junction) allocates nothing.
/// </summary>
[Collection(AllocationCounting.Name)]
public class ChangedRenderersTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(600)]
    public void EveryWatchedRendererChangingInOneFrameGrowsNothing(int count)
    {
        var renderers = new List<MeshRenderer>();
        var e = TestKit.Loaded(s =>
        {
            for (int i = 0; i < count; i++)
            {
                renderers.Add(s.Create("Lamp" + i).At(i).AddComponent(new MeshRenderer()));
            }
        });
        e.Step(TestKit.Frame);

        // A change to a renderer nobody watches goes on no list; it makes the change path's own first-use objects.
        renderers[0].Color = new Color((byte)9, (byte)9, (byte)9);
        Assert.Empty(e.ChangedRenderers);

        // As a backend does: it watches each renderer, and takes the changed ones off the list after a frame.
        foreach (var r in renderers)
        {
            r.Watched = true;
        }

        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < renderers.Count; i++)
            {
                renderers[i].Color = new Color((byte)(round + 1), (byte)i, (byte)7);
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(count, e.ChangedRenderers.Count);
            Assert.Equal(0, bytes);
            foreach (var r in e.ChangedRenderers)
            {
                r.Watched = true;
            }

            e.ChangedRenderers.Clear();
        }
    }
}
