using System.Numerics;

namespace Trestlan.Platform;

public enum GuiKind
{
    Box,
    Label,
    Button,
    Toggle,
    Window,
    PushClip,
    PopClip,
}

/// <summary>One thing the GUI pass asked to draw, in screen pixels; <paramref name="Color"/> overrides the pass's text colour.</summary>
public readonly record struct GuiCommand(GuiKind Kind, Rect Rect, string Text, bool Hot, bool On, float FontSize, Color? Color = null);

/// <summary>
/// The immediate-mode GUI used by debug overlays and developer screens. Controls are identified by their order
/// within the pass; a hot (hovered) and an active (pressed) control are tracked, so a press counts only when the
/// pointer is released over the control it went down on.
/// </summary>
public sealed class Gui
{
    private readonly Engine _engine;
    private readonly List<GuiCommand> _commands = new();
    private readonly Stack<(Rect Clip, Vector2 Offset)> _clips = new();

    // Where the last pass drew something that takes the pointer (buttons, toggles, boxes, windows), clipped.
    private readonly List<Rect> _taking = new();
    private readonly Stack<Rect> _clipRects = new();
    private int _nextId;
    private int _active = -1;
    private bool _activeSeen;

    internal Gui(Engine engine) => _engine = engine;

    public float FontSize { get; set; } = 20f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>The commands of the last pass (for the backend to draw).</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    private Vector2 Pointer => _engine.Input.PointerPosition;

    private Vector2 Origin => _clips.Count == 0 ? Vector2.Zero : _clips.Peek().Offset;

    internal void BeginPass()
    {
        _commands.Clear();
        _clips.Clear();
        _nextId = 0;
        _activeSeen = false;
    }

    internal void EndPass()
    {
        if (_engine.Input.PointerReleased || !_activeSeen)
        {
            _active = -1;
        }

        _taking.Clear();
        _clipRects.Clear();
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case GuiKind.PushClip:
                    _clipRects.Push(_clipRects.Count == 0 ? c.Rect : Intersect(c.Rect, _clipRects.Peek()));
                    break;
                case GuiKind.PopClip:
                    if (_clipRects.Count > 0)
                    {
                        _clipRects.Pop();
                    }

                    break;
                case GuiKind.Button or GuiKind.Toggle or GuiKind.Box or GuiKind.Window:
                    _taking.Add(_clipRects.Count == 0 ? c.Rect : Intersect(c.Rect, _clipRects.Peek()));
                    break;
            }
        }
    }

    /// <summary>
    /// True when the last pass drew a control, a box or a window under <paramref name="screen"/>: a press
    /// there belongs to the GUI, which is drawn over the widgets, and is not theirs as well. Labels take nothing.
    /// </summary>
    public bool TakesPointer(Vector2 screen)
    {
        foreach (var r in _taking)
        {
            if (r.Contains(screen))
            {
                return true;
            }
        }

        return false;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.X + a.Width, b.X + b.Width);
        float bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }

    public void Box(Rect rect, string text = "") => _commands.Add(new GuiCommand(GuiKind.Box, Place(rect), text, false, false, FontSize));

    public void Label(Rect rect, string text) => _commands.Add(new GuiCommand(GuiKind.Label, Place(rect), text, false, false, FontSize));

    /// <summary>A label in its own size and colour.</summary>
    public void Label(Rect rect, string text, float fontSize, Color color) =>
        _commands.Add(new GuiCommand(GuiKind.Label, Place(rect), text, false, false, fontSize, color));

    /// <summary>True on the frame the pointer is released over the button it pressed.</summary>
    public bool Button(Rect rect, string text)
    {
        var r = Place(rect);
        bool clicked = Interact(r, out bool hot);
        _commands.Add(new GuiCommand(GuiKind.Button, r, text, hot, false, FontSize));
        return clicked;
    }

    public bool Toggle(Rect rect, bool value, string text)
    {
        var r = Place(rect);
        if (Interact(r, out bool hot))
        {
            value = !value;
        }

        _commands.Add(new GuiCommand(GuiKind.Toggle, r, text, hot, value, FontSize));
        return value;
    }

    /// <summary>Starts a clipped, scrolled region; returns the scroll position after the mouse wheel.</summary>
    public Vector2 BeginScrollView(Rect rect, Vector2 scroll, Rect content)
    {
        var r = Place(rect);
        if (r.Contains(Pointer) && _engine.Input.ScrollDelta != 0)
        {
            scroll.Y -= _engine.Input.ScrollDelta * 40f;
        }

        scroll.X = Math.Clamp(scroll.X, 0, MathF.Max(0, content.Width - rect.Width));
        scroll.Y = Math.Clamp(scroll.Y, 0, MathF.Max(0, content.Height - rect.Height));
        _commands.Add(new GuiCommand(GuiKind.PushClip, r, "", false, false, FontSize));
        _clips.Push((r, new Vector2(r.X, r.Y) - scroll));
        return scroll;
    }

    public void EndScrollView()
    {
        if (_clips.Count > 0)
        {
            _clips.Pop();
            _commands.Add(new GuiCommand(GuiKind.PopClip, default, "", false, false, FontSize));
        }
    }

    /// <summary>A titled window; <paramref name="body"/> draws its contents relative to the window.</summary>
    public Rect Window(int id, Rect rect, Action<int> body, string title)
    {
        var r = Place(rect);
        _commands.Add(new GuiCommand(GuiKind.Window, r, title, false, false, FontSize));
        _commands.Add(new GuiCommand(GuiKind.PushClip, r, "", false, false, FontSize));
        _clips.Push((r, new Vector2(r.X, r.Y)));
        try
        {
            body(id);
        }
        finally
        {
            _clips.Pop();
            _commands.Add(new GuiCommand(GuiKind.PopClip, default, "", false, false, FontSize));
        }

        return rect;
    }

    private Rect Place(Rect r)
    {
        var o = Origin;
        return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    private bool Interact(Rect r, out bool hot)
    {
        int id = _nextId++;
        var input = _engine.Input;
        bool visible = _clips.Count == 0 || _clips.Peek().Clip.Contains(Pointer);
        hot = visible && r.Contains(Pointer);
        if (hot && input.PointerPressed)
        {
            _active = id;
        }

        if (_active == id)
        {
            _activeSeen = true;
            if (input.PointerReleased)
            {
                return hot;
            }
        }

        return false;
    }
}
