using QORA;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Level selection (scene 3), on "EventHandling": the markers on the map, the chosen level's objective and
/// number, the locked-level and no-level-chosen dialogues, "Next" and "Back". The furthest unlocked level is the
/// default choice; tapping a marker (<see cref="MapEventsHandling"/>) chooses another.
/// </summary>
public sealed partial class LevelSelection : Component, IMenuScreen
{
    public const int LockedDialogue = 0;
    public const int NoLevelDialogue = 1;

    /// <summary>[0] the locked-level dialogue, [1] the no-level-chosen dialogue.</summary>
    public SceneObject[] dialogues = [];

    public AudioClip? button_press_clip;

    /// <summary>Marker colour of a completed (or formerly chosen) level, by global index.</summary>
    public Color[] played_levels = [];

    /// <summary>Marker colour of the chosen or furthest unlocked level, by global index.</summary>
    public Color[] active_levels = [];

    /// <summary>The map position that brings each level's marker into view, by global index.</summary>
    public System.Numerics.Vector3[] map_positions = [];

    /// <summary>The objective picture's backdrop of each level, by global index.</summary>
    public Sprite[] level_images = [];

    /// <summary>Shows the objective picture.</summary>
    public UiImage? level_img_position;

    /// <summary>Draws the chosen level's route into the objective picture.</summary>
    public ObjectivePicture? objective;

    /// <summary>Shows "LEVEL : " and the 1-based level number.</summary>
    public UiText? level_no;

    private SceneObject? levels;
    private AudioSource? audio_source;
    private int level_range;
    private bool check;
    private bool not_default;

    // Built once, so choosing a level formats nothing.
    private static readonly string[] s_levelTexts = MakeLevelTexts();

    /// <summary>An unlocked level has been chosen by tapping.</summary>
    public bool Checked => check;

    /// <summary>The player has tapped at least one marker.</summary>
    public bool NotDefault => not_default;

    /// <summary>The furthest unlocked level as read when the screen started.</summary>
    public int LevelRange => level_range;

    /// <summary>Every name <see cref="BackButton"/> can take, for the screen's canvases.</summary>
    public const string BackButtons = "Cancel_lock_dialogue,Cancel_next_dialogue,Back";

    /// <inheritdoc/>
    public string BackButton =>
        Shown(LockedDialogue) ? "Cancel_lock_dialogue" : Shown(NoLevelDialogue) ? "Cancel_next_dialogue" : "Back";

    /// <summary>The text the level number shows for a global level.</summary>
    public static string LevelText(int global) => s_levelTexts[global];

    protected override void Start()
    {
        levels = Engine.Find("map");
        audio_source = MenuKit.CameraAudio(Engine);
        level_range = PrefKeys.Read(Engine.Store, PrefKeys.LevelNumber);
        if (levels != null)
        {
            for (int i = 0; i < levels.ChildCount; i++)
            {
                if (i < level_range)
                {
                    SetLook(i, played_levels[i], highlight: false);
                }
                else if (i == level_range)
                {
                    SetLook(i, active_levels[i], highlight: true);
                }
            }
        }

        MenuKit.ApplyStoredSound(Engine, audio_source);
        LevelAndModeSetting(level_range);
        ShowObjective(level_range);
        if (levels != null)
        {
            levels.Transform.Position = map_positions[level_range];
        }

        if (ChosenOnReturn is { } back && back >= 0 && back < level_range)
        {
            Choose(back);
        }

        ChosenOnReturn = null;
    }

    /// <summary>
    /// An unlocked level the next map chooses in place of the furthest one (the map coming back after a best run
    /// was watched); used once.
    /// </summary>
    public static int? ChosenOnReturn { get; set; }

    /// <summary>Sets <c>current_level</c> and <c>mode</c> from a global index.</summary>
    public static void LevelAndModeSetting(int value)
    {
        current_level = value < 10 ? value : value - 10;
        mode = value < 10 ? 0 : 10;
    }

    /// <summary>A tapped marker: a locked level opens its dialogue, an unlocked one becomes the choice.</summary>
    public void LevelSelect(int value)
    {
        audio_source?.PlayOneShot(button_press_clip);
        if (level_range < value)
        {
            dialogues[LockedDialogue].SetActive(true);
            levels?.SetActive(false);
            check = false;
        }
        else
        {
            // A locked level chooses nothing, so the chosen marker keeps its look until another is chosen.
            Choose(value);
        }

        not_default = true;
    }

    private void Choose(int value)
    {
        int previous = current_level + mode;
        SetLook(previous, played_levels[previous], highlight: false);
        SetLook(value, active_levels[value], highlight: true);
        LevelAndModeSetting(value);
        check = true;
        not_default = true;
        objectiveSet(value);
    }

    /// <summary>Shows the chosen level's objective picture and number.</summary>
    public void objectiveSet(int value) => ShowObjective(value);

    public void ControlsHandling(string name)
    {
        audio_source?.PlayOneShot(button_press_clip);
        switch (name)
        {
            case "Cancel_lock_dialogue":
                dialogues[LockedDialogue].SetActive(false);
                levels?.SetActive(true);
                break;
            case "Cancel_next_dialogue":
                dialogues[NoLevelDialogue].SetActive(false);
                levels?.SetActive(true);
                break;
            case "Back":
                Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex - 1);
                break;
            case "Next":
                Next();
                break;
        }
    }

    private void Next()
    {
        if (check)
        {
            GameAds.Current.ShowInterstitial();
            int leaving = Engine.Scenes.ActiveIndex;
            Engine.Scenes.LoadScene(leaving + 1);
            Singleton<AnalyticsManager>.Instant?.LogEventWithOneParam("Trestlan"
                + leaving.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Start");
        }
        else if (!not_default)
        {
            Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
        }
        else
        {
            dialogues[NoLevelDialogue].SetActive(true);
            levels?.SetActive(false);
        }
    }

    private void ShowObjective(int global)
    {
        if (level_img_position != null && global < level_images.Length)
        {
            level_img_position.Sprite = level_images[global];
        }

        objective?.Show(global);
        if (level_no != null)
        {
            level_no.Text = s_levelTexts[global];
        }
    }

    private void SetLook(int marker, Color look, bool highlight)
    {
        if (levels == null || marker >= levels.ChildCount)
        {
            return;
        }

        var o = levels.GetChild(marker);
        var renderer = o.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Color = look;
        }

        if (o.ChildCount > 0)
        {
            o.GetChild(0).SetActive(highlight);
        }
    }

    private bool Shown(int dialogue) => dialogue < dialogues.Length && dialogues[dialogue].ActiveSelf;

    private static string[] MakeLevelTexts()
    {
        var texts = new string[LevelMap.LevelCount];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = "LEVEL : " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
