using QORA;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The front screen (scene 1). Panels: [0] the main panel (child 1 the sound button), [1] the exit
/// confirmation, [2] the help pages, [3] the consent answer, and a last entry that stays as the scene made it.
/// Every button dispatches its name to <see cref="ControlsHandling"/>, which clicks first.
/// </summary>
public sealed class MainMenu : Component, IMenuScreen
{
    public const int MainPanel = 0;
    public const int ExitPanel = 1;
    public const int HelpPanel = 2;
    public const int ConsentPanel = 3;

    public SceneObject[] main_menu_dialogues = [];
    public AudioClip? button_press_clip;

    /// <summary>[0] the sound-on icon, [1] the sound-off icon.</summary>
    public Sprite[] sound_on_off_images = [];

    public MenuLinks links = new();

    /// <summary>Shows and changes the consent answer (the "Consent" panel's buttons).</summary>
    public ConsentChoice? consent;

    private AudioSource? audio_source;
    private int level_range;

    /// <summary>
    /// Every name <see cref="BackButton"/> can take, for the screen's canvas: the back key presses whichever of
    /// them is in the group that has the focus, which is the open panel when there is one.
    /// </summary>
    public const string BackButtons = "Exit_No,Close,Exit";

    /// <inheritdoc/>
    public string BackButton =>
        Shown(ExitPanel) ? "Exit_No" : Shown(HelpPanel) || Shown(ConsentPanel) ? "Close" : "Exit";

    protected override void Start()
    {
        audio_source = MenuKit.CameraAudio(Engine);
        level_range = PrefKeys.Read(Engine.Store, PrefKeys.LevelNumber);
        if (Engine.Store.GetInt(PrefKeys.Sound) == 1)
        {
            if (audio_source != null)
            {
                audio_source.Mute = true;
            }

            SetSoundIcon(1);
        }

        // The help panel is the first-start tutorial: showing the main panel must leave it as the scene made it,
        // and only a player who has completed a level goes without it.
        bool help = main_menu_dialogues.Length > HelpPanel && main_menu_dialogues[HelpPanel].ActiveSelf;
        ActiveDeavtivePanels(MainPanel);
        if (main_menu_dialogues.Length > HelpPanel)
        {
            main_menu_dialogues[HelpPanel].SetActive(help);
        }

        TutorialHandling();
    }

    /// <summary>Shows panel <paramref name="index"/> and hides the others; the array's last entry is never touched.</summary>
    public void ActiveDeavtivePanels(int index)
    {
        for (int i = 0; i < main_menu_dialogues.Length - 1; i++)
        {
            main_menu_dialogues[i].SetActive(i == index);
        }
    }

    /// <summary>A player who has completed a level does not see the help panel on entry.</summary>
    public void TutorialHandling()
    {
        if (level_range != 0 && main_menu_dialogues.Length > HelpPanel)
        {
            main_menu_dialogues[HelpPanel].SetActive(false);
        }
    }

    public void ControlsHandling(string name)
    {
        audio_source?.PlayOneShot(button_press_clip);
        switch (name)
        {
            case "Play":
                Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
                break;
            case "Help":
                ActiveDeavtivePanels(HelpPanel);
                break;
            case "Close":
            case "Exit_No":
                ActiveDeavtivePanels(MainPanel);
                break;
            case "Exit":
                GameAds.Current.ShowInterstitial();
                ActiveDeavtivePanels(ExitPanel);
                break;
            case "Exit_Yes":
                Engine.App.Quit();
                break;
            case "RateUs":
                Engine.App.OpenUrl(links.rate_us_url);
                break;
            case "Moreapp":
                Engine.App.OpenUrl(links.more_apps_url);
                break;
            case "Game1":
                Engine.App.OpenUrl(links.game1_url);
                break;
            case "Game2":
                Engine.App.OpenUrl(links.game2_url);
                break;
            case "Game3":
                Engine.App.OpenUrl(links.game3_url);
                break;
            case "Sound":
                ToggleSound();
                break;
            case "Consent":
                consent?.Refresh();
                ActiveDeavtivePanels(ConsentPanel);
                break;
            case "Consent_Agree":
                consent?.Answer(true);
                break;
            case "Consent_Decline":
                consent?.Answer(false);
                break;
            case "PrivacyPolicy":
                Engine.App.OpenUrl(links.privacy_policy_url);
                break;
        }
    }

    private void ToggleSound()
    {
        int value = Engine.Store.GetInt(PrefKeys.Sound) == 1 ? 0 : 1;
        if (audio_source != null)
        {
            audio_source.Mute = value == 1;
        }

        Engine.Store.SetInt(PrefKeys.Sound, value);
        SetSoundIcon(value);
    }

    private void SetSoundIcon(int value)
    {
        if (main_menu_dialogues.Length == 0 || main_menu_dialogues[MainPanel].ChildCount < 2 || value >= sound_on_off_images.Length)
        {
            return;
        }

        var button = main_menu_dialogues[MainPanel].GetChild(1).GetComponent<UiButton>();
        if (button != null)
        {
            button.Sprite = sound_on_off_images[value];
        }
    }

    private bool Shown(int panel) => panel < main_menu_dialogues.Length && main_menu_dialogues[panel].ActiveSelf;
}
