/*
 * Draws one frame's UI in two passes that share only the text drawer. DrawWidgets collects the
 * canvas widgets in draw order, hands each to the draw method for its type, adds the focus ring
 * and ends with _canvas.Draw(); those methods send their shapes to _canvas, and images and buttons
 * go through DrawShape. DrawGui instead walks the GUI command list and calls raylib directly,
 * keeping nested clip rectangles on a stack that is empty again when it returns. Widget rects are
 * used as screen pixels, while font sizes and small offsets are multiplied by the UI scale first.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>Draws the canvas widgets back to front, then the immediate-mode GUI commands on top.</summary>
internal sealed class UiRenderer : IDisposable
{
    private const float Roundness = 0.35f;
    private const int CornerSegments = 8;

    /// <summary>A glyph on an image is drawn at this share of the image's shorter side; on a button without a label, this.</summary>
    internal const float ImageGlyphShare = 0.62f;

    internal const float ButtonGlyphShare = 0.55f;

    private readonly TextDrawer _text;
    private readonly PatternTextures _textures;
    /// <summary>
    /// Reused from frame to frame: cleared and refilled by DrawWidgets, so the list is not
    /// allocated anew for each draw.
    /// </summary>
    private readonly List<Widget> _widgets = new();
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone is the area that may
    /// be drawn to.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private readonly UiCanvas _canvas;
    private readonly TextSizePreparation _sizes;

    /// <summary>
    /// The canvas is created here and so is disposed here; the text drawer and pattern textures
    /// come from the caller and are left alone by Dispose.
    /// </summary>
    public UiRenderer(TextDrawer text, PatternTextures textures, DriverClock driver, bool immediate = false)
    {
        _text = text;
        _textures = textures;
        _canvas = new UiCanvas(driver, immediate);
        _sizes = new TextSizePreparation(text);
    }

    public void Dispose() => _canvas.Dispose();

    public void DrawWidgets(Engine engine)
    {
        float scale = engine.Ui.Scale;
        // Must run before WidgetCount is read below. The count only reserves room, and the list
        // still grows if more widgets are collected.
        _sizes.Update(engine, scale);
        _widgets.Clear();
        _widgets.EnsureCapacity(_sizes.WidgetCount);
        engine.Ui.CollectDrawOrder(_widgets);
        // Read once, so every button in this pass is tested for hover against the same position.
        var pointer = engine.Input.PointerPosition;
        for (int i = 0; i < _widgets.Count; i++)
        {
            // A widget that matches no case draws nothing, so a new widget type needs a case here
            // to appear.
            switch (_widgets[i])
            {
                case UiText t:
                    DrawText(t, scale);
                    break;
                case UiImage img:
                    DrawImage(img);
                    break;
                case UiButton b:
                    DrawButton(b, scale, pointer);
                    break;
                case UiScrollbar sb:
                    DrawScrollbar(sb);
                    break;
                case UiSlider s:
                    DrawSlider(s);
                    break;
            }
        }

        // Comes after the loop so that the ring lies over all widgets. The "!" relies on
        // FocusRingShown() being true only while there is a focused widget, because DrawFocusRing
        // reads its rect at once.
        if (engine.Ui.FocusRingShown())
        {
            DrawFocusRing(engine.Ui.FocusedWidget!, scale);
        }

        _canvas.Draw();
    }

    // A bright ring with a dark edge, so it reads on light and dark buttons alike.
    private void DrawFocusRing(UiButton b, float scale)
    {
        var r = b.ScreenRect;
        // At scale 1 the bright outline's rect stands 5 px outside the button and the dark one 8.5
        // px outside. The floor of 2 px keeps the ring visible on a small UI: at scale 0.5 the
        // width would otherwise be 1.75.
        float gap = 5f * scale;
        float width = MathF.Max(2f, 3.5f * scale);
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        var edge = new Rectangle(ring.X - width, ring.Y - width, ring.Width + 2 * width, ring.Height + 2 * width);
        if (b.Sprite?.Shape == SpriteShape.Circle)
        {
            var c = r.Center;
            // The two bands touch without overlapping. A 60 by 40 button at scale 1 gives radius
            // 25, so the bright band spans 25 to 28.5 and the dark one 28.5 to 32.
            float radius = MathF.Min(r.Width, r.Height) * 0.5f + gap;
            _canvas.Ring(c, radius + width, radius + 2 * width, 0f, 360f, 48, new RColor(10, 14, 22, 220));
            _canvas.Ring(c, radius, radius + width, 0f, 360f, 48, s_focusColor);
            return;
        }

        _canvas.RoundedLines(edge, Roundness, CornerSegments, width, new RColor(10, 14, 22, 220));
        _canvas.RoundedLines(ring, Roundness, CornerSegments, width, s_focusColor);
    }

    private static readonly RColor s_focusColor = new(255, 214, 64, 255);

    public void DrawGui(Engine engine)
    {
        var commands = engine.Gui.Commands;
        var textColor = WorldRenderer.ToRaylib(engine.Gui.TextColor);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var r = Rl(c.Rect);
            switch (c.Kind)
            {
                case GuiKind.Box:
                    RL.DrawRectangleRounded(r, 0.12f, 6, new RColor(18, 22, 30, 205));
                    RL.DrawRectangleRoundedLinesEx(r, 0.12f, 6, 1f, new RColor(255, 255, 255, 40));
                    if (c.Text.Length > 0)
                    {
                        // The title is centred across the box and sits 4 px below its top: in a
                        // box 200 wide, text 80 wide starts 60 px in.
                        _text.DrawLine(c.Text, new Vector2(r.X + (r.Width - _text.Measure(c.Text, c.FontSize)) * 0.5f, r.Y + 4), c.FontSize,
                            textColor);
                    }

                    break;
                case GuiKind.Label:
                    // Centres the text in at most 2.2 font sizes of height, so a tall label keeps
                    // its text near the top. With font size 10, a height of 20 puts it 5 px down
                    // and a height of 100 only 6. Max stops a rect lower than the font from
                    // pushing the text above its top. The command's own colour wins over the GUI's
                    // text colour.
                    _text.DrawLine(c.Text, new Vector2(r.X + 2, r.Y + MathF.Max(0, (MathF.Min(r.Height, c.FontSize * 2.2f) - c.FontSize)
                        * 0.5f)), c.FontSize, c.Color is { } own ? WorldRenderer.ToRaylib(own) : textColor);
                    break;
                case GuiKind.Button:
                    {
                        // The pressed look only needs the item to be hot while the left button is
                        // held; where the press began is not looked at.
                        bool down = c.Hot && RL.IsMouseButtonDown(MouseButton.Left);
                        var fill = down ? new RColor(40, 110, 190, 240)
                            : c.Hot ? new RColor(80, 140, 215, 240) : new RColor(52, 64, 88, 235);
                        RL.DrawRectangleRounded(r, 0.25f, 6, fill);
                        RL.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 1f, new RColor(255, 255, 255, c.Hot ? 120 : 50));
                        CenteredLine(c.Text, r, c.FontSize, textColor);
                        break;
                    }

                case GuiKind.Toggle:
                    {
                        // The box follows the font but leaves 2 px above and below in a low row:
                        // height 30 with font size 16 gives a box of 20, height 20 gives 16.
                        float box = MathF.Min(r.Height - 4, c.FontSize + 4);
                        var b = new Rectangle(r.X + 2, r.Y + (r.Height - box) * 0.5f, box, box);
                        RL.DrawRectangleRounded(b, 0.3f, 4, c.Hot ? new RColor(80, 95, 125, 240) : new RColor(45, 55, 75, 240));
                        if (c.On)
                        {
                            // 0.22 on each side plus 0.56 makes 1, which keeps the mark centred in
                            // the box.
                            var inner = new Rectangle(b.X + box * 0.22f, b.Y + box * 0.22f, box * 0.56f, box * 0.56f);
                            RL.DrawRectangleRounded(inner, 0.3f, 4, new RColor(90, 200, 120, 255));
                        }

                        _text.DrawLine(c.Text, new Vector2(b.X + box + 8, r.Y + (r.Height - c.FontSize) * 0.5f), c.FontSize, textColor);
                        break;
                    }

                case GuiKind.Window:
                    {
                        // Back to front: shadow, body, title bar, title. The bar's height follows
                        // the font, so the title has 5 px above and below it.
                        float bar = c.FontSize + 10;
                        RL.DrawRectangleRounded(new Rectangle(r.X + 3, r.Y + 4, r.Width, r.Height), 0.04f, 6, new RColor(0, 0, 0, 70));
                        RL.DrawRectangleRounded(r, 0.04f, 6, new RColor(26, 30, 40, 240));
                        RL.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)bar, new RColor(48, 72, 112, 255));
                        CenteredLine(c.Text, new Rectangle(r.X, r.Y, r.Width, bar), c.FontSize, textColor);
                        break;
                    }

                case GuiKind.PushClip:
                    PushClip(r);
                    break;
                case GuiKind.PopClip:
                    PopClip();
                    break;
            }
        }

        // Closes clips that the commands left open; otherwise the scissor would go on cutting
        // whatever is drawn after the GUI.
        while (_clips.Count > 0)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Raylib holds a single scissor rectangle and a new one replaces it, so nesting is done here
    /// by intersecting with the parent. A parent covering 0 to 100 on both axes and a child
    /// covering 50 to 150 leave 50 to 100. When they don't overlap, Max turns the negative size
    /// into 0 and the clip is empty.
    /// </summary>
    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = MathF.Max(p.X, r.X);
            float y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width);
            float y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        _clips.Push(r);
        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// A pop without a matching push is ignored. Otherwise the parent's rectangle has to be set
    /// again, since raylib doesn't remember it; the scissor ends only when the stack is empty.
    /// </summary>
    private void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            var r = _clips.Peek();
            RL.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    private void DrawText(UiText t, float scale)
    {
        _text.DrawInRect(t, t.Text, t.ScreenRect, t.FontSize * scale * t.EffectiveZoom, t.Align, WorldRenderer.ToRaylib(t.Color), _canvas);
    }

    private void DrawImage(UiImage img)
    {
        var rect = img.ScreenRect;
        var sprite = img.Sprite;
        var color = WorldRenderer.ToRaylib(img.Color);
        // An image without a sprite is drawn as a plain, untextured rectangle in its own colour.
        var shape = sprite?.Shape ?? SpriteShape.Rect;
        DrawShape(rect, shape, color, img.FillAmount, img.Rotation, img.Pivot, sprite?.Texture ?? TexturePattern.None);
        if (sprite?.Glyph is { Length: > 0 } glyph)
        {
            float size = MathF.Min(rect.Width, rect.Height) * ImageGlyphShare;
            _text.DrawInRect(img, glyph, rect, size, TextAlign.Center, Contrast(img.Color), _canvas, wrap: false);
        }
    }

    private void DrawButton(UiButton b, float scale, Vector2 pointer)
    {
        var rect = b.ScreenRect;
        var baseColor = b.Color;
        bool hover = b.Interactable && rect.Contains(pointer);
        // The states rank disabled, pressed, hover. Disabled takes the mean of the channels at
        // half alpha: 200, 100, 60 becomes grey 120. Pressed darkens to three quarters, so 200
        // becomes 150.
        if (!b.Interactable)
        {
            byte grey = (byte)((baseColor.R + baseColor.G + baseColor.B) / 3);
            baseColor = new Color(grey, grey, grey, (byte)(baseColor.A / 2));
        }
        else if (b.IsPressed)
        {
            baseColor = new Color(baseColor.R * 3 / 4, baseColor.G * 3 / 4, baseColor.B * 3 / 4, baseColor.A);
        }
        else if (hover)
        {
            baseColor = new Color(baseColor.R + 25, baseColor.G + 25, baseColor.B + 25, baseColor.A);
        }

        // While pressed, the face and the label move down together by 2 px times the scale and the
        // shadow is left out, which makes the button look pushed in.
        float sink = b.IsPressed ? 2f * scale : 0f;
        var shape = b.Sprite?.Shape ?? SpriteShape.RoundedRect;
        // A fully transparent button skips its shadow and face, but its label is still drawn
        // below.
        if (baseColor.A > 0)
        {
            var shadow = new Rect(rect.X, rect.Y + 3f * scale, rect.Width, rect.Height);
            if (!b.IsPressed)
            {
                DrawShape(shadow, shape, new RColor(0, 0, 0, baseColor.A / 4), 1f, b.Rotation, b.Pivot, TexturePattern.None);
            }

            var face = new Rect(rect.X, rect.Y + sink, rect.Width, rect.Height);
            DrawShape(face, shape, WorldRenderer.ToRaylib(baseColor), 1f, b.Rotation, b.Pivot, b.Sprite?.Texture ?? TexturePattern.None);
        }

        var labelRect = new Rect(rect.X + 4 * scale, rect.Y + sink, rect.Width - 8 * scale, rect.Height);
        var labelColor = b.LabelColor;
        if (!b.Interactable)
        {
            // WithAlpha is given a fraction of 255, so the label keeps half of its own alpha: 200
            // gives about 0.39.
            labelColor = labelColor.WithAlpha(0.5f * labelColor.A / 255f);
        }

        string label = b.Label.Length > 0 ? b.Label : b.Sprite?.Glyph ?? "";
        // A label wins over the sprite's glyph. The glyph's size comes from the rect, which is
        // already in screen pixels, so it is not multiplied by the scale again: a 100 by 60 button
        // gives 33.
        float size = b.Label.Length > 0 ? b.FontSize * scale * b.EffectiveZoom : MathF.Min(rect.Width, rect.Height) * ButtonGlyphShare;
        if (label.Length > 0)
        {
            _text.DrawInRect(b, label, labelRect, size, TextAlign.Center, WorldRenderer.ToRaylib(labelColor), _canvas);
        }
    }

    private void DrawSlider(UiSlider s)
    {
        var r = s.ScreenRect;
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        var track = WorldRenderer.ToRaylib(s.TrackColor);
        var handle = s.Interactable ? WorldRenderer.ToRaylib(s.HandleColor)
            : new RColor(s.HandleColor.R, s.HandleColor.G, s.HandleColor.B, (byte)(s.HandleColor.A / 2));
        // The filled part is a little more opaque than the track, capped at 255: a track alpha of
        // 100 gives 140.
        var fill = new RColor(90, 170, 255, Math.Min(255, s.TrackColor.A + 40));
        if (s.Vertical)
        {
            float tw = MathF.Max(6f, r.Width * 0.4f);
            var tr = new Rectangle(r.X + (r.Width - tw) * 0.5f, r.Y, tw, r.Height);
            _canvas.RoundedRect(tr, 1f, CornerSegments, track);
            // Screen y grows downwards, so the value rises from YMax. With the rect from 100 to
            // 300 and t at 0.25, hy is 250 and the fill covers 250 to 300.
            float hy = r.YMax - t * r.Height;
            _canvas.RoundedRect(new Rectangle(tr.X, hy, tr.Width, r.YMax - hy), 1f, CornerSegments, fill);
            float hh = MathF.Max(12f, r.Width * 0.45f);
            // The handle is centred on the value and may hang over either end by half its height.
            // Math.Clamp throws when its minimum exceeds its maximum, so the rect must not have a
            // negative height.
            var hr = new Rectangle(r.X, Math.Clamp(hy - hh * 0.5f, r.Y - hh * 0.5f, r.YMax - hh * 0.5f), r.Width, hh);
            _canvas.RoundedRect(new Rectangle(hr.X, hr.Y + 2, hr.Width, hr.Height), 0.5f, CornerSegments, new RColor(0, 0, 0, 60));
            _canvas.RoundedRect(hr, 0.5f, CornerSegments, handle);
        }
        else
        {
            float th = MathF.Max(6f, r.Height * 0.4f);
            var tr = new Rectangle(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
            _canvas.RoundedRect(tr, 1f, CornerSegments, track);
            // The fill grows from the left: at X 10, width 200 and t 0.25 it ends at 60, where the
            // round handle is centred.
            float hx = r.X + t * r.Width;
            _canvas.RoundedRect(new Rectangle(tr.X, tr.Y, hx - r.X, tr.Height), 1f, CornerSegments, fill);
            float radius = MathF.Max(6f, r.Height * 0.45f);
            _canvas.Circle(new Vector2(hx, r.Y + r.Height * 0.5f + 2), radius, new RColor(0, 0, 0, 60));
            _canvas.Circle(new Vector2(hx, r.Y + r.Height * 0.5f), radius, handle);
        }
    }

    private void DrawScrollbar(UiScrollbar s)
    {
        var r = s.ScreenRect;
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        // The handle never gets shorter than a twentieth of the track, so it stays visible however
        // small HandleSize is; at 1 it fills the track.
        float size = Math.Clamp(s.HandleSize, 0.05f, 1f);
        _canvas.RoundedRect(Rl(r), 0.5f, CornerSegments, WorldRenderer.ToRaylib(s.TrackColor));
        Rectangle hr;
        if (s.Vertical)
        {
            float hh = r.Height * size;
            // Value 1 is at the top and 0 at the bottom. Only the track left over by the handle is
            // travelled, so the handle stays inside: height 200 and size 0.25 give a 50 px handle
            // starting between 0 and 150 px down.
            hr = new Rectangle(r.X + 2, r.Y + (1f - t) * (r.Height - hh), r.Width - 4, hh);
        }
        else
        {
            float hw = r.Width * size;
            hr = new Rectangle(r.X + t * (r.Width - hw), r.Y + 2, hw, r.Height - 4);
        }

        _canvas.RoundedRect(hr, 0.5f, CornerSegments, WorldRenderer.ToRaylib(s.HandleColor));
    }

    /// <summary>
    /// Fill means a sweep for circles and rings and a width from the left for rectangles; the
    /// needle ignores it. Only the needle and the untextured plain rectangle use rotation and
    /// pivot. Transparent colours and empty rects return before anything is drawn.
    /// </summary>
    private void DrawShape(Rect rect, SpriteShape shape, RColor color, float fill, float rotation, Vector2 pivot, TexturePattern texture)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        fill = Math.Clamp(fill, 0f, 1f);
        switch (shape)
        {
            case SpriteShape.Circle:
                {
                    var c = rect.Center;
                    float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
                    if (fill >= 1f)
                    {
                        _canvas.Circle(c, radius, color);
                    }
                    else if (fill > 0f)
                    {
                        // Radial fill clockwise from twelve o'clock.
                        _canvas.Sector(c, radius, 180f - 360f * fill, 180f, 36, color);
                    }

                    break;
                }

            case SpriteShape.Ring:
                {
                    var c = rect.Center;
                    float outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
                    float inner = outer * 0.78f;
                    if (fill > 0f)
                    {
                        // Uses the same angles as the circle's sector: fill 0.25 sweeps 90 to 180.
                        // A full ring needs no case of its own, since fill 1 gives -180 to 180.
                        _canvas.Ring(c, inner, outer, 180f - 360f * fill, 180f, 48, color);
                    }

                    break;
                }

            case SpriteShape.Needle:
                {
                    // A tapered pointer from the pivot towards the top of the rect, turned about the pivot.
                    var origin = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
                    var (sin, cos) = MathF.SinCos(rotation * MathEx.Deg2Rad);
                    // With y pointing down, a positive angle turns clockwise on screen: at 90
                    // degrees a point 40 px above the pivot lands 40 px to its right.
                    Vector2 Turn(float x, float y)
                    {
                        float dx = x - origin.X;
                        float dy = y - origin.Y;
                        return new Vector2(origin.X + dx * cos - dy * sin, origin.Y + dx * sin + dy * cos);
                    }

                    float half = rect.Width * 0.5f;
                    float cx = rect.X + half;
                    var tip = Turn(cx, rect.Y);
                    var bl = Turn(cx - half, rect.YMax);
                    var br = Turn(cx + half, rect.YMax);

                    // Screen y points down, so this order is counter-clockwise on screen as raylib expects.
                    _canvas.Triangle(tip, bl, br, color);
                    // The same triangle wound the other way, so one of the two faces the viewer
                    // whichever side is culled.
                    _canvas.Triangle(tip, br, bl, color);
                    // A hub over the pivot, slightly wider than the needle's base: width 10 gives
                    // radius 6.5, and a thin needle still gets 2.
                    _canvas.Circle(origin, MathF.Max(2f, half * 1.3f), color);
                    break;
                }

            case SpriteShape.RoundedRect:
                {
                    var r = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
                    if (r.Width > 0)
                    {
                        _canvas.RoundedRect(r, Roundness, CornerSegments, color);
                    }

                    break;
                }

            default:
                {
                    var r = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
                    if (r.Width <= 0)
                    {
                        break;
                    }

                    if (texture != TexturePattern.None)
                    {
                        var tex = _textures.Get(texture);
                        // The source is as large as the target, so the pattern is neither
                        // stretched nor squeezed, and a partial fill shows less of it.
                        var src = new Rectangle(0, 0, r.Width, r.Height);
                        _canvas.Texture(tex, src, r, Vector2.Zero, 0f, color);
                    }
                    else if (rotation != 0f)
                    {
                        // The rectangle is placed by its pivot point, and origin says where that
                        // point lies inside it. A 40 by 20 rect at 100, 50 with a central pivot is
                        // placed at 120, 60 with origin 20, 10. Origin uses the full width, so the
                        // pivot stays put as the fill changes.
                        var origin = new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height);
                        _canvas.RectPro(new Rectangle(rect.X + origin.X, rect.Y + origin.Y, r.Width, r.Height), origin, rotation, color);
                    }
                    else
                    {
                        _canvas.Rect(r, color);
                    }

                    break;
                }
        }
    }

    private void CenteredLine(string text, Rectangle r, float size, RColor color)
    {
        if (text.Length == 0)
        {
            return;
        }

        float w = _text.Measure(text, size);
        // Rounded to whole pixels so that centring never starts the text at a fraction of a pixel.
        _text.DrawLine(text, new Vector2(MathF.Round(r.X + (r.Width - w) * 0.5f), MathF.Round(r.Y + (r.Height - size) * 0.5f)), size,
            color);
    }

    /// <summary>
    /// Picks dark or white for a glyph by the weighted brightness of the colour behind it, from 0
    /// to 1. White scores 1 and gets the dark glyph; 90, 170, 255 scores about 0.61, just under the
    /// limit, and gets white. Alpha plays no part.
    /// </summary>
    private static RColor Contrast(Color c)
    {
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return lum > 0.62f ? new RColor(30, 34, 44, 255) : new RColor(255, 255, 255, 255);
    }

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
