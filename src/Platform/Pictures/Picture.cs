namespace Trestlan.Platform;

/// <summary>One thing drawn on a <see cref="Picture"/>: a filled rectangle, a line, a dot or a line of text.</summary>
public readonly record struct PictureItem(PictureItemKind Kind, float X, float Y, float W, float H, Color Color, string? Text = null,
    float Size = 0f);

public enum PictureItemKind
{
    Rect,
    Line,
    Dot,
    Text,
}

/// <summary>
/// A still picture described as plain shapes and text, in pixels from the top left, for a backend to turn into a
/// file without a window. The game describes; the backend draws.
/// </summary>
public sealed class Picture(int width, int height, Color background)
{
    private readonly List<PictureItem> _items = [];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color Background { get; } = background;

    public IReadOnlyList<PictureItem> Items => _items;

    public void Rect(float x, float y, float w, float h, Color c) => _items.Add(new(PictureItemKind.Rect, x, y, w, h, c));

    /// <summary>A line from (x1, y1) to (x2, y2).</summary>
    public void Line(float x1, float y1, float x2, float y2, Color c) => _items.Add(new(PictureItemKind.Line, x1, y1, x2, y2, c));

    public void Dot(float x, float y, float radius, Color c) => _items.Add(new(PictureItemKind.Dot, x, y, radius, radius, c));

    /// <summary>Text with its top left at (x, y), <paramref name="size"/> pixels high.</summary>
    public void Text(float x, float y, string text, float size, Color c) => _items.Add(new(PictureItemKind.Text, x, y, 0f, 0f, c, text,
        size));
}
