namespace Trestlan.Platform;

/// <summary>The bindings that move the keyboard focus; the game fills them from its own table.</summary>
public sealed class UiNavigation
{
    public InputBinding Next { get; set; } = InputBinding.None;

    public InputBinding Previous { get; set; } = InputBinding.None;

    /// <summary>Held with <see cref="Next"/>, it moves the other way (Shift with Tab).</summary>
    public InputBinding Reverse { get; set; } = InputBinding.None;

    public InputBinding Press { get; set; } = InputBinding.None;

    public InputBinding Back { get; set; } = InputBinding.None;
}

/// <summary>
/// Keyboard and gamepad focus over the buttons. The focus lives in the topmost group: the last part of the
/// topmost focusable canvas that shows a button (a pop-up over a panel takes it, a dialogue over a screen too).
/// Next and previous step through that group's buttons in draw order and wrap; press presses the focused one,
/// or first only shows where the focus is; back presses the canvas's <see cref="Canvas.BackButton"/>. A button
/// that is not <see cref="UiButton.Focusable"/> is never in a group, and a shown <see cref="Widget.FocusBarrier"/>
/// hides every button below it from the keys.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Widget> _focusOrder = new();
    private readonly List<UiButton> _group = new();
    private Canvas? _groupCanvas;
    private UiButton? _focus;

    // The buttons the focus left for a panel opened over them (or lost to one), latest last: closing the panel gives it back.
    private readonly UiButton?[] _openers = new UiButton?[8];
    private int _openerCount;

    public UiNavigation Navigation { get; } = new();

    /// <summary>The button the focus is on, if any.</summary>
    public UiButton? FocusedWidget => _focus;

    /// <summary>True once a key or button moved the focus; a pointer press hides it again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// True in a frame in which the back key pressed a button, or a focus barrier took it (so nothing else
    /// answers it too).
    /// </summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// Puts the focus on <paramref name="button"/> and shows it. Leaving a button for one in a panel over it, the
    /// focus comes back to that button when the panel closes.
    /// </summary>
    public void Focus(UiButton? button)
    {
        if (button != null && _focus != null && _focus != button && Usable(_focus)
            && GroupOf(_focus, out _) != GroupOf(button, out _))
        {
            Remember(_focus);
        }

        _focus = button;
        FocusVisible = button != null;
    }

    private void Remember(UiButton opener)
    {
        int at = Array.IndexOf(_openers, opener, 0, _openerCount);
        if (at >= 0)
        {
            Array.Copy(_openers, at + 1, _openers, at, _openerCount - at - 1);
            _openerCount--;
        }
        else if (_openerCount == _openers.Length)
        {
            Array.Copy(_openers, 1, _openers, 0, _openers.Length - 1);
            _openerCount--;
        }

        _openers[_openerCount++] = opener;
    }

    // The focused button went away (its panel closed, or a panel hid it): the focus goes back to the latest button
    // it left that is there again, and the one that went is kept in case its panel comes back.
    private void GiveFocusBack()
    {
        if (_focus == null || Usable(_focus))
        {
            return;
        }

        Remember(_focus);
        _focus = null;
        for (int i = _openerCount - 1; i >= 0; i--)
        {
            var opener = _openers[i];
            if (opener != null && Usable(opener))
            {
                _focus = opener;
                Array.Clear(_openers, i, _openerCount - i);
                _openerCount = i;
                return;
            }
        }
    }

    private void ProcessFocus()
    {
        BackPressed = false;
        var nav = Navigation;
        var input = _engine.Input;
        bool next = nav.Next.WasPressed(input);
        bool previous = nav.Previous.WasPressed(input);
        if (next && nav.Reverse.IsDown(input))
        {
            next = false;
            previous = true;
        }

        bool press = nav.Press.WasPressed(input);
        bool back = nav.Back.WasPressed(input);
        GiveFocusBack();
        if (!next && !previous && !press && !back)
        {
            return;
        }

        if (FindGroup())
        {
            // A cover without a button of its own yet takes the keys, so nothing under it answers them.
            _focus = null;
            BackPressed = back;
            return;
        }

        int at = _focus == null ? -1 : _group.IndexOf(_focus);
        if (back && _groupCanvas != null && PressBack(_groupCanvas.BackButton))
        {
            BackPressed = true;
            return;
        }

        if (_group.Count == 0)
        {
            _focus = null;
            return;
        }

        if (next || previous)
        {
            int n = _group.Count;
            at = at < 0 ? (next ? 0 : n - 1) : (at + (next ? 1 : n - 1)) % n;
            Focus(_group[at]);
        }
        else if (press)
        {
            if (at >= 0 && FocusVisible)
            {
                Safely(_focus!);
            }
            else
            {
                Focus(_group[at < 0 ? 0 : at]);
            }
        }
    }

    /// <summary>
    /// Presses the topmost group's back button, as the back key does (the panel on top closes first); false when
    /// it has none or a focus barrier is up.
    /// </summary>
    public bool PressBack()
    {
        if (FindGroup() || _groupCanvas == null)
        {
            return false;
        }

        return PressBack(_groupCanvas.BackButton);
    }

    private bool PressBack(string names)
    {
        if (names.Length == 0)
        {
            return false;
        }

        for (int i = 0; i < _group.Count; i++)
        {
            if (ListsName(names, _group[i].Name))
            {
                Safely(_group[i]);
                return true;
            }
        }

        return false;
    }

    // The names are a comma-separated list; compared as spans, so nothing is split or allocated.
    private static bool ListsName(string names, string name)
    {
        var rest = names.AsSpan();
        while (rest.Length > 0)
        {
            int comma = rest.IndexOf(',');
            var one = (comma < 0 ? rest : rest[..comma]).Trim();
            if (one.SequenceEqual(name))
            {
                return true;
            }

            rest = comma < 0 ? default : rest[(comma + 1)..];
        }

        return false;
    }

    // True when a focus barrier is shown above every usable button: then there is no group.
    private bool FindGroup()
    {
        _group.Clear();
        _groupCanvas = null;
        _focusOrder.Clear();
        CollectDrawOrder(_focusOrder);
        SceneObject? groupRoot = null;
        for (int i = _focusOrder.Count - 1; i >= 0; i--)
        {
            var w = _focusOrder[i];
            if (w is UiButton b && Usable(b) && GroupOf(b, out var canvas) is { } root && canvas.Focusable)
            {
                groupRoot = root;
                _groupCanvas = canvas;
                break;
            }

            if (w.FocusBarrier)
            {
                return true;
            }
        }

        if (groupRoot == null)
        {
            return false;
        }

        for (int i = 0; i < _focusOrder.Count; i++)
        {
            if (_focusOrder[i] is UiButton b && Usable(b) && IsUnder(b.Object, groupRoot))
            {
                _group.Add(b);
            }
        }

        return false;
    }

    // The group is the canvas's child on the way down to the widget; a button placed right on the canvas
    // belongs to the canvas as a whole.
    private static SceneObject? GroupOf(Widget w, out Canvas canvas)
    {
        SceneObject? below = null;
        for (var o = w.Object; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null)
            {
                canvas = c;
                return below == null || below == w.Object ? o : below;
            }

            below = o;
        }

        canvas = null!;
        return null;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Usable(UiButton b) => b.Interactable && b.Focusable && b.IsActiveAndEnabled;

    private void Safely(UiButton b)
    {
        try
        {
            b.Press();
        }
        catch (Exception e)
        {
            _engine.Unhandled(e, b);
        }
    }
}
