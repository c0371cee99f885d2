using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A second arrangement of a screen's parts for the smallest canvas a large UI scale leaves (1024×576): parts move
/// closer together there instead of the screen zooming down, so a larger UI scale draws them larger. Between that
/// canvas and the reference the parts glide between the two arrangements; at the reference and above they keep their
/// places exactly as laid out.
/// </summary>
public sealed class CompactLayout : Component
{
    private readonly List<Move> _moves = new();
    private readonly List<SceneObject> _roomy = new();

    /// <summary>
    /// How far the canvas is from the smallest one toward the reference: 0 on 1024×576, 1 on 1280×720 or larger in
    /// both directions.
    /// </summary>
    public static float Openness(Vector2 canvas)
    {
        float across = (canvas.X - UiSystem.MinimumCanvasWidth) / (Canvas.ReferenceWidth - UiSystem.MinimumCanvasWidth);
        float down = (canvas.Y - UiSystem.MinimumCanvasHeight) / (Canvas.ReferenceHeight - UiSystem.MinimumCanvasHeight);
        return Math.Clamp(MathF.Min(across, down), 0f, 1f);
    }

    /// <summary>Adds the arrangement to <paramref name="holder"/>; its moves follow.</summary>
    public static CompactLayout On(SceneObject holder) => holder.AddComponent(new CompactLayout());

    /// <summary>On the smallest canvas <paramref name="widget"/> sits at <paramref name="offset"/>.</summary>
    public CompactLayout Place(Widget widget, Vector2 offset) => Add(widget, offset, widget.Size, widget.Zoom);

    /// <summary>On the smallest canvas <paramref name="widget"/> is <paramref name="size"/> (a strip fitted to that width).</summary>
    public CompactLayout Resize(Widget widget, Vector2 size) => Add(widget, widget.Offset, size, widget.Zoom);

    /// <summary>On the smallest canvas <paramref name="widget"/> is drawn at <paramref name="zoom"/>.</summary>
    public CompactLayout Zoom(Widget widget, Vector2 offset, float zoom) => Add(widget, offset, widget.Size, zoom);

    /// <summary>
    /// <paramref name="part"/> shows only on a canvas as large as the reference: the smaller arrangement has no room
    /// for it at its size.
    /// </summary>
    public CompactLayout OnlyWithRoom(SceneObject part)
    {
        _roomy.Add(part);
        Lay();
        return this;
    }

    protected override void LateUpdate() => Lay();

    protected override void OnEnable() => Lay();

    private CompactLayout Add(Widget widget, Vector2 offset, Vector2 size, float zoom)
    {
        int i = _moves.FindIndex(m => m.Widget == widget);
        var move = new Move(widget, i >= 0 ? _moves[i].Offset : widget.Offset, offset, i >= 0 ? _moves[i].Size : widget.Size, size,
            i >= 0 ? _moves[i].Zoom : widget.Zoom, zoom);
        if (i >= 0)
        {
            _moves[i] = move;
        }
        else
        {
            _moves.Add(move);
        }

        Lay();
        return this;
    }

    private void Lay()
    {
        if (Engine == null)
        {
            return;
        }

        float t = Openness(Engine.Ui.CanvasSize);
        for (int i = 0; i < _roomy.Count; i++)
        {
            if (_roomy[i].ActiveSelf != t >= 1f)
            {
                _roomy[i].SetActive(t >= 1f);
            }
        }

        for (int i = 0; i < _moves.Count; i++)
        {
            var m = _moves[i];
            if (t >= 1f)
            {
                // Exactly as laid out: the reference's pictures stay the same to the pixel.
                m.Widget.Offset = m.Offset;
                m.Widget.Size = m.Size;
                m.Widget.Zoom = m.Zoom;
                continue;
            }

            m.Widget.Offset = Vector2.Lerp(m.CompactOffset, m.Offset, t);
            m.Widget.Size = Vector2.Lerp(m.CompactSize, m.Size, t);
            m.Widget.Zoom = m.CompactZoom + ((m.Zoom - m.CompactZoom) * t);
        }
    }

    private readonly record struct Move(Widget Widget, Vector2 Offset, Vector2 CompactOffset, Vector2 Size, Vector2 CompactSize,
        float Zoom, float CompactZoom);
}
