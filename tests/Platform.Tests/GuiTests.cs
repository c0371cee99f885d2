/*
 * Drives the immediate-mode GUI through whole engine frames and checks what it reports and draws.
 * A small panel component redraws the same controls in its OnGUI and keeps their results in its
 * own fields, which the tests read afterwards. Input goes in through Engine.Input, a step runs the
 * frame, and the outcome shows in those fields or in the command list of Engine.Gui. Pointer input
 * must therefore be set before the step that is to see it.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class GuiTests
{
    private static readonly Rect s_buttonRect = new(100, 100, 200, 50);
    private static readonly Vector2 s_inside = new(150, 120);
    private static readonly Vector2 s_outside = new(600, 600);

    private sealed class Panel : Component
    {
        public int Clicks;
        public bool Flag;
        public Vector2 Scroll;

        /// <summary>
        /// The GUI hands back new values rather than keeping them here, so Flag and Scroll are
        /// passed in and assigned again in the same call; without the assignment a toggle would
        /// fall back on the next pass.
        /// </summary>
        protected internal override void OnGUI()
        {
            var gui = Engine.Gui;
            if (gui.Button(s_buttonRect, "Go"))
            {
                Clicks++;
            }

            Flag = gui.Toggle(new Rect(100, 200, 200, 30), Flag, "Flag");
            gui.Box(new Rect(0, 0, 50, 50), "box");
            // Rects between BeginScrollView and EndScrollView are relative to the scrolled
            // content, so the label at (0, 0) lands at (400, 100) on screen while Scroll is zero.
            Scroll = gui.BeginScrollView(new Rect(400, 100, 200, 100), Scroll, new Rect(0, 0, 200, 500));
            gui.Label(new Rect(0, 0, 200, 20), "row");
            gui.EndScrollView();
            gui.Window(1, new Rect(700, 300, 300, 200), static _ => { }, "Info");
        }
    }

    private static (Engine E, Panel P) Setup()
    {
        var e = TestKit.Loaded(s => s.Create("gui").AddComponent<Panel>());
        e.Step(TestKit.Frame);
        return (e, e.Find("gui")!.GetComponent<Panel>()!);
    }

    /// <summary>
    /// A click takes two calls, held and then not held, since one call covers a single frame.
    /// </summary>
    private static void Pointer(Engine e, Vector2 at, bool held)
    {
        e.Input.SetPointer(at, held);
        e.Step(TestKit.Frame);
    }

    [Theory]
    [InlineData(true, true, 1)] // pressed and released over it
    [InlineData(true, false, 0)] // pressed over it, released off it
    [InlineData(false, true, 0)] // pressed off it, released over it
    public void AButtonClicksOnlyWhenPressedAndReleasedOverIt(bool pressInside, bool releaseInside, int clicks)
    {
        var (e, p) = Setup();
        Pointer(e, pressInside ? s_inside : s_outside, true);
        // The pointer moves while still held, so the release frame differs from this one in the
        // button state alone; no click may be counted before it.
        Pointer(e, releaseInside ? s_inside : s_outside, true);
        Assert.Equal(0, p.Clicks);
        Pointer(e, releaseInside ? s_inside : s_outside, false);
        Assert.Equal(clicks, p.Clicks);
        // Idle frames after the release must not count the same click again.
        e.Steps(2);
        Assert.Equal(clicks, p.Clicks);
    }

    [Fact]
    public void TheHoveredButtonIsDrawnHotAndATogglesFlips()
    {
        var (e, p) = Setup();
        Pointer(e, s_inside, false);
        Assert.True(FindCommand(e, GuiKind.Button).Hot);
        Pointer(e, s_outside, false);
        Assert.False(FindCommand(e, GuiKind.Button).Hot);

        var toggle = new Vector2(150, 210);
        Pointer(e, toggle, true);
        Pointer(e, toggle, false);
        Assert.True(p.Flag);
        Assert.True(FindCommand(e, GuiKind.Toggle).On);
        Pointer(e, toggle, true);
        Pointer(e, toggle, false);
        Assert.False(p.Flag);
    }

    [Fact]
    public void ScrollViewsScrollWithinTheirContentAndPlaceTheirRows()
    {
        var (e, p) = Setup();
        e.Input.PointerPosition = new Vector2(450, 150);
        e.Input.ScrollDelta = -2;
        e.Step(TestKit.Frame);
        // A delta of -2 moves the content down by 80, so one unit scrolls 40; the row drawn at 0
        // then sits at 100 - 80 = 20.
        Assert.Equal(80f, p.Scroll.Y);
        Assert.Equal(400f - 0f, FindCommand(e, GuiKind.Label).Rect.X);
        Assert.Equal(100f - 80f, FindCommand(e, GuiKind.Label).Rect.Y);

        // Unclamped, this would reach 80 + 100 * 40 = 4080.
        e.Input.ScrollDelta = -100;
        e.Step(TestKit.Frame);
        Assert.Equal(400f, p.Scroll.Y); // content 500 minus view 100
        Assert.Contains(e.Gui.Commands, c => c.Kind == GuiKind.Window && c.Text == "Info");
    }

    /// <summary>
    /// Returns the first match from the latest commands and throws if there is none, so a missing
    /// control fails with its kind named.
    /// </summary>
    private static GuiCommand FindCommand(Engine e, GuiKind kind)
    {
        foreach (var c in e.Gui.Commands)
        {
            if (c.Kind == kind)
            {
                return c;
            }
        }

        throw new InvalidOperationException($"no {kind} drawn");
    }

    [Theory]
    [InlineData(150, 120, 1, 0)]   // on the GUI's button
    [InlineData(20, 20, 0, 0)]     // on its box
    [InlineData(720, 320, 0, 0)]   // in its window
    [InlineData(450, 110, 0, 1)]   // on a label in its scroll view: a label takes nothing
    [InlineData(150, 260, 0, 1)]   // where the GUI draws nothing
    public void APressTheGuiTakesIsNotPassedToTheWidgetsBelow(float x, float y, int guiClicks, int widgetClicks)
    {
        int widget = 0;
        var e = TestKit.Loaded(s =>
        {
            s.Create("gui").AddComponent<Panel>();
            var canvas = s.Create("Canvas");
            canvas.AddComponent(new Canvas());
            // At 1280 by 720 from the corner, this widget lies under all the tested points, so its
            // click count tells whether the GUI let the press through.
            s.Create("Under", canvas).AddComponent(new UiButton
            {
                Anchor = Vector2.Zero,
                Pivot = Vector2.Zero,
                Size = new Vector2(1280, 720),
                OnClick = () => widget++,
            });
        });
        e.Step(TestKit.Frame);
        var p = e.Find("gui")!.GetComponent<Panel>()!;

        Pointer(e, new Vector2(x, y), true);
        Pointer(e, new Vector2(x, y), false);

        Assert.Equal(guiClicks, p.Clicks);
        Assert.Equal(widgetClicks, widget);
    }
}
