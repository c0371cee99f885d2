/*
 * Checks the main menu's panels, its stored sound setting, its outside links and its way out,
 * mostly by pressing buttons by name on a loaded scene. The stored LevelNumber decides the start:
 * without it the help pages lie over the main panel, and from 1 on they stay closed, which is why
 * most tests store one. Presses change panels, sound and the quit request at once, while a scene
 * change is checked only after a step. Panels are switched by index in main_menu_dialogues, whose
 * last entry is left out of the switching.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

[Collection("LevelSelection statics")]
public sealed class MenuMainMenuTests
{
    private static MainMenu Menu(MenuRig rig) => rig.Engine.FindComponent<MainMenu>()!;

    /// <summary>
    /// Only keys in this list are counted by StoredKeys, so a setting under a new name goes
    /// unnoticed until it is added here.
    /// </summary>
    private static readonly string[] s_allKeys = ["LevelNumber", "Bus", "Sound", "Tutorial", "Rate_Us", "PopUp", "UserConsent",
        "isUserConsent", "shouldShowAd", "RATE"];

    /// <summary>
    /// Counts which keys exist and does not look at their values, so it shows a key added or
    /// removed but not one overwritten.
    /// </summary>
    private static int StoredKeys(MenuRig rig) => s_allKeys.Count(rig.Store.HasKey);

    private static string SoundIcon(MenuRig rig) => rig.Button("Sound").Sprite!.Name;

    [Fact]
    public void AFirstStartShowsTheMainPanelWithTheHelpPagesOverItAndSoundOn()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu);
        var menu = Menu(rig);
        Assert.Equal(5, menu.main_menu_dialogues.Length);
        // Fixes the order of children as well: the sound button is the second child of the first
        // entry.
        Assert.Equal("Sound", menu.main_menu_dialogues[0].GetChild(1).Name);
        Assert.True(rig.Shown("MainPanel"));
        Assert.True(rig.Shown("HelpPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.False(rig.Shown("ConsentPanel"));
        Assert.True(rig.Shown("Skyline"));
        Assert.Equal("SoundOn", SoundIcon(rig));
        Assert.False(MenuKit.CameraAudio(rig.Engine)!.Mute);
        // BackButton follows the panel in front: it names Close while the help pages are up, and
        // Exit once only the main panel is left.
        Assert.Equal("Close", menu.BackButton);

        Assert.True(rig.Press("Close"));
        Assert.False(rig.Shown("HelpPanel"));
        Assert.True(rig.Shown("MainPanel"));
        Assert.Equal("Exit", menu.BackButton);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(19)]
    public void APlayerWhoHasCompletedALevelGoesWithoutTheHelpPagesOnEntry(int levelNumber)
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", levelNumber));
        Assert.True(rig.Shown("MainPanel"));
        Assert.False(rig.Shown("HelpPanel"));

        // "Help" still opens them, and "Close" goes back.
        Assert.True(rig.Press("Help"));
        Assert.True(rig.Shown("HelpPanel"));
        // Opened by the button, the help pages replace the main panel, whereas on a first start
        // they lie over it.
        Assert.False(rig.Shown("MainPanel"));
        Assert.True(rig.Shown("Skyline"));
        Assert.True(rig.Press("Close"));
        Assert.True(rig.Shown("MainPanel"));
        Assert.False(rig.Shown("HelpPanel"));
    }

    [Fact]
    public void ExitAsksForAnInterstitialBeforeTheConfirmationAndOnlyExitYesQuits()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", 2));
        Assert.True(rig.Press("Exit"));
        // The advertisement is asked for by Exit itself, before the player has confirmed anything.
        // Exit_No adds none, so the count reaches 2 only with the second Exit.
        Assert.Equal(1, rig.Ads.Interstitials);
        Assert.True(rig.Shown("ExitPanel"));
        Assert.False(rig.Shown("MainPanel"));
        Assert.Equal("Exit_No", Menu(rig).BackButton);

        Assert.True(rig.Press("Exit_No"));
        Assert.Equal(1, rig.Ads.Interstitials);
        Assert.True(rig.Shown("MainPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.False(rig.Engine.QuitRequested);

        Assert.True(rig.Press("Exit"));
        Assert.Equal(2, rig.Ads.Interstitials);
        Assert.True(rig.Press("Exit_Yes"));
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void SoundTogglesTheStoredValueTheIconAndTheMuteAndTwoPressesRestoreAll()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", 1));
        var audio = MenuKit.CameraAudio(rig.Engine)!;
        // A missing key counts as sound on. The stored value then goes from missing to 1 (off) to
        // 0 (on), so two presses restore the sound but leave the key in the store.
        Assert.False(rig.Store.HasKey("Sound"));

        Assert.True(rig.Press("Sound"));
        Assert.Equal(1, rig.Store.GetInt("Sound"));
        Assert.Equal("SoundOff", SoundIcon(rig));
        Assert.True(audio.Mute);

        Assert.True(rig.Press("Sound"));
        Assert.Equal(0, rig.Store.GetInt("Sound"));
        Assert.Equal("SoundOn", SoundIcon(rig));
        Assert.False(audio.Mute);
    }

    [Fact]
    public void StoredSoundOffMutesTheMenuAndShowsTheOffIconFromTheStart()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("Sound", 1));
        Assert.True(MenuKit.CameraAudio(rig.Engine)!.Mute);
        Assert.Equal("SoundOff", SoundIcon(rig));
    }

    [Theory]
    [InlineData("RateUs", "https://trestlan.example/store/skybus")]
    [InlineData("Moreapp", "https://trestlan.example/store/developer")]
    [InlineData("Game1", "https://trestlan.example/store/game1")]
    [InlineData("Game2", "https://trestlan.example/store/game2")]
    [InlineData("Game3", "https://trestlan.example/store/game3")]
    public void TheOutsideButtonsOpenTheirPagesAndStoreNothing(string button, string url)
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", 1));
        int keys = StoredKeys(rig);
        Assert.True(rig.Press(button));
        // The whole list is compared, so one press must open exactly one page.
        Assert.Equal([url], rig.Engine.App.OpenedUrls);
        Assert.Equal(keys, StoredKeys(rig));
        Assert.False(rig.Store.HasKey("Rate_Us"));
        Assert.Equal(GameScenes.MainMenu, rig.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void EveryButtonClicksBeforeItActsEvenAnUnknownName()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", 1));
        var menu = Menu(rig);
        int before = rig.Clicks();
        // Calling the handler directly allows names that no button has. Names are case-sensitive:
        // "play" clicks like the unknown one but does not leave the menu, as "Play" does further
        // down.
        menu.ControlsHandling("Sound");
        menu.ControlsHandling("NoSuchButton");
        menu.ControlsHandling("play");
        // Three calls give three clicks, one for each name, whether or not it leads to an action.
        Assert.Equal(before + 3, rig.Clicks());
        rig.Step();
        Assert.Equal(GameScenes.MainMenu, rig.Engine.Scenes.ActiveIndex);

        Assert.True(rig.Press("Play"));
        rig.Step();
        Assert.Equal(GameScenes.BusSelection, rig.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void PanelSwitchingNeverTouchesTheLastEntry()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt("LevelNumber", 1));
        var menu = Menu(rig);
        var last = menu.main_menu_dialogues[^1];
        // The last entry is tested from both states: switched off, it must not be turned on by
        // panels 0 to 2, and switched on, it must survive the call below.
        last.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            menu.ActiveDeavtivePanels(i);
            Assert.False(last.ActiveSelf);
        }

        last.SetActive(true);
        // Index 7 lies beyond the five entries. It matches no panel, so the first entry is turned
        // off, nothing is thrown, and the last entry stays on.
        menu.ActiveDeavtivePanels(7);
        Assert.True(last.ActiveSelf);
        Assert.False(menu.main_menu_dialogues[0].ActiveSelf);
    }
}
