using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Bus selection (scene 2): one of the five buses at a time on the turntable, stepped with the arrows or picked
/// directly. A bus unlocks when the furthest unlocked level reaches its threshold; a locked bus shows its lock,
/// the level that unlocks it and a grey, inert "Next". "Next" stores the shown bus; "Back" returns to the menu.
/// </summary>
public sealed class BusSelection : Component, IMenuScreen
{
    /// <summary>The furthest unlocked level (global index) each bus needs.</summary>
    public static ReadOnlySpan<int> UnlockThresholds => [0, 3, 7, 11, 14];

    private static readonly Color s_lockedTint = new(90, 90, 90, 255);

    /// <summary>The bus shown first; a visit starts here, not from the stored "Bus".</summary>
    public int bus_select;

    /// <summary>Lock overlays: entry i belongs to bus i + 1.</summary>
    public SceneObject[] lock_imges = [];

    /// <summary>The five bus models on the turntable; only the shown one is active.</summary>
    public SceneObject[] bus_models = [];

    /// <summary>Shows the shown bus's name.</summary>
    public UiText? bus_name;

    public AudioClip? button_press_clip;

    /// <summary>The "Next" button: tinted grey and made inert for a locked bus.</summary>
    public SceneObject? next_btn;

    /// <summary>The banner of a locked bus; its child 0 holds the required level number.</summary>
    public SceneObject? level_number_bar;

    /// <summary>The colour "Next" has while it can be pressed.</summary>
    public Color next_color = MenuKit.Green;

    private AudioSource? audio_source;
    private int level_range;
    private readonly int[] level_no = new int[5];

    // Texts cached once, so stepping through the buses formats nothing.
    private static readonly string[] s_unlockTexts = ["1", "4", "8", "12", "15"];

    /// <inheritdoc/>
    public string BackButton => "Back";

    /// <summary>Whether the shown bus can be driven.</summary>
    public bool ShownBusUnlocked => level_range >= level_no[bus_select];

    protected override void Start()
    {
        audio_source = MenuKit.CameraAudio(Engine);
        MenuKit.ApplyStoredSound(Engine, audio_source);
        level_range = PrefKeys.Read(Engine.Store, PrefKeys.LevelNumber);
        UnlockThresholds.CopyTo(level_no);
        for (int i = 0; i < lock_imges.Length; i++)
        {
            lock_imges[i].SetActive(level_range < level_no[i + 1]);
        }

        BusChangeSetting();
    }

    public void ControlsHandling(string name)
    {
        audio_source?.PlayOneShot(button_press_clip);
        switch (name)
        {
            case "Back":
                Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex - 1);
                break;
            case "Next":
                Engine.Store.SetInt(PrefKeys.Bus, bus_select);
                Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
                break;
        }
    }

    /// <summary>The arrows: 0 shows the next bus, 1 the previous one, any other index keeps it.</summary>
    public void BusChange(int index)
    {
        audio_source?.PlayOneShot(button_press_clip);
        if (index == 0)
        {
            bus_select++;
        }
        else if (index == 1)
        {
            bus_select--;
        }

        Engine.Log.Info(bus_select.ToString(System.Globalization.CultureInfo.InvariantCulture));
        BusChangeSetting();
    }

    /// <summary>The direct bus buttons: no click and no log.</summary>
    public void BusSelect(int bus_number)
    {
        bus_select = bus_number;
        BusChangeSetting();
    }

    /// <summary>Wraps the index and shows that bus, its lock state and the "Next" button's state.</summary>
    public void BusChangeSetting()
    {
        if (bus_select > 4)
        {
            bus_select = 0;
        }

        if (bus_select < 0)
        {
            Engine.Log.Info(bus_select.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bus_select = 4;
        }

        for (int i = 0; i < bus_models.Length; i++)
        {
            bus_models[i].SetActive(i == bus_select);
        }

        if (bus_name != null)
        {
            bus_name.Text = BusFleet.Styles[bus_select].Name;
        }

        var button = next_btn?.GetComponent<UiButton>();
        bool locked = level_range < level_no[bus_select];
        if (button != null)
        {
            button.Color = locked ? s_lockedTint : next_color;
            button.Interactable = !locked;
        }

        if (level_number_bar != null)
        {
            level_number_bar.SetActive(locked);
            if (locked)
            {
                var text = level_number_bar.GetChild(0).GetComponent<UiText>();
                if (text != null)
                {
                    text.Text = s_unlockTexts[bus_select];
                }
            }
        }
    }
}
