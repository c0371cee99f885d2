using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>
/// With room made for the scene's widgets, the first focus ring and the first press over a full screen sort the
/// widgets in that room.
/// </summary>
[Collection(AllocationCounting.Name)]
public class UiDrawOrderAllocationTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(200)]
    [InlineData(1500)]
    public void TheFirstRingAndPressOverAFullScreenGrowNothing(int widgets)
    {
        var e = Screen(widgets);
        e.Ui.ReserveDrawOrder(widgets + 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool shown = Ring(e, out var hit);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(shown);
        Assert.Equal("Play", hit?.Name);
        Assert.Equal(0, allocated);
    }

    private static bool Ring(Engine e, out Widget? hit)
    {
        bool shown = e.Ui.FocusRingShown();
        hit = e.Ui.HitTest(new Vector2(640, 360));
        return shown;
    }

    // A button with the focus shown, among this many images.
    private static Engine Screen(int widgets)
    {
        var e = TestKit.Loaded(s =>
        {
            var root = s.Create("Screen");
            root.AddComponent(new Canvas());
            s.Create("Play", root).AddComponent(new UiButton { Size = new Vector2(200, 60) });
            for (int i = 0; i < widgets; i++)
            {
                var at = new Vector2(300 + (i % 50), i / 50);
                s.Create("Part" + i, root).AddComponent(new UiImage { Size = new Vector2(4, 4), Offset = at });
            }
        });
        e.Ui.Navigation.Next = new InputBinding { Keys = [Key.Tab] };
        e.Step(TestKit.Frame);
        e.Input.TapKey(Key.Tab);
        e.Step(TestKit.Frame);
        return e;
    }
}
