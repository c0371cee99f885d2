using System.Runtime.CompilerServices;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The bindings one game plays with: the table in <see cref="Bindings"/> with the player's changes read over it from
/// the store. A changed key takes the place of the action's first key (the one its control shows); a changed pad
/// button takes the place of its buttons. A change that would give one input two jobs is refused and says why.
/// </summary>
public sealed class PlayerBindings
{
    /// <summary>The actions whose key a player may change (the driving ones and the ghost), in the order the settings list them.</summary>
    public static readonly GameAction[] KeyActions =
    [
        GameAction.ThrottleUp, GameAction.ThrottleDown, GameAction.Gear, GameAction.SteerLeft, GameAction.SteerRight,
        GameAction.OpenDoors, GameAction.CloseDoors, GameAction.Horn, GameAction.Camera, GameAction.Ghost,
    ];

    /// <summary>The driving actions whose gamepad button a player may change.</summary>
    public static readonly GameAction[] PadActions =
    [
        GameAction.Gear, GameAction.OpenDoors, GameAction.CloseDoors, GameAction.Horn, GameAction.Camera,
    ];

    /// <summary>The stored key of each changeable key, by its index in <see cref="KeyActions"/>; 0 keeps the table's key.</summary>
    public static readonly string[] KeyStoreKeys = Array.ConvertAll(KeyActions, a => "Key_" + a);

    /// <summary>The stored button of each changeable pad button (button + 1), by <see cref="PadActions"/>; 0 keeps the table's.</summary>
    public static readonly string[] PadStoreKeys = Array.ConvertAll(PadActions, a => "Pad_" + a);

    // One table per engine, so two games (two tests) never share a player's changes.
    private static readonly ConditionalWeakTable<Engine, PlayerBindings> s_byEngine = new();

    private static readonly Key[] s_menuKeys = [Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Backspace, Key.Shift];

    private static readonly GamepadButton[] s_menuButtons =
    [
        GamepadButton.Start, GamepadButton.FaceRight, GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft,
        GamepadButton.DpadRight, GamepadButton.Select,
    ];

    private readonly IIntStore _store;
    private readonly ActionBinding[] _rows;

    private PlayerBindings(IIntStore store)
    {
        _store = store;
        _rows = [.. Bindings.All];
        Reload();
    }

    /// <summary>Every binding as this game has it, in the table's order.</summary>
    public IReadOnlyList<ActionBinding> All => _rows;

    /// <summary>The store ranges of the changes: any key of the game, any pad button, 0 for the table's own.</summary>
    public static (string Key, StoredRange Range)[] StoredKeys()
    {
        var keys = new (string, StoredRange)[KeyStoreKeys.Length + PadStoreKeys.Length];
        int maxKey = (int)Enum.GetValues<Key>().Max();
        int maxButton = (int)Enum.GetValues<GamepadButton>().Max() + 1;
        for (int i = 0; i < KeyStoreKeys.Length; i++)
        {
            keys[i] = (KeyStoreKeys[i], new StoredRange(0, maxKey, 0));
        }

        for (int i = 0; i < PadStoreKeys.Length; i++)
        {
            keys[KeyStoreKeys.Length + i] = (PadStoreKeys[i], new StoredRange(0, maxButton, 0));
        }

        return keys;
    }

    /// <summary>The bindings of <paramref name="engine"/>'s game, read from its store the first time they are asked for.</summary>
    public static PlayerBindings Of(Engine engine) => s_byEngine.GetValue(engine, e => new PlayerBindings(e.Store));

    public ActionBinding Get(GameAction action) => _rows[(int)action];

    /// <summary>True when the action's key or button differs from the table's.</summary>
    public bool Changed(GameAction action) => !ReferenceEquals(_rows[(int)action], Bindings.Get(action));

    /// <summary>Gives <paramref name="action"/> the key <paramref name="key"/>; null when done, otherwise why it was refused.</summary>
    public string? RebindKey(GameAction action, Key key)
    {
        int slot = Array.IndexOf(KeyActions, action);
        if (slot < 0)
        {
            return $"{Get(action).Description} keeps its key";
        }

        if (Array.IndexOf(s_menuKeys, key) >= 0 || key == Key.None)
        {
            return $"{Bindings.KeyName(key)} is kept for the menus";
        }

        for (int i = 0; i < _rows.Length; i++)
        {
            var other = _rows[i];
            if (IsDriving(other.Action) && other.Action != action && !DoorPair(action, other.Action)
                && Array.IndexOf(other.Input.Keys, key) >= 0)
            {
                return $"{Bindings.KeyName(key)} is already used: {other.Description}";
            }
        }

        var table = Bindings.Get(action).Input.Keys;
        _store.SetInt(KeyStoreKeys[slot], key == table[0] ? 0 : (int)key);
        Reload();
        return null;
    }

    /// <summary>Gives <paramref name="action"/> the pad button <paramref name="button"/>; null when done, otherwise why not.</summary>
    public string? RebindButton(GameAction action, GamepadButton button)
    {
        int slot = Array.IndexOf(PadActions, action);
        if (slot < 0)
        {
            return $"{Get(action).Description} keeps its gamepad input";
        }

        if (Array.IndexOf(s_menuButtons, button) >= 0)
        {
            return $"{Bindings.ButtonName(button)} is kept for the menus";
        }

        for (int i = 0; i < _rows.Length; i++)
        {
            var other = _rows[i];
            if (IsDriving(other.Action) && other.Action != action && !DoorPair(action, other.Action)
                && Array.IndexOf(other.Input.Buttons, button) >= 0)
            {
                return $"{Bindings.ButtonName(button)} is already used: {other.Description}";
            }
        }

        var table = Bindings.Get(action).Input.Buttons;
        _store.SetInt(PadStoreKeys[slot], table.Length == 1 && table[0] == button ? 0 : (int)button + 1);
        Reload();
        return null;
    }

    /// <summary>Every key and button back to the table's.</summary>
    public void ResetToDefaults()
    {
        foreach (var k in KeyStoreKeys)
        {
            _store.SetInt(k, 0);
        }

        foreach (var k in PadStoreKeys)
        {
            _store.SetInt(k, 0);
        }

        Reload();
    }

    /// <summary>Reads the changes from the store again (a value outside the game's keys keeps the table's).</summary>
    public void Reload()
    {
        for (int i = 0; i < _rows.Length; i++)
        {
            _rows[i] = Bindings.All[i];
        }

        for (int i = 0; i < KeyActions.Length; i++)
        {
            int stored = PrefKeys.Read(_store, KeyStoreKeys[i]);
            if (stored != 0 && Enum.IsDefined((Key)stored))
            {
                var row = _rows[(int)KeyActions[i]];
                var key = (Key)stored;
                var rest = Array.FindAll(row.Input.Keys[1..], k => k != key);
                _rows[(int)KeyActions[i]] = row with { Label = Bindings.KeyName(key), Input = With(row.Input, [key, .. rest], null) };
            }
        }

        for (int i = 0; i < PadActions.Length; i++)
        {
            int stored = PrefKeys.Read(_store, PadStoreKeys[i]);
            if (stored != 0 && Enum.IsDefined((GamepadButton)(stored - 1)))
            {
                var row = _rows[(int)PadActions[i]];
                _rows[(int)PadActions[i]] = row with { Input = With(row.Input, null, [(GamepadButton)(stored - 1)]) };
            }
        }
    }

    private static InputBinding With(InputBinding b, Key[]? keys, GamepadButton[]? buttons) => new()
    {
        Keys = keys ?? b.Keys,
        Buttons = buttons ?? b.Buttons,
        Axes = b.Axes,
        RepeatDelay = b.RepeatDelay,
        RepeatInterval = b.RepeatInterval,
    };

    // The two door buttons are never shown together, so one key or button may serve both.
    private static bool DoorPair(GameAction a, GameAction b) =>
        (a == GameAction.OpenDoors && b == GameAction.CloseDoors) || (a == GameAction.CloseDoors && b == GameAction.OpenDoors);

    // The menus' keys overlap the driving keys by design (arrows, Esc); a change is checked against the driving ones.
    private static bool IsDriving(GameAction a) => a <= GameAction.KeyOverlay || a == GameAction.Ghost;
}
