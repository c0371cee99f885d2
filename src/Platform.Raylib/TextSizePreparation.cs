namespace Trestlan.Platform.Raylib;

/// <summary>
/// Makes the atlas of every text size the scene's widgets use, hidden ones too, once the scene is built: a panel
/// that first shows in play would otherwise rasterise its size (and allocate its glyph table) in that frame.
/// Walked again only when the active scene, the number of canvases or the interface scale changes.
/// </summary>
internal sealed class TextSizePreparation
{
    private readonly TextDrawer _text;
    private readonly List<UiText> _texts = new();
    private readonly List<UiButton> _buttons = new();
    private Scene? _scene;
    private int _canvases = -1;
    private float _scale;

    public TextSizePreparation(TextDrawer text) => _text = text;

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
        _texts.Clear();
        _buttons.Clear();
        engine.FindComponents(_texts, includeInactive: true);
        engine.FindComponents(_buttons, includeInactive: true);
        foreach (var t in _texts)
        {
            _text.Prepare(t.FontSize * scale);
        }

        foreach (var b in _buttons)
        {
            if (b.Label.Length > 0)
            {
                _text.Prepare(b.FontSize * scale);
            }
        }

        _texts.Clear();
        _buttons.Clear();
    }
}
