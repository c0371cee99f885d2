/*
 * Checks which renderers get merged, which are still checked each frame, and how a change takes
 * one out again. Build makes a small scene, and City.Frames steps the engine and then updates the
 * tracker, which is handed the merged batches. A typical test runs six frames to get the house
 * merged, changes something, runs one more frame and compares the counts. Between a change and the
 * next update, the engine's ChangedRenderers holds what was reported.
 */
using System.Numerics;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Renderers that stand still are merged and no longer checked each frame; the engine reports every change to
/// one of them, so it is never drawn where it was.
/// </summary>
public class RendererTrackerTests
{
    private sealed class City
    {
        public required Engine Engine { get; init; }

        public required MeshRenderer House { get; init; }

        public required SceneObject Block { get; init; }

        public RendererTracker Tracker { get; } = new();

        public StaticBatches Merged { get; } = new(new DriverClock(timed: false));

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The step comes first so that the tracker sees this frame's moves, not those of
                // the frame before.
                Engine.Step(TestKit.Frame);
                Tracker.Update(Engine, Merged);
            }
        }

        /// <summary>
        /// BackendState has to be set by now, or reading Group throws, so ask only after Frames has
        /// run.
        /// </summary>
        public bool HouseMerged => ((RendererState)House.BackendState!).Group != null;
    }

    // A block of 50 still boxes with a house among them, under a parent, and a car that moves every frame.
    private static City Build()
    {
        // Both are filled in by the scene callback, which has run by the time Loaded returns.
        MeshRenderer house = null!;
        SceneObject block = null!;
        var e = TestKit.Loaded(s =>
        {
            block = s.Create("Block");
            for (int i = 0; i < 50; i++)
            {
                var o = s.Create("Box" + i).At(i * 3, 1);
                o.SetParent(block);
                var r = o.AddComponent(new MeshRenderer());
                if (i == 7)
                {
                    house = r;
                }
            }

            s.Create("Car").At(0, 1, 9).AddComponent(new Mover()).Object.AddComponent(new MeshRenderer());
        });
        return new City { Engine = e, House = house, Block = block };
    }

    [Fact]
    public void StillRenderersAreMergedAndThenOnlyTheMovingOnesAreChecked()
    {
        var city = Build();
        city.Frames(1);
        // The 50 boxes and the car: after one frame nothing has stood still long enough to be left
        // alone.
        Assert.Equal(51, city.Tracker.Checked);
        city.Frames(5);

        Assert.Equal(50, city.Merged.Count);
        Assert.True(city.HouseMerged);
        Assert.True(city.House.Watched);
        Assert.Equal(1, city.Tracker.Checked);
        Assert.Equal("Car", Assert.Single(city.Tracker.Moving).Name);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // what changes on the merged house, whether it is still drawn
        { "moved", true },
        { "parent moved", true },
        { "resized", true },
        { "recoloured", true },
        { "see-through", true },
        { "made invisible", false },
        { "disabled", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToAMergedRendererTakesItOutOfTheMergedGeometryInTheNextFrame(string change, bool drawn)
    {
        var city = Build();
        city.Frames(6);
        Assert.True(city.HouseMerged);

        var h = city.House;
        // An entry in Changes without a case here would alter nothing, and the check that the
        // house has left the merged geometry would fail.
        switch (change)
        {
            case "moved": h.Transform.Position += new Vector3(0, 0, 2); break;
            case "parent moved": city.Block.Transform.Position = new Vector3(0, 0, -4); break;
            case "resized": h.Size = new Vector3(2, 1, 1); break;
            // Alpha sets the three colour cases apart: at 255 the house can be merged again, at
            // 120 it is drawn but stays out, and at 0 it is not drawn.
            case "recoloured": h.Color = new Color(200, 10, 10, 255); break;
            case "see-through": h.Color = new Color(200, 10, 10, 120); break;
            case "made invisible": h.Color = new Color(200, 10, 10, 0); break;
            case "disabled": h.Enabled = false; break;
        }

        city.Frames(1);

        Assert.False(city.HouseMerged);
        Assert.False(h.Watched);
        Assert.Equal(drawn, city.Tracker.Moving.Contains(h));
        if (change == "parent moved")
        {
            // The whole block moved with its parent: every box left the merged geometry.
            Assert.Equal(0, city.Merged.Count);
        }
        else
        {
            Assert.Equal(49, city.Merged.Count);
        }

        // Once it stands still again (and is drawn) it is merged again, after a longer wait.
        city.Frames(40);
        Assert.Equal(drawn && change != "see-through", city.HouseMerged);
    }

    [Fact]
    public void ARendererDisabledAndEnabledAgainInOneFrameStaysMergedAndWatched()
    {
        var city = Build();
        city.Frames(6);

        city.House.Enabled = false;
        // No frame runs between the two lines, so the tracker only meets the final state, which is
        // the same as before.
        city.House.Enabled = true;
        city.Frames(1);

        Assert.True(city.HouseMerged);
        Assert.True(city.House.Watched);
        Assert.Empty(city.Engine.ChangedRenderers);
        // Moving it afterwards proves that changes still get through, not just that the Watched
        // flag is set.
        city.House.Transform.Position += Vector3.One;
        city.Frames(1);
        Assert.False(city.HouseMerged);
    }

    [Fact]
    public void ADestroyedOrDeactivatedMergedRendererLeavesTheMergedGeometry()
    {
        var city = Build();
        city.Frames(6);

        city.Engine.Destroy(city.House.Object);
        // A box other than the house, which is child 7, so two renderers go in the same frame.
        city.Block.ChildList[3].SetActive(false);
        city.Frames(1);

        // The set changed: everything left is looked at again.
        Assert.Equal(49, city.Tracker.Checked);
        // The 50 boxes less the destroyed and the deactivated one. The 49 checked also include the
        // car, which is not merged.
        Assert.Equal(48, city.Merged.Count);
        Assert.False(city.HouseMerged);
    }

    [Fact]
    public void TheEngineReportsAWatchedRendererOnceAndAnUnwatchedOneNever()
    {
        var city = Build();
        var h = city.House;
        h.Transform.Position += Vector3.One;
        // The tracker has not run yet, so the house is not watched and its move goes unreported.
        Assert.Empty(city.Engine.ChangedRenderers);

        city.Frames(6);
        h.Transform.Position += Vector3.One;
        h.Size = new Vector3(3, 3, 3);
        h.Enabled = false;

        // No update ran since the three changes, so they are all still pending, yet they make a
        // single entry.
        Assert.Same(h, Assert.Single(city.Engine.ChangedRenderers));
    }

    private sealed class Mover : Component
    {
        /// <summary>
        /// Moves by a little in each update, so the car never counts as still and stays among the
        /// checked.
        /// </summary>
        protected internal override void Update() => Transform.Position += new Vector3(0.1f, 0, 0);
    }
}
