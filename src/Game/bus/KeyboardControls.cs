using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keys and the gamepad for the desktop, from <see cref="Bindings"/>: they drive the same widgets the pointer
/// drives, and only while those are shown. The throttle steps once per press and keeps stepping at a steady
/// rate while held; the gear switch flips through its release; the steering is held while its key is down and
/// released to the centre; the door, horn and camera buttons are pressed; pause pauses and resumes.
/// </summary>
public class KeyboardControls : Component
{
    /// <summary>How long the "slow down" note stays after a refused gear change, in game seconds.</summary>
    public const float GearHintSeconds = 2f;

    public const string GearHintText = "Slow down to change gear";

    private static readonly WaitSeconds s_gearHintWait = new(GearHintSeconds);

    /// <summary>The driving widgets of the scene.</summary>
    public DrivingWidgets widgets = null!;

    /// <summary>The HUD note that says why the gear did not change (shown for a moment); none in a scene without it.</summary>
    public SceneObject? gear_hint;

    /// <summary>The scene's autopilot, switched on and off by its key; none in scenes without one.</summary>
    public Component? autopilot;

    /// <summary>Where the pause key sends its button name: the level manager's dispatch in the gameplay scene.</summary>
    public Action<string>? Dispatch { get; set; }

    private SceneObject? pause_panel;

    // -1 left, 1 right, 0 not held.
    private int steer_side;

    private PlayerBindings _bindings = null!;
    private SettingsScreen? _settings;
    private KeyOverlay? _keyOverlay;

    private HeldRepeat throttle_up;
    private HeldRepeat throttle_down;
    private RoutineHandle gear_hint_routine;

    // The body of HideGearHint(), made once: each refused gear change starts it over.
    private readonly RoutineSteps _hideGearHint;

    internal int SteerSide => steer_side;

    /// <summary>What the pause key asks for: resume from the pause panel, pause while playing, nothing over a result panel.</summary>
    internal static string? PauseCommand(bool pausePanelShown, float timeScale) =>
        pausePanelShown ? "Resume" : timeScale > 0f ? "Pause" : null;

    /// <summary>The throttle value that shows <paramref name="step"/> (0..10) without rounding doubts.</summary>
    internal static float ThrottleValue(int step) => step <= 0 ? 0f : step >= 10 ? 1f : (step + 0.5f) / 10f;

    protected override void Start()
    {
        _bindings = PlayerBindings.Of(Engine);
        _settings = Engine.FindComponent<SettingsScreen>(includeInactive: true);

        // The list of keys over a level pauses it, as the pause key would.
        _keyOverlay = Engine.FindComponent<KeyOverlay>(includeInactive: true);
        if (_keyOverlay != null)
        {
            _keyOverlay.Toggled += KeyListToggled;
        }

        var dialogues = Engine.FindIncludingInactive("Dialogues");
        pause_panel = dialogues != null && dialogues.ChildCount > 0 ? dialogues.GetChild(0) : null;
        gear_hint?.SetActive(false);
    }

    protected override void Update()
    {
        var input = Engine.Input;

        // A back key that pressed a panel's button already did what pause would; over the settings screen the pause
        // key waits for it to close (or is the key being chosen), so the game never runs on under it.
        if (_bindings.Get(GameAction.Pause).Input.WasPressed(input) && !Engine.Ui.BackPressed && _settings is not { IsOpen: true })
        {
            string? command = PauseCommand(pause_panel != null && pause_panel.ActiveInHierarchy, Engine.Time.TimeScale);
            if (command == "Resume")
            {
                // Over the pause panel the key is a back key: a panel opened from it (help) closes first, and
                // the game resumes only from the pause panel itself.
                Engine.Ui.PressBack();
            }
            else if (command != null)
            {
                Dispatch?.Invoke(command);
            }
        }

        if (autopilot != null && _bindings.Get(GameAction.Autopilot).Input.WasPressed(input) && Engine.Time.TimeScale > 0f)
        {
            autopilot.Enabled = !autopilot.Enabled;
        }

        Throttle(input);

        var gear = widgets.Gear;
        if (_bindings.Get(GameAction.Gear).Input.WasPressed(input) && Usable(gear))
        {
            // A drag to the other end and a release: the release decides whether the gear changes.
            float before = gear.Value >= 0.5f ? 1f : 0f;
            gear.Press();
            gear.Value = 1f - before;
            gear.Release();
            if (gear.Value == before)
            {
                ShowGearHint();
            }
        }

        Steering(input);

        Press(input, GameAction.OpenDoors, widgets.OpenDoors);
        Press(input, GameAction.CloseDoors, widgets.CloseDoors);
        Press(input, GameAction.Horn, widgets.HornButton);
        Press(input, GameAction.Camera, widgets.CameraButton);
    }

    protected override void OnDestroy()
    {
        if (_keyOverlay != null)
        {
            _keyOverlay.Toggled -= KeyListToggled;
        }
    }

    private void KeyListToggled(bool shown)
    {
        if (shown && PauseCommand(pause_panel != null && pause_panel.ActiveInHierarchy, Engine.Time.TimeScale) == "Pause")
        {
            Dispatch?.Invoke("Pause");
        }
    }

    private void Throttle(InputState input)
    {
        double now = Engine.Time.UnscaledTime;
        int up = throttle_up.Fires(_bindings.Get(GameAction.ThrottleUp).Input, input, now);
        int down = throttle_down.Fires(_bindings.Get(GameAction.ThrottleDown).Input, input, now);
        var speed = widgets.Speed;
        if ((up != 0 || down != 0) && Usable(speed))
        {
            int step = (int)(speed.Value * 10f);
            speed.Value = ThrottleValue(Math.Clamp(step + up - down, 0, 10));
        }
    }

    private void ShowGearHint()
    {
        if (gear_hint == null)
        {
            return;
        }

        StopRoutine(gear_hint_routine);
        gear_hint.SetActive(true);
        gear_hint_routine = StartPooledRoutine(HideGearHint());
    }

    public KeyboardControls() => _hideGearHint = new RoutineSteps(s_gearHintWait, () => gear_hint!.SetActive(false));

    private RoutineSteps HideGearHint() => _hideGearHint.Again();

    private void Steering(InputState input)
    {
        var steer = widgets.Steer;
        bool left = _bindings.Get(GameAction.SteerLeft).Input.IsDown(input);
        bool right = _bindings.Get(GameAction.SteerRight).Input.IsDown(input);
        int side = left == right ? (left ? steer_side : 0) : left ? -1 : 1;
        if (!Usable(steer))
        {
            // A hidden control cannot be held: let go, as the pointer would.
            if (steer_side != 0)
            {
                steer.Release();
                steer_side = 0;
            }

            return;
        }

        if (side != 0)
        {
            if (steer_side == 0)
            {
                steer.Press();
            }

            steer.Value = side < 0 ? 0f : 1f;
        }
        else if (steer_side != 0)
        {
            steer.Release();
        }

        steer_side = side;
    }

    private void Press(InputState input, GameAction action, UiButton button)
    {
        if (_bindings.Get(action).Input.WasPressed(input))
        {
            button.Press();
        }
    }

    private static bool Usable(UiSlider slider) => slider.Interactable && slider.IsActiveAndEnabled;
}
