using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Cars that drive and then come to rest are merged with the still scenery's kind in play: the group they join
/// and the room in it were made when the scene was first looked at, so merging them allocates nothing.
/// </summary>
[Collection(AllocationCounting.Name)]
public class MergeAllocationTests
{
    // Moves for its number of frames, then stands still.
    private sealed class Driver : Component
    {
        public int Frames;

        protected internal override void Update()
        {
            if (Frames > 0)
            {
                Frames--;
                Transform.Position += new Vector3(0.1f, 0, 0);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(300)]
    public void CarsComingToRestAreMergedWithoutAllocating(int cars)
    {
        var drivers = new List<Driver>();
        var e = TestKit.Loaded(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                s.Create("House" + i).At(i * 3, 1).AddComponent(new MeshRenderer());
            }

            for (int i = 0; i < cars; i++)
            {
                // Each stops at its own frame, so the merged groups gain members over many frames.
                var car = s.Create("Car" + i).At(i * 2, 1, 9).AddComponent(new Driver { Frames = 5 + (i % 60) });
                car.Object.AddComponent(new MeshRenderer { Texture = i % 3 == 0 ? TexturePattern.Windows : TexturePattern.None });
                drivers.Add(car);
            }
        });
        var tracker = new RendererTracker();
        var merged = new StaticBatches(new DriverClock(timed: false));
        for (int i = 0; i < 4; i++)
        {
            e.Step(TestKit.Frame);
            tracker.Update(e, merged);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            e.Step(TestKit.Frame);
            tracker.Update(e, merged);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(50 + cars, merged.Count);
        Assert.Equal(0, allocated);
    }

    // Hidden when the scene is built (cars kept for later, a barrier down at a crossing, seats of people to come),
    // then shown in play, driving and coming to rest: their states and the room of the groups they join were made
    // when the scene was first looked at.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(40, 10)]
    [InlineData(300, 60)]
    public void HiddenRenderersShownInPlayAreTrackedAndMergedWithoutAllocating(int cars, int round)
    {
        var hidden = new List<SceneObject>();
        var e = TestKit.Loaded(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                s.Create("House" + i).At(i * 3, 1).AddComponent(new MeshRenderer());
            }

            for (int i = 0; i < cars; i++)
            {
                var car = s.Create("Car" + i).At(i * 2, 1, 9);
                car.AddComponent(new Driver { Frames = 5 + (i % 60) });
                car.AddComponent(new MeshRenderer { Texture = i % 3 == 0 ? TexturePattern.Windows : TexturePattern.None });
                hidden.Add(car);
            }

            for (int i = 0; i < round; i++)
            {
                // Small round shapes stay with the moving ones.
                var head = s.Create("Head" + i).At(i, 2, 4);
                head.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new Vector3(0.3f) });
                hidden.Add(head);
            }

            foreach (var o in hidden)
            {
                o.SetActive(false);
            }
        });
        var tracker = new RendererTracker();
        var merged = new StaticBatches(new DriverClock(timed: false));
        for (int i = 0; i < 4; i++)
        {
            e.Step(TestKit.Frame);
            tracker.Update(e, merged);
        }

        Assert.Equal(50, merged.Count);
        long allocated = 0;
        for (int i = 0; i < 120; i++)
        {
            // Shown a few at a time, as traffic comes.
            for (int k = i; k < hidden.Count; k += 120)
            {
                hidden[k].SetActive(true);
            }

            e.Step(TestKit.Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            tracker.Update(e, merged);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        for (int i = 0; i < 80; i++)
        {
            e.Step(TestKit.Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            tracker.Update(e, merged);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(50 + cars, merged.Count);
        Assert.Equal(round, tracker.Moving.Count);
        Assert.Equal(0, allocated);
    }
}
