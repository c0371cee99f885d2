using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Everything a key or gamepad button can do in the game.</summary>
public enum GameAction
{
    ThrottleUp,
    ThrottleDown,
    Gear,
    SteerLeft,
    SteerRight,
    OpenDoors,
    CloseDoors,
    Horn,
    Camera,
    Pause,
    Autopilot,
    KeyOverlay,
    Ghost,
    FocusNext,
    FocusPrevious,
    FocusReverse,
    Press,
    Back,
}

/// <summary>One row of the bindings table: the action, the label its control shows, what it does, and its inputs.</summary>
public sealed record ActionBinding(GameAction Action, string Label, string Description, InputBinding Input);

/// <summary>
/// The one table of keys and gamepad inputs. The driving keys, the menu focus, the key overlay, the labels on
/// the controls and the README all come from here; no other file names a key.
/// </summary>
public static class Bindings
{
    /// <summary>Held throttle keys step again after this long, then at every interval (engine seconds).</summary>
    public const float ThrottleRepeatDelay = 0.35f;

    public const float ThrottleRepeatInterval = 0.12f;

    private static readonly AxisDirection s_stickLeft = new(GamepadAxis.LeftX, -1f);
    private static readonly AxisDirection s_stickRight = new(GamepadAxis.LeftX, 1f);
    private static readonly AxisDirection s_stickUp = new(GamepadAxis.LeftY, -1f);
    private static readonly AxisDirection s_stickDown = new(GamepadAxis.LeftY, 1f);
    private static readonly AxisDirection s_rightTrigger = new(GamepadAxis.RightTrigger, 1f);
    private static readonly AxisDirection s_leftTrigger = new(GamepadAxis.LeftTrigger, 1f);

    /// <summary>Every binding, in the order the overlay and the README list them.</summary>
    public static IReadOnlyList<ActionBinding> All { get; } =
    [
        Row(GameAction.ThrottleUp, "W", "throttle one step up (repeats while held)", [Key.W, Key.Up], [], [s_rightTrigger, s_stickUp],
            ThrottleRepeatDelay, ThrottleRepeatInterval),
        Row(GameAction.ThrottleDown, "S", "throttle one step down (repeats while held)", [Key.S, Key.Down], [],
            [s_leftTrigger, s_stickDown],
            ThrottleRepeatDelay, ThrottleRepeatInterval),
        Row(GameAction.Gear, "R", "toggle forward / reverse (only when slow)", [Key.R], [GamepadButton.RightShoulder], []),
        Row(GameAction.SteerLeft, "A", "hold the steering left", [Key.A, Key.Left], [], [s_stickLeft]),
        Row(GameAction.SteerRight, "D", "hold the steering right", [Key.D, Key.Right], [], [s_stickRight]),
        Row(GameAction.OpenDoors, "O", "open the doors (when the button is shown)", [Key.O], [GamepadButton.FaceDown], []),
        Row(GameAction.CloseDoors, "C", "close the doors (when the button is shown)", [Key.C], [GamepadButton.FaceDown], []),
        Row(GameAction.Horn, "H", "horn", [Key.H], [GamepadButton.FaceLeft], []),
        Row(GameAction.Camera, "V", "change the camera", [Key.V], [GamepadButton.FaceUp], []),
        Row(GameAction.Pause, "Esc", "pause and resume", [Key.Escape, Key.P], [GamepadButton.Start], []),
        Row(GameAction.Autopilot, "F8", "autopilot on / off", [Key.F8], [], []),
        Row(GameAction.KeyOverlay, "F1", "show / hide the list of keys", [Key.F1], [GamepadButton.Select], []),
        Row(GameAction.Ghost, "G", "ghost bus of the best run on / off", [Key.G], [], []),
        Row(GameAction.FocusNext, "Tab", "menus: focus the next button", [Key.Tab, Key.Down, Key.Right],
            [GamepadButton.DpadDown, GamepadButton.DpadRight], [s_stickDown]),
        Row(GameAction.FocusPrevious, "Shift+Tab", "menus: focus the previous button", [Key.Up, Key.Left],
            [GamepadButton.DpadUp, GamepadButton.DpadLeft], [s_stickUp]),
        Row(GameAction.FocusReverse, "Shift", "menus: held with Tab, focus backwards", [Key.Shift], [], []),
        Row(GameAction.Press, "Enter", "menus: press the focused button", [Key.Enter, Key.Space], [GamepadButton.FaceDown], []),
        Row(GameAction.Back, "Esc", "menus: back (the screen's back button)", [Key.Escape, Key.Backspace], [GamepadButton.FaceRight], []),
    ];

    public static ActionBinding Get(GameAction action) => All[(int)action];

    /// <summary>Points the engine's menu focus at this table.</summary>
    public static void ApplyTo(UiSystem ui)
    {
        var nav = ui.Navigation;
        nav.Next = Get(GameAction.FocusNext).Input;
        nav.Previous = Get(GameAction.FocusPrevious).Input;
        nav.Reverse = Get(GameAction.FocusReverse).Input;
        nav.Press = Get(GameAction.Press).Input;
        nav.Back = Get(GameAction.Back).Input;
    }

    /// <summary>The keys of a binding as a player reads them: "W, Up".</summary>
    public static string KeysText(ActionBinding b) => string.Join(", ", Array.ConvertAll(b.Input.Keys, KeyName));

    /// <summary>The gamepad inputs of a binding: "RT, left stick up"; empty when it has none.</summary>
    public static string GamepadText(ActionBinding b)
    {
        var parts = new List<string>();
        parts.AddRange(Array.ConvertAll(b.Input.Buttons, ButtonName));
        parts.AddRange(Array.ConvertAll(b.Input.Axes, AxisName));
        return string.Join(", ", parts);
    }

    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.DpadUp => "d-pad up",
        GamepadButton.DpadDown => "d-pad down",
        GamepadButton.DpadLeft => "d-pad left",
        GamepadButton.DpadRight => "d-pad right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Select => "Back",
        _ => "Start",
    };

    public static string AxisName(AxisDirection a) => a.Axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => a.Sign < 0 ? "left stick left" : "left stick right",
        GamepadAxis.LeftY => a.Sign < 0 ? "left stick up" : "left stick down",
        GamepadAxis.RightX => a.Sign < 0 ? "right stick left" : "right stick right",
        _ => a.Sign < 0 ? "right stick up" : "right stick down",
    };

    private static ActionBinding Row(GameAction action, string label, string description, Key[] keys, GamepadButton[] buttons,
        AxisDirection[] axes, float repeatDelay = 0f, float repeatInterval = 0f) =>
        new(action, label, description,
            new InputBinding { Keys = keys, Buttons = buttons, Axes = axes, RepeatDelay = repeatDelay, RepeatInterval = repeatInterval });
}
