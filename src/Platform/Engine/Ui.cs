using System.Numerics;

namespace Trestlan.Platform;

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

    /// <summary>
    /// Makes room for a draw order of this many widgets in the lists the pointer and the focus ring sort
    /// widgets in, so that the first press or ring over a full screen grows nothing.
    /// </summary>
    public void ReserveDrawOrder(int widgets)
    {
        _order.EnsureCapacity(widgets);
        _ringOrder.EnsureCapacity(widgets);
    }

    /// <summary>The topmost widget under a screen point that takes the pointer, if any.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        _order.Clear();
        CollectDrawOrder(_order);
        var p = ToCanvas(screen);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            if (w.RaycastTarget && w.CanvasRect.Contains(p))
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
            // The GUI is drawn over every canvas, so what it shows under the pointer takes the press.
            bool gui = _engine.Gui.TakesPointer(input.PointerPosition);
            var hit = gui ? null : HitTest(input.PointerPosition);
            PointerOverUi = gui || hit != null;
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
