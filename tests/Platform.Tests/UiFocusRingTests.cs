/*
 * Checks when an image drawn over the focused button hides its focus ring. Each case adds one
 * card, focuses the button with Tab and reads FocusRingShown, then hides the card and expects the
 * ring. A covered button must therefore keep its focus.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

/// <summary>The focus ring shows only where the player can see the focused button.</summary>
public class UiFocusRingTests
{
    public enum Over { Nothing, OpaqueCard, SeeThroughCard, PartBar, SmallCard, OwnImage }

    [Theory]
    [InlineData(Over.Nothing, true)]
    [InlineData(Over.OpaqueCard, false)]
    [InlineData(Over.SeeThroughCard, true)]
    [InlineData(Over.PartBar, true)]
    [InlineData(Over.SmallCard, true)]
    [InlineData(Over.OwnImage, true)]
    public void TheRingHidesOnlyUnderAnOpaqueImageDrawnOverTheWholeButton(Over over, bool shown)
    {
        SceneObject? card = null;
        var e = TestKit.Loaded(s =>
        {
            var root = s.Create("Panel");
            root.AddComponent(new Canvas());
            var help = s.Create("Help", root);
            help.AddComponent(new UiButton { Size = new Vector2(200, 60) });
            var top = s.Create("Cards");
            // The higher sort order draws the card above the button, and the canvas takes no
            // focus, so Tab lands on Help.
            top.AddComponent(new Canvas { SortOrder = 5, Focusable = false });
            card = s.Create("Card", over == Over.OwnImage ? help : top);
            // The button is 200 x 60. Only the plain 600 x 400 card covers it completely: the
            // others are translucent, half filled, too narrow, or the button's own child.
            card.AddComponent(over switch
            {
                Over.SeeThroughCard => new UiImage { Size = new Vector2(600, 400), Color = new Color(0, 0, 0, 90) },
                Over.PartBar => new UiImage { Size = new Vector2(600, 400), FillAmount = 0.5f },
                Over.SmallCard => new UiImage { Size = new Vector2(100, 400) },
                Over.OwnImage => new UiImage { Size = new Vector2(200, 60) },
                _ => new UiImage { Size = new Vector2(600, 400) },
            });
            card.SetActive(over != Over.Nothing);
        });
        e.Ui.Navigation.Next = new InputBinding { Keys = [Key.Tab] };
        e.Step(TestKit.Frame);
        e.Input.TapKey(Key.Tab);
        e.Step(TestKit.Frame);

        Assert.Equal("Help", e.Ui.FocusedWidget?.Name);
        Assert.Equal(shown, e.Ui.FocusRingShown());

        // Gone with the card, the ring is back on the button it left.
        card!.SetActive(false);
        e.Step(TestKit.Frame);
        Assert.True(e.Ui.FocusRingShown());
    }
}
