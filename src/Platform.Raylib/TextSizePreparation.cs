namespace Trestlan.Platform.Raylib;

/// <summary>
/// Makes the atlas and glyph table of every text size the scene's widgets use, hidden ones too, once the scene is
/// built, and room for each one's text layout: a panel that first shows in play would otherwise rasterise its size
/// (and allocate its glyph table) and lay its texts out anew in that frame. Walked again only when the active scene,
/// the number of canvases or the interface scale changes.
/// </summary>
internal sealed class TextSizePreparation
{
    private readonly TextDrawer _text;
    private readonly List<Widget> _widgets = new();
    private Scene? _scene;
    private int _canvases = -1;
    private float _scale;

    public TextSizePreparation(TextDrawer text) => _text = text;

    /// <summary>Widgets the scene had at the last walk, hidden ones too: the most a frame can draw.</summary>
    public int WidgetCount { get; private set; }

    /// <summary>Walks the widgets when the scene, its canvases or the scale changed; after the first screen only.</summary>
    public void Update(Engine engine, float scale)
    {
        var scene = engine.Scenes.Active;
        int canvases = engine.Canvases.Count;
        if (_text.OnFirstScreen || (scene == _scene && canvases == _canvases && scale == _scale))
        {
            return;
        }

        _scene = scene;
        _canvases = canvases;
        _scale = scale;
        _widgets.Clear();
        engine.FindComponents(_widgets, includeInactive: true);
        WidgetCount = _widgets.Count;
        _text.ReserveLayouts(_widgets.Count);
        engine.Ui.ReserveDrawOrder(_widgets.Count);
        foreach (var w in _widgets)
        {
            switch (w)
            {
                case UiText t:
                    _text.Prepare(t.FontSize * scale);
                    _text.Reserve(t, t.Text);
                    break;
                case UiButton b when b.Label.Length > 0:
                    _text.Prepare(b.FontSize * scale);
                    _text.Reserve(b, b.Label);
                    break;
                case UiButton b when b.Sprite?.Glyph is { Length: > 0 } glyph:
                    PrepareGlyph(b, UiRenderer.ButtonGlyphShare);
                    _text.Reserve(b, glyph);
                    break;
                case UiImage img when img.Sprite?.Glyph is { Length: > 0 } glyph:
                    PrepareGlyph(img, UiRenderer.ImageGlyphShare);
                    _text.Reserve(img, glyph, TextDrawer.ReservedGlyphRoom);
                    break;
                case UiImage img:
                    // A sprite with a glyph may come later (an ad's creative): room for its letters.
                    _text.Reserve(img, "", TextDrawer.ReservedGlyphRoom);
                    break;
            }
        }

        _widgets.Clear();
        _text.PrepareTables();
    }

    // A glyph on an image or a button without a label is drawn at a share of its rect's shorter side.
    private void PrepareGlyph(Widget w, float share)
    {
        var r = w.ScreenRect;
        float size = MathF.Min(r.Width, r.Height) * share;
        if (size >= 1f)
        {
            _text.Prepare(size);
        }
    }
}
