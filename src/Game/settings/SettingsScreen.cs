using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The settings screen's behaviour: the three volumes (heard at once), the window, the frame limit, the UI scale,
/// the captions, the ghost bus and the keys. Every change is stored at once through the key table. A key or button is changed by
/// pressing its button and then the new key (or pad button), read from the engine's input state on the next frame;
/// the menu keys stand still meanwhile, and Esc (or B) gives up.
/// </summary>
public sealed partial class SettingsScreen : Component
{
    public const string PanelName = "SettingsPanel";
    public const string CloseName = "Close";
    public const string GhostName = "GhostToggle";
    public const int VolumeStep = 10;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();
    private static readonly string[] s_percents = MakePercents();

    /// <summary>The panel shown and hidden.</summary>
    public SceneObject panel = null!;

    /// <summary>What a refused or finished change says; also the prompt while waiting for a key.</summary>
    public UiText status = null!;

    public VolumeRow[] volumes = [];

    public UiButton fullscreen = null!;
    public UiButton window_size = null!;
    public UiButton frame_cap = null!;
    public UiButton ui_scale = null!;
    public UiButton captions = null!;
    public UiButton ghost = null!;

    /// <summary>The key button of each of <see cref="PlayerBindings.KeyActions"/>.</summary>
    public UiButton[] key_buttons = [];

    /// <summary>The pad button of each of <see cref="PlayerBindings.PadActions"/>.</summary>
    public UiButton[] pad_buttons = [];

    /// <summary>The click every button of the screen plays, after its change, so a volume change is heard on it.</summary>
    public AudioClip? button_press_clip;

    /// <summary>Called after the panel closes (the screen under it takes the focus back).</summary>
    public Action? Closed { get; set; }

    private PlayerBindings? _playerBindings;
    private GameAction? _waitingKey;
    private GameAction? _waitingPad;
    private long _waitFrom;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>True while a key or pad button is awaited.</summary>
    public bool Waiting => _waitingKey != null || _waitingPad != null;

    // Asked for on first use: the panel is built hidden, so nothing of it has run before it first opens.
    private PlayerBindings Player => _playerBindings ??= PlayerBindings.Of(Engine);

    public void Open()
    {
        Refresh();
        SetStatus("");
        panel.SetActive(true);
        Enabled = true;
    }

    /// <summary>The back button: gives up a wait for a key first, otherwise closes the screen.</summary>
    public void Close()
    {
        if (Waiting)
        {
            StopWaiting("Nothing changed");
            return;
        }

        Click();
        panel.SetActive(false);
        Enabled = false;
        Closed?.Invoke();
    }

    /// <summary>Every button is dispatched here by name.</summary>
    public void ControlsHandling(string name)
    {
        if (Waiting)
        {
            return;
        }

        switch (name)
        {
            case "Fullscreen":
                GameSettings.Step(Engine, PrefKeys.Fullscreen, 1);
                break;
            case "WindowSize":
                GameSettings.Step(Engine, PrefKeys.WindowSize, 1);
                break;
            case "FrameCap":
                GameSettings.Step(Engine, PrefKeys.FrameCap, 1);
                break;
            case "UiScale":
                int next = (GameSettings.UiScaleIndex(Engine) + 1) % GameSettings.UiScales.Length;
                UiScaleSetting.Set(Engine, GameSettings.UiScales[next] / 100f);
                break;
            case "CaptionsToggle":
                GameSettings.Step(Engine, PrefKeys.Captions, 1);
                break;
            case GhostName:
                GameSettings.Step(Engine, PrefKeys.GhostOff, 1);
                break;
            case "ResetKeys":
                Player.ResetToDefaults();
                SetStatus("Keys and buttons are back to the defaults");
                break;
            default:
                if (!VolumeButton(name))
                {
                    return;
                }

                break;
        }

        Refresh();
        Click();
    }

    /// <summary>Waits for the next key for <paramref name="action"/>.</summary>
    public void ListenForKey(GameAction action) => Listen(action, pad: false);

    /// <summary>Waits for the next gamepad button for <paramref name="action"/>.</summary>
    public void ListenForButton(GameAction action) => Listen(action, pad: true);

    protected override void Update()
    {
        if (!Waiting || Engine.Time.FrameCount <= _waitFrom)
        {
            return;
        }

        var input = Engine.Input;
        if (input.WasKeyPressed(Key.Escape) || (input.GamepadConnected && input.WasButtonPressed(GamepadButton.FaceRight)))
        {
            StopWaiting("Nothing changed");
            return;
        }

        if (_waitingKey is { } action)
        {
            foreach (var k in s_keys)
            {
                if (k != Key.None && input.WasKeyPressed(k))
                {
                    Finish(action, Player.RebindKey(action, k));
                    return;
                }
            }
        }
        else if (_waitingPad is { } padAction && input.GamepadConnected)
        {
            foreach (var b in s_buttons)
            {
                if (input.WasButtonPressed(b))
                {
                    Finish(padAction, Player.RebindButton(padAction, b));
                    return;
                }
            }
        }
    }

    /// <summary>Puts every value and label on the screen as the store and the bindings hold them now.</summary>
    public void Refresh()
    {
        var store = Engine.Store;
        for (int i = 0; i < volumes.Length; i++)
        {
            int percent = PrefKeys.Read(store, volumes[i].key);
            volumes[i].slider.SetValueWithoutNotify(percent);
            volumes[i].value.Text = s_percents[percent];
        }

        fullscreen.Label = PrefKeys.Read(store, PrefKeys.Fullscreen) == 1 ? "FULLSCREEN" : "WINDOW";
        var (w, h) = GameSettings.WindowSizes[PrefKeys.Read(store, PrefKeys.WindowSize)];
        window_size.Label = string.Create(CultureInfo.InvariantCulture, $"{w} x {h}");
        frame_cap.Label = GameSettings.FrameCaps[PrefKeys.Read(store, PrefKeys.FrameCap)].Label;
        ui_scale.Label = s_percents[GameSettings.UiScales[GameSettings.UiScaleIndex(Engine)]];
        captions.Label = GameSettings.CaptionsText(store);
        ghost.Label = PrefKeys.Read(store, PrefKeys.GhostOff) == 0 ? "ON" : "OFF";
        for (int i = 0; i < key_buttons.Length; i++)
        {
            var b = Player.Get(PlayerBindings.KeyActions[i]);
            key_buttons[i].Label = Bindings.KeyName(b.Input.Keys[0]);
        }

        for (int i = 0; i < pad_buttons.Length; i++)
        {
            var b = Player.Get(PlayerBindings.PadActions[i]);
            pad_buttons[i].Label = b.Input.Buttons.Length > 0 ? Bindings.ButtonName(b.Input.Buttons[0]) : "-";
        }
    }

    private void Listen(GameAction action, bool pad)
    {
        if (Waiting)
        {
            return;
        }

        Click();
        _waitingKey = pad ? null : action;
        _waitingPad = pad ? action : null;

        // The press that chose the button is this frame's; the new key is the next one.
        _waitFrom = Engine.Time.FrameCount;
        // Back stays: it presses the back button, which gives up the wait.
        var nav = Engine.Ui.Navigation;
        nav.Next = InputBinding.None;
        nav.Previous = InputBinding.None;
        nav.Press = InputBinding.None;
        SetStatus(pad
            ? $"Press a gamepad button for: {Bindings.Get(action).Description} (B gives up)"
            : $"Press a key for: {Bindings.Get(action).Description} (Esc gives up)");
    }

    private void Finish(GameAction action, string? refused)
    {
        var b = Player.Get(action);
        StopWaiting(refused ?? (_waitingPad != null
            ? $"{Bindings.ButtonName(b.Input.Buttons[0])}: {b.Description}"
            : $"{Bindings.KeyName(b.Input.Keys[0])}: {b.Description}"));
    }

    private void StopWaiting(string message)
    {
        _waitingKey = null;
        _waitingPad = null;
        Bindings.ApplyTo(Engine.Ui);
        SetStatus(message);
        Refresh();
    }

    private void SetStatus(string text) => status.Text = text;

    // On the main camera's source, as the menus click.
    private void Click() => Camera.Main(Engine)?.GetComponent<AudioSource>()?.PlayOneShot(button_press_clip);

    private static string[] MakePercents()
    {
        var texts = new string[201];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Create(CultureInfo.InvariantCulture, $"{i}%");
        }

        return texts;
    }
}
