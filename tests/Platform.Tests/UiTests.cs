/*
 * Checks how buttons, sliders, images and canvases answer input, mainly by feeding a running
 * engine and stepping it. Setup builds a fresh scene for the tests that need one, and Pointer
 * turns one pointer sample into one frame. Names sent to the button's Dispatch land in the
 * dispatched list, which tells a click from a mere press. Slider range arithmetic is tested on a
 * bare UiSlider without an engine.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class UiTests
{
    /// <summary>
    /// Half of 1280x720. The button has no offset, so it covers x 590 to 690 and y 340 to 380
    /// around this point.
    /// </summary>
    private static readonly Vector2 s_buttonCentre = new(640, 360);

    // A canvas with a 100x40 button in the middle and a 400x40 slider below it (screen and canvas units agree at 1280x720).
    private static (Engine E, UiButton Button, UiSlider Slider, List<string> Dispatched) Setup()
    {
        var dispatched = new List<string>();
        UiButton? button = null;
        UiSlider? slider = null;
        var e = TestKit.Loaded(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            button = s.Create("Play", canvas).AddComponent(new UiButton { Dispatch = dispatched.Add });
            slider = s.Create("Throttle", canvas).AddComponent(
                new UiSlider { MaxValue = 10, WholeNumbers = true, Offset = new Vector2(0, 200), Size = new Vector2(400, 40) });
        });
        e.Step(TestKit.Frame);
        return (e, button!, slider!, dispatched);
    }

    /// <summary>
    /// The UI acts on the sample during the Step, so a press and its release take two calls and two
    /// frames.
    /// </summary>
    private static void Pointer(Engine e, Vector2 at, bool held)
    {
        e.Input.SetPointer(at, held);
        e.Step(TestKit.Frame);
    }

    [Fact]
    public void AClickDispatchesTheButtonsExactName()
    {
        var (e, button, _, dispatched) = Setup();
        Pointer(e, s_buttonCentre, true);
        Assert.True(button.IsPressed);
        Assert.Empty(dispatched);
        Pointer(e, s_buttonCentre, false);
        Assert.Equal(new[] { "Play" }, dispatched);
        Assert.False(button.IsPressed);
        Assert.True(e.Ui.PointerOverUi);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameStillClicks()
    {
        var (e, _, _, dispatched) = Setup();
        e.Input.SetPointer(s_buttonCentre, true);
        // Both samples arrive before the step, so the frame sees the pointer already up; the press
        // must be remembered or the click is lost.
        e.Input.SetPointer(s_buttonCentre, false);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "Play" }, dispatched);
        e.Step(TestKit.Frame);
        Assert.Single(dispatched);
    }

    [Fact]
    public void ReleasingOffTheButtonCancelsTheClick()
    {
        var (e, _, _, dispatched) = Setup();
        Pointer(e, s_buttonCentre, true);
        // (100, 100) is well outside the button and the pointer is still held there, so the
        // release that follows happens off the button.
        Pointer(e, new Vector2(100, 100), true);
        Pointer(e, new Vector2(100, 100), false);
        Assert.Empty(dispatched);

        // Pressing off it and sliding on does not click either.
        Pointer(e, new Vector2(100, 100), true);
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.Empty(dispatched);
    }

    [Fact]
    public void NonInteractableOrHiddenButtonsIgnorePressesAndABoundOperationReplacesTheDispatch()
    {
        var (e, button, _, dispatched) = Setup();
        button.Interactable = false;
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.False(button.Press());
        Assert.Empty(dispatched);

        button.Interactable = true;
        button.Object.SetActive(false);
        Assert.False(button.Press());

        button.Object.SetActive(true);
        int bound = 0;
        // Once OnClick is set it is called instead of Dispatch: one call from Press and one from
        // the pointer click make 2, and dispatched stays empty.
        button.OnClick = () => bound++;
        Assert.True(button.Press());
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.Equal(2, bound);
        Assert.Empty(dispatched);
    }

    [Fact]
    public void AnImageOnTopBlocksTheButtonBelowUnlessItIsNoRaycastTarget()
    {
        var (e, _, _, dispatched) = Setup();
        // On the same canvas and created after the button, so it lies above it; 300x300 about the
        // centre covers the whole button.
        var cover = e.CreateObject("Cover", e.Find("Canvas")).AddComponent(new UiImage { Size = new Vector2(300, 300) });
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.Empty(dispatched);

        cover.RaycastTarget = false;
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.Equal(new[] { "Play" }, dispatched);
    }

    [Fact]
    public void ATouchPressesAButtonAsTheMouseDoes()
    {
        var (e, _, _, dispatched) = Setup();
        // The touch keeps id 3 through its phases. Stationary only holds the press; the click
        // comes with Ended, as it does with a mouse release.
        e.Input.SetTouches([new Touch(3, s_buttonCentre, TouchPhase.Began)]);
        e.Step(TestKit.Frame);
        e.Input.SetTouches([new Touch(3, s_buttonCentre, TouchPhase.Stationary)]);
        e.Step(TestKit.Frame);
        Assert.Empty(dispatched);
        e.Input.SetTouches([new Touch(3, s_buttonCentre, TouchPhase.Ended)]);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "Play" }, dispatched);
        e.Input.SetTouches([]);
        e.Step(TestKit.Frame);
        Assert.False(e.Input.PointerHeld);
    }

    [Fact]
    public void ASliderFollowsTheDragEvenOffItselfAndReportsPressValuesAndRelease()
    {
        var (e, _, slider, _) = Setup();
        var events = new List<string>();
        slider.Pressed += () => events.Add("press");
        slider.Released += () => events.Add("release");
        slider.ValueChanged += v => events.Add("value " + v);

        var track = slider.ScreenRect;
        float y = track.Center.Y;
        // Halfway along a range of 0 to 10 gives 5. The 0.52 below gives 5.2, which rounds back to
        // 5.
        Pointer(e, new Vector2(track.X + track.Width * 0.5f, y), true);
        Assert.True(slider.IsDragging);
        Assert.Equal(5f, slider.Value);

        Pointer(e, new Vector2(track.X + track.Width * 0.52f, y), true); // still 5 with whole numbers: no event
        Pointer(e, new Vector2(5000, 0), true); // far off the slider: it keeps the drag
        Assert.Same(slider, e.Ui.ActiveWidget);
        Assert.Equal(10f, slider.Value);
        // This is far to the left, where a drag would give 0, so the 10 checked below cannot come
        // from the release position.
        Pointer(e, new Vector2(-100, 0), false);
        Assert.False(slider.IsDragging);
        Assert.Null(e.Ui.ActiveWidget);
        Assert.Equal(10f, slider.Value); // letting go does not move it
        Assert.Equal(new[] { "press", "value 5", "value 10", "release" }, events);
    }

    [Fact]
    public void AWidgetHiddenWhileHeldIsLetGoOfWithoutAClick()
    {
        var (e, button, slider, dispatched) = Setup();
        int released = 0;
        slider.Released += () => released++;
        Pointer(e, slider.ScreenRect.Center, true);
        Assert.True(slider.IsDragging);
        // Hiding is noticed in the next frame, which ends the drag and raises Released once; the
        // real release afterwards finds nothing held.
        slider.Object.SetActive(false);
        Pointer(e, slider.ScreenRect.Center, true);
        Assert.False(slider.IsDragging);
        Assert.Equal(1, released);
        Pointer(e, slider.ScreenRect.Center, false);
        Assert.Equal(1, released);

        Pointer(e, s_buttonCentre, true);
        button.Interactable = false;
        Pointer(e, s_buttonCentre, true);
        Assert.False(button.IsPressed);
        // Enabled again before the pointer goes up: the press was already dropped, so the release
        // must not click.
        button.Interactable = true;
        Pointer(e, s_buttonCentre, false);
        Assert.Empty(dispatched);
    }

    [Fact]
    public void SliderValuesAreClampedAndSettingWithoutNotifyIsQuiet()
    {
        var slider = new UiSlider { MinValue = -1, MaxValue = 1 };
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // 5 is clamped to 1, NaN becomes the minimum -1, SetValueWithoutNotify stores 0.5 without
        // an event, and a quarter of the way from -1 to 1 is -1 + 0.25 * 2 = -0.5.
        slider.Value = 5;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(0.5f);
        slider.NormalizedValue = 0.25f;
        Assert.Equal(new[] { 1f, -1f, -0.5f }, values);
        Assert.Equal(-0.5f, slider.Value);
    }

    [Fact]
    public void AHigherSortOrderCanvasDrawsOnTopEvenIfCreatedFirst()
    {
        var (e, _, _, dispatched) = Setup();
        var overlay = e.CreateObject("Overlay");
        overlay.AddComponent(new Canvas { SortOrder = 5 });
        var popup = e.CreateObject("Popup", overlay).AddComponent(new UiImage { Size = new Vector2(300, 300) });
        var order = new List<Widget>();
        e.Ui.CollectDrawOrder(order);
        Assert.Same(popup, order[^1]);
        // Hit testing runs against the drawing order: what is drawn last is hit first.
        Assert.Same(popup, e.Ui.HitTest(s_buttonCentre));

        // The overlay was created after the scene's canvas, so its age alone would keep it on top;
        // the order of -1 must outweigh that.
        overlay.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.IsType<UiButton>(e.Ui.HitTest(s_buttonCentre));

        e.Destroy(overlay);
        e.Step(TestKit.Frame);
        order.Clear();
        e.Ui.CollectDrawOrder(order);
        Assert.DoesNotContain(popup, order);
        Pointer(e, s_buttonCentre, true);
        Pointer(e, s_buttonCentre, false);
        Assert.Equal(new[] { "Play" }, dispatched);
    }

    [Fact]
    public void AmongEqualSortOrdersTheOlderObjectsCanvasDrawsFirstEvenIfItsCanvasCameLater()
    {
        var (e, button, _, _) = Setup();
        var older = e.CreateObject("Older");
        var younger = e.CreateObject("Younger");
        younger.AddComponent<Canvas>();
        var back = e.CreateObject("Back", older).AddComponent(new UiImage { Size = new Vector2(300, 300) });
        var front = e.CreateObject("Front", younger).AddComponent(new UiImage { Size = new Vector2(300, 300) });
        // Added after Younger's canvas: sorting by when the component came would draw back last,
        // while sorting by the object's age draws it before front.
        older.AddComponent<Canvas>();

        var order = new List<Widget>();
        e.Ui.CollectDrawOrder(order);
        // Where keeps the draw order and leaves out widgets that are not part of this comparison.
        Assert.Equal(new Widget[] { button, back, front }, order.Where(w => w == button || w == back || w == front));
        Assert.Same(front, e.Ui.HitTest(s_buttonCentre));
    }
}
