using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Runs one level of the gameplay scene: shows the chosen layout, owns the control groups ("Controls") and the
/// panels ("Dialogues", by child index), handles every panel button by name, pauses through the time scale,
/// ends play with a result panel and records the unlock of the next level.
/// </summary>
public class GameManager : Component, ILevelManager
{
    public const int PausePanel = 0;
    public const int CompletePanel = 1;
    public const int FailedPanel = 2;
    public const int FinalLevelPanel = 5;
    public const int BusUnlockPanel = 6;
    public const int PromotionPanel = 7;
    public const int RatePanel = 8;

    /// <summary>The last of the twenty levels; completing it unlocks nothing.</summary>
    public const int LastLevel = 19;

    public const string KeepSpeedForParking = "Keep Speed Below 30 KMH To Park";
    public const string StopAtRedLight = "Stop at Red Light";
    public const string YouCanMoveNow = "You Can Move Now";
    public const string KeepSpeedForTurn = "Keep Speed Below 170 KMH For Turn";

    private static readonly WaitSeconds s_textOff = new(5f);

    // The body of waitForTextOff(), made once: an instruction shown again starts it again.
    private readonly RoutineSteps _textOff;

    public UiText? instructions;

    public SceneObject? help_dialogue;

    /// <summary>The ten level layouts, by <see cref="LevelSelection.current_level"/>.</summary>
    public SceneObject[] levels = [];

    /// <summary>The outside pages of "RateUs", "MoreApp" and "Ad".</summary>
    public StoreLinks links = new();

    private SceneObject? gameplay_controls;
    private SceneObject? gameplay_dialogues;
    private SoundManager? sound_manager;
    private bool _resultShown;

    /// <summary>True once a result panel ended play.</summary>
    public bool ResultShown => _resultShown;

    /// <summary>Raised when a result panel (complete or failed) ends play: the driving HUD's read-outs give way to it.</summary>
    public event Action? ResultPanelShown;

    protected override void Start()
    {
        gameplay_controls = Engine.Find("Controls");
        gameplay_dialogues = Engine.Find("Dialogues");
        sound_manager = GetComponent<SoundManager>();
        Engine.Store.SetInt(PrefKeys.ShouldShowAd, 1);
        QORA.GameAds.Current.ShowBanner();
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i].SetActive(i == LevelSelection.current_level);
        }
    }

    /// <summary>Every panel button and the pause button land here with their exact name.</summary>
    public void ControlsHandling(string name)
    {
        switch (name)
        {
            case "Restart":
                LoadRelative(-1);
                break;
            case "MainMenu":
                Engine.Time.TimeScale = 1f;
                Engine.Scenes.LoadScene(GameScenes.MainMenu);
                break;
            case "Resume":
                if (sound_manager is { Check: false })
                {
                    sound_manager.RainAudio(false);
                }

                DeactivePanel(PausePanel);
                break;
            case "Pause":
                QORA.GameAds.Current.ShowInterstitial();
                Engine.Time.TimeScale = 0f;
                if (sound_manager is { Check: false })
                {
                    sound_manager.RainAudio(true);
                }

                Panel(PausePanel)?.SetActive(true);
                gameplay_controls?.SetActive(false);
                break;
            case "Next":
                QORA.GameAds.Current.ShowInterstitial();
                LoadRelative(-2);
                break;
            case "SelectBus":
                LoadRelative(-3);
                break;
            case "RateUs":
                Engine.Store.SetInt(PrefKeys.RateUs, 1);
                Panel(RatePanel)?.SetActive(false);
                Engine.App.OpenUrl(links.rate_us_url);
                break;
            case "MoreApp":
                Engine.App.OpenUrl(links.more_apps_url);
                break;
            case "Dismiss":
                Panel(RatePanel)?.SetActive(false);
                break;
            case "Help":
                help_dialogue?.SetActive(true);
                break;
            case "Close":
                help_dialogue?.SetActive(false);
                Panel(FinalLevelPanel)?.SetActive(false);
                break;
            case "Ad":
                Engine.Store.SetInt(PrefKeys.PopUp, 1);
                Engine.App.OpenUrl(links.sibling_game3_url);
                Panel(PromotionPanel)?.SetActive(false);
                break;
            case "CancelPopUp":
                Panel(PromotionPanel)?.SetActive(false);
                break;
        }
    }

    /// <summary>Hides a panel and resumes play.</summary>
    public void DeactivePanel(int index)
    {
        Engine.Time.TimeScale = 1f;
        Panel(index)?.SetActive(false);
        gameplay_controls?.SetActive(true);
    }

    /// <summary>Ends play: 1 level complete, 2 level failed.</summary>
    public void ActivePanel(int index)
    {
        // Time stands still from here; a second result in the same frame (a time-out beside a completion)
        // must not stack a second panel or undo the first.
        if (_resultShown && (index == CompletePanel || index == FailedPanel))
        {
            return;
        }

        Engine.Time.TimeScale = 0f;
        sound_manager?.PlaySound(index);
        int level = LevelSelection.current_level;
        int global = level + LevelSelection.mode;
        int shown = index;
        if (index == CompletePanel || index == FailedPanel)
        {
            _resultShown = true;
            var store = Engine.Store;
            if ((level == 2 || level == 6) && store.GetInt(PrefKeys.RateUs) != 1)
            {
                Panel(RatePanel)?.SetActive(true);
            }

            if ((level == 3 || level == 9) && store.GetInt(PrefKeys.PopUp) != 1)
            {
                Panel(PromotionPanel)?.SetActive(true);
            }

            if (index == CompletePanel)
            {
                if (UnlocksBus(global))
                {
                    shown = BusUnlockPanel;
                }

                if (global != LastLevel && global == store.GetInt(PrefKeys.LevelNumber))
                {
                    store.SetInt(PrefKeys.LevelNumber, global + 1);
                }

                if (global == LastLevel)
                {
                    var complete = Panel(CompletePanel);
                    if (complete != null && complete.ChildCount > 2)
                    {
                        complete.GetChild(2).SetActive(false);
                    }

                    Panel(FinalLevelPanel)?.SetActive(true);
                }

                GetComponent<TimeSystem>()?.LevelCompleteTime();
                QORA.GameAds.Current.ShowInterstitial();
            }
        }

        Panel(shown)?.SetActive(true);
        gameplay_controls?.SetActive(false);
        if (_resultShown && shown != PausePanel)
        {
            ResultPanelShown?.Invoke();
        }
    }

    /// <summary>0 after a crash, 1 after a red light or a touch of a crossing bus.</summary>
    public void ActiveLevelFailCondition(int index)
    {
        var failed = Panel(FailedPanel);
        if (failed != null && index >= 0 && index < failed.ChildCount)
        {
            failed.GetChild(index).SetActive(true);
        }
    }

    /// <summary>Shows or hides the driving controls; an index 0 or 1 also shows that door button.</summary>
    public void controlActiveDeactive(bool value, int index)
    {
        if (gameplay_controls == null)
        {
            return;
        }

        gameplay_controls.GetChild(1).SetActive(value);
        if (index != -1)
        {
            gameplay_controls.GetChild(2).GetChild(index).SetActive(true);
            if (index == 0)
            {
                sound_manager?.StationSound();
            }
        }
    }

    /// <summary>Shows an instruction (1–4; other values keep the text) and clears it after 5 seconds.</summary>
    public void Instructions(int value)
    {
        string? text = InstructionText(value);
        if (text != null && instructions != null)
        {
            instructions.Text = text;
        }

        StartPooledRoutine(waitForTextOff());
    }

    public static string? InstructionText(int value) => value switch
    {
        1 => KeepSpeedForParking,
        2 => StopAtRedLight,
        3 => YouCanMoveNow,
        4 => KeepSpeedForTurn,
        _ => null,
    };

    /// <summary>The four completions (global 2, 6, 10, 13) that bring one more bus within reach.</summary>
    public static bool UnlocksBus(int globalLevel) => globalLevel is 2 or 6 or 10 or 13;

    public GameManager() => _textOff = new RoutineSteps(s_textOff, TextOff);

    /// <summary>Clears the instruction after 5 s of game time and counts one more tutorial step.</summary>
    private RoutineSteps waitForTextOff() => _textOff.Again();

    private void TextOff()
    {
        if (instructions != null)
        {
            instructions.Text = "";
        }

        Engine.Store.SetInt(PrefKeys.Tutorial, Engine.Store.GetInt(PrefKeys.Tutorial) + 1);
    }

    private void LoadRelative(int delta)
    {
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + delta);
    }

    private SceneObject? Panel(int index) =>
        gameplay_dialogues != null && index < gameplay_dialogues.ChildCount ? gameplay_dialogues.GetChild(index) : null;
}
