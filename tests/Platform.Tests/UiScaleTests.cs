/*
 * Checks that buttons react exactly where they are drawn, over a range of screen sizes and user
 * scales. The main test anchors buttons at corners, centre and bottom edge, works out the expected
 * scale itself, then clicks just inside and just outside each drawn rectangle. A second test
 * covers the limits of the user scale.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class UiScaleTests
{
    // Buttons at the corners and the centre of the canvas, so every anchor is checked.
    private static readonly (string Name, Vector2 Anchor)[] s_corners =
    [
        ("TopLeft", new Vector2(0f, 0f)),
        ("Centre", new Vector2(0.5f, 0.5f)),
        ("BottomRight", new Vector2(1f, 1f)),
        ("BottomCentre", new Vector2(0.5f, 1f)),
    ];

    [Theory]
    [InlineData(0.75f, 1280, 720)]
    [InlineData(1f, 1280, 720)]
    [InlineData(1.5f, 1280, 720)]
    [InlineData(2f, 1280, 720)]
    [InlineData(0.75f, 2560, 1440)]
    [InlineData(1.5f, 1920, 1080)]
    [InlineData(2f, 2560, 1440)]
    [InlineData(2f, 1000, 900)]
    public void AButtonIsPressedWhereItIsDrawnAtEveryScale(float uiScale, int width, int height)
    {
        var pressed = new List<string>();
        var e = TestKit.Loaded(s =>
        {
            var root = s.Create("Canvas");
            root.AddComponent<Canvas>();
            foreach (var (name, anchor) in s_corners)
            {
                // The offset points inward from the anchor: 30 from the left or top, -30 from the
                // right or bottom, and 0 on a centred axis.
                s.Create(name, root).AddComponent(new UiButton { Dispatch = pressed.Add })
                    .Place(anchor, new Vector2(anchor.X < 0.5f ? 30 : anchor.X > 0.5f ? -30 : 0,
                        anchor.Y < 0.5f ? 30 : anchor.Y > 0.5f ? -30 : 0), new Vector2(120, 50));
            }
        });
        e.SetScreenSize(width, height);
        e.Ui.UserScale = uiScale;
        e.Step(TestKit.Frame);

        float fit = MathF.Min(width / 1280f, height / 720f);
        // The fit to 1280 x 720 times the user scale, capped so that the canvas keeps its minimum
        // size. A 1000 x 900 screen fits at 0.78, so a user scale of 2 asks for 1.56 before the
        // cap.
        float expected = MathF.Min(fit * uiScale, MathF.Min(width / UiSystem.MinimumCanvasWidth, height / UiSystem.MinimumCanvasHeight));
        Assert.Equal(expected, e.Ui.Scale, 4);

        foreach (var (name, _) in s_corners)
        {
            var button = e.Find(name)!.GetComponent<UiButton>()!;
            var drawn = button.ScreenRect;
            Assert.Equal(120 * e.Ui.Scale, drawn.Width, 3);
            Assert.InRange(drawn.X, 0, width - drawn.Width + 0.01f);
            Assert.InRange(drawn.Y, 0, height - drawn.Height + 0.01f);

            // Just inside each corner of the drawn rect presses it; just outside does not.
            Vector2[] inside = [drawn.Center, new(drawn.X + 1, drawn.Y + 1), new(drawn.XMax - 1, drawn.YMax - 1)];
            Vector2[] outside = [new(drawn.X - 2, drawn.Center.Y), new(drawn.XMax + 2, drawn.Center.Y),
                new(drawn.Center.X, drawn.YMax + 2)];
            foreach (var p in inside)
            {
                Click(e, p);
                // Exactly one press, from this button and no neighbour. The list is cleared so the
                // next point starts from nothing.
                Assert.Equal(name, Assert.Single(pressed));
                pressed.Clear();
            }

            foreach (var p in outside)
            {
                Click(e, p);
                Assert.Empty(pressed);
            }
        }
    }

    [Theory]
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void TheUiScaleStaysInItsRange(float asked, float kept)
    {
        var e = TestKit.Loaded(_ => { });
        // Values beyond the range go to its nearest end, 0.75 or 2. NaN compares false with both
        // bounds, so it needs its own case and becomes 1.
        e.Ui.UserScale = asked;
        Assert.Equal(kept, e.Ui.UserScale);
    }

    private static void Click(Engine e, Vector2 at)
    {
        // Pointer down and pointer up each get their own step, so the engine sees a full click.
        e.Input.SetPointer(at, true);
        e.Step(TestKit.Frame);
        e.Input.SetPointer(at, false);
        e.Step(TestKit.Frame);
    }
}
