/*
 * Drives button focus from the keyboard and checks where the focus goes and which buttons get
 * pressed. Build lays out a three-button menu and a hidden pop-up on a canvas above it, binds the
 * keys and takes one step. The tests then tap keys through Screen and read Focused and Pressed,
 * the one list to which all the buttons report. Having a focus and showing it are separate states,
 * and a press counts only when the focus is already shown.
 */
using System.Numerics;

namespace Trestlan.Platform.Tests;

public class UiFocusTests
{
    // A screen with three buttons in a row and, on a second canvas, a pop-up with two (hidden at first).
    private sealed class Screen
    {
        /// <summary>
        /// Set only after Loaded has returned, so the scene callback in Build cannot use it. PopUp
        /// and Main are filled in by that callback.
        /// </summary>
        public Engine E = null!;
        public List<string> Pressed = new();
        public SceneObject PopUp = null!;
        public Canvas Main = null!;

        /// <summary>
        /// Searches inactive objects as well, so a button in the hidden pop-up can be reached too.
        /// </summary>
        public UiButton this[string name] => E.FindIncludingInactive(name)!.GetComponent<UiButton>()!;

        /// <summary>
        /// The key takes effect in the step that follows, so one call is one complete key press.
        /// </summary>
        public void Tap(Key key)
        {
            E.Input.TapKey(key);
            E.Step(TestKit.Frame);
        }

        public string? Focused => E.Ui.FocusedWidget?.Name;
    }

    private static Screen Build()
    {
        var screen = new Screen();
        screen.E = TestKit.Loaded(s =>
        {
            var root = s.Create("Menu");
            screen.Main = root.AddComponent(new Canvas { BackButton = "Back" });
            string[] names = ["Play", "Help", "Back"];
            for (int i = 0; i < names.Length; i++)
            {
                // The offsets are -300, 0 and 300, so the buttons run from left to right in the
                // order they are created.
                s.Create(names[i], root).AddComponent(
                    new UiButton { Dispatch = screen.Pressed.Add, Offset = new Vector2(-300 + 300 * i, 0) });
            }

            var top = s.Create("Dialogues");
            // No button is called Resume, so Back has to pass over that name and settle on No.
            top.AddComponent(new Canvas { SortOrder = 5, BackButton = "Resume, No" });
            screen.PopUp = s.Create("Confirm", top);
            screen.PopUp.AddComponent(new UiImage { Size = new Vector2(400, 300) });
            s.Create("Yes", screen.PopUp).AddComponent(new UiButton { Dispatch = screen.Pressed.Add, Offset = new Vector2(-100, 0) });
            s.Create("No", screen.PopUp).AddComponent(new UiButton { Dispatch = screen.Pressed.Add, Offset = new Vector2(100, 0) });
            screen.PopUp.SetActive(false);
        });
        var nav = screen.E.Ui.Navigation;
        nav.Next = new InputBinding { Keys = [Key.Tab, Key.Right] };
        nav.Previous = new InputBinding { Keys = [Key.Left] };
        nav.Reverse = new InputBinding { Keys = [Key.Shift] };
        nav.Press = new InputBinding { Keys = [Key.Enter] };
        nav.Back = new InputBinding { Keys = [Key.Escape] };
        screen.E.Step(TestKit.Frame);
        return screen;
    }

    [Fact]
    public void NextAndPreviousStepThroughTheButtonsAndWrap()
    {
        var s = Build();
        Assert.Null(s.Focused);
        Assert.False(s.E.Ui.FocusVisible);
        var seen = new List<string?>();
        // Tab and Right are both bound to Next. The fourth key wraps from Back to Play, and the
        // first Left wraps the other way.
        foreach (var k in new[] { Key.Tab, Key.Right, Key.Tab, Key.Tab, Key.Left, Key.Left })
        {
            s.Tap(k);
            seen.Add(s.Focused);
        }

        Assert.Equal(["Play", "Help", "Back", "Play", "Back", "Help"], seen);
        Assert.True(s.E.Ui.FocusVisible);

        // Shift with Tab goes back.
        s.E.Input.SetKey(Key.Shift, true);
        // Shift is held down rather than tapped, so it is still down when Tab is handled. The
        // focus goes from Help to Play.
        s.Tap(Key.Tab);
        Assert.Equal("Play", s.Focused);
        s.E.Input.SetKey(Key.Shift, false);

        // Previous from nothing starts at the end.
        var fresh = Build();
        fresh.Tap(Key.Left);
        Assert.Equal("Back", fresh.Focused);
        // Moving the focus must not press anything.
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void PressFirstShowsTheFocusThenPressesTheFocusedButton()
    {
        var s = Build();
        // With no focus shown, the first Enter only puts it on the first button. Tab then moves it
        // to Help, and the second Enter presses that.
        s.Tap(Key.Enter);
        Assert.Equal("Play", s.Focused);
        Assert.Empty(s.Pressed);
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        Assert.Equal(["Help"], s.Pressed);

        // A pointer press hides the focus, so the next press only shows it again.
        s.E.Input.SetPointer(new Vector2(5, 5), true);
        s.E.Step(TestKit.Frame);
        s.E.Input.SetPointer(new Vector2(5, 5), false);
        s.E.Step(TestKit.Frame);
        Assert.False(s.E.Ui.FocusVisible);
        s.Tap(Key.Enter);
        // The list still holds a single entry, so neither the click at (5, 5) nor this Enter
        // pressed a button.
        Assert.Equal(["Help"], s.Pressed);
        Assert.True(s.E.Ui.FocusVisible);
    }

    [Fact]
    public void APopUpTakesTheFocusAndItsBackButtonAnswersBack()
    {
        var s = Build();
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        Assert.Equal("Help", s.Focused);
        // The pop-up opens while Help has the focus and before Enter is handled, so that one step
        // must both move the focus and swallow the press.
        s.PopUp.SetActive(true);
        s.Tap(Key.Enter);

        // The focus below the pop-up is not pressed; it moves into the pop-up.
        Assert.Empty(s.Pressed);
        Assert.Equal("Yes", s.Focused);
        // Two steps over two buttons come back to Yes, which shows that the focus does not leave
        // the pop-up for the menu.
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        Assert.Equal("Yes", s.Focused);

        // "Resume, No": the first name shown is pressed.
        s.Tap(Key.Escape);
        Assert.Equal(["No"], s.Pressed);
        s.PopUp.SetActive(false);
        s.E.Step(TestKit.Frame);

        // The focus comes back to the button it left for the pop-up.
        Assert.Equal("Help", s.Focused);
        // With the pop-up hidden, Back is answered by the menu's own canvas again.
        s.Tap(Key.Escape);
        Assert.Equal(["No", "Back"], s.Pressed);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Missing", false)]
    [InlineData("Back", true)]
    public void BackPressesOnlyAButtonTheCanvasNames(string backButton, bool pressed)
    {
        var s = Build();
        s.Main.BackButton = backButton;
        s.E.Input.TapKey(Key.Escape);
        s.E.Step(TestKit.Frame);
        // BackPressed reports that the key found a button to press. It lasts for that one step and
        // is false again after the next.
        Assert.Equal(pressed, s.E.Ui.BackPressed);
        Assert.Equal(pressed ? ["Back"] : [], s.Pressed);
        s.E.Step(TestKit.Frame);
        Assert.False(s.E.Ui.BackPressed);
    }

    [Fact]
    public void HiddenDisabledAndUnfocusableButtonsAreSkipped()
    {
        var s = Build();
        // With Help disabled, two steps go from Play straight to Back.
        s["Help"].Interactable = false;
        s.Tap(Key.Tab);
        s.Tap(Key.Tab);
        Assert.Equal("Back", s.Focused);

        // The focused button hidden: the focus goes.
        s["Back"].Object.SetActive(false);
        s.E.Step(TestKit.Frame);
        Assert.Null(s.Focused);
        // Nothing holds the focus now, so Enter has no button to press.
        s.Tap(Key.Enter);
        Assert.Empty(s.Pressed);

        // A canvas that opts out gives no focus at all.
        s.Main.Focusable = false;
        s.Tap(Key.Tab);
        Assert.Null(s.Focused);
        // The Back button is still inactive here, so Escape finds nothing to press.
        s.Tap(Key.Escape);
        Assert.Empty(s.Pressed);
    }
}
