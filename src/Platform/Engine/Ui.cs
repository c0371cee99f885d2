using System.Numerics;

namespace Trestlan.Platform;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Scaled(float s, Vector2 offset = default) => new(X * s + offset.X, Y * s + offset.Y, Width * s, Height * s);
}

/// <summary>A UI root. Widgets below it are laid out in reference units (1280×720) and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Whether its buttons take the keyboard focus (a HUD driven by its own keys opts out).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>
    /// The name of the button the back key presses while this canvas has the focus; several names may be given,
    /// separated by commas, and the first one shown is pressed. Empty: the back key does nothing here.
    /// </summary>
    public string BackButton { get; set; } = "";

    public const float ReferenceWidth = 1280f;

    public const float ReferenceHeight = 720f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Base of the UI widgets. Placement in reference units: the anchor is a point of the parent's rect
/// (0..1, origin top-left), the offset moves from it, the pivot is the widget's own point placed there.
/// With <see cref="Stretch"/> the widget fills its parent inset by <see cref="Margin"/>.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100f, 40f);

    public bool Stretch { get; set; }

    public float Margin { get; set; }

    /// <summary>Whether a pointer press on it stops there (images and panels block what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Rotation in degrees about the pivot, clockwise on screen (used by needles and turn arrows).</summary>
    public float Rotation { get; set; }

    public Vector2 Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        Anchor = anchor;
        Offset = offset;
        Size = size;
        Pivot = pivot ?? anchor;
        return size;
    }

    /// <summary>The rect in reference (canvas) units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            if (Stretch)
            {
                return new Rect(parent.X + Margin, parent.Y + Margin, MathF.Max(0, parent.Width - 2 * Margin), MathF.Max(0, parent.Height - 2 * Margin));
            }

            var at = new Vector2(parent.X + Anchor.X * parent.Width, parent.Y + Anchor.Y * parent.Height) + Offset - Pivot * Size;
            return new Rect(at.X, at.Y, Size.X, Size.Y);
        }
    }

    /// <summary>The rect in screen pixels.</summary>
    public Rect ScreenRect => Engine.Ui.ToScreen(CanvasRect);

    internal virtual bool Interactive => false;

    internal virtual void PointerDown(Vector2 canvasPoint)
    {
    }

    internal virtual void PointerDrag(Vector2 canvasPoint)
    {
    }

    internal virtual void PointerUp(Vector2 canvasPoint, bool over)
    {
    }

    private Rect ParentRect()
    {
        for (var o = Object.Parent; o != null; o = o.Parent)
        {
            var w = o.GetComponent<Widget>();
            if (w != null)
            {
                return w.CanvasRect;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        var size = Engine.Ui.CanvasSize;
        return new Rect(0, 0, size.X, size.Y);
    }
}

public sealed class UiText : Widget
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum SpriteShape
{
    Rect,
    RoundedRect,
    Circle,
    Ring,
    Needle,
}

/// <summary>A drawable picture: a shape, an optional procedural texture and an optional glyph (short text) on top.</summary>
public sealed record Sprite(string Name, SpriteShape Shape = SpriteShape.Rect, string? Glyph = null, TexturePattern Texture = TexturePattern.None);

public sealed class UiImage : Widget
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>0..1 of the width drawn, for bars.</summary>
    public float FillAmount { get; set; } = 1f;
}

/// <summary>
/// A pressable button. A press calls <see cref="OnClick"/> when an operation is bound, otherwise the screen's
/// <see cref="Dispatch"/> with the button's object name.
/// </summary>
public sealed class UiButton : Widget
{
    public bool Interactable { get; set; } = true;

    public Action<string>? Dispatch { get; set; }

    public Action? OnClick { get; set; }

    public string Label { get; set; } = "";

    public float FontSize { get; set; } = 26f;

    public Color Color { get; set; } = new(40, 60, 90, 230);

    public Color LabelColor { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Raised on every press, before the dispatch.</summary>
    public event Action<UiButton>? Clicked;

    internal override bool Interactive => Interactable;

    /// <summary>Presses the button as a click would; false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Clicked?.Invoke(this);
        if (OnClick != null)
        {
            OnClick();
        }
        else
        {
            Dispatch?.Invoke(Name);
        }

        return true;
    }

    internal override void PointerDown(Vector2 canvasPoint) => IsPressed = true;

    internal override void PointerUp(Vector2 canvasPoint, bool over)
    {
        IsPressed = false;
        if (over)
        {
            Press();
        }
    }
}

/// <summary>A value in [min, max] set by dragging; press and release are reported (steering springs back on release).</summary>
public class UiSlider : Widget
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Vertical { get; set; }

    public bool Interactable { get; set; } = true;

    public Color TrackColor { get; set; } = new(30, 30, 40, 200);

    public Color HandleColor { get; set; } = new(240, 240, 240);

    public bool IsDragging { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value)
            {
                return;
            }

            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0..1 position of the value between min and max.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + MathEx.Clamp01(value) * (MaxValue - MinValue);
    }

    public event Action<float>? ValueChanged;

    public event Action? Pressed;

    public event Action? Released;

    internal override bool Interactive => Interactable;

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>What a pointer release does: tells the listeners (used by keys that let go of a control).</summary>
    public void Release()
    {
        IsDragging = false;
        Released?.Invoke();
    }

    public void Press()
    {
        IsDragging = true;
        Pressed?.Invoke();
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        Press();
        DragTo(canvasPoint);
    }

    internal override void PointerDrag(Vector2 canvasPoint) => DragTo(canvasPoint);

    internal override void PointerUp(Vector2 canvasPoint, bool over) => Release();

    private void DragTo(Vector2 p)
    {
        var r = CanvasRect;
        float t = Vertical ? 1f - (p.Y - r.Y) / MathF.Max(1f, r.Height) : (p.X - r.X) / MathF.Max(1f, r.Width);
        NormalizedValue = t;
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue);
        float hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>A scrollbar: value 0..1 with a handle of <see cref="HandleSize"/>.</summary>
public sealed class UiScrollbar : UiSlider
{
    public UiScrollbar() => MaxValue = 1f;

    public float HandleSize { get; set; } = 0.2f;
}

/// <summary>Lays out canvases, routes the pointer to widgets and gives the backend its draw order.</summary>
public sealed partial class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Widget> _order = new();
    private readonly List<Canvas> _canvases = new();
    private Widget? _active;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>
    /// The smallest canvas a large UI scale may leave, in reference units (four fifths of the reference): the
    /// screens are laid out for the reference and must still fit without their parts running into each other.
    /// </summary>
    public const float MinimumCanvasWidth = 1024f;

    public const float MinimumCanvasHeight = 576f;

    /// <summary>The range of the player's UI scale.</summary>
    public const float MinUserScale = 0.75f;

    public const float MaxUserScale = 2f;

    private float _userScale = 1f;

    /// <summary>The player's UI scale, 0.75 to 2: widgets grow or shrink around the fitted reference.</summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinUserScale, MaxUserScale);
    }

    /// <summary>
    /// Pixels per reference unit: the 1280×720 reference fitted to the window, times the UI scale, but never so
    /// large that the canvas falls below <see cref="MinimumCanvasWidth"/>×<see cref="MinimumCanvasHeight"/>.
    /// </summary>
    public float Scale => ScaleFor(_engine.ScreenWidth, _engine.ScreenHeight, _userScale);

    /// <summary>The <see cref="Scale"/> of a window of <paramref name="width"/>×<paramref name="height"/> at a UI scale.</summary>
    public static float ScaleFor(float width, float height, float userScale)
    {
        float fit = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        float largest = MathF.Min(width / MinimumCanvasWidth, height / MinimumCanvasHeight);
        return MathF.Max(1e-3f, MathF.Min(fit * userScale, largest));
    }

    /// <summary>Canvas size in reference units (at least 1280×720, wider or taller with the window).</summary>
    public Vector2 CanvasSize => new(_engine.ScreenWidth / Scale, _engine.ScreenHeight / Scale);

    public Rect ToScreen(Rect canvasRect) => canvasRect.Scaled(Scale);

    public Vector2 ToCanvas(Vector2 screen) => screen / Scale;

    /// <summary>The widget the pointer is holding (a slider being dragged survives the pointer leaving it).</summary>
    public Widget? ActiveWidget => _active;

    /// <summary>Fills the widgets in draw order (back to front) and returns the count.</summary>
    public int CollectDrawOrder(List<Widget> results)
    {
        _canvases.Clear();
        var all = _engine.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Enabled && c.Object.ActiveInHierarchy)
            {
                _canvases.Add(c);
            }
        }

        // Equal sort orders keep the creation order of their objects.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], item))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = item;
        }

        int n = 0;
        foreach (var c in _canvases)
        {
            n += Gather(c.Object, results);
        }

        return n;
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Object.Id > b.Object.Id);

    /// <summary>The topmost widget under a screen point that takes the pointer, if any.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        _order.Clear();
        CollectDrawOrder(_order);
        var p = ToCanvas(screen);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            if ((w.RaycastTarget || w.Interactive) && w.CanvasRect.Contains(p))
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>True when the last pointer press landed on a widget (world clicks should ignore it).</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        var p = ToCanvas(input.PointerPosition);
        if (_active != null && (!_active.IsActiveAndEnabled || !_active.Interactive))
        {
            // Hidden or switched off while held: let go of it, so it is not left pressed or dragging.
            var lost = _active;
            _active = null;
            Safely(lost, 2, p, false);
        }

        ProcessFocus();
        if (input.PointerPressed)
        {
            FocusVisible = false;
            var hit = HitTest(input.PointerPosition);
            PointerOverUi = hit != null;
            if (hit != null && hit.Interactive)
            {
                _active = hit;
                Safely(hit, 0, p, false);
            }
        }
        else if (input.PointerHeld && _active != null)
        {
            Safely(_active, 1, p, false);
        }

        if (input.PointerReleased && _active != null)
        {
            var a = _active;
            _active = null;
            Safely(a, 2, p, a.CanvasRect.Contains(p));
        }
    }

    private void Safely(Widget w, int phase, Vector2 p, bool over)
    {
        try
        {
            switch (phase)
            {
                case 0:
                    w.PointerDown(p);
                    break;
                case 1:
                    w.PointerDrag(p);
                    break;
                default:
                    w.PointerUp(p, over);
                    break;
            }
        }
        catch (Exception e)
        {
            _engine.Unhandled(e, w);
        }
    }

    private static int Gather(SceneObject o, List<Widget> results)
    {
        int n = 0;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.IsActiveAndEnabled)
            {
                results.Add(w);
                n++;
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroyed)
            {
                n += Gather(children[i], results);
            }
        }

        return n;
    }
}
