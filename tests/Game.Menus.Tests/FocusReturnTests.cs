using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// A keyboard-only player who opens settings or help and closes them again finds the focus back on the button that
/// opened them, with a banner up, however the panel was closed.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class FocusReturnTests
{
    public enum Closing
    {
        BackKey,
        CloseButton,
    }

    public static TheoryData<string, string, string, string, Closing> Cases()
    {
        var data = new TheoryData<string, string, string, string, Closing>();
        (string Where, string Opener, string Panel, string Close)[] openers =
        [
            ("main menu", "Settings", SettingsScreen.PanelName, SettingsScreen.CloseName),
            ("main menu", "Help", "HelpPanel", "Close"),
            ("pause", "Settings", SettingsScreen.PanelName, SettingsScreen.CloseName),
            ("pause", "Help", "HelpDialogue", "Close"),
        ];
        foreach (var (where, opener, panel, close) in openers)
        {
            foreach (var closing in new[] { Closing.BackKey, Closing.CloseButton })
            {
                data.Add(where, opener, panel, close, closing);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClosingAPanelOpenedByKeysPutsTheFocusBackOnTheButtonThatOpenedIt(string where, string opener, string panel,
        string close, Closing closing)
    {
        using var walker = new ScreenWalker();
        if (where == "main menu")
        {
            walker.Menu(GameScenes.MainMenu, 2);
        }
        else
        {
            walker.Level(0);
        }

        var live = walker.Live;
        live.ShowBanner();
        live.Frames(2);
        var ui = walker.Engine.Ui;
        if (where == "pause")
        {
            live.Tap(Key.Escape);
        }

        FocusOn(live, ui, opener);
        var button = ui.FocusedWidget!;
        live.Tap(Key.Enter);
        live.Frames(2);
        var shown = walker.Engine.FindIncludingInactive(panel)!;
        Assert.True(shown.ActiveInHierarchy, $"{opener} did not open {panel}");

        // Inside the panel the keys move the focus among its own buttons.
        live.Tap(Key.Tab);
        live.Tap(Key.Tab);
        Assert.NotSame(button, ui.FocusedWidget);
        if (closing == Closing.BackKey)
        {
            live.Tap(Key.Escape);
        }
        else
        {
            FocusOn(live, ui, close);
            live.Tap(Key.Enter);
        }

        live.Frames(2);
        Assert.False(shown.ActiveInHierarchy, $"{panel} stayed open");
        Assert.Same(button, ui.FocusedWidget);
        Assert.True(ui.FocusVisible);

        // And the next press is that button's again.
        live.Tap(Key.Enter);
        live.Frames(2);
        Assert.True(shown.ActiveInHierarchy, $"Enter after closing did not press {opener} again");
    }

    [Fact]
    public void AButtonThatIsGoneWhenItsPanelClosesLeavesNoFocusBehind()
    {
        using var walker = new ScreenWalker();
        walker.Level(0);
        var live = walker.Live;
        var ui = walker.Engine.Ui;
        live.Tap(Key.Escape);
        FocusOn(live, ui, "Help");
        live.Tap(Key.Enter);
        live.Frames(2);
        live.Tap(Key.Tab);

        // The pause panel under the help goes while the help is open (as a result would take its place).
        var pause = walker.Engine.FindIncludingInactive("PausePanel")!;
        pause.SetActive(false);
        walker.Engine.FindIncludingInactive("HelpDialogue")!.SetActive(false);
        live.Frames(2);
        Assert.Null(ui.FocusedWidget);
    }

    private static void FocusOn(LiveAds live, UiSystem ui, string name)
    {
        for (int i = 0; i < 40 && ui.FocusedWidget?.Object.Name != name; i++)
        {
            live.Tap(Key.Tab);
        }

        Assert.Equal(name, ui.FocusedWidget?.Object.Name);
    }
}
