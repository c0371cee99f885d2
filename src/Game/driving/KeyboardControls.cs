using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keys for the desktop: they drive the same widgets the pointer drives, and only while those are shown.
/// W/S or Up/Down step the throttle, R flips the gear switch, A/D or Left/Right hold the steering (released
/// to the centre), O and C press the door buttons, H the horn, V the camera, Esc or P pause and resume,
/// F8 hands the bus to the autopilot and back.
/// </summary>
public class KeyboardControls : Component
{
    /// <summary>The driving widgets of the scene.</summary>
    public DrivingWidgets widgets = null!;

    /// <summary>The scene's autopilot, switched by F8; none in scenes without one.</summary>
    public Autopilot? autopilot;

    /// <summary>Where the pause key sends its button name; the level manager's dispatch unless the scene sets one.</summary>
    public Action<string>? Dispatch { get; set; }

    private SceneObject? pause_panel;

    // -1 left, 1 right, 0 not held.
    private int steer_side;

    internal int SteerSide => steer_side;

    /// <summary>What the pause key asks for: resume from the pause panel, pause while playing, nothing over a result panel.</summary>
    internal static string? PauseCommand(bool pausePanelShown, float timeScale) =>
        pausePanelShown ? "Resume" : timeScale > 0f ? "Pause" : null;

    /// <summary>The throttle value that shows <paramref name="step"/> (0..10) without rounding doubts.</summary>
    internal static float ThrottleValue(int step) => step <= 0 ? 0f : step >= 10 ? 1f : (step + 0.5f) / 10f;

    protected override void Start()
    {
        if (Dispatch == null)
        {
            var manager = Engine.Find("EventHandling")!.GetComponent<GameManager>()!;
            Dispatch = manager.ControlsHandling;
        }

        var dialogues = Engine.FindIncludingInactive("Dialogues");
        pause_panel = dialogues != null && dialogues.ChildCount > 0 ? dialogues.GetChild(0) : null;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.P))
        {
            string? command = PauseCommand(pause_panel != null && pause_panel.ActiveInHierarchy, Engine.Time.TimeScale);
            if (command != null)
            {
                Dispatch!(command);
            }
        }

        if (input.WasKeyPressed(Key.F8) && autopilot != null && Engine.Time.TimeScale > 0f)
        {
            autopilot.Enabled = !autopilot.Enabled;
        }

        var speed = widgets.Speed;
        if (Usable(speed))
        {
            int step = (int)(speed.Value * 10f);
            if (input.WasKeyPressed(Key.W) || input.WasKeyPressed(Key.Up))
            {
                speed.Value = ThrottleValue(Math.Min(10, step + 1));
            }

            if (input.WasKeyPressed(Key.S) || input.WasKeyPressed(Key.Down))
            {
                speed.Value = ThrottleValue(Math.Max(0, step - 1));
            }
        }

        var gear = widgets.Gear;
        if (input.WasKeyPressed(Key.R) && Usable(gear))
        {
            // A drag to the other end and a release: the release decides whether the gear changes.
            gear.Press();
            gear.Value = gear.Value >= 0.5f ? 0f : 1f;
            gear.Release();
        }

        Steering(input);

        Press(input, Key.O, widgets.OpenDoors);
        Press(input, Key.C, widgets.CloseDoors);
        Press(input, Key.H, widgets.HornButton);
        Press(input, Key.V, widgets.CameraButton);
    }

    private void Steering(InputState input)
    {
        var steer = widgets.Steer;
        bool left = input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left);
        bool right = input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right);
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

    private static void Press(InputState input, Key key, UiButton button)
    {
        if (input.WasKeyPressed(key))
        {
            button.Press();
        }
    }

    private static bool Usable(UiSlider slider) => slider.Interactable && slider.IsActiveAndEnabled;
}
