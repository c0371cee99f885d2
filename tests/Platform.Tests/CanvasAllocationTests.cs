using System.Numerics;
using Raylib_cs;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// A screen that gains a panel in play (the turn warning over the HUD, the end-of-level panel) keeps its
/// canvas's calls, text and corners in the room the canvas was made with.
/// </summary>
[Collection(AllocationCounting.Name)]
public class CanvasAllocationTests
{
    // Paints every call as one quad from its arguments, from room of its own.
    private sealed class Painter : ICanvasPainter
    {
        private readonly Vector3[] _p = new Vector3[4];
        private readonly Vector2[] _t = new Vector2[4];
        private readonly uint[] _k = new uint[4];

        public bool Paint(CanvasCalls calls, List<int> missed, CanvasGeometry into)
        {
            foreach (int i in missed)
            {
                into.BeginCall();
                var c = calls.Calls[i];
                for (int j = 0; j < 4; j++)
                {
                    _p[j] = new Vector3(c.A.X + j, c.A.Y, 0);
                    _k[j] = c.Color;
                }

                if (!into.Append(DrawMode.Quads, c.TextureId, _p, _t, _k))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private static readonly byte[] s_label = "NEXT STOP  ·  Stop 2 of 4"u8.ToArray();

    // A frame of this many calls, every third a line of text, placed by the frame number so that all change.
    private static unsafe void Frame(CanvasFrames frames, int calls, int frame)
    {
        var c = frames.Current;
        for (int i = 0; i < calls; i++)
        {
            if (i % 3 == 0)
            {
                int at = c.AddText(s_label);
                c.Add(new CanvasCall { Kind = CanvasKind.Text, TextStart = at, TextLength = s_label.Length, A = new(i, frame, 20, 0) });
            }
            else
            {
                c.Add(new CanvasCall { Kind = CanvasKind.RoundedRect, Segments = 8, Color = (uint)i, A = new(i, frame, 40, 20) });
            }
        }
    }

    [Theory]
    [InlineData(40, 150)]
    [InlineData(60, 300)]
    [InlineData(100, 450)]
    public void APanelShownInPlayGrowsNothing(int hud, int withPanel)
    {
        var frames = new CanvasFrames();
        var painter = new Painter();
        for (int f = 0; f < 3; f++)
        {
            Frame(frames, hud, f);
            Assert.True(frames.Update(painter));
            frames.EndFrame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 3; f < 9; f++)
        {
            // The panel shows, goes and shows again.
            Frame(frames, f % 3 == 1 ? hud : withPanel, f);
            Assert.True(frames.Update(painter));
            frames.EndFrame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(withPanel, frames.Last.Count);
        Assert.Equal(0, allocated);
    }
}
