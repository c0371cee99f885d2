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

    /// <summary>
    /// Whether a pointer press on it stops there (images and panels block what lies behind, buttons take it);
    /// a button without it is for the keys only and lets the pointer through.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Rotation in degrees about the pivot, clockwise on screen (used by needles and turn arrows).</summary>
    public float Rotation { get; set; }

    /// <summary>While shown, keys reach no button drawn below it (a full-screen cover over a screen).</summary>
    public bool FocusBarrier { get; set; }

    public Vector2 Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        Anchor = anchor;
        Offset = offset;
        Size = size;
        Pivot = pivot ?? anchor;
        return size;
    }

    /// <summary>
    /// Shrinks (or grows) this widget and everything under it: its size, its children's offsets and sizes and
    /// the text on them. 1 leaves everything as laid out; a card too large for a small canvas fits with less.
    /// </summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>The product of this widget's and its parents' zooms: what its text sizes are drawn at.</summary>
    public float EffectiveZoom => Zoom * ParentZoom();

    /// <summary>The rect in reference (canvas) units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            float above = ParentZoom();
            if (Stretch)
            {
                float m = Margin * above;
                return new Rect(parent.X + m, parent.Y + m, MathF.Max(0, parent.Width - 2 * m), MathF.Max(0, parent.Height - 2 * m));
            }

            if (above == 1f && Zoom == 1f)
            {
                var at = new Vector2(parent.X + Anchor.X * parent.Width, parent.Y + Anchor.Y * parent.Height) + Offset - Pivot * Size;
                return new Rect(at.X, at.Y, Size.X, Size.Y);
            }

            var size = Size * (above * Zoom);
            var zoomed = new Vector2(parent.X + Anchor.X * parent.Width,
                parent.Y + Anchor.Y * parent.Height) + Offset * above - Pivot * size;
            return new Rect(zoomed.X, zoomed.Y, size.X, size.Y);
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

    private float ParentZoom()
    {
        float zoom = 1f;
        for (var o = Object.Parent; o != null; o = o.Parent)
        {
            var w = o.GetComponent<Widget>();
            if (w != null)
            {
                zoom *= w.Zoom;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return zoom;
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
