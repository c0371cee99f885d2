/*
 * Puts a level into a result, then steps frame by frame and records each pop-up as it appears,
 * closing it so that the next can come. The recorded order is compared with the expected one, and
 * on the way every pop-up is checked for timing, position and keyboard focus. The helpers below
 * work on canvas rectangles and on the parent chain of objects.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Pop-ups after a result: one at a time, once the panel has settled, never over its heading or buttons.</summary>
[Collection("LevelSelection statics")]
public sealed class ResultPopUpTests
{
    /// <summary>
    /// All the panels treated as pop-ups; one left out here would go unnoticed by the checks below.
    /// </summary>
    private static readonly int[] s_popUps = [GameManager.FinalLevelPanel, GameManager.RatePanel, GameManager.PromotionPanel];

    /// <summary>
    /// Each pop-up has its own name for the button that closes it; the last arm serves the
    /// promotion panel.
    /// </summary>
    private static string CloseOf(int popUp) => popUp switch
    {
        GameManager.FinalLevelPanel => "Close",
        GameManager.RatePanel => "Dismiss",
        _ => "CancelPopUp",
    };

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge do not meet.
    /// </summary>
    private static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // global level, result asked for, the panel shown, the pop-ups in the order they must appear
    [Theory]
    [InlineData(19, GameManager.CompletePanel, GameManager.CompletePanel, new[] { GameManager.FinalLevelPanel,
        GameManager.PromotionPanel })]
    [InlineData(2, GameManager.FailedPanel, GameManager.FailedPanel, new[] { GameManager.RatePanel })]
    [InlineData(3, GameManager.CompletePanel, GameManager.CompletePanel, new[] { GameManager.PromotionPanel })]
    [InlineData(6, GameManager.CompletePanel, GameManager.BusUnlockPanel, new[] { GameManager.RatePanel })]
    [InlineData(13, GameManager.FailedPanel, GameManager.FailedPanel, new[] { GameManager.PromotionPanel })]
    public void ThePopUpsComeOneAtATimeAfterTheResultHasSettledAndCoverNoneOfIt(int global, int result, int panel, int[] expected)
    {
        var h = GameplayHarness.AtLevel(global, seed: s => s.SetInt(PrefKeys.LevelNumber, global));
        h.Manager.ActivePanel(result);
        var order = new List<int>();
        int frames = 0;
        double start = h.Engine.Time.UnscaledTime;
        // Gives up after 1200 frames, about 20 seconds at 60 frames a second. A missing pop-up
        // then shows as a shorter list in the comparison after the loop.
        while (frames++ < 60 * 20 && order.Count < expected.Length)
        {
            h.Step();
            Assert.True(h.Shown(panel));
            int up = -1;
            foreach (int p in s_popUps)
            {
                if (h.Shown(p))
                {
                    // Fails on a second pop-up in the same frame, because the first has already
                    // replaced the -1.
                    Assert.Equal(-1, up);
                    up = p;
                }
            }

            if (up < 0)
            {
                continue;
            }

            if (order.Count == 0)
            {
                // Only the first pop-up is timed from the result. The small tolerance absorbs
                // rounding in the summed frame times.
                Assert.True(h.Engine.Time.UnscaledTime - start >= ResultPopUps.SettleSeconds - 1e-6,
                    "a pop-up came before the result settled");
            }

            order.Add(up);
            AssertCoversNothingOf(h.Panel(up), h.Panel(panel));

            // The keys reach the pop-up on top; its own button closes it.
            h.Engine.Input.TapKey(Key.Tab);
            h.Step();
            Assert.True(IsUnder(h.Engine.Ui.FocusedWidget!.Object, h.Panel(up)));
            h.Press(up, CloseOf(up));
        }

        Assert.Equal(expected, order);
        // Another 120 frames give an unexpected extra pop-up the chance to appear.
        h.Step(120);
        foreach (int p in s_popUps)
        {
            Assert.False(h.Shown(p));
        }
    }

    private static void AssertCoversNothingOf(SceneObject popUp, SceneObject panel)
    {
        var card = popUp.GetComponent<Widget>()!.CanvasRect;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i);
            // Only the title and buttons directly under the panel must stay visible; hidden
            // children and other content may be covered.
            if (!child.ActiveSelf || (child.Name != "Title" && child.GetComponent<UiButton>() == null))
            {
                continue;
            }

            var r = child.GetComponent<Widget>()!.CanvasRect;
            Assert.False(Meets(card, r), $"'{popUp.Name}' {card} covers '{child.Name}' {r} of '{panel.Name}'");
        }

        // It sits inside the panel, so it reads as the panel's own.
        var outer = panel.GetComponent<Widget>()!.CanvasRect;
        // Only top and bottom are compared, so a card wider than the panel passes.
        Assert.True(card.Y >= outer.Y && card.YMax <= outer.YMax, $"'{popUp.Name}' {card} leaves '{panel.Name}' {outer}");
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // Starts at the object itself, so the root counts as being under itself.
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
