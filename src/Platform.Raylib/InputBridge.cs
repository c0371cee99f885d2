/*
 * Polls raylib's window state once per call to Read and writes it into the engine's InputState.
 * Static tables, built once from the enums, translate between engine keys or buttons and raylib's
 * codes. Read handles the pointer, the wheel and the keys itself, then hands over to ReadGamepad
 * and ReadTouches. Only touches need memory from one call to the next: raylib gives ids and
 * positions, and the phase of each finger comes from comparing them with those of the previous
 * call.
 */
using System.Numerics;
using Raylib_cs;
using RAxis = Raylib_cs.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>Copies the window's mouse, touches, keyboard and first gamepad into the engine's input state before each frame.</summary>
internal sealed class InputBridge
{
    /// <summary>
    /// Fingers past this count are ignored; the touch buffers below are sized from it.
    /// </summary>
    private const int MaxTouches = 10;
    private const int Pad = 0;

    // Engine key → physical key; the engine key order is fixed, so this is indexed by (int)Key.
    private static readonly RKey[] s_keyMap = BuildKeyMap();

    // Physical key code → engine key, for the queue of presses the window kept since the last frame.
    private static readonly Key[] s_fromPhysical = BuildReverseMap();

    // Engine gamepad button → the window's button, indexed by (int)GamepadButton.
    private static readonly RButton[] s_buttonMap = BuildButtonMap();

    /// <summary>
    /// Indexed by (int)Key like s_keyMap, and reused by each Read so that no array is allocated per
    /// frame.
    /// </summary>
    private readonly bool[] _queued = new bool[s_keyMap.Length];
    private readonly MouseClickHook _clicks;

    /// <summary>Made once the window is open: it puts the click counter in place.</summary>
    public InputBridge(Log log, MouseClickHook clicks)
    {
        _clicks = clicks;
        // A failed install is not fatal: Read also asks raylib for the button's pressed state, so
        // only the log line tells the difference.
        if (!clicks.TryInstall(out string reason))
        {
            log.Info($"Quick clicks between two frames are read from the button state only ({reason}).");
        }
    }

    /// <summary>
    /// Twice the limit, because one frame can report ten new fingers and the end of ten earlier
    /// ones, 20 entries in all.
    /// </summary>
    private readonly Touch[] _touches = new Touch[MaxTouches * 2];
    private readonly int[] _prevIds = new int[MaxTouches];
    private readonly Vector2[] _prevPositions = new Vector2[MaxTouches];
    private readonly int[] _curIds = new int[MaxTouches];
    private readonly Vector2[] _curPositions = new Vector2[MaxTouches];
    /// <summary>
    /// Number of valid entries in _prevIds and _prevPositions; whatever lies beyond it is stale.
    /// </summary>
    private int _prevCount;

    public void Read(Engine engine)
    {
        var input = engine.Input;

        // While a finger drives the pointer the engine follows that finger; writing the idle mouse
        // over it would release and press the pointer again every frame.
        bool mouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        // TakePresses stands first so that it runs on every call; behind the raylib test,
        // short-circuiting would skip it whenever that test is true.
        bool mousePressed = _clicks.TakePresses() > 0 || RL.IsMouseButtonPressed(MouseButton.Left);
        if (!input.PointerFromTouch || mouseDown || mousePressed)
        {
            input.SetPointer(RL.GetMousePosition(), mouseDown, mousePressed);
        }

        input.ScrollDelta = RL.GetMouseWheelMove();

        // The window queues every key that went down since the last frame, even one already let go again.
        Array.Clear(_queued);
        // Each GetKeyPressed call removes one key from raylib's queue and gives 0 once it is
        // empty, so the loop drains it.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            // Codes above the highest mapped key have no entry in the table, so the range is
            // checked before indexing.
            if (code > 0 && code < s_fromPhysical.Length && s_fromPhysical[code] != Key.None)
            {
                _queued[(int)s_fromPhysical[code]] = true;
            }
        }

        for (int k = 1; k < s_keyMap.Length; k++)
        {
            var rk = s_keyMap[k];
            if (rk == RKey.Null)
            {
                continue;
            }

            // A key tapped and released between two frames arrives as not down but pressed, thanks
            // to the queue.
            input.SetKey((Key)k, RL.IsKeyDown(rk), _queued[k] || RL.IsKeyPressed(rk));
        }

        ReadGamepad(input);
        ReadTouches(input);
    }

    private static void ReadGamepad(InputState input)
    {
        // Without a pad, every mapped button is still written as up and the axes as 0, so
        // unplugging it while a button is held leaves nothing stuck.
        bool connected = RL.IsGamepadAvailable(Pad);
        input.GamepadConnected = connected;
        for (int b = 0; b < s_buttonMap.Length; b++)
        {
            input.SetButton((GamepadButton)b, connected && RL.IsGamepadButtonDown(Pad, s_buttonMap[b]));
        }

        input.SetAxis(GamepadAxis.LeftX, connected ? RL.GetGamepadAxisMovement(Pad, RAxis.LeftX) : 0f);
        input.SetAxis(GamepadAxis.LeftY, connected ? RL.GetGamepadAxisMovement(Pad, RAxis.LeftY) : 0f);
        input.SetAxis(GamepadAxis.RightX, connected ? RL.GetGamepadAxisMovement(Pad, RAxis.RightX) : 0f);
        input.SetAxis(GamepadAxis.RightY, connected ? RL.GetGamepadAxisMovement(Pad, RAxis.RightY) : 0f);

        // The window reports triggers from -1 (released) to 1; the engine counts them from 0.
        input.SetAxis(GamepadAxis.LeftTrigger, connected ? Trigger(RL.GetGamepadAxisMovement(Pad, RAxis.LeftTrigger)) : 0f);
        input.SetAxis(GamepadAxis.RightTrigger, connected ? Trigger(RL.GetGamepadAxisMovement(Pad, RAxis.RightTrigger)) : 0f);
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp holds readings slightly outside that range.
    /// </summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// Matches fingers by id, not by index, since a finger's place in raylib's list can change when
    /// another lifts.
    /// </summary>
    private void ReadTouches(InputState input)
    {
        int count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var pos = RL.GetTouchPosition(i);
            _curIds[i] = id;
            _curPositions[i] = pos;
            var phase = TouchPhase.Began;
            for (int j = 0; j < _prevCount; j++)
            {
                if (_prevIds[j] == id)
                {
                    // The squared limit 0.25 means half a pixel: a shift of (0.3, 0.3) gives 0.18
                    // and counts as stationary, (0.5, 0.5) gives 0.5 and counts as moved. The
                    // touch carries the new position either way.
                    phase = Vector2.DistanceSquared(_prevPositions[j], pos) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary;
                    break;
                }
            }

            _touches[n++] = new Touch(id, pos, phase);
        }

        // Fingers that were down last frame and are gone now end once.
        for (int j = 0; j < _prevCount; j++)
        {
            bool still = false;
            for (int i = 0; i < count; i++)
            {
                if (_curIds[i] == _prevIds[j])
                {
                    still = true;
                    break;
                }
            }

            if (!still)
            {
                // A lifted finger has no current position, so its last known one is reported.
                _touches[n++] = new Touch(_prevIds[j], _prevPositions[j], TouchPhase.Ended);
            }
        }

        // Must follow both comparisons, which need the old values. Ended fingers are not carried
        // over, so the next call cannot end them again.
        Array.Copy(_curIds, _prevIds, count);
        Array.Copy(_curPositions, _prevPositions, count);
        _prevCount = count;
        // The span looks into _touches, which the next call overwrites.
        input.SetTouches(new ReadOnlySpan<Touch>(_touches, 0, n));
    }

    /// <summary>
    /// Reads s_keyMap, so that field must stay declared above s_fromPhysical: static initializers
    /// run in textual order. If two engine keys share a physical key, the higher one wins here.
    /// </summary>
    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (var rk in s_keyMap)
        {
            max = Math.Max(max, (int)rk);
        }

        var map = new Key[max + 1];
        for (int k = 1; k < s_keyMap.Length; k++)
        {
            if (s_keyMap[k] != RKey.Null)
            {
                map[(int)s_keyMap[k]] = (Key)k;
            }
        }

        return map;
    }

    private static RButton[] BuildButtonMap()
    {
        var values = Enum.GetValues<GamepadButton>();
        int max = 0;
        foreach (var v in values)
        {
            max = Math.Max(max, (int)v);
        }

        var map = new RButton[max + 1];
        foreach (var v in values)
        {
            // Any button without its own arm, including one added to the enum later, lands on
            // MiddleRight.
            map[(int)v] = v switch
            {
                GamepadButton.FaceDown => RButton.RightFaceDown,
                GamepadButton.FaceRight => RButton.RightFaceRight,
                GamepadButton.FaceLeft => RButton.RightFaceLeft,
                GamepadButton.FaceUp => RButton.RightFaceUp,
                GamepadButton.DpadUp => RButton.LeftFaceUp,
                GamepadButton.DpadDown => RButton.LeftFaceDown,
                GamepadButton.DpadLeft => RButton.LeftFaceLeft,
                GamepadButton.DpadRight => RButton.LeftFaceRight,
                GamepadButton.LeftShoulder => RButton.LeftTrigger1,
                GamepadButton.RightShoulder => RButton.RightTrigger1,
                GamepadButton.Select => RButton.MiddleLeft,
                _ => RButton.MiddleRight,
            };
        }

        return map;
    }

    /// <summary>
    /// Sized by the largest enum value rather than the number of names, so gaps are allowed; they
    /// stay at RKey.Null, which Read skips.
    /// </summary>
    private static RKey[] BuildKeyMap()
    {
        var values = Enum.GetValues<Key>();
        int max = 0;
        foreach (var v in values)
        {
            max = Math.Max(max, (int)v);
        }

        var map = new RKey[max + 1];
        foreach (var v in values)
        {
            // Digits are mapped by offset (Digit7 becomes Zero + 7), which needs both enums to
            // number them consecutively. Keys without an arm are looked up by name in raylib's
            // enum, so the spelling must match; a name not found becomes Null and is never read.
            map[(int)v] = v switch
            {
                Key.Up => RKey.Up,
                Key.Down => RKey.Down,
                Key.Left => RKey.Left,
                Key.Right => RKey.Right,
                Key.Space => RKey.Space,
                Key.Enter => RKey.Enter,
                Key.Escape => RKey.Escape,
                Key.Tab => RKey.Tab,
                Key.Backspace => RKey.Backspace,
                >= Key.Digit0 and <= Key.Digit9 => RKey.Zero + (v - Key.Digit0),
                Key.F1 => RKey.F1,
                Key.F2 => RKey.F2,
                Key.F3 => RKey.F3,
                Key.F8 => RKey.F8,
                Key.F12 => RKey.F12,
                Key.Shift => RKey.LeftShift,
                Key.None => RKey.Null,
                _ => Enum.TryParse<RKey>(v.ToString(), out var letter) ? letter : RKey.Null,
            };
        }

        return map;
    }
}
